using System.Reflection;
using Microsoft.Xna.Framework.Audio;
using Voxa.Engine.Audio;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop.Audio;

/// <summary>
/// The sound card: the mixer's thread fills a framework dynamic sound instance (OpenAL underneath) a few short
/// blocks ahead, and tells the clock which output frame the listener hears, with the device's own latency
/// taken off. The instance is driven from this thread alone: it is taken off the framework's per-frame queue
/// service so the frame loop never touches it.
/// </summary>
internal sealed class DeviceOutput : IAudioOutput
{
    internal const int BlockFrames = 512;
    internal const int QueuedBlocks = 4;

    private readonly DynamicSoundEffectInstance instance;
    private readonly Action updateQueue;
    private readonly uint source;
    private readonly OpenAlQuery al;
    private readonly AudioClock clock = new(AudioMixer.OutputRate);
    private readonly float[] mix = new float[BlockFrames * AudioMixer.OutputChannels];
    private readonly byte[] pcm = new byte[BlockFrames * AudioMixer.OutputChannels * 2];
    private readonly Thread thread;
    private long submitted;
    private double latency;
    private readonly AudioMixer mixer;
    private volatile bool running = true;

    private DeviceOutput(AudioMixer mixer, DynamicSoundEffectInstance instance, Action updateQueue, uint source, OpenAlQuery al)
    {
        this.mixer = mixer;
        this.instance = instance;
        this.updateQueue = updateQueue;
        this.source = source;
        this.al = al;
        submitted = mixer.MixedFrames;
        thread = new Thread(Run) { IsBackground = true, Name = "Voxa audio mixer", Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>The OpenAL library the clock queries.</summary>
    public string Library => al.Library;

    public bool KnowsLatency => al.KnowsLatency;

    /// <summary>The device's output latency at the latest report, in seconds.</summary>
    public double Latency => Volatile.Read(ref latency);

    /// <summary>Opens the device and starts the mixer thread, or says why it could not.</summary>
    public static DeviceOutput? TryOpen(AudioMixer mixer, out string why)
    {
        DynamicSoundEffectInstance? instance = null;
        try
        {
            instance = new DynamicSoundEffectInstance(AudioMixer.OutputRate, AudioChannels.Stereo);
            // Bound after the framework has opened the device, so the context is current for the extension check.
            var al = OpenAlQuery.TryBind();
            if (al == null)
            {
                why = "OpenAL library not found";
                instance.Dispose();
                return null;
            }
            var sourceField = typeof(SoundEffectInstance).GetField("SourceId", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            var update = typeof(DynamicSoundEffectInstance).GetMethod("UpdateQueue", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            var manager = typeof(DynamicSoundEffectInstance).Assembly.GetType("Microsoft.Xna.Framework.Audio.DynamicSoundEffectInstanceManager");
            var remove = manager?.GetMethod("RemoveInstance", BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public);
            if (sourceField == null || update == null || remove == null)
            {
                why = "this framework version does not let the mixer thread own its sound instance";
                instance.Dispose();
                return null;
            }
            var output = new DeviceOutput(mixer, instance, update.CreateDelegate<Action>(instance), Convert.ToUInt32(sourceField.GetValue(instance)), al);
            // Prime the queue before playing so the device starts with audio, not an underrun.
            for (int i = 0; i < QueuedBlocks; i++)
            {
                output.SubmitBlock();
            }
            instance.Play();
            remove.Invoke(null, new object[] { instance });
            mixer.Attach(output);
            output.thread.Start();
            why = "";
            return output;
        }
        catch (Exception ex) when (ex is NoAudioHardwareException or InvalidOperationException or DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or TargetInvocationException or ArgumentException or NotSupportedException)
        {
            instance?.Dispose();
            why = ex.InnerException?.Message ?? ex.Message;
            return null;
        }
    }

    private void SubmitBlock()
    {
        mixer.Mix(mix, BlockFrames);
        for (int i = 0; i < mix.Length; i++)
        {
            float s = Math.Clamp(mix[i], -1f, 1f);
            short v = (short)Math.Round(s * 32767f);
            pcm[i * 2] = (byte)v;
            pcm[i * 2 + 1] = (byte)(v >> 8);
        }
        instance.SubmitBuffer(pcm, 0, pcm.Length);
        submitted += BlockFrames;
    }

    /// <summary>Refills the queue at most this often: it holds several blocks, and the fine looks around a
    /// device's move need not pay for it.</summary>
    private const double ServiceSeconds = 0.004;

    private void Run()
    {
        SharpenSleeps();
        var cadence = new MixCadence(BlockFrames);
        double lastService = double.NegativeInfinity;
        while (running)
        {
            double wait = MixCadence.CoarseStep;
            try
            {
                if (AudioClock.Now - lastService >= ServiceSeconds)
                {
                    updateQueue();
                    while (running && instance.PendingBufferCount < QueuedBlocks)
                    {
                        SubmitBlock();
                    }
                    lastService = AudioClock.Now;
                }
                double heard = Report();
                wait = cadence.Next(AudioClock.Now, heard, clock);
            }
            catch (Exception ex)
            {
                Voxa.Engine.Platform.DebugLog.Exception(ex, "audio mixer");
                wait = 0.05;
            }
            Nap(wait);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "usleep")]
    private static extern int USleep(uint microseconds);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "prctl")]
    private static extern int Prctl(int option, nuint value, nuint a3, nuint a4, nuint a5);

    private static bool noUsleep = !OperatingSystem.IsLinux();

    /// <summary>Lets this thread's short sleeps end close to when asked (the default slack is 50 µs, half a
    /// fine step), where the system allows it.</summary>
    private static void SharpenSleeps()
    {
        if (noUsleep)
        {
            return;
        }
        try
        {
            const int SetTimerSlack = 29;
            Prctl(SetTimerSlack, 5000, 0, 0, 0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Sleeps then end up to the default slack late: the windows are wide enough for that.
        }
    }

    private static void Nap(double seconds)
    {
        uint micros = (uint)Math.Clamp(seconds * 1e6, 1, 100_000);
        if (!noUsleep)
        {
            try
            {
                USleep(micros);
                return;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                noUsleep = true;
            }
        }
        Thread.Sleep((int)((micros + 999) / 1000));
    }

    /// <summary>Where the listener is: frames before the queue's head, plus the source's offset into the queue,
    /// less what the device still holds. NaN when the device is not playing.</summary>
    private double Report()
    {
        if (!al.IsPlaying(source))
        {
            return double.NaN;
        }
        int queued = al.BuffersQueued(source);
        var (offset, held) = al.Position(source);
        double t = AudioClock.Now;
        Volatile.Write(ref latency, held);
        double heard = submitted - (long)queued * BlockFrames + offset - held * AudioMixer.OutputRate;
        clock.Report(t, heard);
        return heard;
    }

    /// <summary>The real time (<see cref="AudioClock.Now"/>) of the frame loop's latest read.</summary>
    public double LastReadTime { get; private set; } = double.NaN;

    public double ReadTime => LastReadTime;

    public long HeardFrame()
    {
        LastReadTime = AudioClock.Now;
        double heard = clock.Read(LastReadTime);
        return Math.Min((long)heard, mixer.MixedFrames);
    }

    public void Stop()
    {
        running = false;
        if (Thread.CurrentThread != thread && thread.IsAlive)
        {
            thread.Join();
        }
        try
        {
            instance.Stop();
            instance.Dispose();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
        {
            Voxa.Engine.Platform.DebugLog.Exception(ex, "audio device close");
        }
    }
}
