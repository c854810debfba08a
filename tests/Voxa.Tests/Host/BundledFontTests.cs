using System.Globalization;
using System.Text;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Voxa.Desktop;

namespace Voxa.Tests.Host;

/// <summary>
/// The fonts the game carries: every character of its own texts has a glyph the rasteriser can draw, so the
/// Chinese screens show on a machine without any CJK font. A Chinese text added to the code without making
/// the subset again (tools/fonts/make-fonts.py) fails here.
/// </summary>
public sealed class BundledFontTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, FontLocator.FontsFolder);

    private static IFontSource Load(string file) =>
        new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(File.ReadAllBytes(Path.Combine(Fonts, file)));

    private static bool IsCjk(Rune r) =>
        r.Value is (>= 0x2E80 and <= 0x2FDF) or (>= 0x3000 and <= 0x30FF) or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FA1F);

    /// <summary>Every Chinese character in the game's C# sources (the tables, overlays, demo texts and log lines).</summary>
    private static SortedSet<int> ChineseInSources()
    {
        string? root = null;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null && root == null; dir = dir.Parent)
        {
            root = File.Exists(Path.Combine(dir.FullName, "Voxa.sln")) ? dir.FullName : null;
        }
        Assert.True(root != null, "no Voxa.sln above the test's folder");
        var found = new SortedSet<int>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(root!, "src"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            {
                continue;
            }
            foreach (Rune r in File.ReadAllText(file).EnumerateRunes())
            {
                if (IsCjk(r))
                {
                    found.Add(r.Value);
                }
            }
        }
        return found;
    }

    private static IEnumerable<string> TableTexts(ILangueKey table) =>
        typeof(ILangueKey).GetProperties().Select(p => (string)p.GetValue(table)!);

    [Fact]
    public void The_chinese_subset_holds_every_chinese_character_the_game_uses()
    {
        var cjk = Load(FontLocator.BundledCjkFile);
        var missing = ChineseInSources().Where(cp => cjk.GetGlyphId(cp) is null or 0).ToList();
        Assert.True(missing.Count == 0,
            $"{FontLocator.BundledCjkFile} has no glyph for {string.Concat(missing.Select(char.ConvertFromUtf32))}: run /usr/bin/python3 tools/fonts/make-fonts.py");
    }

    [Fact]
    public void Every_character_of_both_text_tables_draws_from_the_bundled_fonts_alone()
    {
        var faces = new[] { Load(FontLocator.BundledLatinFile), Load(FontLocator.BundledCjkFile) };
        foreach (string text in TableTexts(new Chinese()).Concat(TableTexts(new English())).Append("0123456789%/+-:.xX Perfect Great Miss"))
        {
            foreach (Rune r in text.EnumerateRunes())
            {
                var face = Array.Find(faces, f => f.GetGlyphId(r.Value) is > 0);
                Assert.True(face != null, $"no bundled glyph for '{r}' (U+{r.Value.ToString("X4", CultureInfo.InvariantCulture)}) in \"{text}\"");
                if (Rune.IsWhiteSpace(r))
                {
                    continue;
                }
                // The rasteriser reads the outline: a glyph with a box and some ink.
                int glyph = face!.GetGlyphId(r.Value)!.Value;
                face.GetGlyphMetrics(glyph, 32, out int advance, out int x0, out int y0, out int x1, out int y1);
                Assert.True(advance > 0 && x1 > x0 && y1 > y0, $"'{r}' has an empty box");
                var pixels = new byte[(x1 - x0) * (y1 - y0)];
                face.RasterizeGlyphBitmap(glyph, 32, pixels, 0, x1 - x0, y1 - y0, x1 - x0);
                Assert.True(pixels.Any(p => p > 128), $"'{r}' draws no ink");
            }
        }
    }

    [Fact]
    public void A_chinese_caption_shares_the_english_baseline_and_em_size()
    {
        // A line takes its baseline from the font of its first glyph: the fonts after the first must report the
        // first one's line metrics, or a caption that starts with a Chinese character sits lower in its button.
        var loader = new EvenEmFontLoader();
        var latin = loader.Load(File.ReadAllBytes(Path.Combine(Fonts, FontLocator.BundledLatinFile)));
        var cjk = loader.Load(File.ReadAllBytes(Path.Combine(Fonts, FontLocator.BundledCjkFile)));
        foreach (float size in new[] { 14f, 28f, 64f })
        {
            latin.GetMetricsForSize(size, out int ascent, out int descent, out int lineHeight);
            cjk.GetMetricsForSize(size, out int cjkAscent, out int cjkDescent, out int cjkLineHeight);
            Assert.Equal((ascent, descent, lineHeight), (cjkAscent, cjkDescent, cjkLineHeight));
            // The same em: an ideograph stands about as tall as a capital plus a descender, not smaller.
            latin.GetGlyphMetrics(latin.GetGlyphId('H')!.Value, size, out _, out _, out int hy0, out _, out int hy1);
            cjk.GetGlyphMetrics(cjk.GetGlyphId('中')!.Value, size, out _, out _, out int cy0, out _, out int cy1);
            Assert.InRange(cy1 - cy0, (hy1 - hy0) * 1.0, (hy1 - hy0) * 1.6);
            // And it stands on the line: its middle near the capital's.
            Assert.InRange((cy0 + cy1) / 2.0 - (hy0 + hy1) / 2.0, -0.12 * size, 0.12 * size);
        }
    }

    [Fact]
    public void Each_bundled_font_has_its_licence_beside_it_and_stays_small()
    {
        foreach (var (font, licence, marker) in new[]
        {
            (FontLocator.BundledCjkFile, "OFL.txt", "SIL OPEN FONT LICENSE Version 1.1"),
            (FontLocator.BundledLatinFile, "LICENSE-DejaVu.txt", "Bitstream Vera Fonts Copyright"),
        })
        {
            Assert.True(File.Exists(Path.Combine(Fonts, licence)), $"{licence} is not beside {font}");
            Assert.Contains(marker, File.ReadAllText(Path.Combine(Fonts, licence)));
            long size = new FileInfo(Path.Combine(Fonts, font)).Length;
            Assert.True(size < 1_000_000, $"{font} is {size} bytes: the bundled fonts are meant to be small");
        }
    }
}
