using System.Buffers.Binary;

namespace Voxa.Engine.Audio;

/// <summary>
/// Decodes MPEG audio (layers 1 to 3; in practice MP3) with NLayer. The samples keep the decoder's headroom
/// over ±1 (a loud master decodes past full scale; only the mixer's output is limited). When the encoder left
/// its gapless note (the LAME or Lavc tag of the first frame), the song starts and ends where the encoder's
/// input did, as the reference decoders have it: the decoder already drops the encoder's delay and padding,
/// and the synthesis filter's own 529 samples come off here.
/// </summary>
internal static class Mp3Decoder
{
    /// <summary>Samples the layer 3 synthesis filter bank lags behind its input.</summary>
    public const int DecoderDelay = 529;

    /// <summary>An ID3v2 tag, or an MPEG audio frame header at the very start.</summary>
    public static bool LooksLikeMpeg(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
        {
            return true;
        }
        return b.Length >= 4 && IsFrameHeader(b);
    }

    private static bool IsFrameHeader(ReadOnlySpan<byte> b) =>
        b[0] == 0xFF && (b[1] & 0xE0) == 0xE0
        && ((b[1] >> 3) & 3) != 1      // version: reserved
        && ((b[1] >> 1) & 3) != 0      // layer: reserved
        && (b[2] >> 4) != 15           // bit rate: bad
        && ((b[2] >> 2) & 3) != 3;     // sample rate: reserved

    /// <exception cref="InvalidDataException">When no audio decodes.</exception>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        NLayer.MpegFile mpeg;
        try
        {
            mpeg = new NLayer.MpegFile(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException and not InvalidDataException)
        {
            throw new InvalidDataException($"not MPEG audio ({ex.Message})", ex);
        }
        using (mpeg)
        {
            int channels = mpeg.Channels;
            int rate = mpeg.SampleRate;
            if (channels is < 1 or > 2 || rate <= 0)
            {
                throw new InvalidDataException($"no MPEG audio frames ({channels} channels at {rate} Hz)");
            }
            long maxSamples = WavDecoder.MaxFrames * channels;
            // The decoder's length is the bytes of float output it expects (from the frame count when the file has one).
            long expected = mpeg.Length > 0 ? mpeg.Length / sizeof(float) : bytes.Length * 6L;
            var data = new float[Math.Clamp(expected, 4096, Math.Min(maxSamples, 1L << 26))];
            int filled = 0;
            var buf = new float[4608 * channels];
            int n;
            try
            {
                while ((n = mpeg.ReadSamples(buf, 0, buf.Length)) > 0)
                {
                    if (filled + (long)n > maxSamples)
                    {
                        throw new InvalidDataException("longer than this game plays from one file");
                    }
                    if (filled + n > data.Length)
                    {
                        Array.Resize(ref data, (int)Math.Min(Math.Max(filled + (long)n, data.Length * 2L), Array.MaxLength));
                    }
                    Array.Copy(buf, 0, data, filled, n);
                    filled += n;
                }
            }
            catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or NullReferenceException or EndOfStreamException)
            {
                // A damaged stream ends where the decoder gave up; what came before plays.
                if (filled == 0)
                {
                    throw new InvalidDataException($"the MPEG stream is damaged ({ex.Message})", ex);
                }
            }
            filled -= filled % channels;
            if (filled == 0)
            {
                throw new InvalidDataException("no MPEG audio frames");
            }
            var samples = Gapless(bytes, data, filled, channels);
            return new AudioClip(name, samples, channels, rate);
        }
    }

    /// <summary>
    /// The decoded samples from the encoder's first input sample on: when the gapless note was applied (the length
    /// is the note's), the filter delay comes off the start and the same count of silence closes the end.
    /// </summary>
    private static float[] Gapless(byte[] bytes, float[] data, int filled, int channels)
    {
        if (GaplessNote(bytes) is { } note && filled / channels == note.Frames * (long)note.SamplesPerFrame - note.Delay - note.Padding
            && filled / channels > DecoderDelay)
        {
            int shift = DecoderDelay * channels;
            var result = new float[filled];
            Array.Copy(data, shift, result, 0, filled - shift);
            return result;
        }
        if (filled == data.Length)
        {
            return data;
        }
        Array.Resize(ref data, filled);
        return data;
    }

    /// <summary>What the first frame's Xing/Info header and its encoder tag say: frames, delay and padding.</summary>
    internal readonly record struct Note(long Frames, int SamplesPerFrame, int Delay, int Padding);

    internal static Note? GaplessNote(ReadOnlySpan<byte> b)
    {
        int at = 0;
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
        {
            int size = (b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F);
            at = 10 + size + ((b[5] & 0x10) != 0 ? 10 : 0);
        }
        // The first frame is at the tag's end, or a little after it in files with padding.
        int limit = Math.Min(b.Length - 4, at + 4096);
        while (at < limit && !IsFrameHeader(b[at..]))
        {
            at++;
        }
        if (at >= limit || ((b[at + 1] >> 1) & 3) != 1)
        {
            return null; // no layer 3 frame
        }
        bool mpeg1 = ((b[at + 1] >> 3) & 3) == 3;
        bool mono = (b[at + 3] >> 6) == 3;
        int side = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        int x = at + 4 + side;
        if (x + 8 > b.Length || !(b.Slice(x, 4).SequenceEqual("Xing"u8) || b.Slice(x, 4).SequenceEqual("Info"u8)))
        {
            return null;
        }
        uint flags = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(x + 4, 4));
        int p = x + 8;
        long frames = -1;
        if ((flags & 1) != 0 && p + 4 <= b.Length)
        {
            frames = BinaryPrimitives.ReadUInt32BigEndian(b.Slice(p, 4));
            p += 4;
        }
        p += ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);
        if (frames < 0 || p + 24 > b.Length)
        {
            return null;
        }
        var encoder = b.Slice(p, 4);
        if (!(encoder.SequenceEqual("LAME"u8) || encoder.SequenceEqual("Lavc"u8) || encoder.SequenceEqual("Lavf"u8) || encoder.SequenceEqual("L3.9"u8)))
        {
            return null;
        }
        int delay = (b[p + 21] << 4) | (b[p + 22] >> 4);
        int padding = ((b[p + 22] & 0x0F) << 8) | b[p + 23];
        return new Note(frames, mpeg1 ? 1152 : 576, delay, padding);
    }
}
