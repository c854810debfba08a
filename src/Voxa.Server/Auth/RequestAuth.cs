using System.Globalization;

namespace Voxa.Server.Auth;

/// <summary>Who sent a request: a session token (<c>Authorization: Bearer</c>) or a body signed with the player's secret.</summary>
public static class RequestAuth
{
    public readonly record struct Caller(long? Player, string? Refusal)
    {
        /// <summary>No credentials at all (not the same as wrong ones).</summary>
        public bool Anonymous => Player == null && Refusal == null;
    }

    public static async Task<Caller> IdentifyAsync(HttpContext ctx, ServerState state, byte[] body)
    {
        var request = ctx.Request;
        string? authorization = request.Headers.Authorization;
        if (authorization != null)
        {
            const string bearer = "Bearer ";
            if (!authorization.StartsWith(bearer, StringComparison.OrdinalIgnoreCase))
            {
                return new Caller(null, "only Bearer session tokens are understood");
            }
            var player = Credentials.CheckToken(state.SessionKey, authorization[bearer.Length..].Trim(), DateTimeOffset.UtcNow);
            return player != null ? new Caller(player, null) : new Caller(null, "the session token is not valid or has expired");
        }
        string? playerText = request.Headers[Credentials.PlayerHeader];
        if (playerText == null)
        {
            return new Caller(null, null);
        }
        string? timeText = request.Headers[Credentials.TimeHeader];
        string? signature = request.Headers[Credentials.SignatureHeader];
        if (!long.TryParse(playerText, NumberStyles.None, CultureInfo.InvariantCulture, out long id)
            || !long.TryParse(timeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long time)
            || string.IsNullOrEmpty(signature))
        {
            return new Caller(null, $"a signed request needs {Credentials.PlayerHeader}, {Credentials.TimeHeader} and {Credentials.SignatureHeader}");
        }
        if (Math.Abs(DateTimeOffset.UtcNow.ToUnixTimeSeconds() - time) > state.Options.SignatureWindow.TotalSeconds)
        {
            return new Caller(null, "the signed time is too far from the server's clock");
        }
        var record = await state.PlayerAsync(id, ctx.RequestAborted);
        string path = request.Path.Value + request.QueryString.Value;
        if (record == null || !Credentials.SignatureHolds(record.Secret, time, request.Method, path, body, signature))
        {
            return new Caller(null, "the signature does not match the player's secret");
        }
        return new Caller(id, null);
    }

    /// <summary>
    /// The partition a request's rate counts against: its player when a valid session token proves who it is,
    /// else its address. A signed body is checked only once the body is read, after the limiter, so its
    /// <c>X-Voxa-Player</c> header is only a claim here: it names no bucket, or anyone could drain a player's
    /// bucket by naming that player, and a client could dodge its address's limit by naming a new player each time.
    /// </summary>
    public static string RatePartition(HttpContext ctx)
    {
        string? authorization = ctx.Request.Headers.Authorization;
        if (authorization != null && authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)
            && ctx.RequestServices.GetService<ServerState>() is { } state
            && Credentials.CheckToken(state.SessionKey, authorization[7..].Trim(), DateTimeOffset.UtcNow) is { } player)
        {
            return "p:" + player.ToString(CultureInfo.InvariantCulture);
        }
        return AddressPartition(ctx);
    }

    /// <summary>The partition of the address a request comes from (the player's, behind a trusted proxy).</summary>
    public static string AddressPartition(HttpContext ctx) => "ip:" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown");
}
