using System.Globalization;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

/// <summary>
/// The line under the boot screen's loading bar: what is being done and how far the bar has come, in the
/// device's language (the player has not chosen one yet). The text changes only when its percentage does.
/// </summary>
public sealed class BootProgress : Component
{
    public GameRoot? root;
    public UiImage? bar;
    public UiText? label;

    private int shown = -2;

    protected override void OnFrame()
    {
        if (root == null || bar == null || label == null)
        {
            return;
        }
        int percent = root.IsLoading ? (int)Math.Floor(Math.Clamp(bar.FillAmount, 0, 1) * 100) : -1;
        if (percent == shown)
        {
            return;
        }
        shown = percent;
        label.Text = Line(percent, IsChinese(SystemInfo.Language));
    }

    /// <summary>The line for a percentage (-1 while advertising starts).</summary>
    public static string Line(int percent, bool chinese)
    {
        if (percent < 0)
        {
            return chinese ? "正在启动…" : "Starting…";
        }
        string p = percent.ToString(CultureInfo.InvariantCulture) + "%";
        return chinese ? "正在加载歌曲… " + p : "Loading songs… " + p;
    }

    private static bool IsChinese(SystemLanguage l) =>
        l is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;
}
