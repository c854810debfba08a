/*
 * Builds the screen on which a song is chosen and, separately, the template of one list cell.
 * Build lays out the panel and gives the list's ScrollView the template, the container and the
 * spacing; the scroller supplies the position. A cell does not compute its place itself: its
 * "scroll" animation maps a list position from 0 to 1 to height, sideways shift, size and opacity.
 * CellInterval and ViewHeight therefore tie together the list, the drag distance and the
 * animation, and must be changed with all three in mind.
 */
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Animation;
using Voxa.Engine.Audio;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Host;

namespace Voxa.Scenes;

/// <summary>
/// Builds the song list "Main": a slowly scrolling starfield, the energy counter, the snapping list of songs
/// and the start button. The list's cells hang five levels below the screen (screen, list, viewport, content,
/// cell, bars), which is where their spectrum bars look for the preview player.
/// </summary>
public static class MainScene
{
    /// <summary>Height of the list's viewport and the list positions between neighbouring cells.</summary>
    public const float ViewHeight = 1200f;
    /// <summary>
    /// As the viewport covers positions 0 to 1, an interval of 0.2 puts five cell steps in it;
    /// neighbours stand 1200 × 0.2 = 240 units apart.
    /// </summary>
    public const float CellInterval = 0.2f;

    /// <summary>Canvas units between neighbouring cells; a drag of this much moves one song.</summary>
    public const float CellSpacing = ViewHeight * CellInterval;

    /// <summary>
    /// Number of spectrum bars in a cell. At 13 units each they just fit under the song's name and
    /// progress bar, so a higher count needs a smaller step in BuildCell.
    /// </summary>
    public const int BarCount = 26;

    public static readonly ObjectTemplate CellTemplate = new("Cell", BuildCell);

    public static void Build(Scene scene)
    {
        PlayerInfo.AddToScene(scene);

        var backdrop = scene.Create("Backdrop");
        backdrop.Layer = DrawLayer.Background;
        var sky = backdrop.AddComponent<SpriteRenderer>();
        sky.Sprite = "Textures/bg_game";
        sky.Size = new Vector2(WorldCamera.Width, WorldCamera.Height);
        sky.Tiled = true;
        // Repeats the picture 16/9 times upwards for once across, which makes each repeat square
        // on a view shaped 9 to 16.
        sky.TextureScale = new Vector2(1f, 16f / 9f);
        backdrop.AddComponent(new TextureAnimation { groundMaterial = sky, MoveY = true, YSpeed = 0.02f });

        var canvas = UiTemplates.Canvas(scene);
        var panel = canvas.CreateChild("MainPanel");

        UiTemplates.Panel(panel, "shade", new Vector2(540, 960), new Vector2(1080, 1920), UiTemplates.Night.WithAlpha(0.35f));
        UiTemplates.Image(panel, "logo", new Vector2(280, 1790), new Vector2(450, 160), "Textures/logo", UiTemplates.Magenta);

        // The variable holds the scene object, not the image, because the icon, value and button
        // are hung under it. Their positions count from its centre: the icon's -115 is canvas x
        // 735.
        var energy = UiTemplates.Image(panel, "energy", new Vector2(850, 1790), new Vector2(330, 110), "Textures/dropdown", UiTemplates.Ink, slice: 30).SceneObject;
        UiTemplates.Image(energy, "icon", new Vector2(-115, 0), new Vector2(80, 80), "Textures/energy", UiTemplates.Amber);
        UiTemplates.Text(energy, "value", new Vector2(5, 0), new Vector2(160, 80), "", 46, UiTemplates.Amber, outline: true);
        UiTemplates.Button(energy, "addBtn", new Vector2(120, 0), new Vector2(80, 80), "Textures/button_round", UiTemplates.Cyan, "+", 52, Color.White, slice: 0);

        var list = panel.CreateChild("ScrollView");
        list.LocalPosition = new Vector3(540, 1000, 0);
        list.AddComponent(new UiRect { Size = new Vector2(1080, ViewHeight) });
        // Sensitivity equals the distance between two cells, so that the content follows the
        // pointer: dragging 240 units moves the list by one song.
        var scroller = list.AddComponent(new Scroller { Axis = ScrollAxis.Vertical, ScrollSensitivity = CellSpacing });
        var viewport = list.CreateChild("Viewport");
        viewport.AddComponent(new UiRect { Size = new Vector2(1080, ViewHeight) });
        // Clips the cells to the viewport's rectangle; cells near positions 0 and 1 have their
        // centres on its edges and would otherwise stick out over the logo and the start button.
        viewport.AddComponent<UiMask>();
        var content = viewport.CreateChild("Content");
        // The offset of 0.5 places the selected song in the middle of the viewport, which is also
        // where the cell's animation has its largest size and full opacity.
        list.AddComponent(new ScrollView
        {
            scroller = scroller,
            CellTemplate = CellTemplate,
            CellContainer = content,
            CellInterval = CellInterval,
            ScrollOffset = 0.5f,
        });

        UiTemplates.Button(panel, "StartBtn", new Vector2(540, 290), new Vector2(600, 160), "Textures/button", UiTemplates.Magenta, "", 64, Color.White);

        // The preview player hangs directly under the panel, beside the list, since the spectrum
        // bars look for it by climbing a fixed number of levels from their cell.
        var preview = panel.CreateChild("Preview");
        var audi = preview.AddComponent(new AudioPlayer { Loop = true, Volume = 0.8f });
        VolumeFollower.Follow(audi, music: true);

        // Added after the list, the start button and the preview player, so the panel's component
        // meets a complete screen.
        panel.AddComponent(new MainPanel { audi = audi });
        // The calls from here on extend the finished panel or scene, so they belong after
        // everything they build upon.
        SongListExtras.Build(panel);
        Overlays.AddTo(scene);
        Voxa.Library.LibraryListHook.AddTo(panel);
        Voxa.Library.ImportNotice.AddTo(panel, new Vector2(600, 1650));
        MenuAutoplay.AddIfWanted(scene);
    }

