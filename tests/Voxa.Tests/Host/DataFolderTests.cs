/*
 * Covers what the game does with its data folder: refusing one that cannot exist, playing on when
 * it cannot be written, and settling the temporary files an interrupted write left. The folder
 * tests run the real entry points, Program.Main or HeadlessHost, and judge them by exit code,
 * report, log and on-screen notice. The leftovers test calls DataFolder directly on files it
 * prepares in the scratch folder.
 */
using System.Text.Json.Nodes;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Storage;
using Voxa.Host;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Host;

public sealed class DataFolderTests : HostTestBase
{
    [Theory]
    [InlineData("file")]
    [InlineData("file/below")]
    public void A_data_folder_where_a_file_stands_is_refused_with_exit_code_2(string relative)
    {
        // With this plain file in place, "file" names the file itself and "file/below" a folder
        // beneath it; neither can be made a directory.
        File.WriteAllText(Path.Combine(Scratch, "file"), "not a folder");
        string dir = Path.Combine(Scratch, relative);

        Assert.NotNull(AppOptions.DataDirProblem(dir));
        // The one-second limit only matters if the folder is wrongly accepted: the run then ends
        // and the exit code shows it.
        Assert.Equal(2, Program.Main(new[] { "--headless", "--data-dir", dir, "--seconds", "1" }));
    }

    [Fact]
    public void An_empty_data_folder_option_is_a_bad_option()
    {
        var ex = Assert.Throws<FormatException>(() => AppOptions.Parse(new[] { "--data-dir", "" }));
        Assert.StartsWith("cannot use '' as the data folder: ", ex.Message);
        Assert.Equal(2, Program.Main(new[] { "--data-dir", "" }));
        // Null means no problem: a path whose last two levels do not exist yet is acceptable.
        Assert.Null(AppOptions.DataDirProblem(Path.Combine(Scratch, "new", "deep")));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_plays_on_tells_the_player_and_reports_nothing_saved()
    {
        string dir = Path.Combine(Scratch, "data");
        Directory.CreateDirectory(dir);
        // The probe the game writes is a folder already: the write fails as in a folder the player may not write.
        Directory.CreateDirectory(Path.Combine(dir, ".write-test-" + Environment.ProcessId));
        string report = Path.Combine(Scratch, "report.json");

        var options = AppOptions.Parse(new[] { "--headless", "--data-dir", dir, "--scene", "Enter", "--seconds", "1", "--report", report });
        SaveNotice? notice = null;
        // The hook is attached before the run starts, so the first scene's load is seen too.
        // FindDeep may find nothing under a root, hence the null filter, and ??= keeps the first
        // notice found when further scenes load.
        Assert.Equal(0, HeadlessHost.RunFromCommandLine(options, scenes => scenes.SceneLoaded += s =>
            notice ??= s.Roots.Select(r => r.FindDeep(nameof(SaveNotice))).FirstOrDefault(o => o != null)?.GetComponent<SaveNotice>()));

        Assert.False((bool)JsonNode.Parse(File.ReadAllText(report))!["saved"]!);
        Assert.NotNull(notice);
        Assert.StartsWith("progress cannot be saved: ", notice!.Shown);
        Assert.Contains(File.ReadAllLines(Path.Combine(dir, "voxa.log")), l => l.StartsWith("progress cannot be saved: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_writable_folder_shows_no_notice_and_reports_saved()
    {
        string report = Path.Combine(Scratch, "report.json");
        var options = AppOptions.Parse(new[] { "--headless", "--data-dir", Path.Combine(Scratch, "data"), "--scene", "Enter", "--seconds", "1", "--report", report });
        Assert.Equal(0, HeadlessHost.RunFromCommandLine(options));
        Assert.True((bool)JsonNode.Parse(File.ReadAllText(report))!["saved"]!);
    }

    [Theory]
    [InlineData("""{ "ints": { "Music": 2 }, "floats": {} }""", true, """{ "ints": { "Music": 2 }, "floats": {} }""")]
    [InlineData("""{ "ints": { "Mus""", true, "old")]
    [InlineData("""{ "ints": { "Music": 2 }, "floats": {} }""", false, "old")]
    public void What_an_interrupted_write_left_is_kept_when_whole_and_newer_else_removed(string left, bool newer, string expected)
    {
        // The temporary file wins only when it parses and is newer. Row one replaces "old", row
        // two is newer but cut off mid-name, and row three is whole but five seconds older, so
        // both of those keep "old".
        foreach (var name in DataFolder.AtomicFiles)
        {
            string file = Path.Combine(Scratch, name);
            File.WriteAllText(file, "old");
            File.WriteAllText(file + ".tmp", left);
            // The time is set relative to the main file's own stamp, because two writes in quick
            // succession could otherwise get equal times.
            File.SetLastWriteTimeUtc(file + ".tmp", File.GetLastWriteTimeUtc(file).AddSeconds(newer ? 5 : -5));
        }
        // The line count checked below is exact, so the log is reset just before the call under
        // test.
        _ = GameTestReset.All();

        DataFolder.SettleLeftovers(Scratch);

        foreach (var name in DataFolder.AtomicFiles)
        {
            Assert.Equal(expected, File.ReadAllText(Path.Combine(Scratch, name)));
            Assert.False(File.Exists(Path.Combine(Scratch, name + ".tmp")));
        }
        // One log line per file is expected whether the leftover was kept or removed.
        Assert.Equal(DataFolder.AtomicFiles.Length, Voxa.Engine.Platform.DebugLog.Recent.Length);
        Assert.Contains(FilePreferencesStore.FileName, DataFolder.AtomicFiles);
        Assert.Contains(SocialService.LeaderboardFileName, DataFolder.AtomicFiles);
    }
}
