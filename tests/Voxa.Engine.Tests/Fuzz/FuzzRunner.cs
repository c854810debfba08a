using Voxa.Engine;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Voxa.Engine.Platform;

namespace Voxa.Fuzz;

/// <summary>
/// One kind of input the game reads: its seeds (good files), how to mutate them, and how to push one input
/// through the game's own loader. <see cref="Run"/> returns null when the loader behaved (read it, or refused
/// it the way it promises), or says which promise it broke; an exception out of it is a crash.
/// </summary>
public sealed class FuzzTarget
{
    public FuzzTarget(string name, IReadOnlyList<byte[]> seeds, bool isText, Func<byte[], string?> run, Func<byte[], Mutator, byte[]>? mutate = null)
    {
        Name = name;
        Seeds = seeds;
        IsText = isText;
        Run = run;
        Mutate = mutate;
    }

    public string Name { get; }

    public IReadOnlyList<byte[]> Seeds { get; }

    public bool IsText { get; }

    public Func<byte[], string?> Run { get; }

    /// <summary>A mutation of the target's own (an Ogg page's checksum fixed after the damage); else the mutator's.</summary>
    public Func<byte[], Mutator, byte[]>? Mutate { get; }
}

/// <summary>What a run found: per target the inputs, refusals and slowest input, and every crash, hang and
/// broken promise with the input's number (inputs are numbered from the seed, so each can be made again).</summary>
public sealed class FuzzReport
{
    public sealed class TargetFigures
    {
        public int Inputs;
        public int Refused;
        public double MaxMs;
        public double TotalMs;
    }

    public int Seed { get; init; }

    public int Inputs { get; set; }

    /// <summary>Inputs that were mutated (the rest are seeds as they are).</summary>
    public int Mutated { get; set; }

    public double BoundSeconds { get; init; }

    public Dictionary<string, TargetFigures> Targets { get; } = new(StringComparer.Ordinal);

    public List<string> Crashes { get; } = new();

    public List<string> Hangs { get; } = new();

    public List<string> Broken { get; } = new();

    public bool Clean => Crashes.Count == 0 && Hangs.Count == 0 && Broken.Count == 0;

    public string Problems => string.Join("\n", Crashes.Concat(Hangs).Concat(Broken));

    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"seed\": {Seed}, \"inputs\": {Inputs}, \"mutated\": {Mutated}, \"boundSeconds\": {BoundSeconds}, ");
        sb.Append(CultureInfo.InvariantCulture, $"\"crashes\": {Crashes.Count}, \"hangs\": {Hangs.Count}, \"broken\": {Broken.Count}, \"targets\": {{");
        bool first = true;
        foreach (var (name, t) in Targets)
        {
            sb.Append(first ? "" : ", ");
            first = false;
            sb.Append(CultureInfo.InvariantCulture, $"\"{name}\": {{\"inputs\": {t.Inputs}, \"refused\": {t.Refused}, \"maxMs\": {t.MaxMs:0.0}, \"meanMs\": {(t.Inputs > 0 ? t.TotalMs / t.Inputs : 0):0.00}}}");
        }
        sb.Append("}, \"problems\": [");
        sb.Append(string.Join(", ", Crashes.Concat(Hangs).Concat(Broken).Select(p => System.Text.Json.JsonSerializer.Serialize(p))));
        sb.Append("]}");
        return sb.ToString();
    }
}

public static class FuzzRunner
{
    /// <summary>The word a target's <see cref="FuzzTarget.Run"/> returns when the loader refused the input as it promises.</summary>
    public const string Refused = "refused";

