using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Voxa.ContentGen;

/// <summary>
/// What the generator made, kept per generator version in the user's cache folder, so that a second clone (or
/// a clean build) copies the content instead of making it again. An entry is named by a hash of everything
/// the output depends on: the generator's sources and project file, the build settings above them, the
/// libraries and runtime it runs on, and the options. Each entry holds a manifest of its files with their
/// SHA-256; a file that no longer matches refuses the entry (one log line) and the content is made afresh.
/// A cache that cannot be written costs a log line, never the build.
/// </summary>
internal sealed class ContentCache
{
    public const string ManifestFile = ".manifest";

    /// <summary>Entries kept; the least recently used beyond these are removed when a new one is stored.</summary>
    public const int KeptEntries = 4;

    private const string Format = "voxa-content-cache 1";

    public ContentCache(string root, string key)
    {
        Root = root;
        Key = key;
    }

    public string Root { get; }

    public string Key { get; }

    public string Entry => Path.Combine(Root, Key);

    /// <summary>
    /// The user's cache folder for content: $XDG_CACHE_HOME/voxa/content (~/.cache/voxa/content) on Linux,
    /// ~/Library/Caches/voxa/content on macOS, %LOCALAPPDATA%\Voxa\Cache\content on Windows; null when
    /// there is no home to put it in.
    /// </summary>
    public static string? UserRoot(Func<string, string?> env, string home, string localAppData, bool windows, bool mac)
    {
        if (windows)
        {
            return string.IsNullOrEmpty(localAppData) ? null : Path.Combine(localAppData, "Voxa", "Cache", "content");
        }
        if (mac)
        {
            return string.IsNullOrEmpty(home) ? null : Path.Combine(home, "Library", "Caches", "voxa", "content");
        }
        string? xdg = env("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
        {
            if (string.IsNullOrEmpty(home))
            {
                return null;
            }
            xdg = Path.Combine(home, ".cache");
        }
        return Path.Combine(xdg, "voxa", "content");
    }

    public static string? UserRoot() => UserRoot(Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
        OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());

    /// <summary>
    /// The entry name for the generator built from <paramref name="sourceDir"/> with these options: a hash of
    /// its .cs and .csproj files and those of the projects it references (by path relative to each project, so the
    /// clone's location does not matter), the nearest
    /// Directory.Build.props and .targets above it, the libraries it loaded, the runtime and the options.
    /// </summary>
    public static string ComputeKey(string sourceDir, string options, IEnumerable<string>? libraries = null)
    {
        string root = Path.GetFullPath(sourceDir);
        var files = new List<(string Name, string Path)>();
        AddSources(root, "", files, new HashSet<string>(StringComparer.Ordinal));
        foreach (string name in new[] { "Directory.Build.props", "Directory.Build.targets" })
        {
            for (var dir = new DirectoryInfo(root).Parent; dir != null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, name);
                if (File.Exists(candidate))
                {
                    files.Add(("<above>/" + name, candidate));
                    break;
                }
            }
        }
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(text));
            hash.AppendData(new byte[] { 0 });
        }
        Add(Format);
        Add(options);
        Add(RuntimeInformation.FrameworkDescription + " " + RuntimeInformation.RuntimeIdentifier);
        foreach (string lib in libraries ?? Libraries())
        {
            Add(lib);
        }
        foreach (var (name, path) in files)
        {
            byte[] data = File.ReadAllBytes(path);
            Add(name);
            Add(data.Length.ToString(CultureInfo.InvariantCulture));
            hash.AppendData(data);
        }
        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant()[..32];
    }

    /// <summary>
    /// The .cs and .csproj files of the project in <paramref name="dir"/>, named by <paramref name="prefix"/> and their
    /// path inside it, then those of each project it references (named by the referenced project's file name, so
    /// the clone's location still does not matter).
    /// </summary>
    private static void AddSources(string dir, string prefix, List<(string Name, string Path)> files, HashSet<string> seen)
    {
        if (!seen.Add(dir) || !Directory.Exists(dir))
        {
            return;
        }
        var references = new List<string>();
        foreach (string f in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)
                || !(rel.EndsWith(".cs", StringComparison.Ordinal) || rel.EndsWith(".csproj", StringComparison.Ordinal)))
            {
                continue;
            }
            files.Add((prefix + rel, f));
            if (!rel.Contains('/', StringComparison.Ordinal) && rel.EndsWith(".csproj", StringComparison.Ordinal))
            {
                references.AddRange(ProjectReferences(f));
            }
        }
        foreach (string project in references)
        {
            AddSources(Path.GetDirectoryName(project)!, "<ref>/" + Path.GetFileName(project) + "/", files, seen);
        }
    }

    /// <summary>The full paths of the projects a project file references; none when it does not read as XML.</summary>
    private static IEnumerable<string> ProjectReferences(string projectFile)
    {
        System.Xml.Linq.XDocument doc;
        try
        {
            doc = System.Xml.Linq.XDocument.Load(projectFile);
        }
        catch (System.Xml.XmlException)
        {
            return Array.Empty<string>();
        }
        string here = Path.GetDirectoryName(projectFile)!;
        return doc.Descendants().Where(e => e.Name.LocalName == "ProjectReference")
            .Select(e => (string?)e.Attribute("Include"))
            .Where(p => !string.IsNullOrWhiteSpace(p))
            .Select(p => Path.GetFullPath(Path.Combine(here, p!.Replace('\\', Path.DirectorySeparatorChar))))
            .ToList();
    }

    /// <summary>The libraries the generator draws and encodes with, by their informational versions.</summary>
    private static IEnumerable<string> Libraries()
    {
        var names = typeof(ContentCache).Assembly.GetReferencedAssemblies().Select(n => n.Name!).Order(StringComparer.Ordinal);
        foreach (string name in names)
        {
            string version;
            try
            {
                var asm = Assembly.Load(name);
                version = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? asm.GetName().Version?.ToString() ?? "";
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                version = "missing";
            }
            yield return name + " " + version;
        }
        yield return "skia " + SkiaSharp.SkiaSharpVersion.Native;
    }

    /// <summary>
    /// Copies the entry's files into <paramref name="outDir"/> when the entry is complete and every file
    /// matches its manifest, then writes the marker. False (with a line when the entry was there but unusable)
    /// otherwise, and nothing in <paramref name="outDir"/> is taken for current.
    /// </summary>
    public bool TryRestore(string outDir, IReadOnlyList<string> expected, string marker, string version, TextWriter log)
    {
        string manifestPath = Path.Combine(Entry, ManifestFile);
        if (!File.Exists(manifestPath))
        {
            return false;
        }
        try
        {
            var manifest = ReadManifest(manifestPath);
            foreach (string f in expected)
            {
                if (!manifest.ContainsKey(f))
                {
                    log.WriteLine($"content cache {Entry}: {f} is not in the entry; making the content again");
                    return false;
                }
            }
            // Read and check everything before writing anything, so a bad entry leaves the folder as it was.
            var files = new List<(string Name, byte[] Data)>(manifest.Count);
            foreach (var (name, sha) in manifest)
            {
                byte[] data = File.ReadAllBytes(Path.Combine(Entry, name));
                if (!string.Equals(Convert.ToHexString(SHA256.HashData(data)), sha, StringComparison.OrdinalIgnoreCase))
                {
                    log.WriteLine($"content cache {Entry}: {name} does not match its manifest; making the content again");
                    return false;
                }
                files.Add((name, data));
            }
            if (File.Exists(marker))
            {
                File.Delete(marker);
            }
            foreach (var (name, data) in files)
            {
                WriteAtomic(Path.Combine(outDir, name), data);
            }
            File.WriteAllText(marker, version + "\n");
            Touch(Entry);
            log.WriteLine($"content restored from the cache: {files.Count} files from {Entry}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            log.WriteLine($"content cache {Entry} cannot be read ({e.Message}); making the content again");
            return false;
        }
    }

    /// <summary>Copies the made files into a new entry (written aside, then renamed into place) and drops old entries.</summary>
    public void Store(string outDir, IReadOnlyList<string> files, TextWriter log)
    {
        string tmp = Entry + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            Directory.CreateDirectory(Root);
            if (Directory.Exists(Entry))
            {
                // A damaged or older entry under this name: the new one takes its place.
                Directory.Delete(Entry, true);
            }
            var manifest = new StringBuilder();
            foreach (string name in files.Order(StringComparer.Ordinal))
            {
                byte[] data = File.ReadAllBytes(Path.Combine(outDir, name));
                string to = Path.Combine(tmp, name);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.WriteAllBytes(to, data);
                manifest.Append(Convert.ToHexString(SHA256.HashData(data))).Append('\t').Append(name).Append('\n');
            }
            File.WriteAllText(Path.Combine(tmp, ManifestFile), manifest.ToString());
            Directory.Move(tmp, Entry);
            log.WriteLine($"content stored in the cache: {Entry}");
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another build may have stored the same entry a moment earlier; either way the build goes on.
            log.WriteLine($"content cache {Entry} not written ({e.Message})");
            TryDelete(tmp);
        }
    }

    private void Prune()
    {
        foreach (var stale in new DirectoryInfo(Root).GetDirectories("*.tmp"))
        {
            // Left by a build that stopped while storing.
            if (stale.LastWriteTimeUtc < DateTime.UtcNow.AddDays(-1))
            {
                TryDelete(stale.FullName);
            }
        }
        var entries = new DirectoryInfo(Root).GetDirectories()
            .Where(d => !d.Name.EndsWith(".tmp", StringComparison.Ordinal) && File.Exists(Path.Combine(d.FullName, ManifestFile)))
            .OrderByDescending(d => d.LastWriteTimeUtc)
            .ToList();
        foreach (var old in entries.Skip(KeptEntries))
        {
            if (old.Name != Key)
            {
                TryDelete(old.FullName);
            }
        }
    }

    private static Dictionary<string, string> ReadManifest(string path)
    {
        var manifest = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in File.ReadAllLines(path))
        {
            int tab = line.IndexOf('\t');
            if (line.Length == 0)
            {
                continue;
            }
            string name = tab < 0 ? "" : line[(tab + 1)..];
            if (tab != 64 || name.Length == 0 || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            {
                throw new FormatException($"bad manifest line '{line}'");
            }
            manifest[name] = line[..tab];
        }
        return manifest;
    }

    private static void WriteAtomic(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        File.WriteAllBytes(tmp, data);
        File.Move(tmp, path, true);
    }

    private static void Touch(string dir)
    {
        try
        {
            Directory.SetLastWriteTimeUtc(dir, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the order of pruning depends on it.
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next prune.
        }
    }
}
