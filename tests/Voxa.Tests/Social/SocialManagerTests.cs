/*
 * Drives SocialManager and SocialService through a headless loop: sign-in, score and progress
 * reports, the files that keep them, and the overlay that shows them. The constructor gives each
 * test a reset game, a temporary data folder, the player "ada" and an empty scene; Dispose deletes
 * the folder. Sign-in and report answers arrive on later frames, so tests step or run the host
 * before they check them, while a score accepted by the board can be read at once.
 * SocialService.Current and DebugLog.Recent are shared static state, which is why the reset comes
 * first.
 */
using Voxa.Engine;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Ui;
using Voxa.Host;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Social;

public sealed class SocialManagerTests : IDisposable
{
    private readonly EngineLoop loop;
    private readonly HeadlessHost host;
    private readonly string dataDir;

    /// <summary>
    /// The reset has to come before Configure, because it would otherwise clear the service set up
    /// here. The folder and player are fixed at this point, so a later Login works on them and not
    /// on the session's options.
    /// </summary>
    public SocialManagerTests()
    {
        loop = GameTestReset.All();
        dataDir = Directory.CreateTempSubdirectory("voxa-social-").FullName;
        SocialService.Current.Configure(dataDir, new[] { "player=ada" });
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");
        host = new HeadlessHost(loop);
    }

    public void Dispose()
    {
        Directory.Delete(dataDir, recursive: true);
    }

    private static SocialManager Bridge => SocialManager.Instance;

    /// <summary>
    /// Null means that the player has no entry, which a test can tell apart from a score of 0.
    /// </summary>
    private static long? Kept(string player = "ada") =>
        SocialService.Current.Leaderboards.TryGet(SocialManager.LeaderboardId, player, out long v) ? v : null;

    /// <summary>
    /// Login only starts the request, so frames run until the player is authenticated, and the
    /// helper fails the test if that does not happen within the limit. Tests that need a signed-in
    /// player call this before reporting or opening a view.
    /// </summary>
    private void SignIn()
    {
        Bridge.Login();
        Assert.True(host.RunUntil(() => SocialService.Current.LocalPlayer.Authenticated, 2));
        host.Step();
    }

    [Theory]
    [InlineData(false, "登陆成功", true)]
    [InlineData(true, "登陆失败", false)]
    public void Sign_in_answers_a_moment_later_and_only_logs(bool fail, string line, bool signedIn)
    {
        SocialService.Current.FailLogin = fail;
        Bridge.Login();
        host.Step();
        // One frame is shorter than the default delay of 0.25 seconds, so there is neither an
        // answer nor a log line yet. The full second below is well past it.
        Assert.False(SocialService.Current.LocalPlayer.Authenticated);
        Assert.DoesNotContain(line, DebugLog.Recent);

        host.RunSeconds(1);

        Assert.Equal(signedIn, SocialService.Current.LocalPlayer.Authenticated);
        // The whole log is compared, so any extra line from signing in fails the test.
        Assert.Equal(new[] { line }, DebugLog.Recent);
    }

    [Fact]
    public void Signed_out_nothing_is_shown_submitted_or_called_back()
    {
        SocialService.Current.FailLogin = true;
        Bridge.Login();
        host.RunSeconds(1);
        bool called = false;

        Bridge.ShowLeaderboard();
        Bridge.ShowAchievementUI();
        Bridge.ReportScore(SocialManager.LeaderboardId, 500);
        // Signed out, the callback is not called at all. That differs from a refused report while
        // signed in, which answers false.
        Bridge.ReportProgress("any", 50, _ => called = true);
        host.RunSeconds(1);

        Assert.False(SocialService.Current.IsViewOpen);
        Assert.Null(Kept());
        Assert.False(called);
        // The missing file shows that the dropped score did not reach the disk either.
        Assert.False(File.Exists(Path.Combine(dataDir, SocialService.LeaderboardFileName)));
    }

    [Fact]
    public void A_score_dropped_while_signed_out_reaches_the_board_only_with_the_next_report()
    {
        Bridge.ReportScore(SocialManager.LeaderboardId, 300); // before sign-in: dropped, not queued
        SignIn();
        // The second gives a queued score time to arrive, so the null below shows that there was
        // no queue.
        host.RunSeconds(1);
        Assert.Null(Kept());

        Bridge.ReportScore(SocialManager.LeaderboardId, 700); // the total that includes the earlier best
        Assert.Equal(700, Kept());
    }

