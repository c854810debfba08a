/*
 * Builds the additions to the play and result screens together with the pause menu, again as trees
 * of named objects with a component attached at the end. GameUi.Build calls the four methods:
 * BuildHud and BuildPause work on canvases of their own, while BuildResultStats and
 * BuildResultFocus extend a result panel that must already hold its buttons. Nothing is kept
 * between the calls; the methods share only the fixed positions and the object names.
 */
using System.Globalization;
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Scenes;

/// <summary>
/// What the desktop adds to the screens of "Game", clear of the in-game display's and the result screen's own
/// controls: the combo counter and the hit-error bar in play, the statistics block under the result's frame, the
/// keyboard focus over the result's buttons, and the pause menu on a canvas above everything of the scene.
/// </summary>
public static class GameUiExtras
{
    public static readonly Vector2 ComboPosition = new(540, 1500);
    public static readonly Vector2 HitErrorBarPosition = new(540, 250);
    /// <summary>
    /// The block is 250 high, so it spans heights 185 to 435 and stays 15 units below the result's
    /// frame, which ends at 450.
    /// </summary>
    public static readonly Vector2 StatsPosition = new(540, 310);

    /// <summary>On a canvas of its own beneath the display's: it only shows, so the pointer is never looked for on it.</summary>
    public static void BuildHud(Scene scene)
    {
        var canvas = UiTemplates.Canvas(scene, "HudCanvas", order: -1);
        canvas.GetComponent<Canvas>()!.Interactive = false;
        var hud = canvas.CreateChild("HudExtras");
        var combo = UiTemplates.Text(hud, "combo", ComboPosition, new Vector2(600, 100), "", 64, UiTemplates.Amber, outline: true);
        combo.SceneObject.AddComponent<ComboCounter>();

        var bar = hud.CreateChild("HitErrorBar");
        bar.LocalPosition = new Vector3(HitErrorBarPosition, 0);
        // The drawn parts hang under "body" and the component sits on the parent, so the drawing
        // can be switched off without switching the component off.
        var body = bar.CreateChild("body");
        // The track's width stands for the range from -RangeMs to +RangeMs. The Perfect band is
        // 141.2 ms of that 2 × RangeMs, which shortens to the factor 70.6 / RangeMs used for its
        // width below.
        UiTemplates.Panel(body, "track", Vector2.Zero, new Vector2(HitErrorBar.Width, 14), UiTemplates.Night.WithAlpha(0.7f));
        // The Perfect band (±70.6 ms) and the centre.
        UiTemplates.Panel(body, "perfect", Vector2.Zero, new Vector2(HitErrorBar.Width * 70.6f / HitErrorBar.RangeMs, 14), UiTemplates.Cyan.WithAlpha(0.25f));
        UiTemplates.Panel(body, "centre", Vector2.Zero, new Vector2(4, 40), Color.White.WithAlpha(0.8f));
        body.CreateChild("ticks");
        bar.AddComponent<HitErrorBar>();
    }

