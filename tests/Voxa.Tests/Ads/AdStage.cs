using Ad.Google;
using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Storage;
using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Tests.Ads;

/// <summary>
/// A fresh process for the ad framework: its own loop and scenes, a memory preferences store, a resources
/// folder holding only the ad id file, and the house ad service answering at once (from its worker thread).
/// </summary>
public sealed class AdStage : IDisposable
{
    public const string IdFile = """
        {
          "DeviceID": "device-42",
          "Banner": [["b1", "  banner-b1  "], ["Test", "banner-test"]],
          "Reward": [["r1", "reward-r1"], ["Test", "reward-test"]],
          "Interstitial": [["i1", "inter-i1"], ["i1", "inter-second"], ["Test", "inter-test"]],
          "RewardedInterstitial": [["ri1", "ri-ri1"], ["Test", "ri-test"]]
        }
        """;

    private readonly bool oldToStandardError = DebugLog.ToStandardError;
    private readonly List<string> lines = new();

    public AdStage(string? idFile = IdFile)
    {
        Loop = new EngineLoop().MakeCurrent();
        Dir = Path.Combine(Path.GetTempPath(), "voxa-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "Data", "AdIDText"));
        if (idFile != null)
        {
            File.WriteAllText(Path.Combine(Dir, "Data", "AdIDText", "AndroidAdID.json"), idFile);
        }
        Resources.Root = Dir;
        DebugLog.ToStandardError = false;
        AdService.Current.Settings = new AdServiceSettings { LatencyMin = 0, LatencyMax = 0, EventDelay = 0, RewardSeconds = 1, Seed = 1 };
        AdService.Current.Promotions = new[] { "Song A", "Song B" };

        Loop.Scenes.Register("A", static _ => { });
        Loop.Scenes.Register("B", static _ => { });
        AdTemplates.Register();
        Loop.Scenes.LoadNow("A");
        Host = new HeadlessHost(Loop);
        DebugLog.LineWritten += OnLine;
    }

    public string Dir { get; }

    public EngineLoop Loop { get; }

    public HeadlessHost Host { get; }

    public AdManager Manager => AdManager.Instance;

    public GoogleManager Google => (GoogleManager)Manager.iad!;

    /// <summary>Log lines written since the stage was made (or since <see cref="ClearLog"/>).</summary>
    public List<string> Lines
    {
        get
        {
            lock (lines)
            {
                return new List<string>(lines);
            }
        }
    }

    /// <summary>Threads the log lines were written on.</summary>
    public HashSet<int> LineThreads { get; } = new();

    public void ClearLog()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }

    private void OnLine(string line)
    {
        lock (lines)
        {
            lines.Add(line);
            LineThreads.Add(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>Runs frames until every answer of the service has arrived and been handled on the frame loop.</summary>
    public void Settle(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
        {
            Assert.True(AdService.Current.WaitForIdle(TimeSpan.FromSeconds(5)), "the house ad service did not go idle");
            Host.Step();
        }
    }

    /// <summary>Initialises the manager with the id file, as the boot scene does, and waits for it.</summary>
    public void Init(bool isTest = false, int index = 0)
    {
        bool done = false;
        Manager.DataInit(AdIDFileName.AndroidAdID, index, isTest, () => done = true);
        Settle();
        Assert.True(done, "DataInit did not complete");
    }

    public int AdCanvasCount()
    {
        int n = 0;
        var roots = Loop.Scenes.Active.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].Name == "AdCanvas" && !roots[i].IsDestroyed)
            {
                n++;
            }
        }
        return n;
    }

    public void Dispose()
    {
        DebugLog.LineWritten -= OnLine;
        DebugLog.ToStandardError = oldToStandardError;
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A platform that records what reached it.</summary>
public sealed class RecordingPlatform : IAdManager
{
    public List<string> Calls { get; } = new();

    public void ShowBanner(string key, AdPosition pos, AdStateCallback? callback) => Calls.Add("ShowBanner " + key + " " + pos);

    public void HideBanner() => Calls.Add("HideBanner");

    public void ShowReward(string key, AdStateCallback? callback) => Calls.Add("ShowReward " + key);

    public void HideReward() => Calls.Add("HideReward");

    public void ShowInterstitial(string key, AdStateCallback? callback) => Calls.Add("ShowInterstitial " + key);

    public void HideInterstitial() => Calls.Add("HideInterstitial");

    public void ShowRewardedInterstitial(string key, AdStateCallback? callback) => Calls.Add("ShowRewardedInterstitial " + key);

    public void HideRewardedInterstitial() => Calls.Add("HideRewardedInterstitial");
}
