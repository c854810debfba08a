using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Engine.Tasks;

namespace Voxa.Engine.Audio;

/// <summary>
/// Loads an Ogg Vorbis clip without decoding it on the calling thread: the header is read at once (channels,
/// rate, length), the clip is handed back whole-sized, and a worker decodes the packets into it from the start.
/// A player can start the clip straight away; whoever reads samples the worker has not reached yet (the mixer,
/// or <see cref="AudioClip.Data"/>) waits for them, so what is heard and measured is exactly what a whole decode
/// gives. Decoding runs hundreds of times faster than playback, so a listener never hears the wait. Files this
/// does not stream (WAV, rates other than the output's, a length the header does not give or past
/// <see cref="MaxStreamedFrames"/>) are decoded whole as <see cref="AudioClipLoader"/> does.
/// </summary>
public static class StreamingClipLoader
{
    /// <summary>Longest clip streamed (20 minutes at the output rate); longer ones take the whole decode and its checks.</summary>
    public const long MaxStreamedFrames = 20L * 60 * AudioMixer.OutputRate;

    private const int ChunkFrames = 4096;

    /// <summary>The clip at a resources path (".ogg" or ".wav"), cached like <see cref="AudioClipLoader.Load"/> under the same path.</summary>
    public static AudioClip? Load(string path) => Resources.Load(path, LoadUncached);