    /// <summary>Pushes <paramref name="inputs"/> mutated inputs through the targets in turn. Each runs on a thread of its
    /// own and is a hang when it has not finished after <paramref name="bound"/>. Failing inputs are written to
    /// <paramref name="saveDir"/> when one is given.</summary>
    public static FuzzReport Run(IReadOnlyList<FuzzTarget> targets, int inputs, int seed, TimeSpan bound, string? saveDir = null, Action<string>? progress = null)
    {
        var report = new FuzzReport { Seed = seed, BoundSeconds = bound.TotalSeconds };
        var mutator = new Mutator(seed);
        bool toStandardError = DebugLog.ToStandardError;
        DebugLog.ToStandardError = false;
        var exceptionLines = new List<string>();
        void Watch(string line)
        {
            // The engine's catch-alls (frame tasks, posted actions, workers) log "where: SomeException: message".
            if (line.Contains("Exception: ", StringComparison.Ordinal))
            {
                lock (exceptionLines)
                {
                    exceptionLines.Add(line);
                }
            }
        }
        try
        {
            for (int i = 0; i < inputs; i++)
            {
                var target = targets[i % targets.Count];
                var figures = report.Targets.TryGetValue(target.Name, out var f) ? f : report.Targets[target.Name] = new FuzzReport.TargetFigures();
                byte[] input = Make(target, mutator, out bool mutated);
                report.Mutated += mutated ? 1 : 0;
                lock (exceptionLines)
                {
                    exceptionLines.Clear();
                }
                string label = $"{target.Name} #{i} ({input.Length} bytes)";
                string? outcome = null;
                Exception? crash = null;
                var watch = Stopwatch.StartNew();
                // Each input runs as a freshly started game: a loop of its own on the input's thread, whose lines are watched.
                var loop = new EngineLoop();
                loop.Log.Written += Watch;
                var thread = new Thread(() =>
                {
                    try
                    {
                        loop.MakeCurrent();
                        outcome = target.Run(input);
                    }
                    catch (Exception ex)
                    {
                        crash = ex;
                    }
                }, 64 * 1024 * 1024) { IsBackground = true, Name = "fuzz " + target.Name };
                thread.Start();
                bool finished = thread.Join(bound);
                double ms = watch.Elapsed.TotalMilliseconds;
                figures.Inputs++;
                figures.TotalMs += ms;
                figures.MaxMs = Math.Max(figures.MaxMs, ms);
                report.Inputs++;
                string? problem = null;
                if (!finished)
                {
                    problem = $"hang: {label} still running after {bound.TotalSeconds} s";
                    report.Hangs.Add(problem);
                }
                else if (crash != null)
                {
                    problem = $"crash: {label}: {crash.GetType().Name}: {crash.Message}\n{crash.StackTrace}";
                    report.Crashes.Add(problem);
                }
                else if (exceptionLines.Count > 0)
                {
                    problem = $"crash: {label}: caught only by the engine: {exceptionLines[0]}";
                    report.Crashes.Add(problem);
                }
                else if (outcome == Refused)
                {
                    figures.Refused++;
                }
                else if (outcome != null)
                {
                    problem = $"broken: {label}: {outcome}";
                    report.Broken.Add(problem);
                }
                if (problem != null && saveDir != null)
                {
                    Directory.CreateDirectory(saveDir);
                    File.WriteAllBytes(Path.Combine(saveDir, $"{target.Name}-{seed}-{i}.bin"), input);
                }
                if (problem != null)
                {
                    progress?.Invoke(problem.Split('\n')[0]);
                }
                if ((i + 1) % 500 == 0)
                {
                    progress?.Invoke($"{i + 1} inputs");
                }
            }
        }
        finally
        {
            DebugLog.ToStandardError = toStandardError;
        }
        return report;
    }

    private static byte[] Make(FuzzTarget target, Mutator mutator, out bool mutated)
    {
        var seed = target.Seeds[mutator.Next(target.Seeds.Count)];
        // One input in eight is a seed as it is: the good files must keep loading.
        mutated = mutator.Next(8) != 0;
        if (!mutated)
        {
            return seed;
        }
        return target.Mutate != null && mutator.Next(2) == 0 ? target.Mutate(seed, mutator) : mutator.Mutate(seed, target.Seeds, target.IsText);
    }
}
