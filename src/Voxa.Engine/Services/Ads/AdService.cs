using Voxa.Engine.Assets;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Services.Ads;

/// <summary>
/// The desktop's advertising service: it serves house advertisements that promote the game's own songs.
/// Loads are answered after a latency from a worker thread, with fill and failures as the settings say;
/// what is shown is drawn in the window by <see cref="HouseAdPresenter"/>.
/// </summary>
public static class AdService
{
    private static readonly AdDispatcher dispatcher = new();
    private static readonly object diceGate = new();
    private static Random dice = new();
    private static AdServiceSettings settings = new();
    private static List<string>? promotions;

    /// <summary>The behaviour of the service (fill, failures, latency, reward time).</summary>
    public static AdServiceSettings Settings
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

    public static bool IsInitialized { get; private set; }

    public static bool PauseAppOnFullScreen { get; private set; }

    public static RequestConfiguration RequestConfiguration { get; private set; } = new RequestConfiguration.Builder().Build();

    /// <summary>Starts the service; <paramref name="onComplete"/> is called later, from the worker thread.</summary>
    public static void Initialize(Action<InitializationStatus>? onComplete)
    {
        dispatcher.After(Latency(), () =>
        {
            IsInitialized = true;
            onComplete?.Invoke(new InitializationStatus(true));
        });
    }

    /// <summary>Whether the game pauses while a full-screen advertisement is up (kept; the desktop freezes nothing).</summary>
    public static void SetiOSAppPauseOnBackground(bool pause) => PauseAppOnFullScreen = pause;

    public static void SetRequestConfiguration(RequestConfiguration configuration) =>
        RequestConfiguration = configuration ?? new RequestConfiguration.Builder().Build();

    /// <summary>The song names the house advertisements promote (the game may set them; else read from "Music").</summary>
    public static IReadOnlyList<string> Promotions
    {
        get => promotions ??= ReadCatalogue();
        set => promotions = new List<string>(value);
    }

    /// <summary>Waits until every answer sent so far has been delivered (tests); true when idle.</summary>
    public static bool WaitForIdle(TimeSpan timeout) => dispatcher.WaitForIdle(timeout);

    /// <summary>Holds every answer back until <see cref="ReleaseAnswers"/> (tests: "the load has not finished yet").</summary>
    public static void HoldAnswers() => dispatcher.Held = true;

    public static void ReleaseAnswers() => dispatcher.Held = false;

    /// <summary>Answers still on their way.</summary>
    public static int Pending => dispatcher.Pending;

    /// <summary>Forgets every answer on its way, every shown advertisement and the settings (tests, a new run).</summary>
    public static void Reset()
    {
        dispatcher.Cancel();
        Settings = new AdServiceSettings();
        IsInitialized = false;
        PauseAppOnFullScreen = false;
        RequestConfiguration = new RequestConfiguration.Builder().Build();
        promotions = null;
        HouseAdPresenter.ResetAll();
    }

    // ---- internals of the ad objects ------------------------------------------------------------

    internal static void After(double seconds, Action work) => dispatcher.After(seconds, work);

    internal static double Latency()
    {
        var s = settings;
        double lo = Math.Min(s.LatencyMin, s.LatencyMax);
        double hi = Math.Max(s.LatencyMin, s.LatencyMax);
        return lo + Roll() * (hi - lo);
    }

    internal static double EventDelay => settings.EventDelay;

    internal static double Roll()
    {
        lock (diceGate)
        {
            return dice.NextDouble();
        }
    }

    /// <summary>Null when a load is filled, else the error text it fails with.</summary>
    internal static string? LoadOutcome()
    {
        if (SystemInfo.Reachability == NetworkReachability.NotReachable)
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

    internal static bool ShowFails() => settings.ShowFailure > 0 && Roll() < settings.ShowFailure;

    internal static bool PaidEvent() => settings.Paid > 0 && Roll() < settings.Paid;

    private static int promotionIndex;

    /// <summary>The next song to promote, in turn.</summary>
    internal static string NextPromotion()
    {
        var list = Promotions;
        if (list.Count == 0)
        {
            return "Voxa";
        }
        promotionIndex = (promotionIndex + 1) % list.Count;
        return list[promotionIndex];
    }

    /// <summary>The "name" column of the song catalogue (line 1 is the header).</summary>
    private static List<string> ReadCatalogue()
    {
        var names = new List<string>();
        string? file = Resources.Resolve("Music", ".csv");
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
            int col = Array.IndexOf(lines[1].TrimEnd('\r').Split(','), "name");
            if (col < 0)
            {
                return names;
            }
            for (int i = 2; i < lines.Length; i++)
            {
                var cells = lines[i].TrimEnd('\r').Split(',');
                if (col < cells.Length && cells[col].Length > 0)
                {
                    names.Add(cells[col]);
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
