using Voxa.Engine.Platform;

namespace Voxa.Engine.Tests.Platform;

/// <summary>voxa.log stays small: it is rotated at 1 MB, keeping one previous file.</summary>
public sealed class LogFileTests : IDisposable
{
    // The lines this test reads are its own loop's.
    private readonly Voxa.Engine.Tests.Support.TestLoop testLoop = new();

    private readonly string dir = Directory.CreateTempSubdirectory("voxa-log-").FullName;
    private readonly bool toStandardError = DebugLog.ToStandardError;

    public LogFileTests()
    {
        DebugLog.ToStandardError = false;
    }

    public void Dispose()
    {
        DebugLog.CloseFile();
        DebugLog.ToStandardError = toStandardError;
        DebugLog.ClearRecent();
        Directory.Delete(dir, recursive: true);
    }

    private string Log => Path.Combine(dir, "voxa.log");

    private string[] Files() => Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Theory]
    [InlineData(200)] // many runs' worth of ordinary lines
    [InlineData(3_000_000)] // one line bigger than the whole file may be
    public void The_log_never_passes_a_megabyte_and_keeps_one_previous_file(int lineLength)
    {
        DebugLog.OpenFile(dir);
        string line = new('x', lineLength);
        // The file takes a long line's start only: enough lines for three and a half files of what it keeps.
        for (long kept = 0; kept < 3_500_000; kept += Math.Min(lineLength, DebugLog.MaxFileLineChars))
        {
            DebugLog.Log(line);
        }
        DebugLog.Log("the last line");
        DebugLog.CloseFile();

        Assert.Equal(new[] { "voxa.log", "voxa.log.1" }, Files());
        Assert.All(Files(), f => Assert.InRange(new FileInfo(Path.Combine(dir, f)).Length, 1, DebugLog.MaxFileBytes));
        Assert.EndsWith("the last line" + Environment.NewLine, File.ReadAllText(Log), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_left_too_big_by_an_earlier_run_is_rotated_when_opened()
    {
        string old = string.Concat(Enumerable.Repeat("an old line\n", 100_000));
        File.WriteAllText(Log, old);

        DebugLog.OpenFile(dir);
        DebugLog.Log("a new run");
        DebugLog.CloseFile();

        Assert.Equal(old, File.ReadAllText(Log + ".1"));
        Assert.Equal("a new run" + Environment.NewLine, File.ReadAllText(Log));
    }
}
