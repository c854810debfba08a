using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using NVector2 = System.Numerics.Vector2;

using Voxa.Scenes;

namespace Voxa.Desktop.Drawers;

/// <summary>A burst's live particles, each turned and fading from the start colour to the end colour over its life.</summary>
internal sealed class ParticleBurstDrawer : Drawer<ParticleBurst>
{
    protected override void Preload(ParticleBurst p, DrawContext ctx) => ctx.Textures.Get(p.Sprite);

    protected override bool InLayeredPass(ParticleBurst p, out DrawLayer layer, out int order)
    {
        layer = DrawLayer.Effects;
        order = p.SortingOrder;
        return true;
    }

    protected override void DrawItem(ParticleBurst p, DrawContext ctx) => Draw(p, ctx, false);

    // Particles keep their own colours inside a canvas: a button's tint does not reach them.
    protected override void DrawInCanvas(ParticleBurst p, DrawContext ctx, Tint tint) => Draw(p, ctx, true);

    private static void Draw(ParticleBurst p, DrawContext ctx, bool inCanvas)
    {
        var particles = p.Particles;
        if (particles.Length == 0)
        {
            return;
        }
        var tex = ctx.Textures.Get(p.Sprite);
        if (tex == null)
        {
            return;
        }
        ctx.Use(p.Additive, false);
        float unit = DrawContext.CanvasUnitsPerWorldUnit;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var q = ref particles[i];
            float t = q.Life <= 0 ? 1 : Math.Clamp(q.Age / q.Life, 0, 1);
            var at = inCanvas ? q.Position : WorldCamera.WorldToCanvas(q.Position);
            float size = q.Size * unit;
            ctx.Quad(tex, null, at, new NVector2(size, size), new NVector2(0.5f, 0.5f), q.Rotation, DrawContext.Premultiplied(DrawContext.Lerp(p.Color, p.EndColor, t), Tint.None));
        }
    }
}
