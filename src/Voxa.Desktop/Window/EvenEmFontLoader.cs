using System.Buffers.Binary;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>
/// The rasteriser sizes a font by its ascent-to-descent height, so a Chinese font with tall line metrics
/// comes out smaller than the Latin font beside it in the same string. This loader scales every font after
/// the first so that all share the first one's em size, and gives every font the first one's line metrics: a
/// line takes its baseline from the font of its first glyph, and a Chinese font's taller ascent would put a
/// Chinese caption lower in its button than an English one.
/// </summary>
internal sealed class EvenEmFontLoader : IFontLoader
{
    private readonly StbTrueTypeSharpLoader inner = new(new StbTrueTypeSharpSettings());
    private float? reference;
    private IFontSource? first;

    public IFontSource Load(byte[] data)
    {
        var source = inner.Load(data);
        float height = EmHeight(data);
        reference ??= height;
        if (first == null)
        {
            first = source;
            return source;
        }
        float k = reference.Value > 0 && height > 0 ? height / reference.Value : 1f;
        return new Scaled(source, MathF.Abs(k - 1f) < 0.001f ? 1f : k, first);
    }

    /// <summary>Ascent minus descent in ems (from the head and hhea tables), or 0 when they cannot be read.</summary>
    internal static float EmHeight(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
        {
            return 0;
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font[4..]);
        int unitsPerEm = 0, ascent = 0, descent = 0;
        for (int t = 0; t < tables && 12 + t * 16 + 16 <= font.Length; t++)
        {
            var rec = font.Slice(12 + t * 16, 16);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            if (rec[..4].SequenceEqual("head"u8) && offset + 20 <= font.Length)
            {
                unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(font[(offset + 18)..]);
            }
            else if (rec[..4].SequenceEqual("hhea"u8) && offset + 8 <= font.Length)
            {
                ascent = BinaryPrimitives.ReadInt16BigEndian(font[(offset + 4)..]);
                descent = BinaryPrimitives.ReadInt16BigEndian(font[(offset + 6)..]);
            }
        }
        return unitsPerEm > 0 ? (ascent - descent) / (float)unitsPerEm : 0;
    }

    private sealed class Scaled : IFontSource
    {
        private readonly IFontSource source;
        private readonly float k;
        private readonly IFontSource lineMetrics;

        public Scaled(IFontSource source, float k, IFontSource lineMetrics)
        {
            this.source = source;
            this.k = k;
            this.lineMetrics = lineMetrics;
        }

        public void Dispose() => source.Dispose();

        public int? GetGlyphId(int codepoint) => source.GetGlyphId(codepoint);

        public void GetMetricsForSize(float fontSize, out int ascent, out int descent, out int lineHeight) =>
            lineMetrics.GetMetricsForSize(fontSize, out ascent, out descent, out lineHeight);

        public void GetGlyphMetrics(int glyphId, float fontSize, out int advance, out int x0, out int y0, out int x1, out int y1) =>
            source.GetGlyphMetrics(glyphId, fontSize * k, out advance, out x0, out y0, out x1, out y1);

        public void RasterizeGlyphBitmap(int glyphId, float fontSize, byte[] buffer, int startIndex, int outWidth, int outHeight, int outStride) =>
            source.RasterizeGlyphBitmap(glyphId, fontSize * k, buffer, startIndex, outWidth, outHeight, outStride);

        public int GetGlyphKernAdvance(int previousGlyphId, int glyphId, float fontSize) =>
            source.GetGlyphKernAdvance(previousGlyphId, glyphId, fontSize * k);
    }
}
