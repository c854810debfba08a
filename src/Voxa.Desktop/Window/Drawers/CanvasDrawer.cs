using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Desktop.Drawers;

/// <summary>
/// A canvas is one item of its layer (the UI layer unless its object says otherwise) and draws its whole
/// subtree in hierarchy order: each object's components in their order through their drawers, then its
/// children, inside the clip of a mask on the object. A button tints its subtree: darker while pressed or
/// not interactable, lighter under the pointer. What asked to lie over the canvas (open lists) draws last.
/// </summary>
internal sealed class CanvasDrawer : Drawer<Canvas>
{
    public override bool DrawsSubtree => true;

    protected override bool InLayeredPass(Canvas canvas, out DrawLayer layer, out int order)
    {
        layer = DrawLayer.Ui;
        order = canvas.SortOrder;
        return true;
    }

    protected override void DrawItem(Canvas canvas, DrawContext ctx)
    {
        ctx.ClearOverlays();
        DrawTree(canvas.SceneObject, ctx, Tint.None);
        ctx.DrawOverlays();
    }

    private static void DrawTree(SceneObject obj, DrawContext ctx, Tint tint)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var button = obj.GetComponent<UiButton>();
        if (button is { Enabled: true })
        {
            if (!button.Interactable)
            {
                tint = tint.Then(0.6f, 0f);
            }
            else if (button.IsPressed)
            {
                tint = tint.Then(0.72f, 0f);
            }
            else if (button.IsHovered)
            {
                tint = tint.Then(1f, 0.1f);
            }
        }
        var drawers = ctx.Drawers;
        var comps = obj.Components;
        // One wrapper per object, the last one listed: it wraps the children once all the object's own parts drew.
        IDrawer? wrapper = null;
        Component? wrapping = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            var drawer = drawers.For(c.GetType());
            if (drawer == null)
            {
                continue;
            }
            if (drawer.WrapsChildren)
            {
                wrapper = drawer;
                wrapping = c;
            }
            else
            {
                drawer.DrawInCanvas(c, ctx, tint);
            }
        }
        wrapper?.BeginChildren(wrapping!, ctx);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], ctx, tint);
        }
        wrapper?.EndChildren(wrapping!, ctx);
    }
}
