using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using EngineColor = Voxa.Engine.Color;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

using Voxa.Scenes;

namespace Voxa.Desktop.Drawers;

/// <summary>
/// What every drawer draws with during one frame: the sprite batch and the state it was begun with, the clip
/// stack, the picture's scale and place, the pointer, the drawer table (for a canvas's subtree) and the list
/// of what draws over the rest of the current canvas. Canvas units (1080×1920, y up) scale to the picture;
/// world units go through the orthographic camera first.
/// </summary>
internal sealed class DrawContext
{
    public const float CanvasUnitsPerWorldUnit = Canvas.ReferenceHeight / WorldCamera.Height;

    public static readonly BlendState PremultipliedAdditive = new()
    {
        Name = "PremultipliedAdditive",
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    public static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly SpriteBatch batch;
    private readonly Rectangle[] clipStack = new Rectangle[16];
    private readonly List<Overlay> overlays = new();
    private int clipDepth;
    private bool batching;
    private bool batchAdditive;
    private bool batchWrap;
    private bool batchClipped;
    private bool batchScaled;
    private bool batchOpaque;

    /// <summary>A picture drawn over at least this share of the picture is drawn from a copy at its drawn size.</summary>
    public const float ScaledShare = 0.25f;

    public DrawContext(GraphicsDevice device, TextureStore textures, TextDrawer text, DrawerTable drawers)
    {
        Device = device;
        Textures = textures;
        Text = text;
        Drawers = drawers;
        batch = new SpriteBatch(device);
    }

    private readonly struct Overlay
    {
        public readonly IDrawer Drawer;
        public readonly Component Component;

        public Overlay(IDrawer drawer, Component component)
        {
            Drawer = drawer;
            Component = component;
        }
    }

    public GraphicsDevice Device { get; }

    public TextureStore Textures { get; }

    public TextDrawer Text { get; }

    public DrawerTable Drawers { get; }

    public SpriteBatch Batch => batch;

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; private set; }

    /// <summary>Pixels per canvas unit of the picture a scene was loaded for (glyph warming).</summary>
    public float WarmScale { get; private set; }

    /// <summary>The picture's place in the current render target.</summary>
    public Rectangle Viewport { get; private set; }

    /// <summary>The pointer in canvas units.</summary>
    public NVector2 Pointer { get; private set; }

    /// <summary>Whether a clip rect is in force (see <see cref="CurrentClip"/>).</summary>
    public bool Clipping => clipDepth > 0;

    public Rectangle CurrentClip => clipStack[clipDepth - 1];

    public void BeginFrame(Rectangle target, NVector2 pointerCanvas)
    {
        Viewport = target;
        Scale = target.Height / Canvas.ReferenceHeight;
        Pointer = pointerCanvas;
        Device.Viewport = new Viewport(target);
        clipDepth = 0;
    }

    public void EndFrame() => EndBatch();

    /// <summary>Begins warming a new scene for a picture <paramref name="pictureHeight"/> pixels high.</summary>
    public void BeginPreload(int pictureHeight, bool forgetLayouts = true)
    {
        if (forgetLayouts)
        {
            Text.Forget();
        }
        WarmScale = pictureHeight / Canvas.ReferenceHeight;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
    }

    public void EndPreload() => batch.End();

    // ---- batching --------------------------------------------------------------------------

    /// <summary>Makes the batch draw with this blend and sampling (and the current clip), beginning a new one if needed.</summary>
    public void Use(bool additive, bool wrap)
    {
        bool clipped = clipDepth > 0;
        if (batching && !batchScaled && additive == batchAdditive && wrap == batchWrap && clipped == batchClipped)
        {
            return;
        }
        EndBatch();
        if (clipped)
        {
            Device.ScissorRectangle = clipStack[clipDepth - 1];
        }
        batch.Begin(
            SpriteSortMode.Deferred,
            additive ? PremultipliedAdditive : BlendState.AlphaBlend,
            wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp,
            DepthStencilState.None,
            clipped ? Clipped : RasterizerState.CullNone);
        batching = true;
        batchScaled = false;
        batchAdditive = additive;
        batchWrap = wrap;
        batchClipped = clipped;
    }

