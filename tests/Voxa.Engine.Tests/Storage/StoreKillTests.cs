using System.Diagnostics;
using Voxa.Fuzz;

namespace Voxa.Engine.Tests.EngineCore.Storage;

/// <summary>A writer of each store killed at random moments leaves a store that reads, with the last value or the
/// one after and every other entry ("kill" in the bench runs a thousand trials).</summary>
public sealed class StoreKillTests : IDisposable
{
    // The lines this test reads are its own loop's.
    private readonly Voxa.Engine.Tests.Support.TestLoop testLoop = new();

    private readonly string dir = Directory.CreateTempSubdirectory("voxa-kill-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("leaderboards")]
    [InlineData("achievements")]
    public void A_killed_writer_leaves_a_whole_store(string kind)
    {
        var random = new Random(20240611);
        for (int round = 0; round < 10; round++)
        {
            var (problem, _) = StoreWriters.Trial(Child, Path.Combine(dir, kind + round), kind, killAfterLines: random.Next(1, 40), random);
            Assert.True(problem == null, $"round {round}: {problem}");
        }
    }

    private static ProcessStartInfo Child()
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host);
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        return psi;
    }
}
