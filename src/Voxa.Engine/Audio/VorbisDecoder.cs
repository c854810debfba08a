using System.Buffers.Binary;
using NVorbis;
using IPacketProvider = NVorbis.Contracts.IPacketProvider;
using NVorbis.Contracts;

namespace Voxa.Engine.Audio;

/// <summary>
/// Decodes the first Ogg Vorbis stream of a file with the Vorbis library, and takes the clip's length from the
/// stream's own positions, as the reference decoder does: leading samples the first page declares to drop are
/// dropped, and the clip ends at the end-of-stream page's granule position. The library is never shown that
/// last position (its own trim can only cut inside the last packet and spins on a claim beyond it); the trim
/// is made here, and a claim the content cannot back marks the file as damaged.
/// </summary>
internal static class VorbisDecoder
{
    /// <summary>How far an end claim may lie past the decoded samples and still be taken as the decoded end:
    /// the longest block a Vorbis stream can have.</summary>
    private const int EndSlack = 8192;

    /// <exception cref="InvalidDataException">When the bytes are not Ogg Vorbis this game plays.</exception>
    public static AudioClip Decode(byte[] bytes, string name, double maxSeconds)
    {
        try
        {
            return DecodeStream(bytes, name, maxSeconds);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            // The library reports a damaged stream in many ways (a bad argument, an index out of range, an
            // allocation of a size read from the file); to the game they are all one thing.
            throw new InvalidDataException($"not a playable Ogg Vorbis stream ({ex.GetType().Name}: {ex.Message})", ex);
        }
    }