    /// <summary>The batch for copies drawn pixel for pixel: point sampling, and no blending for an opaque copy.</summary>
    private void UseScaled(bool additive, bool wrap, bool opaque)
    {
        bool clipped = clipDepth > 0;
        if (batching && batchScaled && additive == batchAdditive && wrap == batchWrap && clipped == batchClipped && opaque == batchOpaque)
        {
            return;
        }
        EndBatch();
        if (clipped)
        {
            Device.ScissorRectangle = clipStack[clipDepth - 1];
        }
        batch.Begin(
            SpriteSortMode.Deferred,
            additive ? PremultipliedAdditive : opaque ? BlendState.Opaque : BlendState.AlphaBlend,
            wrap ? SamplerState.PointWrap : SamplerState.PointClamp,
            DepthStencilState.None,
            clipped ? Clipped : RasterizerState.CullNone);
        batching = true;
        batchScaled = true;
        batchAdditive = additive;
        batchWrap = wrap;
        batchClipped = clipped;
        batchOpaque = opaque;
    }

    /// <summary>Flushes the batch, before drawing straight to the device or changing the clip.</summary>
    public void EndBatch()
    {
        if (batching)
        {
            batch.End();
            batching = false;
        }
    }

    /// <summary>Clips what follows to a canvas rect, inside the clip already in force.</summary>
    public void PushClip(NVector2 min, NVector2 size)
    {
        var a = ToPixel(new NVector2(min.X, min.Y + size.Y));
        var b = ToPixel(new NVector2(min.X + size.X, min.Y));
        var r = new Rectangle(
            Viewport.X + (int)MathF.Floor(a.X),
            Viewport.Y + (int)MathF.Floor(a.Y),
            Math.Max(0, (int)MathF.Ceiling(b.X - a.X)),
            Math.Max(0, (int)MathF.Ceiling(b.Y - a.Y)));
        r = Rectangle.Intersect(r, clipDepth > 0 ? clipStack[clipDepth - 1] : Viewport);
        if (clipDepth < clipStack.Length)
        {
            EndBatch();
            clipStack[clipDepth++] = r;
        }
    }

    public void PopClip()
    {
        if (clipDepth > 0)
        {
            EndBatch();
            clipDepth--;
        }
    }

    // ---- drawing over the canvas -----------------------------------------------------------

    /// <summary>Asks for <paramref name="drawer"/>'s overlay step for <paramref name="component"/> once the current canvas has drawn.</summary>
    public void DrawOver(IDrawer drawer, Component component) => overlays.Add(new Overlay(drawer, component));

    public void ClearOverlays() => overlays.Clear();

    /// <summary>Runs the overlay steps asked for, in the order they were asked.</summary>
    public void DrawOverlays()
    {
        for (int i = 0; i < overlays.Count; i++)
        {
            overlays[i].Drawer.DrawOverlay(overlays[i].Component, this);
        }
    }

    // ---- coordinates and colours -----------------------------------------------------------

    /// <summary>A canvas position as a pixel of the picture (y down).</summary>
    public XnaVector2 ToPixel(NVector2 canvas) => new(canvas.X * Scale, (Canvas.ReferenceHeight - canvas.Y) * Scale);

    public static NVector2 WorldToCanvas(System.Numerics.Vector3 world) => WorldCamera.WorldToCanvas(new NVector2(world.X, world.Y));

    public static XnaColor Premultiplied(EngineColor c, Tint tint, float alphaMul = 1f)
    {
        float a = Math.Clamp(c.A * alphaMul, 0f, 1f);
        float r = Math.Clamp(c.R * tint.Mul + tint.Add, 0f, 1f);
        float g = Math.Clamp(c.G * tint.Mul + tint.Add, 0f, 1f);
        float b = Math.Clamp(c.B * tint.Mul + tint.Add, 0f, 1f);
        return new XnaColor(r * a, g * a, b * a, a);
    }

