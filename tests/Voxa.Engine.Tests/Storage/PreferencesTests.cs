/*
 * Checks FilePreferencesStore against real files in a temporary folder. Most tests write through
 * one store, or lay a damaged file down by hand, and then open a second store on the same folder,
 * so that only what reached the disk can satisfy them. Complaints are read from DebugLog.Recent,
 * which outlives a single store and is therefore cleared before it is examined. The kill test
 * starts this assembly as a child process through ChildProgram, reads the counter it prints, kills
 * it and opens what is left.
 */
using System.Diagnostics;
using System.Globalization;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;

namespace Voxa.Engine.Tests.EngineCore.Storage;

public sealed class PreferencesTests : IDisposable
{
    // The lines this test reads are its own loop's.
    private readonly Voxa.Engine.Tests.Support.TestLoop testLoop = new();

    /// <summary>
    /// Only a name at this point: the folder appears when a test or the store creates it, so the
    /// restart test also covers a store opened on a missing folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "voxa-prefs-" + Guid.NewGuid().ToString("N"));

    public PreferencesTests()
    {
        DebugLog.ClearRecent();
    }

    public void Dispose()
    {
        // A folder that was never made, or is still in use, raises an IOException, and cleanup
        // must not fail a test for that.
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Values_survive_a_restart_with_case_sensitive_keys_and_defaults()
    {
        var store = new FilePreferencesStore(dir);
        store.SetInt("Music", 3);
        store.SetInt("music", -7);
        store.SetFloat("Progcess0", 0.625f);
        // Has no exact binary form, so the equality after the restart holds only if the text in
        // the file reads back to the very same float.
        store.SetFloat("tiny", 1e-7f);
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        var again = new FilePreferencesStore(dir);
        Assert.Equal(3, again.GetInt("Music"));
        Assert.Equal(-7, again.GetInt("music"));
        Assert.Equal(0.625f, again.GetFloat("Progcess0"));
        Assert.Equal(1e-7f, again.GetFloat("tiny"));
        Assert.False(again.HasKey("gone"));
        // Differs from both stored keys in case alone, so a lookup that ignored case would give 3
        // or -7 instead of the default.
        Assert.Equal(99, again.GetInt("MUSIC", 99));
        Assert.Equal(0.5f, again.GetFloat("nothing", 0.5f));
        // A key holds one kind of value; asking for the other kind gives the default.
        Assert.Equal(42, again.GetInt("Progcess0", 42));
    }

    /// <summary>
    /// The whole file is useless in each row: broken syntax, valid JSON whose root is an array, and
    /// no content at all.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[]")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_with_one_log_line_and_the_store_starts_empty(string content)
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, FilePreferencesStore.FileName);
        File.WriteAllText(file, content);
        var store = new FilePreferencesStore(dir);
        Assert.False(store.HasKey("a"));
        Assert.Single(DebugLog.Recent, l => l.Contains("unreadable", StringComparison.Ordinal));
        var aside = Assert.Single(Directory.GetFiles(dir, FilePreferencesStore.FileName + ".broken-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        store.SetInt("a", 1);
        Assert.Equal(1, new FilePreferencesStore(dir).GetInt("a"));
    }

    /// <summary>
    /// The second value is what the log line must name first, or null where nothing is wrong. A
    /// string among the ints, a string among the floats and a number too large for an int each cost
    /// one entry; a section of the wrong type costs that section; a section that is missing is no
    /// damage.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"Music\": 2, \"a\": \"x\"}, \"floats\": {\"Progcess0\": 0.5}}", "\"a\"")]
    [InlineData("{\"ints\": {\"Music\": 2}, \"floats\": {\"Progcess0\": 0.5, \"Progcess1\": \"x\"}}", "\"Progcess1\"")]
    [InlineData("{\"ints\": {\"Music\": 2, \"big\": 1e40}, \"floats\": {\"Progcess0\": 0.5}}", "\"big\"")]
    [InlineData("{\"ints\": {\"Music\": 2}, \"floats\": [], \"extra\": {}}", "section \"floats\"")]
    [InlineData("{\"ints\": {\"Music\": 2}}", null)]
    public void Damaged_entries_cost_only_themselves_and_the_original_is_kept(string content, string? skipped)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, FilePreferencesStore.FileName), content);
        var store = new FilePreferencesStore(dir);

        Assert.Equal(2, store.GetInt("Music"));
        if (content.Contains("Progcess0", StringComparison.Ordinal))
        {
            Assert.Equal(0.5f, store.GetFloat("Progcess0"));
        }
        var asides = Directory.GetFiles(dir, FilePreferencesStore.FileName + ".broken-*");
        if (skipped == null)
        {
            Assert.Empty(asides);
            Assert.Empty(DebugLog.Recent);
            return;
        }
        Assert.Single(DebugLog.Recent, l => l.Contains("skipped unreadable " + skipped, StringComparison.Ordinal));
        Assert.Equal(content, File.ReadAllText(Assert.Single(asides)));
        // Kept aside once: the next start reads a repaired file, says nothing and copies nothing more.
        DebugLog.ClearRecent();
        Assert.Equal(2, new FilePreferencesStore(dir).GetInt("Music"));
        Assert.Empty(DebugLog.Recent);
        Assert.Single(Directory.GetFiles(dir, FilePreferencesStore.FileName + ".broken-*"));
        // The next write keeps what was read.
        store.SetInt("a", 1);
        Assert.Equal(2, new FilePreferencesStore(dir).GetInt("Music"));
    }

    [Fact]
    public void Written_behind_the_caller_every_change_is_on_disk_once_saved_and_a_failed_write_is_reported()
    {
        var store = new FilePreferencesStore(dir) { WriteBehind = true };
        // The last round is i = 200, and 200 % 7 is 4, so f4 ends at 100. f0 was last set at i =
        // 196 and is then deleted, which must win over the sets queued before it.
        for (int i = 0; i <= 200; i++)
        {
            store.SetInt("counter", i);
            store.SetFloat("f" + (i % 7), i * 0.5f);
        }
        store.DeleteKey("f0");
        // The file is opened again straight afterwards, so Save may return only when the queued
        // changes are in it.
        store.Save();
        var again = new FilePreferencesStore(dir);
        Assert.Equal(200, again.GetInt("counter"));
        Assert.Equal(200 * 0.5f, again.GetFloat("f4"));
        Assert.False(again.HasKey("f0"));
        Assert.Null(store.LastWriteError);

        // The file's name taken by a folder: the write fails on the writer, and asking says so.
        string blocked = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, FilePreferencesStore.FileName));
        var refused = new FilePreferencesStore(blocked) { WriteBehind = true };
        refused.SetInt("best", 7);
        // No Save comes before this read, so the property has to account for the write still
        // pending.
        Assert.NotNull(refused.LastWriteError);
        Assert.Equal(7, refused.GetInt("best"));
        Assert.False(File.Exists(refused.FilePath + ".tmp"));
    }

    [Fact]
    public void A_failed_write_is_logged_keeps_the_value_in_memory_and_leaves_no_half_file()
    {
        // The store's file name taken by a folder: every write fails at the final move.
        Directory.CreateDirectory(Path.Combine(dir, FilePreferencesStore.FileName));
        var store = new FilePreferencesStore(dir);
        store.SetInt("best", 7);
        Assert.Equal(7, store.GetInt("best", 0));
        Assert.Contains(DebugLog.Recent, l => l.StartsWith("Cannot write preferences", StringComparison.Ordinal));
        // The new content goes to a ".tmp" file first and is then moved over the real name; when
        // the move fails, that file has to be removed.
        Assert.False(File.Exists(store.FilePath + ".tmp"));
    }

    [Fact]
    public void A_killed_writer_leaves_a_readable_store_with_the_last_or_the_one_before_last_value()
    {
        // The fixed seed repeats the line counts and spin lengths, while the exact point of each
        // kill still varies with the machine's timing.
        var random = new Random(20240611);
        for (int round = 0; round < 20; round++)
        {
            string roundDir = Path.Combine(dir, "round" + round);
            int printed = RunWriterAndKill(roundDir, killAfterLines: random.Next(1, 40), random);

            DebugLog.ClearRecent();
            var store = new FilePreferencesStore(roundDir);
            Assert.DoesNotContain(DebugLog.Recent, l => l.Contains("unreadable", StringComparison.Ordinal));
            // The writer counts from 1, so -1 can match neither accepted value and a lost counter
            // fails the round.
            int value = store.GetInt("counter", -1);
            // "printed" values were written in full; the one after may have reached the disk before the kill.
            Assert.True(value == printed || value == printed + 1, $"round {round}: store holds {value}, writer had finished {printed}");
            // The last filler entry, 2999 * 0.5 = 1499.5, was there before the counter was first
            // written, so it shows that rewriting the file kept the older entries.
            Assert.Equal((ChildProgram.FillerCount - 1) * 0.5f, store.GetFloat("filler" + (ChildProgram.FillerCount - 1)));
        }
    }

    /// <summary>
    /// Returns the last number the child printed. With killAfterLines 5 and the numbers 6 and 7
    /// still in the pipe at the kill, the result is 7, and the store may hold 7 or 8.
    /// </summary>
    private static int RunWriterAndKill(string roundDir, int killAfterLines, Random random)
    {
        // The dotnet command line sets this variable to its own path; when it is unset or empty,
        // "dotnet" is looked up on the PATH.
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
        var psi = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        psi.ArgumentList.Add(ChildProgram.WriterCommand);
        psi.ArgumentList.Add(roundDir);
        using var child = Process.Start(psi)!;
        // Error output is read and dropped, because a child whose error pipe fills up would block
        // and stop writing.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        int last = 0;
        int lines = 0;
        string? line;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (lines < killAfterLines && (line = child.StandardOutput.ReadLine()) != null && DateTime.UtcNow < deadline)
        {
            last = int.Parse(line, CultureInfo.InvariantCulture);
            lines++;
        }
        // Without a first line, last would still be 0 and the caller would compare the store with
        // a value that was never written.
        Assert.True(lines > 0, "the writer never wrote");
        // Land the kill at a random point of the next write.
        Thread.SpinWait(random.Next(0, 200_000));
        child.Kill();
        // Lines already in the pipe were finished writes too.
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            // The kill can cut the output short, so text that is no number is passed over here
            // instead of throwing.
            if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                last = n;
            }
        }
        // The caller opens the store next, so the child must be gone and its file handles closed.
        child.WaitForExit();
        return last;
    }
}
