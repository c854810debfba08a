/*
 * Checks the pictures in the shared content folder for presence, size, colour and joins that do
 * not show. Each test decodes its files through Load and only reads the folder, so the tests can
 * run in any order. The colour test compares alpha-weighted means, and the seam test compares the
 * step across an edge with the usual step between neighbouring rows or columns.
 */
using SkiaSharp;
using Voxa.ContentGen.Art;
using Voxa.ContentGen.Audio;

namespace Voxa.Content.Tests;

[Collection("content")]
public sealed class PictureTests
{
    /// <summary>
    /// Bare names, which the size test turns into Textures/name.png. A texture missing from this
    /// list is not checked there.
    /// </summary>
    private static readonly string[] ScreenTextures =
    {
        "note_center", "note_cross", "player", "rail", "bg_game", "bg_menu", "logo", "button", "button_round",
        "dropdown", "dropdown_item", "panel", "progress_bg", "progress_fill", "bar", "cell", "energy", "plane",
        "guide", "fx_hit", "fx_death", "fx_win", "spark", "trail", "glow", "num_1", "num_2", "num_3", "white",
    };

    private readonly GeneratedContent content;

    public PictureTests(GeneratedContent content) => this.content = content;

    /// <summary>
    /// The caller owns the bitmap and disposes it. Decode gives null for a file it cannot read,
    /// which is turned into a failure that names the file.
    /// </summary>
    private SKBitmap Load(string relative)
    {
        SKBitmap? bmp = SKBitmap.Decode(content.PathOf(relative));
        Assert.True(bmp is not null, $"{relative} is not a readable PNG");
        return bmp!;
    }

    [Fact]
    public void Every_picture_the_screens_use_is_there_at_its_documented_size()
    {
        // ToDictionary throws on a repeated key, so two definitions with the same path fail the
        // test here.
        var defs = Textures.All.ToDictionary(t => t.Path);
        foreach (string name in ScreenTextures.Select(n => $"Textures/{n}.png").Concat(new[] { "Ad/banner.png", "Ad/interstitial.png", "Ad/close.png" }))
        {
            Assert.True(defs.ContainsKey(name), name);
            using SKBitmap bmp = Load(name);
            Assert.Equal((defs[name].Width, defs[name].Height), (bmp.Width, bmp.Height));
        }
        // The loop above only compares files with their definitions, and both could change
        // together. This pins one size to fixed numbers.
        Assert.Equal((1080, 1920), (defs["Textures/bg_menu.png"].Width, defs["Textures/bg_menu.png"].Height));
        foreach (SongPlan s in SongPlan.All)
        {
            using SKBitmap cover = Load($"MusicSprite/{s.Icon}.png");
            Assert.Equal((512, 512), (cover.Width, cover.Height));
        }
    }

    [Fact]
    public void The_centre_note_looks_clearly_different_from_the_cross_note()
    {
        using SKBitmap centre = Load("Textures/note_center.png");
        using SKBitmap cross = Load("Textures/note_cross.png");
        (double r1, double g1, double b1) = MeanColour(centre);
        (double r2, double g2, double b2) = MeanColour(cross);
        // Magenta-amber against cyan: the red and green balance must differ plainly.
        Assert.True(r1 - g1 > 40, "the centre note should read warm");
        Assert.True(g2 - r2 > 40, "the cross note should read cool");
        // The checks above look at each note by itself, while this one measures the two against
        // each other in blue and red.
        Assert.True(Math.Abs(b1 - b2) + Math.Abs(r1 - r2) > 60);
    }

    [Theory]
    [InlineData("Textures/bg_game.png")]
    [InlineData("Textures/rail.png")]
    public void Scrolling_textures_join_themselves_without_a_seam(string relative)
    {
        using SKBitmap bmp = Load(relative);
        // The step from the last row back to the first must look like any step between neighbouring rows.
        double seam = RowDifference(bmp, bmp.Height - 1, 0);
        // Averages the Height - 1 pairs of neighbours inside the picture, leaving out the wrap
        // from last row to first that is being judged.
        double typical = Enumerable.Range(0, bmp.Height - 1).Average(y => RowDifference(bmp, y, y + 1));
        // With a typical step of 1.0 the seam may reach 5.0. The added 2 leaves a nearly flat
        // picture, whose typical step is close to zero, some room for small differences.
        Assert.True(seam <= typical * 3 + 2, $"seam {seam:F1} against typical {typical:F1}");
        // Only the game background is checked from side to side as well; the rail is checked from
        // top to bottom alone.
        if (relative.EndsWith("bg_game.png", StringComparison.Ordinal))
        {
            double seamX = ColumnDifference(bmp, bmp.Width - 1, 0);
            double typicalX = Enumerable.Range(0, bmp.Width - 1).Average(x => ColumnDifference(bmp, x, x + 1));
            Assert.True(seamX <= typicalX * 3 + 2, $"side seam {seamX:F1} against typical {typicalX:F1}");
        }
    }

    /// <summary>
    /// Each pixel counts by its alpha, so clear margins do not pull the mean down: one opaque pixel
    /// of red 200 beside a fully clear one gives 200, not 100.
    /// </summary>
    private static (double R, double G, double B) MeanColour(SKBitmap bmp)
    {
        double r = 0, g = 0, b = 0, w = 0;
        for (int y = 0; y < bmp.Height; y++)
        {
            for (int x = 0; x < bmp.Width; x++)
            {
                SKColor c = bmp.GetPixel(x, y);
                double a = c.Alpha / 255.0;
                r += c.Red * a;
                g += c.Green * a;
                b += c.Blue * a;
                w += a;
            }
        }
        // A wholly clear picture gives 0 / 0, which is NaN. Comparisons with NaN are false, so the
        // colour test would fail and not pass by chance.
        return (r / w, g / w, b / w);
    }

    /// <summary>
    /// The mean difference per pixel, so that the result does not grow with the picture's width.
    /// </summary>
    private static double RowDifference(SKBitmap bmp, int y1, int y2)
    {
        double d = 0;
        for (int x = 0; x < bmp.Width; x++)
        {
            d += Diff(bmp.GetPixel(x, y1), bmp.GetPixel(x, y2));
        }
        return d / bmp.Width;
    }

    private static double ColumnDifference(SKBitmap bmp, int x1, int x2)
    {
        double d = 0;
        for (int y = 0; y < bmp.Height; y++)
        {
            d += Diff(bmp.GetPixel(x1, y), bmp.GetPixel(x2, y));
        }
        return d / bmp.Height;
    }

    /// <summary>
    /// Sums four channels, from 0 for equal pixels to 1020. Alpha is included, so a jump in opacity
    /// alone still shows as a seam. Subtracting bytes gives an int in C#, so negative differences
    /// do not wrap.
    /// </summary>
    private static double Diff(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) + Math.Abs(a.Alpha - b.Alpha);
}
