using OggVorbisEncoder;
using Voxa.Analysis;

namespace Voxa.Library;

/// <summary>
/// The song list's preview of a song: the analysis's most energetic stretch (20 to 30 s, starting on a bar
/// line) with its fades, encoded as Ogg Vorbis like the shipped previews. Always in stereo (a mono song on both
/// sides): the encoder's mono modes write streams that do not decode at some qualities and rates.
/// </summary>
public static class PreviewWriter
{
    /// <summary>Encoder quality (about 96 kbit/s for stereo): a preview is heard through the list's music, not studied.</summary>
    public const float Quality = 0.3f;

    // The encoder's setup writes into tables it shares between encoders: one setup at a time.
    private static readonly object SetupLock = new();

    /// <summary>Encodes the window of interleaved samples; the samples keep their headroom (Vorbis takes it).</summary>
    public static byte[] Encode(float[] interleaved, int channels, int rate, PreviewWindow window, CancellationToken cancel = default)
    {
        int frames = interleaved.Length / channels;
        int start = Math.Clamp((int)(window.Start * rate), 0, frames);
        int length = Math.Clamp((int)(window.Length * rate), 0, frames - start);
        int fadeIn = (int)(window.FadeIn * rate);
        int fadeOut = (int)(window.FadeOut * rate);
        const int outChannels = 2;

        var output = new MemoryStream();
        var stream = new OggStream(unchecked((int)0x766F7861));
        ProcessingState state;
        lock (SetupLock)
        {
            var info = VorbisInfo.InitVariableBitRate(outChannels, rate, Quality);
            var comments = new Comments();
            comments.AddTag("ENCODER", "Voxa preview");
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
        var buf = new float[outChannels][];
        for (int c = 0; c < outChannels; c++)
        {
            buf[c] = new float[chunk];
        }
        for (int pos = 0; pos < length; pos += chunk)
        {
            cancel.ThrowIfCancellationRequested();
            int n = Math.Min(chunk, length - pos);
            for (int i = 0; i < n; i++)
            {
                int at = pos + i;
                float gain = 1f;
                if (at < fadeIn)
                {
                    gain = at / (float)fadeIn;
                }
                if (at > length - fadeOut)
                {
                    gain = Math.Min(gain, (length - at) / (float)fadeOut);
                }
                int src = (start + at) * channels;
                buf[0][i] = interleaved[src] * gain;
                buf[1][i] = interleaved[src + (channels > 1 ? 1 : 0)] * gain;
            }
            state.WriteData(buf, n, 0);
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
}
