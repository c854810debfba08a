using Voxa.Engine.Assets;
using Voxa.Engine.Platform;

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

    /// <summary>Opens a file for streaming; a file that does not decode gives one log line and no clip.</summary>
    public static AudioClip? LoadFile(string file, string name)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            DebugLog.Log($"Audio file {file} does not decode: {ex.Message}");
            return null;
        }
        var clip = TryStream(bytes, name, file, EngineLoop.Current);
        if (clip != null)
        {
            return clip;
        }
        try
        {
            return AudioClipLoader.Decode(bytes, name);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            DebugLog.Log($"Audio file {file} does not decode: {ex.Message}");
            return null;
        }
    }

    /// <summary>The streamed clip, or null when these bytes are for the whole decode.</summary>
    private static AudioClip? TryStream(byte[] bytes, string name, string file, EngineLoop? owner)
    {
        if (WavDecoder.LooksLikeWav(bytes))
        {
            return null;
        }
        MemoryStream? stream = null;
        NVorbis.VorbisReader? reader = null;
        try
        {
            stream = new MemoryStream(bytes, writable: false);
            reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
            int channels = reader.Channels;
            long frames = reader.TotalSamples;
            if (channels is < 1 or > 2 || reader.SampleRate != AudioMixer.OutputRate || frames <= 0 || frames > MaxStreamedFrames)
            {
                reader.Dispose();
                return null;
            }
            var data = new float[frames * channels];
            var fill = new ClipFill((int)frames);
            var clip = new AudioClip(name, data, channels, reader.SampleRate, fill);
            var worker = new Thread(() => Decode(reader, data, channels, fill, file, owner))
            {
                IsBackground = true,
                Name = "Voxa clip decode",
            };
            worker.Start();
            return clip;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Not a stream this reads: the whole decode says why, once.
            reader?.Dispose();
            return null;
        }
    }

    private static void Decode(NVorbis.VorbisReader reader, float[] data, int channels, ClipFill fill, string file, EngineLoop? owner)
    {
        try
        {
            var buf = new float[ChunkFrames * channels];
            int filled = 0;
            int n;
            while (filled < data.Length && (n = reader.ReadSamples(buf, 0, Math.Min(buf.Length, data.Length - filled))) > 0)
            {
                Array.Copy(buf, 0, data, filled, n);
                filled += n;
                fill.Advance(filled / channels);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // What decoded plays; the rest of the clip stays silent. The line goes to the loop that asked.
            string line = $"Audio file {file} stops decoding part way ({ex.Message}); the rest of it is silent.";
            if (owner != null)
            {
                owner.Post(() => DebugLog.Log(line));
            }
            else
            {
                DebugLog.Log(line);
            }
        }
        finally
        {
            reader.Dispose();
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
