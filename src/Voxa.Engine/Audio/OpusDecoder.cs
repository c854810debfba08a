/*
 * Turns the bytes of an Ogg Opus file into one interleaved mono or stereo clip. LooksLikeOpus
 * tests only the opening bytes, while Decode walks the packets strictly in order: header,
 * comments, then audio. ParseHead checks the header and yields the channel layout, which selects a
 * plain or a multistream decoder. Decoded samples gather in one growing array and are trimmed at
 * both ends only after the last packet, because the end position is known only then.
 */
using System.Buffers.Binary;
using Concentus;
using NVorbis.Contracts;

namespace Voxa.Engine.Audio;

/// <summary>
/// Decodes Ogg Opus files: NVorbis's Ogg reader hands over the packets, Concentus decodes them at 48 kHz. The
/// song starts after the header's pre-skip and ends at the last page's granule position, so its length is the
/// encoder's input length; the header's output gain is applied; the samples keep their headroom over ±1; more
/// than two channels are mixed down to stereo.
/// </summary>
internal static class OpusDecoder
{
    /// <summary>
    /// Granule positions and pre-skip count samples at 48 kHz, so decoding at this rate lets Decode
    /// trim by them without conversion.
    /// </summary>
    public const int Rate = 48000;

    /// <summary>The longest Opus packet: 120 ms.</summary>
    private const int MaxPacketFrames = 5760;

    // The managed decoder on every machine, whether or not a system Opus library happens to be installed:
    // the same file decodes to the same samples everywhere.
    static OpusDecoder() => OpusCodecFactory.AttemptToUseNativeLibrary = false;

    /// <summary>
    /// An Ogg page header takes 27 bytes plus one per segment; a first page with a single segment
    /// therefore puts the packet at byte 28, and 28 + 8 gives the 36-byte minimum.
    /// </summary>
    public static bool LooksLikeOpus(ReadOnlySpan<byte> b) =>
        b.Length >= 36 && b[..4].SequenceEqual("OggS"u8) && b.Slice(28, 8).SequenceEqual("OpusHead"u8);

    /// <exception cref="InvalidDataException">When no audio decodes.</exception>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        using var container = new NVorbis.Ogg.ContainerReader(stream, closeOnDispose: false);
        IPacketProvider? packets = null;
        // Set before TryInit, which reports the streams it finds through this callback. The first
        // stream is the one decoded; later ones leave the choice unchanged.
        container.NewStreamCallback = p =>
        {
            packets ??= p;
            return true;
        };
        if (!container.TryInit() || packets == null)
        {
            throw new InvalidDataException("not an Ogg stream");
        }
        var head = ReadPacket(packets.GetNextPacket()) ?? throw new InvalidDataException("no Opus header");
        var h = ParseHead(head);
        // The comment header; the tags are read elsewhere.
        _ = packets.GetNextPacket();

        int outChannels = Math.Min(h.Channels, 2);
        var mix = h.Channels > 2 ? ChannelMix.ForOgg(h.Channels) : null;
        IOpusDecoder? single = null;
        IOpusMultiStreamDecoder? multi = null;
        try
        {
            // Family 0 carries no mapping table and has at most two channels, so one plain decoder
            // is enough. Exactly one of the two decoders is set from here on.
            if (h.Family == 0)
            {
                single = OpusCodecFactory.CreateDecoder(Rate, h.Channels);
            }
            else
            {
                multi = OpusCodecFactory.CreateMultiStreamDecoder(Rate, h.Channels, h.Streams, h.Coupled, h.Mapping);
            }
        }
        catch (Exception ex) when (ex is OpusException or ArgumentException)
        {
            throw new InvalidDataException($"the Opus header cannot be decoded ({ex.Message})", ex);
        }

