/*
 * Module initializers fill this table by name before Main runs, and Main then looks up its first
 * argument here.
 */
namespace Voxa.Bench;

/// <summary>Measuring harnesses run by name, outside BenchmarkDotNet.</summary>
public static class Harnesses
{
    public static readonly Dictionary<string, Action<string[]>> All = new(StringComparer.Ordinal);

    public static bool TryRun(string[] args)
    {
        // Needs at least one argument, which Main checks; an unknown name leaves the arguments to
        // BenchmarkDotNet.
        if (!All.TryGetValue(args[0], out var run))
        {
            return false;
        }
        run(args[1..]);
        return true;
    }
}
