/*
 * Supplies the colours and drawing primitives that the picture classes build on. Png owns the
 * bitmap, runs a drawing callback on a transparent canvas and returns encoded bytes; the other
 * methods draw on a canvas passed in or create paints, which the caller disposes. Neon and
 * NeonFill layer several passes from back to front, and SoftDot is also what Stars uses for its
 * points.
 */
using SkiaSharp;

namespace Voxa.ContentGen.Art;

/// <summary>The "Neon Night" look: a deep indigo night with glowing cyan, magenta and amber lines.</summary>
internal static class Palette
{
    /// <summary>
    /// The three-part constructor makes these colours opaque; drawing code uses WithAlpha where
    /// something should show through.
    /// </summary>
    public static readonly SKColor Night = new(10, 11, 30);
    public static readonly SKColor Dusk = new(27, 20, 70);
    public static readonly SKColor Plum = new(58, 22, 92);
    public static readonly SKColor Cyan = new(43, 231, 255);
    public static readonly SKColor Magenta = new(255, 46, 154);
    public static readonly SKColor Amber = new(255, 178, 46);
    public static readonly SKColor Violet = new(138, 92, 255);
    public static readonly SKColor Ink = new(16, 14, 40);
}

/// <summary>
/// Path is relative to the resources folder. Draw does the work only when called and returns a
/// whole PNG file, which should have the stated size.
/// </summary>
internal sealed record TextureDef(string Path, int Width, int Height, Func<byte[]> Draw);

internal static class Paint
{
    public static byte[] Png(int w, int h, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        // The canvas is closed before encoding, so the drawing is complete in the bitmap by then.
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        using SKData data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>A path drawn as a neon tube: a wide blurred halo, then the coloured tube, then a pale core.</summary>
    public static void Neon(SKCanvas c, SKPath path, SKColor color, float width, float glow = 1f)
    {
        // WithAlpha replaces the colour's own alpha, so a faint colour still gets a full halo,
        // while tube and core keep its alpha. The glow value changes only the blur: width 6 and
        // glow 1 give a 13.2 px halo with sigma 9.6 and a 2.3 px core.
        using (var halo = Stroke(color.WithAlpha(170), width * 2.2f))
        {
            halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 1.6f * glow);
            c.DrawPath(path, halo);
        }
        using (var tube = Stroke(color, width))
        {
            c.DrawPath(path, tube);
        }
        using var core = Stroke(Lighten(color, 0.65f), Math.Max(1f, width * 0.38f));
        c.DrawPath(path, core);
    }

    public static void NeonFill(SKCanvas c, SKPath path, SKColor color, float glow)
    {
        using (var halo = Fill(color.WithAlpha(160)))
        {
            halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, glow);
            c.DrawPath(path, halo);
        }
        using var fill = Fill(color);
        c.DrawPath(path, fill);
    }

    /// <summary>
    /// Moves each channel towards white and cuts off the fraction: Amber (255, 178, 46) at 0.35
    /// becomes (255, 204, 119). Keep t between 0 and 1, or the result leaves the byte range.
    /// </summary>
    public static SKColor Lighten(SKColor c, float t) => new(
        (byte)(c.Red + (255 - c.Red) * t), (byte)(c.Green + (255 - c.Green) * t), (byte)(c.Blue + (255 - c.Blue) * t), c.Alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static void VerticalGradient(SKCanvas c, SKRect r, SKColor top, SKColor bottom)
    {
        using var p = new SKPaint { IsAntialias = true };
        p.Shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), new[] { top, bottom }, SKShaderTileMode.Clamp);
        c.DrawRect(r, p);
    }

    /// <summary>A soft radial blob: bright centre fading to nothing, the basis of glows and sparks.</summary>
    public static void SoftDot(SKCanvas c, float x, float y, float radius, SKColor color, float coreShare = 0.15f)
    {
        using var p = new SKPaint { IsAntialias = true };
        // The middle stop sits at coreShare of the radius, so a larger share gives a fuller dot.
        // The last stop keeps the hue and drops only the alpha, which lets the rim fade without
        // darkening.
        p.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius,
            new[] { Lighten(color, 0.8f), color, color.WithAlpha(0) }, new[] { 0f, coreShare, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, radius, p);
    }

    public static void Stars(SKCanvas c, int w, int h, int count, ulong seed, bool wrap)
    {
        var rng = new Audio.Rng(seed);
        for (int i = 0; i < count; i++)
        {
            // A star takes its x, y, size and alpha from the generator in this order; reordering
            // the calls changes the sky for a given seed.
            float x = (float)(rng.NextDouble() * w), y = (float)(rng.NextDouble() * h);
            float r = (float)(0.6 + rng.NextDouble() * 1.6);
            byte a = (byte)(90 + rng.Next(160));
            // The test for 7 comes first, so star 77, which fits both, is cyan.
            SKColor col = i % 7 == 0 ? Palette.Cyan : i % 11 == 0 ? Palette.Magenta : SKColors.White;
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    // With wrap, a star is drawn nine times, shifted by whole tiles, so that one
                    // cut by an edge continues on the opposite side. On a 512 tile, a dot of
                    // radius 5 at x = 3 gets a copy at 515 that fills the last 2 px on the right.
                    if (!wrap && (dx != 0 || dy != 0))
                    {
                        continue;
                    }
                    SoftDot(c, x + dx * w, y + dy * h, r * 2.5f, col.WithAlpha(a), 0.3f);
                }
            }
        }
    }
}
