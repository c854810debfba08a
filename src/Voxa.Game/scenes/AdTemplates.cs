using System.Numerics;
using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Scenes;

/// <summary>Templates of the advertising layer: "Ad/AdCanvas".</summary>
public static class AdTemplates
{
    public const string AdCanvasPath = "Ad/AdCanvas";

    /// <summary>Draws above the game and below the house advertisements themselves.</summary>
    public const int AdCanvasSortOrder = 900;

    public static void Register()
    {
        Resources.RegisterTemplate(AdCanvasPath, new ObjectTemplate("AdCanvas", BuildAdCanvas));
    }

    /// <summary>A dimmed cover with a short note, over the game while a full-screen advertisement opens.</summary>
    private static SceneObject BuildAdCanvas()
    {
        var root = new SceneObject("AdCanvas") { Layer = DrawLayer.Overlay };
        root.AddComponent<Canvas>().SortOrder = AdCanvasSortOrder;

        var cover = root.CreateChild("Cover");
        cover.LocalPosition = new Vector3(Canvas.ReferenceWidth / 2, Canvas.ReferenceHeight / 2, 0);
        cover.AddComponent<UiRect>().Size = new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
        var dim = cover.AddComponent<UiImage>();
        dim.Color = new Color(0f, 0f, 0f, 0.6f);
        // The cover can outlive the advertisement by a few seconds (it ends on its own timer); it dims the
        // game but never swallows the taps meant for the screens beneath.
        dim.RaycastTarget = false;

        // Low on the screen, clear of the result's titles and scores; the banner strip lies below it.
        var note = cover.CreateChild("Text");
        note.LocalPosition = new Vector3(0, 330 - Canvas.ReferenceHeight / 2, 0);
        note.AddComponent<UiRect>().Size = new Vector2(900, 160);
        var text = note.AddComponent<UiText>();
        text.Text = LocalizationManager.Instance.GetDesktopTexts().AdLoading;
        text.FontSize = 52;
        text.Outline = true;

        root.AddComponent<AdCanvas>();
        return root;
    }
}
