/*
 * Turns one face of a font collection into a font that stands alone. A first pass over the face's
 * table records checks each range against the input and adds up the output size; a second copies
 * the tables one after another and points the copied records at their new places. Tables are
 * copied whole, so faces extracted separately no longer share any.
 */
using System.Buffers.Binary;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>
/// Font collections (.ttc) hold several faces sharing tables; the rasteriser reads single fonts only. This
/// copies one face out into a standalone font: its table directory with the offsets rewritten, then its tables.
/// </summary>
internal static class FontCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    /// <summary>The face at <paramref name="index"/> as a standalone font; throws <see cref="InvalidDataException"/> on a broken file.</summary>
    public static byte[] ExtractFace(byte[] data, int index)
    {
        if (!IsCollection(data))
        {
            // A single font comes back as the same array, not a copy, whatever the index.
            return data;
        }
        int faces = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)));
        if (faces <= 0 || 12 + faces * 4 > data.Length)
        {
            throw new InvalidDataException("font collection header is broken");
        }
        if (index < 0 || index >= faces)
        {
            // An index outside the collection falls back to the first face instead of throwing.
            index = 0;
        }
        int face = checked((int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12 + index * 4)));
        if (face < 0 || face + 12 > data.Length)
        {
            throw new InvalidDataException("font collection face offset is out of range");
        }
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(face + 4));
        // A 12-byte header plus 16 bytes per table record: 10 tables take 172 bytes.
        int directory = 12 + tables * 16;
        if (face + directory > data.Length)
        {
            throw new InvalidDataException("font collection table directory is out of range");
        }
        long total = directory;
        for (int t = 0; t < tables; t++)
        {
            var rec = data.AsSpan(face + 12 + t * 16, 16);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // Added as long, since two uint values could wrap and pass the check.
            if (offset + (long)length > data.Length)
            {
                throw new InvalidDataException("font collection table is out of range");
            }
            // Each table is padded to four bytes, so a length of 5 takes 8.
            total += (length + 3) & ~3u;
        }
        var output = new byte[checked((int)total)];
        data.AsSpan(face, directory).CopyTo(output);
        int at = directory;
        for (int t = 0; t < tables; t++)
        {
            var rec = output.AsSpan(12 + t * 16, 16);
            // The old offset must be read before it is overwritten below; the first pass has shown
            // that both casts fit.
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            data.AsSpan(offset, length).CopyTo(output.AsSpan(at));
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)at);
            at += (length + 3) & ~3;
        }
        return output;
    }
}
