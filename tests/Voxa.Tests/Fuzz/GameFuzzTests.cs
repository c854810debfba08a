using Voxa.Fuzz;

namespace Voxa.Tests.Fuzz;

/// <summary>
/// Mutated song catalogues and ad id files through the game's own readers: a bad line or file is refused as the
/// reader promises, nothing else leaves it, and nothing runs on past the bound.
/// </summary>
[Collection("Ads")]
public sealed class GameFuzzTests
{
    [Fact]
    public void Mutated_catalogues_and_ad_id_files_are_read_or_refused_as_promised()
    {
        var report = FuzzRunner.Run(GameTargets.All(), inputs: 200, seed: 20240611, bound: TimeSpan.FromSeconds(30));
        Assert.True(report.Clean, report.Problems);
    }
}
