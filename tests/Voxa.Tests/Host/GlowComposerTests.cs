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

    // The next frame's sum is made ahead at guessed offsets: whether the guess holds (a steady scroll), fails (a
    // jump, a reversal, offsets wrapping) or cannot be used (a new size or picture), each frame's picture is the
    // one the sum made at once gives. Offsets are glow Y values; a negative one means "resize here", 999 "swap the
    // glow picture here".
    [Theory]
    [InlineData(new[] { 0, 3, 6, 9, 12, 15, 18 })]
    [InlineData(new[] { 0, 3, 6, 40, 43, 41, 41, 44, 2, 5 })]
    [InlineData(new[] { 20, 17, 13, 10, 7, 3, 0, 8, 5, 1, 7 })]
    [InlineData(new[] { 0, 3, 6, -1, 9, 12, 999, 15, 18, -1, 21 })]
    public void The_sum_made_ahead_is_the_sum_made_at_once_whatever_the_offsets_do(int[] frames)
    {
        var back = Picture(40, 30, 1);
        var glows = new[] { Picture(23, 9, 2), Picture(23, 9, 3) };
        int glow = 0, width = 37, height = 21;
        using var composer = new GlowComposer();
        foreach (int f in frames)
        {
            if (f < 0)
            {
                (width, height) = (width == 37 ? 29 : 37, height == 21 ? 16 : 21);
                continue;
            }
            if (f == 999)
            {
                glow = 1 - glow;
                continue;
            }
            var expected = new Color[width * height];
            GlowComposer.Sum(expected, width, height, back, 5, 2, glows[glow], f / 2, f);
            var got = composer.SumFor(width, height, back, 5, 2, glows[glow], f / 2, f, out _);
            Assert.True(expected.AsSpan().SequenceEqual(got), $"the frame at offset {f} differs from the sum made at once");
            composer.StartNext();
        }
    }

    // A steady speed rounded to whole pixels steps by a repeating run; the guess follows the run once it has seen
    // it, and a step across the wrap counts the shorter way round.
    [Theory]
    [InlineData(new[] { 3, 3, 4, 3, 3, 4, 3, 3, 4, 3, 3, 4, 3, 3, 4, 3, 3, 4, 3, 3, 4, 3, 3 }, 100, 4)]
    [InlineData(new[] { -3, -4, -2, -4, -3, -4, -2, -4, -3, -4, -2, -4, -3, -4, -2, -4, -3, -4 }, 640, -2)]
    [InlineData(new[] { 5 }, 100, 5)]
    [InlineData(new[] { 97, 97 }, 100, -3)]
    public void The_step_guess_follows_a_repeating_run(int[] steps, int size, int expected)
    {
        var guess = new StepGuess();
        foreach (int s in steps)
        {
            guess.Add(s, size);
        }
        Assert.Equal(expected, guess.Next());
    }
}
