using System.Globalization;

namespace Voxa.Engine.Platform;

/// <summary>The device's system language, as the game distinguishes them.</summary>
public enum SystemLanguage
{
    Other = 0,
    Chinese = 1,
    ChineseSimplified = 2,
    ChineseTraditional = 3,
    English = 4,
    Unknown = 5,
}

/// <summary>Network reachability as the ad units see it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrier = 1,
    ReachableViaLocalArea = 2,
}

/// <summary>Facts of the device as one loop sees them: language, reachability, random numbers.</summary>
public sealed class DeviceFacts
{
    private SystemLanguage? language;
    private Random random = new();

    /// <summary>The system language; tests and the command line may override it.</summary>
    public SystemLanguage Language
    {
        get => language ??= SystemInfo.FromLocale(Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } lcAll ? lcAll
            : Environment.GetEnvironmentVariable("LC_MESSAGES") is { Length: > 0 } lcm ? lcm
            : Environment.GetEnvironmentVariable("LANG") is { Length: > 0 } lang ? lang
            : CultureInfo.CurrentUICulture.Name);
        set => language = value;
    }

    /// <summary>Reachability; a switch for tests and the command line. Read by the ad service's worker thread too.</summary>
    public NetworkReachability Reachability
    {
        get => (NetworkReachability)Volatile.Read(ref reachability);
        set => Volatile.Write(ref reachability, (int)value);
    }

    private int reachability = (int)NetworkReachability.ReachableViaLocalArea;

    /// <summary>Seeds the random numbers (tests).</summary>
    public void Seed(int seed) => random = new Random(seed);

    /// <summary>A random integer in [min, max).</summary>
    public int RandomRange(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A random float in [min, max].</summary>
    public float RandomRange(float min, float max) => min + (float)random.NextDouble() * (max - min);
}

/// <summary>Facts of the device for the loop running on this thread (see <see cref="DeviceFacts"/>).</summary>
public static class SystemInfo
{
    private static DeviceFacts Facts => EngineLoop.Running.Device;

    /// <summary>The system language; tests and the command line may override it.</summary>
    public static SystemLanguage Language
    {
        get => Facts.Language;
        set => Facts.Language = value;
    }

    /// <summary>Maps a locale name such as "zh_CN.UTF-8", "zh-Hant-TW" or "en_US" to a system language.</summary>
    public static SystemLanguage FromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale) || locale is "C" or "POSIX")
        {
            return SystemLanguage.Unknown;
        }
        string l = locale.Split('.', '@')[0].Replace('_', '-').ToLowerInvariant();
        if (l == "zh")
        {
            return SystemLanguage.Chinese;
        }
        if (l.StartsWith("zh-", StringComparison.Ordinal))
        {
            if (l.Contains("hant", StringComparison.Ordinal) || l.EndsWith("-tw", StringComparison.Ordinal) || l.EndsWith("-hk", StringComparison.Ordinal) || l.EndsWith("-mo", StringComparison.Ordinal))
            {
                return SystemLanguage.ChineseTraditional;
            }
            return SystemLanguage.ChineseSimplified;
        }
        if (l == "en" || l.StartsWith("en-", StringComparison.Ordinal))
        {
            return SystemLanguage.English;
        }
        return SystemLanguage.Other;
    }

    /// <summary>Reachability; a switch for tests and the command line.</summary>
    public static NetworkReachability Reachability
    {
        get => Facts.Reachability;
        set => Facts.Reachability = value;
    }

    /// <summary>Seeds the random numbers (tests).</summary>
    public static void Seed(int seed) => Facts.Seed(seed);

    /// <summary>A random integer in [min, max).</summary>
    public static int RandomRange(int minInclusive, int maxExclusive) => Facts.RandomRange(minInclusive, maxExclusive);

    /// <summary>A random float in [min, max].</summary>
    public static float RandomRange(float min, float max) => Facts.RandomRange(min, max);
}
