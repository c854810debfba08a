using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;
using Voxa.Scenes;

namespace Voxa.Host;

/// <summary>What both hosts do before the first frame: data folder, log, preferences, scenes, the start scene.</summary>
public static class GameBootstrap
{
    /// <summary>Actions other parts of the game add to run once at start-up (services, ad settings).</summary>
    public static readonly List<Action<AppOptions, EngineLoop>> StartupHooks = new();

    public static EngineLoop Start(AppOptions options, bool usePreferencesFile = true)
    {
        HostControl.Options = options;
        HostControl.Reset();
        var loop = new EngineLoop().MakeCurrent();
        if (usePreferencesFile)
        {
            Directory.CreateDirectory(options.DataDir);
            DebugLog.OpenFile(options.DataDir);
            Preferences.Store = new FilePreferencesStore(options.DataDir);
        }
        DataPaths.PlayerDataDir = options.DataDir;
        if (options.Song is { } song)
        {
            Preferences.SetInt("Music", song);
        }
        GameScenes.RegisterAll(loop.Scenes);
        foreach (var hook in StartupHooks)
        {
            hook(options, loop);
        }
        string start = options.Scene ?? SceneNames.Boot;
        if (!loop.Scenes.IsRegistered(start))
        {
            DebugLog.Log($"Unknown scene '{start}'; starting at the boot scene.");
            start = SceneNames.Boot;
        }
        loop.Scenes.LoadNow(start);
        return loop;
    }
}
