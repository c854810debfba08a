/*
 * Drives a scroll list through simulated pointer and wheel input and checks cell placing, cell
 * reuse, dragging, snapping, springing back and reported selections. Rig builds a scene with a
 * Scroller and a TestList on one object and joins them by callback: the Scroller owns the position
 * and passes each change to the list, which places its cells. Input goes in frame by frame through
 * Frame, with Idle and Drag built on top of it. Selections collects each index the Scroller
 * reports, in order.
 */
using System.Numerics;
using Voxa.Engine.Input;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;

namespace Voxa.Engine.Tests.ScrollList;

public class ScrollListTests
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// Pixels of drag per item. The tests add 16 pixels to a drag, the distance used up before it
    /// starts to scroll.
    /// </summary>
    private const float Sensitivity = 200f;

    private sealed class Shared
    {
        public int Selected = -1;
    }

    private sealed class TestCell : ScrollCell<string, Shared>
    {
        /// <summary>
        /// One entry per fill, so tests can count refills and read the current item from the end.
        /// </summary>
        public readonly List<string> Filled = new();
        /// <summary>
        /// NaN equals no expected place, so a cell that was never placed fails the comparison.
        /// </summary>
        public float Pos = float.NaN;

        public override void UpdateContent(string item) => Filled.Add(item);

        public override void UpdatePosition(float position) => Pos = position;
    }

    /// <summary>
    /// Gives the tests a way to call the inherited update methods directly.
    /// </summary>
    private sealed class TestList : ScrollList<string, Shared>
    {
        public void SetItems(IReadOnlyList<string> items) => UpdateContents(items);

        public void Place(float position) => UpdatePosition(position);

        public void RefreshAll() => Refresh();
    }

    private sealed class Rig
    {
        public readonly EngineLoop Loop = new EngineLoop().MakeCurrent();
        public TestList List = null!;
        public Scroller Scroller = null!;
        public readonly List<int> Selections = new();
        /// <summary>
        /// Running total of the frame times, passed to Step along with each frame's own length.
        /// </summary>
        private double time;

        public Rig(int itemCount, float interval = 0.25f)
        {
            Loop.Scenes.Register("S", s =>
            {
                var canvas = s.Create("Canvas");
                canvas.AddComponent<Canvas>();
                var obj = canvas.CreateChild("List");
                // Presses at y 500 and 960 land on the list, while y 20 and y 100 miss it; the
                // tests rely on both.
                obj.Position = new Vector3(540, 960, 0);
                obj.AddComponent(new UiRect { Size = new Vector2(800, 1000) });
                Scroller = obj.AddComponent(new Scroller { ScrollSensitivity = Sensitivity });
                List = obj.AddComponent(new TestList
                {
                    CellInterval = interval,
                    CellTemplate = new ObjectTemplate("Cell", static () =>
                    {
                        var c = new SceneObject("Cell");
                        c.AddComponent<TestCell>();
                        return c;
                    }),
                });
            });
            // Builds the scene at once, so List and Scroller are set before the lines below use
            // them.
            Loop.Scenes.LoadNow("S");
            var items = new List<string>();
            for (int i = 0; i < itemCount; i++)
            {
                items.Add("item" + i);
            }
            // The Scroller is told only the count and the list only the items, so the two must
            // agree.
            Scroller.SetTotalCount(itemCount);
            Scroller.OnValueChanged(List.Place);
            Scroller.OnSelectionChanged(Selections.Add);
            List.SetItems(items);
        }

        public void Frame(bool held, float y, float wheel = 0)
        {
            // Input is set before Step so that this same frame acts on it. The pointer's x stays
            // at 540; only y moves.
            Loop.Input.SetFrame(held, new Vector2(540, y), Vector2.Zero, Keys.None, wheel);
            time += Dt;
            Loop.Step(Dt, time);
        }

        /// <summary>
        /// Runs frames with the pointer up, which gives snaps, springs and tweens time to finish:
        /// 0.5 seconds is about 30 frames.
        /// </summary>
        public void Idle(float seconds)
        {
            for (float t = 0; t < seconds; t += Dt)
            {
                Frame(false, 960);
            }
        }

        /// <summary>Presses at y0, moves to y1 in even steps over the given frames, holds still, releases.</summary>
        public void Drag(float y0, float y1, int frames, int holdFrames)
        {
            Frame(true, y0);
            for (int i = 1; i <= frames; i++)
            {
                Frame(true, y0 + (y1 - y0) * i / frames);
            }
            for (int i = 0; i < holdFrames; i++)
            {
                Frame(true, y1);
            }
            // Releases where the pointer already is, so the release adds no movement.
            Frame(false, y1);
        }

        /// <summary>
        /// Cells also holds pooled cells that are not shown, so those are filtered out.
        /// </summary>
        public IEnumerable<TestCell> Visible() => List.Cells.Cast<TestCell>().Where(c => c.IsVisible);
    }

    /// <summary>
    /// A cell's place is 0.5 + (index - position) * interval, shown while it lies within 0 to 1. At
    /// position 3.5, index 2 gives 0.5 - 1.5 * 0.25 = 0.125, and index 6 gives 1.125 and is left
    /// out. Positions near an end simply show fewer cells, with no wrapping.
    /// </summary>
    [Theory]
    // position, expected (index, list position) pairs of the shown cells
    [InlineData(3f, new[] { 1, 2, 3, 4, 5 }, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(0f, new[] { 0, 1, 2 }, new[] { 0.5f, 0.75f, 1f })]
    [InlineData(9f, new[] { 7, 8, 9 }, new[] { 0f, 0.25f, 0.5f })]
    [InlineData(3.5f, new[] { 2, 3, 4, 5 }, new[] { 0.125f, 0.375f, 0.625f, 0.875f })]
    public void Cells_are_posed_around_the_scroll_position_and_only_in_range(float position, int[] indices, float[] places)
    {
        var rig = new Rig(10);
        rig.List.Place(position);
        // Sorted because the order of cells in the pool need not follow their index.
        var shown = rig.Visible().OrderBy(c => c.Index).ToList();
        Assert.Equal(indices, shown.Select(c => c.Index));
        for (int i = 0; i < places.Length; i++)
        {
            Assert.Equal(places[i], shown[i].Pos, 4);
            Assert.Equal("item" + indices[i], shown[i].Filled[^1]);
        }
    }

    [Fact]
    public void Cells_keep_their_item_while_in_view_and_refresh_refills_them()
    {
        var rig = new Rig(10);
        rig.List.Place(3f);
        var cell3 = rig.Visible().Single(c => c.Index == 3);
        int fills = cell3.Filled.Count;
        // Item 3 stays in view on the way, moving from 0.5 to 0.4 and then to 0.25, so its cell
        // must be neither refilled nor given to another item.
        rig.List.Place(3.4f);
        rig.List.Place(4f);
        Assert.Equal(3, cell3.Index);
        Assert.Equal(fills, cell3.Filled.Count);
        Assert.Equal(0.25f, cell3.Pos, 4);

        rig.List.RefreshAll();
        Assert.Equal(fills + 1, cell3.Filled.Count);
        // At an interval of 0.25 at most five cells fit between 0 and 1, so the limit allows one
        // spare.
        Assert.True(rig.List.Cells.Count <= 6, "the pool stays small");
    }

    [Fact]
    public void Scroll_to_follows_out_cubic_and_reports_no_selection()
    {
        var rig = new Rig(10);
        rig.Idle(0.1f);
        rig.Scroller.ScrollTo(6, 0.35f, Ease.OutCubic);
        int frames = 0;
        // The cap ends the loop if the animation never finishes, and the range check below then
        // fails.
        while (rig.Scroller.IsAnimating && frames < 100)
        {
            rig.Frame(false, 960);
            frames++;
            if (frames == 10)
            {
                // After 10 frames 0.167 of 0.35 seconds have passed, about 48% of the time, which
                // the curve turns into about 86% of the way: near 5.14.
                float expected = 6f * Easing.Evaluate(Ease.OutCubic, 10 * Dt / 0.35f);
                Assert.Equal(expected, rig.Scroller.Position, 3);
            }
        }
        // 0.35 seconds at 60 frames a second is 21 frames, give or take one for rounding.
        Assert.InRange(frames, 20, 22);
        // Compared without tolerance: the tween must end on the target itself.
        Assert.Equal(6f, rig.Scroller.Position);
        Assert.Equal(6f, rig.List.CurrentPosition);
        rig.Idle(0.5f);
        // The extra idle time would bring out a late report; scrolling from code must give none.
        Assert.Empty(rig.Selections);
    }

    [Fact]
    public void Slow_drag_snaps_to_the_nearest_item_and_reports_it()
    {
        var rig = new Rig(10);
        // Up by 2.4 items, then hold still so nothing is left of the speed.
        rig.Drag(500, 500 + 2.4f * Sensitivity + 16, 30, 30);
        rig.Idle(1f);
        // 2.4 rounds to item 2, and the snap must end on it exactly.
        Assert.Equal(2f, rig.Scroller.Position);
        Assert.Equal(new[] { 2 }, rig.Selections);
        Assert.True(rig.Scroller.DragMovedThisPress);
    }

    [Fact]
    public void Drag_that_stops_exactly_on_an_item_without_inertia_still_reports_it()
    {
        var rig = new Rig(10);
        rig.Scroller.Inertia = false;
        rig.Frame(true, 500);
        rig.Frame(true, 516);
        // The frame before used up the 16 pixels, so this one moves exactly two items. No snap is
        // left to run, and the selection must still be reported.
        rig.Frame(true, 516 + 2f * Sensitivity);
        rig.Frame(false, 516 + 2f * Sensitivity);
        rig.Idle(0.5f);
        Assert.Equal(2f, rig.Scroller.Position);
        Assert.Equal(new[] { 2 }, rig.Selections);
    }

    [Fact]
    public void A_press_outside_the_list_clears_the_last_drag()
    {
        var rig = new Rig(10);
        rig.Drag(500, 500 + Sensitivity + 16, 10, 10);
        Assert.True(rig.Scroller.DragMovedThisPress);
        // The flag describes the latest press, even one that the list itself does not receive.
        rig.Frame(true, 20);
        rig.Frame(false, 20);
        Assert.False(rig.Scroller.DragMovedThisPress);
    }

    [Fact]
    public void Fling_coasts_further_than_the_drag_then_snaps()
    {
        // Thirty items leave room to coast without running into the end.
        var rig = new Rig(30);
        // Six quick frames with no hold leave speed at the moment of release.
        rig.Drag(500, 500 + 2f * Sensitivity + 16, 6, 0);
        float atRelease = rig.Scroller.Position;
        rig.Idle(3f);
        float end = rig.Scroller.Position;
        Assert.True(end > atRelease + 1, $"coasted from {atRelease} to {end}");
        Assert.Equal(MathF.Round(end), end);
        // One report for the whole fling, with none for the items passed on the way.
        Assert.Equal(new[] { (int)end }, rig.Selections);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 9)]
    public void Dragging_past_an_end_stretches_less_then_springs_back(bool pastStart, int end)
    {
        var rig = new Rig(10);
        if (!pastStart)
        {
            rig.Scroller.JumpTo(9);
        }
        // Moving y up raises the position, so going below 0 needs a downward sign and going past 9
        // an upward one.
        float sign = pastStart ? -1 : 1;
        float drag = 2f * Sensitivity;
        rig.Frame(true, 960);
        for (int i = 1; i <= 20; i++)
        {
            rig.Frame(true, 960 + sign * (16 + drag * i / 20));
        }
        float over = pastStart ? -rig.Scroller.Position : rig.Scroller.Position - 9;
        // The pointer travels two items' worth past the end; the overshoot must be visible yet
        // stay below that.
        Assert.InRange(over, 0.05f, 1.9f);
        rig.Frame(false, 960);
        rig.Idle(2f);
        Assert.Equal(end, rig.Scroller.Position);
        // Only the last report matters here: it must be the end item.
        Assert.Equal(end, rig.Selections[^1]);
    }

    [Fact]
    public void Tap_without_moving_is_not_a_drag_and_moves_nothing()
    {
        var rig = new Rig(10);
        rig.Scroller.JumpTo(4);
        rig.Frame(true, 960);
        // Five pixels is under the 16 a drag needs. The empty selection list below also shows that
        // JumpTo reports nothing.
        rig.Frame(true, 965);
        rig.Frame(false, 965);
        rig.Idle(0.5f);
        Assert.False(rig.Scroller.DragMovedThisPress);
        Assert.Equal(4f, rig.Scroller.Position);
        Assert.Empty(rig.Selections);
    }

    [Fact]
    public void Wheel_moves_one_item_per_notch_within_the_ends()
    {
        var rig = new Rig(3);
        // A negative wheel value moves forward. From 0 this goes to 1; five notches more stop at
        // 2, the last of three items; one notch back returns to 1.
        rig.Frame(false, 960, wheel: -1);
        rig.Idle(0.5f);
        Assert.Equal(1f, rig.Scroller.Position);
        rig.Frame(false, 960, wheel: -5);
        rig.Idle(0.5f);
        Assert.Equal(2f, rig.Scroller.Position);
        rig.Frame(false, 960, wheel: 1);
        rig.Idle(0.5f);
        Assert.Equal(1f, rig.Scroller.Position);
        // One report per scroll, so the five notches cut short at the end count once.
        Assert.Equal(new[] { 1, 2, 1 }, rig.Selections);

        // Outside the list's rect the wheel does nothing.
        rig.Frame(false, 100, wheel: -1);
        rig.Idle(0.5f);
        Assert.Equal(1f, rig.Scroller.Position);
    }
}
