using System.Numerics;
using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Storage;
using Voxa.Engine.Time;
using Voxa.Engine.Ui;
using Voxa.Host;
using Voxa.Scenes;
using Voxa.Tests.Ads;
using Voxa.Tests.Foundation;
using Voxa.Tests.Gameplay;

namespace Voxa.Tests.Screens;

/// <summary>
/// The whole game's scenes over a small content folder of our own: three songs with short silent audio and a
/// few notes each, previews kept in memory, and (optionally) the ad id file. Ads answer through the house
/// service at once, or through <see cref="RecordingAds"/> when a test wants to see and answer the requests.
/// </summary>
internal sealed class ScreenStage : IDisposable
{
    public const int Rate = GameStage.Rate;
    public static readonly string[] Songs = { "Alpha", "Bravo", "Charlie" };

    private readonly string root = Path.Combine(Path.GetTempPath(), "voxa-screens-" + Guid.NewGuid().ToString("N"));
    private readonly bool oldToStandardError = DebugLog.ToStandardError;

    public ScreenStage(bool adFile = true, SystemLanguage language = SystemLanguage.English, int seed = 7, float songSeconds = 6f)
    {
        Loop = GameTestReset.All();
        DebugLog.ToStandardError = false;
        AdService.Current.Settings = new AdServiceSettings { LatencyMin = 0, LatencyMax = 0, EventDelay = 0, RewardSeconds = 1, Seed = 1 };
        SystemInfo.Language = language;
        SystemInfo.Seed(seed);
        GameSession.Current.Options = new GameOptions { Headless = true };

        Directory.CreateDirectory(Path.Combine(root, "KoreoAsset", "Koreaphy"));
        Directory.CreateDirectory(Path.Combine(root, "Data", "AdIDText"));
        var csv = "songs\nID,name,icon,speed\n";
        for (int i = 0; i < Songs.Length; i++)
        {
            csv += i + "," + Songs[i] + ",cover" + i + ",4\n";
            File.WriteAllText(Path.Combine(root, "KoreoAsset", "Koreaphy", (i + 1) + ".json"),
                GameStage.MapJson(new (int, int?)[] { (2 * Rate, 0), (3 * Rate, 1), (4 * Rate, 0) }));
        }
        File.WriteAllText(Path.Combine(root, "Music.csv"), csv);
        if (adFile)
        {
            File.WriteAllText(Path.Combine(root, "Data", "AdIDText", "AndroidAdID.json"), AdStage.IdFile);
        }
        Resources.Root = root;
        SongClip = new AudioClip("fixture", new float[(int)(songSeconds * Rate)], 1, Rate);
        Resources.Load<AudioClip>(GameStage.AudioPath, _ => SongClip);
        foreach (var name in Songs)
        {
            var preview = new AudioClip(name, new float[4 * Rate], 1, Rate);
            Resources.Load<AudioClip>("AudioClips/" + name, _ => preview);
        }

        GameScenes.RegisterAll(Loop.Scenes);
        Host = new HeadlessHost(Loop);
    }

    public EngineLoop Loop { get; }

    public HeadlessHost Host { get; }

    public AudioClip SongClip { get; }

    public RecordingAds? Ads { get; private set; }

    public Scene Scene => Loop.Scenes.Active;

    public string SceneName => Loop.Scenes.ActiveSceneName;

    /// <summary>Loads a scene at once and steps its first frame.</summary>
    public void Open(string scene)
    {
        Loop.Scenes.LoadNow(scene);
        Host.Step();
    }

    /// <summary>Puts a recording platform behind the ad manager, as if its start had completed.</summary>
    public RecordingAds RecordAds()
    {
        Ads = new RecordingAds();
        AdManager.Instance.iad = Ads;
        return Ads;
    }

    /// <summary>An object of the running scene by a path from a root ("MainPanel/StartBtn"), hidden or not.</summary>
    public SceneObject Obj(string path)
    {
        var roots = Scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            int slash = path.IndexOf('/');
            string first = slash < 0 ? path : path[..slash];
            var start = r.FindDeep(first);
            if (start == null)
            {
                continue;
            }
            var hit = slash < 0 ? start : start.Find(path[(slash + 1)..]);
            if (hit != null)
            {
                return hit;
            }
        }
        throw new InvalidOperationException($"No object '{path}' in '{SceneName}'.");
    }

    public T Get<T>(string path) where T : class =>
        Obj(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}.");

    public string Text(string path) => Get<UiText>(path).Text;

    public void Tap(string path) => Host.TapObject(Obj(path));

    /// <summary>Runs until the named scene is running (and has had its first frame), failing after the time given.</summary>
    public void RunUntilScene(string name, double maxSeconds = 20)
    {
        Assert.True(Host.RunUntil(() => SceneName == name, maxSeconds), $"'{name}' did not open; still in '{SceneName}'.");
        Host.Step();
    }

    public void Dispose()
    {
        DebugLog.ToStandardError = oldToStandardError;
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>An ad platform that records every request and keeps the callbacks, so a test can answer them.</summary>
internal sealed class RecordingAds : IAdManager
{
    public List<string> Calls { get; } = new();

    public AdStateCallback? LastCallback { get; private set; }

    public int Count(string call) => Calls.Count(c => c == call);

    public void ShowBanner(string key, AdPosition pos, AdStateCallback? callback) => Calls.Add("ShowBanner " + key + " " + pos);

    public void HideBanner() => Calls.Add("HideBanner");

    public void ShowReward(string key, AdStateCallback? callback) => Record("ShowReward " + key, callback);

    public void HideReward() => Calls.Add("HideReward");

    public void ShowInterstitial(string key, AdStateCallback? callback) => Record("ShowInterstitial " + key, callback);

    public void HideInterstitial() => Calls.Add("HideInterstitial");

    public void ShowRewardedInterstitial(string key, AdStateCallback? callback) => Record("ShowRewardedInterstitial " + key, callback);

    public void HideRewardedInterstitial() => Calls.Add("HideRewardedInterstitial");

    private void Record(string call, AdStateCallback? callback)
    {
        Calls.Add(call);
        LastCallback = callback;
    }
}