    private static AudioClip? LoadUncached(string path)
    {
        string? file = Resources.Resolve(path, ".ogg", ".wav");
        if (file == null)
        {
            DebugLog.Log($"Audio resource '{path}' not found.");
            return null;
        }
        return LoadFile(file, Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>Files read ahead and not loaded yet that are kept; older ones are let go (a header read ahead
    /// holds its decoder's tables, a few megabytes, which every collection until it is old would copy).</summary>
    public const int MaxPrefetched = 4;

    /// <summary>
    /// Reads the files at these resources paths and their headers on a worker, in order, so that loading one
    /// of them later costs the frame loop nothing but handing the clip over. Paths already loaded, or not
    /// found, are skipped; loading a path whose turn has not come yet waits for the worker to reach it.
    /// </summary>
    public static void Prefetch(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var files = new List<string>();
        foreach (string path in paths)
        {
            if (!Resources.IsCached<AudioClip>(path) && Resources.Resolve(path, ".ogg", ".wav") is { } file && !Prepared.ContainsKey(file))
            {
                // Read ahead for the song list, whose previews the system's decoder takes where there is one: then
                // only what the header says is kept, not NVorbis's reader and its tables.
                var entry = new PreparedStream(file, Interlocked.Increment(ref prefetchOrder), keepReader: !VorbisFile.Available);
                if (Prepared.TryAdd(file, entry))
                {
                    files.Add(file);
                }
            }
        }
        if (files.Count == 0)
        {
            return;
        }
        KeptThreads.Clips.Run(() =>
        {
            foreach (string file in files)
            {
                if (Prepared.TryGetValue(file, out var entry))
                {
                    entry.Prepare();
                }
            }
            LetGoOfOldest();
        });
    }

    // Files read ahead by Prefetch, each taken once by the load that wants it.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, PreparedStream> Prepared = new(StringComparer.Ordinal);
    private static long prefetchOrder;

    private static void LetGoOfOldest()
    {
        while (Prepared.Count > MaxPrefetched)
        {
            PreparedStream? oldest = null;
            foreach (var e in Prepared.Values)
            {
                if (oldest == null || e.Order < oldest.Order)
                {
                    oldest = e;
                }
            }
            if (oldest != null && Prepared.TryRemove(new KeyValuePair<string, PreparedStream>(oldest.File, oldest)))
            {
                oldest.Take().Reader?.Dispose();
            }
        }
    }

    /// <summary>Opens a file for streaming; a file that does not decode gives one log line and no clip.</summary>
    public static AudioClip? LoadFile(string file, string name) => LoadFile(file, name, null);

    /// <summary>As <see cref="LoadFile(string, string)"/>; a streamed clip takes its buffer from
    /// <paramref name="buffer"/> (given the samples it needs; it may hand a longer array, or null for a new one),
    /// and with <paramref name="systemDecoder"/> is decoded by the system's libvorbisfile where there is one
    /// (<see cref="VorbisFile"/>; NVorbis otherwise, or where that cannot decode the file).</summary>
    internal static AudioClip? LoadFile(string file, string name, Func<int, float[]?>? buffer, bool systemDecoder = false)
    {
        systemDecoder &= VorbisFile.Available;
        PreparedStream? prepared = null;
        if (Prepared.TryRemove(file, out var entry))
        {
            prepared = entry.Take();
        }
        else
        {
            prepared = new PreparedStream(file, 0, keepReader: !systemDecoder);
            prepared.Prepare();
        }
        if (prepared.ReadError is { } error)
        {
            DebugLog.Log($"Audio file {file} does not decode: {error}");
            return null;
        }
        if (prepared.Header is { } header)
        {
            return Stream(prepared, header, systemDecoder, name, file, EngineLoop.Current, buffer);
        }
        try
        {
            return AudioClipLoader.Decode(prepared.Bytes!, name);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            DebugLog.Log($"Audio file {file} does not decode: {ex.Message}");
            return null;
        }
    }

    private static AudioClip Stream(PreparedStream prepared, StreamHeader header, bool systemDecoder, string name, string file, EngineLoop? owner, Func<int, float[]?>? buffer)
    {
        var (channels, rate, frames) = header;
        int count = (int)(frames * channels);
        // Not cleared first: the worker writes every sample before a reader may see it, and clears what it could not
        // decode; clearing a whole song's buffer here would be milliseconds of the frame that asked for it.
        var data = buffer?.Invoke(count) is { } given && given.Length >= count ? given : GC.AllocateUninitializedArray<float>(count);
        var fill = new ClipFill((int)frames);
        var clip = new AudioClip(name, data, (int)frames, channels, rate, fill);
        var reader = prepared.Reader;
        byte[] bytes = prepared.Bytes!;
        KeptThreads.Clips.Run(() => Decode(reader, bytes, systemDecoder, header, data, count, fill, file, owner));
        return clip;
    }

    /// <summary>What a streamed file's header says.</summary>
    private readonly record struct StreamHeader(int Channels, int SampleRate, long Frames);

    /// <summary>A file's bytes and, when it streams, what its header says and (when kept) the reader that read
    /// it; made on any thread.</summary>
    private sealed class PreparedStream
    {
        private readonly ManualResetEventSlim done = new(false);
        private readonly bool keepReader;
        private int started;

        public PreparedStream(string file, long order, bool keepReader)
        {
            File = file;
            Order = order;
            this.keepReader = keepReader;
        }

        public string File { get; }

        /// <summary>When it was asked for, among the files read ahead.</summary>
        public long Order { get; }

        public byte[]? Bytes { get; private set; }

        public string? ReadError { get; private set; }

        /// <summary>Set when the file streams.</summary>
        public StreamHeader? Header { get; private set; }

        /// <summary>The reader that read the header, when kept (else the decode makes what it needs).</summary>
        public NVorbis.VorbisReader? Reader { get; private set; }

        /// <summary>Reads the file and its header, once, whoever gets here first.</summary>
        public void Prepare()
        {
            if (Interlocked.Exchange(ref started, 1) == 1)
            {
                return;
            }
            try
            {
                Bytes = System.IO.File.ReadAllBytes(File);
                var (reader, frames) = OpenHeader(Bytes);
                if (reader != null)
                {
                    Header = new StreamHeader(reader.Channels, reader.SampleRate, frames);
                    if (keepReader)
                    {
                        Reader = reader;
                    }
                    else
                    {
                        reader.Dispose();
                    }
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                ReadError = ex.Message;
            }
            finally
            {
                done.Set();
            }
        }

        /// <summary>The prepared file, waiting for the worker when it has not finished it yet.</summary>
        public PreparedStream Take()
        {
            Prepare();
            done.Wait();
            return this;
        }
    }

    /// <summary>A reader with the header read, or no reader when these bytes are for the whole decode.</summary>
    private static (NVorbis.VorbisReader? Reader, long Frames) OpenHeader(byte[] bytes)
    {
        if (WavDecoder.LooksLikeWav(bytes))
        {
            return (null, 0);
        }
        NVorbis.VorbisReader? reader = null;
        try
        {
            // Peaks over full scale are kept, as the whole decode keeps them: only the mixer's output is limited.
            reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true) { ClipSamples = false };
            long frames = reader.TotalSamples;
            if (reader.Channels is < 1 or > 2 || reader.SampleRate != AudioMixer.OutputRate || frames <= 0 || frames > MaxStreamedFrames)
            {
                reader.Dispose();
                return (null, 0);
            }
            return (reader, frames);
        }
        catch (Exception)
        {
            // Not a stream this reads (a damaged header may even claim an array too large to make): the whole
            // decode, which bounds what it believes, says why, once.
            reader?.Dispose();
            return (null, 0);
        }
    }

    private static void Decode(NVorbis.VorbisReader? reader, byte[] bytes, bool systemDecoder, StreamHeader header, float[] data, int count, ClipFill fill, string file, EngineLoop? owner)
    {
        int channels = header.Channels;
        int filled = 0;
        string? stopped = null;
        try
        {
            int decoded = -1;
            if (systemDecoder)
            {
                decoded = VorbisFile.Decode(bytes, channels, header.SampleRate, data, count, fill.Advance, out stopped);
            }
            if (decoded >= 0)
            {
                filled = decoded;
            }
            else
            {
                // NVorbis: the reader that read the header, or a new one. Straight into the clip, a chunk at a
                // time, whole frames only.
                reader ??= new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true) { ClipSamples = false };
                int chunk = ChunkFrames * channels;
                int n;
                while (filled < count && (n = reader.ReadSamples(data, filled, Math.Min(chunk, count - filled))) > 0)
                {
                    filled += n;
                    fill.Advance(filled / channels);
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            stopped = ex.Message;
        }
        finally
        {
            reader?.Dispose();
            if (filled < count)
            {
                Array.Clear(data, filled, count - filled);
            }
            if (stopped != null)
            {
                // What decoded plays; the rest of the clip stays silent. The line goes to the loop that asked,
                // before anyone waiting for the clip is let go.
                string line = $"Audio file {file} stops decoding part way ({stopped}); the rest of it is silent.";
                if (owner != null)
                {
                    owner.Post(() => DebugLog.Log(line));
                }
                else
                {
                    DebugLog.Log(line);
                }
            }
            fill.Finish();
        }
    }
}

/// <summary>How far the worker has decoded a streamed clip; readers wait here for frames it has not reached.</summary>
internal sealed class ClipFill
{
    private readonly object gate = new();
    private readonly int frames;
    private int reached;
    private volatile bool finished;

    public ClipFill(int frames) => this.frames = frames;

    /// <summary>Frames decoded so far.</summary>
    public int Reached => Volatile.Read(ref reached);

    public bool Finished => finished;

    /// <summary>Returns once the first <paramref name="count"/> frames are decoded (or decoding has ended).</summary>
    public void WaitFor(long count)
    {
        long need = Math.Min(count, frames);
        if (finished || Volatile.Read(ref reached) >= need)
        {
            return;
        }
        lock (gate)
        {
            while (!finished && reached < need)
            {
                Monitor.Wait(gate);
            }
        }
    }

    public void WaitAll() => WaitFor(frames);

    internal void Advance(int count)
    {
        lock (gate)
        {
            Volatile.Write(ref reached, count);
            Monitor.PulseAll(gate);
        }
    }

    internal void Finish()
    {
        lock (gate)
        {
            finished = true;
            Monitor.PulseAll(gate);
        }
    }
}
