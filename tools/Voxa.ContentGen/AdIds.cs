/*
 * Writes the ad id file's JSON by hand, one array of key and unit id pairs per entry of Tables.
 * Values go in unescaped, so they must hold no quotes or backslashes.
 */
using System.Text;

namespace Voxa.ContentGen;

/// <summary>The ad id file: the test device and the unit ids of the game's own simulated ad service.</summary>
internal static class AdIds
{
    public const string DeviceId = "voxa-desktop-test-device";

    /// <summary>
    /// Banner, for example, yields the pairs "b1" with "voxa-house/banner/b1" and "Test" with
    /// "voxa-house/banner/test".
    /// </summary>
    public static readonly (string Table, string Kind, string Key)[] Tables =
    {
        ("Banner", "banner", "b1"),
        ("Interstitial", "interstitial", "i1"),
        ("Reward", "rewarded", "r1"),
        ("RewardedInterstitial", "rewarded-interstitial", "ri1"),
    };

    public static string Json()
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"DeviceID\": \"").Append(DeviceId).Append("\",\n");
        for (int i = 0; i < Tables.Length; i++)
        {
            (string table, string kind, string key) = Tables[i];
            sb.Append("  \"").Append(table).Append("\": [\n");
            sb.Append("    [\"").Append(key).Append("\", \"voxa-house/").Append(kind).Append('/').Append(key).Append("\"],\n");
            sb.Append("    [\"Test\", \"voxa-house/").Append(kind).Append("/test\"]\n");
            // JSON allows no comma after the last entry.
            sb.Append(i + 1 < Tables.Length ? "  ],\n" : "  ]\n");
        }
        sb.Append("}\n");
        return sb.ToString();
    }
}
