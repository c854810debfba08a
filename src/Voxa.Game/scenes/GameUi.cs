/*
 * Puts together the object trees of the screens shown over a run, from UiTemplates pieces laid out
 * in canvas units, 1080 wide and 1920 high. Build is the entry: it makes the main canvas with the
 * in-game panel, then the revive overlay, then the result panel, and leaves the remaining parts to
 * GameUiExtras. Each private builder first creates its children under fixed names and attaches the
 * panel's own component after them. The order inside Build matters, because the result panel takes
 * the finished overlay and later calls find the result panel by name.
 */
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Animation;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Host;

namespace Voxa.Scenes;

/// <summary>
/// The screens of "Game" over the world: the in-game display (score, progress, title, judgement, guide, mask,
/// countdown), the result screen (which hides itself once created) and, on a canvas above both, the revive
/// countdown overlay. The canvas is named "Canvas": floating tips are placed under it.
/// </summary>
public static class GameUi
{
    /// <summary>Where the judgement text first stands: over the figure's starting side.</summary>
    public static readonly Vector2 HitTextPosition = new(WorldCamera.WorldToCanvas(new Vector2(GameWorld.FigureX, 0)).X, 1220);

    /// <summary>Where the revive countdown's number stands.</summary>
    public static readonly Vector2 CountdownPosition = new(540, 1380);

    /// <summary>The overlay's close button: clear of the result screen's leaderboard button below it.</summary>
    public static readonly Vector2 OverlayClosePosition = new(960, 1700);

    public static void Build(Scene scene)
    {
        var canvas = UiTemplates.Canvas(scene);
        BuildGamePanel(canvas);
        GameUiExtras.BuildHud(scene);
        // Canvases stack by their order: the extra display at -1, this one at 5 and the pause menu
        // at 6, so the pause menu also covers the revive countdown.
        var overlayCanvas = UiTemplates.Canvas(scene, "ReviveCanvas", order: 5);
        var overlay = BuildOverlay(overlayCanvas);
        // Comes after the overlay, which GameOverPanel keeps a reference to, and before the two
        // calls below: their Find would give null for a panel that is not there yet.
        BuildResult(canvas, overlay);
        GameUiExtras.BuildResultStats(canvas.Find("GameOverPanel")!);
        GameUiExtras.BuildResultFocus(canvas.Find("GameOverPanel")!);
        GameUiExtras.BuildPause(UiTemplates.Canvas(scene, "PauseCanvas", order: 6));
        Overlays.AddTo(scene);
        MenuAutoplay.AddIfWanted(scene);
    }

