using NVorbis;
using OggVorbisEncoder;

namespace Voxa.ContentGen.Audio;

/// <summary>Ogg Vorbis in and out, with the sample positions kept exact.</summary>
internal static class OggIo
{
    /// <summary>
    /// The encoder's stream starts its sample count one half long block late: without this lead-in
    /// the decoded audio would begin this many samples into the input. Encoding this much silence
    /// first makes decoded sample N equal input sample N.
    /// </summary>
    public const int EncoderLeadIn = 1024;

    private static readonly object SetupLock = new();

    public static byte[] Encode(float[] left, float[] right, int sampleRate, float quality, int serial)
    {
        var output = new MemoryStream();
        var stream = new OggStream(serial);
        ProcessingState state;
        // The encoder's setup writes into tables it shares between encoders; one setup at a time.
        lock (SetupLock)
        {
            VorbisInfo info = VorbisInfo.InitVariableBitRate(2, sampleRate, quality);
            var comments = new Comments();
            comments.AddTag("ENCODER", "Voxa.ContentGen");
            stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
            stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
            stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
            state = ProcessingState.Create(info);
        }
        while (stream.PageOut(out OggPage page, true))
        {
            Write(output, page);
        }
        const int chunk = 4096;
        var buf = new[] { new float[chunk], new float[chunk] };
        int total = left.Length + EncoderLeadIn;
        for (int pos = 0; pos < total; pos += chunk)
        {
            int len = Math.Min(chunk, total - pos);
            for (int i = 0; i < len; i++)
            {
                int src = pos + i - EncoderLeadIn;
                buf[0][i] = src >= 0 ? left[src] : 0f;
                buf[1][i] = src >= 0 ? right[src] : 0f;
            }
            state.WriteData(buf, len, 0);
            Drain(state, stream, output);
        }
        state.WriteEndOfStream();
        Drain(state, stream, output);
        while (stream.PageOut(out OggPage page, true))
        {
            Write(output, page);
        }
        return output.ToArray();
    }

    private static void Drain(ProcessingState state, OggStream stream, MemoryStream output)
    {
        while (!stream.Finished && state.PacketOut(out OggPacket packet))
        {
            stream.PacketIn(packet);
            while (!stream.Finished && stream.PageOut(out OggPage page, false))
            {
                Write(output, page);
            }
        }
    }

    private static void Write(Stream s, OggPage page)
    {
        s.Write(page.Header, 0, page.Header.Length);
        s.Write(page.Body, 0, page.Body.Length);
    }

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
