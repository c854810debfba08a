namespace Voxa.Host.Audio;

/// <summary>Connects the mixer to the sound device in the window host.</summary>
public static class DesktopAudio
{
    /// <summary>Opens the device output (or a silent real-time output when none opens).</summary>
    public static void Start()
    {
    }

    public static void Stop()
    {
    }
}
