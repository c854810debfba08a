/*
 * Feeds damaged files to SocialStore, with long scores and double progress, and to
 * FilePreferencesStore where both must behave alike. Each test writes a file by hand and opens a
 * store on it, which is what triggers the reading, the log line and the ".broken-*" copy. It then
 * compares the surviving entries, DebugLog.Recent and the copy with what was laid down. Dump turns
 * the boards into one sorted line of text, so that a whole store can be compared at once.
 */
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Storage;

namespace Voxa.Engine.Tests.EngineCore.Storage;

/// <summary>A leaderboard or achievement file with a damaged entry keeps every entry that still reads.</summary>
public sealed class SocialStoreTests : IDisposable
{
    // The lines this test reads are its own loop's.
    private readonly Voxa.Engine.Tests.Support.TestLoop testLoop = new();

    /// <summary>
    /// Created at once, so tests can write into it directly and Dispose always has a folder to
    /// delete.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("voxa-social-").FullName;

    public SocialStoreTests()
    {
        DebugLog.ClearRecent();
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// This name hides System.IO.File inside the class, which is why the calls to that type are
    /// written out in full.
    /// </summary>
    private string File(string name) => Path.Combine(dir, name);

    /// <summary>
    /// For long values 1.5 is not whole and 1e30 is out of range, so both are skipped like a string
    /// or null. A board that is not an object is skipped as a whole and named without a player. A
    /// board written twice is merged, and an empty one is no damage.
    /// </summary>
    public static TheoryData<string, string, string?> Leaderboards => new()
    {
        // file, what the store holds afterwards (board/player=value, sorted), the entries the log line names
        {
            """{"VOXA": {"alice": 987654321, "root": 5, "eve": 1.5}, "OTHER": {"bob": 7}}""",
            "OTHER/bob=7 VOXA/alice=987654321 VOXA/root=5", "\"VOXA/eve\""
        },
        { """{"VOXA": {"alice": 3}, "OTHER": [1, 2], "MORE": {"x": "9", "y": null, "z": 1e30}}""", "VOXA/alice=3", "\"OTHER\", \"MORE/x\", \"MORE/y\", \"MORE/z\"" },
        // A name written twice keeps the higher value, as a second submission would.
        { """{"VOXA": {"alice": 9, "alice": 3}, "VOXA": {"bob": 1}}""", "VOXA/alice=9 VOXA/bob=1", null },
        { """{"VOXA": {}}""", "", null },
    };

    [Theory]
    [MemberData(nameof(Leaderboards))]
    public void A_damaged_entry_costs_only_itself_and_the_original_is_kept(string content, string kept, string? skipped)
    {
        string path = File("leaderboards.json");
        System.IO.File.WriteAllText(path, content);

        var store = new SocialStore<long>(path);

        Assert.Equal(kept, Dump(store, "VOXA", "OTHER", "MORE"));
        var asides = Directory.GetFiles(dir, "leaderboards.json.broken-*");
        if (skipped == null)
        {
            Assert.Empty(asides);
            Assert.Empty(DebugLog.Recent);
            return;
        }
        Assert.Single(DebugLog.Recent, l => l.Contains("skipped unreadable " + skipped, StringComparison.Ordinal));
        Assert.Equal(content, System.IO.File.ReadAllText(Assert.Single(asides)));
        // The next write keeps what was read.
        store.Submit("NEW", "carol", 1);
        // NEW is not among the dumped boards, so the same expected text serves before and after
        // the write.
        Assert.Equal(kept, Dump(new SocialStore<long>(path), "VOXA", "OTHER", "MORE"));
    }

    [Fact]
    public void Achievement_progress_keeps_its_fractions_and_refuses_what_json_cannot_hold()
    {
        string path = File("achievements.json");
        System.IO.File.WriteAllText(path, """{"first-win": {"ada": 40.5, "bob": "x", "cy": 1e400}}""");

        var store = new SocialStore<double>(path);

        Assert.True(store.TryGet("first-win", "ada", out double p));
        Assert.Equal(40.5, p);
        Assert.False(store.TryGet("first-win", "bob", out _));
        Assert.Single(DebugLog.Recent, l => l.Contains("skipped unreadable \"first-win/bob\", \"first-win/cy\"", StringComparison.Ordinal));
        // JSON has no way to write NaN, so the store must refuse it before it reaches the file.
        Assert.False(store.Submit("first-win", "dee", double.NaN));
        Assert.True(store.Submit("first-win", "ada", 50));
        // Read through a fresh store, so 50 must have replaced 40.5 on disk and not only in
        // memory.
        Assert.True(new SocialStore<double>(path).TryGet("first-win", "ada", out p));
        Assert.Equal(50, p);
    }

    [Theory]
    [InlineData("leaderboards.json", "{\"VOXA\": {\"alice\": 3, \"b", "b\": 1}}")]
    [InlineData(FilePreferencesStore.FileName, "{\"ints\": {\"alice\": 3, \"b", "b\": 1}}")]
    public void A_bad_byte_in_a_name_costs_only_its_entry(string name, string before, string after)
    {
        string path = File(name);
        // 0xC3 opens a two-byte UTF-8 sequence, but the "b" after it cannot continue one, so the
        // name is invalid while the JSON around it stays whole.
        var bytes = System.Text.Encoding.UTF8.GetBytes(before).Concat(new byte[] { 0xC3 }).Concat(System.Text.Encoding.UTF8.GetBytes(after)).ToArray();
        System.IO.File.WriteAllBytes(path, bytes);

        bool kept = name == FilePreferencesStore.FileName
            ? new FilePreferencesStore(dir).GetInt("alice") == 3
            : new SocialStore<long>(path).TryGet("VOXA", "alice", out long v) && v == 3;

        Assert.True(kept);
        Assert.Single(DebugLog.Recent, l => l.Contains("not UTF-8", StringComparison.Ordinal));
        // Compared as bytes, since decoding to text would replace the bad byte and hide a changed
        // copy.
        Assert.Contains(Directory.GetFiles(dir, name + ".broken-*"), f => System.IO.File.ReadAllBytes(f).SequenceEqual(bytes));
    }

    [Theory]
    [InlineData("leaderboards.json")]
    [InlineData(FilePreferencesStore.FileName)]
    public void A_copy_kept_aside_never_replaces_an_earlier_one(string name)
    {
        string path = File(name);
        // The third text is valid JSON with a bad entry for either store, so copies made for a
        // single entry are covered along with those for a whole file.
        string[] damaged = { "{ not json", "[1, 2]", "{\"ints\": {\"a\": \"x\"}, \"VOXA\": {\"a\": \"x\"}}", "" };
        foreach (string content in damaged)
        {
            System.IO.File.WriteAllText(path, content);
            if (name == FilePreferencesStore.FileName)
            {
                _ = new FilePreferencesStore(dir);
            }
            else
            {
                _ = new SocialStore<long>(path);
            }
        }
        // Four damaged files within a second or two: four copies, each as it was.
        var kept = Directory.GetFiles(dir, name + ".broken-*").Select(f => System.IO.File.ReadAllText(f)).Order(StringComparer.Ordinal);
        // Both sides are sorted because the order of the copies' names need not follow the order
        // of writing; an overwritten copy would leave fewer than four texts.
        Assert.Equal(damaged.Order(StringComparer.Ordinal), kept);
    }

    /// <summary>
    /// A board the store does not hold must add nothing, as rows without MORE rely on that. Sorting
    /// makes the text independent of rank, and a store with no entries gives an empty string.
    /// </summary>
    private static string Dump(SocialStore<long> store, params string[] boards)
    {
        var all = new List<string>();
        foreach (var board in boards)
        {
            foreach (var (player, value) in store.Ranked(board))
            {
                all.Add($"{board}/{player}={value}");
            }
        }
        all.Sort(StringComparer.Ordinal);
        return string.Join(" ", all);
    }
}
