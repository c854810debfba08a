using System.Collections.Concurrent;

namespace Voxa.Engine.Audio;

/// <summary>
/// Mixes every playing player into the output's buffers. The frame loop sends requests (play, pause, one-shots)
/// through a lock-free queue and reads back what the mixer published; it never waits on the mixer.
/// Until a device output is attached the output is silent and consumes exactly the frame loop's unscaled time,
/// mixing on the frame loop's own thread, so every host and test plays the game the same way.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Frames per second of every output; clips at other rates are resampled to it once at load.</summary>
    public const int OutputRate = 44100;

    /// <summary>Outputs are stereo, interleaved left/right.</summary>
    public const int OutputChannels = 2;

    private enum Kind { Add, Remove, Play, Halt, OneShot }

    private readonly record struct Request(Kind Kind, AudioPlayer Player, AudioClip? Clip, long From, int Token, float Volume);

    private readonly ConcurrentQueue<Request> requests = new();

    // Frame-loop side.
    private readonly List<AudioPlayer> players = new();
    private IAudioOutput? output;
    private long heardFrame;
    private double silentSeconds;
    private long silentBase;
    private float[] silentBuffer = new float[4096 * OutputChannels];

    // Mixer side (the output's thread, or the frame loop while silent).
    private readonly List<AudioPlayer> mixing = new();
    private float[] voiceBuffer = new float[4096 * OutputChannels];
    private long mixedFrames;

    /// <summary>When true (no device output attached) the frame loop advances audio by each frame's unscaled
    /// time; an attached output turns this off and consumes audio on its own thread.</summary>
    public bool SilentFollowsFrames { get; set; } = true;

    /// <summary>The output frame the listener hears at this frame (set once per frame).</summary>
    public long HeardFrame => heardFrame;

    /// <summary>
    /// The instant at which <see cref="HeardFrame"/> is heard: seconds on the clock the attached output reads its
    /// position on (<see cref="AudioClock.Now"/> for the device), or the loop's real time while the silent output
    /// follows the frames. A press stamped on the same clock lies <c>HeardAt - instant</c> seconds back in the song.
    /// </summary>
    public double HeardAt { get; private set; }

    /// <summary>Frames mixed so far (the mixer's own count; written by the mixing thread).</summary>
    public long MixedFrames => Interlocked.Read(ref mixedFrames);

    /// <summary>The attached output, or null while the silent frame-following output plays.</summary>
    public IAudioOutput? Output => output;

    internal void Add(AudioPlayer p)
    {
        if (!players.Contains(p))
        {
            players.Add(p);
            requests.Enqueue(new Request(Kind.Add, p, null, 0, 0, 0));
        }
    }

    internal void Remove(AudioPlayer p)
    {
        if (players.Remove(p))
        {
            requests.Enqueue(new Request(Kind.Remove, p, null, 0, 0, 0));
        }
    }

    // Every play and one-shot counts on its clip from the request to its end in the mixer (replaced, halted, ended,
    // its player removed), so that a clip's buffer is handed to another clip only when nothing can sound it.
    internal void StartPlaying(AudioPlayer p, AudioClip clip, long from, int token)
    {
        clip.AddVoice();
        requests.Enqueue(new Request(Kind.Play, p, clip, from, token, 0));
    }

    internal void Halt(AudioPlayer p) => requests.Enqueue(new Request(Kind.Halt, p, null, 0, 0, 0));

    internal void StartOneShot(AudioPlayer owner, AudioClip sound, float volume)
    {
        sound.AddVoice();
        requests.Enqueue(new Request(Kind.OneShot, owner, sound, 0, 0, volume));
    }

    /// <summary>Hands the output over to a device (or real-time silent) output. Its thread calls <see cref="Mix"/>.</summary>
    public void Attach(IAudioOutput device)
    {
        output?.Stop();
        output = device;
        SilentFollowsFrames = false;
    }

    /// <summary>Stops the attached output and returns to the silent frame-following output.</summary>
    public void Detach()
    {
        var o = output;
        output = null;
        o?.Stop();
        SilentFollowsFrames = true;
        silentSeconds = 0;
        silentBase = MixedFrames;
    }

    /// <summary>Called by the frame loop once per frame before any component steps.</summary>
    internal void FrameUpdate(float unscaledDt, double realtime)
    {
        var o = output;
        HeardAt = realtime;
        if (o != null)
        {
            heardFrame = Math.Max(heardFrame, o.HeardFrame());
            double read = o.ReadTime;
            if (!double.IsNaN(read))
            {
                HeardAt = read;
            }
        }
        else if (SilentFollowsFrames)
        {
            Advance(unscaledDt);
        }
        for (int i = 0; i < players.Count; i++)
        {
            players[i].UpdateHeard(heardFrame);
        }
    }

    /// <summary>The silent output consumes this many seconds of audio now (frame loop thread; ignored while a
    /// device output is attached). Time is summed exactly, so the consumed frames never drift from it.</summary>
    public void Advance(double seconds)
    {
        if (output != null || !(seconds > 0))
        {
            return;
        }
        silentSeconds += seconds;
        long target = silentBase + (long)Math.Round(silentSeconds * OutputRate);
        long todo = target - mixedFrames;
        while (todo > 0)
        {
            int n = (int)Math.Min(todo, silentBuffer.Length / OutputChannels);
            Mix(silentBuffer, n);
            todo -= n;
        }
        heardFrame = mixedFrames;
    }

    /// <summary>Mixes the next <paramref name="frames"/> output frames into <paramref name="dest"/> (interleaved
    /// stereo). Called by one thread at a time: the attached output's, or the frame loop while silent.</summary>
    public void Mix(float[] dest, int frames)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (frames * OutputChannels > dest.Length)
        {
            throw new ArgumentException("buffer too small", nameof(dest));
        }
        long blockStart = mixedFrames;
        DrainRequests(blockStart);
        Array.Clear(dest, 0, frames * OutputChannels);
        if (voiceBuffer.Length < frames * OutputChannels)
        {
            voiceBuffer = new float[frames * OutputChannels];
        }
        for (int i = 0; i < mixing.Count; i++)
        {
            MixPlayer(mixing[i], dest, frames, blockStart);
        }
        LimitOutput(dest, frames * OutputChannels);
        Interlocked.Exchange(ref mixedFrames, blockStart + frames);
    }

    /// <summary>The output stage: clips and players keep their peaks over full scale up to here (a player's volume
    /// may still bring them down); what leaves the mixer is held to -1..1, and a broken sample is silence.</summary>
    private static void LimitOutput(float[] dest, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float s = dest[i];
            if (!(s >= -1f && s <= 1f))
            {
                dest[i] = s > 1f ? 1f : s < -1f ? -1f : 0f;
            }
        }
    }

    private void DrainRequests(long blockStart)
    {
        while (requests.TryDequeue(out var r))
        {
            var p = r.Player;
            switch (r.Kind)
            {
                case Kind.Add:
                    if (!p.MixListed)
                    {
                        p.MixListed = true;
                        mixing.Add(p);
                    }
                    break;
                case Kind.Remove:
                    p.MixListed = false;
                    EndSegment(p);
                    foreach (var voice in p.MixVoices)
                    {
                        voice.Clip.EndVoice();
                    }
                    p.MixVoices.Clear();
                    mixing.Remove(p);
                    break;
                case Kind.Play:
                    var seg = new PlaySegment(r.Token, r.Clip!, r.From, blockStart);
                    EndSegment(p);
                    p.MixSegment = seg;
                    p.Published = seg;
                    break;
                case Kind.Halt:
                    EndSegment(p);
                    break;
                case Kind.OneShot:
                    p.MixVoices.Add(new OneShotVoice(r.Clip!, r.Volume));
                    break;
            }
        }
    }

    private static void EndSegment(AudioPlayer p)
    {
        p.MixSegment?.Clip.EndVoice();
        p.MixSegment = null;
    }

    private void MixPlayer(AudioPlayer p, float[] dest, int frames, long blockStart)
    {
        var seg = p.MixSegment;
        var ring = p.SpectrumRing;
        if (seg == null && p.MixVoices.Count == 0 && ring == null)
        {
            return;
        }
        var buf = voiceBuffer;
        Array.Clear(buf, 0, frames * OutputChannels);
        bool any = false;
        if (seg != null)
        {
            long start = seg.StartMix + (blockStart - seg.StartOut);
            if (!AddClip(seg.Clip, start, 1f, buf, frames, p.MixLoop))
            {
                EndSegment(p);
            }
            any = true;
        }
        for (int v = p.MixVoices.Count - 1; v >= 0; v--)
        {
            var voice = p.MixVoices[v];
            if (!AddClip(voice.Clip, voice.Frame, voice.Volume, buf, frames, false))
            {
                voice.Clip.EndVoice();
                p.MixVoices.RemoveAt(v);
            }
            voice.Frame += frames;
            any = true;
        }
        float gain = p.MixVolume;
        int count = frames * OutputChannels;
        if (any)
        {
            for (int i = 0; i < count; i++)
            {
                float s = buf[i] * gain;
                buf[i] = s;
                dest[i] += s;
            }
        }
        if (ring != null)
        {
            int capacity = ring.Length / OutputChannels;
            long w = p.SpectrumWritten;
            for (int f = 0; f < frames; f++)
            {
                int at = (int)((w + f) % capacity) * OutputChannels;
                ring[at] = buf[f * OutputChannels];
                ring[at + 1] = buf[f * OutputChannels + 1];
            }
            Volatile.Write(ref p.SpectrumWritten, w + frames);
        }
    }

    /// <summary>Adds a clip's output-rate frames from <paramref name="start"/>; false once the clip has ended.</summary>
    private bool AddClip(AudioClip clip, long start, float gain, float[] buf, int frames, bool loop)
    {
        var data = clip.MixData;
        int length = clip.MixFrames;
        int ch = clip.Channels;
        if (length == 0)
        {
            return false;
        }
        if (loop)
        {
            start %= length;
        }
        // A clip still decoding: wait for the frames this block reads (a wrap-around reads it all).
        clip.Fill?.WaitFor(start + frames > length ? length : start + frames);
        for (int f = 0; f < frames; f++)
        {
            long at = start + f;
            if (at >= length)
            {
                if (!loop)
                {
                    return false;
                }
                at %= length;
            }
            if (at < 0)
            {
                continue;
            }
            int i = (int)at * ch;
            float l = data[i] * gain;
            float r = ch == 2 ? data[i + 1] * gain : l;
            buf[f * 2] += l;
            buf[f * 2 + 1] += r;
        }
        return start + frames < length || loop;
    }

    /// <summary>Forgets every player and request, stops any attached output and restarts the clock at zero (tests, teardown).</summary>
    public void Reset()
    {
        var o = output;
        output = null;
        o?.Stop();
        SilentFollowsFrames = true;
        while (requests.TryDequeue(out _))
        {
        }
        foreach (var p in players)
        {
            p.MixListed = false;
        }
        foreach (var p in mixing)
        {
            p.MixListed = false;
            p.MixSegment = null;
            p.MixVoices.Clear();
        }
        players.Clear();
        mixing.Clear();
        mixedFrames = 0;
        heardFrame = 0;
        silentSeconds = 0;
        silentBase = 0;
    }
}

/// <summary>A place the mixed audio goes: a sound device, or a silent output that consumes it in real time.</summary>
public interface IAudioOutput
{
    /// <summary>The output frame the listener hears right now; called by the frame loop once per frame. It must
    /// not go backwards.</summary>
    long HeardFrame();

    /// <summary>The instant of the latest <see cref="HeardFrame"/> call on the output's own clock
    /// (<see cref="AudioClock.Now"/>), or NaN when the output keeps none (the loop's real time is used).</summary>
    double ReadTime => double.NaN;

    /// <summary>Stops the output's thread and releases the device.</summary>
    void Stop();
}