    /// <summary>
    /// Makes one complete cell with empty texts and no cover. It is used only through CellTemplate,
    /// and the object is not put into a scene here.
    /// </summary>
    private static SceneObject BuildCell()
    {
        var obj = new SceneObject("Cell");
        obj.AddComponent(new UiRect { Size = new Vector2(700, 220) });
        var card = obj.AddComponent<UiImage>();
        card.Sprite = "Textures/cell";
        obj.AddComponent<UiButton>();

        var cover = UiTemplates.Image(obj, "cover", new Vector2(-240, 0), new Vector2(512, 512), null, Color.White);
        // Laid out at 512 × 512 and scaled by 168/512, about 0.33, so it appears 168 units wide
        // and fits the card's height of 220.
        cover.SceneObject.LocalScale = new Vector3(168f / 512f, 168f / 512f, 1);
        cover.PreserveAspect = true;

        var number = UiTemplates.Text(obj, "id", new Vector2(-90, 52), new Vector2(80, 70), "", 44, UiTemplates.Amber, outline: true, align: TextAlign.Left);
        var name = UiTemplates.Text(obj, "message", new Vector2(110, 52), new Vector2(330, 70), "", 44, Color.White, outline: true, align: TextAlign.Left);

        var track = UiTemplates.Image(obj, "progress", new Vector2(45, -8), new Vector2(340, 20), "Textures/progress_bg", UiTemplates.Ink);
        var fill = UiTemplates.Image(track.SceneObject, "Fill", Vector2.Zero, new Vector2(340, 20), "Textures/progress_fill", UiTemplates.Cyan);
        fill.FillMethod = FillMethod.Horizontal;
        var percent = UiTemplates.Text(obj, "percent", new Vector2(270, -8), new Vector2(110, 50), "0%", 34, UiTemplates.Cyan);

        var bars = obj.CreateChild("Bars");
        bars.LocalPosition = new Vector3(-125, -92, 0);
        var visual = bars.AddComponent<BarVisulization>();
        for (int i = 0; i < BarCount; i++)
        {
            var bar = bars.CreateChild("bar" + i);
            // Bar i is centred at 6 + 13i: the first at 6, the last at 331. At 9 units wide each
            // leaves a gap of 4 to the next.
            bar.LocalPosition = new Vector3(6 + i * 13, 0, 0);
            // The height is shown through the vertical scale, which starts at 0 so that a bar is
            // flat without sound. A scale of 0.2 shows 64 of its 320 units, growing upwards from
            // the pivot at its foot.
            bar.LocalScale = new Vector3(1, 0, 1);
            // Tall at scale 1: the bins of a song rarely go past 0.1, so twice a bin is a small scale.
            bar.AddComponent(new UiRect { Size = new Vector2(9, 320), Pivot = new Vector2(0.5f, 0f) });
            var image = bar.AddComponent<UiImage>();
            image.Color = i % 2 == 0 ? UiTemplates.Magenta : UiTemplates.Cyan;
            image.RaycastTarget = false;
            // Added from left to right, so the index in the list is the index of the bar.
            visual.barImage1.Add(image);
        }

        // The state lasts one second, so its time equals the list position. At 0.5 the cell is at
        // height 0 with scale 1.05 and full opacity; the next one at 0.7 is at 600 - 1200 × 0.7 =
        // -240, one spacing lower, smaller, fainter and shifted to the left.
        var animator = obj.AddComponent<AnimationController>();
        animator.AddState(new AnimationState("scroll", 1f)
            .Curve(AnimatedProperty.PositionY, KeyframeCurve.Line(0, ViewHeight / 2, 1, -ViewHeight / 2))
            .Curve(AnimatedProperty.PositionX, new KeyframeCurve(new Keyframe(0, -90), new Keyframe(0.25f, -22), new Keyframe(0.5f, 0), new Keyframe(0.75f, -22), new Keyframe(1, -90)))
            .Curve(AnimatedProperty.ScaleX, new KeyframeCurve(new Keyframe(0, 0.7f), new Keyframe(0.5f, 1.05f), new Keyframe(1, 0.7f)))
            .Curve(AnimatedProperty.ScaleY, new KeyframeCurve(new Keyframe(0, 0.7f), new Keyframe(0.5f, 1.05f), new Keyframe(1, 0.7f)))
            .Curve(AnimatedProperty.ColorA, new KeyframeCurve(new Keyframe(0, 0.35f), new Keyframe(0.5f, 1f), new Keyframe(1, 0.35f))));
        // With speed 0 the animation does not run by itself; it only shows the pose for the time
        // it is set to. Any other speed would make the cells drift away from the list's position.
        animator.Speed = 0f;

        var cell = obj.AddComponent<Cell>();
        cell.animator = animator;
        cell.message = name;
        cell.image = cover;
        cell.button = obj.GetComponent<UiButton>();
        cell.id = number;
        // Takes the scene object that carries the bars, not the BarVisulization component on it.
        cell.barVisulization = bars;
        cell.progcessFill = fill;
        cell.progcessValue = percent;
        // Called last because it receives the cell, whose references are all filled in by now.
        Voxa.Library.LibraryCellView.AddTo(obj, cell);
        return obj;
    }
}
