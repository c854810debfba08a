using System.Buffers.Binary;

namespace Voxa.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: 8-bit unsigned, 16, 24 and 32-bit integer PCM, 32 and 64-bit float, µ-law and A-law,
/// plain or extensible headers. Mono and stereo stay as they are; more channels are mixed down to stereo by
/// their speaker positions. Float samples keep whatever headroom the file has over ±1.
/// </summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatALaw = 6;
    private const int FormatMuLaw = 7;
    private const int FormatExtensible = 0xFFFE;

    /// <summary>Most frames one file may hold (an hour at 48 kHz): a header that promises more is refused before anything is allocated.</summary>
    public const long MaxFrames = 48000L * 3600;

    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>The format of a WAV file as its header gives it.</summary>
    public readonly record struct Header(int Format, int Channels, int Rate, int Bits, int BlockAlign, uint ChannelMask, int DataOffset, int DataLength)
    {
        public long Frames => BlockAlign > 0 ? DataLength / BlockAlign : 0;
    }

    /// <exception cref="InvalidDataException">When the file is not a WAV this game plays.</exception>
    public static AudioClip Decode(byte[] bytes, string name, double maxSeconds = AudioClipLoader.MaxSeconds)
    {
        var h = ReadHeader(bytes);
        AudioClipLoader.CheckRate(h.Rate);
        // Refused before a sample is read: a header may claim far more than the file holds or a song needs.
        if (h.Frames > maxSeconds * h.Rate)
        {
            throw new InvalidDataException($"longer than {maxSeconds / 60:0.#} minutes");
        }
        var data = bytes.AsSpan(h.DataOffset, h.DataLength);
        int width = h.BlockAlign / h.Channels;
        int outChannels = Math.Min(h.Channels, 2);
        long frames = h.Frames;
        if (frames > MaxFrames)
        {
            throw new InvalidDataException($"{frames} frames is more than this game plays from one file");
        }
        var result = new float[frames * outChannels];
        var read = Reader(h.Format, h.Bits, width);
        if (h.Channels <= 2)
        {
            for (long f = 0; f < frames; f++)
            {
                int at = (int)(f * h.BlockAlign);
                for (int c = 0; c < h.Channels; c++)
                {
                    result[f * outChannels + c] = read(data.Slice(at + c * width, width));
                }
            }
        }
        else
        {
            var mix = ChannelMix.ForWave(h.Channels, h.ChannelMask);
            Span<float> frame = stackalloc float[h.Channels];
            for (long f = 0; f < frames; f++)
            {
                int at = (int)(f * h.BlockAlign);
                for (int c = 0; c < h.Channels; c++)
                {
                    frame[c] = read(data.Slice(at + c * width, width));
                }
                mix.Mix(frame, out result[f * 2], out result[f * 2 + 1]);
            }
        }
        return new AudioClip(name, result, outChannels, h.Rate);
    }

    /// <summary>The format chunk and where the samples are; throws when the file cannot be played.</summary>
    public static Header ReadHeader(byte[] bytes)
    {
        if (!LooksLikeWav(bytes))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        uint mask = 0;
        bool haveFormat = false;
        long pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan((int)pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)pos + 4, 4));
            int body = (int)pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length)
                {
                    throw new InvalidDataException("format chunk too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                if (format == FormatExtensible)
                {
                    if (size < 40 || body + 40 > bytes.Length)
                    {
                        throw new InvalidDataException("extensible format chunk too short");
                    }
                    mask = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(body + 20));
                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 24));
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException("data before the format chunk");
                }
                Check(format, channels, rate, bits, ref blockAlign);
                // A writer that never went back to fill the size leaves 0 or 0xFFFFFFFF: take the rest of the file.
                long available = bytes.Length - body;
                long length = size == 0 || size > available ? available : size;
                length -= length % blockAlign;
                return new Header(format, channels, rate, bits, blockAlign, mask, body, (int)length);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static void Check(int format, int channels, int rate, int bits, ref int blockAlign)
    {
        if (channels < 1)
        {
            throw new InvalidDataException($"{channels} channels");
        }
        if (rate <= 0)
        {
            throw new InvalidDataException($"bad sample rate {rate}");
        }
        bool supported = format switch
        {
            FormatPcm => bits is >= 8 and <= 32,
            FormatFloat => bits is 32 or 64,
            FormatALaw or FormatMuLaw => bits == 8,
            _ => false,
        };
        if (!supported)
        {
            throw new InvalidDataException($"unsupported sample format {FormatName(format)} at {bits} bits");
        }
        // Samples sit in whole bytes (20-bit audio in 24-bit containers); a block of another size is the writer's word.
        int width = (bits + 7) / 8;
        if (blockAlign < channels * width)
        {
            blockAlign = channels * width;
        }
    }

    private static string FormatName(int format) => format switch
    {
        2 => "MS ADPCM (2)",
        0x11 => "IMA ADPCM (17)",
        0x55 => "MPEG layer 3 in WAV (85)",
        _ => format.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private delegate float SampleReader(ReadOnlySpan<byte> s);

    private static SampleReader Reader(int format, int bits, int width)
    {
        if (format == FormatFloat)
        {
            return bits == 64
                ? static s => (float)BinaryPrimitives.ReadDoubleLittleEndian(s)
                : static s => BinaryPrimitives.ReadSingleLittleEndian(s);
        }
        if (format == FormatMuLaw)
        {
            return static s => MuLaw(s[0]) / 32768f;
        }
        if (format == FormatALaw)
        {
            return static s => ALaw(s[0]) / 32768f;
        }
        // Integer PCM is left-justified in its container, so the container's width gives the scale.
        return width switch
        {
            1 => static s => (s[0] - 128) / 128f,
            2 => static s => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            3 => static s => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            _ => static s => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
        };
    }

    /// <summary>G.711 µ-law to a 16-bit value.</summary>
    internal static int MuLaw(byte b)
    {
        int u = ~b & 0xFF;
        int exponent = (u >> 4) & 7;
        int magnitude = ((((u & 0x0F) << 3) + 0x84) << exponent) - 0x84;
        return (u & 0x80) != 0 ? -magnitude : magnitude;
    }

    /// <summary>G.711 A-law to a 16-bit value.</summary>
    internal static int ALaw(byte b)
    {
        int a = b ^ 0x55;
        int t = (a & 0x0F) << 4;
        int segment = (a & 0x70) >> 4;
        t = segment switch
        {
            0 => t + 8,
            1 => t + 0x108,
            _ => (t + 0x108) << (segment - 1),
        };
        return (a & 0x80) != 0 ? t : -t;
    }
}
