using Microsoft.Xna.Framework;
using Voxa.Desktop.Drawers;

namespace Voxa.Tests.Host;

public class GlowComposerTests
{
    private static Tinted Picture(int width, int height, int seed)
    {
        var rng = new Random(seed);
        var pixels = new Color[width * height];
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color(rng.Next(256), rng.Next(256), rng.Next(256), 255);
        }
        return new Tinted(pixels, width, height);
    }

    private static int Wrap(int v, int n) => ((v % n) + n) % n;

    // Widths wider than the picture wrap more than once per row; offsets below zero or past the size wrap too;
    // a width that is not a multiple of 8 pixels leaves a tail past the vector steps.
    [Theory]
    [InlineData(40, 30, 40, 30, 0, 0, 0, 0)]
    [InlineData(40, 30, 40, 20, 7, 3, 11, 19)]
    [InlineData(37, 13, 16, 9, -5, -14, 41, 100)]
    [InlineData(100, 7, 23, 5, 22, 4, -1, -1)]
    public void Each_pixel_is_the_wrapped_backdrop_plus_the_wrapped_glow_saturating(int width, int height, int glowW, int glowH, int backX, int backY, int glowX, int glowY)
    {
        var back = Picture(Math.Min(width, 40), Math.Max(1, height - 2), 1);
        var glow = Picture(glowW, glowH, 2);
        var sum = new Color[width * height];
        GlowComposer.Sum(sum, width, height, back, backX, backY, glow, glowX, glowY);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var b = back.Pixels[Wrap(backY + y, back.Height) * back.Width + Wrap(backX + x, back.Width)];
                var g = glow.Pixels[Wrap(glowY + y, glow.Height) * glow.Width + Wrap(glowX + x, glow.Width)];
                var expected = new Color(Math.Min(255, b.R + g.R), Math.Min(255, b.G + g.G), Math.Min(255, b.B + g.B), 255);
                Assert.True(expected == sum[y * width + x], $"pixel ({x}, {y}): {sum[y * width + x]} instead of {expected}");
            }
        }
    }
}
