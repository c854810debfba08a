using Voxa.Engine.Input;

namespace Voxa.Engine.Ui;

/// <summary>
/// Keyboard and gamepad focus over a screen's controls: Tab and the arrows (or the D-pad) move a visible focus
/// through them in their order, Shift+Tab backwards, and Enter (or the pad's A) presses the focused one; on a
/// drop-down list Enter picks its next option. Nothing is focused until a key asks for it; Enter with nothing
/// focused presses the group's <see cref="Default"/>. Only the group shown last takes the keys, so an overlay's
/// group shadows the screen's beneath it until it goes.
/// </summary>
public sealed class UiFocusGroup : Scenes.Component
{
    private readonly List<Scenes.Component> items = new();
    private int focused = -1;
    private long order;

    /// <summary>Counts the groups shown in one loop, so the last shown is known.</summary>
    private sealed class ShowCount
    {
        public long Value;
    }

    /// <summary>Pressed by Enter while nothing is focused (null: Enter focuses the first control).</summary>
    public UiButton? Default { get; set; }

    /// <summary>Left and Right leave the focus alone (a screen that uses them itself).</summary>
    public bool VerticalOnly { get; set; }

    /// <summary>The focused control, or null.</summary>
    public Scenes.Component? Focused => focused >= 0 && focused < items.Count ? items[focused] : null;

    /// <summary>Adds a button or drop-down list, after those added before.</summary>
    public UiFocusGroup Add(Scenes.Component control)
    {
        if (control is UiButton or UiDropdown)
        {
            items.Add(control);
        }
        // The loop's count is made with the screen, not on the group's first showing.
        _ = EngineLoop.Current?.Service<ShowCount>();
        return this;
    }

    protected override void OnShown() => order = ++Engine.Service<ShowCount>().Value;

    protected override void OnHidden() => Focus(-1);

    /// <summary>Whether this group takes the keys: shown, and shown after every other shown group.</summary>
    public bool IsTop
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return false;
            }
            var all = Engine.Components;
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is UiFocusGroup g && g != this && g.IsActiveAndEnabled && g.order > order)
                {
                    return false;
                }
            }
            return true;
        }
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        bool back = input.WasKeyPressed(KeyCode.Tab) && (input.IsKeyDown(KeyCode.LeftShift) || input.IsKeyDown(KeyCode.RightShift));
        bool next = !back && input.WasKeyPressed(KeyCode.Tab);
        back |= input.WasKeyPressed(Keys.Up) || (!VerticalOnly && input.WasKeyPressed(Keys.Left));
        next |= input.WasKeyPressed(Keys.Down) || (!VerticalOnly && input.WasKeyPressed(Keys.Right));
        bool press = input.WasKeyPressed(Keys.Enter);
        if (!(back || next || press) || !IsTop)
        {
            return;
        }
        if (next || back)
        {
            Move(next ? 1 : -1);
            return;
        }
        var current = Focused;
        if (current == null || !Usable(current))
        {
            if (Default != null && Usable(Default))
            {
                Default.Click();
            }
            else
            {
                Move(1);
            }
            return;
        }
        if (current is UiButton b)
        {
            b.Click();
        }
        else if (current is UiDropdown d && d.Options.Count > 0)
        {
            d.Value = (d.Value + 1) % d.Options.Count;
        }
    }

    /// <summary>Moves the focus to the next usable control in a direction, wrapping round.</summary>
    public void Move(int step)
    {
        if (items.Count == 0)
        {
            return;
        }
        int start = focused < 0 ? (step > 0 ? -1 : 0) : focused;
        for (int n = 1; n <= items.Count; n++)
        {
            int i = ((start + step * n) % items.Count + items.Count) % items.Count;
            if (Usable(items[i]))
            {
                Focus(i);
                return;
            }
        }
        Focus(-1);
    }

    /// <summary>Puts the focus on a control of the group (or nowhere).</summary>
    public void Focus(Scenes.Component? control) => Focus(control == null ? -1 : items.IndexOf(control));

    private void Focus(int index)
    {
        for (int i = 0; i < items.Count; i++)
        {
            SetFocused(items[i], i == index);
        }
        focused = index;
    }

    private static void SetFocused(Scenes.Component c, bool on)
    {
        if (c is UiButton b)
        {
            b.IsFocused = on;
        }
        else if (c is UiDropdown d)
        {
            d.IsFocused = on;
        }
    }

    private static bool Usable(Scenes.Component c) =>
        !c.IsDestroyed && c.IsActiveAndEnabled && (c is not UiButton b || b.Interactable);
}
