using Voxa.Fuzz;

namespace Voxa.Engine.Tests.Fuzz;

/// <summary>
/// Mutated inputs of every kind the engine reads, pushed through its own readers: none may throw what its reader
/// does not promise, none may run on past the bound, and no good value a player's file still holds may be lost.
/// A few hundred inputs here; "dotnet run -c Release --project bench/Voxa.Bench -- fuzz" runs thousands.
/// </summary>
public sealed class EngineFuzzTests
{
    [Fact]
    public void Mutated_inputs_are_read_or_refused_as_promised_and_lose_nothing()
    {
        var report = FuzzRunner.Run(EngineTargets.All(), inputs: 350, seed: 20240611, bound: TimeSpan.FromSeconds(30));
        Assert.True(report.Clean, report.Problems);
        Assert.All(report.Targets.Values, t => Assert.True(t.Inputs > 0));
    }

    [Fact]
    public void The_store_seeds_state_every_entry_plainly()
    {
        var targets = EngineTargets.All().ToDictionary(t => t.Name);
        Assert.Equal(EngineTargets.PrefsEntries.Length, EngineTargets.Plain(targets["prefs"].Seeds[0], EngineTargets.PrefsEntries).Count);
        Assert.Equal(EngineTargets.LeaderboardEntries.Length, EngineTargets.Plain(targets["leaderboards"].Seeds[0], EngineTargets.LeaderboardEntries).Count);
        Assert.Equal(EngineTargets.AchievementEntries.Length, EngineTargets.Plain(targets["achievements"].Seeds[0], EngineTargets.AchievementEntries).Count);
    }
}
