using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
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

    public AdServiceSettings Clone() => (AdServiceSettings)MemberwiseClone();

    /// <summary>Applies one "KEY=VALUE" setting; a bad one is logged and changes nothing.</summary>
    public bool Apply(string setting)
    {
        int eq = setting.IndexOf('=');
        if (eq <= 0)
        {
            DebugLog.Log($"House ads: setting '{setting}' is not KEY=VALUE; ignored.");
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
        if (key is not ("fill" or "load-fail" or "show-fail" or "paid" or "latency" or "latency-min" or "latency-max"
            or "event-delay" or "reward-seconds" or "reward-amount"))
        {
            DebugLog.Log($"House ads: unknown setting '{key}'; ignored.");
            return false;
        }
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d) || d < 0)
        {
            return Bad(key, value, "a number of 0 or more");
        }
        bool chance = key is "fill" or "load-fail" or "show-fail" or "paid";
        if (chance && d > 1)
        {
            return Bad(key, value, "a chance from 0 to 1");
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
        DebugLog.Log($"House ads: '{key}' needs {expected}, not '{value}'; ignored.");
        return false;
    }

    /// <summary>Applies the members of an "ads.json" text ({"fill": 0.8, "latency": 0.2, ...}).</summary>
    public void ApplyJson(string json, string source)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            DebugLog.Log($"House ads: {source} is not valid JSON ({ex.Message}); using the defaults.");
            return;
        }
        if (root is not JsonObject obj)
        {
            DebugLog.Log($"House ads: {source} does not hold a JSON object; using the defaults.");
            return;
        }
        foreach (var (key, node) in obj)
        {
            string value = node is JsonValue v && v.TryGetValue(out string? s) ? s : node?.ToJsonString() ?? "";
            Apply(key, value);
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
                    s.ApplyJson(File.ReadAllText(file), file);
                }
                catch (IOException ex)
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