    [Fact]
    public void The_board_keeps_the_best_and_equal_scores_are_submitted_again()
    {
        SignIn();
        var answers = new List<bool>();

        // The lower second score is accepted and answered true, yet the board still holds 500. An
        // answer of true therefore means "taken", not "new best".
        SocialService.Current.ReportScore(500, SocialManager.LeaderboardId, answers.Add);
        SocialService.Current.ReportScore(400, SocialManager.LeaderboardId, answers.Add);
        Assert.Equal(500, Kept());

        // The counter is compared around one bridge call, which shows that a score equal to the
        // best is still sent on and not filtered out.
        int before = SocialService.Current.ScoreReports;
        Bridge.ReportScore(SocialManager.LeaderboardId, 500);
        Assert.Equal(before + 1, SocialService.Current.ScoreReports);

        // The answers are delivered by a frame, not inside ReportScore. The bridge's own report
        // adds none to this list, so two are expected.
        host.Step();
        Assert.Equal(new[] { true, true }, answers);
    }

    [Fact]
    public void Refused_submissions_answer_false()
    {
        SignIn();
        // Set after signing in, so the reports are refused by this switch and not for want of a
        // player.
        SocialService.Current.FailReports = true;
        var answers = new List<bool>();
        SocialService.Current.ReportScore(10, SocialManager.LeaderboardId, answers.Add);
        Bridge.ReportProgress("first-win", 100, answers.Add);
        host.Step();

        Assert.Equal(new[] { false, false }, answers);
        Assert.Null(Kept());
    }

    [Fact]
    public void Every_login_issues_a_sign_in_request()
    {
        SignIn();
        // The count is taken and the log cleared after the first sign-in, so the checks below see
        // only the two extra logins. The first is made while already signed in, the second while
        // the first is still waiting, and each gets its own request and its own line.
        int before = SocialService.Current.AuthenticateRequests;
        DebugLog.ClearRecent();

        // Two language changes on the title reload it twice, and each new panel signs in again.
        Bridge.Login();
        Bridge.Login();
        host.RunSeconds(1);

        Assert.Equal(before + 2, SocialService.Current.AuthenticateRequests);
        Assert.Equal(new[] { "登陆成功", "登陆成功" }, DebugLog.Recent);
    }

    [Fact]
    public void Boards_and_progress_survive_a_restart()
    {
        SignIn();
        Bridge.ReportScore(SocialManager.LeaderboardId, 1234);
        Bridge.ReportProgress("first-win", 40, _ => { });

        // Reset drops what is in memory and leaves the files, so Configure on the same folder has
        // to read the score and the progress back from disk.
        SocialService.Current.Reset();
        SocialService.Current.Configure(dataDir);

        Assert.Equal(1234, Kept());
        Assert.True(SocialService.Current.Achievements.TryGet("first-win", "ada", out double p));
        Assert.Equal(40, p);
        Assert.False(SocialService.Current.LocalPlayer.Authenticated); // signing in is per run
    }