        // The gain is in 1/256 dB: -1536 means -6 dB, so 10^(-1536 / 5120) gives a factor of about
        // 0.5.
        float gain = MathF.Pow(10f, h.GainQ8 / (20f * 256f));
        var pcm = new float[MaxPacketFrames * h.Channels];
        // The starting size is only a guess from the file's length; the loop enlarges the array
        // when a packet would not fit.
        var data = new float[Math.Clamp(bytes.Length * 24L, 1 << 16, 1 << 26)];
        long filled = 0;
        long lastGranule = -1;
        long maxSamples = WavDecoder.MaxFrames * outChannels;
        IPacket? packet;
        while ((packet = packets.GetNextPacket()) != null)
        {
            // Not every packet carries a granule position, so the latest one seen is kept.
            if (packet.GranulePosition is long g && g >= 0)
            {
                lastGranule = g;
            }
            var body = ReadPacket(packet);
            if (body == null || body.Length == 0)
            {
                continue;
            }
            int frames;
            try
            {
                frames = single != null
                    ? single.Decode(body, pcm, MaxPacketFrames, false)
                    : multi!.DecodeMultistream(body, pcm, MaxPacketFrames, false);
            }
            catch (Exception ex) when (ex is OpusException or ArgumentException or IndexOutOfRangeException)
            {
                // A damaged packet ends the song there; what came before plays.
                if (filled == 0)
                {
                    throw new InvalidDataException($"the Opus stream is damaged ({ex.Message})", ex);
                }
                break;
            }
            if (frames <= 0)
            {
                continue;
            }
            // Counted in output samples, after any downmix, and as a long so the limit is tested
            // before the sum could overflow an int.
            long need = filled + (long)frames * outChannels;
            if (need > maxSamples)
            {
                throw new InvalidDataException("longer than this game plays from one file");
            }
            if (need > data.Length)
            {
                Array.Resize(ref data, (int)Math.Min(Math.Max(need, data.Length * 2L), Array.MaxLength));
            }
            for (int f = 0; f < frames; f++)
            {
                if (mix != null)
                {
                    mix.Mix(pcm.AsSpan(f * h.Channels, h.Channels), out float l, out float r);
                    data[filled++] = l * gain;
                    data[filled++] = r * gain;
                }
                else
                {
                    for (int c = 0; c < outChannels; c++)
                    {
                        data[filled++] = pcm[f * h.Channels + c] * gain;
                    }
                }
            }
        }
        long decodedFrames = filled / outChannels;
        // The last page's granule position counts the samples of the whole stream, pre-skip included.
        long end = lastGranule > h.PreSkip ? Math.Min(decodedFrames, lastGranule) : decodedFrames;
        // With a pre-skip of 312, a last granule of 48312 and 48960 decoded frames, end is 48312
        // and 48000 frames remain, exactly one second. Without a granule beyond the pre-skip, the
        // clip runs to the last decoded frame.
        long frameCount = end - h.PreSkip;
        if (frameCount <= 0)
        {
            throw new InvalidDataException("no audio in the Opus stream");
        }
        var samples = new float[frameCount * outChannels];
        Array.Copy(data, h.PreSkip * outChannels, samples, 0, samples.Length);
        return new AudioClip(name, samples, outChannels, Rate);
    }

    internal readonly record struct Head(int Channels, int PreSkip, short GainQ8, int Family, int Streams, int Coupled, byte[] Mapping);

    /// <summary>
    /// Fields are little-endian at fixed offsets. The input sample rate at bytes 12 to 15 is not
    /// read, since output is at 48 kHz whatever it says.
    /// </summary>
    internal static Head ParseHead(byte[] p)
    {
        if (p.Length < 19 || !p.AsSpan(0, 8).SequenceEqual("OpusHead"u8))
        {
            throw new InvalidDataException("no Opus header");
        }
        // Only the upper four bits, the major version, must be zero; versions 0 to 15 pass.
        if (p[8] >> 4 != 0)
        {
            throw new InvalidDataException($"Opus header version {p[8]} is not one this game reads");
        }
        int channels = p[9];
        int preSkip = BinaryPrimitives.ReadUInt16LittleEndian(p.AsSpan(10));
        short gain = BinaryPrimitives.ReadInt16LittleEndian(p.AsSpan(16));
        int family = p[18];
        if (channels < 1)
        {
            throw new InvalidDataException("an Opus stream of no channels");
        }
        if (family == 0)
        {
            if (channels > 2)
            {
                throw new InvalidDataException($"{channels} channels without a channel mapping");
            }
            // Family 0 implies one stream, so channels - 1 gives the coupled count: 0 for mono, 1
            // for stereo.
            return new Head(channels, preSkip, gain, 0, 1, channels - 1, channels == 2 ? new byte[] { 0, 1 } : new byte[] { 0 });
        }
        if (family != 1 && family != 255)
        {
            throw new InvalidDataException($"Opus channel mapping family {family} is not one this game reads");
        }
        // The mapping has one byte per channel from byte 21, so six channels need 27 bytes.
        if (p.Length < 21 + channels)
        {
            throw new InvalidDataException("the Opus channel mapping is cut short");
        }
        return new Head(channels, preSkip, gain, family, p[19], p[20], p.AsSpan(21, channels).ToArray());
    }

    /// <summary>
    /// Passes null through, so Decode can treat a missing header packet as an error. Whole bytes
    /// are drawn from the packet's bit reader, and Done is called once they are copied.
    /// </summary>
    private static byte[]? ReadPacket(IPacket? packet)
    {
        if (packet == null)
        {
            return null;
        }
        int length = packet.BitsRemaining / 8;
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
        {
            bytes[i] = (byte)packet.ReadBits(8);
        }
        packet.Done();
        return bytes;
    }
}
