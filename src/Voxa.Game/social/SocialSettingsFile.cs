using System.Text.Json;
using Voxa.Engine.Platform;

/// <summary>
/// The player's social setting in the data folder: <c>social.json</c>, <c>{"server": "https://..."}</c>, the online
/// leaderboard to use when the command line names none. No file, or no server in it, keeps the local service; a
/// file that does not read is one log line and the same.
/// </summary>
public static class SocialSettingsFile
{
    public const string FileName = "social.json";

    public static string? Server(string dataDir)
    {
        string file = Path.Combine(dataDir, FileName);
        if (!File.Exists(file))
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("server", out var s) && s.ValueKind == JsonValueKind.String
                ? s.GetString()!.Trim()
                : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            DebugLog.Log($"Social settings {file} do not read ({ex.Message}); the local social service stays.");
            return null;
        }
    }
}
