using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using NVector2 = System.Numerics.Vector2;

using Voxa.Scenes;

namespace Voxa.Desktop.Drawers;

/// <summary>A trail as additive segments between its points, thinner and fainter towards the oldest.</summary>
internal sealed class TrailDrawer : Drawer<Trail>
{
    protected override void Preload(Trail t, DrawContext ctx) => ctx.Textures.Get(t.Sprite);

    protected override bool InLayeredPass(Trail t, out DrawLayer layer, out int order)
    {
        layer = DrawLayer.World;
        order = t.SortingOrder;
        return true;
    }

    protected override void DrawItem(Trail t, DrawContext ctx) => Draw(t, ctx, false);

    // A trail keeps its own colour inside a canvas: a button's tint does not reach it.
    protected override void DrawInCanvas(Trail t, DrawContext ctx, Tint tint) => Draw(t, ctx, true);

    private static void Draw(Trail t, DrawContext ctx, bool inCanvas)
    {
        int n = t.Count;
        if (n < 2)
        {
            return;
        }
        var tex = ctx.Textures.Get(t.Sprite);
        if (tex == null)
        {
            return;
        }
        ctx.Use(true, false);
        float unit = DrawContext.CanvasUnitsPerWorldUnit;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = t.PointAt(i);
            var b = t.PointAt(i + 1);
            if (!inCanvas)
            {
                a = WorldCamera.WorldToCanvas(a);
                b = WorldCamera.WorldToCanvas(b);
            }
            var d = b - a;
            float len = d.Length();
            if (len < 0.01f)
            {
                continue;
            }
            // Older points are thinner and fainter; the head keeps the full width.
            float life = 1 - t.AgeAt(i + 1);
            float width = t.Width * unit * (0.25f + 0.75f * life);
            float degrees = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            ctx.Quad(tex, null, (a + b) / 2, new NVector2(len + width * 0.25f, width), new NVector2(0.5f, 0.5f), degrees, DrawContext.Premultiplied(t.Color, Tint.None, life));
        }
    }
}
