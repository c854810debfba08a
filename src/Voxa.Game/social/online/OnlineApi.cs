using System.Buffers.Text;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Voxa.Online;

/// <summary>How a request to the leaderboard server went.</summary>
public enum ApiOutcome
{
    /// <summary>Done.</summary>
    Ok,

    /// <summary>The server understood and refused for good (a forged replay, an unknown song, a bad name): do not send it again.</summary>
    Refused,

    /// <summary>The server does not accept the player's credentials.</summary>
    Unauthorised,

    /// <summary>No answer, a busy or failing server, or too many requests: the same request may go through later.</summary>
    RetryLater,
}

/// <summary>An answer: the outcome, the value when it is <see cref="ApiOutcome.Ok"/>, else the reason.</summary>
public readonly record struct ApiResult<T>(ApiOutcome Outcome, T? Value, string Reason, TimeSpan? RetryAfter = null)
{
    public bool IsOk => Outcome == ApiOutcome.Ok;
}

/// <summary>A registered player: the ID and the secret the game keeps.</summary>
public sealed record RegisteredPlayer(long PlayerId, string Name, string Secret);

/// <summary>What the server said of a submitted run.</summary>
public sealed record RunAcknowledgement(string SubmissionId, bool Duplicate, int Score, bool NewBest, long? Rank);

/// <summary>One row of a board as the server lists it.</summary>
public sealed record OnlineBoardEntry(long Rank, string Player, long Score);

/// <summary>A board: the top rows and the player's own (null when not on it), with the rows around it.</summary>
public sealed record OnlineBoard(string Board, List<OnlineBoardEntry> Entries, OnlineBoardEntry? You, List<OnlineBoardEntry> Neighbours);

/// <summary>
/// The leaderboard server's JSON API (docs/server-api.md) for the game and the load harness. Runs and progress are
/// signed with the player's secret, so they need no session; board and achievement reads carry the session token.
/// Nothing here logs a secret or a token.
/// </summary>
public sealed class OnlineApi
{
    public const string PlayerHeader = "X-Voxa-Player";
    public const string TimeHeader = "X-Voxa-Time";
    public const string SignatureHeader = "X-Voxa-Signature";

    private readonly HttpClient http;

    /// <param name="http">A client whose base address is the server's.</param>
    public OnlineApi(HttpClient http)
    {
        this.http = http;
    }

    public Uri? Server => http.BaseAddress;

    public async Task<ApiResult<RegisteredPlayer>> RegisterAsync(string name, CancellationToken ct = default)
    {
        var body = Json(w => w.WriteString("name", name));
        return await Send(HttpMethod.Post, "/api/players", body, null, null, static root => new RegisteredPlayer(
            root.GetProperty("playerId").GetInt64(), root.GetProperty("name").GetString()!, root.GetProperty("secret").GetString()!), ct);
    }

    /// <summary>Signs in; the value is the session token.</summary>
    public async Task<ApiResult<string>> SignInAsync(long playerId, string secret, CancellationToken ct = default)
    {
        var body = Json(w =>
        {
            w.WriteNumber("playerId", playerId);
            w.WriteString("secret", secret);
        });
        return await Send(HttpMethod.Post, "/api/sessions", body, null, null, static root => root.GetProperty("token").GetString()!, ct);
    }

    /// <summary>Sends a run submission exactly as the outbox keeps it, signed.</summary>
    public async Task<ApiResult<RunAcknowledgement>> SubmitRunAsync(OnlineAccount account, byte[] body, CancellationToken ct = default) =>
        await Send(HttpMethod.Post, "/api/runs", body, account, null, static root => new RunAcknowledgement(
            root.GetProperty("submissionId").GetString()!,
            root.GetProperty("duplicate").GetBoolean(),
            root.GetProperty("score").GetInt32(),
            root.GetProperty("newBest").GetBoolean(),
            root.TryGetProperty("rank", out var r) && r.ValueKind == JsonValueKind.Number ? r.GetInt64() : null), ct);

    public async Task<ApiResult<OnlineBoard>> ReadBoardAsync(string board, int top, string? token, CancellationToken ct = default)
    {
        string path = "/api/boards/" + Uri.EscapeDataString(board) + "?top=" + top.ToString(CultureInfo.InvariantCulture);
        return await Send(HttpMethod.Get, path, null, null, token, static root =>
        {
            var entries = Entries(root.GetProperty("entries"));
            OnlineBoardEntry? you = null;
            var around = new List<OnlineBoardEntry>();
            if (root.TryGetProperty("you", out var y) && y.ValueKind == JsonValueKind.Object)
            {
                you = Entry(y);
                around = Entries(y.GetProperty("neighbours"));
            }
            return new OnlineBoard(root.GetProperty("board").GetString()!, entries, you, around);
        }, ct);
    }

