/*
 * Submits generated replays to a server in the in-memory test host and checks what it accepts,
 * stores and ranks. Runs.Human plays a fixture song through RunRules to get a replay and its
 * score; SubmitAsync or RawAsync sends it signed, and the tests then read boards through Api and
 * count rows through State.Store. A submission gets a new ID unless a test passes one, which
 * decides whether a repeat is a new run or a duplicate.
 */
using Voxa.Rules;

namespace Voxa.Server.Tests;

/// <summary>Runs: verified by replay, kept once, ranked, summed into the total board.</summary>
public sealed class RunTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task Verified_runs_are_ranked_by_the_score_the_server_computes_and_summed_into_the_total(string db)
    {
        await using var data = await TestDatabase.CreateAsync(db);
        await using var server = ServerHost.Start(data);
        var (ada, adaToken) = await server.PlayerAsync("ada");
        var (bob, _) = await server.PlayerAsync("bob");
        var (cyd, _) = await server.PlayerAsync("cyd");

        // Song0 has 12 notes: bob submits a run of all 12, ada one of 7 and cyd one of 3. Fixed
        // seeds make the scores repeatable, and the assertion below confirms the order on which
        // the expected ranks rest.
        var full = Runs.Human(Maps.Song0, seed: 1);
        var partial = Runs.Human(Maps.Song0, seed: 2, notes: 7);
        var low = Runs.Human(Maps.Song0, seed: 3, notes: 3);
        var other = Runs.Human(Maps.Song1, seed: 4);
        Assert.True(full.Score > partial.Score && partial.Score > low.Score && low.Score > 0);

        // Ada is alone on the board at this point, hence rank 1; bob's full run then moves her to
        // 2.
        var first = await server.SubmitAsync(ada, Maps.Song0, partial.Replay, partial.Score);
        Assert.True(first.IsOk, first.Reason);
        Assert.Equal((partial.Score, true, 1L), (first.Value!.Score, first.Value.NewBest, first.Value.Rank));
        Assert.True((await server.SubmitAsync(bob, Maps.Song0, full.Replay, full.Score)).IsOk);
        Assert.True((await server.SubmitAsync(cyd, Maps.Song0, low.Replay, low.Score)).IsOk);
        // A lower run later leaves the best where it was.
        var worse = await server.SubmitAsync(ada, Maps.Song0, low.Replay, low.Score);
        Assert.Equal((false, 2L), (worse.Value!.NewBest, worse.Value.Rank));
        Assert.True((await server.SubmitAsync(ada, Maps.Song1, other.Replay, other.Score)).IsOk);
        var imported = Runs.Human(Maps.Imported, seed: 5);
        Assert.True((await server.SubmitAsync(ada, Maps.Imported, imported.Replay, imported.Score)).IsOk);

        var board = await server.Api.ReadBoardAsync("0", 10, adaToken);
        Assert.True(board.IsOk, board.Reason);
        Assert.Equal(new[] { ("bob", full.Score), ("ada", partial.Score), ("cyd", low.Score) },
            board.Value!.Entries.Select(e => (e.Player, (int)e.Score)));
        Assert.Equal(new long[] { 1, 2, 3 }, board.Value.Entries.Select(e => e.Rank));
        Assert.Equal((2L, "ada"), (board.Value.You!.Rank, board.Value.You.Player));
        Assert.Equal(new[] { "bob", "cyd" }, board.Value.Neighbours.Select(n => n.Player));

        // The total holds the shipped songs' bests only; the imported song has a board of its own.
        var total = await server.Api.ReadBoardAsync("VOXA", 10, adaToken);
        // Partial and not low counts for Song0, since her later run did not replace the best. The
        // sum over two songs also puts her ahead of bob, who leads on Song0.
        Assert.Equal(partial.Score + other.Score, total.Value!.You!.Score);
        Assert.Equal(new[] { "ada", "bob", "cyd" }, total.Value.Entries.Select(e => e.Player));
        var own = await server.Api.ReadBoardAsync(Maps.ImportedHash, 10, null);
        Assert.Equal(imported.Score, own.Value!.Entries.Single().Score);
        Assert.Null(own.Value.You);
        // Four runs from ada and one each from bob and cyd: a run that is no new best is kept as
        // well.
        Assert.Equal(6, await server.State.Store.CountAsync("runs"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Runs_that_do_not_replay_as_claimed_are_refused_with_the_reason_and_nothing_is_kept(string db)
    {
        await using var data = await TestDatabase.CreateAsync(db);
        await using var server = ServerHost.Start(data);
        var (ada, _) = await server.PlayerAsync("ada");
        var (replay, score) = Runs.Human(Maps.Song0);
        var notes = Maps.Song0.Notes;
        // Moves the second press to 441 samples after the first, which is 10 ms at 44100 samples a
        // second; the other presses stay.
        var tooClose = replay with { Presses = replay.Presses.Select((p, i) => i == 1 ? replay.Presses[0] + 441 : p).ToArray() };
        var onTheBeat = Runs.Human(Maps.Song0, jitterMs: 0);
        // Pressed straight through RunRules, because Human turns an offset of 0 into 7 samples,
        // about 0.16 ms, which is outside the 0.1 ms this case needs.
        var botRules = new RunRules(Maps.Song0.Settings, notes);
        foreach (var n in notes)
        {
            botRules.Press(n.Start);
        }
        botRules.Finish();
        // Song supplies only the board in the request; the replay keeps its own song ID and notes.
        // "Another map's notes" therefore sets SongId to 1 to match the board, leaving the notes
        // as the mismatch, while "the wrong song" leaves it at 0.
        var cases = new (string What, Maps.FixtureSong Song, Replay Replay, int Claim, int Status, string Reason)[]
        {
            ("a forged score", Maps.Song0, replay, score + 100, 422, $"scores {score}, not the claimed {score + 100}"),
            ("presses 10 ms apart", Maps.Song0, tooClose, score, 422, "closer than anyone presses"),
            ("every press on its beat", Maps.Song0, botRules.ToReplay(0), botRules.Score, 422, "within 0.1 ms"),
            ("another map's notes", Maps.Song1, replay with { SongId = 1 }, score, 422, "other notes"),
            ("the wrong song", Maps.Song1, replay, score, 422, "not of board 1"),
            ("an unknown song", Maps.Song0 with { Board = "9" }, replay, score, 404, "knows no song '9'"),
            ("an unknown imported song", Maps.Song0 with { Board = new string('e', 64) }, replay, score, 404, "knows no song"),
            ("the total board", Maps.Song0 with { Board = "VOXA" }, replay, score, 422, "summed from the songs"),
        };
        Assert.True(onTheBeat.Score > 0);
        foreach (var c in cases)
        {
            var body = Voxa.Online.RunOutbox.Body(Voxa.Online.RunOutbox.NewSubmissionId(), c.Song.Board, c.Claim, c.Replay);
            var (status, reply) = await server.RawAsync(HttpMethod.Post, "/api/runs", body, signer: ada);
            Assert.True(status == c.Status, $"{c.What}: {status} {reply}");
            Assert.Contains(c.Reason, reply.GetProperty("reason").GetString(), StringComparison.Ordinal);
        }
        Assert.Equal(0, await server.State.Store.CountAsync("runs"));
        Assert.Equal(0, await server.State.Store.CountAsync("bests"));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_repeated_submission_id_counts_once_and_another_player_cannot_take_it(string db)
    {
        await using var data = await TestDatabase.CreateAsync(db);
        await using var server = ServerHost.Start(data);
        var (ada, _) = await server.PlayerAsync("ada");
        var (bob, _) = await server.PlayerAsync("bob");
        var (replay, score) = Runs.Human(Maps.Song0);
        // One ID serves all three submissions below; SubmitAsync would otherwise make a new one
        // each time and nothing would count as a repeat.
        string id = Voxa.Online.RunOutbox.NewSubmissionId();

        var first = await server.SubmitAsync(ada, Maps.Song0, replay, score, id);
        var again = await server.SubmitAsync(ada, Maps.Song0, replay, score, id);
        var stolen = await server.SubmitAsync(bob, Maps.Song0, replay, score, id);

        Assert.Equal((false, true), (first.Value!.Duplicate, first.Value.NewBest));
        // A repeat by its owner still gets an acknowledgement with the score, marked as a
        // duplicate and not as a new best.
        Assert.Equal((true, false, score), (again.Value!.Duplicate, again.Value.NewBest, again.Value.Score));
        Assert.Equal(Voxa.Online.ApiOutcome.Refused, stolen.Outcome);
        Assert.Contains("another player", stolen.Reason, StringComparison.Ordinal);
        Assert.Equal(1, await server.State.Store.CountAsync("runs"));
        // Single fails if bob got a row, and the score would be doubled if the repeat had been
        // summed.
        var total = await server.Api.ReadBoardAsync("VOXA", 10, null);
        Assert.Equal(score, total.Value!.Entries.Single().Score);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task A_second_server_on_the_same_database_applies_no_step_twice_and_takes_the_first_ones_sessions(string db)
    {
        await using var data = await TestDatabase.CreateAsync(db);
        Voxa.Online.OnlineAccount ada;
        string token;
        var (replay, score) = Runs.Human(Maps.Song1);
        // The block disposes the first server before the second starts, while data lives until the
        // test ends. Account and token are declared outside it so the second server can be tried
        // with them.
        await using (var first = ServerHost.Start(data))
        {
            (ada, token) = await first.PlayerAsync("ada");
            Assert.True((await first.SubmitAsync(ada, Maps.Song1, replay, score)).IsOk);
        }
        await using var second = ServerHost.Start(data);

        // Each schema version must be listed once, although two servers have started on this
        // database.
        Assert.Equal(new[] { 1, 2 }, await second.State.Store.SchemaVersionsAsync());
        // The first server issued this token; a filled-in You shows that the second recognises it.
        var board = await second.Api.ReadBoardAsync("1", 5, token);
        Assert.True(board.IsOk, board.Reason);
        Assert.Equal((1L, score), (board.Value!.You!.Rank, board.Value.You.Score));
        Assert.True((await second.SubmitAsync(ada, Maps.Song1, replay, score)).IsOk);
    }
}
