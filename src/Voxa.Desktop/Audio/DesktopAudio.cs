using Voxa.Engine.Audio;
using Voxa.Engine.Platform;

namespace Voxa.Desktop.Audio;

/// <summary>Connects a loop's mixer to the sound device in the window host.</summary>
public sealed class DesktopAudio
{
    private readonly AudioMixer mixer;

    public DesktopAudio(AudioMixer mixer)
    {
        this.mixer = mixer;
    }

    /// <summary>The device output in use, or null when playing silently.</summary>
    internal DeviceOutput? Device { get; private set; }

    /// <summary>Opens the device output (or a silent real-time output when none opens, after one log line).</summary>
    public void Start()
    {
        Stop();
        Device = DeviceOutput.TryOpen(mixer, out string why);
        if (Device == null)
        {
            DebugLog.Log($"No audio device could be opened ({why}); the game plays silently.");
            SilentRealtimeOutput.Start(mixer);
        }
    }

    public void Stop()
    {
        Device = null;
        if (mixer.Output != null)
        {
            mixer.Detach();
        }
    }
}
