using Microsoft.Xna.Framework.Graphics;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>
/// Pictures for the GPU: PNG files found through the resources lookup, decoded once, premultiplied, cached by
/// path. A missing or broken picture is remembered as missing (one log line, the first time).
/// </summary>
internal sealed class TextureStore : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly Dictionary<string, Texture2D?> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<Texture2D, Texture2D> silhouettes = new();
    // A few sizes per picture: one picture drawn at two scales (a backdrop and its glow) keeps both copies.
    private readonly Dictionary<(Texture2D Texture, int Width, int Height, bool Wrap), ScaledPicture> scaled = new();
    private const int CopiesPerPicture = 4;
    private readonly Queue<string> queued = new();
    private SpriteBatch? scaleBatch;

    public TextureStore(GraphicsDevice device)
    {
        this.device = device;
        White = new Texture2D(device, 1, 1);
        White.SetData(new[] { Microsoft.Xna.Framework.Color.White });
    }

    /// <summary>A 1×1 white texture for flat colours.</summary>
    public Texture2D White { get; }

    /// <summary>The texture of a picture path, or null when it is missing.</summary>
    public Texture2D? Get(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        if (cache.TryGetValue(path, out var t))
        {
            return t;
        }
        t = Load(path);
        cache[path] = t;
        return t;
    }

    /// <summary>
    /// Decodes every picture of a resources folder now (the shared game pictures: notes and effects appear
    /// mid-play from templates, and decoding one then would stall that frame).
    /// </summary>
    public void PreloadFolder(string folder)
    {
        QueueFolder(folder);
        while (LoadNextQueued())
        {
        }
    }

    /// <summary>
    /// Puts every picture of a resources folder in line to be decoded by <see cref="LoadNextQueued"/>, one a
    /// frame once the first screen shows: what that screen draws is loaded with its scene, the rest (notes and
    /// effects that appear mid-play from templates, the ads' pictures) arrives long before it is needed, and
    /// a picture asked for before its turn is decoded there and then, as it always was.
    /// </summary>
    public void QueueFolder(string folder)
    {
        string dir = Path.Combine(Resources.Root, folder);
        if (!Directory.Exists(dir))
        {
            return;
        }
        foreach (var file in Directory.EnumerateFiles(dir, "*.png"))
        {
            queued.Enqueue(folder + "/" + Path.GetFileNameWithoutExtension(file));
        }
    }

    /// <summary>Decodes the next queued picture not decoded yet; false once none is left.</summary>
    public bool LoadNextQueued()
    {
        while (queued.TryDequeue(out var path))
        {
            if (!cache.ContainsKey(path))
            {
                Get(path);
                return true;
            }
        }
        return false;
    }

    /// <summary>Pictures decoded ahead on a worker (the first screen's); their first <see cref="Get"/> only uploads them.</summary>
    public PictureDecodeAhead? Ahead { get; set; }

    private Texture2D? Load(string path)
    {
        if (Ahead?.Take(path) is { } image)
        {
            var decoded = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color) { Name = path };
            decoded.SetData(image.Data);
            return decoded;
        }
        string? file = Resources.Resolve(path, ".png");
        if (file == null)
        {
            Resources.ReportMissing(path, ".png", "it is not drawn");
            return null;
        }
        try
        {
            using var stream = File.OpenRead(file);
            var tex = Texture2D.FromStream(device, stream, DefaultColorProcessors.PremultiplyAlpha);
            tex.Name = path;
            return tex;
        }
        catch (Exception ex)
        {
            DebugLog.Log($"Picture '{path}' could not be read ({ex.Message}); it is not drawn.");
            return null;
        }
    }

    /// <summary>
    /// A white picture with the coverage of <paramref name="tex"/>, made on first use: tinted, it lays a colour
    /// over exactly the shape the picture covers (rounded corners and transparent margins included).
    /// </summary>
    public Texture2D Silhouette(Texture2D tex)
    {
        if (silhouettes.TryGetValue(tex, out var s))
        {
            return s;
        }
        var pixels = new Microsoft.Xna.Framework.Color[tex.Width * tex.Height];
        tex.GetData(pixels);
        for (int i = 0; i < pixels.Length; i++)
        {
            byte a = pixels[i].A;
            pixels[i] = new Microsoft.Xna.Framework.Color(a, a, a, a);
        }
        s = new Texture2D(device, tex.Width, tex.Height);
        s.SetData(pixels);
        silhouettes[tex] = s;
        return s;
    }

    /// <summary>
    /// <paramref name="tex"/> drawn once at <paramref name="width"/> × <paramref name="height"/> pixels, the way a
    /// draw at that size samples it (linear, wrapping for a repeating picture), made again only when the size
    /// changes. Drawn pixel for pixel, it looks the same and costs a software rasterizer a fraction of sampling
    /// the large picture every frame. Sets the render target to the window's: made between frames.
    /// </summary>
    public ScaledPicture Scaled(Texture2D tex, int width, int height, bool wrap)
    {
        if (TryScaled(tex, width, height, wrap) is { } made)
        {
            return made;
        }
        LetGoOfOldCopies(tex);
        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Transparent);
        scaleBatch ??= new SpriteBatch(device);
        scaleBatch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        scaleBatch.Draw(tex, new Microsoft.Xna.Framework.Rectangle(0, 0, width, height), Microsoft.Xna.Framework.Color.White);
        scaleBatch.End();
        device.SetRenderTarget(null);
        // Kept as a plain texture: a software rasterizer samples one that was never a target the cheapest way.
        var pixels = new Microsoft.Xna.Framework.Color[width * height];
        target.GetData(pixels);
        bool opaque = true;
        foreach (var p in pixels)
        {
            if (p.A != 255)
            {
                opaque = false;
                break;
            }
        }
        var copy = new Texture2D(device, width, height, false, SurfaceFormat.Color) { Name = tex.Name + "@" + width + "x" + height };
        copy.SetData(pixels);
        var s = new ScaledPicture(copy, wrap, opaque, ++copiesMade);
        scaled[(tex, width, height, wrap)] = s;
        return s;
    }

    /// <summary>The copy made already at this size, or null.</summary>
    public ScaledPicture? TryScaled(Texture2D tex, int width, int height, bool wrap) =>
        scaled.TryGetValue((tex, width, height, wrap), out var s) ? s : null;

    private long copiesMade;

    /// <summary>Keeps at most <see cref="CopiesPerPicture"/> - 1 copies of a picture before another is made (a window resized
    /// again and again leaves the newest ones).</summary>
    private void LetGoOfOldCopies(Texture2D tex)
    {
        while (true)
        {
            int count = 0;
            (Texture2D, int, int, bool) oldest = default;
            long oldestMade = long.MaxValue;
            foreach (var (key, copy) in scaled)
            {
                if (key.Texture == tex)
                {
                    count++;
                    if (copy.Made < oldestMade)
                    {
                        oldestMade = copy.Made;
                        oldest = key;
                    }
                }
            }
            if (count < CopiesPerPicture)
            {
                return;
            }
            scaled[oldest].Texture.Dispose();
            scaled.Remove(oldest);
        }
    }

    private readonly List<(Texture2D Texture, int Width, int Height, bool Wrap)> wanted = new();

    /// <summary>Asks for a copy at a size, made by <see cref="MakeWantedCopies"/> between frames.</summary>
    public void WantScaled(Texture2D tex, int width, int height, bool wrap)
    {
        foreach (var w in wanted)
        {
            if (w.Texture == tex && w.Width == width && w.Height == height && w.Wrap == wrap)
            {
                return;
            }
        }
        wanted.Add((tex, width, height, wrap));
    }

    private readonly Dictionary<(Texture2D Copy, Microsoft.Xna.Framework.Color Tint, Microsoft.Xna.Framework.Color Veil), Texture2D> veiled = new();
    private readonly List<(Texture2D Copy, Microsoft.Xna.Framework.Color Tint, Microsoft.Xna.Framework.Color Veil)> wantedVeils = new();

    /// <summary>A copy with its tint and a flat veil (premultiplied) laid over it baked in, or null when not made.</summary>
    public Texture2D? TryVeiled(Texture2D copy, Microsoft.Xna.Framework.Color tint, Microsoft.Xna.Framework.Color veil) =>
        veiled.TryGetValue((copy, tint, veil), out var t) ? t : null;

    /// <summary>Asks for a baked copy, made by <see cref="MakeWantedCopies"/> between frames.</summary>
    public void WantVeiled(Texture2D copy, Microsoft.Xna.Framework.Color tint, Microsoft.Xna.Framework.Color veil)
    {
        var key = (copy, tint, veil);
        if (!veiled.ContainsKey(key) && !wantedVeils.Contains(key))
        {
            wantedVeils.Add(key);
        }
    }

    /// <summary>
    /// Draws the copy with its tint and the veil over it, exactly as the two draws do on the picture (the copy
    /// pixel for pixel, the veil blended over it), and keeps the result as one plain texture.
    /// </summary>
    private void MakeVeiled(Texture2D copy, Microsoft.Xna.Framework.Color tint, Microsoft.Xna.Framework.Color veil)
    {
        // Few at a time: a veil that keeps changing lets go of its older bakes.
        if (veiled.Count >= 8)
        {
            foreach (var t in veiled.Values)
            {
                t.Dispose();
            }
            veiled.Clear();
        }
        var pixels = DrawnPixels(copy, tint, veil);
        var baked = new Texture2D(device, copy.Width, copy.Height, false, SurfaceFormat.Color) { Name = copy.Name + "+veil" };
        baked.SetData(pixels);
        veiled[(copy, tint, veil)] = baked;
    }

    private readonly Dictionary<(Texture2D Copy, Microsoft.Xna.Framework.Color Tint), Drawers.Tinted> tinted = new();
    private readonly List<(Texture2D Copy, Microsoft.Xna.Framework.Color Tint)> wantedTints = new();

    /// <summary>Makes one picture of a backdrop and the glow added over it (see <see cref="Drawers.GlowComposer"/>).</summary>
    public Drawers.GlowComposer Glow { get; } = new();

    public GraphicsDevice Device => device;

    /// <summary>A copy's pixels with a tint (premultiplied) applied, or null when not made yet.</summary>
    public Drawers.Tinted? TryTinted(Texture2D copy, Microsoft.Xna.Framework.Color tint) =>
        tinted.TryGetValue((copy, tint), out var t) ? t : null;

    /// <summary>Asks for a tinted copy's pixels, made by <see cref="MakeWantedCopies"/> between frames.</summary>
    public void WantTinted(Texture2D copy, Microsoft.Xna.Framework.Color tint)
    {
        if (!tinted.ContainsKey((copy, tint)) && !wantedTints.Contains((copy, tint)))
        {
            wantedTints.Add((copy, tint));
        }
    }

    /// <summary>Draws the copy with its tint, pixel for pixel without blending, as a draw of it does, and keeps the pixels.</summary>
    private void MakeTinted(Texture2D copy, Microsoft.Xna.Framework.Color tint)
    {
        if (tinted.Count >= 8)
        {
            tinted.Clear();
        }
        tinted[(copy, tint)] = new Drawers.Tinted(DrawnPixels(copy, tint, veil: null), copy.Width, copy.Height);
    }

    /// <summary>
    /// The pixels of the copy drawn with its tint, pixel for pixel without blending, and the veil, if any, blended
    /// over it: what the window's draws of them give. The render target is the window's after.
    /// </summary>
    private Microsoft.Xna.Framework.Color[] DrawnPixels(Texture2D copy, Microsoft.Xna.Framework.Color tint, Microsoft.Xna.Framework.Color? veil)
    {
        int width = copy.Width, height = copy.Height;
        using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(target);
        device.Clear(Microsoft.Xna.Framework.Color.Transparent);
        scaleBatch ??= new SpriteBatch(device);
        scaleBatch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        scaleBatch.Draw(copy, new Microsoft.Xna.Framework.Rectangle(0, 0, width, height), tint);
        scaleBatch.End();
        if (veil is { } shade)
        {
            scaleBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
            scaleBatch.Draw(White, new Microsoft.Xna.Framework.Rectangle(0, 0, width, height), shade);
            scaleBatch.End();
        }
        device.SetRenderTarget(null);
        var pixels = new Microsoft.Xna.Framework.Color[width * height];
        target.GetData(pixels);
        return pixels;
    }

    /// <summary>Makes the copies asked for since the last call; the render target is the window's after.</summary>
    public void MakeWantedCopies()
    {
        foreach (var (copy, tint) in wantedTints)
        {
            if (!copy.IsDisposed)
            {
                MakeTinted(copy, tint);
            }
        }
        wantedTints.Clear();
        foreach (var (copy, tint, veil) in wantedVeils)
        {
            if (!copy.IsDisposed)
            {
                MakeVeiled(copy, tint, veil);
            }
        }
        wantedVeils.Clear();
        foreach (var (tex, width, height, wrap) in wanted)
        {
            if (!tex.IsDisposed)
            {
                Scaled(tex, width, height, wrap);
            }
        }
        wanted.Clear();
    }

    public void Dispose()
    {
        Glow.Dispose();
        tinted.Clear();
        foreach (var t in veiled.Values)
        {
            t.Dispose();
        }
        veiled.Clear();
        foreach (var s in scaled.Values)
        {
            s.Texture.Dispose();
        }
        scaled.Clear();
        scaleBatch?.Dispose();
        foreach (var s in silhouettes.Values)
        {
            s.Dispose();
        }
        silhouettes.Clear();
        foreach (var t in cache.Values)
        {
            t?.Dispose();
        }
        cache.Clear();
        White.Dispose();
    }
}

/// <summary>A picture kept at the size it is drawn; <see cref="Opaque"/> when every pixel of it is.</summary>
internal sealed record ScaledPicture(Texture2D Texture, bool Wrap, bool Opaque, long Made);
