using System.Globalization;
using System.Text.Json;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Services.Ads;

/// <summary>
/// How the house ad service behaves: fill rate, failures, latency, reward time, paid events. Read from
/// "ads.json" in the player's data folder and from "--ads KEY=VALUE" options; tests set them directly.
/// </summary>
public sealed class AdServiceSettings
{
    /// <summary>Chance (0..1) that a request that did not fail is filled.</summary>
    public double Fill { get; set; } = 1.0;

    /// <summary>Chance (0..1) that a load fails with an error.</summary>
    public double LoadFailure { get; set; }

    /// <summary>Chance (0..1) that showing a rewarded kind fails.</summary>
    public double ShowFailure { get; set; }

    /// <summary>Chance (0..1) that a full-screen impression raises a paid event.</summary>
    public double Paid { get; set; }

    /// <summary>Shortest answer time of a load, in seconds.</summary>
    public double LatencyMin { get; set; } = 0.5;

    /// <summary>Longest answer time of a load, in seconds.</summary>
    public double LatencyMax { get; set; } = 1.5;

    /// <summary>Answer time of the events around showing (opening, closed, reward), in seconds.</summary>
    public double EventDelay { get; set; } = 0.1;

    /// <summary>How long a rewarded advertisement must be watched before its reward is earned, in seconds.</summary>
    public double RewardSeconds { get; set; } = 5.0;

    /// <summary>The amount a rewarded kind hands out when its reward is earned.</summary>
    public double RewardAmount { get; set; } = 1.0;

    /// <summary>Seed of the service's dice; null = a different run each time.</summary>
    public int? Seed { get; set; }

    /// <summary>The largest "ads.json" read; a bigger one is not a settings file.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>The longest load answer and event delay a setting may ask for, in seconds.</summary>
    public const double MaxDelaySeconds = 60;

    /// <summary>The longest a rewarded advertisement may ask to be watched, in seconds.</summary>
    public const double MaxRewardSeconds = 300;

    /// <summary>The largest reward a setting may hand out.</summary>
    public const double MaxRewardAmount = 1_000_000;

    private static readonly Dictionary<string, (double Min, double Max, string Expected)> Ranges = new(StringComparer.Ordinal)
    {
        ["fill"] = (0, 1, "a chance from 0 to 1"),
        ["load-fail"] = (0, 1, "a chance from 0 to 1"),
        ["show-fail"] = (0, 1, "a chance from 0 to 1"),
        ["paid"] = (0, 1, "a chance from 0 to 1"),
        ["latency"] = (0, MaxDelaySeconds, "seconds from 0 to 60"),
        ["latency-min"] = (0, MaxDelaySeconds, "seconds from 0 to 60"),
        ["latency-max"] = (0, MaxDelaySeconds, "seconds from 0 to 60"),
        ["event-delay"] = (0, MaxDelaySeconds, "seconds from 0 to 60"),
        ["reward-seconds"] = (0, MaxRewardSeconds, "seconds from 0 to 300"),
        ["reward-amount"] = (0, MaxRewardAmount, "a number from 0 to 1000000"),
    };

    public AdServiceSettings Clone() => (AdServiceSettings)MemberwiseClone();

    /// <summary>Applies one "KEY=VALUE" setting; a bad one is logged and changes nothing.</summary>
    public bool Apply(string setting)
    {
        int eq = setting.IndexOf('=');
        if (eq <= 0)
        {
            DebugLog.Log($"House ads: setting '{Shorten(setting)}' is not KEY=VALUE; ignored.");
            return false;
        }
        return Apply(setting[..eq].Trim(), setting[(eq + 1)..].Trim());
    }

    /// <summary>Applies one setting by key; a bad one is logged and changes nothing.</summary>
    public bool Apply(string key, string value)
    {
        key = key.ToLowerInvariant();
        if (key == "network")
        {
            switch (value.ToLowerInvariant())
            {
                case "on" or "1" or "true" or "wifi" or "lan":
                    SystemInfo.Reachability = NetworkReachability.ReachableViaLocalArea;
                    return true;
                case "carrier":
                    SystemInfo.Reachability = NetworkReachability.ReachableViaCarrier;
                    return true;
                case "off" or "0" or "false":
                    SystemInfo.Reachability = NetworkReachability.NotReachable;
                    return true;
                default:
                    return Bad(key, value, "on, carrier or off");
            }
        }
        if (key == "seed")
        {
            if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
            {
                Seed = seed;
                return true;
            }
            return Bad(key, value, "an integer");
        }
        if (!Ranges.TryGetValue(key, out var range))
        {
            DebugLog.Log($"House ads: unknown setting '{Shorten(key)}'; ignored.");
            return false;
        }
        // Every number has a range a player could mean: a latency of a month would only park the worker.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !(d >= range.Min && d <= range.Max))
        {
            return Bad(key, value, range.Expected);
        }
        switch (key)
        {
            case "fill":
                Fill = d;
                return true;
            case "load-fail":
                LoadFailure = d;
                return true;
            case "show-fail":
                ShowFailure = d;
                return true;
            case "paid":
                Paid = d;
                return true;
            case "latency":
                LatencyMin = LatencyMax = d;
                return true;
            case "latency-min":
                LatencyMin = d;
                LatencyMax = Math.Max(LatencyMax, d);
                return true;
            case "latency-max":
                LatencyMax = d;
                LatencyMin = Math.Min(LatencyMin, d);
                return true;
            case "event-delay":
                EventDelay = d;
                return true;
            case "reward-seconds":
                RewardSeconds = d;
                return true;
            case "reward-amount":
                RewardAmount = d;
                return true;
            default:
                DebugLog.Log($"House ads: unknown setting '{key}'; ignored.");
                return false;
        }
    }

    private static bool Bad(string key, string value, string expected)
    {
        DebugLog.Log($"House ads: '{Shorten(key)}' needs {expected}, not '{Shorten(value)}'; ignored.");
        return false;
    }

    /// <summary>A setting as the log shows it: a value pasted by mistake (a whole file) stays one short line.</summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "… (" + text.Length + " characters)";

    /// <summary>Applies the members of an "ads.json" text ({"fill": 0.8, "latency": 0.2, ...}); a member named twice
    /// counts with its later value, as on the command line.</summary>
    public void ApplyJson(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException ex)
        {
            DebugLog.Log($"House ads: {source} is not valid JSON ({ex.Message}); using the defaults.");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                DebugLog.Log($"House ads: {source} does not hold a JSON object; using the defaults.");
                return;
            }
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var v = member.Value;
                Apply(member.Name, v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText());
            }
        }
    }

    /// <summary>Settings from "ads.json" in <paramref name="dataDir"/> (when present), then the command line's.</summary>
    public static AdServiceSettings Load(string? dataDir, IEnumerable<string> options)
    {
        var s = new AdServiceSettings();
        if (!string.IsNullOrEmpty(dataDir))
        {
            string file = Path.Combine(dataDir, "ads.json");
            if (File.Exists(file))
            {
                try
                {
                    long size = new FileInfo(file).Length;
                    if (size > MaxFileBytes)
                    {
                        DebugLog.Log($"House ads: {file} holds {size} bytes, more than a settings file needs ({MaxFileBytes}); using the defaults.");
                    }
                    else
                    {
                        s.ApplyJson(File.ReadAllText(file), file);
                    }
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    DebugLog.Log($"House ads: cannot read {file} ({ex.Message}); using the defaults.");
                }
            }
        }
        foreach (var o in options)
        {
            s.Apply(o);
        }
        return s;
    }
}
