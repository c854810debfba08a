using Voxa.Engine.Audio;
using Voxa.Engine.Platform;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop.Audio;

/// <summary>Connects the mixer to the sound device in the window host.</summary>
public static class DesktopAudio
{
    /// <summary>The device output in use, or null when playing silently.</summary>
    internal static DeviceOutput? Device { get; private set; }

    /// <summary>Opens the device output (or a silent real-time output when none opens, after one log line).</summary>
    public static void Start()
    {
        Stop();
        Device = DeviceOutput.TryOpen(out string why);
        if (Device == null)
        {
            DebugLog.Log($"No audio device could be opened ({why}); the game plays silently.");
            SilentRealtimeOutput.Start();
        }
    }

    public static void Stop()
    {
        Device = null;
        if (AudioMixer.Output != null)
        {
            AudioMixer.Detach();
        }
    }
}
