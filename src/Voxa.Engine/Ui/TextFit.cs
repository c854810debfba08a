using System.Numerics;
using System.Text;

namespace Voxa.Engine.Ui;

/// <summary>
/// Fitting a text to a box without measuring it on a GPU: by the widths glyphs have in the game's faces (Latin
/// about 0.56 em, a little wider than most of them really are; CJK and other wide ones 1 em).
/// </summary>
public static class TextFit
{
    /// <summary>The estimated width of one line, in ems.</summary>
    public static float EmWidth(ReadOnlySpan<char> line)
    {
        float em = 0;
        foreach (char c in line)
        {
            em += c < 0x1100 ? 0.56f : 1f;
        }
        return em;
    }

    /// <summary>The largest size up to <paramref name="max"/> (and at least 12) at which every line of
    /// <paramref name="text"/> fits the box.</summary>
    public static float FitFontSize(string text, Vector2 box, float max)
    {
        var lines = text.Split('\n');
        float widest = 0;
        foreach (var line in lines)
        {
            widest = Math.Max(widest, EmWidth(line));
        }
        float byWidth = widest <= 0 ? max : box.X / widest;
        float byHeight = box.Y / (lines.Length * 1.25f);
        return Math.Clamp(MathF.Floor(Math.Min(byWidth, byHeight)), 12, max);
    }

    /// <summary>
    /// Breaks each line of <paramref name="text"/> that is wider than <paramref name="width"/> at
    /// <paramref name="fontSize"/> into lines that fit: at spaces, and between Chinese characters (never before
    /// a closing mark such as "，" or "）", nor after an opening one). A word wider than the box stays whole on
    /// its own line. The line breaks already in the text stay.
    /// </summary>
    public static string Wrap(string text, float width, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0 || !(width > 0))
        {
            return text;
        }
        float max = width / fontSize;
        var result = new StringBuilder(text.Length + 8);
        var paragraphs = text.Split('\n');
        for (int p = 0; p < paragraphs.Length; p++)
        {
            if (p > 0)
            {
                result.Append('\n');
            }
            WrapLine(paragraphs[p], max, result);
        }
        return result.ToString();
    }

    private static void WrapLine(string line, float max, StringBuilder result)
    {
        int start = 0;
        while (start < line.Length && EmWidth(line.AsSpan(start)) > max)
        {
            // The last place to break before the line grows too wide; else the first place at all.
            int cut = -1;
            float em = 0;
            for (int i = start; i < line.Length; i++)
            {
                em += EmWidth(line.AsSpan(i, 1));
                if (em > max && cut > start)
                {
                    break;
                }
                if (i + 1 < line.Length && CanBreakAfter(line, i))
                {
                    cut = i + 1;
                    if (em > max)
                    {
                        break;
                    }
                }
            }
            if (cut <= start)
            {
                break;
            }
            result.Append(line.AsSpan(start, cut - start).TrimEnd(' ')).Append('\n');
            start = cut;
            while (start < line.Length && line[start] == ' ')
            {
                start++;
            }
        }
        result.Append(line.AsSpan(start));
    }

    private static bool CanBreakAfter(string line, int i)
    {
        char c = line[i], next = line[i + 1];
        if (IsClosing(next) || IsOpening(c))
        {
            return false;
        }
        return c == ' ' || (next != ' ' && (IsWide(c) || IsWide(next)));
    }

    private static bool IsWide(char c) => c >= 0x1100;

    // Written as code points: these marks are never drawn from here, so the bundled font need not carry them.
    private const string Closing = "\uFF0C\u3002\u3001\uFF1A\uFF1B\uFF01\uFF1F\uFF09\u300D\u300F\u3011\u300B,.:;!?)%";

    private const string Opening = "\uFF08\u300C\u300E\u3010\u300A(";

    /// <summary>A mark that never starts a line: full-width and Latin commas, stops, colons, closing brackets.</summary>
    private static bool IsClosing(char c) => Closing.Contains(c);

    /// <summary>A mark that never ends a line: opening brackets.</summary>
    private static bool IsOpening(char c) => Opening.Contains(c);
}
