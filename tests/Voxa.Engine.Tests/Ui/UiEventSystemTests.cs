/*
 * Sends simulated pointer frames through an EngineLoop and checks which button or drop-down list
 * reacts. The constructor makes a fresh loop current with an empty scene, and Canvas and Rect
 * build the elements a test needs. Frame sets the input and then steps the loop; Tap is a press
 * frame followed by a release frame, because a click needs both. The tests count listener calls or
 * collect what the listeners report.
 */
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Engine.Tests.Ui;

/// <summary>Taps routed to buttons and drop-down lists, driven frame by frame as a host would.</summary>
public class UiEventSystemTests
{
    private readonly EngineLoop loop;
    private readonly Scene scene;
    /// <summary>
    /// Running total handed to loop.Step as real time; Frame alone advances it, by the same 1/60 s
    /// as the frame length.
    /// </summary>
    private double time;

    public UiEventSystemTests()
    {
        loop = new EngineLoop().MakeCurrent();
        loop.Scenes.Register("T", _ => { });
        loop.Scenes.LoadNow("T");
        scene = loop.Scenes.Active;
    }

    private SceneObject Canvas(int sortOrder = 0)
    {
        var root = scene.Create("Canvas" + sortOrder);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    /// <summary>
    /// The centre is relative to the parent: a screen position directly under a canvas root, but an
    /// offset under another rect.
    /// </summary>
    private static SceneObject Rect(SceneObject parent, string name, Vector2 centre, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        obj.LocalPosition = new Vector3(centre, 0);
        obj.AddComponent<UiRect>().Size = size;
        return obj;
    }

    private void Frame(bool held, Vector2 at)
    {
        // Input has to be set before the step, or that frame would run with the previous pointer
        // state.
        loop.Input.SetFrame(held, at, Vector2.Zero, Input.Keys.None, 0);
        time += 1 / 60.0;
        loop.Step(1 / 60f, time);
    }

    private void Tap(Vector2 at)
    {
        Frame(true, at);
        Frame(false, at);
    }

    [Theory]
    [InlineData(500, 500, 500, 500, 1)] // down and up inside
    [InlineData(500, 500, 900, 900, 0)] // slid off before letting go
    [InlineData(900, 900, 500, 500, 0)] // went down elsewhere
    public void Button_clicks_only_when_pressed_and_released_on_it(float downX, float downY, float upX, float upY, int clicks)
    {
        var button = Rect(Canvas(), "btn", new Vector2(500, 500), new Vector2(200, 100)).AddComponent<UiButton>();
        int count = 0;
        button.AddListener(() => count++);

        Frame(true, new Vector2(downX, downY));
        // Moves while still held, so the pointer is seen leaving or entering the button before the
        // release.
        Frame(true, new Vector2(upX, upY));
        Frame(false, new Vector2(upX, upY));

        Assert.Equal(clicks, count);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_canvas_that_only_shows_never_takes_the_pointer_from_the_one_beneath()
    {
        var below = Rect(Canvas(0), "btn", new Vector2(500, 500), new Vector2(200, 100)).AddComponent<UiButton>();
        var marks = Canvas(5);
        marks.GetComponent<Canvas>()!.Interactive = false;
        // Covers the lower button on a canvas with a higher sort order, so only the Interactive
        // flag lets the tap through.
        Rect(marks, "mark", new Vector2(500, 500), new Vector2(400, 400)).AddComponent<UiButton>();
        int count = 0;
        below.AddListener(() => count++);
        Tap(new Vector2(500, 500));
        Assert.Equal(1, count);
    }

    [Fact]
    public void Button_shows_hover_and_press_and_ignores_taps_when_not_interactable()
    {
        var button = Rect(Canvas(), "btn", new Vector2(500, 500), new Vector2(200, 100)).AddComponent<UiButton>();
        int count = 0;
        button.AddListener(() => count++);

        Frame(false, new Vector2(500, 500));
        Assert.True(button.IsHovered);
        Frame(true, new Vector2(500, 500));
        Assert.True(button.IsPressed);
        // Let go away from the button, so this press adds no click and the final count of 0 covers
        // it as well.
        Frame(false, new Vector2(50, 50));
        Assert.False(button.IsHovered);

        button.Interactable = false;
        Tap(new Vector2(500, 500));
        Assert.Equal(0, count);
    }

    [Fact]
    public void Topmost_element_takes_the_tap()
    {
        var back = Canvas(0);
        var front = Canvas(5);
        var low = Rect(back, "low", new Vector2(500, 500), new Vector2(300, 300)).AddComponent<UiButton>();
        var first = Rect(front, "first", new Vector2(500, 500), new Vector2(300, 300)).AddComponent<UiButton>();
        // This one spans 450 to 550 on both axes and the earlier sibling 350 to 650, so a tap at
        // 620 misses it.
        var later = Rect(front, "later", new Vector2(500, 500), new Vector2(100, 100)).AddComponent<UiButton>();
        var hits = new List<string>();
        low.AddListener(() => hits.Add("low"));
        first.AddListener(() => hits.Add("first"));
        later.AddListener(() => hits.Add("later"));

        Tap(new Vector2(500, 500)); // the later sibling lies over the earlier one
        Tap(new Vector2(620, 620)); // only the front canvas's big button is here
        // The parent is the front canvas's root, so both of its buttons are hidden at once.
        later.SceneObject.Parent!.SetActive(false);
        Tap(new Vector2(500, 500)); // front hidden: the back canvas gets it

        Assert.Equal(new[] { "later", "first", "low" }, hits);
    }

    [Fact]
    public void What_a_mask_hides_cannot_be_tapped()
    {
        var mask = Rect(Canvas(), "mask", new Vector2(500, 500), new Vector2(200, 200));
        mask.AddComponent<UiMask>();
        // A cell that sticks out of the mask's rect to the right.
        var cell = Rect(mask, "cell", new Vector2(150, 0), new Vector2(200, 100)).AddComponent<UiButton>();
        int count = 0;
        cell.AddListener(() => count++);

        // The cell's centre is at 500 + 150 = 650, so it spans 550 to 750, while the mask spans
        // 400 to 600. That leaves 550 to 600 visible: 580 hits and 700 does not.
        Tap(new Vector2(700, 500)); // the hidden part
        Assert.Equal(0, count);
        Tap(new Vector2(580, 500)); // the visible part
        Assert.Equal(1, count);
    }

    [Fact]
    public void Dropdown_opens_on_tap_and_picks_the_option_tapped()
    {
        var dd = Rect(Canvas(), "Dropdown", new Vector2(540, 1000), new Vector2(600, 100)).AddComponent<UiDropdown>();
        dd.Options.AddRange(new[] { "中文", "English", "Third" });
        var changes = new List<int>();
        dd.AddListener(changes.Add);

        Tap(new Vector2(540, 1000));
        Assert.True(dd.IsOpen);
        // OptionRect gives a corner and a size, so min + size / 2 is the middle of the entry.
        var (min, size) = dd.OptionRect(1);
        Tap(min + size / 2);

        Assert.False(dd.IsOpen);
        Assert.Equal(1, dd.Value);
        Assert.Equal("English", dd.CaptionText);
        Assert.Equal(new[] { 1 }, changes);
    }

    [Fact]
    public void Dropdown_handlers_run_only_for_changes_after_binding()
    {
        var dd = Rect(Canvas(), "Dropdown", new Vector2(540, 1000), new Vector2(600, 100)).AddComponent<UiDropdown>();
        dd.Options.AddRange(new[] { "a", "b" });
        dd.Value = 1; // set before binding, as a screen does when it is created
        var changes = new List<int>();
        dd.AddListener(changes.Add);

        dd.Value = 1;          // no change
        // Moves the value away from 1 without calling the handlers, so that the next assignment is
        // a real change.
        dd.SetValueWithoutNotify(0);
        dd.Value = 5;          // clamped to the last entry: a change to 1
        Tap(new Vector2(540, 1000));
        var (min, size) = dd.OptionRect(1);
        Tap(min + size / 2);   // the player picks the entry already selected

        // Only the assignment of 5 is reported, and with the clamped value.
        Assert.Equal(new[] { 1 }, changes);
    }

    [Fact]
    public void Open_list_covers_what_lies_below_it_and_an_outside_tap_closes_it()
    {
        var canvas = Canvas();
        var dd = Rect(canvas, "Dropdown", new Vector2(540, 1000), new Vector2(600, 100)).AddComponent<UiDropdown>();
        dd.Options.AddRange(new[] { "a", "b" });
        // Asked for while the list is still closed, so that the button can be placed where the
        // first entry will appear.
        var (min, size) = dd.OptionRect(0);
        var below = Rect(canvas, "below", min + size / 2, new Vector2(600, 100)).AddComponent<UiButton>();
        int belowClicks = 0;
        below.AddListener(() => belowClicks++);

        Tap(new Vector2(540, 1000));
        Tap(min + size / 2);
        Assert.Equal(0, belowClicks);
        Assert.Equal(0, dd.Value);
        Assert.False(dd.IsOpen);

        Tap(new Vector2(540, 1000));
        // The dropdown spans 240 to 840 across, so x = 100 lies to the left of it.
        Tap(new Vector2(100, 100));
        Assert.False(dd.IsOpen);
    }
}
