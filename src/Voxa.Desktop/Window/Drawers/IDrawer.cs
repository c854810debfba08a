using Voxa.Engine.Scenes;

namespace Voxa.Desktop.Drawers;

/// <summary>
/// Draws one kind of component. The renderer finds a component's drawer in the <see cref="DrawerTable"/> and
/// calls it in each pass the component takes part in: loading a scene, the layered pass over the scene's items
/// (world pictures, effects, whole canvases), the canvas pass over a canvas's subtree, the wrapping of an
/// object's children (clipping) and the overlay after a canvas (open lists). A step a kind does not take part
/// in does nothing; <see cref="Drawer{T}"/> gives every step as a no-op to override.
/// </summary>
internal interface IDrawer
{
    /// <summary>The component type this drawer is registered for; subclasses of it draw through it too.</summary>
    Type Kind { get; }

    /// <summary>As an item of the layered pass, the component draws its object's whole subtree (a canvas).</summary>
    bool DrawsSubtree { get; }

    /// <summary>In the canvas pass, the component wraps what its object's children draw (a mask).</summary>
    bool WrapsChildren { get; }

    /// <summary>A new scene: decodes the pictures and warms the glyphs the component will need.</summary>
    void Preload(Component component, DrawContext ctx);

    /// <summary>Whether the component is an item of the layered pass, with its default layer and its order there.</summary>
    bool InLayeredPass(Component component, out DrawLayer layer, out int order);

    /// <summary>Draws the component as an item of the layered pass (world units, or a whole canvas).</summary>
    void DrawItem(Component component, DrawContext ctx);

    /// <summary>Draws the component inside a canvas (canvas units) under the tint of its subtree.</summary>
    void DrawInCanvas(Component component, DrawContext ctx, Tint tint);

    /// <summary>Before the children of a wrapping component's object draw.</summary>
    void BeginChildren(Component component, DrawContext ctx);

    /// <summary>After the children of a wrapping component's object drew.</summary>
    void EndChildren(Component component, DrawContext ctx);

    /// <summary>Draws what the component left for over the rest of its canvas (see <see cref="DrawContext.DrawOver"/>).</summary>
    void DrawOverlay(Component component, DrawContext ctx);
}

/// <summary>A drawer for components of type <typeparamref name="T"/>: every step typed, and a no-op unless overridden.</summary>
internal abstract class Drawer<T> : IDrawer where T : Component
{
    public Type Kind => typeof(T);

    public virtual bool DrawsSubtree => false;

    public virtual bool WrapsChildren => false;

    protected virtual void Preload(T component, DrawContext ctx)
    {
    }

    protected virtual bool InLayeredPass(T component, out DrawLayer layer, out int order)
    {
        layer = default;
        order = 0;
        return false;
    }

    protected virtual void DrawItem(T component, DrawContext ctx)
    {
    }

    protected virtual void DrawInCanvas(T component, DrawContext ctx, Tint tint)
    {
    }

    protected virtual void BeginChildren(T component, DrawContext ctx)
    {
    }

    protected virtual void EndChildren(T component, DrawContext ctx)
    {
    }

    protected virtual void DrawOverlay(T component, DrawContext ctx)
    {
    }

    void IDrawer.Preload(Component component, DrawContext ctx) => Preload((T)component, ctx);

    bool IDrawer.InLayeredPass(Component component, out DrawLayer layer, out int order) => InLayeredPass((T)component, out layer, out order);

    void IDrawer.DrawItem(Component component, DrawContext ctx) => DrawItem((T)component, ctx);

    void IDrawer.DrawInCanvas(Component component, DrawContext ctx, Tint tint) => DrawInCanvas((T)component, ctx, tint);

    void IDrawer.BeginChildren(Component component, DrawContext ctx) => BeginChildren((T)component, ctx);

    void IDrawer.EndChildren(Component component, DrawContext ctx) => EndChildren((T)component, ctx);

    void IDrawer.DrawOverlay(Component component, DrawContext ctx) => DrawOverlay((T)component, ctx);
}
