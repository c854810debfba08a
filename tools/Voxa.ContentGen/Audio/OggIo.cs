using NVorbis;
using Voxa.Ogg;

namespace Voxa.ContentGen.Audio;

/// <summary>Ogg Vorbis in and out, with the sample positions kept exact.</summary>
internal static class OggIo
{
    /// <summary>Stereo at the given quality; decoded sample N is input sample N (the file is led by the encoder's own
    /// delay in silence).</summary>
    public static byte[] Encode(float[] left, float[] right, int sampleRate, float quality, int serial) =>
        OggVorbisWriter.EncodeChannels(new OggVorbisWriter.Settings(2, sampleRate, quality, serial, "Voxa.ContentGen", OggVorbisWriter.EncoderLeadIn), new[] { left, right });

    /// <summary>Decodes to one float array per channel.</summary>
    public static (float[][] Channels, int SampleRate) Decode(byte[] data)
    {
        using var reader = new VorbisReader(new MemoryStream(data), true);
        int ch = reader.Channels;
        long frames = reader.TotalSamples;
        var outCh = new float[ch][];
        for (int c = 0; c < ch; c++)
        {
            outCh[c] = new float[frames];
        }
        var buf = new float[4096 * ch];
        long pos = 0;
        int got;
        while ((got = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            int fr = got / ch;
            for (int i = 0; i < fr && pos + i < frames; i++)
            {
                for (int c = 0; c < ch; c++)
                {
                    outCh[c][pos + i] = buf[i * ch + c];
                }
            }
            pos += fr;
        }
        return (outCh, reader.SampleRate);
    }
}
