/*
 * Reads the finished PNGs back from the resources folder and tiles them, eight to a row, into one
 * labelled PNG. The list comes from Textures.All plus one cover path per song, so the pictures
 * have to be on disk before Write runs. A picture that can't be decoded leaves an empty checkered
 * cell with its label.
 */
using SkiaSharp;
using Voxa.ContentGen.Audio;

namespace Voxa.ContentGen.Art;

/// <summary>All generated pictures on one checkered sheet, to look them over at a glance.</summary>
internal static class ContactSheet
{
    public static void Write(string resources, string file, IReadOnlyList<SongPlan> songs)
    {
        var paths = Textures.All.Select(t => t.Path).Concat(songs.Select(s => "MusicSprite/" + s.Icon + ".png")).ToList();
        const int cellSize = 220, cols = 8, label = 18;
        // Integer division rounded up: 40 pictures give 47 / 8 = 5 rows, 41 give 6.
        int rows = (paths.Count + cols - 1) / cols;
        using var sheet = new SKBitmap(cols * cellSize, rows * (cellSize + label));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(40, 40, 48));
        using var light = new SKPaint { Color = new SKColor(70, 70, 80) };
        using var text = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var font = new SKFont { Size = 13 };
        for (int i = 0; i < paths.Count; i++)
        {
            int cx = i % cols * cellSize, cy = i / cols * (cellSize + label);
            for (int y = 0; y < cellSize; y += 16)
            {
                // Odd 16 px bands start one square further right, which turns the rows into a
                // checkerboard and makes transparent areas visible.
                for (int x = (y / 16 % 2) * 16; x < cellSize; x += 32)
                {
                    canvas.DrawRect(new SKRect(cx + x, cy + y, cx + x + 16, cy + y + 16), light);
                }
            }
            using SKBitmap? img = SKBitmap.Decode(Path.Combine(resources, paths[i]));
            if (img is not null)
            {
                // The smaller ratio keeps the proportions and a margin of at least 4 px; a 4 × 4
                // picture is enlarged 53 times.
                float s = Math.Min((cellSize - 8f) / img.Width, (cellSize - 8f) / img.Height);
                float w = img.Width * s, h = img.Height * s;
                var dst = new SKRect(cx + (cellSize - w) / 2, cy + (cellSize - h) / 2, cx + (cellSize + w) / 2, cy + (cellSize + h) / 2);
                using var image = SKImage.FromBitmap(img);
                canvas.DrawImage(image, dst, new SKSamplingOptions(SKFilterMode.Linear));
            }
            canvas.DrawText(Path.GetFileNameWithoutExtension(paths[i]), cx + 4, cy + cellSize + 14, SKTextAlign.Left, font, text);
        }
        // WriteAllBytes doesn't create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using SKData data = sheet.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(file, data.ToArray());
    }
}