    private static void BuildGamePanel(SceneObject canvas)
    {
        var panel = canvas.CreateChild("GamePanel");

        // Centred on (540, 960) with a size of 1080 × 1920, so it covers the canvas from edge to
        // edge; the dims of the other screens use the same numbers.
        UiTemplates.Panel(panel, "mask", new Vector2(540, 960), new Vector2(1080, 1920), UiTemplates.Night.WithAlpha(0.55f));

        // The hand and the ring both stand at the group's origin, so moving or hiding "Guide"
        // takes them along together.
        var guide = panel.CreateChild("Guide");
        guide.LocalPosition = new Vector3(540, 620, 0);
        var hand = UiTemplates.Image(guide, "hand", Vector2.Zero, new Vector2(220, 220), "Textures/guide", UiTemplates.Cyan);
        var pulse = hand.SceneObject.AddComponent(new AnimationController { UseRealTime = true });
        // All three curves end on the value they start from, so the one-second loop repeats
        // without a visible jump: the hand swells to 1.15 and fades to 0.6 at the half second,
        // then returns.
        pulse.AddState(new AnimationState("pulse", 1f, loop: true)
            .Curve(AnimatedProperty.ScaleX, new KeyframeCurve(new Keyframe(0, 1f), new Keyframe(0.5f, 1.15f), new Keyframe(1, 1f)))
            .Curve(AnimatedProperty.ScaleY, new KeyframeCurve(new Keyframe(0, 1f), new Keyframe(0.5f, 1.15f), new Keyframe(1, 1f)))
            .Curve(AnimatedProperty.ColorA, new KeyframeCurve(new Keyframe(0, 1f), new Keyframe(0.5f, 0.6f), new Keyframe(1, 1f))));
        UiTemplates.Image(guide, "ring", Vector2.Zero, new Vector2(300, 300), "Textures/glow", UiTemplates.Cyan.WithAlpha(0.3f)).Additive = true;

        // Glow, name and line are placed relative to this group: the line's -80 puts it at canvas
        // height 1450.
        var title = panel.CreateChild("Title");
        title.LocalPosition = new Vector3(540, 1530, 0);
        UiTemplates.Image(title, "glow", Vector2.Zero, new Vector2(900, 160), "Textures/glow", UiTemplates.Magenta.WithAlpha(0.25f)).Additive = true;
        UiTemplates.Text(title, "musicName", Vector2.Zero, new Vector2(1000, 140), "", 88, Color.White, outline: true);
        UiTemplates.Panel(title, "line", new Vector2(0, -80), new Vector2(520, 6), UiTemplates.Cyan);

        UiTemplates.Text(panel, "scoreText", new Vector2(540, 1770), new Vector2(800, 120), "0", 100, UiTemplates.Amber, outline: true);

        // The bar ends well short of the percentage, so the marker at its end never touches "100%".
        var bar = UiTemplates.Image(panel, "processBar", new Vector2(470, 1665), new Vector2(700, 24), "Textures/progress_bg", UiTemplates.Ink);
        var fill = UiTemplates.Image(bar.SceneObject, "Fill", Vector2.Zero, new Vector2(700, 24), "Textures/progress_fill", UiTemplates.Cyan);
        // The fill has the track's full size and is revealed by FillAmount instead of being
        // resized: 0 shows nothing, and 0.25 would show 175 of the 700 units.
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        // Local x 350 is the right end of the 700-unit bar, canvas x 820. With half of its own 88
        // units the marker reaches 864 there, while the box of the percentage begins at 900.
        var plane = UiTemplates.Image(bar.SceneObject, "plane", new Vector2(350, 0), new Vector2(88, 88), "Textures/plane", UiTemplates.Amber);
        // Hidden at the start, when the fill is still at 0 and the marker would stand alone at the
        // far end.
        plane.SceneObject.SetActive(false);
        UiTemplates.Text(panel, "processValue", new Vector2(975, 1665), new Vector2(150, 60), "0%", 44, Color.White, outline: true);

        var hit = UiTemplates.Text(panel, "hitLevelText", HitTextPosition, new Vector2(560, 130), "", 84, Color.White, outline: true);
        var pop = hit.SceneObject.AddComponent<AnimationController>();
        // Holds both scales at a constant 1, so the text has its plain size in this state,
        // whatever scale the other state had reached.
        pop.AddState(new AnimationState("idle", 0.01f).Curve(AnimatedProperty.ScaleX, KeyframeCurve.Constant(1f)).Curve(AnimatedProperty.ScaleY, KeyframeCurve.Constant(1f)));
        // Starts and ends at scale 1 with the peak of 1.12 halfway through its 0.4 seconds, so the
        // loop closes without a jump.
        pop.AddState(new AnimationState("pop", 0.4f, loop: true)
            .Curve(AnimatedProperty.ScaleX, new KeyframeCurve(new Keyframe(0, 1f), new Keyframe(0.2f, 1.12f), new Keyframe(0.4f, 1f)))
            .Curve(AnimatedProperty.ScaleY, new KeyframeCurve(new Keyframe(0, 1f), new Keyframe(0.2f, 1.12f), new Keyframe(0.4f, 1f))));
        // The string "IsNoteHittable" has to match the name used by the code that drives this
        // controller; the compiler does not check it.
        pop.AddTransition(null, "pop", "IsNoteHittable");

        // The revive countdown stands well above the figure: the note it resumes on waits at the figure's height.
        UiTemplates.Text(panel, "time", CountdownPosition, new Vector2(600, 400), "", 300, Color.White, outline: true);

        // Attached once the whole subtree stands, so the named children above are already there
        // for it to find.
        panel.AddComponent<GamePanel>();
    }

