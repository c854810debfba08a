namespace Voxa.Engine.Tests.Support;

/// <summary>A real-time wait as the game writes one: resumes once real time reaches start + seconds.</summary>
internal sealed class RealtimeWait : global::Voxa.Engine.Tasks.IWaitCondition
{
    private readonly double until;

    public RealtimeWait(float seconds)
    {
        until = global::Voxa.Engine.Time.Clock.RealtimeSinceStartup + seconds;
    }

    public bool KeepWaiting => global::Voxa.Engine.Time.Clock.RealtimeSinceStartup < until;
}

/// <summary>A colour and fill holder for fade and fill tweens.</summary>
internal sealed class Swatch : IColorHolder, IFillHolder
{
    public Color Color { get; set; } = Color.White;

    public float FillAmount { get; set; }

    public bool IsAlive { get; set; } = true;
}
