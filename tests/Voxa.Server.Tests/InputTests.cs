/*
 * Sends a server in the in-memory test host bad or excessive requests and checks the status, error
 * code and stored rows that result. The tests open a TestDatabase, start a ServerHost on it, then
 * call RawAsync where the exact bytes and credentials matter, or the typed client in Api. The
 * database is declared before the server, so await using disposes the server first. The theories
 * run on SQLite and, when one is configured, on PostgreSQL; the limit tests use SQLite alone.
 */
using System.Text.Json;
using Voxa.Online;

namespace Voxa.Server.Tests;

/// <summary>What the server does with bodies, names, credentials and paths that are wrong: a clear status and reason, never a crash.</summary>
public sealed class InputTests
{
    /// <summary>
    /// Sends a table of faulty requests to one server in turn, so a case that damaged the data or
    /// stopped the server would show in later rows or in the closing checks. Ada is registered
    /// first, because several rows need a real account with a single part spoiled.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Bad_bodies_paths_and_credentials_get_a_status_and_a_reason(string db)
    {
        await using var data = await TestDatabase.CreateAsync(db);
        await using var server = ServerHost.Start(data);
        var (ada, token) = await server.PlayerAsync("ada");
        var (replay, score) = Runs.Human(Maps.Song0);
        byte[] run = RunOutbox.Body(RunOutbox.NewSubmissionId(), "0", score, replay);
        // One byte over the cap for runs, filled with spaces because they are plain JSON
        // whitespace, and signed in its row, so that size is what gets it refused.
        var huge = new byte[RequestBodyCap + 1];
        Array.Fill(huge, (byte)' ');
        // Same player ID and same secret length, with only the last two characters replaced: a
        // near miss, not an obviously malformed secret.
        var wrongSecret = ada with { Secret = ada.Secret[..^2] + "xx" };
        // A null Signer leaves out the player, time and signature headers, and a null Token leaves
        // out the bearer header. The unsigned run goes out with neither but is otherwise valid, so
        // its 401 comes from the missing credentials and not from its content.
        var cases = new (string What, HttpMethod Method, string Path, byte[]? Body, OnlineAccount? Signer, string? Token, int Status, string Error)[]
        {
            ("malformed JSON", HttpMethod.Post, "/api/players", ServerHost.Utf8("{\"name\": \"ada"), null, null, 400, "bad-json"),
            ("a JSON list", HttpMethod.Post, "/api/players", ServerHost.Utf8("[1,2]"), null, null, 400, "bad-json"),
            ("a huge run", HttpMethod.Post, "/api/runs", huge, ada, null, 413, "too-large"),
            ("a huge registration", HttpMethod.Post, "/api/players", new byte[5000], null, null, 413, "too-large"),
            ("a run with no score", HttpMethod.Post, "/api/runs", ServerHost.Utf8("{\"submissionId\":\"abcdefgh1\",\"board\":\"0\"}"), ada, null, 400, "bad-json"),
            ("a run with a bad submission ID", HttpMethod.Post, "/api/runs", ServerHost.Utf8("{\"submissionId\":\"x'; --\",\"board\":\"0\",\"score\":1}"), ada, null, 400, "bad-json"),
            ("a run with presses as text", HttpMethod.Post, "/api/runs", ServerHost.Utf8("{\"submissionId\":\"abcdefgh1\",\"board\":\"0\",\"score\":0,\"song\":0,\"beatMapHash\":\"x\",\"presses\":\"1,2\",\"endSample\":0}"), ada, null, 400, "bad-json"),
            ("an unsigned run", HttpMethod.Post, "/api/runs", run, null, null, 401, "unauthorised"),
            ("a run signed with a wrong secret", HttpMethod.Post, "/api/runs", run, wrongSecret, null, 401, "unauthorised"),
            ("a run with a forged token", HttpMethod.Post, "/api/runs", run, null, token[..^3] + "AAA", 401, "unauthorised"),
            ("a sign-in with a wrong secret", HttpMethod.Post, "/api/sessions", ServerHost.Utf8($"{{\"playerId\":{ada.PlayerId},\"secret\":\"{wrongSecret.Secret}\"}}"), null, null, 401, "unauthorised"),
            ("a sign-in of nobody", HttpMethod.Post, "/api/sessions", ServerHost.Utf8("{\"playerId\":999999,\"secret\":\"x\"}"), null, null, 401, "unauthorised"),
            ("a board read with a garbage token", HttpMethod.Get, "/api/boards/0", null, null, "v1.1.1.x", 401, "unauthorised"),
            ("a board that does not exist", HttpMethod.Get, "/api/boards/42", null, null, null, 404, "unknown-board"),
            ("a board of SQL", HttpMethod.Get, "/api/boards/0'%20OR%20'1'='1", null, null, null, 404, "unknown-board"),
            ("a board of SQL comments", HttpMethod.Get, "/api/boards/0;DROP%20TABLE%20players;--", null, null, null, 404, "unknown-board"),
            ("a board too big to list", HttpMethod.Get, "/api/boards/0?top=1000", null, null, null, 400, "bad-query"),
            ("a board of no rows", HttpMethod.Get, "/api/boards/0?top=0", null, null, null, 400, "bad-query"),
            ("progress above 100", HttpMethod.Post, "/api/achievements", ServerHost.Utf8("{\"achievementId\":\"a\",\"progress\":101}"), ada, null, 422, "bad-progress"),
            ("an achievement ID of SQL", HttpMethod.Post, "/api/achievements", ServerHost.Utf8("{\"achievementId\":\"a'); DELETE FROM achievements;--\",\"progress\":1}"), ada, null, 422, "bad-achievement"),
        };
        foreach (var c in cases)
        {
            var (status, reply) = await server.RawAsync(c.Method, c.Path, c.Body, c.Signer, c.Token);
            Assert.True(status == c.Status, $"{c.What}: {status} {reply}");
            Assert.Equal(c.Error, reply.GetProperty("error").GetString());
            Assert.False(string.IsNullOrEmpty(reply.GetProperty("reason").GetString()), c.What);
        }
        // Still all there, and still working.
        Assert.Equal(1, await server.State.Store.CountAsync("players"));
        // The replay and score that the unsigned and forged rows carried are accepted once ada
        // signs them properly, under a new submission ID.
        Assert.True((await server.SubmitAsync(ada, Maps.Song0, replay, score)).IsOk);
    }

