using System.Globalization;

namespace Voxa.Engine.Storage;

/// <summary>
/// Keeps a damaged player file beside the original as FILE.broken-TIME, so whatever the game could not read is
/// still there for the player. A second damaged file within the same second gets FILE.broken-TIME-2 and so on:
/// an earlier copy is never replaced.
/// </summary>
public static class AsideFile
{
    /// <summary>Moves (or copies) <paramref name="path"/> aside and returns the new name; null when neither the move
    /// nor a name for it could be made (the reason is in <paramref name="why"/>).</summary>
    public static string? Keep(string path, bool copy, out string why)
    {
        string stamp = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        why = "";
        for (int n = 1; n <= 1000; n++)
        {
            string aside = n == 1 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside))
            {
                continue;
            }
            try
            {
                if (copy)
                {
                    File.Copy(path, aside, overwrite: false);
                }
                else
                {
                    File.Move(path, aside, overwrite: false);
                }
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Another process took this name a moment ago: try the next.
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                why = ex.Message;
                return null;
            }
        }
        why = "a thousand copies are already kept for this second";
        return null;
    }

    /// <summary>How a log line names the copy.</summary>
    public static string Describe(string? aside, string why) => aside ?? $"nowhere (it could not be copied: {why})";
}
