using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using EngineColor = Voxa.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>
/// Draws the running scene into the 9:16 picture. Layers go back to front (background, world, effects, UI,
/// overlay); within a layer, world pictures by sorting order and then hierarchy order, canvases by sort order
/// and then hierarchy order, and a canvas's elements in hierarchy order. World units go through the
/// orthographic camera (<see cref="WorldCamera"/>); canvas units (1080×1920, y up) scale to the picture.
/// Every list is kept between frames, so a steady frame draws without allocating.
/// </summary>
internal sealed class SceneRenderer
{
    private const float CanvasUnitsPerWorldUnit = Canvas.ReferenceHeight / WorldCamera.Height;

    private static readonly BlendState PremultipliedAdditive = new()
    {
        Name = "PremultipliedAdditive",
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly TextureStore textures;
    private readonly TextDrawer text;
    private readonly List<Item> items = new(256);
    private readonly List<UiDropdown> openDropdowns = new();
    private readonly Rectangle[] clipStack = new Rectangle[16];
    private readonly VertexPositionColorTexture[] fan = new VertexPositionColorTexture[18];
    private readonly float[] fanAngles = new float[8];
    private BasicEffect? fanEffect;
    private int clipDepth;
    private bool batching;
    private bool batchAdditive;
    private bool batchWrap;
    private bool batchClipped;
    private float scale;
    private Rectangle viewport;
    private NVector2 pointer;

    public SceneRenderer(GraphicsDevice device, TextureStore textures, TextDrawer text)
    {
        this.device = device;
        this.textures = textures;
        this.text = text;
        batch = new SpriteBatch(device);
    }

    private struct Item
    {
        public int Layer;
        public int Order;
        public int Seq;
        public Component Component;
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

    /// <summary>A tint of a whole subtree: buttons darken while pressed and brighten under the pointer.</summary>
    private readonly struct Tint
    {
        public readonly float Mul;
        public readonly float Add;

        public Tint(float mul, float add)
        {
            Mul = mul;
            Add = add;
        }

        public static Tint None => new(1, 0);

        public Tint Then(float mul, float add) => new(Mul * mul, Add * mul + add);
    }

    /// <summary>Draws the scene into <paramref name="target"/> (pixels of the current render target).</summary>
    public void Draw(Scene scene, Rectangle target, NVector2 pointerCanvas)
    {
        viewport = target;
        scale = target.Height / Canvas.ReferenceHeight;
        pointer = pointerCanvas;
        device.Viewport = new Viewport(target);
        clipDepth = 0;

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
            switch (items[i].Component)
            {
                case Canvas c:
                    DrawCanvas(c);
                    break;
                case SpriteRenderer s:
                    DrawSprite(s, false, Tint.None);
                    break;
                case ParticleBurst p:
                    DrawParticles(p, false);
                    break;
                case Trail t:
                    DrawTrail(t, false);
                    break;
            }
        }
        EndBatch();
    }

    /// <summary>
    /// A new scene: forgets the old scene's text layouts and decodes every picture the scene names, hidden
    /// objects included, so that textures are not loaded in the middle of play when an effect first shows;
    /// likewise puts its texts' glyphs and the digits at their sizes into the glyph atlas.
    /// </summary>
    public void SceneLoaded(Scene scene, int pictureHeight)
    {
        text.Forget();
        warmScale = pictureHeight / Canvas.ReferenceHeight;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Preload(roots[i]);
        }
        batch.End();
    }

    private float warmScale;

