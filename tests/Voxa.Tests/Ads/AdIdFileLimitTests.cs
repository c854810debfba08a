/*
 * Feeds altered copies of the stage's id file through DataInit and checks the callbacks and the
 * log. Each test builds its own AdStage, because the file must be on disk before initialisation
 * reads it. Refused content has to end in the unreadable callback and one line, a long file is
 * logged shortened, and a malformed row is reported once.
 */
using Ad.Tool;

namespace Voxa.Tests.Ads;

/// <summary>The ad id file as an attacker would write it: too big, ambiguous, or with a bad row among many units.</summary>
[Collection("Ads")]
public sealed class AdIdFileLimitTests
{
    /// <summary>
    /// The quotes are part of the match, so this depends on the device literal in AdStage.IdFile;
    /// if that changes, the file comes back unaltered.
    /// </summary>
    private static string WithDevice(string device) => AdStage.IdFile.Replace("\"device-42\"", "\"" + device + "\"", StringComparison.Ordinal);

    public static TheoryData<string, string> Refused => new()
    {
        { WithDevice(new string('x', 1024 * 1024)), "bytes" },
        { AdStage.IdFile.Replace("\"Reward\":", "\"Banner\": [], \"Reward\":", StringComparison.Ordinal), "twice" },
        { AdStage.IdFile.Replace("[\"r1\", \"reward-r1\"]", "{\"a\": 1, \"a\": 2}", StringComparison.Ordinal), "twice" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_too_big_or_naming_a_member_twice_is_refused_with_one_line(string idFile, string mention)
    {
        using var stage = new AdStage(idFile);
        int done = 0, unreadable = 0;
        stage.Manager.DataInit(AdIDFileName.AndroidAdID, 0, false, () => done++, () => unreadable++);
        stage.Settle();

        Assert.Equal((0, 1), (done, unreadable));
        Assert.Null(stage.Manager.iad);
        Assert.Single(stage.Lines, l => l.Contains("AndroidAdID.json", StringComparison.Ordinal) && l.Contains(mention, StringComparison.Ordinal));
        Assert.DoesNotContain(stage.Lines, l => l.StartsWith("json内容：", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_s_line_in_the_log_shows_its_start_and_its_size()
    {
        string idFile = WithDevice(new string('d', 100_000));
        using var stage = new AdStage(idFile);
        stage.Init();

        string line = Assert.Single(stage.Lines, l => l.StartsWith("json内容：", StringComparison.Ordinal));
        Assert.StartsWith("json内容：" + idFile[..2048], line, StringComparison.Ordinal);
        Assert.EndsWith($"… ({System.Text.Encoding.UTF8.GetByteCount(idFile)} bytes)", line, StringComparison.Ordinal);
        // Prefix 7, excerpt 2048 and size suffix 16 characters make 2071, which leaves a little
        // slack.
        Assert.True(line.Length < 2200, $"{line.Length} characters");
    }

    [Fact]
    public void A_bad_row_is_told_once_however_many_units_read_the_table()
    {
        // Rows 0 to 49 are well formed, so the one-element row has index 50.
        string banner = "\"Banner\": [" + string.Join(", ", Enumerable.Range(0, 50).Select(i => $"[\"b{i}\", \"id-{i}\"]")) + ", [\"broken\"]],";
        using var stage = new AdStage(System.Text.RegularExpressions.Regex.Replace(AdStage.IdFile, "\"Banner\": \\[.*\\],", banner));
        stage.Init();

        // The 51st unit belongs to the broken row, whose key is still registered.
        Assert.Equal(51, stage.Google.dict_Banner.Count);
        Assert.Single(stage.Lines, l => l.Contains("row 50 of Banner", StringComparison.Ordinal));
    }
}
