namespace Voxa.Engine.Time;

/// <summary>The engine's clocks for the current frame. Read through <see cref="Clock"/>.</summary>
public sealed class GameTime
{
    public const float DefaultFixedStep = 0.02f;

    private float timeScale = 1f;

    private float deltaTime;

    /// <summary>Scaled seconds of the current frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime
    {
        get => InFixedStep ? FixedDeltaTime : deltaTime;
        internal set => deltaTime = value;
    }

    /// <summary>True while the loop runs fixed steps.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds since start (frame time, not wall time).</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since the application started; ignores the time scale.</summary>
    public double RealtimeSinceStartup { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>Fixed steps run since start.</summary>
    public long FixedStepCount { get; internal set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedStep;

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The global time scale: 1 normal, 0 frozen. Negative values are treated as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal double FixedAccumulator;
}
