using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Scenes;

/// <summary>
/// Builds "Settings": a row per setting (its name on the left, its control on the right): music and effects
/// volume and the audio offset with − and + buttons, "Calibrate…", the four tap-key slots, fullscreen, the
/// frame-rate cap and the hit-error bar, then the back button. <see cref="SettingsPanel"/> fills in the texts.
/// </summary>
public static class SettingsScene
{
    public const float LabelX = 330;
    public const float ValueX = 760;

    public static readonly float[] RowY = { 1560, 1420, 1280, 1150, 1010, 900, 800, 680, 560, 440 };

    public static void Build(Scene scene)
    {
        var backdrop = scene.Create("Backdrop");
        backdrop.Layer = DrawLayer.Background;
        var sky = backdrop.AddComponent<Voxa.Engine.Rendering.SpriteRenderer>();
        sky.Sprite = "Textures/bg_game";
        sky.Size = new Vector2(WorldCamera.Width, WorldCamera.Height);
        sky.Tiled = true;
        sky.Color = new Color(0.45f, 0.45f, 0.6f);

        var canvas = UiTemplates.Canvas(scene);
        var panel = canvas.CreateChild("SettingsPanel");
        UiTemplates.Image(panel, "frame", new Vector2(540, 980), new Vector2(1000, 1680), "Textures/panel", UiTemplates.Ink, slice: 60);
        UiTemplates.Text(panel, "title", new Vector2(540, 1700), new Vector2(900, 130), "", 88, UiTemplates.Cyan, outline: true);

        Stepper(panel, "music", RowY[0]);
        Stepper(panel, "effects", RowY[1]);
        Stepper(panel, "offset", RowY[2]);
        UiTemplates.Button(panel, "calibrateBtn", new Vector2(ValueX, RowY[3]), new Vector2(400, 104), "Textures/button", UiTemplates.Magenta, "", 44, Color.White);

        Label(panel, "tapKeys", RowY[4]);
        for (int i = 0; i < GameSettings.TapKeySlots; i++)
        {
            UiTemplates.Button(panel, "tapKey" + i, new Vector2(210 + i * 220, RowY[5]), new Vector2(200, 96), "Textures/dropdown_item", UiTemplates.Ink, "", 40, Color.White, slice: 24);
        }
        UiTemplates.Text(panel, "tapKeysHint", new Vector2(540, RowY[6]), new Vector2(900, 70), "", 32, UiTemplates.Mist);

        Toggle(panel, "fullscreen", RowY[7]);
        Toggle(panel, "frameCap", RowY[8]);
        Toggle(panel, "hitErrorBar", RowY[9]);

        UiTemplates.Button(panel, "backBtn", new Vector2(540, 285), new Vector2(420, 130), "Textures/button", UiTemplates.Cyan, "", 56, Color.White)
            .SceneObject.GetComponent<UiImage>()!.Color = new Color(0.55f, 0.9f, 1f, 1f);

        panel.AddComponent<SettingsPanel>();
        Overlays.AddTo(scene);
    }

    private static void Label(SceneObject panel, string name, float y) =>
        UiTemplates.Text(panel, name + "Label", new Vector2(LabelX, y), new Vector2(440, 100), "", 46, Color.White, outline: true, align: TextAlign.Left);

    /// <summary>A name, a − button, the value and a + button.</summary>
    private static void Stepper(SceneObject panel, string name, float y)
    {
        Label(panel, name, y);
        UiTemplates.Button(panel, name + "Down", new Vector2(ValueX - 160, y), new Vector2(96, 96), "Textures/button_round", UiTemplates.Cyan, "−", 56, Color.White, slice: 0);
        UiTemplates.Text(panel, name + "Value", new Vector2(ValueX, y), new Vector2(220, 96), "", 46, UiTemplates.Amber, outline: true);
        UiTemplates.Button(panel, name + "Up", new Vector2(ValueX + 160, y), new Vector2(96, 96), "Textures/button_round", UiTemplates.Cyan, "+", 56, Color.White, slice: 0);
    }

    /// <summary>A name and one button that shows the value and changes it.</summary>
    private static void Toggle(SceneObject panel, string name, float y)
    {
        Label(panel, name, y);
        UiTemplates.Button(panel, name + "Btn", new Vector2(ValueX, y), new Vector2(300, 100), "Textures/dropdown_item", UiTemplates.Ink, "", 44, UiTemplates.Amber, slice: 24);
    }
}
