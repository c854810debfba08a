using System.Numerics;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Scenes;

namespace Voxa.Library;

/// <summary>
/// One line over the song list about the player's songs: added, not added and why, removed, found again,
/// still analysing. It stays a few seconds of real time, then goes; a newer line replaces it.
/// </summary>
public sealed class ImportNotice : Component
{
    public const double ShowSeconds = 6;

    /// <summary>The line's box: beside the back button, over the list.</summary>
    public static readonly Vector2 Box = new(900, 100);

    public const float MaxFontSize = 34;

    private UiText? text;
    private int shownVersion;
    private double hideAt;

    /// <summary>The line on screen now, or null.</summary>
    public string? Shown => text is { } t && t.SceneObject.ActiveSelf ? t.Text : null;

    public static ImportNotice AddTo(SceneObject parent, Vector2 position)
    {
        var obj = parent.CreateChild(nameof(ImportNotice));
        obj.LocalPosition = new Vector3(position, 0);
        return obj.AddComponent<ImportNotice>();
    }

    protected override void OnCreated()
    {
        text = UiTemplates.Text(SceneObject, "Text", Vector2.Zero, Box, "", MaxFontSize, UiTemplates.Amber, outline: true);
        text.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        var library = SongLibrary.Of(Engine);
        double now = Engine.Time.RealtimeSinceStartup;
        if (library.NoticeVersion != shownVersion && library.Notice is { } said && text != null)
        {
            shownVersion = library.NoticeVersion;
            // A long file name wraps to a second line, and the line shrinks when even two lines would not hold it.
            text.Text = TextFit.Wrap(said.Now, Box.X, MaxFontSize);
            text.FontSize = TextFit.FitFontSize(text.Text, Box, MaxFontSize);
            text.SceneObject.SetActive(true);
            // A line said while another screen was up shows for what is left of its time.
            hideAt = library.NoticeAt + ShowSeconds;
        }
        else if (text != null && text.SceneObject.ActiveSelf && now >= hideAt)
        {
            text.SceneObject.SetActive(false);
        }
    }
}
