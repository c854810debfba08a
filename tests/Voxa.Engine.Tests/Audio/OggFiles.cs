using Voxa.Ogg;

namespace Voxa.Engine.Tests.Audio;

/// <summary>Small Ogg Vorbis files made in code, and the page surgery that damages them the way a bad writer
/// or a bit of corruption would (with the page checksum made right again, so the damage reaches the decoder).</summary>
public static class OggFiles
{
    /// <summary>One page of an Ogg file: where it starts, its length in bytes, its granule position and flags.</summary>
    public readonly record struct Page(int Offset, int Length, long Granule, byte Flags)
    {
        public bool IsLast => (Flags & 4) != 0;
    }

    /// <summary>Encodes interleaved samples (the encoder fails at some qualities, 0.6 holds for mono and stereo; and
    /// once it has encoded mono at another rate, later mono at 44.1 kHz fails, so every fixture stays at 44.1 kHz). A sample of N is decoded back at sample N: the encoder's count starts
    /// half a long block late, so the input is led by that much silence.</summary>
    public static byte[] Encode(float[] interleaved, int channels, int rate, float quality = 0.6f) =>
        OggVorbisWriter.EncodeInterleaved(new OggVorbisWriter.Settings(channels, rate, quality, Serial: 1, LeadIn: OggVorbisWriter.EncoderLeadIn, Chunk: 1024), interleaved);

    /// <summary>A tone with a little noise in it (noise fills pages quickly, so a few seconds span several pages).</summary>
    public static float[] Tone(int frames, int channels, float amplitude, int seed = 1)
    {
        var random = new Random(seed);
        var data = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            float s = amplitude * (0.8f * MathF.Sin(2 * MathF.PI * 440 * f / 44100f) + 0.2f * (float)(random.NextDouble() * 2 - 1));
            for (int c = 0; c < channels; c++)
            {
                data[f * channels + c] = s;
            }
        }
        return data;
    }

    public static List<Page> Pages(byte[] file)
    {
        var pages = new List<Page>();
        int p = 0;
        while (p + 27 <= file.Length && file.AsSpan(p, 4).SequenceEqual("OggS"u8))
        {
            int segments = file[p + 26];
            int body = 0;
            for (int i = 0; i < segments && p + 27 + i < file.Length; i++)
            {
                body += file[p + 27 + i];
            }
            int length = 27 + segments + body;
            pages.Add(new Page(p, Math.Min(length, file.Length - p), BitConverter.ToInt64(file, p + 6), file[p + 5]));
            p += length;
        }
        return pages;
    }

    /// <summary>A copy of <paramref name="file"/> whose page <paramref name="index"/> (negative: from the end) claims
    /// <paramref name="granule"/>, with its checksum fixed.</summary>
    public static byte[] WithGranule(byte[] file, int index, long granule)
    {
        var copy = (byte[])file.Clone();
        var pages = Pages(copy);
        var page = pages[index < 0 ? pages.Count + index : index];
        BitConverter.GetBytes(granule).CopyTo(copy, page.Offset + 6);
        FixChecksum(copy, page.Offset, page.Length);
        return copy;
    }

    /// <summary>A copy with every audio page's granule moved by <paramref name="delta"/>, as a writer that declares
    /// leading samples to drop (a negative start) makes it.</summary>
    public static byte[] WithGranulesMoved(byte[] file, long delta)
    {
        var copy = (byte[])file.Clone();
        foreach (var page in Pages(copy))
        {
            if (page.Granule > 0)
            {
                BitConverter.GetBytes(page.Granule + delta).CopyTo(copy, page.Offset + 6);
                FixChecksum(copy, page.Offset, page.Length);
            }
        }
        return copy;
    }

    /// <summary>A copy with <paramref name="bytes"/> written at <paramref name="at"/> and the checksum of the page
    /// holding them fixed.</summary>
    public static byte[] WithBytes(byte[] file, int at, ReadOnlySpan<byte> bytes)
    {
        var copy = (byte[])file.Clone();
        bytes.CopyTo(copy.AsSpan(at));
        foreach (var page in Pages(copy))
        {
            if (at >= page.Offset && at < page.Offset + page.Length)
            {
                FixChecksum(copy, page.Offset, page.Length);
            }
        }
        return copy;
    }

    /// <summary>Where the comment header's vendor length lies (the header starts the second page).</summary>
    public static int VendorLengthAt(byte[] file)
    {
        var second = Pages(file)[1];
        return second.Offset + 27 + file[second.Offset + 26] + 7;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int j = 0; j < 8; j++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }
            table[i] = r;
        }
        return table;
    }

    /// <summary>Recomputes the checksum of the page at <paramref name="offset"/> after its bytes were changed.</summary>
    public static void FixChecksum(byte[] file, int offset, int length)
    {
        file.AsSpan(offset + 22, 4).Clear();
        uint crc = 0;
        for (int i = 0; i < length; i++)
        {
            crc = (crc << 8) ^ CrcTable[((crc >> 24) ^ file[offset + i]) & 0xFF];
        }
        BitConverter.GetBytes(crc).CopyTo(file, offset + 22);
    }
}