    [Fact]
    public void An_unreadable_board_file_is_moved_aside_and_the_board_starts_empty()
    {
        // This text is not valid JSON, so Configure must neither throw nor lose the file: it is
        // kept under a ".broken-" name, and exactly one such copy is expected.
        File.WriteAllText(Path.Combine(dataDir, SocialService.LeaderboardFileName), "{ not json");
        SocialService.Current.Configure(dataDir);

        Assert.Null(Kept());
        Assert.Contains(DebugLog.Recent, l => l.Contains("unreadable", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(dataDir, SocialService.LeaderboardFileName + ".broken-*"));

        // Authenticated is set directly to skip the sign-in wait. Reporting 5 and configuring
        // again then shows that a new board file can be written and read once the bad one is out
        // of the way.
        SocialService.Current.LocalPlayer.Authenticated = true;
        SocialService.Current.ReportScore(5, SocialManager.LeaderboardId, null);
        SocialService.Current.Configure(dataDir);
        Assert.Equal(5, Kept());
    }

    /// <summary>
    /// A null in the second column means that the setting is refused and the default of 0.25 stays.
    /// Both ends of the range are allowed: 60 and 0 are kept, while 61 and -1 are not. NaN and
    /// Infinity are valid doubles, so parsing alone would not keep them out.
    /// </summary>
    [Theory]
    [InlineData("login-delay=1e300", null)]
    [InlineData("login-delay=Infinity", null)]
    [InlineData("login-delay=NaN", null)]
    [InlineData("login-delay=-1", null)]
    [InlineData("login-delay=61", null)]
    [InlineData("login-delay=soon", null)]
    [InlineData("login-delay=60", 60.0)]
    [InlineData("login-delay=0", 0.0)]
    public void A_sign_in_delay_outside_0_to_60_seconds_is_logged_once_and_ignored(string setting, double? kept)
    {
        var social = SocialService.Current;
        social.Configure(dataDir, new[] { setting });
        Assert.Equal(kept ?? 0.25, social.AuthenticateDelaySeconds);
        if (kept == null)
        {
            Assert.Single(DebugLog.Recent, l => l.Contains("'login-delay' needs seconds from 0 to 60", StringComparison.Ordinal));
            SignIn(); // the default delay: signed in within a moment
        }
        else
        {
            Assert.Empty(DebugLog.Recent);
        }
    }

    [Fact]
    public void The_command_line_setting_refuses_sign_in()
    {
        // Undoes the constructor's Configure, so that Login has to configure the service from the
        // session's options. The checks on IsConfigured and DataDir below depend on this.
        SocialService.Current.Reset();
        GameSession.Current.Options = AppOptions.Parse(new[] { "--social", "fail-login", "--data-dir", dataDir }).ToGameOptions();
        try
        {
            Bridge.Login();
            host.RunSeconds(1);

            Assert.True(SocialService.Current.IsConfigured);
            Assert.Equal(dataDir, SocialService.Current.DataDir);
            Assert.Equal(new[] { "登陆失败" }, DebugLog.Recent);
        }
        finally
        {
            // The options belong to the shared session, so they are put back even when an
            // assertion fails.
            GameSession.Current.Options = new GameOptions();
        }
    }

    [Fact]
    public void The_leaderboard_view_ranks_players_highlights_the_local_one_and_closes()
    {
        // The other players are put on the board directly, since only the local player can report
        // through the bridge. They are entered as zed, bob, ada but expected as 900, 450, 100, so
        // the ranks come from the scores and not from the order of entry.
        SocialService.Current.Leaderboards.Submit(SocialManager.LeaderboardId, "zed", 900);
        SocialService.Current.Leaderboards.Submit(SocialManager.LeaderboardId, "bob", 100);
        SignIn();
        Bridge.ReportScore(SocialManager.LeaderboardId, 450);

        Bridge.ShowLeaderboard();
        var view = SocialService.Current.OpenView!;
        Assert.Equal(
            new[] { (1, "zed", "900", false), (2, "ada", "450", true), (3, "bob", "100", false) },
            view.Rows);
        // A high sort order keeps the view above the game's own canvases.
        Assert.True(view.SceneObject.GetComponent<Voxa.Engine.Ui.Canvas>()!.SortOrder >= 1000);

        host.TapObject(view.CloseButton.SceneObject);
        Assert.False(SocialService.Current.IsViewOpen);
        // Closing destroys the view rather than hiding it.
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void The_view_closes_with_escape_and_taps_do_not_reach_the_screen_below()
    {
        SignIn();
        var below = loop.Scenes.Active.Create("Below");
        below.AddComponent(new Voxa.Engine.Ui.Canvas());
        var button = below.CreateChild("Button");
        // The button fills the 1080 by 1920 canvas around its centre at (540, 960), so a tap at
        // (540, 1200) would hit it if the view let taps through.
        button.AddComponent(new Voxa.Engine.Ui.UiRect { Size = new(1080, 1920) });
        button.LocalPosition = new(540, 960, 0);
        int clicks = 0;
        button.AddComponent<Voxa.Engine.Ui.UiButton>().AddListener(() => clicks++);

        Bridge.ShowLeaderboard();
        host.TapCanvas(new(540, 1200));
        Assert.Equal(0, clicks);

        var screen = loop.Scenes.Active.Create("Screen").AddComponent<EscapeWatcher>();
        host.PressKey(Keys.Escape);
        Assert.False(SocialService.Current.IsViewOpen);
        // The screen below saw the view still open in the frame of the key, so it left the key alone.
        Assert.Equal(new[] { true }, screen.ViewOpenOnEscape);
        // The same tap now counts, which proves that the button worked all along and that the
        // earlier 0 was the view's doing.
        host.TapCanvas(new(540, 1200));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_achievements_view_says_there_are_none()
    {
        SignIn();
        Bridge.ShowAchievementUI();

        var view = SocialService.Current.OpenView!;
        Assert.Empty(view.Rows);
        Assert.Equal("This game has no achievements", view.EmptyText);
    }

    /// <summary>
    /// An unknown language falls back to the English texts.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "排行榜", "暂无成绩", "关闭")]
    [InlineData(SystemLanguage.English, "Leaderboard", "No scores yet", "Close")]
    [InlineData(SystemLanguage.Unknown, "Leaderboard", "No scores yet", "Close")]
    public void The_leaderboard_view_speaks_the_device_language(SystemLanguage language, string title, string empty, string close)
    {
        // Set before the view is opened, so the texts are built in this language.
        SystemInfo.Language = language;
        SignIn();
        Bridge.ShowLeaderboard();

        var view = SocialService.Current.OpenView!.SceneObject;
        Assert.Equal(title, view.Find("Title")!.GetComponent<UiText>()!.Text);
        Assert.Equal(empty, view.Find("Empty")!.GetComponent<UiText>()!.Text);
        Assert.Equal(close, view.Find("Close/Text")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void A_local_player_below_the_top_rows_is_listed_with_their_rank()
    {
        // Twelve players get 1000 down to 989, so ada's score of 1 ranks 13th. The long name
        // belongs to i = 3, which puts it in rank 4.
        for (int i = 0; i < 12; i++)
        {
            SocialService.Current.Leaderboards.Submit(SocialManager.LeaderboardId, i == 3 ? "a_player_with_a_name_far_too_long_for_its_column" : "p" + i.ToString("00"), 1000 - i);
        }
        SignIn();
        Bridge.ReportScore(SocialManager.LeaderboardId, 1);

        Bridge.ShowLeaderboard();
        var view = SocialService.Current.OpenView!;
        var rows = view.Rows;
        Assert.Equal(SocialOverlay.TopRows + 1, rows.Count);
        // The extra last row carries the player's true rank of 13, not its position in the list.
        Assert.Equal((13, "ada", "1", true), rows[^1]);

        // Every row is drawn clear of the close button and of the subtitle, and a long name keeps to its column.
        static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Size) Rect(Voxa.Engine.Scenes.SceneObject o) => o.GetComponent<UiRect>()!.CanvasRect;
        // The comparisons are strict, so rectangles that only touch at an edge do not overlap.
        static bool Overlap((System.Numerics.Vector2 Min, System.Numerics.Vector2 Size) a, (System.Numerics.Vector2 Min, System.Numerics.Vector2 Size) b) =>
            a.Min.X < b.Min.X + b.Size.X && b.Min.X < a.Min.X + a.Size.X && a.Min.Y < b.Min.Y + b.Size.Y && b.Min.Y < a.Min.Y + a.Size.Y;
        var close = Rect(view.SceneObject.Find("Close")!);
        var subtitle = Rect(view.SceneObject.Find("Subtitle")!);
        foreach (var (rank, name, _, _) in rows)
        {
            var row = view.SceneObject.Find("Row" + rank)!;
            Assert.False(Overlap(Rect(row), close), $"row {rank} lies under the close button");
            Assert.False(Overlap(Rect(row), subtitle), $"row {rank} lies over the subtitle");
            var player = row.Find("Player")!.GetComponent<UiText>()!;
            // EmWidth is in units of the font size, so the product is the drawn width that has to
            // fit the column.
            Assert.True(TextFit.EmWidth(name) * player.FontSize <= SocialOverlay.PlayerBox.X, $"\"{name}\" runs out of its column at {player.FontSize}");
        }
    }

    /// <summary>
    /// Plays the part of a screen under the view: in each frame where Escape was pressed it records
    /// whether the view was still open. A false entry would mean that such a screen could act on
    /// the same key press that closed the view.
    /// </summary>
    private sealed class EscapeWatcher : Voxa.Engine.Scenes.Component
    {
        public List<bool> ViewOpenOnEscape { get; } = new();

        protected override void OnFrame()
        {
            if (EngineLoop.Current!.Input.WasKeyPressed(Keys.Escape))
            {
                ViewOpenOnEscape.Add(SocialService.Current.IsViewOpen);
            }
        }
    }
}
