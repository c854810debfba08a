/*
 * Turns one frame's pointer state into hover, press, click and drop-down changes. Process gathers
 * the active canvases through CollectCanvases, searches them front to back with HitCanvas for a
 * single element, then applies pointer-down and pointer-up to that element. Only the pressed
 * button has to survive between frames, because a press and its release usually fall in different
 * ones. The lists are scratch space refilled on each pass, so calls must not overlap.
 */
using System.Numerics;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Ui;

/// <summary>
/// Routes the primary pointer to UI controls once per frame, before the components' frame steps: the topmost
/// element under the pointer takes it (canvases by sort order, then hierarchy order). A button clicks when
/// the pointer goes down and comes up on it; a drop-down opens on a click and picks the option clicked.
/// </summary>
public sealed class UiEventSystem
{
    /// <summary>
    /// Order is the position in the hierarchy walk, kept to settle equal sort orders.
    /// </summary>
    private readonly List<(Canvas Canvas, int Order)> canvases = new();
    private readonly List<Component> hits = new();
    /// <summary>
    /// Set on pointer-down and held until pointer-up, or until the button is destroyed or inactive.
    /// </summary>
    private UiButton? pressed;
    private UiButton? hovered;

    /// <summary>The element that took this frame's pointer-down, if any (gameplay may ignore such taps).</summary>
    public Component? PointerDownTarget { get; private set; }

    internal void Reset()
    {
        // Dropping the held button means a release arriving after the reset clicks nothing.
        pressed = null;
        hovered = null;
        PointerDownTarget = null;
    }

