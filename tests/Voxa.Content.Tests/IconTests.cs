using SkiaSharp;
using Voxa.ContentGen.Art;

namespace Voxa.Content.Tests;

/// <summary>The game's icon: a PNG for menus and a BMP the window library reads, showing the same picture.</summary>
[Collection("content")]
public sealed class IconTests
{
    private readonly GeneratedContent content;

    public IconTests(GeneratedContent content) => this.content = content;

    [Fact]
    public void The_icon_is_the_same_tile_as_png_and_as_bmp_with_clear_corners()
    {
        byte[] bmpBytes = File.ReadAllBytes(content.PathOf(AppIcon.BmpPath));
        Assert.Equal("BM", System.Text.Encoding.ASCII.GetString(bmpBytes, 0, 2));
        Assert.Equal(32, BitConverter.ToInt16(bmpBytes, 28)); // bits per pixel: alpha kept

        using SKBitmap? png = SKBitmap.Decode(content.PathOf(AppIcon.PngPath));
        using SKBitmap? bmp = SKBitmap.Decode(bmpBytes);
        Assert.NotNull(png);
        Assert.NotNull(bmp);
        Assert.Equal((AppIcon.PngSize, AppIcon.PngSize), (png!.Width, png.Height));
        Assert.Equal((AppIcon.BmpSize, AppIcon.BmpSize), (bmp!.Width, bmp.Height));

        foreach (SKBitmap icon in new[] { png, bmp })
        {
            int n = icon.Width;
            Assert.True(icon.GetPixel(0, 0).Alpha < 10 && icon.GetPixel(n - 1, n - 1).Alpha < 10, "the tile's corners should be clear");
            Assert.Equal(255, icon.GetPixel(n / 2, n * 9 / 10).Alpha); // the tile itself is opaque
        }
        // Rows run the right way up: the note sits above the V in both.
        SKColor notePng = png.GetPixel(AppIcon.PngSize / 2, AppIcon.PngSize * 22 / 100);
        SKColor noteBmp = bmp.GetPixel(AppIcon.BmpSize / 2, AppIcon.BmpSize * 22 / 100);
        Assert.True(notePng.Red > 200 && notePng.Blue < 120, $"no amber note at the top of the PNG ({notePng})");
        Assert.True(noteBmp.Red > 200 && noteBmp.Blue < 120, $"no amber note at the top of the BMP ({noteBmp})");
    }
}
