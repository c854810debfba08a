/*
 * Runs the game's online client against a test server, each test with its own SQLite database and
 * data folder. The first two tests drive RunOutbox directly; the others go through
 * OnlineSocialService, which the Service helper attaches to an EngineLoop. Answers from that
 * service arrive while the loop is stepped, so a test must call SignIn or Until before it looks at
 * a result. Switchable sits between client and server to cut the connection, while the server
 * host's own calls bypass it and can set up or inspect state even when the client is offline.
 */
using System.Net;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Social;
using Voxa.Online;
using Voxa.Rules;

namespace Voxa.Server.Tests;

/// <summary>The game's online client against the server: the outbox loses no run and counts none twice; sign-in and the board view.</summary>
public sealed class ClientTests
{
    /// <summary>A handler that can be switched off, as a machine goes offline.</summary>
    private sealed class Switchable(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        /// <summary>
        /// Volatile because the test flips it while a request may be starting on another thread. It
        /// is read once per request, so a change takes effect from the next one.
        /// </summary>
        public volatile bool Offline;

        /// <summary>
        /// Throws before the inner handler is reached, so the server sees nothing of the request,
        /// and with the exception type HttpClient itself uses for a failed connection.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Offline ? throw new HttpRequestException("network is unreachable") : base.SendAsync(request, ct);
    }

    [Fact]
    public async Task The_outbox_keeps_runs_while_offline_and_delivers_each_once_even_when_an_answer_was_lost()
    {
        // Disposal runs in reverse order, so the server stops before the database it was started
        // on is released.
        await using var data = await TestDatabase.CreateAsync(Db.Sqlite);
        await using var server = ServerHost.Start(data);
        // Registers through the server host, so the account exists although the client below
        // starts offline.
        var (ada, _) = await server.PlayerAsync("ada");
        var net = new Switchable(server.Handler()) { Offline = true };
        using var http = new HttpClient(net) { BaseAddress = server.Http.BaseAddress };
        var api = new OnlineApi(http);
        var lines = new List<string>();
        var outbox = new RunOutbox(Path.Combine(data.DataDir, "outbox"), lines.Add);
        // Two runs share Song0 and the first has just five notes, which matters for the board
        // total at the end.
        var runs = new[] { Runs.Human(Maps.Song0, seed: 1, notes: 5), Runs.Human(Maps.Song0, seed: 2), Runs.Human(Maps.Song1, seed: 3) };
        foreach (var (replay, score) in runs)
        {
            outbox.Add(replay.SongId.ToString(System.Globalization.CultureInfo.InvariantCulture), score, replay);
        }

        var offline = await outbox.DeliverAsync(api, ada, CancellationToken.None);
        // Going offline is a reason to retry later, not a refusal: the pass stops and all three
        // runs stay pending.
        Assert.Equal((0, 3, ApiOutcome.RetryLater), (offline.Delivered, offline.Left, offline.StoppedBy));
        Assert.Equal(3, outbox.Pending().Count);
        // A file kept from before the answer of its first delivery was lost: it goes again.
        string first = outbox.Pending()[0];
        // Must be read before the delivery below, which removes the file from the outbox.
        string copy = File.ReadAllText(Path.Combine(outbox.Folder, first + ".json"));

        net.Offline = false;
        var online = await outbox.DeliverAsync(api, ada, CancellationToken.None);
        File.WriteAllText(Path.Combine(outbox.Folder, first + ".json"), copy);
        var again = new List<RunAcknowledgement>();
        // The server already holds this run. It answers with Duplicate set, and the client counts
        // that as delivered so the file leaves the outbox, while the store stays at three runs.
        var resent = await outbox.DeliverAsync(api, ada, CancellationToken.None, again.Add);

        Assert.Equal((3, 0), (online.Delivered, online.Left));
        Assert.Equal(1, resent.Delivered);
        Assert.True(again.Single().Duplicate);
        Assert.Empty(outbox.Pending());
        Assert.Equal(3, await server.State.Store.CountAsync("runs"));
        // The VOXA total takes one run per song: runs[0] gives way to runs[1] on Song0, and
        // runs[2] adds Song1.
        Assert.Equal(runs[1].Score + runs[2].Score, (await server.Api.ReadBoardAsync("VOXA", 5, null)).Value!.Entries.Single().Score);
    }

