/*
 * Runs the generator into folders under a temporary root and compares what it wrote. Run keeps
 * each pass short, and Files reads a whole folder into memory by relative name, so that folders
 * can be compared with each other or with their own earlier state.
 */
using Voxa.ContentGen;

namespace Voxa.Content.Tests;

/// <summary>Quick runs (two songs cut to a few bars) to check what the generator promises about its files.</summary>
public sealed class GeneratorRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "voxa-gen-" + Guid.NewGuid().ToString("N"));

    private GenerationSummary Run(string dir, bool onlyMissing = false) => Generator.Run(new GeneratorOptions
    {
        OutDir = Path.Combine(root, dir), Songs = 2, Bars = 6, OnlyMissing = onlyMissing, Log = TextWriter.Null,
    });

    private Dictionary<string, byte[]> Files(string dir)
    {
        string full = Path.Combine(root, dir);
        return Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(full, f).Replace('\\', '/'), File.ReadAllBytes);
    }

    [Fact]
    public void Two_runs_write_byte_identical_files()
    {
        Run("a");
        Run("b");
        Dictionary<string, byte[]> a = Files("a"), b = Files("b");
        // Equal names come first, so b[k] cannot miss in the loop below.
        Assert.Equal(a.Keys.OrderBy(k => k, StringComparer.Ordinal), b.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Contains("Songs/Paper Lanterns.ogg", a.Keys);
        Assert.Contains("KoreoAsset/Koreaphy/2.json", a.Keys);
        Assert.Contains(".generated", a.Keys);
        // A finished run must leave no .tmp file behind.
        Assert.DoesNotContain(a.Keys, k => k.EndsWith(".tmp", StringComparison.Ordinal));
        foreach (string k in a.Keys)
        {
            Assert.True(a[k].AsSpan().SequenceEqual(b[k]), $"{k} differs between runs");
        }
    }

    [Fact]
    public void Only_missing_skips_current_content_remakes_a_lost_file_and_redoes_an_unfinished_run()
    {
        // The steps below build on one another: each starts from the folder as the step before
        // left it.
        Run("c");
        Dictionary<string, byte[]> before = Files("c");
        Assert.True(Run("c", onlyMissing: true).UpToDate);

        string dir = Path.Combine(root, "c");
        File.Delete(Path.Combine(dir, "Songs/Velvet Groove.ogg"));
        GenerationSummary again = Run("c", onlyMissing: true);
        Assert.False(again.UpToDate);
        // The summary lists only the songs made in this run, so the one whose file was still there
        // is absent.
        Assert.Equal(new[] { "Velvet Groove" }, again.Songs.Select(s => s.Plan.Name));
        // Made on its own, the song has the same bytes as in the full run, so its content must not
        // depend on which other songs are made with it.
        Assert.Equal(before["Songs/Velvet Groove.ogg"], File.ReadAllBytes(Path.Combine(dir, "Songs/Velvet Groove.ogg")));

        // A run that stopped before writing its marker is done again in full.
        File.Delete(Path.Combine(dir, Generator.MarkerFile));
        // Every song file is still present here, yet both are made again, because without the
        // marker the files do not count as finished.
        Assert.Equal(2, Run("c", onlyMissing: true).Songs.Count);
        Assert.True(File.Exists(Path.Combine(dir, Generator.MarkerFile)));
    }

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }
}