    /// <summary>Canvases of the running scene in draw order (back to front).</summary>
    public void CollectCanvases(Scene scene, List<Canvas> into)
    {
        canvases.Clear();
        int n = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], ref n);
        }
        // List.Sort is not stable, so Order must break ties. Sort orders 5, 0, 0 found as 0, 1, 2
        // come out as 1, 2, 0.
        canvases.Sort(static (a, b) => a.Canvas.SortOrder != b.Canvas.SortOrder ? a.Canvas.SortOrder.CompareTo(b.Canvas.SortOrder) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < canvases.Count; i++)
        {
            // Appends without clearing, so the caller empties its list first, as Process does.
            into.Add(canvases[i].Canvas);
        }
    }

    private void Collect(SceneObject obj, ref int n)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var c = obj.GetComponent<Canvas>();
        if (c != null && c.IsActiveAndEnabled)
        {
            // The walk stops at an active canvas: one nested below it gets no entry of its own and
            // is searched as part of this one.
            canvases.Add((c, n++));
            return;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], ref n);
        }
    }

    /// <summary>
    /// Filled by Process and read again by CloseOtherDropdowns in the same pass.
    /// </summary>
    private readonly List<Canvas> ordered = new();

    internal void Process(EngineLoop loop)
    {
        var input = loop.Input;
        PointerDownTarget = null;
        if (hovered != null)
        {
            hovered.IsHovered = false;
            hovered = null;
        }
        ordered.Clear();
        CollectCanvases(loop.Scenes.Active, ordered);
        Vector2 p = input.CanvasPosition;

        // Front to back: the first element under the pointer wins.
        Component? top = null;
        int optionIndex = -1;
        for (int ci = ordered.Count - 1; ci >= 0 && top == null; ci--)
        {
            if (ordered[ci].Interactive)
            {
                top = HitCanvas(ordered[ci].SceneObject, p, ref optionIndex);
            }
        }

        // A button can also be reached through a graphic on the same object; parents are not
        // searched.
        var button = top as UiButton ?? (top as UiGraphic)?.SceneObject.GetComponent<UiButton>();
        if (button != null && button.Interactable)
        {
            button.IsHovered = true;
            hovered = button;
        }

        if (input.PointerDown)
        {
            PointerDownTarget = top;
            // Runs before the toggle below and spares the tapped list, whose open state decides
            // what the tap means. A tap elsewhere passes null and closes them all.
            CloseOtherDropdowns(top as UiDropdown);
            if (top is UiDropdown dd)
            {
                if (dd.IsOpen && optionIndex >= 0)
                {
                    // Closed before the value is set, because the setter runs the handlers at once
                    // and they should find the list closed.
                    dd.IsOpen = false;
                    dd.Value = optionIndex;
                }
                else
                {
                    dd.IsOpen = !dd.IsOpen;
                }
            }
            else if (button != null && button.Interactable)
            {
                pressed = button;
                button.IsPressed = true;
            }
        }
        // Tested after pointer-down, so a press and release within one frame still click.
        if (input.PointerUp)
        {
            var was = pressed;
            pressed = null;
            if (was != null)
            {
                was.IsPressed = false;
                // The release counts only if this frame's search found the same button; sliding
                // off before letting go cancels the click.
                if (was == button && !was.IsDestroyed)
                {
                    was.Click();
                }
            }
        }
        if (pressed != null && (pressed.IsDestroyed || !pressed.IsActiveAndEnabled))
        {
            pressed = null;
        }
    }

    private void CloseOtherDropdowns(UiDropdown? keep)
    {
        for (int i = 0; i < ordered.Count; i++)
        {
            CloseIn(ordered[i].SceneObject, keep);
        }
    }

    /// <summary>
    /// Inactive objects are visited too, so a hidden list does not reappear open.
    /// </summary>
    private void CloseIn(SceneObject obj, UiDropdown? keep)
    {
        var d = obj.GetComponent<UiDropdown>();
        if (d != null && d != keep)
        {
            d.IsOpen = false;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            CloseIn(children[i], keep);
        }
    }

    /// <summary>Topmost element of a canvas under the point (reverse hierarchy order), or null.</summary>
    private Component? HitCanvas(SceneObject canvasRoot, Vector2 p, ref int optionIndex)
    {
        // An open drop-down's option list sits above everything of its canvas.
        var open = FindOpenDropdown(canvasRoot);
        if (open != null)
        {
            // Rows are tested before the hierarchy, so masks do not cut them off. With the box's
            // bottom at 500 and ItemHeight 100, row 0 spans 400 to 500 and row 1 spans 300 to 400;
            // a point at exactly 400 goes to row 0. optionIndex stays -1 when no row is hit, which
            // makes a tap on the box toggle it.
            for (int i = 0; i < open.Options.Count; i++)
            {
                var (min, size) = open.OptionRect(i);
                if (p.X >= min.X && p.Y >= min.Y && p.X <= min.X + size.X && p.Y <= min.Y + size.Y)
                {
                    optionIndex = i;
                    return open;
                }
            }
        }
        return HitObject(canvasRoot, p);
    }

    private UiDropdown? FindOpenDropdown(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        var d = obj.GetComponent<UiDropdown>();
        if (d is { IsOpen: true, IsActiveAndEnabled: true })
        {
            return d;
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = FindOpenDropdown(children[i]);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    /// <summary>
    /// Depth first, last child first, so a child wins over its parent and a later sibling over an
    /// earlier one.
    /// </summary>
    private Component? HitObject(SceneObject obj, Vector2 p)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }
        // What a mask hides cannot be tapped either.
        var mask = obj.GetComponent<UiMask>();
        // Leaves before the children are tried, so the mask's rect limits its whole subtree.
        if (mask is { IsActiveAndEnabled: true } && !mask.Rect.Contains(p))
        {
            return null;
        }
        var children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitObject(children[i], p);
            if (hit != null)
            {
                return hit;
            }
        }
        var rect = obj.GetComponent<UiRect>();
        // Checked after the children, which can therefore be hit outside this rect or when the
        // object has none.
        if (rect == null || !rect.Contains(p))
        {
            return null;
        }
        var dd = obj.GetComponent<UiDropdown>();
        if (dd is { IsActiveAndEnabled: true })
        {
            return dd;
        }
        var b = obj.GetComponent<UiButton>();
        if (b is { IsActiveAndEnabled: true })
        {
            return b;
        }
        // Comes last so that a control wins over its own picture. A plain graphic is still
        // returned, which ends the search and shields what lies beneath.
        var g = obj.GetComponent<UiGraphic>();
        if (g is { RaycastTarget: true, IsActiveAndEnabled: true })
        {
            return g;
        }
        return null;
    }
}
