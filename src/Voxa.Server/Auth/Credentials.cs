using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Voxa.Server.Auth;

/// <summary>
/// Secrets, session tokens and request signatures.
/// <para>A session token is <c>v1.PLAYER.EXPIRES.MAC</c>: the player ID, the expiry in Unix seconds and an
/// HMAC-SHA256 of the two under the database's session key, so any server on the same database can check it
/// without a lookup.</para>
/// <para>A signed request carries <c>X-Voxa-Player</c>, <c>X-Voxa-Time</c> (Unix seconds) and
/// <c>X-Voxa-Signature</c>: base64url of HMAC-SHA256 with the player's secret over
/// <c>TIME "\n" METHOD "\n" PATH "\n"</c> followed by the body's bytes.</para>
/// </summary>
public static class Credentials
{
    public const string PlayerHeader = "X-Voxa-Player";
    public const string TimeHeader = "X-Voxa-Time";
    public const string SignatureHeader = "X-Voxa-Signature";

    /// <summary>A new player secret: 32 random bytes, base64url.</summary>
    public static string NewSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static string IssueToken(byte[] key, long player, DateTimeOffset expires)
    {
        string body = "v1." + player.ToString(CultureInfo.InvariantCulture) + "." + expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return body + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The player a token names when its MAC holds and it has not expired; null otherwise.</summary>
    public static long? CheckToken(byte[] key, string? token, DateTimeOffset now)
    {
        if (token == null || token.Length > 200)
        {
            return null;
        }
        var parts = token.Split('.');
        if (parts.Length != 4 || parts[0] != "v1"
            || !long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long player)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long expires))
        {
            return null;
        }
        byte[] expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1] + "." + parts[2]));
        byte[] given;
        try
        {
            given = Base64Url.DecodeFromChars(parts[3]);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(expected, given) || now.ToUnixTimeSeconds() >= expires)
        {
            return null;
        }
        return player;
    }

    /// <summary>The signature of a request: what the client puts in <see cref="SignatureHeader"/>.</summary>
    public static string Sign(string secret, long unixSeconds, string method, string path, ReadOnlySpan<byte> body)
    {
        byte[] head = Encoding.UTF8.GetBytes(unixSeconds.ToString(CultureInfo.InvariantCulture) + "\n" + method.ToUpperInvariant() + "\n" + path + "\n");
        using var mac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(secret));
        mac.AppendData(head);
        mac.AppendData(body);
        return Base64Url.EncodeToString(mac.GetHashAndReset());
    }

    public static bool SignatureHolds(string secret, long unixSeconds, string method, string path, ReadOnlySpan<byte> body, string signature)
    {
        byte[] expected = Base64Url.DecodeFromChars(Sign(secret, unixSeconds, method, path, body));
        byte[] given;
        try
        {
            given = Base64Url.DecodeFromChars(signature);
        }
        catch (FormatException)
        {
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    public static bool SecretsMatch(string kept, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(kept), Encoding.UTF8.GetBytes(given));
}
