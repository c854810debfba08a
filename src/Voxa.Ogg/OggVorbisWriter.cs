using OggVorbisEncoder;

namespace Voxa.Ogg;

/// <summary>
/// Encodes samples as an Ogg Vorbis file in memory. The caller hands the samples over a chunk at a time, one
/// array per channel, so each writer keeps its own layout (interleaved, split, faded) without copying it all.
/// </summary>
public static class OggVorbisWriter
{
    /// <summary>
    /// The encoder's stream starts its sample count one half long block late: a file led by this much silence
    /// (<see cref="Settings.LeadIn"/>) decodes its sample N at input sample N.
    /// </summary>
    public const int EncoderLeadIn = 1024;

    /// <summary>Fills <paramref name="count"/> frames of each channel from <paramref name="first"/> on into
    /// <c>buffers[c][offset..]</c>.</summary>
    public delegate void FrameSource(float[][] buffers, int offset, int first, int count);

    /// <summary>How a file is written. Chunk: the frames handed to the encoder at once (it does not change what a
    /// decoder hears). Tag: the ENCODER comment, or none.</summary>
    public readonly record struct Settings(int Channels, int Rate, float Quality, int Serial, string? Tag = null, int LeadIn = 0, int Chunk = 4096);

    // The encoder's setup writes into tables it shares between encoders: one setup at a time.
    private static readonly object SetupLock = new();

    /// <summary>Encodes <paramref name="frames"/> frames from <paramref name="source"/>, after <see cref="Settings.LeadIn"/>
    /// frames of silence.</summary>
    public static byte[] Encode(in Settings settings, int frames, FrameSource source, CancellationToken cancel = default)
    {
        int channels = settings.Channels;
        var output = new MemoryStream();
        var stream = new OggStream(settings.Serial);
        ProcessingState state;
        lock (SetupLock)
        {
            var info = VorbisInfo.InitVariableBitRate(channels, settings.Rate, settings.Quality);
            var comments = new Comments();
            if (settings.Tag != null)
            {
                comments.AddTag("ENCODER", settings.Tag);
            }
            stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
            stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
            stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
            state = ProcessingState.Create(info);
        }
        while (stream.PageOut(out OggPage page, true))
        {
            Write(output, page);
        }
        int chunk = settings.Chunk;
        var buffers = new float[channels][];
        for (int c = 0; c < channels; c++)
        {
            buffers[c] = new float[chunk];
        }
        int lead = settings.LeadIn;
        int total = frames + lead;
        for (int pos = 0; pos < total; pos += chunk)
        {
            cancel.ThrowIfCancellationRequested();
            int n = Math.Min(chunk, total - pos);
            int silent = Math.Clamp(lead - pos, 0, n);
            for (int c = 0; c < channels; c++)
            {
                Array.Clear(buffers[c], 0, silent);
            }
            if (silent < n)
            {
                source(buffers, silent, pos + silent - lead, n - silent);
            }
            state.WriteData(buffers, n, 0);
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

    /// <summary>Encodes interleaved samples as they are.</summary>
    public static byte[] EncodeInterleaved(in Settings settings, float[] interleaved) =>
        Encode(settings, interleaved.Length / settings.Channels, (buffers, offset, first, count) =>
        {
            int channels = buffers.Length;
            for (int i = 0; i < count; i++)
            {
                int src = (first + i) * channels;
                for (int c = 0; c < channels; c++)
                {
                    buffers[c][offset + i] = interleaved[src + c];
                }
            }
        });

    /// <summary>Encodes one array of samples per channel (the first one's length is the file's).</summary>
    public static byte[] EncodeChannels(in Settings settings, float[][] channels) =>
        Encode(settings, channels[0].Length, (buffers, offset, first, count) =>
        {
            for (int c = 0; c < buffers.Length; c++)
            {
                Array.Copy(channels[c], first, buffers[c], offset, count);
            }
        });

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
