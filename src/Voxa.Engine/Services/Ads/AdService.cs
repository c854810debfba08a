using Voxa.Engine.Assets;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Services.Ads;

/// <summary>
/// The desktop's advertising service: it serves house advertisements that promote the game's own songs.
/// Loads are answered after a latency from a worker thread, with fill and failures as the settings say;
/// what is shown is drawn in the window by <see cref="HouseAdPresenter"/>. Each engine loop has its own.
/// </summary>
public sealed class AdService
{
    // Held weakly: a banner the game has dropped without destroying it (a failed load, a closed banner) must not
    // stay alive here for the rest of the process; a unit that keeps failing makes a new view every retry.
    private readonly List<WeakReference<BannerView>> banners = new();
    private HouseAdPresenter? presenter;
    private EngineLoop? loop;

    /// <summary>The service of the loop running on this thread.</summary>
    public static AdService Current => EngineLoop.Running.Ads;

    /// <summary>The loop this service draws in (set when the loop makes it).</summary>
    internal EngineLoop? Loop
    {
        get => loop;
        set
        {
            loop = value;
            dispatcher.Lines = value?.Log;
        }
    }

    /// <summary>The full-screen advertisement on screen, if any.</summary>
    public FullScreenAd? FullScreen { get; private set; }

    /// <summary>Seconds of watching left before the reward of the current rewarded advertisement.</summary>
    public double RewardSecondsLeft { get; internal set; }

    /// <summary>Banners that can still be drawn: created, neither destroyed nor closed, and still held by the game.</summary>
    public IReadOnlyList<BannerView> Banners
    {
        get
        {
            var alive = new List<BannerView>(banners.Count);
            for (int i = 0; i < banners.Count; i++)
            {
                if (banners[i].TryGetTarget(out var view) && !view.IsClosed)
                {
                    alive.Add(view);
                }
            }
            return alive;
        }
    }

    /// <summary>The presenter drawing this service's advertisements in the loop's running scene, made when first needed.</summary>
    public HouseAdPresenter? Presenter
    {
        get
        {
            var l = loop;
            if (l == null)
            {
                return null;
            }
            if (presenter != null && !presenter.IsDestroyed && presenter.Obj.Scene == l.Scenes.Active && !presenter.Obj.IsDestroyed)
            {
                return presenter;
            }
            presenter = HouseAdPresenter.Create(l);
            return presenter;
        }
    }

    internal void Register(BannerView view)
    {
        banners.Add(new WeakReference<BannerView>(view));
        _ = Presenter;
    }

    internal void Unregister(BannerView view) =>
        banners.RemoveAll(w => !w.TryGetTarget(out var v) || v == view);

    internal void Open(FullScreenAd ad)
    {
        FullScreen = ad;
        RewardSecondsLeft = ad.IsRewarded ? Settings.RewardSeconds : 0;
        Presenter?.BuildFullScreen(ad);
    }

    internal void CloseSilently(FullScreenAd ad)
    {
        if (FullScreen == ad)
        {
            FullScreen = null;
            presenter?.TearDownFullScreen();
        }
    }

    internal void ClearFullScreen() => FullScreen = null;

    private int fullScreenLoads;

    /// <summary>A full-screen advertisement is on its way: a load is out and none is on screen yet.</summary>
    public bool FullScreenOnItsWay => FullScreen == null && Volatile.Read(ref fullScreenLoads) > 0;

    internal void BeginFullScreenLoad() => Interlocked.Increment(ref fullScreenLoads);

    internal void EndFullScreenLoad() => Interlocked.Decrement(ref fullScreenLoads);

    /// <summary>The banners made so far, weakly held, for the presenter to draw and prune.</summary>
    internal List<WeakReference<BannerView>> BannerRefs => banners;

    private readonly AdDispatcher dispatcher = new();
    private readonly object diceGate = new();
    private Random dice = new();
    private AdServiceSettings settings = new();
    private List<string>? promotions;

    /// <summary>The behaviour of the service (fill, failures, latency, reward time).</summary>
    public AdServiceSettings Settings
    {
        get => settings;
        set
        {
            settings = value ?? new AdServiceSettings();
            lock (diceGate)
            {
                dice = settings.Seed is int s ? new Random(s) : new Random();
            }
        }
    }

    public bool IsInitialized { get; private set; }

    public bool PauseAppOnFullScreen { get; private set; }

    public RequestConfiguration RequestConfiguration { get; private set; } = new RequestConfiguration.Builder().Build();