    /// <summary>
    /// Places the block relative to the result panel, so it appears and disappears with that panel.
    /// </summary>
    public static void BuildResultStats(SceneObject resultPanel)
    {
        var stats = resultPanel.CreateChild("stats");
        stats.LocalPosition = new Vector3(StatsPosition, 0);
        UiTemplates.Image(stats, "frame", Vector2.Zero, new Vector2(900, 250), "Textures/panel", UiTemplates.Ink, slice: 60);
        UiTemplates.Text(stats, "counts", new Vector2(0, 58), new Vector2(820, 56), "", 34, Color.White, outline: true);
        UiTemplates.Text(stats, "timing", new Vector2(0, 14), new Vector2(860, 52), "", 34, UiTemplates.Mist);
        var histogram = stats.CreateChild("histogram");
        histogram.LocalPosition = new Vector3(0, -80, 0);
        const float barWidth = 22;
        // One bar for each bin, named "bar0", "bar1" and so on in bin order; the invariant culture
        // keeps the digits in the names the same on every system.
        for (int i = 0; i < ResultStats.Bins; i++)
        {
            var bar = histogram.CreateChild("bar" + i.ToString(CultureInfo.InvariantCulture));
            // Spreads the bars evenly around the group's centre at steps of 26, the width of 22
            // plus a gap of 4. With five bins the positions would be -52, -26, 0, 26 and 52;
            // dividing by 2f also keeps an even count centred.
            bar.LocalPosition = new Vector3((i - (ResultStats.Bins - 1) / 2f) * (barWidth + 4), 0, 0);
            // The pivot is at the middle of the bottom edge, so a bar whose height is raised from
            // 1 grows upwards and its foot stays on the common line.
            bar.AddComponent(new UiRect { Size = new Vector2(barWidth, 1), Pivot = new Vector2(0.5f, 0f) });
            var image = bar.AddComponent<UiImage>();
            // Integer division picks the middle bin, for example index 2 of five, which stands at
            // x = 0. It alone gets the second colour.
            image.Color = i == ResultStats.Bins / 2 ? UiTemplates.Cyan : UiTemplates.Magenta.WithAlpha(0.85f);
            image.RaycastTarget = false;
        }
        var best = UiTemplates.Text(stats, "newBest", new Vector2(315, -50), new Vector2(220, 60), "", 36, UiTemplates.Amber, outline: true);
        // Starts hidden, so the mark does not show unless it is switched on for a result.
        best.SceneObject.SetActive(false);
        // Prepare runs after the texts, the bars and the "newBest" mark have been created, so it
        // finds the block complete.
        stats.AddComponent<ResultStats>().Prepare();
    }

    public static void BuildResultFocus(SceneObject resultPanel)
    {
        var focus = resultPanel.AddComponent<UiFocusGroup>();
        // The buttons join the focus group in this order, from the top button through the middle
        // pair to the leaderboard button in the corner.
        foreach (var name in new[] { "reviewBtn", "againBtn", "returnBtn", "rankBtn" })
        {
            // A name that is not found, or an object without a UiButton, is passed over, so the
            // group can end up with fewer than four buttons.
            if (resultPanel.Find(name)?.GetComponent<UiButton>() is { } b)
            {
                focus.Add(b);
            }
        }
    }

    public static void BuildPause(SceneObject canvas)
    {
        // The component goes on this outer object and the visible parts under "PauseMenu". Hiding
        // the menu therefore leaves PausePanel active, so that it can show the menu again.
        var control = canvas.CreateChild("Pause");
        var menu = control.CreateChild("PauseMenu");
        var dim = UiTemplates.Panel(menu, "dim", new Vector2(540, 960), new Vector2(1080, 1920), UiTemplates.Night.WithAlpha(0.8f));
        // Lets the dim take the pointer, so that presses outside the menu's buttons do not reach
        // the screens below.
        dim.RaycastTarget = true;
        UiTemplates.Image(menu, "frame", new Vector2(540, 960), new Vector2(760, 820), "Textures/panel", UiTemplates.Ink, slice: 60);
        UiTemplates.Text(menu, "title", new Vector2(540, 1240), new Vector2(700, 130), "", 92, UiTemplates.Cyan, outline: true);
        // The three buttons are 140 high at steps of 180, which leaves 40 units between them; the
        // lowest ends at 630, inside the frame that ends at 550.
        UiTemplates.Button(menu, "resumeBtn", new Vector2(540, 1060), new Vector2(560, 140), "Textures/button", UiTemplates.Magenta, "", 56, Color.White);
        UiTemplates.Button(menu, "restartBtn", new Vector2(540, 880), new Vector2(560, 140), "Textures/button", UiTemplates.Cyan, "", 52, Color.White)
            .SceneObject.GetComponent<UiImage>()!.Color = new Color(0.55f, 0.9f, 1f, 1f);
        UiTemplates.Button(menu, "quitBtn", new Vector2(540, 700), new Vector2(560, 140), "Textures/button", UiTemplates.Cyan, "", 48, Color.White)
            .SceneObject.GetComponent<UiImage>()!.Color = new Color(0.55f, 0.9f, 1f, 1f);
        control.AddComponent(new PausePanel { menu = menu });
    }
}
