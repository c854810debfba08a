using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Assets;

/// <summary>
/// The shipped resources, looked up by path without extension ("Music", "KoreoAsset/Koreaphy/1",
/// "MusicSprite/cover0"). Loaders of their own kind (text, pictures, audio, beat maps, object templates)
/// all resolve through <see cref="Resolve"/>. Object templates are registered in code under a path.
/// Each engine loop has its own store; <see cref="Resources"/> reaches the current loop's.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), object?> cache = new();
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private string? root;

    /// <summary>Pixel sizes of the pictures read so far (see <see cref="PictureInfo"/>).</summary>
    internal Dictionary<string, (int W, int H)> PictureSizes { get; } = new(StringComparer.Ordinal);

    /// <summary>Extensions tried in order when a path names no file directly.</summary>
    public static readonly string[] Extensions = { ".json", ".csv", ".txt", ".png", ".ogg", ".wav", ".bytes" };

    /// <summary>The resources folder. Defaults to VOXA_RESOURCES, then "resources" next to the program,
    /// then the source tree's src/Voxa.Game/resources found walking up from the program's folder.</summary>
    public string Root
    {
        get => root ??= FindRoot();
        set
        {
            root = value;
            cache.Clear();
            PictureSizes.Clear();
            reportedMissing.Clear();
        }
    }

    /// <summary>
    /// The installed application package. The shipped resources folder plays that part here, so an address
    /// "file://" + ApplicationDataPath + "!assets/GameAsset/x" names the file assets/GameAsset/x below it.
    /// </summary>
    public string ApplicationDataPath => Root;

    /// <summary>The packaged data folder (what the game reads as shipped data files, e.g. "AdIDText/").</summary>
    public string DataFolder => Path.Combine(Root, "Data");

    /// <summary>Where the resources folder is found when nobody sets one (the server looks for the beat maps here too).</summary>
    public static string DefaultRoot() => FindRoot();

    internal static string FindRoot()
    {
        string? env = Environment.GetEnvironmentVariable("VOXA_RESOURCES");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env))
        {
            return Path.GetFullPath(env);
        }
        string beside = Path.Combine(AppContext.BaseDirectory, "resources");
        if (File.Exists(Path.Combine(beside, "Music.csv")))
        {
            return beside;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Voxa.Game", "resources");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        return beside;
    }

    /// <summary>The file for a resource path, or null. Paths may not leave the resources folder; a mounted path
    /// is its file wherever that lies.</summary>
    public string? Resolve(string path, params string[] extensions)
    {
        if (path != null && mounts.TryGetValue(path, out var mounted))
        {
            return File.Exists(mounted.File) ? mounted.File : null;
        }
        if (string.IsNullOrEmpty(path) || path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path))
        {
            return null;
        }
        string basePath = Path.Combine(Root, path);
        var exts = extensions.Length > 0 ? extensions : Extensions;
        foreach (var ext in exts)
        {
            string f = basePath + ext;
            if (File.Exists(f))
            {
                return f;
            }
        }
        return File.Exists(basePath) ? basePath : null;
    }

    public bool Exists(string path, params string[] extensions) => Resolve(path, extensions) != null;

    /// <summary>
    /// One log line naming the file a resource path was looked for in ("Resource file /…/resources/Textures/logo.png
    /// is missing; a flat colour stands in."), the first time a path is missed; later misses stay quiet.
    /// </summary>
    public void ReportMissing(string path, string extension, string consequence)
    {
        if (reportedMissing.Add(path))
        {
            DebugLog.Log($"Resource file {Path.Combine(Root, path + extension)} is missing; {consequence}.");
        }
    }

    /// <summary>The text of a resource, or null (with a log line) when it is missing.</summary>
    public string? LoadText(string path)
    {
        string? f = Resolve(path, ".csv", ".txt", ".json");
        if (f == null)
        {
            DebugLog.Log($"Resource '{path}' not found.");
            return null;
        }
        return File.ReadAllText(f);
    }

    public byte[]? LoadBytes(string path, params string[] extensions)
    {
        string? f = Resolve(path, extensions);
        return f == null ? null : File.ReadAllBytes(f);
    }

    /// <summary>Loads and caches a resource through a loader of its kind. Of the mounted paths that keep no more
    /// than one in memory, loading one forgets the others.</summary>
    public T? Load<T>(string path, Func<string, T?> loader) where T : class
    {
        var key = (typeof(T), path);
        if (cache.TryGetValue(key, out var hit))
        {
            return (T?)hit;
        }
        var value = loader(path);
        if (mounts.TryGetValue(path, out var m) && m.KeepOne)
        {
            if (keptOne is { } previous && previous != key)
            {
                cache.Remove(previous);
            }
            keptOne = key;
        }
        cache[key] = value;
        return value;
    }

    // ---- mounted files ---------------------------------------------------------------------

    private readonly record struct MountedFile(string File, bool KeepOne);

    private readonly Dictionary<string, MountedFile> mounts = new(StringComparer.Ordinal);
    private (Type, string)? keptOne;

    /// <summary>
    /// Makes a resource path name a file outside the resources folder (the player's own songs, their beat maps,
    /// covers and previews in the data folder). Whatever was cached or measured for the path is forgotten.
    /// </summary>
    /// <param name="keepOne">At most one resource of such paths stays cached at a time (whole decoded songs).</param>
    public void Mount(string path, string file, bool keepOne = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentException.ThrowIfNullOrEmpty(file);
        Forget(path);
        mounts[path] = new MountedFile(Path.GetFullPath(file), keepOne);
    }

    /// <summary>Takes a mounted path away again.</summary>
    public void Unmount(string path)
    {
        if (mounts.Remove(path))
        {
            Forget(path);
        }
    }

    /// <summary>The file a path is mounted on, or null.</summary>
    public string? MountedFileOf(string path) => mounts.TryGetValue(path, out var m) ? m.File : null;

    private void Forget(string path)
    {
        PictureSizes.Remove(path);
        List<(Type, string)>? stale = null;
        foreach (var key in cache.Keys)
        {
            if (key.Item2 == path)
            {
                (stale ??= new()).Add(key);
            }
        }
        if (stale != null)
        {
            foreach (var key in stale)
            {
                cache.Remove(key);
            }
        }
        if (keptOne is { } k && k.Item2 == path)
        {
            keptOne = null;
        }
    }
    /// <summary>Whether a resource of this kind is loaded (or known missing) at this path already.</summary>
    public bool IsCached<T>(string path) where T : class => cache.ContainsKey((typeof(T), path));

    public void ClearCache() => cache.Clear();

    // ---- object templates ------------------------------------------------------------------

    public void RegisterTemplate(string path, ObjectTemplate template) => templates[path] = template;

    public ObjectTemplate? LoadTemplate(string path)
    {
        if (templates.TryGetValue(path, out var t))
        {
            return t;
        }
        DebugLog.Log($"Object template '{path}' not found.");
        return null;
    }
}
