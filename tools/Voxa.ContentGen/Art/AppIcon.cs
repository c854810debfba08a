using System.Buffers.Binary;
using SkiaSharp;
using static Voxa.ContentGen.Art.Paint;

namespace Voxa.ContentGen.Art;

/// <summary>
/// The game's icon: the logo's neon "V" on a night tile, with a falling note in its notch. A PNG for desktop
/// menus (the Linux .desktop entry) and a 32-bit BMP with alpha, which the window library takes as the
/// window's icon when the launcher embeds it.
/// </summary>
internal static class AppIcon
{
    public const string PngPath = "Icon/voxa.png";
    public const string BmpPath = "Icon/voxa.bmp";
    public const int PngSize = 256;
    public const int BmpSize = 128;

    public static IReadOnlyList<TextureDef> Files { get; } = new List<TextureDef>
    {
        new(PngPath, PngSize, PngSize, () => Png(PngSize, PngSize, c => Draw(c, PngSize))),
        new(BmpPath, BmpSize, BmpSize, () => Bmp(BmpSize, c => Draw(c, BmpSize))),
    };

    public static void Draw(SKCanvas c, int size)
    {
        float s = size;
        var tile = new SKRect(s * 0.04f, s * 0.04f, s * 0.96f, s * 0.96f);
        float corner = s * 0.2f;
        using (var fill = new SKPaint { IsAntialias = true })
        {
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, tile.Top), new SKPoint(0, tile.Bottom),
                new[] { Palette.Plum, Palette.Dusk, Palette.Night }, new[] { 0f, 0.45f, 1f }, SKShaderTileMode.Clamp);
            c.DrawRoundRect(tile, corner, corner, fill);
        }
        using (var border = new SKPath())
        {
            border.AddRoundRect(tile, corner, corner);
            Neon(c, border, Palette.Violet, Math.Max(1.5f, s * 0.012f), 0.4f);
        }

        // The logo's V, a little shadow of magenta behind the cyan tube.
        float scale = s * 0.0034f;
        float x = (s - Glyphs.Width * scale) / 2, y = s * 0.35f;
        float tube = Math.Max(2f, s * 0.045f);
        using (SKPath shadow = Glyphs.Glyph('V', x + s * 0.02f, y + s * 0.02f, scale))
        {
            Neon(c, shadow, Palette.Magenta, tube, 0.8f);
        }
        using (SKPath v = Glyphs.Glyph('V', x, y, scale))
        {
            Neon(c, v, Palette.Cyan, tube, 0.8f);
        }

        // A note falling into the V's notch.
        float cx = s / 2, cy = s * 0.22f, r = s * 0.07f;
        using var note = new SKPath();
        note.MoveTo(cx, cy - r);
        note.LineTo(cx + r, cy);
        note.LineTo(cx, cy + r);
        note.LineTo(cx - r, cy);
        note.Close();
        NeonFill(c, note, Palette.Amber, s * 0.03f);
    }

    /// <summary>A square picture as a bottom-up 32-bit BMP (BITMAPV4HEADER with an alpha mask, unpremultiplied).</summary>
    public static byte[] Bmp(int size, Action<SKCanvas> draw)
    {
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        var info = new SKImageInfo(size, size, SKColorType.Bgra8888, SKAlphaType.Unpremul);
        using var straight = new SKBitmap(info);
        using (SKPixmap from = bmp.PeekPixels())
        using (SKPixmap to = straight.PeekPixels())
        {
            if (!from.ReadPixels(to))
            {
                throw new InvalidOperationException("the icon's pixels could not be converted");
            }
        }
        byte[] pixels = straight.Bytes;
        const int fileHeader = 14, infoHeader = 108;
        int stride = size * 4;
        var file = new byte[fileHeader + infoHeader + stride * size];
        var span = file.AsSpan();
        "BM"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[2..], file.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[10..], fileHeader + infoHeader);
        var h = span[fileHeader..];
        BinaryPrimitives.WriteInt32LittleEndian(h, infoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(h[8..], size); // positive: rows bottom-up
        BinaryPrimitives.WriteInt16LittleEndian(h[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 3); // BI_BITFIELDS
        BinaryPrimitives.WriteInt32LittleEndian(h[20..], stride * size);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], 2835); // 72 dpi
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], 2835);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], 0x00FF0000); // red
        BinaryPrimitives.WriteUInt32LittleEndian(h[44..], 0x0000FF00); // green
        BinaryPrimitives.WriteUInt32LittleEndian(h[48..], 0x000000FF); // blue
        BinaryPrimitives.WriteUInt32LittleEndian(h[52..], 0xFF000000); // alpha
        BinaryPrimitives.WriteUInt32LittleEndian(h[56..], 0x73524742); // 'sRGB'
        for (int row = 0; row < size; row++)
        {
            pixels.AsSpan((size - 1 - row) * stride, stride).CopyTo(span[(fileHeader + infoHeader + row * stride)..]);
        }
        return file;
    }
}
