using SkiaSharp;
using Voxa.Analysis;

namespace Voxa.Library;

/// <summary>
/// Covers for the player's songs, 512 × 512 like the shipped ones and in the same "Neon Night" look: a night
/// sky in the colours of the song's spectrum, a glow, and a skyline of bars that rise where the song is busy,
/// in a rounded neon frame. A song with a picture of its own keeps that picture, framed the same way.
/// </summary>
public static class CoverPainter
{
    public const int Size = 512;

    private static readonly SKColor Night = new(10, 11, 30);
    private static readonly SKColor Cyan = new(43, 231, 255);
    private static readonly SKColor Magenta = new(255, 46, 154);
    private static readonly SKColor Violet = new(138, 92, 255);

    /// <summary>A cover from the analysis: colours from the spectrum, bars from where the onsets fall.</summary>
    public static byte[] FromAnalysis(AnalysisResult result, ulong seed)
    {
        // The palette: a dark sky, its lighter band, the song's main light and its second light.
        var p = result.Palette;
        SKColor sky = p.Count > 1 ? Colour(p[1]) : new SKColor(36, 24, 70);
        SKColor main = p.Count > 2 ? Colour(p[2]) : Cyan;
        SKColor second = p.Count > 3 ? Colour(p[3]) : Magenta;
        var bars = Busy(result, 28);
        return Png(c =>
        {
            Ground(c, sky, seed);
            SoftDot(c, Size * 0.5f, Size * 0.34f, 170, Mix(main, SKColors.White, 0.25f), 0.18f);
            Skyline(c, bars, main, second);
            Frame(c, main);
        });
    }

    /// <summary>The song's own picture, cut square from its middle; null when it does not decode.</summary>
    public static byte[]? FromPicture(byte[] picture, AnalysisResult? result)
    {
        using var image = SKBitmap.Decode(picture);
        if (image == null || image.Width < 8 || image.Height < 8)
        {
            return null;
        }
        SKColor frame = result is { Palette.Count: > 2 } r ? Colour(r.Palette[2]) : Cyan;
        int side = Math.Min(image.Width, image.Height);
        var source = SKRect.Create((image.Width - side) / 2f, (image.Height - side) / 2f, side, side);
        return Png(c =>
        {
            using (var clip = new SKPath())
            {
                clip.AddRoundRect(new SKRect(0, 0, Size, Size), 36, 36);
                c.ClipPath(clip, SKClipOperation.Intersect, true);
            }
            using var paint = new SKPaint { IsAntialias = true };
            using var img = SKImage.FromBitmap(image);
            c.DrawImage(img, source, new SKRect(0, 0, Size, Size), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
            Frame(c, frame);
        });
    }

    /// <summary>The cover of a song that is still being read: a dim sky and an empty ring.</summary>
    public static byte[] Pending() => Png(c =>
    {
        Ground(c, new SKColor(26, 20, 62), 7);
        using var ring = new SKPath();
        ring.AddCircle(Size / 2f, Size / 2f, 120);
        Neon(c, ring, Violet.WithAlpha(200), 8);
        Frame(c, Violet);
    });

    /// <summary>The cover of the "Add music" entry: a neon plus.</summary>
    public static byte[] Add() => Png(c =>
    {
        Ground(c, new SKColor(20, 28, 70), 11);
        using var plus = new SKPath();
        plus.MoveTo(Size / 2f, 140);
        plus.LineTo(Size / 2f, Size - 140);
        plus.MoveTo(140, Size / 2f);
        plus.LineTo(Size - 140, Size / 2f);
        Neon(c, plus, Cyan, 22);
        Frame(c, Magenta);
    });

    /// <summary>How much goes on in each of <paramref name="count"/> stretches of the song, 0 to 1.</summary>
    internal static float[] Busy(AnalysisResult result, int count)
    {
        var bars = new float[count];
        double seconds = Math.Max(1, result.Seconds);
        foreach (var o in result.Onsets)
        {
            int i = Math.Clamp((int)(o.Seconds / seconds * count), 0, count - 1);
            bars[i] += (float)o.Strength;
        }
        float max = bars.Max();
        for (int i = 0; i < count; i++)
        {
            bars[i] = max > 0 ? 0.15f + 0.85f * bars[i] / max : 0.15f;
        }
        return bars;
    }

    private static void Ground(SKCanvas c, SKColor sky, ulong seed)
    {
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(new SKRect(0, 0, Size, Size), 36, 36);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        using (var gradient = new SKPaint())
        {
            gradient.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, Size), new[] { Night, sky }, SKShaderTileMode.Clamp);
            c.DrawRect(new SKRect(0, 0, Size, Size), gradient);
        }
        // Stars: the same song always gets the same sky.
        ulong s = seed | 1;
        using var star = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 90; i++)
        {
            s ^= s << 13;
            s ^= s >> 7;
            s ^= s << 17;
            float x = (s & 0xFFFF) / 65535f * Size;
            float y = ((s >> 16) & 0xFFFF) / 65535f * Size * 0.5f;
            float r = 0.6f + ((s >> 32) & 0xFF) / 255f * 1.6f;
            star.Color = SKColors.White.WithAlpha((byte)(80 + ((s >> 40) & 0x7F)));
            c.DrawCircle(x, y, r, star);
        }
    }

    private static void Skyline(SKCanvas c, float[] bars, SKColor low, SKColor high)
    {
        float width = (Size - 60f) / bars.Length;
        float baseY = Size - 70;
        using var paint = new SKPaint { IsAntialias = true };
        for (int i = 0; i < bars.Length; i++)
        {
            float h = bars[i] * 230;
            var r = new SKRect(30 + i * width + 2, baseY - h, 30 + (i + 1) * width - 2, baseY);
            paint.Color = SKColors.White;
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseY), new SKPoint(0, baseY - 230), new[] { low, high }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(r, 3, 3, paint);
            // A faint reflection below the line.
            paint.Shader = null;
            paint.Color = low.WithAlpha(60);
            c.DrawRect(new SKRect(r.Left, baseY + 4, r.Right, baseY + 4 + h * 0.18f), paint);
        }
        using var line = new SKPath();
        line.MoveTo(20, baseY + 2);
        line.LineTo(Size - 20, baseY + 2);
        Neon(c, line, high, 3);
    }

    private static void Frame(SKCanvas c, SKColor colour)
    {
        using var frame = new SKPath();
        frame.AddRoundRect(new SKRect(6, 6, Size - 6, Size - 6), 32, 32);
        Neon(c, frame, colour, 5, 0.6f);
    }

    private static void Neon(SKCanvas c, SKPath path, SKColor color, float width, float glow = 1f)
    {
        using (var halo = Stroke(color.WithAlpha(170), width * 2.2f))
        {
            halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, width * 1.6f * glow);
            c.DrawPath(path, halo);
        }
        using (var tube = Stroke(color, width))
        {
            c.DrawPath(path, tube);
        }
        using var core = Stroke(Mix(color, SKColors.White, 0.65f), Math.Max(1f, width * 0.38f));
        c.DrawPath(path, core);
    }

    private static void SoftDot(SKCanvas c, float x, float y, float radius, SKColor color, float coreShare)
    {
        using var paint = new SKPaint { IsAntialias = true };
        paint.Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), radius,
            new[] { color, color.WithAlpha(140), color.WithAlpha(0) }, new[] { 0f, coreShare, 1f }, SKShaderTileMode.Clamp);
        c.DrawCircle(x, y, radius, paint);
    }

    private static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    private static SKColor Colour(PaletteColour p) => new(p.R, p.G, p.B);

    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t));

    private static byte[] Png(Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        using SKData data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
