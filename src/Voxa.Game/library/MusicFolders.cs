using Voxa.Engine.Audio;

namespace Voxa.Library;

/// <summary>Where the player keeps music, and the audio files under a folder.</summary>
public static class MusicFolders
{
    /// <summary>Most files one folder (with its sub-folders) gives: a whole disk dropped by mistake stops here.</summary>
    public const int MaxFiles = 2000;

    /// <summary>
    /// The player's music folder: XDG_MUSIC_DIR, else the one named in ~/.config/user-dirs.dirs, else ~/Music;
    /// and music/ in the data folder. Only those that exist.
    /// </summary>
    public static IReadOnlyList<string> ScanFolders(string dataDir)
    {
        var result = new List<string>();
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? music = Environment.GetEnvironmentVariable("XDG_MUSIC_DIR");
        if (string.IsNullOrWhiteSpace(music))
        {
            music = FromUserDirs(home);
        }
        if (string.IsNullOrWhiteSpace(music) && home.Length > 0)
        {
            music = Path.Combine(home, "Music");
        }
        if (!string.IsNullOrWhiteSpace(music) && Directory.Exists(music))
        {
            result.Add(Path.GetFullPath(music));
        }
        if (dataDir.Length > 0)
        {
            string own = Path.Combine(dataDir, "music");
            if (Directory.Exists(own))
            {
                result.Add(Path.GetFullPath(own));
            }
        }
        return result;
    }

    /// <summary>The folder of XDG_MUSIC_DIR="$HOME/..." in the user's folder settings, or null.</summary>
    private static string? FromUserDirs(string home)
    {
        try
        {
            string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
            string file = Path.Combine(config, "user-dirs.dirs");
            if (!File.Exists(file))
            {
                return null;
            }
            foreach (var raw in File.ReadLines(file))
            {
                string line = raw.Trim();
                if (!line.StartsWith("XDG_MUSIC_DIR=", StringComparison.Ordinal))
                {
                    continue;
                }
                string value = line["XDG_MUSIC_DIR=".Length..].Trim('"');
                return value.Replace("$HOME", home, StringComparison.Ordinal);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Whether a file name ends like audio the import looks at.</summary>
    public static bool LooksLikeAudio(string file)
    {
        string ext = Path.GetExtension(file);
        foreach (var e in AudioFormats.Extensions)
        {
            if (string.Equals(e, ext, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The files named: a file as it is (whatever its name), a folder as the audio files under it (hidden ones
    /// and hidden folders left out, in name order, at most <see cref="MaxFiles"/>). A path that is neither, or a
    /// folder with no audio files, stays, so its import says so.
    /// </summary>
    public static List<string> Expand(IEnumerable<string> paths, CancellationToken cancel = default)
    {
        var files = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var raw in paths)
        {
            if (string.IsNullOrWhiteSpace(raw))
            {
                continue;
            }
            string path;
            try
            {
                path = Path.GetFullPath(raw);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                path = raw;
            }
            if (Directory.Exists(path))
            {
                int before = files.Count;
                foreach (var f in AudioUnder(path, cancel))
                {
                    if (seen.Add(f))
                    {
                        files.Add(f);
                    }
                }
                if (files.Count == before && seen.Add(path))
                {
                    // A folder without songs stays, so that its import says so.
                    files.Add(path);
                }
            }
            else if (seen.Add(path))
            {
                files.Add(path);
            }
        }
        return files;
    }

    private static IEnumerable<string> AudioUnder(string folder, CancellationToken cancel)
    {
        var found = new List<string>();
        var pending = new Stack<string>();
        pending.Push(folder);
        int visited = 0;
        // Linked folders are not followed (a link to a parent would never end), and a few thousand folders is enough.
        while (pending.Count > 0 && found.Count < MaxFiles && visited++ < 10 * MaxFiles)
        {
            cancel.ThrowIfCancellationRequested();
            string dir = pending.Pop();
            string[] files, dirs;
            try
            {
                files = Directory.GetFiles(dir);
                dirs = Directory.GetDirectories(dir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var f in files)
            {
                if (!Path.GetFileName(f).StartsWith('.') && LooksLikeAudio(f) && found.Count < MaxFiles)
                {
                    found.Add(f);
                }
            }
            Array.Sort(dirs, StringComparer.Ordinal);
            for (int i = dirs.Length - 1; i >= 0; i--)
            {
                if (!Path.GetFileName(dirs[i]).StartsWith('.') && new DirectoryInfo(dirs[i]).LinkTarget == null)
                {
                    pending.Push(dirs[i]);
                }
            }
        }
        return found;
    }
}