    [Fact]
    public async Task A_refused_run_is_set_aside_with_one_line_and_the_rest_go_on()
    {
        await using var data = await TestDatabase.CreateAsync(Db.Sqlite);
        await using var server = ServerHost.Start(data);
        var (ada, _) = await server.PlayerAsync("ada");
        var lines = new List<string>();
        var outbox = new RunOutbox(Path.Combine(data.DataDir, "outbox"), lines.Add);
        var (replay, score) = Runs.Human(Maps.Song0);
        // The same replay is added twice, so the claimed score is all that separates the refused
        // run from the delivered one. The false claim goes in first to show that it does not block
        // what follows.
        outbox.Add("0", score + 1, replay);
        outbox.Add("0", score, replay);

        var pass = await outbox.DeliverAsync(server.Api, ada, CancellationToken.None);

        Assert.Equal((1, 1, 0), (pass.Delivered, pass.Refused, pass.Left));
        // A refused run is moved to a subfolder instead of deleted, and no longer counts as left.
        Assert.Single(Directory.GetFiles(Path.Combine(outbox.Folder, RunOutbox.RefusedFolder)));
        Assert.Contains(lines, l => l.Contains("refused", StringComparison.Ordinal) && l.Contains($"not the claimed {score + 1}", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_online_service_registers_once_keeps_the_secret_private_and_its_courier_delivers_after_a_restart()
    {
        await using var data = await TestDatabase.CreateAsync(Db.Sqlite);
        await using var server = ServerHost.Start(data);
        // Both services below use this folder; the account file and the outbox in it are what
        // survives the restart.
        string game = Path.Combine(data.DataDir, "game");
        var (replay, score) = Runs.Human(Maps.Song0);
        var net = new Switchable(server.Handler());
        long id;
        string secret;
        var loop = new EngineLoop();
        using (var online = Service(loop, server, net, game))
        {
            Assert.True(SignIn(loop, online));
            // Kept in locals because the checks after the restart need them once this service is
            // disposed.
            id = online.Account!.PlayerId;
            secret = online.Account.Secret;
            // Cut off before the run is submitted, so it cannot be delivered before the service
            // closes.
            net.Offline = true;
            online.SubmitRun("0", score, replay);
            Assert.Single(online.Outbox!.Pending());
        }
        // The game was closed with the run still in its outbox; the next start is online again.
        net.Offline = false;
        var loop2 = new EngineLoop();
        using (var online = Service(loop2, server, net, game))
        {
            // Checked before SignIn is called: the courier must deliver with the saved account,
            // without waiting for the game to authenticate.
            Assert.True(Until(loop2, () => online.Outbox!.Pending().Count == 0));
            Assert.True(SignIn(loop2, online));
            // The same id, and the single player row below, show that the second sign-in reused
            // the stored account instead of registering again.
            Assert.Equal(id, online.Account!.PlayerId);
        }

        Assert.Equal(1, await server.State.Store.CountAsync("players"));
        Assert.Equal(1, await server.State.Store.CountAsync("runs"));
        string file = Path.Combine(game, OnlineAccounts.FileName);
        // File.GetUnixFileMode is not supported on Windows and throws there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(OnlineAccounts.SecretMode, File.GetUnixFileMode(file));
        }
        Assert.DoesNotContain(loop.Log.Recent.Concat(loop2.Log.Recent), l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_sign_in_that_cannot_reach_the_server_fails_and_the_board_view_says_it_cannot_be_reached()
    {
        await using var data = await TestDatabase.CreateAsync(Db.Sqlite);
        await using var server = ServerHost.Start(data);
        var net = new Switchable(server.Handler()) { Offline = true };
        var loop = new EngineLoop();
        // The empty text is compared in English below, so the language must not depend on the
        // machine.
        loop.Device.Language = SystemLanguage.English;
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");
        using var online = Service(loop, server, net, Path.Combine(data.DataDir, "game"));

        // False means that a failure was reported; an answer that never came would fail inside
        // SignIn instead.
        Assert.False(SignIn(loop, online));
        Assert.Contains(loop.Log.Recent, l => l.Contains("sign-in", StringComparison.Ordinal) && l.Contains("cannot be reached", StringComparison.Ordinal));

        online.ShowLeaderboardUI("VOXA");
        // The view opens on a later step, even when the board could not be read, with no rows and
        // a message in their place.
        Assert.True(Until(loop, () => online.IsViewOpen));
        Assert.Empty(online.OpenView!.Rows);
        Assert.Equal("The leaderboard cannot be reached", online.OpenView.EmptyText);
    }

    [Fact]
    public async Task The_board_view_lists_the_servers_board_and_marks_the_player_below_the_top()
    {
        await using var data = await TestDatabase.CreateAsync(Db.Sqlite);
        await using var server = ServerHost.Start(data);
        // Two players more than the view's top rows, so that the local player, ranked after them,
        // falls outside the top.
        for (int i = 0; i < SocialOverlay.TopRows + 2; i++)
        {
            var (who, _) = await server.PlayerAsync("p" + i);
            var run = Runs.Human(Maps.Song0, seed: i);
            // Asserted because a run that was not taken would leave the board short and shift the
            // ranks checked below.
            Assert.True((await server.SubmitAsync(who, Maps.Song0, run.Replay, run.Score)).IsOk);
        }
        var loop = new EngineLoop();
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");
        using var online = Service(loop, server, server.Handler(), Path.Combine(data.DataDir, "game"), "player=ada");
        Assert.True(SignIn(loop, online));
        // Two notes keep this score under the others, which puts ada last.
        var low = Runs.Human(Maps.Song0, seed: 99, notes: 2);
        Assert.True((await server.SubmitAsync(online.Account!, Maps.Song0, low.Replay, low.Score)).IsOk);

        online.ShowLeaderboardUI("0");
        Assert.True(Until(loop, () => online.IsViewOpen));

        var rows = online.OpenView!.Rows;
        Assert.Equal(SocialOverlay.TopRows + 1, rows.Count);
        // TopRows + 2 players are ahead, so her rank is TopRows + 3. It follows directly on the
        // top rows, with the two ranks between left out.
        Assert.Equal((SocialOverlay.TopRows + 3, "ada", true), (rows[^1].Rank, rows[^1].Player, rows[^1].IsLocal));
        Assert.All(rows.Take(SocialOverlay.TopRows), r => Assert.False(r.IsLocal));
    }

    private static OnlineSocialService Service(EngineLoop loop, ServerHost server, HttpMessageHandler handler, string dataDir, params string[] settings)
    {
        // The short first pause keeps retries from slowing the tests. The caller owns the returned
        // service and must dispose it.
        var online = new OnlineSocialService(loop, server.Http.BaseAddress!, handler) { FirstRetryPause = TimeSpan.FromMilliseconds(20) };
        loop.Social = online;
        online.Configure(dataDir, settings);
        return online;
    }

    private static bool SignIn(EngineLoop loop, OnlineSocialService online)
    {
        // Null means no answer yet, which keeps a failed sign-in (false) apart from one still
        // under way. The callback sets it during a loop step inside Until.
        bool? answer = null;
        online.Authenticate(ok => answer = ok);
        Assert.True(Until(loop, () => answer != null));
        return answer!.Value;
    }

    /// <summary>Steps the loop (its posted answers run there) until the condition holds, for at most a few seconds.</summary>
    private static bool Until(EngineLoop loop, Func<bool> condition)
    {
        // The limit is ten seconds of real time, looked at between steps, so a step that blocks
        // can overrun it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The frame length is a fixed 1/60 s while the time passed in is real. Stepping comes
            // before the condition, so answers already posted are seen at once.
            loop.Step(1f / 60f, clock.Elapsed.TotalSeconds);
            if (condition())
            {
                return true;
            }
            // Gives requests in the background time to finish instead of spinning.
            Thread.Sleep(5);
        }
        // Running out of time is returned, not thrown, so callers have to assert the result.
        return false;
    }
}
