using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Desktop.Drawers;

/// <summary>
/// A canvas is one item of its layer (the UI layer unless its object says otherwise) and draws its whole
/// subtree in hierarchy order: each object's components in their order through their drawers, then its
/// children, inside the clip of a mask on the object. A button tints its subtree darker while pressed or not
/// interactable, and lights up under the pointer or the keyboard focus (the focus also gets a frame). What asked
/// to lie over the canvas (open lists) draws last.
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
        bool focused = false;
        bool lit = false;
        if (button is { Enabled: true })
        {
            focused = button.IsFocused && button.Interactable;
            if (!button.Interactable)
            {
                tint = tint.Then(0.6f, 0f);
            }
            else if (button.IsPressed)
            {
                tint = tint.Then(0.72f, 0f);
            }
            else
            {
                lit = button.IsHovered || focused;
            }
        }
        focused |= obj.GetComponent<UiDropdown>() is { Enabled: true, IsFocused: true };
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
        if (lit)
        {
            Highlight(obj, ctx);
        }
        wrapper?.BeginChildren(wrapping!, ctx);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawTree(children[i], ctx, tint);
        }
        wrapper?.EndChildren(wrapping!, ctx);
        if (focused && obj.GetComponent<UiRect>() is { } rect)
        {
            DrawFocusFrame(rect, ctx);
        }
    }

    /// <summary>
    /// A button under the pointer or the focus lights up: its picture drawn once more, added at a third of its
    /// brightness. (A tint cannot brighten: most buttons' pictures are drawn in white already.)
    /// </summary>
    private static void Highlight(SceneObject obj, DrawContext ctx)
    {
        var image = obj.GetComponent<UiImage>();
        if (image is not { Enabled: true } || ctx.Drawers.For(typeof(UiImage)) is not { } drawer)
        {
            return;
        }
        bool additive = image.Additive;
        image.Additive = true;
        try
        {
            drawer.DrawInCanvas(image, ctx, new Tint(0.32f, 0f));
        }
        finally
        {
            image.Additive = additive;
        }
    }

    /// <summary>The keyboard focus: a bright frame just outside the control.</summary>
    private static void DrawFocusFrame(UiRect rect, DrawContext ctx)
    {
        var (min, size) = rect.CanvasRect;
        const float Gap = 10;
        const float Width = 7;
        var color = new Microsoft.Xna.Framework.Color(255, 214, 92, 255);
        var white = ctx.Textures.White;
        ctx.Use(false, false);
        float x0 = min.X - Gap - Width, y0 = min.Y - Gap - Width;
        float w = size.X + 2 * (Gap + Width), h = size.Y + 2 * (Gap + Width);
        ctx.Quad(white, null, new System.Numerics.Vector2(x0, y0), new System.Numerics.Vector2(w, Width), System.Numerics.Vector2.Zero, 0, color);
        ctx.Quad(white, null, new System.Numerics.Vector2(x0, y0 + h - Width), new System.Numerics.Vector2(w, Width), System.Numerics.Vector2.Zero, 0, color);
        ctx.Quad(white, null, new System.Numerics.Vector2(x0, y0), new System.Numerics.Vector2(Width, h), System.Numerics.Vector2.Zero, 0, color);
        ctx.Quad(white, null, new System.Numerics.Vector2(x0 + w - Width, y0), new System.Numerics.Vector2(Width, h), System.Numerics.Vector2.Zero, 0, color);
    }
}
