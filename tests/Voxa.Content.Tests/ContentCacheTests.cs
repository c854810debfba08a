/*
 * Runs the generator against a content cache and checks when an entry is copied back, when it is
 * refused and what its key depends on. The caches, outputs, made content and pretend clones lie
 * under one temporary root, which Dispose deletes. The first test goes through Run and so through
 * the whole generator, while the damage tests use Stored to put three small text files in an entry
 * and then call TryRestore on it directly. The key and folder tests need no entry and call
 * ComputeKey and UserRoot on the class itself.
 */
using Voxa.ContentGen;

namespace Voxa.Content.Tests;

/// <summary>The content cache: a second run copies what the first made, byte for byte, and refuses what it cannot trust.</summary>
public sealed class ContentCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each theory row gets its own root and
    /// finds no entry left by another row.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "voxa-cache-" + Guid.NewGuid().ToString("N"));

    private string Dir(string name) => Path.Combine(root, name);

    private (GenerationSummary Summary, string Log) Run(string dir, ContentCache? cache)
    {
        var log = new StringWriter();
        // No songs: the pictures and the result sounds are files enough, and quick to make.
        var summary = Generator.Run(new GeneratorOptions { OutDir = Dir(dir), Songs = 0, Log = log, Cache = cache });
        return (summary, log.ToString());
    }

    /// <summary>
    /// Every cache made here shares one folder, so two objects with the same key meet the same
    /// entry and only a different key parts them.
    /// </summary>
    private ContentCache Cache(string key = "k1") => new(Dir("cache"), key);

    private Dictionary<string, byte[]> Files(string dir)
    {
        string full = Dir(dir);
        // Relative names with forward slashes let two folders be compared by name, whatever their
        // own paths or the system's separator.
        return Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(full, f).Replace('\\', '/'), File.ReadAllBytes);
    }

    private void AssertSameFiles(string a, string b)
    {
        Dictionary<string, byte[]> x = Files(a), y = Files(b);
        // The names are sorted because the order of enumeration is not fixed. Comparing them first
        // also means that y[k] cannot miss in the loop below.
        Assert.Equal(x.Keys.Order(StringComparer.Ordinal), y.Keys.Order(StringComparer.Ordinal));
        foreach (string k in x.Keys)
        {
            Assert.True(x[k].AsSpan().SequenceEqual(y[k]), $"{k} differs");
        }
    }

    [Fact]
    public void A_second_run_copies_the_first_runs_bytes_from_the_cache_without_making_anything()
    {
        var (first, _) = Run("a", Cache());
        Assert.False(first.FromCache);
        // Without this the zero pictures of the second run would prove nothing, since a first run
        // that made none would pass as well.
        Assert.True(first.Pictures > 0);

        // The second run gets a new cache object and an empty output folder, so it shares only the
        // cache folder and the key with the first.
        var (second, log) = Run("b", Cache());
        Assert.True(second.FromCache);
        Assert.Equal(0, second.Pictures);
        Assert.Contains("restored from the cache", log);
        AssertSameFiles("a", "b"); // the marker too: the same generator wrote both
        Assert.False(Run("c", Cache("k2")).Summary.FromCache); // another generator version is another entry
    }

    /// <summary>A small made folder stored in the cache: three files, one in a subfolder.</summary>
    private (ContentCache Cache, string[] Files) Stored()
    {
        var files = new[] { "Music.csv", "Textures/a.png", "Textures/b.png" };
        foreach (string f in files)
        {
            string path = Path.Combine(Dir("made"), f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "bytes of " + f);
        }
        var cache = Cache();
        cache.Store(Dir("made"), files, TextWriter.Null);
        return (cache, files);
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("missing")]
    [InlineData("manifest")]
    [InlineData("unlisted")]
    public void A_damaged_entry_is_refused_with_one_line_and_leaves_the_folder_as_it_was(string damage)
    {
        // The victim is the last of the three names. A restore that copied files while still
        // checking them would already have written the first two, and the empty-folder check below
        // would catch it.
        var (cache, files) = Stored();
        string victim = Path.Combine(cache.Entry, "Textures", "b.png");
        switch (damage)
        {
            case "corrupt":
                // Only the case of the last letter differs, so the length is that of the stored
                // text and a check of sizes alone would let it through.
                File.WriteAllText(victim, "bytes of Textures/b.pnG");
                break;
            case "missing":
                File.Delete(victim);
                break;
            case "manifest":
                File.WriteAllText(Path.Combine(cache.Entry, ContentCache.ManifestFile), "not a manifest\n");
                break;
            default:
                files = files.Append("Textures/c.png").ToArray(); // the generator now makes a file the entry lacks
                break;
        }
        var log = new StringWriter();
        string marker = Path.Combine(Dir("out"), Generator.MarkerFile);

        Assert.False(cache.TryRestore(Dir("out"), files, marker, "v1", log));
        // Exactly one line may match. The empty piece that Split leaves after the final line break
        // does not match and so does not count.
        Assert.Single(log.ToString().Split('\n'), l => l.StartsWith("content cache", StringComparison.Ordinal) && l.EndsWith("making the content again", StringComparison.Ordinal));
        // The output folder may exist after a refusal, but it must be empty.
        Assert.False(Directory.Exists(Dir("out")) && Directory.EnumerateFileSystemEntries(Dir("out")).Any(), "a refused entry wrote into the folder");

        // The made content stored again replaces the damaged entry.
        cache.Store(Dir("made"), files.Where(f => f != "Textures/c.png").ToArray(), TextWriter.Null);
        // The filter matters only in the "unlisted" case, where c.png was added to the names but
        // never made. The other cases pass their three names unchanged.
        Assert.True(cache.TryRestore(Dir("out"), files.Where(f => f != "Textures/c.png").ToArray(), marker, "v1", TextWriter.Null));
        // After the "corrupt" case this shows that Store overwrote the altered text and did not
        // keep the file already there.
        Assert.Equal("bytes of Textures/b.png", File.ReadAllText(Path.Combine(Dir("out"), "Textures", "b.png")));
        // TryRestore writes the marker itself, from the version it is given plus a line break.
        Assert.Equal("v1\n", File.ReadAllText(marker));
    }

    [Fact]
    public void A_cache_that_cannot_be_written_costs_a_line_not_the_build()
    {
        Directory.CreateDirectory(root);
        // A plain file at this path makes it impossible to create a folder there on any system,
        // with no need to change permissions.
        File.WriteAllText(Dir("cache"), "a file where the cache folder should be");
        var log = new StringWriter();
        Directory.CreateDirectory(Dir("made"));
        File.WriteAllText(Path.Combine(Dir("made"), "Music.csv"), "x");

        // An exception leaving Store would fail the test here, so the failure has to arrive as a
        // log line.
        Cache().Store(Dir("made"), new[] { "Music.csv" }, log);
        Assert.Contains("not written", log.ToString());
        // Reading through the same blocked path must answer false, as for an entry that is not
        // there, and not throw.
        Assert.False(Cache().TryRestore(Dir("out"), new[] { "Music.csv" }, Path.Combine(Dir("out"), ".generated"), "v1", TextWriter.Null));
    }

    [Fact]
    public void The_key_follows_the_generators_sources_its_projects_and_options_and_not_where_the_clone_lies()
    {
        // Lays out one pretend clone with the generator in tools/Gen, a library in src/Lib and a
        // props file at the top, and returns the generator's folder, which is what ComputeKey
        // takes.
        string MakeSources(string where)
        {
            string dir = Path.Combine(root, where, "tools", "Gen");
            Directory.CreateDirectory(Path.Combine(dir, "Art"));
            Directory.CreateDirectory(Path.Combine(dir, "obj"));
            // A project the generator references is part of the generator.
            string lib = Path.Combine(root, where, "src", "Lib");
            Directory.CreateDirectory(lib);
            File.WriteAllText(Path.Combine(lib, "Lib.csproj"), "<Project />");
            File.WriteAllText(Path.Combine(lib, "Write.cs"), "class W {}");
            // The reference climbs two folders from tools/Gen to the top of the clone. It is
            // written with backslashes, so finding the library on other systems means converting
            // them.
            File.WriteAllText(Path.Combine(dir, "Gen.csproj"), "<Project><ItemGroup><ProjectReference Include=\"..\\..\\src\\Lib\\Lib.csproj\" /></ItemGroup></Project>");
            File.WriteAllText(Path.Combine(dir, "Program.cs"), "class P {}");
            File.WriteAllText(Path.Combine(dir, "Art", "Draw.cs"), "class D {}");
            // This text holds the clone's name and so differs between the two clones. Their keys
            // can be equal only if obj is left out.
            File.WriteAllText(Path.Combine(dir, "obj", "Gen.AssemblyInfo.cs"), "made by the build " + where);
            File.WriteAllText(Path.Combine(root, where, "Directory.Build.props"), "<Project />");
            return dir;
        }
        string a = MakeSources("clone-a"), b = MakeSources("clone-b");
        var libs = new[] { "SkiaSharp 3.119.4" };
        string key = ContentCache.ComputeKey(a, "songs=all bars=0", libs);

        Assert.Equal(key, ContentCache.ComputeKey(b, "songs=all bars=0", libs));
        Assert.NotEqual(key, ContentCache.ComputeKey(a, "songs=1 bars=4", libs));
        Assert.NotEqual(key, ContentCache.ComputeKey(a, "songs=all bars=0", new[] { "SkiaSharp 3.119.5" }));
        // Each pass changes one file of clone b and puts it back, so every unequal key is owed to
        // that file alone: a source in a subfolder, the project, the referenced library's source,
        // or the props file above them.
        foreach (var (file, text) in new[]
        {
            (Path.Combine(b, "Art", "Draw.cs"), "class D { int x; }"),
            (Path.Combine(b, "Gen.csproj"), "<Project Sdk=\"x\" />"),
            (Path.Combine(root, "clone-b", "src", "Lib", "Write.cs"), "class W { int y; }"),
            (Path.Combine(root, "clone-b", "Directory.Build.props"), "<Project><PropertyGroup /></Project>"),
        })
        {
            string before = File.ReadAllText(file);
            File.WriteAllText(file, text);
            Assert.NotEqual(key, ContentCache.ComputeKey(b, "songs=all bars=0", libs));
            File.WriteAllText(file, before);
        }
        // The files have been rewritten with their old text, so the key must come from what they
        // hold and not from their write times.
        Assert.Equal(key, ContentCache.ComputeKey(b, "songs=all bars=0", libs));
    }

    /// <summary>
    /// The variable counts only when neither flag is set and its path is absolute. "relative" and
    /// null both fall back to .cache under the home folder, and the last two rows ignore a good
    /// value.
    /// </summary>
    [Theory]
    [InlineData("/xdg/cache", false, false, "/xdg/cache/voxa/content")]
    [InlineData(null, false, false, "/home/p/.cache/voxa/content")]
    [InlineData("relative", false, false, "/home/p/.cache/voxa/content")]
    [InlineData("/xdg/cache", false, true, "/home/p/Library/Caches/voxa/content")]
    [InlineData("/xdg/cache", true, false, "L:/Local/Voxa/Cache/content")]
    public void The_cache_lives_in_the_users_cache_folder_of_each_system(string? xdg, bool windows, bool mac, string expected)
    {
        // The environment lookup, both folders and the system flags are passed in, so each row
        // gives the same answer on any machine.
        string? dir = ContentCache.UserRoot(n => n == "XDG_CACHE_HOME" ? xdg : null, "/home/p", "L:/Local", windows, mac);
        Assert.Equal(expected, dir!.Replace('\\', '/'));
    }

    public void Dispose()
    {
        // Some tests, such as the one for the cache folder's place, never create the root, and
        // deleting a missing folder throws.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }
}
