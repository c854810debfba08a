namespace Voxa.Engine.Tweens;

/// <summary>
/// A handle on a pooled tween. Settings chain: <c>obj.MoveTo(p, 0.3f).SetEase(Ease.Linear).OnComplete(done)</c>.
/// A handle whose tween has finished (and was reused) does nothing.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly int version;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        version = tween.Version;
    }

    private Tween? Live => tween != null && tween.Version == version && tween.Active ? tween : null;

    public bool IsActive => Live != null;

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } t)
        {
            t.Ease = ease;
        }
        return this;
    }

    /// <summary>Runs on real (unscaled) time, so it goes on while the game is frozen.</summary>
    public TweenHandle SetRealTime(bool realTime = true)
    {
        if (Live is { } t)
        {
            t.RealTime = realTime;
        }
        return this;
    }

    /// <summary>An action run once when the tween completes (not when it is killed).</summary>
    public TweenHandle OnComplete(Action action)
    {
        if (Live is { } t)
        {
            t.OnComplete = action;
        }
        return this;
    }

    /// <summary>Stops the tween where it stands; its completion action does not run.</summary>
    public void Kill()
    {
        if (Live is { } t)
        {
            EngineLoop.Current?.Tweens.Recycle(t);
        }
    }
}
