using System.Diagnostics;

namespace Voxa.Engine.Audio;

/// <summary>
/// The output used when no sound device opens: a thread of its own mixes and discards audio in real time,
/// so the music clock runs and the game plays the same, only silently.
/// </summary>
public sealed class SilentRealtimeOutput : IAudioOutput
{
    private const int BlockFrames = 512;
    private readonly Stopwatch watch = new();
    private readonly Thread thread;
    private readonly long startFrame;
    private readonly AudioMixer mixer;
    private volatile bool running = true;

    private SilentRealtimeOutput(AudioMixer mixer)
    {
        this.mixer = mixer;
        startFrame = mixer.MixedFrames;
        thread = new Thread(Run) { IsBackground = true, Name = "Voxa silent audio" };
    }

    /// <summary>Attaches a new silent real-time output to the mixer and starts it.</summary>
    public static SilentRealtimeOutput Start(AudioMixer mixer)
    {
        var o = new SilentRealtimeOutput(mixer);
        mixer.Attach(o);
        o.watch.Start();
        o.thread.Start();
        return o;
    }

    private long Elapsed => (long)(watch.ElapsedTicks * (double)AudioMixer.OutputRate / Stopwatch.Frequency);

    private void Run()
    {
        var buf = new float[BlockFrames * AudioMixer.OutputChannels];
        while (running)
        {
            try
            {
                // Keep one block mixed ahead of the clock, like a device with a short buffer.
                while (running && mixer.MixedFrames - startFrame < Elapsed + BlockFrames)
                {
                    mixer.Mix(buf, BlockFrames);
                }
            }
            catch (Exception ex)
            {
                // An exception that left this thread would end the process: say it and keep the clock going.
                Platform.DebugLog.Exception(ex, "silent audio output");
            }
            Thread.Sleep(2);
        }
    }

    public double ReadTime { get; private set; } = double.NaN;

    public long HeardFrame()
    {
        ReadTime = AudioClock.Now;
        return startFrame + Math.Min(Elapsed, mixer.MixedFrames - startFrame);
    }

    public void Stop()
    {
        running = false;
        if (Thread.CurrentThread != thread && thread.IsAlive)
        {
            thread.Join();
        }
    }
}
