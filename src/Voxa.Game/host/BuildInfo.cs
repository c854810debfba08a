using System.Reflection;

namespace Voxa.Host;

/// <summary>
/// The version of this build: the project's version and the commit it was built from (stamped at build time;
/// "unknown" for a build outside a git checkout). Shown by --help and in a corner of the title screen.
/// </summary>
public static class BuildInfo
{
    private static readonly Assembly Game = typeof(BuildInfo).Assembly;

    /// <summary>The project's version, e.g. "1.0.0" (without any "+commit" suffix the SDK may add).</summary>
    public static string Version { get; } = VersionOf(Game);

    /// <summary>The short commit hash, or "unknown".</summary>
    public static string Commit { get; } = CommitOf(Game);

    /// <summary>"1.0.0 (abc1234)".</summary>
    public static string Text => $"{Version} ({Commit})";

    internal static string VersionOf(Assembly assembly)
    {
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(informational))
        {
            return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }

    internal static string CommitOf(Assembly assembly)
    {
        foreach (var meta in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta.Key == "VoxaCommit" && !string.IsNullOrWhiteSpace(meta.Value))
            {
                return meta.Value;
            }
        }
        return "unknown";
    }
}