    /// <summary>Starts the service; <paramref name="onComplete"/> is called later, from the worker thread.</summary>
    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        dispatcher.After(Latency(), () =>
        {
            IsInitialized = true;
            onComplete?.Invoke(new InitializationStatus(true));
        });
    }

    /// <summary>Whether the game pauses while a full-screen advertisement is up (kept; the desktop freezes nothing).</summary>
    public void SetiOSAppPauseOnBackground(bool pause) => PauseAppOnFullScreen = pause;

    public void SetRequestConfiguration(RequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? new RequestConfiguration.Builder().Build();

    /// <summary>The song names the house advertisements promote (the game may set them; else read from "Music").</summary>
    public IReadOnlyList<string> Promotions
    {
        get => promotions ??= ReadCatalogue();
        set => promotions = new List<string>(value);
    }

    /// <summary>Waits until every answer sent so far has been delivered (tests); true when idle.</summary>
    public bool WaitForIdle(TimeSpan timeout) => dispatcher.WaitForIdle(timeout);

    /// <summary>Holds every answer back until <see cref="ReleaseAnswers"/> (tests: "the load has not finished yet").</summary>
    public void HoldAnswers() => dispatcher.Held = true;

    public void ReleaseAnswers() => dispatcher.Held = false;

    /// <summary>Answers still on their way.</summary>
    public int Pending => dispatcher.Pending;

    /// <summary>Forgets every answer on its way, every shown advertisement and the settings (a new run).</summary>
    public void Reset()
    {
        dispatcher.Cancel();
        Settings = new AdServiceSettings();
        IsInitialized = false;
        PauseAppOnFullScreen = false;
        RequestConfiguration = new RequestConfiguration.Builder().Build();
        promotions = null;
        banners.Clear();
        FullScreen = null;
        Volatile.Write(ref fullScreenLoads, 0);
        RewardSecondsLeft = 0;
        if (presenter != null && !presenter.Obj.IsDestroyed)
        {
            presenter.Obj.Destroy();
        }
        presenter = null;
    }

    // ---- internals of the ad objects ------------------------------------------------------------

    internal void After(double seconds, Action work) => dispatcher.After(seconds, work);

    internal double Latency()
    {
        var s = settings;
        double lo = Math.Min(s.LatencyMin, s.LatencyMax);
        double hi = Math.Max(s.LatencyMin, s.LatencyMax);
        return lo + Roll() * (hi - lo);
    }

    internal double EventDelay => settings.EventDelay;

    internal double Roll()
    {
        lock (diceGate)
        {
            return dice.NextDouble();
        }
    }

    /// <summary>Null when a load is filled, else the error text it fails with.</summary>
    internal string? LoadOutcome()
    {
        if ((loop?.Device.Reachability ?? NetworkReachability.ReachableViaLocalArea) == NetworkReachability.NotReachable)
        {
            return "Network error: the device is offline.";
        }
        if (settings.LoadFailure > 0 && Roll() < settings.LoadFailure)
        {
            return "Internal error: the ad server did not answer.";
        }
        if (settings.Fill < 1 && Roll() >= settings.Fill)
        {
            return "No fill: no advertisement is available for this request.";
        }
        return null;
    }

    internal bool ShowFails() => settings.ShowFailure > 0 && Roll() < settings.ShowFailure;

    internal bool PaidEvent() => settings.Paid > 0 && Roll() < settings.Paid;

    private int promotionIndex;
    private Dictionary<string, string>? promotionIcons;

    /// <summary>The song being played, which no advertisement promotes meanwhile (the game sets it; null: none).</summary>
    public string? PlayingSong { get; set; }

    /// <summary>Raised on the frame loop when the player asks, on a song page, to play the promoted song.</summary>
    public event Action<string>? PlayRequested;

    /// <summary>The next song to promote, in turn, skipping the one being played when there is another.</summary>
    internal string NextPromotion()
    {
        var list = Promotions;
        if (list.Count == 0)
        {
            return "Voxa";
        }
        for (int tries = 0; tries < list.Count; tries++)
        {
            promotionIndex = (promotionIndex + 1) % list.Count;
            if (list.Count == 1 || list[promotionIndex] != PlayingSong)
            {
                break;
            }
        }
        return list[promotionIndex];
    }

    /// <summary>The cover picture of a promoted song ("MusicSprite/" + its icon), or null when unknown.</summary>
    internal string? CoverOf(string song)
    {
        promotionIcons ??= ReadIcons();
        return promotionIcons.TryGetValue(song, out var icon) && icon.Length > 0 ? "MusicSprite/" + icon : null;
    }

    internal void RequestPlay(string song) => PlayRequested?.Invoke(song);

    /// <summary>The "name" column of the song catalogue (line 1 is the header).</summary>
    private List<string> ReadCatalogue()
    {
        var names = new List<string>();
        foreach (var (name, _) in ReadRows())
        {
            names.Add(name);
        }
        return names;
    }

    private Dictionary<string, string> ReadIcons()
    {
        var icons = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, icon) in ReadRows())
        {
            icons.TryAdd(name, icon);
        }
        return icons;
    }

    /// <summary>Name and icon of every row of the song catalogue.</summary>
    private List<(string Name, string Icon)> ReadRows()
    {
        var names = new List<(string, string)>();
        string? file = (loop?.Assets ?? EngineLoop.Running.Assets).Resolve("Music", ".csv");
        if (file == null)
        {
            return names;
        }
        try
        {
            var lines = File.ReadAllLines(file);
            if (lines.Length < 2)
            {
                return names;
            }
            var header = lines[1].TrimEnd('\r').Split(',');
            int col = Array.IndexOf(header, "name");
            int iconCol = Array.IndexOf(header, "icon");
            if (col < 0)
            {
                return names;
            }
            for (int i = 2; i < lines.Length; i++)
            {
                var cells = lines[i].TrimEnd('\r').Split(',');
                if (col < cells.Length && cells[col].Length > 0)
                {
                    names.Add((cells[col], iconCol >= 0 && iconCol < cells.Length ? cells[iconCol] : ""));
                }
            }
        }
        catch (IOException ex)
        {
            DebugLog.Log($"House ads: cannot read the song catalogue ({ex.Message}).");
        }
        return names;
    }
}