    private void Preload(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer s:
                    textures.Get(s.Sprite);
                    break;
                case UiImage image:
                    textures.Get(image.Sprite);
                    break;
                case ParticleBurst p:
                    textures.Get(p.Sprite);
                    break;
                case Trail t:
                    textures.Get(t.Sprite);
                    break;
                case UiDropdown d:
                    textures.Get(d.ItemSprite);
                    break;
                case UiText label:
                    text.Warm(batch, label.Text, label.FontSize * MathF.Abs(obj.LossyScale.Y) * warmScale);
                    break;
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Preload(children[i]);
        }
    }

    // ---- collecting ------------------------------------------------------------------------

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
            switch (c)
            {
                case Canvas canvas:
                    // The canvas draws its whole subtree in hierarchy order.
                    items.Add(new Item { Layer = (int)(ExplicitLayer(obj) ?? DrawLayer.Ui), Order = canvas.SortOrder, Seq = seq++, Component = canvas });
                    return;
                case SpriteRenderer s:
                    items.Add(new Item { Layer = (int)(ExplicitLayer(obj) ?? DrawLayer.World), Order = s.SortingOrder, Seq = seq++, Component = s });
                    break;
                case ParticleBurst p:
                    items.Add(new Item { Layer = (int)(ExplicitLayer(obj) ?? DrawLayer.Effects), Order = p.SortingOrder, Seq = seq++, Component = p });
                    break;
                case Trail t:
                    items.Add(new Item { Layer = (int)(ExplicitLayer(obj) ?? DrawLayer.World), Order = t.SortingOrder, Seq = seq++, Component = t });
                    break;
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

    // ---- batching --------------------------------------------------------------------------

    private void Use(bool additive, bool wrap)
    {
        bool clipped = clipDepth > 0;
        if (batching && additive == batchAdditive && wrap == batchWrap && clipped == batchClipped)
        {
            return;
        }
        EndBatch();
        if (clipped)
        {
            device.ScissorRectangle = clipStack[clipDepth - 1];
        }
        batch.Begin(
            SpriteSortMode.Deferred,
            additive ? PremultipliedAdditive : BlendState.AlphaBlend,
            wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp,
            DepthStencilState.None,
            clipped ? Clipped : RasterizerState.CullNone);
        batching = true;
        batchAdditive = additive;
        batchWrap = wrap;
        batchClipped = clipped;
    }

    private void EndBatch()
    {
        if (batching)
        {
            batch.End();
            batching = false;
        }
    }

    private void PushClip(NVector2 min, NVector2 size)
    {
        var a = ToPixel(new NVector2(min.X, min.Y + size.Y));
        var b = ToPixel(new NVector2(min.X + size.X, min.Y));
        var r = new Rectangle(
            viewport.X + (int)MathF.Floor(a.X),
            viewport.Y + (int)MathF.Floor(a.Y),
            Math.Max(0, (int)MathF.Ceiling(b.X - a.X)),
            Math.Max(0, (int)MathF.Ceiling(b.Y - a.Y)));
        r = Rectangle.Intersect(r, clipDepth > 0 ? clipStack[clipDepth - 1] : viewport);
        if (clipDepth < clipStack.Length)
        {
            EndBatch();
            clipStack[clipDepth++] = r;
        }
    }

    private void PopClip()
    {
        if (clipDepth > 0)
        {
            EndBatch();
            clipDepth--;
        }
    }

    // ---- coordinates and colours -----------------------------------------------------------

    /// <summary>A canvas position as a pixel of the picture (y down).</summary>
    private XnaVector2 ToPixel(NVector2 canvas) => new(canvas.X * scale, (Canvas.ReferenceHeight - canvas.Y) * scale);

    private static NVector2 WorldToCanvas(System.Numerics.Vector3 world) => WorldCamera.WorldToCanvas(new NVector2(world.X, world.Y));

    private static XnaColor Premultiplied(EngineColor c, Tint tint, float alphaMul = 1f)
    {
        float a = Math.Clamp(c.A * alphaMul, 0f, 1f);
        float r = Math.Clamp(c.R * tint.Mul + tint.Add, 0f, 1f);
        float g = Math.Clamp(c.G * tint.Mul + tint.Add, 0f, 1f);
        float b = Math.Clamp(c.B * tint.Mul + tint.Add, 0f, 1f);
        return new XnaColor(r * a, g * a, b * a, a);
    }

    private static EngineColor Lerp(EngineColor a, EngineColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Draws a picture (or part of it) into a canvas rect turned about its pivot.</summary>
    private void Quad(Texture2D tex, Rectangle? source, NVector2 pivotCanvas, NVector2 sizeCanvas, NVector2 pivot, float degrees, XnaColor color, SpriteEffects effects = SpriteEffects.None)
    {
        if (sizeCanvas.X <= 0 || sizeCanvas.Y <= 0 || color.A == 0 && color.R == 0 && color.G == 0 && color.B == 0)
        {
            return;
        }
        float sw = source?.Width ?? tex.Width;
        float sh = source?.Height ?? tex.Height;
        if (sw <= 0 || sh <= 0)
        {
            return;
        }
        var origin = new XnaVector2(pivot.X * sw, (1 - pivot.Y) * sh);
        var s = new XnaVector2(sizeCanvas.X * scale / sw, sizeCanvas.Y * scale / sh);
        batch.Draw(tex, ToPixel(pivotCanvas), source, color, -degrees * (MathF.PI / 180f), origin, s, effects, 0f);
    }

    // ---- world pictures --------------------------------------------------------------------

    private void DrawSprite(SpriteRenderer s, bool inCanvas, Tint tint)
    {
        var tex = s.Sprite == null ? textures.White : textures.Get(s.Sprite);
        if (tex == null)
        {
            return;
        }
        var obj = s.SceneObject;
        var pos = obj.Position;
        var lossy = obj.LossyScale;
        var size = s.Size;
        var centre = inCanvas ? new NVector2(pos.X, pos.Y) : WorldToCanvas(pos);
        var sizeCanvas = new NVector2(size.X * MathF.Abs(lossy.X), size.Y * MathF.Abs(lossy.Y)) * CanvasUnitsPerWorldUnit;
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
        Use(s.Additive, wrap);
        Quad(tex, source, centre, sizeCanvas, new NVector2(0.5f, 0.5f), obj.EulerAngles.Z, Premultiplied(s.Color, tint), effects);
    }

    private void DrawParticles(ParticleBurst p, bool inCanvas)
    {
        var particles = p.Particles;
        if (particles.Length == 0)
        {
            return;
        }
        var tex = textures.Get(p.Sprite);
        if (tex == null)
        {
            return;
        }
        Use(p.Additive, false);
        float unit = CanvasUnitsPerWorldUnit;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var q = ref particles[i];
            float t = q.Life <= 0 ? 1 : Math.Clamp(q.Age / q.Life, 0, 1);
            var at = inCanvas ? q.Position : WorldCamera.WorldToCanvas(q.Position);
            float size = q.Size * unit;
            Quad(tex, null, at, new NVector2(size, size), new NVector2(0.5f, 0.5f), q.Rotation, Premultiplied(Lerp(p.Color, p.EndColor, t), Tint.None));
        }
    }

    private void DrawTrail(Trail t, bool inCanvas)
    {
        int n = t.Count;
        if (n < 2)
        {
            return;
        }
        var tex = textures.Get(t.Sprite);
        if (tex == null)
        {
            return;
        }
        Use(true, false);
        float unit = CanvasUnitsPerWorldUnit;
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
            Quad(tex, null, (a + b) / 2, new NVector2(len + width * 0.25f, width), new NVector2(0.5f, 0.5f), degrees, Premultiplied(t.Color, Tint.None, life));
        }
    }

    // ---- the UI canvas ---------------------------------------------------------------------

    private void DrawCanvas(Canvas canvas)
    {
        openDropdowns.Clear();
        DrawUi(canvas.SceneObject, Tint.None);
        // Open lists lie over everything else of their canvas.
        for (int i = 0; i < openDropdowns.Count; i++)
        {
            DrawOpenList(openDropdowns[i]);
        }
    }

    private void DrawUi(SceneObject obj, Tint tint)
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
        var comps = obj.Components;
        UiMask? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            switch (c)
            {
                case UiImage image:
                    DrawImage(image, tint);
                    break;
                case UiText label:
                    DrawText(label, tint);
                    break;
                case UiDropdown dropdown:
                    DrawDropdown(dropdown, tint);
                    break;
                case UiMask m:
                    mask = m;
                    break;
                case SpriteRenderer s:
                    DrawSprite(s, true, tint);
                    break;
                case ParticleBurst p:
                    DrawParticles(p, true);
                    break;
                case Trail t:
                    DrawTrail(t, true);
                    break;
            }
        }
        if (mask != null)
        {
            var (min, size) = mask.Rect.CanvasRect;
            PushClip(min, size);
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawUi(children[i], tint);
        }
        if (mask != null)
        {
            PopClip();
        }
    }

    private void DrawImage(UiImage image, Tint tint)
    {
        var color = Premultiplied(image.Color, tint);
        if (color.A == 0 && !image.Additive)
        {
            return;
        }
        var tex = image.Sprite == null ? textures.White : textures.Get(image.Sprite);
        if (tex == null)
        {
            return;
        }
        var obj = image.SceneObject;
        var (min, size) = image.Rect.CanvasRect;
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
                int sw = Math.Max(1, (int)MathF.Round(tex.Width * fill));
                bool fromRight = image.FillOrigin == 1;
                var src = new Rectangle(fromRight ? tex.Width - sw : 0, 0, sw, tex.Height);
                var part = new NVector2(size.X * fill, size.Y);
                var at = fromRight ? new NVector2(min.X + size.X - part.X, min.Y) : min;
                Use(image.Additive, false);
                Quad(tex, src, at, part, NVector2.Zero, 0, color);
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
                var src = new Rectangle(0, fromTop ? 0 : tex.Height - sh, tex.Width, sh);
                var part = new NVector2(size.X, size.Y * fill);
                var at = fromTop ? new NVector2(min.X, min.Y + size.Y - part.Y) : min;
                Use(image.Additive, false);
                Quad(tex, src, at, part, NVector2.Zero, 0, color);
                return;
            }
            case FillMethod.Radial360:
                if (fill > 0)
                {
                    DrawRadial(tex, min, size, fill, image.FillOrigin, color, image.Additive);
                }
                return;
        }
        Use(image.Additive, false);
        float border = image.SliceBorder;
        if (border > 0 && tex != textures.White)
        {
            DrawSliced(tex, min, size, border, color);
            return;
        }
        var pivot = image.Rect.Pivot;
        var pivotAt = min + pivot * size;
        Quad(tex, null, pivotAt, size, pivot, obj.EulerAngles.Z, color);
    }

    /// <summary>Nine pieces: corners keep their size, edges stretch one way, the middle both.</summary>
    private void DrawSliced(Texture2D tex, NVector2 min, NVector2 size, float border, XnaColor color)
    {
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
                if (src.Width > 0 && src.Height > 0)
                {
                    Quad(tex, src, dmin, dsize, NVector2.Zero, 0, color);
                }
            }
        }
    }

    /// <summary>
    /// A radial fill: the part of the rect swept clockwise from the origin (0 top, 1 right, 2 bottom, 3 left)
    /// through fill × 360°. The edge of a rect is straight between its corners, so a fan through the start,
    /// the corners passed and the end is exact.
    /// </summary>
    private void DrawRadial(Texture2D tex, NVector2 min, NVector2 size, float fill, int origin, XnaColor color, bool additive)
    {
        EndBatch();
        var centre = min + size / 2;
        float hw = size.X / 2, hh = size.Y / 2;
        float start = (origin & 3) * (MathF.PI / 2);
        float sweep = fill * MathF.Tau;
        float corner = MathF.Atan2(hw, hh);
        int n = 0;
        fanAngles[n++] = 0;
        for (int j = 0; j < 4; j++)
        {
            // Corners clockwise from the top: c, π−c, π+c, 2π−c; taken relative to the start.
            float a = (j == 0 ? corner : j == 1 ? MathF.PI - corner : j == 2 ? MathF.PI + corner : MathF.Tau - corner) - start;
            if (a < 0)
            {
                a += MathF.Tau;
            }
            if (a > 0.0001f && a < sweep - 0.0001f)
            {
                fanAngles[n++] = a;
            }
        }
        fanAngles[n++] = sweep;
        Array.Sort(fanAngles, 0, n);

        int v = 0;
        for (int i = 0; i + 1 < n && v + 3 <= fan.Length; i++)
        {
            fan[v++] = FanVertex(centre, min, size, color);
            fan[v++] = FanVertex(EdgePoint(centre, hw, hh, start + fanAngles[i]), min, size, color);
            fan[v++] = FanVertex(EdgePoint(centre, hw, hh, start + fanAngles[i + 1]), min, size, color);
        }
        if (v == 0)
        {
            return;
        }
        fanEffect ??= new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        fanEffect.Projection = Matrix.CreateOrthographicOffCenter(0, viewport.Width, viewport.Height, 0, 0, 1);
        fanEffect.View = Matrix.Identity;
        fanEffect.World = Matrix.Identity;
        fanEffect.Texture = tex;
        device.BlendState = additive ? PremultipliedAdditive : BlendState.AlphaBlend;
        device.SamplerStates[0] = SamplerState.LinearClamp;
        device.DepthStencilState = DepthStencilState.None;
        if (clipDepth > 0)
        {
            device.ScissorRectangle = clipStack[clipDepth - 1];
        }
        device.RasterizerState = clipDepth > 0 ? Clipped : RasterizerState.CullNone;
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
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return centre + new NVector2(dx * t, dy * t);
    }

    private VertexPositionColorTexture FanVertex(NVector2 canvas, NVector2 min, NVector2 size, XnaColor color)
    {
        var px = ToPixel(canvas);
        var uv = new XnaVector2((canvas.X - min.X) / size.X, 1 - (canvas.Y - min.Y) / size.Y);
        return new VertexPositionColorTexture(new Vector3(px.X, px.Y, 0), color, uv);
    }

    // ---- text ------------------------------------------------------------------------------

    private void DrawText(UiText label, Tint tint)
    {
        var (min, size) = label.Rect.CanvasRect;
        float pixels = label.FontSize * MathF.Abs(label.SceneObject.LossyScale.Y) * scale;
        var color = Premultiplied(label.Color, tint);
        if (color.A == 0)
        {
            return;
        }
        DrawTextIn(label, label.Text, pixels, min, size, label.Align, label.VerticalAlign, color, label.Outline);
    }

    private void DrawTextIn(object owner, string value, float pixels, NVector2 min, NVector2 size, TextAlign align, int verticalAlign, XnaColor color, bool outline)
    {
        var layout = text.Measure(owner, value, pixels);
        if (layout == null)
        {
            return;
        }
        Use(false, false);
        float k = pixels / layout.RasterSize;
        float lineHeight = layout.LineHeight * k;
        float total = lineHeight * layout.Lines.Length;
        var topLeft = ToPixel(new NVector2(min.X, min.Y + size.Y));
        var bottomRight = ToPixel(new NVector2(min.X + size.X, min.Y));
        float y = verticalAlign switch
        {
            > 0 => topLeft.Y,
            < 0 => bottomRight.Y - total,
            _ => (topLeft.Y + bottomRight.Y - total) / 2,
        };
        var shadow = new XnaColor(0, 0, 0, color.A * 3 / 4);
        float o = MathF.Max(1f, pixels / 18f);
        for (int i = 0; i < layout.Lines.Length; i++, y += lineHeight)
        {
            if (layout.Lines[i].Length == 0)
            {
                continue;
            }
            float w = layout.Widths[i] * k;
            float x = align switch
            {
                TextAlign.Left => topLeft.X,
                TextAlign.Right => bottomRight.X - w,
                _ => (topLeft.X + bottomRight.X - w) / 2,
            };
            var at = new XnaVector2(MathF.Round(x), MathF.Round(y));
            if (outline)
            {
                TextDrawer.DrawLine(batch, layout, i, at + new XnaVector2(-o, -o), k, shadow);
                TextDrawer.DrawLine(batch, layout, i, at + new XnaVector2(o, -o), k, shadow);
                TextDrawer.DrawLine(batch, layout, i, at + new XnaVector2(-o, o), k, shadow);
                TextDrawer.DrawLine(batch, layout, i, at + new XnaVector2(o, o), k, shadow);
            }
            TextDrawer.DrawLine(batch, layout, i, at, k, color);
        }
    }

    // ---- drop-down lists -------------------------------------------------------------------

    private void DrawDropdown(UiDropdown dropdown, Tint tint)
    {
        var (min, size) = dropdown.Rect.CanvasRect;
        // A drop-down's own picture carries its arrow; without one it gets a flat box and a drawn chevron.
        bool plain = dropdown.SceneObject.GetComponent<UiImage>() == null;
        if (plain)
        {
            Use(false, false);
            Quad(textures.White, null, min, size, NVector2.Zero, 0, Premultiplied(dropdown.ListColor, tint));
            DrawChevron(dropdown, min, size, tint);
        }
        float pixels = dropdown.FontSize * MathF.Abs(dropdown.SceneObject.LossyScale.Y) * scale;
        if (dropdown.ShowCaption)
        {
            float pad = size.Y * 0.3f;
            DrawTextIn(dropdown, dropdown.CaptionText, pixels, new NVector2(min.X + pad, min.Y), new NVector2(size.X - pad * 2 - size.Y * 0.5f, size.Y), TextAlign.Left, 0, Premultiplied(dropdown.TextColor, tint), false);
        }

        if (dropdown.IsOpen && dropdown.IsActiveAndEnabled)
        {
            openDropdowns.Add(dropdown);
        }
    }

    private void DrawChevron(UiDropdown dropdown, NVector2 min, NVector2 size, Tint tint)
    {
        Use(false, false);
        float arm = size.Y * 0.16f;
        float thick = Math.Max(size.Y * 0.05f, 2f / Math.Max(scale, 0.01f));
        var tip = new NVector2(min.X + size.X - size.Y * 0.45f, min.Y + size.Y * 0.5f - arm * 0.35f);
        var arrowColor = Premultiplied(dropdown.TextColor, tint);
        float angle = dropdown.IsOpen ? 45f : -45f;
        float lift = dropdown.IsOpen ? arm * 0.7f : 0;
        Quad(textures.White, null, tip + new NVector2(-arm * 0.5f, arm * 0.5f - lift), new NVector2(arm * 1.3f, thick), new NVector2(0.5f, 0.5f), angle, arrowColor);
        Quad(textures.White, null, tip + new NVector2(arm * 0.5f, arm * 0.5f - lift), new NVector2(arm * 1.3f, thick), new NVector2(0.5f, 0.5f), -angle, arrowColor);
    }

    private void DrawOpenList(UiDropdown dropdown)
    {
        var rowTex = dropdown.ItemSprite == null ? null : textures.Get(dropdown.ItemSprite);
        // The selection and hover shades cover the row's own shape, not the full rect around a row picture
        // with transparent margins (which made the chosen row look wider than the others).
        var shade = rowTex == null ? textures.White : textures.Silhouette(rowTex);
        float pixels = dropdown.FontSize * MathF.Abs(dropdown.SceneObject.LossyScale.Y) * scale;
        var options = dropdown.Options;
        for (int i = 0; i < options.Count; i++)
        {
            var (min, size) = dropdown.OptionRect(i);
            Use(false, false);
            if (rowTex != null)
            {
                Quad(rowTex, null, min, size, NVector2.Zero, 0, XnaColor.White);
            }
            else
            {
                Quad(textures.White, null, min, size, NVector2.Zero, 0, Premultiplied(dropdown.ListColor, Tint.None));
            }
            if (i == dropdown.Value)
            {
                Quad(shade, null, min, size, NVector2.Zero, 0, Premultiplied(dropdown.HighlightColor, Tint.None, 0.45f));
            }
            bool under = pointer.X >= min.X && pointer.Y >= min.Y && pointer.X <= min.X + size.X && pointer.Y <= min.Y + size.Y;
            if (under)
            {
                Quad(shade, null, min, size, NVector2.Zero, 0, new XnaColor(0.12f, 0.12f, 0.12f, 0.12f));
            }
            float pad = size.Y * 0.3f;
            DrawTextIn(options[i], options[i], pixels, new NVector2(min.X + pad, min.Y), new NVector2(size.X - pad * 2, size.Y), TextAlign.Left, 0, Premultiplied(dropdown.TextColor, Tint.None), false);
        }
    }
}
