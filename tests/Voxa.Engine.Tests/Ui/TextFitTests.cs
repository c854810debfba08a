/*
 * Feeds TextFit.Wrap English and Chinese captions with a box width and compares the line breaks
 * exactly. Each wrapped line is then checked on its own, for its width by TextFit.EmWidth and for
 * spaces at its edges. A second theory covers inputs that must come back unchanged.
 */
using Voxa.Engine.Ui;

namespace Voxa.Engine.Tests.Ui;

/// <summary>Wrapping a caption to its box by the estimated glyph widths.</summary>
public class TextFitTests
{
    /// <summary>
    /// Each row holds a label for failures, the text, the box width in ems and the result. In the 5
    /// em row five characters would fit, but the full stop would then open the second line, so 五
    /// moves down with it.
    /// </summary>
    public static TheoryData<string, string, float, string> Cases => new()
    {
        { "a short text stays as it is", "Try again.", 20, "Try again." },
        { "English breaks at the last space that fits", "Your taps were too uneven (spread 126 ms, at most 30). Try again.", 18,
            "Your taps were too uneven\n(spread 126 ms, at most 30).\nTry again." },
        { "Chinese breaks between characters, never before a closing mark", "点击太不均匀（离散 131 毫秒，最多 30）。请再试一次。", 12,
            "点击太不均匀（离散 131\n毫秒，最多 30）。请再试\n一次。" },
        { "a closing mark never starts a line", "一二三四五。六七", 5, "一二三四\n五。六七" },
        { "a break already in the text stays", "Tap along:\nthe mouse, a tap key or a gamepad button.", 14,
            "Tap along:\nthe mouse, a tap key or\na gamepad button." },
        { "a word wider than the box keeps to its own line", "see Supercalifragilisticexpialidocious now", 10,
            "see\nSupercalifragilisticexpialidocious\nnow" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_long_line_wraps_where_a_reader_expects(string what, string text, float ems, string expected)
    {
        // At size 40, 18 ems make a box 720 wide, so the row's number can be compared with EmWidth
        // directly.
        string wrapped = TextFit.Wrap(text, ems * 40, 40);
        Assert.True(expected == wrapped, $"{what}: got\n{wrapped}");
        foreach (var line in wrapped.Split('\n'))
        {
            Assert.True(TextFit.EmWidth(line) <= ems || !line.Contains(' '), $"{what}: \"{line}\" is wider than the box");
            Assert.False(line.StartsWith(' ') || line.EndsWith(' '), $"{what}: \"{line}\" keeps a space at its edge");
        }
    }

    [Theory]
    [InlineData("", 100, 40)]
    [InlineData("text", 0, 40)]
    [InlineData("text", 100, 0)]
    [InlineData("text", float.NaN, 40)]
    public void Nothing_to_wrap_or_no_box_leaves_the_text_alone(string text, float width, float size)
    {
        // NaN fails every ordered comparison, so a plain width <= 0 test would let it through.
        Assert.Equal(text, TextFit.Wrap(text, width, size));
    }
}
