using System.Text.Json;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Storage;

namespace Voxa.Host;

/// <summary>The player's data folder at start-up: can it be written, and what did an interrupted write leave.</summary>
public static class DataFolder
{
    /// <summary>The files the game writes whole through <see cref="AtomicFile"/>.</summary>
    public static readonly string[] AtomicFiles =
    {
        FilePreferencesStore.FileName, SocialService.LeaderboardFileName, SocialService.AchievementFileName,
    };

    /// <summary>Why nothing can be saved in <paramref name="dir"/> (it cannot be made or written), or null.</summary>
    public static string? WriteProblem(string dir)
    {
        string probe = Path.Combine(dir, ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// A kill between writing a file's new content and putting it in place leaves "NAME.tmp". When it is whole
    /// (it parses) and newer than the file, it is the player's latest progress and takes the file's place;
    /// otherwise it is unfinished and goes. One log line either way.
    /// </summary>
    public static void SettleLeftovers(string dir)
    {
        foreach (var name in AtomicFiles)
        {
            string file = Path.Combine(dir, name);
            string tmp = file + ".tmp";
            try
            {
                if (!File.Exists(tmp))
                {
                    continue;
                }
                bool newer = !File.Exists(file) || File.GetLastWriteTimeUtc(tmp) >= File.GetLastWriteTimeUtc(file);
                if (newer && IsWholeJson(tmp))
                {
                    File.Move(tmp, file, overwrite: true);
                    DebugLog.Log($"{name}: a complete newer copy was left by an interrupted write; it is kept.");
                }
                else
                {
                    File.Delete(tmp);
                    DebugLog.Log($"{name}: removed an unfinished copy left by an interrupted write.");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                DebugLog.Log($"{name}: cannot tidy the copy left by an interrupted write ({ex.Message}).");
            }
        }
    }

    private static bool IsWholeJson(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
