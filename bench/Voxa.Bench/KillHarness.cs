using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Voxa.Fuzz;

namespace Voxa.Bench;

/// <summary>
/// "kill": kill trials of the player's three stores. Each trial starts this program as a writer of one store
/// (preferences, leaderboards, achievements in turn), kills it with kill -9 at a random moment of its writing,
/// and checks the store: it must read, hold the last value the writer finished (or the one after) and every
/// other entry. The last line is a JSON summary: trials, and per store the trials, lost and unreadable.
/// Options: --trials N (default 1200), --seed S (default 1).
/// </summary>
internal static class KillHarness
{
    [ModuleInitializer]
    internal static void Register()
    {
        Harnesses.All["kill"] = Run;
        Harnesses.All[StoreWriters.Command] = args => StoreWriters.WriteForever(args[0], args[1]);
    }

    private static void Run(string[] args)
    {
        int trials = 1200, seed = 1;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--trials")
            {
                trials = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--seed")
            {
                seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
        }
        var random = new Random(seed);
        string root = Directory.CreateTempSubdirectory("voxa-kill-").FullName;
        var figures = StoreWriters.Kinds.ToDictionary(k => k, _ => (Trials: 0, Lost: 0, Unreadable: 0), StringComparer.Ordinal);
        long printedTotal = 0;
        var watch = Stopwatch.StartNew();
        try
        {
            for (int t = 0; t < trials; t++)
            {
                string kind = StoreWriters.Kinds[t % StoreWriters.Kinds.Length];
                string dir = Path.Combine(root, "t" + t.ToString(CultureInfo.InvariantCulture));
                var (problem, printed) = StoreWriters.Trial(Self, dir, kind, killAfterLines: random.Next(1, 40), random);
                printedTotal += printed;
                var f = figures[kind];
                f.Trials++;
                if (problem != null)
                {
                    Console.Error.WriteLine($"trial {t} ({kind}): {problem}");
                    if (problem.StartsWith("unreadable", StringComparison.Ordinal))
                    {
                        f.Unreadable++;
                    }
                    else
                    {
                        f.Lost++;
                    }
                }
                figures[kind] = f;
                Directory.Delete(dir, recursive: true);
                if ((t + 1) % 100 == 0)
                {
                    Console.Error.WriteLine($"{t + 1} trials");
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        var stores = string.Join(", ", figures.Select(kv => $"\"{kv.Key}\": {{\"trials\": {kv.Value.Trials}, \"lost\": {kv.Value.Lost}, \"unreadable\": {kv.Value.Unreadable}}}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{{\"trials\": {trials}, \"lost\": {figures.Values.Sum(f => f.Lost)}, \"unreadable\": {figures.Values.Sum(f => f.Unreadable)}, \"meanWritesBeforeKill\": {printedTotal / (double)Math.Max(1, trials):0.0}, \"seconds\": {watch.Elapsed.TotalSeconds:0.0}, \"stores\": {{{stores}}}}}"));
    }

    private static ProcessStartInfo Self()
    {
        string host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host);
        string self = typeof(KillHarness).Assembly.Location;
        if (!Path.GetFileName(host).StartsWith("Voxa.Bench", StringComparison.Ordinal))
        {
            // Run through the dotnet host: "dotnet exec Voxa.Bench.dll".
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(self);
        }
        return psi;
    }
}
