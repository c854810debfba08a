/*
 * Builds WAV and Ogg Opus files in memory from interleaved float samples, reads the stored MP3
 * files, and measures decoded samples. Wav writes the header fields in order and then converts
 * each sample, using the two companding encoders for µ-law and A-law. Opus encodes fixed-size
 * packets and pages them through an OggStream, where the two header packets must come first and
 * each on its own page. FirstAbove and Peak let tests locate a click or judge a level in the
 * decoded result.
 */
using System.Buffers.Binary;
using Concentus;
using Concentus.Enums;
using OggVorbisEncoder;

namespace Voxa.Engine.Tests.Audio;

/// <summary>Audio files of every kind the game reads, written in the tests.</summary>
public static class FormatFixtures
{
    /// <summary>WAV sample encodings: format code and bits, and how a float in -1..1 (or past it, for floats) is stored.</summary>
    public enum Encoding
    {
        U8,
        I16,
        I24,
        I32,
        F32,
        F64,
        MuLaw,
        ALaw,
    }

    /// <summary>A WAV file of the samples; <paramref name="unknownChunk"/> puts a LIST chunk before the data, which a reader skips.</summary>
    public static byte[] Wav(float[] interleaved, int channels, int rate, Encoding enc, bool extensible = false, uint mask = 0, bool unknownChunk = false)
    {
        (int format, int bits) = enc switch
        {
            Encoding.U8 => (1, 8),
            Encoding.I16 => (1, 16),
            Encoding.I24 => (1, 24),
            Encoding.I32 => (1, 32),
            Encoding.F32 => (3, 32),
            Encoding.F64 => (3, 64),
            Encoding.MuLaw => (7, 8),
            _ => (6, 8),
        };
        int width = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The extensible header adds 24 bytes: a 2-byte length and the 22 bytes it announces.
        int fmtSize = extensible ? 40 : 16;
        int dataSize = interleaved.Length * width;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own 8-byte header. Three mono I16 samples in a plain file
        // give 4 + 8 + 16 + 8 + 6 = 42, for a file of 50 bytes.
        w.Write(4 + 8 + fmtSize + (unknownChunk ? 12 : 0) + 8 + dataSize);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize);
        // 0xFFFE marks the extensible form, and the real format code then moves to the start of
        // the 16-byte subformat field below.
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * width);
        w.Write((short)(channels * width));
        w.Write((short)bits);
        if (extensible)
        {
            // The 22 bytes that follow are 2 for the valid bits, 4 for the speaker mask and 16 for
            // the subformat.
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(mask);
            w.Write((short)format);
            w.Write(new byte[14]);
        }
        if (unknownChunk)
        {
            // 4 bytes of name, 4 of size and 4 of content make the 12 that the RIFF size counts
            // for this chunk.
            w.Write("LIST"u8);
            w.Write(4);
            w.Write("INFO"u8);
        }
        w.Write("data"u8);
        w.Write(dataSize);
        foreach (float f in interleaved)
        {
            switch (enc)
            {
                case Encoding.U8:
                    // Eight-bit WAV is unsigned around 128: 0 becomes 128, -1 becomes 0, and 1
                    // would be 256 and is clamped to 255.
                    w.Write((byte)Math.Clamp(Math.Round(f * 128 + 128), 0, 255));
                    break;
                case Encoding.I16:
                    // Scaling by 32768 makes -1 exact, while 1 lands one past the range and is
                    // clamped to 32767.
                    w.Write((short)Math.Clamp(Math.Round(f * 32768), short.MinValue, short.MaxValue));
                    break;
                case Encoding.I24:
                    int v = (int)Math.Clamp(Math.Round(f * 8388608), -8388608, 8388607);
                    w.Write((byte)v);
                    w.Write((byte)(v >> 8));
                    w.Write((byte)(v >> 16));
                    break;
                case Encoding.I32:
                    // The double constant matters: int.MaxValue has no exact float form, so
                    // clamping in float could not hold 1.0 to 2147483647.
                    w.Write((int)Math.Clamp(Math.Round(f * 2147483648.0), int.MinValue, int.MaxValue));
                    break;
                case Encoding.F32:
                    w.Write(f);
                    break;
                case Encoding.F64:
                    w.Write((double)f);
                    break;
                case Encoding.MuLaw:
                    w.Write(MuLawEncode((short)Math.Clamp(Math.Round(f * 32768), short.MinValue, short.MaxValue)));
                    break;
                default:
                    w.Write(ALawEncode((short)Math.Clamp(Math.Round(f * 32768), short.MinValue, short.MaxValue)));
                    break;
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>G.711 µ-law, as a telephone line or an old sound editor writes it.</summary>
    private static byte MuLawEncode(short pcm)
    {
        const int bias = 0x84;
        int sign = (pcm >> 8) & 0x80;
        // Capping at 32635 keeps the sum with the bias of 132 at 32767 or less, so its top bit is
        // never above bit 14. Negation happens in int, so -32768 does not overflow.
        int v = Math.Min(sign != 0 ? -pcm : pcm, 32635) + bias;
        int exponent = 7;
        // Looks for the highest set bit, from bit 14 for exponent 7 down to bit 7 for 0, which the
        // bias guarantees is reached. For 1000, v is 1132 with top bit 10, so the exponent is 3,
        // the mantissa 1 and the stored byte 0xCE.
        for (int mask = 0x4000; (v & mask) == 0 && exponent > 0; mask >>= 1)
        {
            exponent--;
        }
        int mantissa = (v >> (exponent + 3)) & 0x0F;
        return (byte)~(sign | (exponent << 4) | mantissa);
    }

    /// <summary>G.711 A-law.</summary>
    private static byte ALawEncode(short pcm)
    {
        int sign = pcm >= 0 ? 0x80 : 0;
        // Taking -pcm - 1 folds -32768..-1 onto 32767..0, and the shift leaves a magnitude of
        // 0..4095.
        int v = Math.Min(pcm >= 0 ? pcm : -pcm - 1, 32767) >> 3;
        int segment = 0;
        // Halves the magnitude until it fits in 5 bits. For 1000, 125 goes to 62 and then 31,
        // giving segment 2, mantissa 15 and the byte 0xFA.
        while (v >= 32 && segment < 7)
        {
            v >>= 1;
            segment++;
        }
        int mantissa = segment == 0 ? v >> 1 : v & 0x0F;
        return (byte)((sign | (segment << 4) | mantissa) ^ 0x55);
    }

    /// <summary>
    /// An Ogg Opus file of the samples at 48 kHz: 20 ms packets, the encoder's look-ahead as the pre-skip, the
    /// last page's granule position at the input's end, and <paramref name="gainDb"/> as the header's output gain.
    /// More than two channels go through the multistream encoder with the Vorbis channel order (family 1).
    /// </summary>
    public static byte[] Opus(float[] interleaved, int channels, double gainDb = 0)
    {
        const int rate = 48000;
        const int frame = 960;
        IOpusEncoder? single = null;
        IOpusMultiStreamEncoder? multi = null;
        var mapping = new byte[channels];
        int streams = 1, coupled = channels - 1;
        if (channels <= 2)
        {
            single = OpusCodecFactory.CreateEncoder(rate, channels, OpusApplication.OPUS_APPLICATION_AUDIO);
            single.Bitrate = 128000;
        }
        else
        {
            multi = OpusCodecFactory.CreateMultiStreamEncoder(rate, channels, 1, out streams, out coupled, mapping, OpusApplication.OPUS_APPLICATION_AUDIO);
        }
        int preSkip = single?.Lookahead ?? multi!.Lookahead;
        var ogg = new OggStream(7);
        using var ms = new MemoryStream();
        void Flush(bool force)
        {
            // Without force only pages that are ready come out. With force the packets still
            // waiting are written too, which puts each header on its own page and empties the
            // stream at the end.
            while (ogg.PageOut(out var page, force))
            {
                ms.Write(page.Header);
                ms.Write(page.Body);
            }
        }
        // Family 0 needs 19 bytes. Family 1 adds the stream count, the coupled count and one
        // mapping byte per channel, so six channels take 27.
        var head = new byte[channels <= 2 ? 19 : 21 + channels];
        "OpusHead"u8.CopyTo(head);
        head[8] = 1;
        head[9] = (byte)channels;
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(10), (ushort)preSkip);
        BinaryPrimitives.WriteInt32LittleEndian(head.AsSpan(12), rate);
        // The gain is stored in 1/256 dB steps: 6.0206 dB becomes 1541.
        BinaryPrimitives.WriteInt16LittleEndian(head.AsSpan(16), (short)Math.Round(gainDb * 256));
        if (channels > 2)
        {
            head[18] = 1;
            head[19] = (byte)streams;
            head[20] = (byte)coupled;
            mapping.CopyTo(head, 21);
        }
        ogg.PacketIn(new OggPacket(head, false, 0, 0));
        Flush(true);
        // The eight bytes after the name stay zero, which reads as an empty vendor string and no
        // comments.
        var tags = new byte[16];
        "OpusTags"u8.CopyTo(tags);
        ogg.PacketIn(new OggPacket(tags, false, 0, 1));
        Flush(true);

        int frames = interleaved.Length / channels;
        // The encoder's look-ahead is made up with silence at the end, so the last input sample is encoded too.
        int total = frames + preSkip;
        // Rounds up, so a partly filled last packet is still encoded: a total of 1921 needs 3
        // packets.
        int packets = (total + frame - 1) / frame;
        var pcm = new float[frame * channels];
        var packet = new byte[4000 * channels];
        for (int p = 0; p < packets; p++)
        {
            // The buffer is reused, so it is cleared to leave silence, not the previous packet's
            // samples, wherever the input has run out.
            Array.Clear(pcm);
            int from = p * frame;
            for (int i = 0; i < frame && from + i < frames; i++)
            {
                for (int c = 0; c < channels; c++)
                {
                    pcm[i * channels + c] = interleaved[(from + i) * channels + c];
                }
            }
            int len = single != null
                ? single.Encode(pcm, frame, packet, packet.Length)
                : multi!.EncodeMultistream(pcm, frame, packet, packet.Length);
            bool last = p == packets - 1;
            // Granules count from the start of the pre-skip. The last one stops at the input's end
            // and not at the packet's, which lets a reader trim the padding.
            int granule = last ? frames + preSkip : (p + 1) * frame;
            // The range makes a new array, so reusing the packet buffer cannot alter queued data.
            // Packet numbers start at 2, after the two headers.
            ogg.PacketIn(new OggPacket(packet[..len], last, granule, p + 2));
            Flush(false);
        }
        Flush(true);
        return ms.ToArray();
    }

    /// <summary>The MP3 files kept beside the tests (see Fixtures/README.md).</summary>
    public static byte[] Mp3(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    /// <summary>The first sample whose magnitude passes <paramref name="level"/> in a channel, or -1.</summary>
    public static int FirstAbove(float[] interleaved, int channels, int channel, float level, int from = 0)
    {
        // Both from and the result count frames, so a caller multiplies by the channel count to
        // index the array.
        for (int i = from; i < interleaved.Length / channels; i++)
        {
            if (Math.Abs(interleaved[i * channels + channel]) > level)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Largest magnitude over all channels together, 0 for an empty array. It can exceed 1, which
    /// the headroom tests rely on.
    /// </summary>
    public static float Peak(float[] data)
    {
        float p = 0;
        foreach (float x in data)
        {
            p = Math.Max(p, Math.Abs(x));
        }
        return p;
    }
}