    public static EngineColor Lerp(EngineColor a, EngineColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    // ---- pictures and text -----------------------------------------------------------------

    /// <summary>Draws a picture (or part of it) into a canvas rect turned about its pivot.</summary>
    public void Quad(Texture2D tex, Rectangle? source, NVector2 pivotCanvas, NVector2 sizeCanvas, NVector2 pivot, float degrees, XnaColor color, SpriteEffects effects = SpriteEffects.None)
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
        var s = new XnaVector2(sizeCanvas.X * Scale / sw, sizeCanvas.Y * Scale / sh);
        if (degrees == 0 && effects == SpriteEffects.None && batching && !batchScaled && DrawScaled(tex, source, pivotCanvas, sizeCanvas, pivot, s, color))
        {
            return;
        }
        batch.Draw(tex, ToPixel(pivotCanvas), source, color, -degrees * (MathF.PI / 180f), origin, s, effects, 0f);
    }

    /// <summary>
    /// A large picture drawn at another size than its own (a backdrop) is drawn from a copy made at the drawn
    /// size, pixel for pixel; a repeating one from a copy of one repeat at its drawn size. False when the
    /// picture is small on screen, already at its size, would need a copy too large, or its copy is not made
    /// yet (it is asked for, and made between frames).
    /// </summary>
    private bool DrawScaled(Texture2D tex, Rectangle? source, NVector2 pivotCanvas, NVector2 sizeCanvas, NVector2 pivot, XnaVector2 pixelsPerTexel, XnaColor color)
    {
        float w = sizeCanvas.X * Scale, h = sizeCanvas.Y * Scale;
        if (tex == Textures.White || w * h < ScaledShare * Viewport.Width * Viewport.Height
            || (MathF.Abs(pixelsPerTexel.X - 1) < 0.01f && MathF.Abs(pixelsPerTexel.Y - 1) < 0.01f))
        {
            return false;
        }
        bool wrap = batchWrap;
        bool additive = batchAdditive;
        // The copy holds the whole picture (one repeat of a repeating one) at the drawn scale.
        int cw = (int)MathF.Round(tex.Width * pixelsPerTexel.X);
        int ch = (int)MathF.Round(tex.Height * pixelsPerTexel.Y);
        if (cw < 1 || ch < 1 || cw > 4096 || ch > 4096 || (source != null && !wrap))
        {
            return false;
        }
        var copy = Textures.TryScaled(tex, cw, ch, wrap);
        if (copy == null)
        {
            // Drawn as it is this once; the copy is made between frames.
            Textures.WantScaled(tex, cw, ch, wrap);
            return false;
        }
        EndBatch();
        var topLeft = ToPixel(pivotCanvas) - new XnaVector2(pivot.X * w, (1 - pivot.Y) * h);
        var dest = new Rectangle((int)MathF.Round(topLeft.X), (int)MathF.Round(topLeft.Y), (int)MathF.Round(w), (int)MathF.Round(h));
        Rectangle src = source is { } r
            ? new Rectangle((int)MathF.Round(r.X * pixelsPerTexel.X), (int)MathF.Round(r.Y * pixelsPerTexel.Y), dest.Width, dest.Height)
            : new Rectangle(0, 0, cw, ch);
        UseScaled(additive, wrap, copy.Opaque && color.A == 255 && !additive);
        batch.Draw(copy.Texture, dest, src, color);
        return true;
    }

    /// <summary>
    /// Lays a text out in a canvas rect: lines aligned left, centred or right, the block at the top (1), middle
    /// (0) or bottom (−1), optionally with a dark outline. The layout is kept per <paramref name="owner"/>.
    /// </summary>
    public void DrawText(object owner, string value, float pixels, NVector2 min, NVector2 size, TextAlign align, int verticalAlign, XnaColor color, bool outline)
    {
        var layout = Text.Measure(owner, value, pixels);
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
}
