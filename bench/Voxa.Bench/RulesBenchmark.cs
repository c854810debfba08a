using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Voxa.Rules;

namespace Voxa.Bench;

/// <summary>
/// The run's rules at a song's pace: 4,000 notes a quarter second apart, one pass check per frame at 60 frames a
/// second and a Perfect press on every beat. Reported per press (one operation = one note and its frames); the rules
/// are made fresh for each run outside the measurement, so the allocation column is the per-press figure and
/// should read 0. The replay benchmark is the whole verification of such a run (the rules' own arrays included).
/// Run: dotnet run -c Release --project bench/Voxa.Bench -- --filter '*RulesBenchmark*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 30, invocationCount: 1)]
public class RulesBenchmark
{
    public const int Notes = 4000;
    private const int Rate = 44100;
    private const int Frame = Rate / 60;

    private static readonly RunSettings Settings = new(Rate, RunSettings.WindowOf(150f, Rate), 2 * Rate);

    private Note[] notes = null!;
    private RunRules rules = null!;
    private Replay replay = null!;

    [GlobalSetup]
    public void Setup()
    {
        notes = new Note[Notes];
        for (int i = 0; i < Notes; i++)
        {
            notes[i] = new Note(2 * Rate + i * Rate / 4, i % 3 == 0 ? 1 : 0);
        }
        var played = new RunRules(Settings, notes);
        Play(played);
        replay = played.ToReplay(0);
    }

    [IterationSetup(Target = nameof(PressAndPassPerFrame))]
    public void FreshRules() => rules = new RunRules(Settings, notes);

    [Benchmark(OperationsPerInvoke = Notes)]
    public int PressAndPassPerFrame() => Play(rules);

    [Benchmark]
    public int VerifyReplay() => ReplayCheck.Verify(replay, notes, Settings).Tally.Score;

    private int Play(RunRules run)
    {
        int next = 0;
        int end = notes[^1].Start + Rate;
        for (int now = 0; now < end; now += Frame)
        {
            run.Pass(now);
            if (next < notes.Length && notes[next].Start <= now)
            {
                run.Press(now);
                next++;
            }
        }
        return run.Score;
    }
}
