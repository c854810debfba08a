using System.Globalization;
using System.Runtime.CompilerServices;
using Voxa.Fuzz;

namespace Voxa.Bench;

/// <summary>
/// "fuzz": the test suite's fuzz harness at length. Mutated inputs of every kind the game reads (Ogg Vorbis and
/// WAV clips, beat maps, the song catalogue, prefs.json, leaderboards.json, achievements.json, ads.json and the
/// ad id file) go through the game's own readers in this process. Progress and each problem go to standard
/// error; the last line is a JSON summary: inputs, crashes, hangs, broken (a promise a reader broke, such as a
/// stored value lost), and per kind the inputs, refusals and the slowest and mean input in milliseconds.
/// Options: --inputs N (default 2500), --seed S (default 1), --bound SECONDS (an input still running after it is
/// a hang; default 20), --only KIND,KIND, --save DIR (write each failing input there).
/// </summary>
internal static class FuzzHarness
{
    [ModuleInitializer]
    internal static void Register() => Harnesses.All["fuzz"] = Run;

    private static void Run(string[] args)
    {
        int inputs = 2500, seed = 1;
        double bound = 20;
        string? save = null;
        HashSet<string>? only = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--inputs":
                    inputs = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--seed":
                    seed = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--bound":
                    bound = double.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--save":
                    save = args[++i];
                    break;
                case "--only":
                    only = new HashSet<string>(args[++i].Split(','), StringComparer.Ordinal);
                    break;
            }
        }
        var targets = EngineTargets.All().Concat(GameTargets.All()).Where(t => only == null || only.Contains(t.Name)).ToList();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var report = FuzzRunner.Run(targets, inputs, seed, TimeSpan.FromSeconds(bound), save, line => Console.Error.WriteLine(line));
        Console.Error.WriteLine($"{report.Inputs} inputs in {watch.Elapsed.TotalSeconds:0.0} s");
        Console.WriteLine(report.ToJson());
    }
}