    /// <summary>Reports achievement progress, signed; the value is the progress the server keeps.</summary>
    public async Task<ApiResult<double>> ReportProgressAsync(OnlineAccount account, string achievementId, double progress, CancellationToken ct = default)
    {
        var body = Json(w =>
        {
            w.WriteString("achievementId", achievementId);
            w.WriteNumber("progress", progress);
        });
        return await Send(HttpMethod.Post, "/api/achievements", body, account, null, static root => root.GetProperty("progress").GetDouble(), ct);
    }

    public async Task<ApiResult<List<(string Id, double Progress)>>> ReadAchievementsAsync(string token, CancellationToken ct = default) =>
        await Send(HttpMethod.Get, "/api/achievements", null, null, token, static root =>
        {
            var list = new List<(string, double)>();
            foreach (var a in root.GetProperty("achievements").EnumerateArray())
            {
                list.Add((a.GetProperty("achievementId").GetString()!, a.GetProperty("progress").GetDouble()));
            }
            return list;
        }, ct);

    /// <summary>The signature of a request (see the server's API document).</summary>
    public static string Sign(string secret, long unixSeconds, string method, string path, ReadOnlySpan<byte> body)
    {
        byte[] head = Encoding.UTF8.GetBytes(unixSeconds.ToString(CultureInfo.InvariantCulture) + "\n" + method.ToUpperInvariant() + "\n" + path + "\n");
        using var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(secret));
        mac.AppendData(head);
        mac.AppendData(body);
        return Base64Url.EncodeToString(mac.GetHashAndReset());
    }

    /// <summary>A small JSON object written by <paramref name="fields"/>.</summary>
    public static byte[] Json(Action<Utf8JsonWriter> fields)
    {
        using var stream = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    private async Task<ApiResult<T>> Send<T>(HttpMethod method, string path, byte[]? body, OnlineAccount? signer, string? token,
        Func<JsonElement, T> read, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        if (signer != null)
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            request.Headers.Add(PlayerHeader, signer.PlayerId.ToString(CultureInfo.InvariantCulture));
            request.Headers.Add(TimeHeader, now.ToString(CultureInfo.InvariantCulture));
            request.Headers.Add(SignatureHeader, Sign(signer.Secret, now, method.Method, path, body ?? Array.Empty<byte>()));
        }
        else if (token != null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        HttpResponseMessage response;
        try
        {
            response = await http.SendAsync(request, ct);
        }
        catch (HttpRequestException ex)
        {
            return new ApiResult<T>(ApiOutcome.RetryLater, default, "the server cannot be reached (" + ex.Message + ")");
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            return new ApiResult<T>(ApiOutcome.RetryLater, default, "the server did not answer in time");
        }
        using (response)
        {
            string text;
            try
            {
                text = await response.Content.ReadAsStringAsync(ct);
            }
            catch (HttpRequestException ex)
            {
                return new ApiResult<T>(ApiOutcome.RetryLater, default, "the answer broke off (" + ex.Message + ")");
            }
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                try
                {
                    using var doc = JsonDocument.Parse(text);
                    return new ApiResult<T>(ApiOutcome.Ok, read(doc.RootElement), "");
                }
                catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
                {
                    return new ApiResult<T>(ApiOutcome.RetryLater, default, "the server's answer does not read (" + ex.Message + ")");
                }
            }
            string reason = ReasonOf(text, status);
            var after = response.Headers.RetryAfter?.Delta;
            var outcome = response.StatusCode switch
            {
                HttpStatusCode.Unauthorized => ApiOutcome.Unauthorised,
                HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests => ApiOutcome.RetryLater,
                _ when status >= 500 => ApiOutcome.RetryLater,
                _ => ApiOutcome.Refused,
            };
            return new ApiResult<T>(outcome, default, reason, after);
        }
    }

    private static string ReasonOf(string text, int status)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String)
            {
                return r.GetString()!;
            }
        }
        catch (JsonException)
        {
        }
        return "the server answered " + status.ToString(CultureInfo.InvariantCulture);
    }

    private static List<OnlineBoardEntry> Entries(JsonElement list)
    {
        var entries = new List<OnlineBoardEntry>();
        foreach (var e in list.EnumerateArray())
        {
            entries.Add(Entry(e));
        }
        return entries;
    }

    private static OnlineBoardEntry Entry(JsonElement e) =>
        new(e.GetProperty("rank").GetInt64(), e.GetProperty("player").GetString()!, e.GetProperty("score").GetInt64());
}
