using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Audio;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Scenes;

/// <summary>
/// Builds "Calibration": a title and what to do, the early/late bar with its marks, the progress or the verdict,
/// and the buttons (start, use it, try again, back). The metronome plays on the object "Metronome".
/// </summary>
public static class CalibrationScene
{
    /// <summary>Half the early/late bar, in milliseconds: it spans the whole offset range.</summary>
    public const float BarRangeMs = 300f;

    public const float BarWidth = 820f;

    /// <summary>Where "Try again" stands: beside "Use it", or alone in the middle.</summary>
    public const float AgainX = 760f, CentreX = 540f;

    /// <summary>The width the status and the verdict wrap to, inside the panel's frame.</summary>
    public const float StatusWidth = 820f;

    public static void Build(Scene scene)
    {
        var backdrop = scene.Create("Backdrop");
        backdrop.Layer = DrawLayer.Background;
        var sky = backdrop.AddComponent<Voxa.Engine.Rendering.SpriteRenderer>();
        sky.Sprite = "Textures/bg_game";
        sky.Size = new Vector2(WorldCamera.Width, WorldCamera.Height);
        sky.Tiled = true;
        sky.Color = new Color(0.45f, 0.45f, 0.6f);

        var metronome = scene.Create("Metronome");
        var player = metronome.AddComponent<AudioPlayer>();
        VolumeFollower.Follow(player, music: false);

        var canvas = UiTemplates.Canvas(scene);
        var panel = canvas.CreateChild("CalibrationPanel");
        UiTemplates.Image(panel, "frame", new Vector2(540, 1000), new Vector2(1000, 1300), "Textures/panel", UiTemplates.Ink, slice: 60);
        UiTemplates.Text(panel, "title", new Vector2(540, 1520), new Vector2(900, 130), "", 88, UiTemplates.Cyan, outline: true);
        UiTemplates.Text(panel, "hint", new Vector2(540, 1370), new Vector2(880, 160), "", 42, UiTemplates.Mist);

        var bar = UiTemplates.Panel(panel, "bar", new Vector2(540, 1130), new Vector2(BarWidth, 90), UiTemplates.Night.WithAlpha(0.8f)).SceneObject;
        UiTemplates.Panel(bar, "centre", Vector2.Zero, new Vector2(6, 110), UiTemplates.Cyan);
        UiTemplates.Text(bar, "early", new Vector2(-BarWidth / 2 + 90, 90), new Vector2(200, 60), "", 36, UiTemplates.Mist);
        UiTemplates.Text(bar, "late", new Vector2(BarWidth / 2 - 90, 90), new Vector2(200, 60), "", 36, UiTemplates.Mist);
        bar.CreateChild("marks");

        UiTemplates.Text(panel, "status", new Vector2(540, 920), new Vector2(900, 200), "", 48, Color.White, outline: true);

        UiTemplates.Button(panel, "startBtn", new Vector2(540, 700), new Vector2(460, 130), "Textures/button", UiTemplates.Magenta, "", 56, Color.White);
        UiTemplates.Button(panel, "useBtn", new Vector2(320, 700), new Vector2(380, 130), "Textures/button", UiTemplates.Magenta, "", 52, Color.White);
        UiTemplates.Button(panel, "againBtn", new Vector2(AgainX, 700), new Vector2(380, 130), "Textures/button", UiTemplates.Cyan, "", 52, Color.White)
            .SceneObject.GetComponent<UiImage>()!.Color = new Color(0.55f, 0.9f, 1f, 1f);
        UiTemplates.Button(panel, "backBtn", new Vector2(540, 490), new Vector2(420, 130), "Textures/button", UiTemplates.Cyan, "", 56, Color.White)
            .SceneObject.GetComponent<UiImage>()!.Color = new Color(0.55f, 0.9f, 1f, 1f);

        panel.AddComponent(new CalibrationPanel { metronome = player });
        Overlays.AddTo(scene);
    }
}
