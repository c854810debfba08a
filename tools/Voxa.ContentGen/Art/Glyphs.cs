/*
 * Builds letters and digits as open line paths that callers stroke, usually with Paint.Neon. Glyph
 * maps one character from the 100 × 140 box to canvas coordinates, Word strings glyphs together at
 * a fixed advance, and WordWidth gives the matching width for centring. The returned paths belong
 * to the caller, who disposes them.
 */
using SkiaSharp;

namespace Voxa.ContentGen.Art;

/// <summary>
/// Our own stroke letters and digits, so the pictures need no installed font and come out the
/// same on every machine. Glyphs live in a box 100 wide and 140 tall.
/// </summary>
internal static class Glyphs
{
    public const float Width = 100, Height = 140;

    /// <summary>
    /// The x and y given are the top left corner of the box. Only the characters listed below have
    /// a shape; others, lower case included, give an empty path. Stroke width is not part of the
    /// box, so thick tubes reach beyond it.
    /// </summary>
    public static SKPath Glyph(char ch, float x, float y, float scale)
    {
        var p = new SKPath();
        void M(float a, float b) => p.MoveTo(x + a * scale, y + b * scale);
        void L(float a, float b) => p.LineTo(x + a * scale, y + b * scale);
        switch (ch)
        {
            case 'V':
                M(0, 0); L(50, 140); L(100, 0);
                break;
            case 'O':
                p.AddOval(new SKRect(x, y, x + 100 * scale, y + 140 * scale));
                break;
            case 'X':
                M(0, 0); L(100, 140); M(100, 0); L(0, 140);
                break;
            case 'A':
                M(0, 140); L(50, 0); L(100, 140); M(22, 86); L(78, 86);
                break;
            case '1':
                M(25, 28); L(58, 0); L(58, 140); M(25, 140); L(90, 140);
                break;
            case '2':
                M(5, 35);
                p.CubicTo(x + 5 * scale, y - 10 * scale, x + 95 * scale, y - 10 * scale, x + 92 * scale, y + 40 * scale);
                p.CubicTo(x + 90 * scale, y + 70 * scale, x + 40 * scale, y + 95 * scale, x + 2 * scale, y + 140 * scale);
                L(98, 140);
                break;
            case '3':
                M(8, 18);
                p.CubicTo(x + 40 * scale, y - 12 * scale, x + 100 * scale, y + 5 * scale, x + 88 * scale, y + 40 * scale);
                p.CubicTo(x + 80 * scale, y + 62 * scale, x + 55 * scale, y + 66 * scale, x + 40 * scale, y + 66 * scale);
                p.CubicTo(x + 70 * scale, y + 66 * scale, x + 100 * scale, y + 82 * scale, x + 95 * scale, y + 108 * scale);
                p.CubicTo(x + 88 * scale, y + 150 * scale, x + 25 * scale, y + 150 * scale, x + 4 * scale, y + 122 * scale);
                break;
        }
        return p;
    }

    /// <summary>A word as one path, letters spaced by <paramref name="gap"/> glyph units.</summary>
    public static SKPath Word(string text, float x, float y, float scale, float gap = 28)
    {
        var path = new SKPath();
        float cx = x;
        foreach (char ch in text)
        {
            using SKPath g = Glyph(ch, cx, y, scale);
            path.AddPath(g);
            // The advance is the same for narrow and for unknown characters, so a space leaves a
            // blank of one full letter.
            cx += (Width + gap) * scale;
        }
        return path;
    }

    /// <summary>
    /// The gap after the last letter is taken off again: four letters at scale 1.55 and gap 34 give
    /// (4 * 134 - 34) * 1.55 = 778. Scale and gap must equal those passed to Word.
    /// </summary>
    public static float WordWidth(string text, float scale, float gap = 28) => (text.Length * (Width + gap) - gap) * scale;
}
