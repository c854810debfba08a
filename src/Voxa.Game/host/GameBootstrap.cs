using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Storage;
using Voxa.Scenes;

namespace Voxa.Host;

/// <summary>
/// What both hosts do before the first frame: a new loop, the data folder, log and preferences, the game's
/// options, the ad and social services, the scenes, and the start scene.
/// </summary>
public static class GameBootstrap
{
    public static EngineLoop Start(AppOptions options, bool usePreferencesFile = true, Action<SceneManager>? registerScenes = null)
    {
        var loop = new EngineLoop().MakeCurrent();
        string? saveProblem = null;
        if (usePreferencesFile)
        {
            saveProblem = DataFolder.WriteProblem(options.DataDir);
            DebugLog.OpenFile(options.DataDir, forWholeProcess: true);
            if (saveProblem != null)
            {
                DebugLog.Log($"progress cannot be saved: {saveProblem}");
            }
            DataFolder.SettleLeftovers(options.DataDir);
            // Written behind the frame loop: a record kept at the end of a run costs that frame no disk flush;
            // both hosts save on the way out, which waits for the writer.
            loop.Preferences = new FilePreferencesStore(options.DataDir) { WriteBehind = true };
        }
        string? startScene = options.Scene;
        if (options.Preview is { } preview)
        {
            startScene ??= ScreenPreview.SceneOf(preview);
            // The runs a preview needs are played by the bot.
            options.Autoplay |= startScene == SceneNames.Game;
        }
        if (options.Replay != null)
        {
            // A replay that does not read is one log line, and the game starts as it would without it.
            if (ReplayFile.Load(options.Replay) is { } recorded)
            {
                var playback = loop.Service<ReplayPlayback>();
                playback.Recorded = recorded;
                playback.File = options.Replay;
                options.Song = recorded.Replay.SongId;
                startScene = SceneNames.Game;
            }
            else
            {
                options.Replay = null;
            }
        }
        var game = options.ToGameOptions();
        GameSession.Of(loop).Options = game;
        GameSession.Of(loop).SaveProblem = saveProblem;
        if (options.Song is { } song)
        {
            loop.Preferences.SetInt("Music", song);
        }
        // Made now, so the platform's views speak the game's language even before a screen asks for a text.
        _ = LocalizationManager.Instance;
        AdServiceStartup.Configure(loop, game);
        SocialManager.ConfigureService(loop, game);
        ImportFromCommandLine(loop, options);
        GameScenes.RegisterAll(loop.Scenes);
        registerScenes?.Invoke(loop.Scenes);
        string start = startScene ?? SceneNames.Boot;
        if (!loop.Scenes.IsRegistered(start))
        {
            DebugLog.Log($"Unknown scene '{start}'; starting at the boot scene.");
            start = SceneNames.Boot;
        }
        loop.Scenes.LoadNow(start);
        if (options.Preview != null)
        {
            ScreenPreview.Attach(loop, options.Preview);
        }
        return loop;
    }

    /// <summary>--import: the player's files join the library before the first scene (one line each on standard output).</summary>
    private static void ImportFromCommandLine(EngineLoop loop, AppOptions options)
    {
        Library.LibrarySong.TryParseDifficulty(options.Difficulty, out var difficulty);
        if (options.Difficulty != null)
        {
            Library.SongLibrary.Of(loop).DefaultDifficulty = difficulty;
        }
        if (options.Import.Count > 0)
        {
            Library.CommandLineImport.Run(loop, options.Import, difficulty, Console.Out);
        }
    }
}