    /// <summary>
    /// Returns the overlay switched off. BuildResult passes it on to GameOverPanel, which holds the
    /// reference to it.
    /// </summary>
    private static SceneObject BuildOverlay(SceneObject canvas)
    {
        var overlay = canvas.CreateChild("AdNumImgCase");
        // All but opaque: the countdown stands alone, and the result's captions beneath (its score caption lies where
        // the countdown's caption is) do not read through it.
        var dim = UiTemplates.Panel(overlay, "dim", new Vector2(540, 960), new Vector2(1080, 1920), UiTemplates.Night.WithAlpha(0.97f));
        // Makes the dim catch the pointer over the whole canvas, so a press beside the close
        // button does not reach the result's buttons underneath.
        dim.RaycastTarget = true;
        UiTemplates.Image(overlay, "glow", new Vector2(540, 1000), new Vector2(420, 420), "Textures/glow", UiTemplates.Magenta.WithAlpha(0.35f)).Additive = true;
        var number = UiTemplates.Image(overlay, "numImg", new Vector2(540, 1000), new Vector2(300, 300), "Textures/num_3", UiTemplates.Amber);
        var caption = UiTemplates.Text(overlay, "caption", new Vector2(540, 1290), new Vector2(800, 110), "", 72, Color.White, outline: true);
        // Spans heights 1645 to 1755, while the leaderboard button of the result spans 1385 to
        // 1495. With 150 units between them, a press meant for one does not land on the other.
        var close = UiTemplates.Button(overlay, "closeBtn", OverlayClosePosition, new Vector2(110, 110), "Ad/close", UiTemplates.Ink, "", 40, Color.White, slice: 0);
        // The picture of digit n is at index n - 1, so "Textures/num_3", which the image shows at
        // first, is the last entry. Keep the array in ascending order when changing it.
        var countdown = overlay.AddComponent(new AdNumImgCase
        {
            arrSr = new[] { "Textures/num_1", "Textures/num_2", "Textures/num_3" },
            numImg = number,
            caption = caption,
        });
        // The button is created before the component whose method it calls, so the listener can
        // only be joined here, once both exist.
        close.AddListener(countdown.OnCloseButtonClick);
        // Switched off last, after the component and its listener are in place, so that the
        // countdown does not show when the scene opens.
        overlay.SetActive(false);
        return overlay;
    }

    /// <summary>
    /// The overlay must already exist: it is only stored in the panel's component here, and it
    /// stays on its own canvas, not under this panel.
    /// </summary>
    private static void BuildResult(SceneObject canvas, SceneObject overlay)
    {
        var panel = canvas.CreateChild("GameOverPanel");
        var dim = UiTemplates.Panel(panel, "dim", new Vector2(540, 960), new Vector2(1080, 1920), UiTemplates.Night.WithAlpha(0.72f));
        dim.RaycastTarget = true;
        UiTemplates.Image(panel, "frame", new Vector2(540, 1000), new Vector2(900, 1100), "Textures/panel", UiTemplates.Ink, slice: 60);

        UiTemplates.Text(panel, "titleText", new Vector2(540, 1420), new Vector2(820, 140), "", 96, Color.White, outline: true);

        // The caption is drawn by the group object itself and the number by its child "score".
        // "bestScore" is built the same way, so a number must be looked up through its group: the
        // name "score" alone occurs twice.
        var last = panel.CreateChild("lastScore");
        last.LocalPosition = new Vector3(540, 1250, 0);
        UiTemplates.TextOn(last, new Vector2(760, 70), "", 46, UiTemplates.Mist);
        UiTemplates.Text(last, "score", new Vector2(0, -80), new Vector2(760, 110), "0", 88, Color.White, outline: true);

        var best = panel.CreateChild("bestScore");
        best.LocalPosition = new Vector3(540, 1030, 0);
        UiTemplates.TextOn(best, new Vector2(760, 70), "", 46, UiTemplates.Mist);
        UiTemplates.Text(best, "score", new Vector2(0, -80), new Vector2(760, 110), "0", 88, UiTemplates.Amber, outline: true);

        // The names of the four buttons are also listed in GameUiExtras.BuildResultFocus. A button
        // renamed only here would drop out of the keyboard focus without an error.
        UiTemplates.Button(panel, "reviewBtn", new Vector2(540, 780), new Vector2(600, 150), "Textures/button", UiTemplates.Magenta, "", 58, Color.White);
        var again = UiTemplates.Button(panel, "againBtn", new Vector2(335, 590), new Vector2(360, 140), "Textures/button", UiTemplates.Cyan, "", 52, Color.White);
        // Sets the colour of the button's own image after the template has made it. The "!" relies
        // on the template putting a UiImage on the same object as the button.
        again.SceneObject.GetComponent<UiImage>()!.Color = new Color(0.55f, 0.9f, 1f, 1f);
        var back = UiTemplates.Button(panel, "returnBtn", new Vector2(745, 590), new Vector2(360, 140), "Textures/button", UiTemplates.Cyan, "", 52, Color.White);
        back.SceneObject.GetComponent<UiImage>()!.Color = new Color(0.55f, 0.9f, 1f, 1f);
        UiTemplates.Button(panel, "rankBtn", new Vector2(880, 1440), new Vector2(110, 110), "Textures/button_round", UiTemplates.Amber, "★", 56, UiTemplates.Amber, slice: 0);

        panel.AddComponent(new GameOverPanel { AdNumImgCase = overlay });
    }
}
