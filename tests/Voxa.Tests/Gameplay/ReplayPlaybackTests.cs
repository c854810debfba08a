/*
 * Plays a whole run on a headless stage, keeps its replay file and plays that file back on a
 * second stage, expecting the same tally and presses. The bot takes the notes while the test
 * forces two deaths, one by a stray tap and one by switching the bot off, each followed by a
 * revive. The second stage gets the loaded file through the ReplayPlayback service before its
 * scene loads. A separate test feeds malformed files to ReplayFile.Load and expects null with one
 * log line each.
 */
using Voxa.Engine.Platform;
using Voxa.Rules;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Gameplay;

public sealed class ReplayPlaybackTests
{
    /// <summary>
    /// One second of the song in samples, so 5 * R / 2 is the beat at 2.5 s; multiplying before
    /// dividing keeps the integer arithmetic from losing the half.
    /// </summary>
    private const int R = GameStage.Rate;

    /// <summary>
    /// Pairs of beat sample and payload, where null is an event without a payload. The gaps around
    /// 4 s and 6 s leave room to force a death before the one and at the other.
    /// </summary>
    private static readonly (int, int?)[] Song =
    {
        (2 * R, 1), (5 * R / 2, 0), (3 * R, null), (4 * R, 0), (9 * R / 2, 1), (5 * R, 0), (6 * R, 0), (7 * R, 1), (8 * R, 0),
    };

    [Fact]
    public void A_run_with_deaths_and_revives_is_kept_in_the_data_folder_and_plays_back_to_the_same_counts()
    {
        string data = Directory.CreateTempSubdirectory("voxa-replay-").FullName;
        try
        {
            Replay recorded;
            RunTally tally;
            string? kept0;
            using (var stage = new GameStage(Song, seconds: 10f, options: new GameOptions { Autoplay = true, Headless = true, DataDir = data }))
            {
                var gm = stage.Game;
                var bot = stage.Player.GetComponent<AutoplayBot>()!;
                // A tap of the player's own far off the note at 4 s: a death; the revive.
                Assert.True(stage.Host.RunUntil(() => stage.Now >= 7 * R / 2, 8));
                stage.TapFrame();
                Assert.True(gm.isGameOver);
                gm.GameReveiw();
                Assert.True(stage.Host.RunUntil(() => !gm.isGameOver, 4));
                // The bot looks away while the note at 6 s goes by: a death by a passed note; the revive.
                Assert.True(stage.Host.RunUntil(() => stage.Now >= 11 * R / 2, 4));
                // At 5.5 s the note at 5 s has been played and the one at 6 s has not come due, so
                // exactly that note is left to pass.
                bot.Enabled = false;
                Assert.True(stage.Host.RunUntil(() => gm.isGameOver, 2));
                // The bot has to be back before the countdown ends, or the notes at 7 s and 8 s
                // would pass as well and the run would not reach its win unharmed.
                bot.Enabled = true;
                gm.GameReveiw();
                Assert.True(stage.Host.RunUntil(() => gm.Rules.Result == RunResult.Win, 10));
                // Replay, tally and file name are taken while the stage is still alive; the using
                // block disposes of it before they are compared.
                recorded = gm.Replay;
                tally = gm.Rules.Tally;
                // The file is written behind the frame loop; its name waits for the write.
                kept0 = gm.ReplayFileName;
            }
            Assert.Equal((2, 2), (tally.Deaths, tally.Revives));

            // One file for the run, rewritten at each of its three ends.
            var file = Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayFile.Folder)));
            Assert.Equal(kept0, Path.GetFileName(file));
            var kept = ReplayFile.Load(file)!;
            Assert.Equal((tally.Score, "win", "0"), (kept.Score, kept.Result, kept.Board));
            Assert.Equal(recorded.Presses, kept.Replay.Presses);
            Assert.Equal(recorded.Marks, kept.Replay.Marks);

            // No autoplay here: the presses can only come from the recorded file. The service is
            // filled in beforeLoad so that the recording is there when the game scene is built.
            using var playback = new GameStage(Song, seconds: 10f, options: new GameOptions { Headless = true, ReplayFile = file },
                beforeLoad: loop => loop.Service<ReplayPlayback>().Recorded = kept);
            Assert.True(playback.Host.RunUntil(() => GameSession.Current.QuitRequested, 30));

            // The tally covers score, deaths and revives together, so a press judged differently
            // in playback shows up here even if the run still ends in a win.
            Assert.Equal(tally, playback.Game.Rules.Tally);
            Assert.Equal(recorded.Presses, playback.Game.Replay.Presses);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Replay_files_that_do_not_read_give_one_line_and_no_run()
    {
        GameTestReset.All();
        string dir = Directory.CreateTempSubdirectory("voxa-replay-bad-").FullName;
        try
        {
            // A valid opening shared by the later cases, which gets them past the format and
            // version checks so that the field under test is what fails.
            const string head = "{\"format\":\"voxa-replay\",\"version\":1,";
            // Each reason is a fragment the log line must contain. Presses are counted from zero:
            // in [1,"2"] the text value is press 1, and 99999999999 is refused at the same index
            // because it does not fit a 32-bit integer.
            var cases = new (string Text, string Reason)[]
            {
                ("not json at all", "not JSON"),
                ("[1, 2]", "no JSON object"),
                ("{\"format\":\"voxa-beatmap\",\"version\":1}", "format"),
                ("{\"format\":\"voxa-replay\",\"version\":2}", "version"),
                (head + "\"song\":0,\"beatMapHash\":\"x\",\"presses\":[1,\"2\"],\"endSample\":0}", "press 1"),
                (head + "\"song\":0,\"beatMapHash\":\"x\",\"presses\":[1,99999999999],\"endSample\":0}", "press 1"),
                (head + "\"song\":-3,\"beatMapHash\":\"x\",\"presses\":[],\"endSample\":0}", "song is negative"),
                (head + "\"song\":0,\"beatMapHash\":\"x\",\"presses\":[],\"marks\":[{\"kind\":\"jump\",\"afterPresses\":0,\"sample\":0}],\"endSample\":0}", "kind"),
                (head + "\"song\":0,\"presses\":[],\"endSample\":0}", "beatMapHash"),
            };
            for (int i = 0; i < cases.Length; i++)
            {
                string path = Path.Combine(dir, i + ".json");
                File.WriteAllText(path, cases[i].Text);
                // The recent lines are shared between cases; without clearing them the single-line
                // check would also count the line of the case before.
                DebugLog.ClearRecent();

                Assert.Null(ReplayFile.Load(path));

                var line = Assert.Single(DebugLog.Recent);
                Assert.Contains(path, line, StringComparison.Ordinal);
                Assert.Contains(cases[i].Reason, line, StringComparison.Ordinal);
            }
            DebugLog.ClearRecent();
            Assert.Null(ReplayFile.Load(Path.Combine(dir, "missing.json")));
            Assert.Contains("not found", Assert.Single(DebugLog.Recent), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
