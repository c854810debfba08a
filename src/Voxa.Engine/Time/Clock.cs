namespace Voxa.Engine.Time;

/// <summary>The clocks of the loop running on this thread. With no loop running it throws: a time scale set
/// then would go nowhere.</summary>
public static class Clock
{
    private static GameTime Now => EngineLoop.Running.Time;

    public static float DeltaTime => Now.DeltaTime;

    public static float UnscaledDeltaTime => Now.UnscaledDeltaTime;

    public static double Time => Now.Time;

    public static double RealtimeSinceStartup => Now.RealtimeSinceStartup;

    public static long FrameCount => Now.FrameCount;

    public static float FixedDeltaTime => Now.FixedDeltaTime;

    public static float TimeScale
    {
        get => Now.TimeScale;
        set => Now.TimeScale = value;
    }

    public static int TargetFrameRate
    {
        get => Now.TargetFrameRate;
        set => Now.TargetFrameRate = value;
    }
}
