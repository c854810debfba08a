using Voxa.Engine.Platform;

namespace Voxa.Engine.Tweens;

/// <summary>Steps every running tween once per frame, after the frame tasks. Finished tweens return to a pool.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> active = new();
    private readonly Stack<Tween> pool = new();
    // Finished tweens wait here until they have left the active list, so a tween is never listed twice.
    private readonly List<Tween> retired = new();

    public int ActiveCount => active.Count;

    internal Tween Rent()
    {
        var t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.Reset();
        t.Active = true;
        active.Add(t);
        return t;
    }

    internal void Recycle(Tween t)
    {
        if (!t.Active)
        {
            return;
        }
        t.Active = false;
        t.Version++;
        t.Target = null;
        t.ColorHolder = null;
        t.FillHolder = null;
        t.OnComplete = null;
        retired.Add(t);
    }

    private void Compact()
    {
        if (retired.Count == 0)
        {
            return;
        }
        active.RemoveAll(static t => !t.Active);
        for (int i = 0; i < retired.Count; i++)
        {
            pool.Push(retired[i]);
        }
        retired.Clear();
    }

    /// <summary>Ends every tween whose target is gone (after a scene load).</summary>
    internal void KillOrphans()
    {
        for (int i = 0; i < active.Count; i++)
        {
            if (active[i].Active && !active[i].TargetAlive)
            {
                Recycle(active[i]);
            }
        }
        Compact();
    }

    internal void Step(float scaledDt, float unscaledDt)
    {
        // Tweens started during this step (from completion actions) begin next frame.
        Compact();
        int count = active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = active[i];
            if (!t.Active)
            {
                continue;
            }
            if (!t.TargetAlive)
            {
                Recycle(t);
                continue;
            }
            float dt = t.RealTime ? unscaledDt : scaledDt;
            if (dt <= 0 && t.Duration > 0)
            {
                continue;
            }
            t.Elapsed += dt;
            float progress = t.Duration <= 0 ? 1 : Math.Min(1f, t.Elapsed / t.Duration);
            t.Apply(progress);
            if (progress >= 1)
            {
                var done = t.OnComplete;
                Recycle(t);
                if (done != null)
                {
                    try
                    {
                        done();
                    }
                    catch (Exception ex)
                    {
                        DebugLog.Exception(ex, "tween completion");
                    }
                }
            }
        }
        Compact();
    }

    /// <summary>Kills every tween on an object (all kinds), fades and fills of its components included.</summary>
    public void KillAll(Scenes.SceneObject target)
    {
        for (int i = 0; i < active.Count; i++)
        {
            if (active[i].Active && active[i].IsOn(target))
            {
                Recycle(active[i]);
            }
        }
    }
}
