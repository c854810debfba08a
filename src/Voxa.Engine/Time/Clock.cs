namespace Voxa.Engine.Time;

/// <summary>Static access to the running engine's clocks.</summary>
public static class Clock
{
    private static GameTime Now => EngineLoop.Current?.Time ?? Fallback;

    private static readonly GameTime Fallback = new();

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
