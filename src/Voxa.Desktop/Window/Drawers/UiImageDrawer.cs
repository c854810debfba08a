/*
 * Draws a UiImage in its canvas rect by settling colour, texture and fitted size first, then
 * choosing one route. Horizontal and vertical fills cut the source and the target by the same
 * share and submit one quad; a radial fill leaves the batch and sends its own triangles to the
 * device. Other pictures are nine-sliced when they have a border and a texture of their own, or
 * else drawn whole, the only route that applies the object's rotation. The radial route reuses one
 * vertex array, one angle array and one effect between calls, so two draws on an instance must not
 * overlap.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Voxa.Engine.Ui;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Voxa.Desktop.Drawers;

/// <summary>
/// A UI picture in its rect: whole and turned about its pivot, nine-sliced by its border, fitted to its
/// picture's aspect, or partly shown by its fill (from one side, from the top or bottom, or swept round).
/// </summary>
internal sealed class UiImageDrawer : Drawer<UiImage>
{
    /// <summary>
    /// Room for six triangles. A sweep has at most six angles (start, four corners, end), which
    /// makes five triangles or 15 vertices.
    /// </summary>
    private readonly VertexPositionColorTexture[] fan = new VertexPositionColorTexture[18];
    private readonly float[] fanAngles = new float[8];
    private BasicEffect? fanEffect;

    protected override void Preload(UiImage image, DrawContext ctx) => ctx.Textures.Get(image.Sprite);

    protected override void DrawInCanvas(UiImage image, DrawContext ctx, Tint tint)
    {
        var color = DrawContext.Premultiplied(image.Color, tint);
        // Zero alpha ends the draw only for a picture that is not additive; an additive one goes
        // on whatever its alpha.
        if (color.A == 0 && !image.Additive)
        {
            return;
        }
        var textures = ctx.Textures;
        // No sprite means a flat box of the image's colour, while a sprite whose texture comes
        // back null draws nothing.
        var tex = image.Sprite == null ? textures.White : textures.Get(image.Sprite);
        if (tex == null)
        {
            return;
        }
        var obj = image.SceneObject;
        var (min, size) = image.Rect.CanvasRect;
        // The size checks keep the ratio below from dividing by zero. A square picture in a
        // 200×100 rect has ratio 2 > 1, so it becomes 100×100 and min moves right by 50.
        if (image.PreserveAspect && tex != textures.White && size.X > 0 && size.Y > 0)
        {
            float aspect = tex.Width / (float)tex.Height;
            var fitted = size.X / size.Y > aspect ? new NVector2(size.Y * aspect, size.Y) : new NVector2(size.X, size.X / aspect);
            min += (size - fitted) / 2;
            size = fitted;
        }
        float fill = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                if (fill <= 0)
                {
                    return;
                }
                // The source is cut in whole texels, at least one so that a tiny fill still has
                // something to sample, while the drawn width keeps the exact fraction: 0.3 of 64
                // texels takes 19 columns across 30% of the rect.
                int sw = Math.Max(1, (int)MathF.Round(tex.Width * fill));
                bool fromRight = image.FillOrigin == 1;
                var src = new Rectangle(fromRight ? tex.Width - sw : 0, 0, sw, tex.Height);
                var part = new NVector2(size.X * fill, size.Y);
                var at = fromRight ? new NVector2(min.X + size.X - part.X, min.Y) : min;
                ctx.Use(image.Additive, false);
                ctx.Quad(tex, src, at, part, NVector2.Zero, 0, color);
                return;
            }
            case FillMethod.Vertical:
            {
                if (fill <= 0)
                {
                    return;
                }
                int sh = Math.Max(1, (int)MathF.Round(tex.Height * fill));
                bool fromTop = image.FillOrigin == 1;
                // Texture rows run down and canvas y runs up, so a fill from the bottom takes the
                // last rows and leaves min where it is.
                var src = new Rectangle(0, fromTop ? 0 : tex.Height - sh, tex.Width, sh);
                var part = new NVector2(size.X, size.Y * fill);
                var at = fromTop ? new NVector2(min.X, min.Y + size.Y - part.Y) : min;
                ctx.Use(image.Additive, false);
                ctx.Quad(tex, src, at, part, NVector2.Zero, 0, color);
                return;
            }
            case FillMethod.Radial360:
                if (fill > 0)
                {
                    DrawRadial(ctx, tex, min, size, fill, image.FillOrigin, color, image.Additive);
                }
                return;
        }
        ctx.Use(image.Additive, false);
        float border = image.SliceBorder;
        if (border > 0 && tex != textures.White)
        {
            DrawSliced(ctx, tex, min, size, border, color);
            return;
        }
        var pivot = image.Rect.Pivot;
        // The quad is placed by its pivot point so that rotation leaves that point still: pivot
        // (0.5, 0.5) of a 100×40 rect at (10, 10) lands on (60, 30).
        var pivotAt = min + pivot * size;
        ctx.Quad(tex, null, pivotAt, size, pivot, obj.EulerAngles.Z, color);
    }

    /// <summary>Nine pieces: corners keep their size, edges stretch one way, the middle both.</summary>
    private static void DrawSliced(DrawContext ctx, Texture2D tex, NVector2 min, NVector2 size, float border, XnaColor color)
    {
        // Capping at half the shorter texture side stops opposite corners overlapping in the
        // source: border 20 on a 30×64 picture becomes 15. The corners are then b canvas units
        // wide, or half the rect when it is too small for both.
        int b = (int)Math.Min(border, Math.Min(tex.Width, tex.Height) / 2f);
        float bx = Math.Min(b, size.X / 2);
        float by = Math.Min(b, size.Y / 2);
        int tw = tex.Width, th = tex.Height;
        // Columns and rows: texture pixels (y down) and canvas units (y up, bottom first).
        Span<int> sx = stackalloc int[] { 0, b, tw - b, tw };
        Span<int> sy = stackalloc int[] { 0, b, th - b, th };
        Span<float> cx = stackalloc float[] { min.X, min.X + bx, min.X + size.X - bx, min.X + size.X };
        Span<float> cy = stackalloc float[] { min.Y + size.Y, min.Y + size.Y - by, min.Y + by, min.Y };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var src = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dmin = new NVector2(cx[col], cy[row + 1]);
                var dsize = new NVector2(cx[col + 1] - cx[col], cy[row] - cy[row + 1]);
                // A border that reaches the middle of the texture leaves a centre column or row
                // with no texels, which is skipped.
                if (src.Width > 0 && src.Height > 0)
                {
                    ctx.Quad(tex, src, dmin, dsize, NVector2.Zero, 0, color);
                }
            }
        }
    }

    /// <summary>
    /// A radial fill: the part of the rect swept clockwise from the origin (0 top, 1 right, 2 bottom, 3 left)
    /// through fill × 360°. The edge of a rect is straight between its corners, so a fan through the start,
    /// the corners passed and the end is exact.
    /// </summary>
    private void DrawRadial(DrawContext ctx, Texture2D tex, NVector2 min, NVector2 size, float fill, int origin, XnaColor color, bool additive)
    {
        // The fan bypasses the batch, so the batch is ended first to keep earlier quads beneath it
        // and its device states apart.
        ctx.EndBatch();
        var centre = min + size / 2;
        float hw = size.X / 2, hh = size.Y / 2;
        float start = (origin & 3) * (MathF.PI / 2);
        float sweep = fill * MathF.Tau;
        // Angle from straight up to the top right corner: 45° for a square, about 63.4° for a
        // 200×100 rect.
        float corner = MathF.Atan2(hw, hh);
        int n = 0;
        fanAngles[n++] = 0;
        for (int j = 0; j < 4; j++)
        {
            // Corners clockwise from the top: c, π−c, π+c, 2π−c; taken relative to the start.
            float a = (j == 0 ? corner : j == 1 ? MathF.PI - corner : j == 2 ? MathF.PI + corner : MathF.Tau - corner) - start;
            // A corner that lies before the start is met only after a full turn. From the right of
            // a square, the top right corner is at 45° − 90° = −45°, which becomes 315°.
            if (a < 0)
            {
                a += MathF.Tau;
            }
            // Corners at the very start or end of the sweep are dropped, as they would only add
            // triangles without area.
            if (a > 0.0001f && a < sweep - 0.0001f)
            {
                fanAngles[n++] = a;
            }
        }
        fanAngles[n++] = sweep;
        // Wrapping can put the first corners last, and neighbouring angles must be in order to
        // form the triangles.
        Array.Sort(fanAngles, 0, n);

        int v = 0;
        for (int i = 0; i + 1 < n && v + 3 <= fan.Length; i++)
        {
            fan[v++] = FanVertex(ctx, centre, min, size, color);
            fan[v++] = FanVertex(ctx, EdgePoint(centre, hw, hh, start + fanAngles[i]), min, size, color);
            fan[v++] = FanVertex(ctx, EdgePoint(centre, hw, hh, start + fanAngles[i + 1]), min, size, color);
        }
        if (v == 0)
        {
            return;
        }
        var device = ctx.Device;
        var viewport = ctx.Viewport;
        fanEffect ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        // Maps pixels with the origin at the top left and y down, the space in which FanVertex
        // gives its positions.
        fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        fanEffect.View = Matrix.Identity;
        fanEffect.World = Matrix.Identity;
        fanEffect.Texture = tex;
        device.BlendState = additive ? DrawContext.PremultipliedAdditive : BlendState.AlphaBlend;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.DepthStencilState = DepthStencilState.None;
        if (ctx.Clipping)
        {
            device.ScissorRectangle = ctx.CurrentClip;
        }
        device.RasterizerState = ctx.Clipping ? DrawContext.Clipped : RasterizerState.CullNone;
        var passes = fanEffect.CurrentTechnique.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            passes[i].Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, fan, 0, v / 3);
        }
    }

    private static NVector2 EdgePoint(NVector2 centre, float hw, float hh, float angle)
    {
        float dx = MathF.Sin(angle), dy = MathF.Cos(angle);
        // Distance along the ray to the vertical and horizontal sides; the nearer one is where it
        // leaves the rect. A direction almost parallel to a side gets a huge distance, so the
        // other side wins.
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return centre + new NVector2(dx * t, dy * t);
    }

    private static VertexPositionColorTexture FanVertex(DrawContext ctx, NVector2 canvas, NVector2 min, NVector2 size, XnaColor color)
    {
        var px = ctx.ToPixel(canvas);
        // Coordinates come from the place in the full rect, so a partial sweep uncovers the
        // picture without stretching it; v is flipped because canvas y runs up.
        var uv = new XnaVector2((canvas.X - min.X) / size.X, 1 - (canvas.Y - min.Y) / size.Y);
        return new VertexPositionColorTexture(new Vector3(px.X, px.Y, 0), color, uv);
    }
}
