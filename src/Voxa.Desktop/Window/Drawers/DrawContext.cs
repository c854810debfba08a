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
    private bool wantAdditive;
    private bool wantWrap;
    private bool wantScaled;
    private bool wantOpaque;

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

    /// <summary>The batch, begun as the last <see cref="Use"/> asked.</summary>
    public SpriteBatch Batch
    {
        get
        {
            if (!preloading)
            {
                EnsureBatch();
            }
            return batch;
        }
    }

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

    public void EndFrame()
    {
        EndBatch();
        veilSeenThisFrame = false;
    }

    /// <summary>Begins warming a new scene for a picture <paramref name="pictureHeight"/> pixels high.</summary>
    public void BeginPreload(int pictureHeight, bool forgetLayouts = true)
    {
        if (forgetLayouts)
        {
            Text.Forget();
        }
        WarmScale = pictureHeight / Canvas.ReferenceHeight;
        EndBatch();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend);
        preloading = true;
    }

    public void EndPreload()
    {
        batch.End();
        preloading = false;
    }

    private bool preloading;

    // ---- batching --------------------------------------------------------------------------

    /// <summary>
    /// Makes what is drawn next use this blend and sampling (and the current clip). The batch itself is begun
    /// (or ended and begun again) by the next draw, so a change that nothing is drawn with costs nothing.
    /// </summary>
    public void Use(bool additive, bool wrap)
    {
        wantScaled = false;
        wantAdditive = additive;
        wantWrap = wrap;
    }

    /// <summary>Copies drawn pixel for pixel: point sampling, and no blending for an opaque copy.</summary>
    private void UseScaled(bool additive, bool wrap, bool opaque)
    {
        wantScaled = true;
        wantAdditive = additive;
        wantWrap = wrap;
        wantOpaque = opaque;
    }

    /// <summary>Begins the batch the next draw asks for, after drawing a backdrop held back.</summary>
    private void EnsureBatch()
    {
        DrawHeldBackdrop();
        BeginWanted();
    }

    private void BeginWanted()
    {
        bool clipped = clipDepth > 0;
        if (batching && wantScaled == batchScaled && wantAdditive == batchAdditive && wantWrap == batchWrap && clipped == batchClipped && (!wantScaled || wantOpaque == batchOpaque))
        {
            return;
        }
        EndBatchOnly();
        if (clipped)
        {
            Device.ScissorRectangle = clipStack[clipDepth - 1];
        }
        var blend = wantAdditive ? PremultipliedAdditive : wantScaled && wantOpaque ? BlendState.Opaque : BlendState.AlphaBlend;
        var sampler = wantScaled
            ? (wantWrap ? SamplerState.PointWrap : SamplerState.PointClamp)
            : (wantWrap ? SamplerState.LinearWrap : SamplerState.LinearClamp);
        batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, clipped ? Clipped : RasterizerState.CullNone);
        batching = true;
        batchScaled = wantScaled;
        batchAdditive = wantAdditive;
        batchWrap = wantWrap;
        batchClipped = clipped;
        batchOpaque = wantOpaque;
    }

    /// <summary>Flushes the batch, before drawing straight to the device or changing the clip.</summary>
    public void EndBatch()
    {
        DrawHeldBackdrop();
        EndBatchOnly();
    }

    private void EndBatchOnly()
    {
        if (batching)
        {
            batch.End();
            batching = false;
        }
    }

    // ---- a backdrop and a flat veil over it, drawn as one ------------------------------------

    private bool held;
    private Texture2D? heldCopy;
    private Rectangle heldDest;
    private Rectangle heldSource;
    private XnaColor heldColor;
    private bool heldWrap;
    // The held backdrop is this frame's sum with a glow: its texture's pixels change from frame to frame.
    private bool heldComposed;
    private (Texture2D Copy, XnaColor Tint, XnaColor Veil) veilKey;
    private int veilFrames;
    private bool veilSeenThisFrame;

    /// <summary>Frames a backdrop and its veil must stay the same before they are baked into one copy.</summary>
    public const int VeilSteadyFrames = 30;

    /// <summary>
    /// An opaque copy covering the whole picture is held back a moment: when the next thing drawn is a flat
    /// colour over the whole picture (a screen's shade), and the two have stayed the same for a while, they are
    /// drawn as one copy baked with the shade, which spares a software rasterizer a full-screen blend.
    /// </summary>
    private void HoldBackdrop(Texture2D copy, Rectangle dest, Rectangle source, XnaColor color, bool wrap)
    {
        DrawHeldBackdrop();
        held = true;
        heldComposed = false;
        heldCopy = copy;
        heldDest = dest;
        heldSource = source;
        heldColor = color;
        heldWrap = wrap;
    }

    private void DrawHeldBackdrop()
    {
        if (!held)
        {
            return;
        }
        held = false;
        var (s, a, w, o) = (wantScaled, wantAdditive, wantWrap, wantOpaque);
        UseScaled(false, heldWrap, true);
        BeginWanted();
        batch.Draw(heldCopy, heldDest, heldSource, heldColor);
        (wantScaled, wantAdditive, wantWrap, wantOpaque) = (s, a, w, o);
    }

    /// <summary>A flat colour over the whole picture right after a held backdrop: drawn baked into it when a
    /// baked copy is made (or asked for once the pair has stayed the same); false when it is drawn as usual.</summary>
    private bool FoldVeil(Texture2D tex, Rectangle? source, NVector2 pivotCanvas, NVector2 sizeCanvas, NVector2 pivot, float degrees, XnaColor color)
    {
        if (!held || heldComposed || tex != Textures.White || source != null || degrees != 0 || wantAdditive || clipDepth > 0 || veilSeenThisFrame)
        {
            return false;
        }
        var topLeft = ToPixel(pivotCanvas) - new XnaVector2(pivot.X * sizeCanvas.X * Scale, (1 - pivot.Y) * sizeCanvas.Y * Scale);
        float right = topLeft.X + sizeCanvas.X * Scale, bottom = topLeft.Y + sizeCanvas.Y * Scale;
        if (topLeft.X > 0.5f || topLeft.Y > 0.5f || right < Viewport.Width - 0.5f || bottom < Viewport.Height - 0.5f)
        {
            return false;
        }
        veilSeenThisFrame = true;
        var key = (heldCopy!, heldColor, color);
        if (key != veilKey)
        {
            veilKey = key;
            veilFrames = 0;
        }
        if (Textures.TryVeiled(heldCopy!, heldColor, color) is { } baked)
        {
            heldCopy = baked;
            heldColor = XnaColor.White;
            return true;
        }
        if (++veilFrames >= VeilSteadyFrames)
        {
            Textures.WantVeiled(heldCopy!, heldColor, color);
        }
        return false;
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
        if (degrees == 0 && effects == SpriteEffects.None && !wantScaled && DrawScaled(tex, source, pivotCanvas, sizeCanvas, pivot, s, color))
        {
            return;
        }
        if (FoldVeil(tex, source, pivotCanvas, sizeCanvas, pivot, degrees, color))
        {
            return;
        }
        EnsureBatch();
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
        bool wrap = wantWrap;
        bool additive = wantAdditive;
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
        var topLeft = ToPixel(pivotCanvas) - new XnaVector2(pivot.X * w, (1 - pivot.Y) * h);
        var dest = new Rectangle((int)MathF.Round(topLeft.X), (int)MathF.Round(topLeft.Y), (int)MathF.Round(w), (int)MathF.Round(h));
        Rectangle src = source is { } r
            ? new Rectangle((int)MathF.Round(r.X * pixelsPerTexel.X), (int)MathF.Round(r.Y * pixelsPerTexel.Y), dest.Width, dest.Height)
            : new Rectangle(0, 0, cw, ch);
        bool opaque = copy.Opaque && color.A == 255 && !additive;
        if (opaque && clipDepth == 0 && dest.X <= 0 && dest.Y <= 0 && dest.Right >= Viewport.Width && dest.Bottom >= Viewport.Height)
        {
            HoldBackdrop(copy.Texture, dest, src, color, wrap);
            return true;
        }
        if (additive && wrap && ComposeGlow(copy.Texture, dest, src, color))
        {
            return true;
        }
        UseScaled(additive, wrap, opaque);
        EnsureBatch();
        batch.Draw(copy.Texture, dest, src, color);
        return true;
    }

    /// <summary>The glow is drawn in its own pass on a GPU (where the blend costs nothing), and with VOXA_GLOW_PASS=1
    /// on a software rasterizer too (as before, to compare the two); VOXA_GLOW_PASS=0 sums it on the CPU anywhere.</summary>
    private static bool GlowPass => glowPass ??= Environment.GetEnvironmentVariable("VOXA_GLOW_PASS") switch
    {
        "1" => true,
        "0" => false,
        _ => !TextureUpload.SoftwareRasterizer,
    };

    private static bool? glowPass;

    /// <summary>
    /// A repeating picture added over the whole of a held backdrop, both pixel for pixel: the two are made into
    /// one picture on the CPU (<see cref="GlowComposer"/>) and the held backdrop becomes that picture. False when
    /// they do not line up so, or the tinted pixels are not made yet (asked for, and made between frames).
    /// </summary>
    private bool ComposeGlow(Texture2D glow, Rectangle dest, Rectangle src, XnaColor color)
    {
        if (GlowPass || !held || heldComposed || clipDepth > 0 || heldCopy == null
            || heldSource.Width != heldDest.Width || heldSource.Height != heldDest.Height
            || src.Width != dest.Width || src.Height != dest.Height
            || dest.X > 0 || dest.Y > 0 || dest.Right < Viewport.Width || dest.Bottom < Viewport.Height)
        {
            return false;
        }
        var back = Textures.TryTinted(heldCopy, heldColor);
        var tintedGlow = Textures.TryTinted(glow, color);
        if (back == null || tintedGlow == null)
        {
            Textures.WantTinted(heldCopy, heldColor);
            Textures.WantTinted(glow, color);
            return false;
        }
        // The texel each draw samples at the picture's top-left pixel.
        var sum = Textures.Glow.Compose(Device, back, heldSource.X - heldDest.X, heldSource.Y - heldDest.Y,
            tintedGlow, src.X - dest.X, src.Y - dest.Y, Viewport.Width, Viewport.Height);
        heldCopy = sum;
        heldDest = new Rectangle(0, 0, Viewport.Width, Viewport.Height);
        heldSource = heldDest;
        heldColor = XnaColor.White;
        heldWrap = false;
        heldComposed = true;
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
        EnsureBatch();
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
