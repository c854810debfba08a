/*
 * Maps the routes of the JSON API and answers them from the shared ServerState. Handlers that take
 * a body start with ReadJsonAsync, which gives either a parsed object or a finished refusal; they
 * must return the refusal before touching Root. They then check their fields, call the store and
 * wrap its outcome in a reply record. A submitted run takes the longest path: it is verified
 * against the server's own notes and settings, and the stored counts come from that verdict.
 * Refusals share one shape, an ErrorReply with a short code and a readable reason.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Voxa.Rules;
using Voxa.Server.Auth;
using Voxa.Server.Data;
using Voxa.Server.Songs;

namespace Voxa.Server.Api;

/// <summary>The JSON API (docs/server-api.md).</summary>
public static class Endpoints
{
    /// <summary>
    /// A larger top is refused with 400, not cut down to this.
    /// </summary>
    public const int MaxTop = 100;

    /// <summary>
    /// Applies only when the query has no top at all; an empty one is refused.
    /// </summary>
    public const int DefaultTop = 10;

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", Health);
        // Registration asks for no proof of the caller and adds a player to the store, so it
        // carries its own rate policy.
        app.MapPost("/api/players", Register).RequireRateLimiting(ServerApp.RegisterPolicy);
        app.MapPost("/api/sessions", SignIn);
        app.MapPost("/api/runs", SubmitRun);
        app.MapGet("/api/boards/{board}", ReadBoard);
        app.MapPost("/api/achievements", ReportProgress);
        app.MapGet("/api/achievements", ReadAchievements);
        app.MapGet("/api/songs", ListSongs);
    }

    private static IResult Health(ServerState s) =>
        Results.Json(new HealthReply("ok", s.Store.Dialect.Name, s.Schema, s.Songs.Songs.Count), ApiJson.Default.HealthReply);

    private static IResult Error(int status, string error, string reason) =>
        Results.Json(new ErrorReply(error, reason), ApiJson.Default.ErrorReply, statusCode: status);

    private static IResult TooLarge(int cap) =>
        Error(StatusCodes.Status413PayloadTooLarge, "too-large", $"the body is larger than {cap} bytes");

    private static IResult BadJson(string reason) => Error(StatusCodes.Status400BadRequest, "bad-json", reason);

    private static IResult Unauthorised(string reason) => Error(StatusCodes.Status401Unauthorized, "unauthorised", reason);

    /// <summary>A request's body, read within its cap, from a proven player where the endpoint needs one, and parsed
    /// as a JSON object; or the refusal to answer with instead.</summary>
    private sealed class JsonRequest(JsonDocument? document, long player, IResult? refusal) : IDisposable
    {
        /// <summary>
        /// When this is set there is no document, so Root must not be read.
        /// </summary>
        public IResult? Refusal => refusal;

        /// <summary>
        /// 0 when the request was refused or the endpoint asked for no player.
        /// </summary>
        public long Player => player;

        /// <summary>
        /// Usable only while Refusal is null and until Dispose, because the element points into the
        /// document's memory. Strings taken from it with GetString are copies and outlive it.
        /// </summary>
        public JsonElement Root => document!.RootElement;

        public void Dispose() => document?.Dispose();
    }

    /// <summary>Reads the body (too large: 413), then, when <paramref name="needsPlayer"/> says what the request does,
    /// proves its sender (401), then parses it (400).</summary>
    private static async Task<JsonRequest> ReadJsonAsync(HttpContext ctx, ServerState s, int cap, string? needsPlayer = null)
    {
        // The body is read whole, since both the identity check and the parser work on the same
        // bytes. Null means it went past the cap.
        var body = await RequestBody.ReadAsync(ctx.Request, cap, ctx.RequestAborted);
        if (body == null)
        {
            return new JsonRequest(null, 0, TooLarge(cap));
        }
        long player = 0;
        if (needsPlayer != null)
        {
            // The sender is identified from the raw bytes before they are parsed, so an unproven
            // sender gets 401 even if the body is not JSON.
            var caller = await RequestAuth.IdentifyAsync(ctx, s, body);
            if (caller.Player is not { } proven)
            {
                // A specific refusal wins; otherwise the text is built from needsPlayer, as in
                // "submitting a run needs a session token or a signed body".
                return new JsonRequest(null, 0, Unauthorised(caller.Refusal ?? needsPlayer + " needs a session token or a signed body"));
            }
            player = proven;
        }
        var doc = RequestBody.ParseObject(body);
        // The document now belongs to the JsonRequest, and the handler's using disposes it.
        return doc == null ? new JsonRequest(null, 0, BadJson("the body is not a JSON object")) : new JsonRequest(doc, player, null);
    }

    // ---- players and sessions ----------------------------------------------------------------

    private static async Task<IResult> Register(HttpContext ctx, ServerState s)
    {
        using var request = await ReadJsonAsync(ctx, s, RequestBody.SmallCap);
        if (request.Refusal is { } refusal)
        {
            return refusal;
        }
        // A missing or non-text name is passed on as null, leaving NormaliseName to give the
        // reason for a refusal.
        string? raw = request.Root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        string? name = Boards.NormaliseName(raw, out string reason);
        if (name == null)
        {
            return Error(StatusCodes.Status422UnprocessableEntity, "bad-name", reason);
        }
        // The secret goes both to the store and into the reply; SignIn later compares what the
        // client sends with the stored one.
        string secret = Credentials.NewSecret();
        long id = await s.Store.AddPlayerAsync(name, secret, ctx.RequestAborted);
        return Results.Json(new PlayerReply(id, name, secret), ApiJson.Default.PlayerReply, statusCode: StatusCodes.Status201Created);
    }

    private static async Task<IResult> SignIn(HttpContext ctx, ServerState s)
    {
        using var request = await ReadJsonAsync(ctx, s, RequestBody.SmallCap);
        if (request.Refusal is { } refusal)
        {
            return refusal;
        }
        var root = request.Root;
        if (!root.TryGetProperty("playerId", out var idEl) || !idEl.TryGetInt64(out long id)
            || !root.TryGetProperty("secret", out var secretEl) || secretEl.ValueKind != JsonValueKind.String)
        {
            return BadJson("a sign-in needs playerId (a number) and secret (text)");
        }
        var player = await s.PlayerAsync(id, ctx.RequestAborted);
        // An unknown ID and a wrong secret get the same answer, so the reply does not tell which
        // of the two was wrong.
        if (player == null || !Credentials.SecretsMatch(player.Secret, secretEl.GetString()!))
        {
            return Unauthorised("no player has that ID and secret");
        }
        // One value goes into both the token and the reply, so the client is told the very moment
        // the token was issued for.
        var expires = DateTimeOffset.UtcNow + s.Options.SessionLifetime;
        string token = Credentials.IssueToken(s.SessionKey, id, expires);
        return Results.Json(new SessionReply(token, expires, id, player.Name), ApiJson.Default.SessionReply);
    }

    // ---- runs --------------------------------------------------------------------------------

    private static async Task<IResult> SubmitRun(HttpContext ctx, ServerState s)
    {
        using var request = await ReadJsonAsync(ctx, s, RequestBody.RunCap, "submitting a run");
        if (request.Refusal is { } refusal)
        {
            return refusal;
        }
        long player = request.Player;
        var root = request.Root;
        string? submission = root.TryGetProperty("submissionId", out var sid) && sid.ValueKind == JsonValueKind.String ? sid.GetString() : null;
        // The ID is what lets a client repeat a submission: the store answers a repeat as a
        // duplicate.
        if (!IsSubmissionId(submission))
        {
            return BadJson("submissionId is 8 to 64 letters, digits, '-' or '_'");
        }
        string? board = root.TryGetProperty("board", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
        // The claimed score is only handed to the verifier; the stored row takes its score from
        // the verdict.
        if (!root.TryGetProperty("score", out var scoreEl) || !scoreEl.TryGetInt32(out int claimed))
        {
            return BadJson("score (the claimed score, a whole number) is missing");
        }
        Replay replay;
        try
        {
            // The replay's fields sit in the same object as submissionId, board and score, which
            // the reader ignores. Its message names the bad field, as in "endSample is missing or
            // not a whole number in range".
            replay = ReplayJson.ReadFields(root);
        }
        catch (FormatException ex)
        {
            return BadJson("the replay does not read: " + ex.Message);
        }
        // Tested ahead of the song lookup so that the total board gets its own explanation instead
        // of "unknown-song".
        if (board == SongBook.TotalBoard)
        {
            return Error(StatusCodes.Status422UnprocessableEntity, "refused", "the total board is summed from the songs' boards; submit a song's run");
        }
        if (!Boards.IsWellFormed(board) || !s.Songs.TryGet(board!, out var song))
        {
            return Error(StatusCodes.Status404NotFound, "unknown-song", $"this server knows no song '{Shorten(board)}' to verify the run against");
        }
        // A song with a negative ID skips this test, so its replay may carry another ID. Otherwise
        // the two must agree: a replay of song 4 sent to the board of song 3 is refused.
        if (song.SongId >= 0 && replay.SongId != song.SongId)
        {
            return Error(StatusCodes.Status422UnprocessableEntity, "refused", $"the replay is of song {replay.SongId}, not of board {song.Board}");
        }
        var verdict = ReplayCheck.Verify(replay, song.Notes, song.Settings, claimed);
        if (!verdict.Accepted)
        {
            return Error(StatusCodes.Status422UnprocessableEntity, "refused", verdict.Refusal!);
        }
        var t = verdict.Tally;
        // Built only from an accepted verdict, so a refused run leaves no row. The replay is
        // stored as re-encoded text, not as the client's own bytes.
        var row = new RunRow(submission!, player, song.Board, song.InTotal, t.Score, t.Perfect, t.Great, t.Deaths, t.Revives, t.MaxCombo,
            t.ResultName, replay.BeatMapHash, Canonical(replay), ScoreStore.Now());
        var outcome = await s.Store.SubmitRunAsync(row, ctx.RequestAborted);
        // Known only after the store has looked the ID up. A repeat by the same player is no
        // conflict and goes on to a normal reply with Duplicate set.
        if (outcome.OtherPlayer)
        {
            return Error(StatusCodes.Status409Conflict, "conflict", "that submission ID was used by another player");
        }
        // Read after the submission so that the rank takes this run into account. The standing's
        // score is the player's best, which can differ from this run's score.
        var standing = await s.Store.RankAsync(song.Board, player, ctx.RequestAborted);
        return Results.Json(
            new RunReply(submission!, true, outcome.Duplicate, outcome.Score, outcome.NewBest, standing?.Rank, standing?.Score),
            ApiJson.Default.RunReply);
    }

    /// <summary>
    /// Both length limits are inclusive: "run-0001" has 8 characters and passes, "run-001" has 7
    /// and fails. Letters and digits outside ASCII are refused.
    /// </summary>
    private static bool IsSubmissionId(string? id)
    {
        if (id is null || id.Length < 8 || id.Length > 64)
        {
            return false;
        }
        foreach (char c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Writes the replay again from its parsed values, so the stored text has a fixed field order
    /// and no spacing or extra fields from the request. A body without marks is stored with an
    /// empty list.
    /// </summary>
    private static string Canonical(Replay replay)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The writer must be disposed before the buffer is read: disposal flushes what it still
        // holds, and without that the text would be cut short.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            ReplayJson.WriteFields(w, replay);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Bounds how much of the client's text an error repeats: up to 70 characters stay whole,
    /// longer text becomes its first 70 and an ellipsis, and null becomes empty.
    /// </summary>
    private static string Shorten(string? s) => s == null ? "" : s.Length <= 70 ? s : s[..70] + "…";

    // ---- boards ------------------------------------------------------------------------------

    private static async Task<IResult> ReadBoard(HttpContext ctx, ServerState s, string board)
    {
        if (!Boards.IsWellFormed(board) || !s.Songs.IsBoard(board))
        {
            return Error(StatusCodes.Status404NotFound, "unknown-board", $"this server has no board '{Shorten(board)}'");
        }
        int top = DefaultTop;
        if (ctx.Request.Query.TryGetValue("top", out var topText))
        {
            // NumberStyles.None takes digits only, so "+5" and " 5" fail, while 0 and 101 parse
            // but fall outside the range. A repeated top joins into text like "5,6" and fails too.
            if (!int.TryParse(topText, NumberStyles.None, CultureInfo.InvariantCulture, out top) || top < 1 || top > MaxTop)
            {
                return Error(StatusCodes.Status400BadRequest, "bad-query", $"top is a whole number from 1 to {MaxTop}");
            }
        }
        // A board can be read without a player, so only a refusal stops the request; a caller with
        // neither player nor refusal gets the page. There is no body to prove, hence the empty
        // array.
        var caller = await RequestAuth.IdentifyAsync(ctx, s, Array.Empty<byte>());
        if (caller.Refusal != null)
        {
            return Unauthorised(caller.Refusal);
        }
        var page = await s.Store.ReadBoardAsync(board, top, caller.Player, ctx.RequestAborted);
        var entries = page.Entries.ConvertAll(Entry);
        // Neighbours are sent only along with the caller's own place; without one, you is written
        // as null.
        YouReply? you = page.You is { } y ? new YouReply(y.Rank, y.Player, y.Score, page.Neighbours.ConvertAll(Entry)) : null;
        return Results.Json(new BoardReply(board, entries, you), ApiJson.Default.BoardReply);
    }

    private static EntryReply Entry(BoardEntry e) => new(e.Rank, e.Player, e.Score);

    private static IResult ListSongs(ServerState s)
    {
        var list = new List<SongReply>();
        foreach (var song in s.Songs.Songs)
        {
            list.Add(new SongReply(song.Board, song.SongId, song.BeatMapHash, song.Notes.Length, song.Settings.SampleRate));
        }
        // List.Sort does not keep equal items in order, so songs sharing an ID are settled by an
        // ordinal comparison of board names.
        list.Sort(static (a, b) => a.SongId != b.SongId ? a.SongId.CompareTo(b.SongId) : string.CompareOrdinal(a.Board, b.Board));
        return Results.Json(new SongsReply(list), ApiJson.Default.SongsReply);
    }

    // ---- achievements ------------------------------------------------------------------------

    private static async Task<IResult> ReportProgress(HttpContext ctx, ServerState s)
    {
        using var request = await ReadJsonAsync(ctx, s, RequestBody.SmallCap, "reporting progress");
        if (request.Refusal is { } refusal)
        {
            return refusal;
        }
        long player = request.Player;
        var root = request.Root;
        string? id = root.TryGetProperty("achievementId", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : null;
        if (!Boards.IsAchievementId(id))
        {
            return Error(StatusCodes.Status422UnprocessableEntity, "bad-achievement", $"achievementId is 1 to {Boards.MaxAchievementIdLength} ASCII letters, digits, '_', '-' or '.'");
        }
        // Both ends count as valid: 0 and 100 pass, 100.5 is refused. A number sent as text is
        // refused as well.
        if (!root.TryGetProperty("progress", out var p) || p.ValueKind != JsonValueKind.Number || !p.TryGetDouble(out double progress)
            || !double.IsFinite(progress) || progress < 0 || progress > 100)
        {
            return Error(StatusCodes.Status422UnprocessableEntity, "bad-progress", "progress is a number from 0 to 100");
        }
        // The reply carries the value the store returns, not the one sent, so the client should
        // take its progress from there.
        double kept = await s.Store.ReportProgressAsync(player, id!, progress, ctx.RequestAborted);
        return Results.Json(new AchievementReply(id!, kept), ApiJson.Default.AchievementReply);
    }

    private static async Task<IResult> ReadAchievements(HttpContext ctx, ServerState s)
    {
        var caller = await RequestAuth.IdentifyAsync(ctx, s, Array.Empty<byte>());
        // Unlike ReadBoard, this needs a player: a caller who offers no credentials is refused
        // too, with the general text.
        if (caller.Player is not { } player)
        {
            return Unauthorised(caller.Refusal ?? "reading achievements needs a session token or a signed request");
        }
        var list = await s.Store.AchievementsAsync(player, ctx.RequestAborted);
        return Results.Json(new AchievementsReply(list.ConvertAll(static x => new AchievementReply(x.Id, x.Progress))), ApiJson.Default.AchievementsReply);
    }
}
