using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using NVector2 = System.Numerics.Vector2;

namespace Voxa.Desktop.Drawers;

/// <summary>
/// A world picture: its size in world units times the object's scale, turned with the object, mirrored by a
/// negative scale or <see cref="SpriteRenderer.FlipX"/>; a tiled picture repeats and scrolls by its texture
/// scale and offset. Inside a canvas its position is in canvas units and it takes its subtree's tint.
/// </summary>
internal sealed class SpriteRendererDrawer : Drawer<SpriteRenderer>
{
    protected override void Preload(SpriteRenderer s, DrawContext ctx) => ctx.Textures.Get(s.Sprite);

    protected override bool InLayeredPass(SpriteRenderer s, out DrawLayer layer, out int order)
    {
        layer = DrawLayer.World;
        order = s.SortingOrder;
        return true;
    }

    protected override void DrawItem(SpriteRenderer s, DrawContext ctx) => Draw(s, ctx, false, Tint.None);

    protected override void DrawInCanvas(SpriteRenderer s, DrawContext ctx, Tint tint) => Draw(s, ctx, true, tint);

    private static void Draw(SpriteRenderer s, DrawContext ctx, bool inCanvas, Tint tint)
    {
        var textures = ctx.Textures;
        var tex = s.Sprite == null ? textures.White : textures.Get(s.Sprite);
        if (tex == null)
        {
            return;
        }
        var obj = s.SceneObject;
        var pos = obj.Position;
        var lossy = obj.LossyScale;
        var size = s.Size;
        var centre = inCanvas ? new NVector2(pos.X, pos.Y) : DrawContext.WorldToCanvas(pos);
        var sizeCanvas = new NVector2(size.X * MathF.Abs(lossy.X), size.Y * MathF.Abs(lossy.Y)) * DrawContext.CanvasUnitsPerWorldUnit;
        var effects = SpriteEffects.None;
        if (s.FlipX ^ (lossy.X < 0))
        {
            effects |= SpriteEffects.FlipHorizontally;
        }
        if (lossy.Y < 0)
        {
            effects |= SpriteEffects.FlipVertically;
        }
        Rectangle? source = null;
        bool wrap = false;
        if (s.Tiled && tex != textures.White)
        {
            var repeat = s.TextureScale;
            var offset = s.TextureOffset;
            float ox = offset.X - MathF.Floor(offset.X);
            float oy = offset.Y - MathF.Floor(offset.Y);
            // Texture rows run down; a positive offset moves the picture the other way, as a material's offset does.
            source = new Rectangle(
                (int)MathF.Round(ox * tex.Width),
                (int)MathF.Round(-oy * tex.Height),
                Math.Max(1, (int)MathF.Round(tex.Width * repeat.X)),
                Math.Max(1, (int)MathF.Round(tex.Height * repeat.Y)));
            wrap = true;
        }
        ctx.Use(s.Additive, wrap);
        ctx.Quad(tex, source, centre, sizeCanvas, new NVector2(0.5f, 0.5f), obj.EulerAngles.Z, DrawContext.Premultiplied(s.Color, tint), effects);
    }
}
