/*
 * Builds real scenes and checks their geometry: slice borders against picture sizes, and canvas
 * rectangles against one another. Each test gets a scene from Build, which resets the game, loads
 * the scene and steps it, then finds objects by name and reads their components. Build also
 * returns a scope whose disposal resets the game again, so a test has to hold it until its last
 * read. The running loop is shared, so tests that walk several scenes finish with one before
 * building the next.
 */
using System.Numerics;
using Voxa.Engine.Assets;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Host;
using Voxa.Scenes;
using Voxa.Tests.Data;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Screens;

/// <summary>The screens as built over the shipped pictures: what a player would see drawn wrong.</summary>
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// The caller owns the returned scope and must dispose it. The host is not returned, so a test
    /// that needs more frames makes another over the running loop.
    /// </summary>
    private static (EngineLoopScope Scope, Scene Scene) Build(string name)
    {
        // The reset comes first because it supplies the loop that the scenes are registered in and
        // loaded by.
        var loop = GameTestReset.All();
        GameScenes.RegisterAll(loop.Scenes);
        loop.Scenes.LoadNow(name);
        var host = new HeadlessHost(loop);
        // The song list makes its cells on its first frames.
        host.Step(2);
        return (new EngineLoopScope(), loop.Scenes.Active);
    }

    /// <summary>
    /// Holds no state of its own: disposing it resets the shared game state, and the loop that
    /// reset returns is dropped.
    /// </summary>
    private sealed class EngineLoopScope : IDisposable
    {
        public void Dispose() => GameTestReset.All();
    }

    /// <summary>
    /// Walks the tree lazily with a stack instead of recursion, so the last one pushed comes out
    /// first: roots A and B, where A has children a1 and a2, come as B, A, a2, a1 if B has none.
    /// </summary>
    private static IEnumerable<SceneObject> All(Scene scene)
    {
        var stack = new Stack<SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            // Runs only when the caller asks for the next object, so children are read after the
            // caller has handled their parent.
            foreach (var c in o.Children)
            {
                stack.Push(c);
            }
        }
    }

    [ShippedContentFact]
    public void Nine_sliced_pictures_keep_a_middle_to_stretch()
    {
        // A border of half the picture or more leaves no middle piece: the stretched middle is drawn empty,
        // a dark cross through a round button.
        foreach (var sceneName in new[] { SceneNames.Boot, SceneNames.Enter, SceneNames.Main, SceneNames.Game })
        {
            var (scope, scene) = Build(sceneName);
            // Declared inside the loop body, so the reset happens at the end of each pass, before
            // the next scene is built.
            using var _ = scope;
            foreach (var obj in All(scene))
            {
                var image = obj.GetComponent<UiImage>();
                // Passes over objects with no image, no border or no sprite, and pictures whose
                // size cannot be read.
                if (image is not { SliceBorder: > 0, Sprite: { } sprite } || !PictureInfo.TryGetSize(sprite, out int w, out int h))
                {
                    continue;
                }
                // The shorter side decides, and equality fails: a 64x48 picture may have a border
                // of 23 (46 < 48) but not 24.
                Assert.True(image.SliceBorder * 2 < Math.Min(w, h),
                    $"{sceneName}: '{obj.Name}' slices {sprite} ({w}x{h}) with a border of {image.SliceBorder}");
            }
        }
    }

    [ShippedContentFact]
    public void A_framed_picture_is_sliced_alike_on_every_screen()
    {
        // A frame sliced shallower than the depth its other uses keep cuts through its rounded corners: the
        // border runs straight to the edge with a notch where the corner piece ends.
        var depth = new Dictionary<string, (float Border, string Where)>();
        // Kept outside the loop so that uses are compared across screens; the first use found sets
        // the depth the later ones must equal.
        foreach (var sceneName in new[] { SceneNames.Boot, SceneNames.Enter, SceneNames.Main, SceneNames.Game, SceneNames.Settings, SceneNames.Calibration })
        {
            var (scope, scene) = Build(sceneName);
            using var _ = scope;
            foreach (var obj in All(scene))
            {
                // Objects that carry a button are left out, so their borders neither set nor break
                // the common depth.
                if (obj.GetComponent<UiImage>() is not { SliceBorder: > 0, Sprite: { } sprite } image || obj.GetComponent<UiButton>() != null)
                {
                    continue;
                }
                string where = $"{sceneName}: '{obj.Name}'";
                if (depth.TryGetValue(sprite, out var seen))
                {
                    Assert.True(seen.Border == image.SliceBorder, $"{where} slices {sprite} at {image.SliceBorder}, {seen.Where} at {seen.Border}");
                }
                else
                {
                    depth[sprite] = (image.SliceBorder, where);
                }
            }
        }
        // Without this the test would also pass when no sliced picture was found and nothing was
        // compared.
        Assert.Contains("Textures/panel", depth.Keys);
    }

    [ShippedContentFact]
    public void The_revive_countdowns_leave_the_figure_and_the_leaderboard_button_clear()
    {
        var (scope, scene) = Build(SceneNames.Game);
        using var _ = scope;
        var panel = scene.Roots.First(r => r.Find("GamePanel") != null).Find("GamePanel")!;
        var result = scene.Roots.First(r => r.Find("GameOverPanel") != null).Find("GameOverPanel")!;
        var overlay = scene.Roots.First(r => r.Find("AdNumImgCase") != null).Find("AdNumImgCase")!;

        // Notes wait at the figure's height while the run is frozen; the number must not hide the next one.
        float targetY = WorldCamera.WorldToCanvas(Vector2.Zero).Y;
        var (timeMin, timeSize) = panel.Find("time")!.GetComponent<UiRect>()!.CanvasRect;
        // Both ends count as covered, so a countdown whose edge lies exactly at the target height
        // fails too.
        Assert.False(targetY >= timeMin.Y && targetY <= timeMin.Y + timeSize.Y, $"the countdown spans {timeMin.Y}..{timeMin.Y + timeSize.Y}, over the target height {targetY}");

        var close = overlay.Find("closeBtn")!.GetComponent<UiRect>()!.CanvasRect;
        var rank = result.Find("rankBtn")!.GetComponent<UiRect>()!.CanvasRect;
        bool overlap = close.Min.X < rank.Min.X + rank.Size.X && rank.Min.X < close.Min.X + close.Size.X
            && close.Min.Y < rank.Min.Y + rank.Size.Y && rank.Min.Y < close.Min.Y + close.Size.Y;
        Assert.False(overlap, "the overlay's close button sits on the result screen's leaderboard button");
    }

    /// <summary>
    /// Two rectangles overlap when each starts before the other ends, on both axes. Touching edges
    /// do not count: spans 0..100 and 100..150 fail 100 &lt; 100.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Size) a, (Vector2 Min, Vector2 Size) b) =>
        a.Min.X < b.Min.X + b.Size.X && b.Min.X < a.Min.X + a.Size.X && a.Min.Y < b.Min.Y + b.Size.Y && b.Min.Y < a.Min.Y + a.Size.Y;

    [ShippedContentFact]
    public void The_new_best_mark_keeps_inside_the_statistics_frame_and_off_the_histogram()
    {
        var (scope, scene) = Build(SceneNames.Game);
        using var _ = scope;
        var stats = scene.Roots.First(r => r.Find("GameOverPanel") != null).Find("GameOverPanel/stats")!;
        var frame = stats.Find("frame")!.GetComponent<UiRect>()!.CanvasRect;
        // The frame's picture draws its inner line 40 units in from its edge.
        var inside = (frame.Min + new Vector2(40), frame.Size - new Vector2(80));
        var mark = stats.Find("newBest")!;
        var box = mark.GetComponent<UiRect>()!.CanvasRect;
        float size = mark.GetComponent<UiText>()!.FontSize;
        // Both languages are measured because the words differ in width while the box and font
        // size stay the same.
        foreach (var words in new[] { new English().NewBest, new Chinese().NewBest })
        {
            // Centred in its box, at the estimated width of its glyphs.
            float width = TextFit.EmWidth(words) * size;
            var text = (new Vector2(box.Min.X + (box.Size.X - width) / 2, box.Min.Y + (box.Size.Y - size) / 2), new Vector2(width, size));
            // Only the horizontal span is held against the frame; the text's height matters for
            // the histogram check below.
            Assert.True(text.Item1.X >= inside.Item1.X && text.Item1.X + width <= inside.Item1.X + inside.Item2.X,
                $"\"{words}\" spans {text.Item1.X}..{text.Item1.X + width}, the frame's inside {inside.Item1.X}..{inside.Item1.X + inside.Item2.X}");
            foreach (var bar in stats.Find("histogram")!.Children)
            {
                // The bar's present height is ignored in favour of its full growth, so a bar that
                // is short now still reserves its space.
                var (min, barSize) = bar.GetComponent<UiRect>()!.CanvasRect;
                // A bar grows up to 70 units from its foot.
                Assert.False(Overlap((min, new Vector2(barSize.X, 70)), text), $"\"{words}\" lies over the histogram's {bar.Name}");
            }
        }
    }

    [ShippedContentFact]
    public void The_full_bar_s_marker_keeps_clear_of_the_percentage()
    {
        var (scope, scene) = Build(SceneNames.Game);
        using var _ = scope;
        var panel = scene.Roots.First(r => r.Find("GamePanel") != null).Find("GamePanel")!;
        var plane = panel.Find("processBar/plane")!;
        plane.SetActive(true);
        var marker = plane.GetComponent<UiRect>()!.CanvasRect;
        var value = panel.Find("processValue")!;
        // "100%" at its font size takes about 0.56 em a glyph, centred in its box.
        var box = value.GetComponent<UiRect>()!.CanvasRect;
        // Four glyphs at 0.56 em make 2.24 em, so a font size of 50 gives 112 units.
        float width = 4 * 0.56f * value.GetComponent<UiText>()!.FontSize;
        var text = (new Vector2(box.Min.X + (box.Size.X - width) / 2, box.Min.Y), new Vector2(width, box.Size.Y));
        Assert.False(Overlap(marker, text), $"the marker ends at {marker.Min.X + marker.Size.X}, the percentage starts at {text.Item1.X}");
    }

    [ShippedContentFact]
    public void The_title_fades_as_it_slides_over_the_score()
    {
        var (scope, scene) = Build(SceneNames.Game);
        using var _ = scope;
        var panel = scene.Roots.First(r => r.Find("GamePanel") != null).Find("GamePanel")!;
        panel.GetComponent<GamePanel>()!.HideTitle();
        // A second host drives the loop Build left running, so the fade started above advances in
        // the same scene.
        var host = new HeadlessHost(Voxa.Engine.EngineLoop.Running);
        // The extra 0.05 seconds carries the run past the end of the fade before the alpha is
        // read.
        host.RunSeconds(GamePanel.TitleFadeSeconds + 0.05);

        var name = panel.Find("Title/musicName")!.GetComponent<UiText>()!;
        var score = panel.Find("scoreText")!.GetComponent<UiRect>()!.CanvasRect;
        Assert.Equal(0f, name.Color.A, 3);
        host.RunSeconds(1);
        Assert.True(name.SceneObject.GetComponent<UiRect>()!.CanvasRect.Min.Y > score.Min.Y, "the title ends above the score's bottom");
    }
}
