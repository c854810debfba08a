using Voxa.Engine.Platform;
using Voxa.Rules;

namespace Voxa.Tests.Gameplay;

public sealed class ReplayTests
{
    private const int R = GameStage.Rate;

    /// <summary>
    /// A song like the shipped ones: both kinds of note, a burst of eight beats inside a frame (the bot takes one
    /// a frame, so the last ones come late), and room for a death of each kind.
    /// </summary>
    private static (int, int?)[] Song()
    {
        var notes = new List<(int, int?)> { (2 * R, 1), (5 * R / 2, 0), (3 * R, null) };
        for (int i = 0; i < 8; i++)
        {
            notes.Add((4 * R + i * 100, i % 2));
        }
        notes.AddRange(new (int, int?)[] { (6 * R, 0), (7 * R, 1), (8 * R, 1), (17 * R / 2, 0), (9 * R, 0) });
        return notes.ToArray();
    }

    [Fact]
    public void An_autoplay_run_with_deaths_and_revives_replays_to_the_score_and_counts_it_showed()
    {
        using var stage = new GameStage(Song(), seconds: 10f, autoplay: true);
        int shownScore = -1;
        CallBack<int> onScore = s => shownScore = s;
        EventCenter.AddListener(EventDefine.UpdateScore, onScore);
        var gm = stage.Game;
        var bot = stage.Player.GetComponent<AutoplayBot>()!;

        // A tap of the player's own, far too early for the note at 6 s: a death; then the revive.
        Assert.True(stage.Host.RunUntil(() => stage.Now >= 21 * R / 4, 8));
        stage.TapFrame();
        Assert.True(gm.isGameOver);
        gm.GameReveiw();
        Assert.True(stage.Host.RunUntil(() => !gm.isGameOver, 4));
        // The bot looks away while the note at 7 s goes by: a death by a passed note; then the revive.
        Assert.True(stage.Host.RunUntil(() => stage.Now >= 13 * R / 2, 4));
        bot.Enabled = false;
        Assert.True(stage.Host.RunUntil(() => gm.isGameOver, 2));
        bot.Enabled = true;
        gm.GameReveiw();
        Assert.True(stage.Host.RunUntil(() => gm.Rules.Result == RunResult.Win, 8));

        var tally = gm.Rules.Tally;
        Assert.Equal((RunResult.Win, 2, 2), (tally.Result, tally.Deaths, tally.Revives));
        Assert.Equal(15, tally.Perfect + tally.Great);
        Assert.True(tally.Great > 0, "the burst's last beats should come late enough for a Great");
        Assert.Equal(shownScore, tally.Score);
        Assert.Equal(gm.score, tally.Score);

        var replay = gm.Replay;
        Assert.Equal(16, replay.Presses.Length);
        Assert.Equal(new[] { RunMarkKind.Revive, RunMarkKind.Revive, RunMarkKind.Win }, replay.Marks.Select(m => m.Kind));
        var again = ReplayRunner.Run(replay, gm.Rules.Notes, gm.Rules.Settings);

        Assert.Equal(tally, again.Tally);
        Assert.Equal(replay.BeatMapHash, BeatMapHash.Of(again.Notes, GameStage.Rate));
        var report = GameSession.Current.RunReport!()!;
        Assert.Equal(
            (tally.Score, tally.Perfect, tally.Great, tally.Deaths, tally.MaxCombo, "win"),
            ((int)report["score"]!, (int)report["perfect"]!, (int)report["great"]!, (int)report["deaths"]!, (int)report["maxCombo"]!, (string?)report["result"]));
        EventCenter.RemoveListener(EventDefine.UpdateScore, onScore);
    }
}
