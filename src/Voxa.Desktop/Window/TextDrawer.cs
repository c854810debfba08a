using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using Voxa.Engine.Platform;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>
/// Text through one font system holding the fallback chain (Latin font, then a Chinese-capable one): a glyph
/// missing from the first font comes from the next. Sizes are rasterised in steps and scaled to the exact
/// size, so a text that grows in a tween does not fill the glyph atlas with every size in between. The lines
/// and widths of a text are measured once and kept until the text or its size changes.
/// </summary>
internal sealed class TextDrawer
{
    private readonly FontSystem? fonts;
    private readonly Dictionary<object, Layout> layouts = new(ReferenceEqualityComparer.Instance);

    public TextDrawer(IReadOnlyList<FontFace> faces)
    {
        if (faces.Count == 0)
        {
            return;
        }
        var system = new FontSystem(new FontSystemSettings
        {
            TextureWidth = 1024,
            TextureHeight = 1024,
            FontLoader = new EvenEmFontLoader(),
        });
        int added = 0;
        foreach (var face in faces)
        {
            try
            {
                system.AddFont(FontCollection.ExtractFace(File.ReadAllBytes(face.File), face.Index));
                added++;
            }
            catch (Exception ex)
            {
                DebugLog.Log($"Font {face.File} could not be loaded: {ex.Message}");
            }
        }
        fonts = added > 0 ? system : null;
    }

    public bool HasFont => fonts != null;

    /// <summary>A text's lines and their widths at one raster size, cached per owner (the UI element).</summary>
    public sealed class Layout
    {
        public string Text = "";
        public int RasterSize;
        public string[] Lines = Array.Empty<string>();
        public float[] Widths = Array.Empty<float>();
        public float LineHeight;
        public float Width;
        public DynamicSpriteFont? Font;
    }

    /// <summary>The raster size for a pixel size: exact when small, in steps of 4 above.</summary>
    internal static int RasterSizeFor(float pixels)
    {
        if (pixels <= 24)
        {
            return Math.Max(4, (int)MathF.Round(pixels));
        }
        return Math.Min(256, (int)MathF.Round(pixels / 4f) * 4);
    }

    /// <summary>The layout of <paramref name="text"/> for <paramref name="owner"/>; measured again only on a change.</summary>
    public Layout? Measure(object owner, string text, float pixels)
    {
        if (fonts == null || string.IsNullOrEmpty(text) || pixels < 1 || !float.IsFinite(pixels))
        {
            return null;
        }
        int raster = RasterSizeFor(pixels);
        if (!layouts.TryGetValue(owner, out var layout))
        {
            layout = new Layout();
            layouts[owner] = layout;
        }
        else if (ReferenceEquals(layout.Text, text) && layout.RasterSize == raster)
        {
            return layout;
        }
        else if (layout.RasterSize == raster && string.Equals(layout.Text, text, StringComparison.Ordinal))
        {
            layout.Text = text;
            return layout;
        }
        var font = fonts.GetFont(raster);
        layout.Font = font;
        layout.Text = text;
        layout.RasterSize = raster;
        if (text.Contains('\n'))
        {
            layout.Lines = text.Split('\n');
        }
        else
        {
            // The common single line keeps its array.
            if (layout.Lines.Length != 1)
            {
                layout.Lines = new string[1];
            }
            layout.Lines[0] = text;
        }
        if (layout.Widths.Length != layout.Lines.Length)
        {
            layout.Widths = new float[layout.Lines.Length];
        }
        layout.Width = 0;
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            layout.Widths[i] = layout.Lines[i].Length == 0 ? 0 : font.MeasureString(layout.Lines[i]).X;
            layout.Width = Math.Max(layout.Width, layout.Widths[i]);
        }
        layout.LineHeight = font.LineHeight;
        return layout;
    }

    /// <summary>Characters of the texts that change while a screen runs: scores, counters, percentages, combos.</summary>
    internal const string NumberGlyphs = "0123456789%/+-:.xX";

    private readonly HashSet<int> warmSizes = new();

    /// <summary>
    /// Puts the glyphs of <paramref name="text"/> and of every number into the atlas at the raster size for
    /// <paramref name="pixels"/>, by drawing them fully transparent, so that a counter that changes in play
    /// finds its glyphs ready instead of rasterising (and allocating) mid-frame. The batch must be open.
    /// </summary>
    public void Warm(SpriteBatch batch, string text, float pixels)
    {
        if (fonts == null || pixels < 1 || !float.IsFinite(pixels))
        {
            return;
        }
        // Texts pulse and pop in tweens: the sizes a little either side of the resting one come up too.
        int last = -1;
        for (float k = 0.75f; k <= 1.26f; k += 0.05f)
        {
            int raster = RasterSizeFor(pixels * k);
            if (raster == last)
            {
                continue;
            }
            last = raster;
            var font = fonts.GetFont(raster);
            if (warmSizes.Add(raster))
            {
                font.MeasureString(NumberGlyphs);
                font.DrawText(batch, NumberGlyphs, XnaVector2.Zero, XnaColor.Transparent);
            }
            if (!string.IsNullOrEmpty(text))
            {
                font.MeasureString(text);
                font.DrawText(batch, text, XnaVector2.Zero, XnaColor.Transparent);
            }
        }
    }

    /// <summary>Forgets cached layouts (a new scene: the old elements are gone).</summary>
    public void Forget() => layouts.Clear();

    /// <summary>Draws one line at a top-left pixel position, scaled from the raster size to the wanted size.</summary>
    public static void DrawLine(SpriteBatch batch, Layout layout, int line, XnaVector2 topLeft, float scale, XnaColor color)
    {
        layout.Font!.DrawText(batch, layout.Lines[line], topLeft, color, scale: new XnaVector2(scale, scale));
    }
}
