/*
 * Lays out the title screen on one canvas and attaches the components that work on it. The
 * controls go under EnterPanel first, then the components that go with them, then the overlays.
 * Button texts are left empty here.
 */
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Host;

namespace Voxa.Scenes;

/// <summary>Builds the title "Enter": backdrop, logo, start and leaderboard buttons, the language list.</summary>
public static class EnterScene
{
    public static void Build(Scene scene)
    {
        var canvas = UiTemplates.Canvas(scene);
        var panel = canvas.CreateChild("EnterPanel");

        UiTemplates.Image(panel, "bg", new Vector2(540, 960), new Vector2(1080, 1920), "Textures/bg_menu", UiTemplates.Night);
        UiTemplates.Image(panel, "logo", new Vector2(540, 1390), new Vector2(900, 320), "Textures/logo", UiTemplates.Magenta);

        UiTemplates.Button(panel, "startBtn", new Vector2(540, 760), new Vector2(600, 160), "Textures/button", UiTemplates.Magenta, "", 64, Color.White);
        // The tint is set on the image after the button is built, replacing the colour it had;
        // this relies on Button returning something whose object carries a UiImage.
        UiTemplates.Button(panel, "rankBtn", new Vector2(540, 560), new Vector2(600, 160), "Textures/button", UiTemplates.Cyan, "", 60, Color.White)
            .SceneObject.GetComponent<UiImage>()!.Color = new Color(0.55f, 0.9f, 1f, 1f);

        var list = UiTemplates.Image(panel, "Dropdown", new Vector2(840, 1800), new Vector2(360, 96), "Textures/dropdown", UiTemplates.Ink, slice: 30);
        list.RaycastTarget = true;
        var dropdown = list.SceneObject.AddComponent(new UiDropdown { ItemHeight = 92, FontSize = 42 });
        // The order fixes the indices: Chinese is 0 and English is 1.
        dropdown.Options.Add("Chinese");
        dropdown.Options.Add("English");

        SaveNotice.AddTo(panel, new Vector2(540, 400));
        panel.AddComponent<EnterPanel>();
        // The gear is built before TitleExtras is attached to the same panel; keep that order.
        TitleExtras.BuildGear(panel);
        panel.AddComponent<TitleExtras>();
        Overlays.AddTo(scene);

        // The build in the top-left corner, clear of the language list and of the banner at the bottom.
        UiTemplates.Text(canvas, "version", new Vector2(260, 1880), new Vector2(480, 48), "v" + BuildInfo.Text, 30, UiTemplates.Mist.WithAlpha(0.7f), align: TextAlign.Left);
        MenuAutoplay.AddIfWanted(scene);
    }
}
