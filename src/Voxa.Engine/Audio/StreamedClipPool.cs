using Voxa.Engine.Assets;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Audio;

/// <summary>
/// The last few clips streamed for one player (the song list's previews), each a whole song of a few megabytes:
/// going back to one of them decodes nothing, and a new one is decoded into the buffer of the oldest instead of a
/// new large array (every new large array counts towards the next collection of the whole heap).
///
/// A buffer goes to another clip only when its clip has finished decoding and nothing plays it: the mixer counts
/// every play and one-shot of a clip from the moment it is asked for until it ends. The clip it leaves is emptied,
/// so that whoever still holds it holds a clip of no samples, never another song. Clips from here are not kept in
/// the resources cache (a clip already there is handed out as it is). Used on the frame loop only.
/// </summary>
public sealed class StreamedClipPool
{
    /// <summary>Buffers are made in steps of this many seconds of stereo, so that songs of about the same
    /// length fit each other's.</summary>
    public const int StepSeconds = 8;

    private readonly int keep;
    private readonly List<Entry> entries = new();
    private readonly List<float[]> spares = new();
    private bool madeAhead;
    private long uses;

    /// <summary>The pool of four a loop's song list uses (<c>loop.Service&lt;StreamedClipPool&gt;()</c>).</summary>
    public StreamedClipPool()
        : this(4)
    {
    }

    public StreamedClipPool(int keep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        this.keep = keep;
    }

    /// <summary>Clips held now.</summary>
    public int Count => entries.Count;

    /// <summary>The clip at a resources path (".ogg" or ".wav"), from here when held, else streamed into the
    /// buffer of the oldest clip that is free; null, with one log line, when there is no such file or it does
    /// not decode.</summary>
    public AudioClip? Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        foreach (var e in entries)
        {
            if (e.Path == path && !e.Clip.Retired)
            {
                e.Used = ++uses;
                return e.Clip;
            }
        }
        if (Resources.IsCached<AudioClip>(path))
        {
            // Loaded already for the resources cache (a song the game scene played): that clip, which is not this
            // pool's to hand on.
            return Resources.Load<AudioClip>(path, static _ => null);
        }
        string? file = Resources.Resolve(path, ".ogg", ".wav");
        if (file == null)
        {
            DebugLog.Log($"Audio resource '{path}' not found.");
            return null;
        }
        var clip = StreamingClipLoader.LoadFile(file, Path.GetFileNameWithoutExtension(file), TakeBuffer, systemDecoder: true);
        if (clip != null)
        {
            entries.Add(new Entry(path, clip) { Used = ++uses });
            Trim();
        }
        return clip;
    }

    /// <summary>Reads the files at these paths and their headers ahead (see <see cref="StreamingClipLoader.Prefetch"/>),
    /// passing over the ones held here.</summary>
    public void Prefetch(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        var wanted = new List<string>(2);
        foreach (string path in paths)
        {
            if (!entries.Exists(e => e.Path == path))
            {
                wanted.Add(path);
            }
        }
        StreamingClipLoader.Prefetch(wanted);
    }

    /// <summary>A free buffer of at least <paramref name="count"/> samples: one made ahead, or the oldest free
    /// clip's (emptied) once the pool is full, or a new one made a step larger than asked, so that the next songs
    /// fit it. The first buffer asked for comes with the rest of the pool's, made with it: the collection that so
    /// many large arrays start comes on the frame the list first plays, not while the player moves in it.</summary>
    private float[] TakeBuffer(int count)
    {
        long rounded = Math.Min(int.MaxValue, ((long)count + Step - 1) / Step * Step);
        if (!madeAhead)
        {
            madeAhead = true;
            for (int i = 1; i < keep; i++)
            {
                spares.Add(GC.AllocateUninitializedArray<float>((int)rounded));
            }
        }
        for (int i = 0; i < spares.Count; i++)
        {
            if (spares[i].Length >= count)
            {
                var spare = spares[i];
                spares.RemoveAt(i);
                return spare;
            }
        }
        Entry? best = null;
        foreach (var e in entries)
        {
            if (IsFree(e) && e.Capacity >= count && (best == null || e.Used < best.Used))
            {
                best = e;
            }
        }
        if (best != null && entries.Count + spares.Count >= keep)
        {
            entries.Remove(best);
            return best.Clip.Retire();
        }
        return GC.AllocateUninitializedArray<float>((int)rounded);
    }

    /// <summary>Lets go of the oldest free clips while more than <see cref="keep"/> are held.</summary>
    private void Trim()
    {
        while (entries.Count + spares.Count > keep)
        {
            Entry? oldest = null;
            foreach (var e in entries)
            {
                if (IsFree(e) && (oldest == null || e.Used < oldest.Used))
                {
                    oldest = e;
                }
            }
            if (oldest == null)
            {
                return;
            }
            entries.Remove(oldest);
        }
    }

    private const int Step = StepSeconds * AudioMixer.OutputRate * AudioMixer.OutputChannels;

    // Not the clip handed out last (its player is about to play it), decoded whole, and sounded by nothing.
    private bool IsFree(Entry e) => e.Used != uses && e.Clip.Voices == 0 && e.Clip.Fill is { Finished: true };

    private sealed class Entry(string path, AudioClip clip)
    {
        public string Path { get; } = path;

        public AudioClip Clip { get; } = clip;

        public long Used { get; set; }

        // Only a streamed clip's own buffer is handed on (not a whole decode's, which another may share).
        public int Capacity => Clip.Fill != null ? Clip.MixData.Length : 0;
    }
}
