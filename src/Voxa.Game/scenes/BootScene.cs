/*
 * Builds the first screen from a full-size backdrop, a logo and an empty loading bar, then adds
 * two components that share that bar. GameRoot sits on its own object and gets the fill image.
 * BootProgress sits on the screen and gets the same image, the label and GameRoot itself.
 */
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Scenes;

/// <summary>Builds the boot scene: the night backdrop, the logo and the loading bar that <see cref="GameRoot"/> fills.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var canvas = UiTemplates.Canvas(scene);
        var screen = canvas.CreateChild("Boot");
        UiTemplates.Image(screen, "bg", new Vector2(540, 960), new Vector2(1080, 1920), "Textures/bg_menu", UiTemplates.Night);
        UiTemplates.Image(screen, "logo", new Vector2(540, 1330), new Vector2(900, 320), "Textures/logo", UiTemplates.Magenta);

        var bar = UiTemplates.Image(screen, "loadBar", new Vector2(540, 300), new Vector2(800, 40), "Textures/progress_bg", UiTemplates.Ink);
        var fill = UiTemplates.Image(bar.SceneObject, "Fill", Vector2.Zero, new Vector2(800, 40), "Textures/progress_fill", UiTemplates.Cyan);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;

        var label = UiTemplates.Text(screen, "loadText", new Vector2(540, 230), new Vector2(800, 70), "", 38, UiTemplates.Mist);

        var root = scene.Create("GameRoot");
        // GameRoot is created before BootProgress because that one takes it as a reference; both
        // hold the same fill image.
        var boot = root.AddComponent(new GameRoot { load = fill });
        screen.AddComponent(new BootProgress { root = boot, bar = fill, label = label });
    }
}
