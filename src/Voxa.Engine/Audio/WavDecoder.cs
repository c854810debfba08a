using System.Buffers.Binary;

namespace Voxa.Engine.Audio;

/// <summary>Reads RIFF/WAVE files: 16-bit and 24-bit integer PCM and 32-bit float, mono or stereo.</summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <exception cref="InvalidDataException">When the file is not a WAV this game plays.</exception>
    public static AudioClip Decode(byte[] bytes, string name, double maxSeconds)
    {
        if (!LooksLikeWav(bytes))
        {
            throw new InvalidDataException("not a RIFF/WAVE file");
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        // Chunk sizes come from the file: a position past the end ends the walk (and never wraps round).
        while (pos <= bytes.Length - 8)
        {
            var id = bytes.AsSpan(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > bytes.Length)
                {
                    throw new InvalidDataException("format chunk too short");
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                if (format == FormatExtensible && size >= 40 && body + 26 <= bytes.Length)
                {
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
                // A writer that never went back to fill the size leaves 0 or 0xFFFFFFFF: take the rest of the file.
                long available = bytes.Length - body;
                long length = size == 0 || size > available ? available : size;
                Check(channels);
                AudioClipLoader.CheckRate(rate);
                if (bits >= 8 && length / (bits / 8) / channels > maxSeconds * rate)
                {
                    throw new InvalidDataException($"longer than {maxSeconds / 60:0.#} minutes");
                }
                return new AudioClip(name, Samples(bytes.AsSpan(body, (int)length), format, bits, channels), channels, rate);
            }
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw new InvalidDataException("no data chunk");
    }

    private static int Check(int channels) =>
        channels is 1 or 2 ? channels : throw new InvalidDataException($"{channels} channels (mono or stereo only)");

    private static float[] Samples(ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        Check(channels);
        int width = bits / 8;
        bool supported = (format == FormatPcm && bits is 16 or 24) || (format == FormatFloat && bits == 32);
        if (!supported)
        {
            throw new InvalidDataException($"unsupported sample format {format} at {bits} bits");
        }
        int count = data.Length / width / channels * channels;
        var result = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            result[i] = bits switch
            {
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadSingleLittleEndian(s),
            };
        }
        return result;
    }
}