    private const int RequestBodyCap = Voxa.Server.Api.RequestBody.RunCap;

    /// <summary>
    /// Registers each name over raw HTTP. A refused name must give 422 with bad-name; a kept one
    /// gives 201, comes back in the expected form and can sign in with the returned ID and secret.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Names_are_checked_and_kept_exactly_as_given(string db)
    {
        await using var data = await TestDatabase.CreateAsync(db);
        await using var server = ServerHost.Start(data);
        // A null Kept means the name must be refused. Outer spaces are cut, so "  Zoë  " comes
        // back as "Zoë", but a double space inside is refused, and so is a name of 21 letters.
        var names = new (string Given, string? Kept)[]
        {
            ("ada", "ada"),
            ("  Zoë  ", "Zoë"),
            ("李小龙", "李小龙"),
            ("O.Neil-2_x", "O.Neil-2_x"),
            ("Anne Marie", "Anne Marie"),
            ("", null),
            ("   ", null),
            (new string('a', 21), null),
            ("a\u0000b", null),
            ("a\nb", null),
            ("tab\there", null),
            ("bell\u0007", null),
            ("two  spaces", null),
            ("Robert'); DROP TABLE players;--", null),
            ("x\" OR \"1\"=\"1", null),
            ("<script>", null),
            ("\u202Eevil", null),
        };
        int kept = 0;
        foreach (var (given, expected) in names)
        {
            // Serializing escapes quotes and control characters, so a name such as "a\nb" arrives
            // as valid JSON and is judged as a name; pasted into a string by hand it would be
            // malformed JSON.
            var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["name"] = given });
            var (status, reply) = await server.RawAsync(HttpMethod.Post, "/api/players", body);
            if (expected == null)
            {
                Assert.True(status == 422, $"'{given}': {status}");
                Assert.Equal("bad-name", reply.GetProperty("error").GetString());
                continue;
            }
            Assert.True(status == 201, $"'{given}': {status} {reply}");
            Assert.Equal(expected, reply.GetProperty("name").GetString());
            kept++;
            var session = await server.Api.SignInAsync(reply.GetProperty("playerId").GetInt64(), reply.GetProperty("secret").GetString()!);
            Assert.True(session.IsOk, session.Reason);
        }
        // Five names are expected to be kept, so five players must exist; a refused name that left
        // a row behind would raise the count.
        Assert.Equal(kept, await server.State.Store.CountAsync("players"));
    }

    /// <summary>
    /// Progress only rises: ada reports 30, 80.5 and 50, each report succeeds, and 80.5 is what
    /// remains. Bob reports 10 on the same achievement afterwards and gets 10 back, which a maximum
    /// shared between players would not allow.
    /// </summary>
    [Theory, OnSqlite, OnPostgres]
    public async Task Achievements_keep_the_highest_progress_per_player(string db)
    {
        await using var data = await TestDatabase.CreateAsync(db);
        await using var server = ServerHost.Start(data);
        var (ada, adaToken) = await server.PlayerAsync("ada");
        var (bob, bobToken) = await server.PlayerAsync("bob");

        foreach (var p in new[] { 30.0, 80.5, 50.0 })
        {
            Assert.True((await server.Api.ReportProgressAsync(ada, "first-win", p)).IsOk);
        }
        Assert.Equal(10, (await server.Api.ReportProgressAsync(bob, "first-win", 10)).Value);

        var mine = await server.Api.ReadAchievementsAsync(adaToken);
        Assert.Equal(new[] { ("first-win", 80.5) }, mine.Value!);
        Assert.Equal(new[] { ("first-win", 10.0) }, (await server.Api.ReadAchievementsAsync(bobToken)).Value!);
        Assert.Equal(ApiOutcome.Unauthorised, (await server.Api.ReadAchievementsAsync("nonsense")).Outcome);
    }

    [Fact]
    public async Task Requests_beyond_the_limits_are_told_to_wait()
    {
        await using var data = await TestDatabase.CreateAsync(Db.Sqlite);
        // Start applies these after its own limits of 10000, so they win. Two registrations a
        // minute let p0 and p1 in and turn p2 away.
        await using var server = ServerHost.Start(data, ("register-per-minute", "2"), ("requests-per-second", "1"), ("request-burst", "3"));

        var answers = new List<ApiOutcome>();
        for (int i = 0; i < 3; i++)
        {
            answers.Add((await server.Api.RegisterAsync("p" + i)).Outcome);
        }
        Assert.Equal(new[] { ApiOutcome.Ok, ApiOutcome.Ok, ApiOutcome.RetryLater }, answers);

        var (status, reply) = (0, default(JsonElement));
        // Five quick reads are more than a burst of three with one refill a second can cover. The
        // loop stops at the first 429, so that its reply is the one checked below.
        for (int i = 0; i < 5 && status != 429; i++)
        {
            (status, reply) = await server.RawAsync(HttpMethod.Get, "/api/boards/0");
        }
        Assert.Equal(429, status);
        Assert.Equal("rate-limited", reply.GetProperty("error").GetString());
    }
    [Fact]
    public async Task Only_a_proven_player_gets_a_request_bucket_of_its_own()
    {
        // Requests that only claim a player, and anonymous ones, all count against the address; a player signed in
        // with a session token keeps a bucket no one else can drain.
        static string Id(long id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Make builds the credentials for the i-th request from ada's account and token. The row
        // naming a new player each time uses i, giving IDs 1000, 1001 and so on: changing the
        // claimed ID must not yield a fresh bucket.
        var claims = new (string What, Func<OnlineAccount, string, int, (OnlineAccount? Signer, string? Claimed, string? Token)> Make)[]
        {
            ("unsigned requests naming the player", (ada, _, _) => (null, Id(ada.PlayerId), null)),
            ("requests signed with a wrong secret", (ada, _, _) => (ada with { Secret = ada.Secret[..^2] + "xx" }, null, null)),
            ("requests naming a new player each time", (_, _, i) => (null, Id(1000 + i), null)),
            ("requests the player signed", (ada, _, _) => (ada, null, null)),
            ("requests with a forged token", (_, token, _) => (null, null, token[..^3] + "AAA")),
        };
        foreach (var (what, make) in claims)
        {
            // A new database and server for each row, so no row starts with a bucket drained by
            // the one before.
            await using var data = await TestDatabase.CreateAsync(Db.Sqlite);
            await using var server = ServerHost.Start(data, ("requests-per-second", "1"), ("request-burst", "4"));
            var (ada, token) = await server.PlayerAsync("ada");

            int status = 0;
            for (int i = 0; i < 8 && status != 429; i++)
            {
                var (signer, claimed, sent) = make(ada, token, i);
                (status, _) = await server.RawAsync(HttpMethod.Get, "/api/boards/0", signer: signer, token: sent, claimedPlayer: claimed);
            }
            Assert.True(status == 429, $"{what}: the address's limit never held");
            // Sent right after the address got its 429, so a token request drawing on the same
            // bucket would be refused too.
            Assert.True((await server.RawAsync(HttpMethod.Get, "/api/boards/0", token: token)).Status == 200, $"{what}: the signed-in player was held back");
        }
    }
}
