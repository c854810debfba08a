using System.Globalization;
using System.Numerics;
using System.Text;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Audio;
using Voxa.Engine.Scenes;
using Voxa.Engine.Storage;
using Voxa.Engine.Time;
using Voxa.Host;
using Voxa.Scenes;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Gameplay;

/// <summary>
/// A "Game" scene (the world part only) over a small song of our own: a catalogue, a beat map with the given
/// notes and a silent clip kept in memory, all under a temporary resources folder. The playback position can
/// be pinned to an exact sample, so the judgement can be probed at its bounds.
/// </summary>
internal sealed class GameStage : IDisposable
{
    public const int Rate = 44100;
    public const string AudioPath = "Songs/fixture";

    private readonly string root;

    /// <summary>Builds the stage and steps the first frame (the figure's first run spawns the first notes).</summary>
    /// <param name="options">The game's options (headless, with <paramref name="autoplay"/>, when null).</param>
    /// <param name="beforeLoad">Runs on the new loop before the scene is built (a replay to play back, say).</param>
    public GameStage((int Start, int? Payload)[] notes, float seconds = 10f, float speed = 4f, bool autoplay = false,
        bool writeMap = true, int songId = 0, string? catalogue = null, int offsetMs = 0, Action<GameSettings>? settings = null,
        GameOptions? options = null, Action<EngineLoop>? beforeLoad = null)
    {
        Loop = GameTestReset.All();
        if (offsetMs != 0)
        {
            GameSettings.Of(Loop).SetAudioOffsetMs(offsetMs);
        }
        settings?.Invoke(GameSettings.Of(Loop));
        GameSession.Current.Options = options ?? new GameOptions { Autoplay = autoplay, Headless = true };
        beforeLoad?.Invoke(Loop);
        root = Path.Combine(Path.GetTempPath(), "voxa-gameplay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "KoreoAsset", "Koreaphy"));
        File.WriteAllText(Path.Combine(root, "Music.csv"),
            catalogue ?? "songs\nID,name,icon,speed\n0,Fixture,cover0," + speed.ToString(CultureInfo.InvariantCulture) + "\n");
        if (writeMap)
        {
            File.WriteAllText(Path.Combine(root, "KoreoAsset", "Koreaphy", (songId + 1) + ".json"), MapJson(notes));
        }
        Resources.Root = root;
        Clip = new AudioClip("fixture", new float[(int)(seconds * Rate)], 1, Rate);
        // Seed the clip cache, so the music player finds this clip under the map's audio path.
        Resources.Load<AudioClip>(AudioPath, _ => Clip);
        Preferences.SetInt(PreferenceKeys.MUSIC, songId);

        Loop.Scenes.Register(SceneNames.Main, static _ => { });
        Loop.Scenes.Register(SceneNames.Game, GameWorld.Build);
        Loop.Scenes.LoadNow(SceneNames.Game);
        Host = new HeadlessHost(Loop);
        Host.Step();
    }

    public EngineLoop Loop { get; }

    public HeadlessHost Host { get; }

    public AudioClip Clip { get; }

    public GameManager Game => GameManager.Instance;

    public PlayerController Player => Loop.Scenes.Active.FindShown("Player")?.GetComponent<PlayerController>()
        ?? FindHidden("Player").GetComponent<PlayerController>()!;

    public SceneObject Figure => Player.SceneObject;

    public int Now => Game.DelayedSimpleTime;

    public int Window => Game.hitWindowsRangeInSamples;

    private SceneObject FindHidden(string name)
    {
        var roots = Loop.Scenes.Active.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].FindDeep(name) is { } hit)
            {
                return hit;
            }
        }
        throw new InvalidOperationException($"No object '{name}'.");
    }

    /// <summary>Starts the run with a tap (not judged), then holds the music so the position only moves when told.</summary>
    public void StartAndHold()
    {
        TapFrame();
        Game.musicPlayer!.Pause();
    }

    /// <summary>Starts the run with a tap (not judged) and lets the song play on from its first sample.</summary>
    public void StartPlaying()
    {
        TapFrame();
        Assert.True(Host.RunUntil(() => Game.musicPlayer!.IsPlaying && Loop.Audio.HeardFrame > 0 && Now > 0, 1), "the song did not start");
    }

    /// <summary>The simulated instant at which the song position (as the run counts it) is at <paramref name="sample"/>.</summary>
    public double InstantOf(int sample) => Game.InstantOf(sample);

    /// <summary>Steps until the frame whose position has reached <paramref name="sample"/> is the next one.</summary>
    public void RunUntilJustBefore(int sample)
    {
        int step = (int)Math.Round(Host.FrameStep * Rate);
        Assert.True(Host.RunUntil(() => Now + step >= sample, 30), $"the song never came near sample {sample}");
    }

    /// <summary>Pins the playback position to a sample and steps one frame, so every component sees it.</summary>
    public void StepAt(int sample, bool tap = false)
    {
        Game.musicPlayer!.Audio.TimeSamples = sample;
        if (tap)
        {
            TapFrame();
        }
        else
        {
            Host.Step();
        }
    }

    /// <summary>Holds the position at a sample for a few frames, so notes spawned there have stepped since.</summary>
    public void HoldAt(int sample, int frames = 2)
    {
        for (int i = 0; i < frames; i++)
        {
            StepAt(sample);
        }
    }

    /// <summary>One frame with the pointer going down in it, then released without a frame.</summary>
    public void TapFrame()
    {
        Host.Press(new Vector2(540, 960));
        Host.Step();
        Host.Release();
    }

    /// <summary>A frame with the pointer up, so the next press counts as going down again.</summary>
    public void Idle(int frames = 1) => Host.Step(frames);

    public static string MapJson((int Start, int? Payload)[] notes)
    {
        var sb = new StringBuilder();
        sb.Append("{\"audio\":\"").Append(AudioPath).Append("\",\"sampleRate\":").Append(Rate).Append(",\"tracks\":[{\"id\":\"Notes\",\"events\":[");
        for (int i = 0; i < notes.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(',');
            }
            sb.Append("{\"start\":").Append(notes[i].Start);
            if (notes[i].Payload is { } p)
            {
                sb.Append(",\"payload\":").Append(p);
            }
            sb.Append('}');
        }
        sb.Append("]}]}");
        return sb.ToString();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}