    private static AudioClip DecodeStream(byte[] bytes, string name, double maxSeconds, bool keepAll = false)
    {
        using var container = new NVorbis.Ogg.ContainerReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        IPacketProvider? first = null;
        container.NewStreamCallback = provider =>
        {
            // The first logical stream is the song; a chained one after it is not played.
            if (first != null)
            {
                return false;
            }
            first = provider;
            return true;
        };
        if (!container.TryInit() || first == null)
        {
            throw new InvalidDataException("no Ogg stream in the file");
        }
        var watch = new EndWatch(first);
        using var decoder = new StreamDecoder(watch) { ClipSamples = false };
        int channels = decoder.Channels;
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException($"{channels} channels (mono or stereo only)");
        }
        int rate = decoder.SampleRate;
        AudioClipLoader.CheckRate(rate);
        long maxFrames = (long)(maxSeconds * rate);
        // The last page's position, when it is one the file's size can back, sizes the clip at once and is as far as
        // it is kept (a stream goes on a little past its end); anything else grows with what is decoded.
        long limit = keepAll ? -1 : LastPosition(bytes) is long h && h > 0 && h <= maxFrames && h <= (bytes.Length * 64L) + EndSlack ? h : -1;
        // A small start: where the song starts is known after the first page, and then the limit can move.
        var data = new float[Math.Min(limit > 0 ? limit : Math.Min(bytes.Length * 4L, maxFrames + 1), 1 << 16) * channels];
        var buf = new float[4096 * channels];
        long frames = 0, kept = 0;
        long? start = null;
        int n;
        while ((n = decoder.Read(buf, 0, buf.Length)) > 0)
        {
            long take = limit > 0 ? Math.Clamp(limit - kept, 0, n / channels) : n / channels;
            if ((kept + take) * channels > data.Length)
            {
                // To the limit at once; else grown by what was decoded, never by what a page claims, and no further
                // than the longest clip.
                long grown = limit > 0
                    ? limit * channels
                    : Math.Min(Math.Max((kept + take) * channels, data.Length * 2L), ((maxFrames + 1) * channels) + buf.Length);
                if (grown > Array.MaxLength)
                {
                    throw new InvalidDataException("more audio than a clip can hold");
                }
                Array.Resize(ref data, (int)grown);
            }
            Array.Copy(buf, 0, data, kept * channels, take * channels);
            kept += take;
            frames += n / channels;
            // The first position the library was shown fixes where sample 0 of the decode lies.
            if (start == null && watch.PositionShown)
            {
                start = decoder.SamplePosition - frames;
                if (limit > 0 && start < 0)
                {
                    // The lead-in is decoded before the song's own samples.
                    limit -= start.Value;
                }
            }
            if (frames > maxFrames)
            {
                throw new InvalidDataException($"longer than {maxSeconds / 60:0.#} minutes");
            }
        }
        long first0 = start ?? 0;
        long end = frames;
        if (watch.EndGranule is long claimed)
        {
            long wanted = claimed - first0;
            if (wanted < 0 || wanted > frames + EndSlack)
            {
                throw new InvalidDataException($"its last page ends the song at sample {claimed}, but the stream holds samples {first0} to {first0 + frames}");
            }
            end = Math.Min(wanted, frames);
        }
        else if (watch.LastGranule is long last && last - first0 > 0)
        {
            // A stream cut short ends at its last whole page: what the library decodes past it is only the fade
            // of a block that was never finished.
            end = Math.Min(last - first0, frames);
        }
        if (end > kept)
        {
            // The last page was not the end of the song (a stream without its end page, or a damaged last page):
            // decode again, keeping everything.
            return DecodeStream(bytes, name, maxSeconds, keepAll: true);
        }
        // Positions below zero are the writer's lead-in, not the song.
        long skip = first0 < 0 ? -first0 : 0;
        if (end - skip <= 0)
        {
            throw new InvalidDataException("no audio in the stream");
        }
        float[] clip;
        if (skip == 0 && end * channels == data.Length)
        {
            clip = data;
        }
        else
        {
            clip = new float[(end - skip) * channels];
            Array.Copy(data, skip * channels, clip, 0, clip.Length);
        }
        return new AudioClip(name, clip, channels, rate);
    }

    /// <summary>The granule position of the file's last page, found from the end (a hint only: unchecked).</summary>
    private static long? LastPosition(byte[] bytes)
    {
        for (int at = bytes.Length - 27, stop = Math.Max(0, bytes.Length - (1 << 16)); at >= stop; at--)
        {
            if (bytes[at] == (byte)'O' && bytes.AsSpan(at, 4).SequenceEqual("OggS"u8) && bytes[at + 4] == 0)
            {
                return BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at + 6));
            }
        }
        return null;
    }

    /// <summary>
    /// Passes the stream's packets to the library, keeping back the granule position of the end-of-stream
    /// packet (noted here for the trim) and checking the comment header's lengths before the library sizes
    /// anything by them.
    /// </summary>
    private sealed class EndWatch : IPacketProvider
    {
        private readonly IPacketProvider inner;
        private int packets;

        public EndWatch(IPacketProvider inner) => this.inner = inner;

        /// <summary>True once a packet with a position reached the library.</summary>
        public bool PositionShown { get; private set; }

        /// <summary>The end-of-stream packet's granule position, once it has been read.</summary>
        public long? EndGranule { get; private set; }

        /// <summary>The latest granule position of an audio packet.</summary>
        public long? LastGranule { get; private set; }

        public bool CanSeek => false;

        public int StreamSerial => inner.StreamSerial;

        public IPacket? GetNextPacket()
        {
            var packet = inner.GetNextPacket();
            if (packet == null)
            {
                return null;
            }
            if (++packets == 2)
            {
                CheckComments(packet);
            }
            if (packet.IsEndOfStream)
            {
                EndGranule = packet.GranulePosition is long g && g >= 0 ? g : null;
                return new HiddenPosition(packet);
            }
            // The three header packets carry positions too (0), but the library takes its position from audio.
            if (packets > 3 && packet.GranulePosition is long p && p >= 0)
            {
                PositionShown = true;
                LastGranule = p;
            }
            return packet;
        }

        public IPacket? PeekNextPacket() => inner.PeekNextPacket();

        public long SeekTo(long granulePos, int preRoll, GetPacketGranuleCount getPacketGranuleCount) =>
            throw new NotSupportedException("clips are decoded from the start");

        public long GetGranuleCount() => throw new NotSupportedException("the length comes from the decode");

        /// <summary>The comment header: a vendor text and a list of texts, each led by its length. The library
        /// allocates by those lengths before it finds out they overrun the packet.</summary>
        private static void CheckComments(IPacket packet)
        {
            long left = packet.BitsRemaining;
            bool ok = Take(ref left, 7 * 8);
            if (ok)
            {
                packet.SkipBits(7 * 8);
                ok = TakeText(packet, ref left);
            }
            if (ok && Take(ref left, 32))
            {
                ulong count = packet.ReadBits(32);
                ok = count <= (ulong)(left / 32);
                for (ulong i = 0; ok && i < count; i++)
                {
                    ok = TakeText(packet, ref left);
                }
            }
            else
            {
                ok = false;
            }
            packet.Reset();
            if (!ok)
            {
                throw new InvalidDataException("the comment header is damaged");
            }
        }

        private static bool TakeText(IPacket packet, ref long left)
        {
            if (!Take(ref left, 32))
            {
                return false;
            }
            ulong length = packet.ReadBits(32);
            if (length > (ulong)(left / 8))
            {
                return false;
            }
            left -= (long)length * 8;
            packet.SkipBits((int)length * 8);
            return true;
        }

        private static bool Take(ref long left, int bits)
        {
            if (left < bits)
            {
                return false;
            }
            left -= bits;
            return true;
        }
    }

    /// <summary>A packet shown to the library without its position.</summary>
    private sealed class HiddenPosition : IPacket
    {
        private readonly IPacket packet;

        public HiddenPosition(IPacket packet) => this.packet = packet;

        public bool IsResync => packet.IsResync;

        public bool IsShort => packet.IsShort;

        public long? GranulePosition => null;

        public bool IsEndOfStream => packet.IsEndOfStream;

        public int BitsRead => packet.BitsRead;

        public int BitsRemaining => packet.BitsRemaining;

        public int ContainerOverheadBits => packet.ContainerOverheadBits;

        public ulong TryPeekBits(int count, out int bitsRead) => packet.TryPeekBits(count, out bitsRead);

        public void SkipBits(int count) => packet.SkipBits(count);

        public ulong ReadBits(int count) => packet.ReadBits(count);

        public void Done() => packet.Done();

        public void Reset() => packet.Reset();
    }
}
