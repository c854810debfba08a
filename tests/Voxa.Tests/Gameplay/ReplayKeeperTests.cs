/*
 * Drives a ReplayKeeper against a fresh temporary data folder, then checks the disk and the loop's
 * log. Each test resets the game to get a loop, moves a three-note run on through RunRules calls
 * and hands a copy of it to Keep. The first test reads the file back with ReplayFile.Load and
 * compares it with the live rules; the second blocks the folder and waits with Flush. Both delete
 * the folder in a finally block, so a failed assertion still cleans up.
 */
using Voxa.Engine.Platform;
using Voxa.Rules;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Gameplay;

public sealed class ReplayKeeperTests
{
    private static RunRules Rules()
    {
        var notes = new Note[] { new(1000, 0), new(2000, 1), new(3000, 0) };
        return new RunRules(new RunSettings(1000, 100, 500), notes);
    }

    [Fact]
    public void Ends_handed_over_in_a_row_leave_one_whole_file_with_the_latest_end_and_the_run_goes_on_meanwhile()
    {
        var loop = GameTestReset.All();
        string data = Directory.CreateTempSubdirectory("voxa-keeper-").FullName;
        try
        {
            var rules = Rules();
            var keeper = new ReplayKeeper(data, 4, "4", 1000, loop);
            rules.Press(1000);
            rules.Lose();
            keeper.Keep(rules.Copy(), DateTimeOffset.UtcNow);
            // The run goes on while the writer may still hold the first end: a revive, more presses than the
            // press log had room for (it grows into a new array), and the win.
            rules.Revive();
            for (int i = 0; i < 40; i++)
            {
                rules.Press(2000);
            }
            rules.Finish();
            keeper.Keep(rules.Copy(), DateTimeOffset.UtcNow);

            // Reading the name waits for the pending write, so it has to come before the folder is
            // listed; the other way round the listing could catch an earlier state.
            string name = keeper.FileName!;
            var files = Directory.GetFiles(Path.Combine(data, ReplayFile.Folder));
            Assert.Equal(Path.Combine(data, ReplayFile.Folder, name), Assert.Single(files));
            var kept = ReplayFile.Load(files[0])!;
            // The live rules have not changed since the second Keep, so equal presses and marks
            // prove the file holds that end and not the first one.
            Assert.Equal(rules.Presses.ToArray(), kept.Replay.Presses);
            Assert.Equal(rules.Marks.ToArray(), kept.Replay.Marks);
            Assert.Equal((rules.Score, "win", "4"), (kept.Score, kept.Result, kept.Board));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_data_folder_that_refuses_the_file_gives_one_line_in_the_games_log_and_flushing_still_returns()
    {
        var loop = GameTestReset.All();
        string data = Directory.CreateTempSubdirectory("voxa-keeper-bad-").FullName;
        try
        {
            // replays/ is a file: the folder cannot be made.
            File.WriteAllText(Path.Combine(data, ReplayFile.Folder), "not a folder");
            var rules = Rules();
            rules.Lose();
            var keeper = new ReplayKeeper(data, 0, "0", 1000, loop);
            keeper.Keep(rules.Copy(), DateTimeOffset.UtcNow);
            // The write happens behind the caller, so the log is only worth reading once Flush has
            // returned.
            keeper.Flush();
            Assert.Single(loop.Log.Recent, l => l.StartsWith("Cannot keep the replay", StringComparison.Ordinal));
            Assert.Equal(new[] { Path.Combine(data, ReplayFile.Folder) }, Directory.GetFileSystemEntries(data));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
