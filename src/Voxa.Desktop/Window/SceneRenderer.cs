using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Voxa.Desktop.Drawers;
using Voxa.Engine.Scenes;
using NVector2 = System.Numerics.Vector2;

namespace Voxa.Desktop;

/// <summary>
/// Draws the running scene into the 9:16 picture. Each component that draws has a drawer, found by its type in
/// the <see cref="DrawerTable"/>. Layers go back to front (background, world, effects, UI, overlay); within a
/// layer, items by their order and then hierarchy order: world pictures by sorting order, canvases by sort
/// order, and a canvas draws its elements in hierarchy order. Every list is kept between frames, so a steady
/// frame draws without allocating.
/// </summary>
internal sealed class SceneRenderer
{
    private readonly DrawContext ctx;
    private readonly DrawerTable drawers;
    private readonly List<Item> items = new(256);

    public SceneRenderer(GraphicsDevice device, TextureStore textures, TextDrawer text)
        : this(device, textures, text, DrawerTable.CreateDefault())
    {
    }

    public SceneRenderer(GraphicsDevice device, TextureStore textures, TextDrawer text, DrawerTable drawers)
    {
        this.drawers = drawers;
        ctx = new DrawContext(device, textures, text, drawers);
    }

    private struct Item
    {
        public int Layer;
        public int Order;
        public int Seq;
        public Component Component;
        public IDrawer Drawer;
    }

    private static bool Before(in Item a, in Item b)
    {
        if (a.Layer != b.Layer)
        {
            return a.Layer < b.Layer;
        }
        return a.Order != b.Order ? a.Order < b.Order : a.Seq < b.Seq;
    }

    /// <summary>
    /// Insertion sort: items arrive in hierarchy order and most share their layer's order, so there is little
    /// to move; unlike the library sort with a comparer, it allocates nothing.
    /// </summary>
    private void SortItems()
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (int i = 1; i < span.Length; i++)
        {
            var item = span[i];
            int j = i - 1;
            while (j >= 0 && Before(item, span[j]))
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = item;
        }
    }

    /// <summary>Draws the scene into <paramref name="target"/> (pixels of the current render target).</summary>
    public void Draw(Scene scene, Rectangle target, NVector2 pointerCanvas)
    {
        ctx.BeginFrame(target, pointerCanvas);

        items.Clear();
        int seq = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], ref seq);
        }
        SortItems();

        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.Drawer.DrawItem(item.Component, ctx);
        }
        ctx.EndFrame();
    }

    /// <summary>
    /// A new scene: forgets the old scene's text layouts and decodes every picture the scene names, hidden
    /// objects included, so that textures are not loaded in the middle of play when an effect first shows;
    /// likewise puts its texts' glyphs and the digits at their sizes into the glyph atlas.
    /// </summary>
    public void SceneLoaded(Scene scene, int pictureHeight)
    {
        pendingPreload.Clear();
        ctx.BeginPreload(pictureHeight);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Preload(roots[i]);
        }
        ctx.EndPreload();
    }

    private readonly Stack<SceneObject> pendingPreload = new();
    private int pendingHeight;

    /// <summary>
    /// <see cref="SceneLoaded"/> spread over the frames after the first: the first frame decodes and rasterises
    /// only what it shows, and each later call does a few milliseconds of the rest, until it returns false.
    /// </summary>
    public void SceneLoadedLater(Scene scene, int pictureHeight)
    {
        pendingPreload.Clear();
        pendingHeight = pictureHeight;
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            pendingPreload.Push(roots[i]);
        }
    }

    /// <summary>Goes on with a scene's warming for about <paramref name="milliseconds"/>; false once it is done.</summary>
    public bool ContinueSceneLoad(double milliseconds)
    {
        if (pendingPreload.Count == 0)
        {
            return false;
        }
        long until = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(milliseconds * System.Diagnostics.Stopwatch.Frequency / 1000);
        ctx.BeginPreload(pendingHeight, forgetLayouts: false);
        while (pendingPreload.Count > 0 && System.Diagnostics.Stopwatch.GetTimestamp() < until)
        {
            var obj = pendingPreload.Pop();
            if (obj.IsDestroyed)
            {
                continue;
            }
            var comps = obj.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                drawers.For(c.GetType())?.Preload(c, ctx);
            }
            var children = obj.Children;
            for (int i = children.Count - 1; i >= 0; i--)
            {
                pendingPreload.Push(children[i]);
            }
        }
        ctx.EndPreload();
        return pendingPreload.Count > 0;
    }

    private void Preload(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            drawers.For(c.GetType())?.Preload(c, ctx);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Preload(children[i]);
        }
    }

    /// <summary>
    /// The items of the layered pass, in hierarchy order. An item that draws its object's subtree (a canvas)
    /// ends the walk there: the rest of that object and its children are the item's to draw.
    /// </summary>
    private void Collect(SceneObject obj, ref int seq)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            var drawer = drawers.For(c.GetType());
            if (drawer == null || !drawer.InLayeredPass(c, out var layer, out int order))
            {
                continue;
            }
            items.Add(new Item { Layer = (int)(ExplicitLayer(obj) ?? layer), Order = order, Seq = seq++, Component = c, Drawer = drawer });
            if (drawer.DrawsSubtree)
            {
                return;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], ref seq);
        }
    }

    private static DrawLayer? ExplicitLayer(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.Layer is { } layer)
            {
                return layer;
            }
        }
        return null;
    }
}
