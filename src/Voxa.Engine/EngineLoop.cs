using Voxa.Engine.Input;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tasks;
using Voxa.Engine.Time;
using Voxa.Engine.Tweens;

namespace Voxa.Engine;

/// <summary>
/// The frame loop. A host (window or headless) owns one, feeds it input and frame times, and calls
/// <see cref="Step"/> once per frame. Order within a frame: clocks, fixed steps, first runs, frame steps,
/// frame tasks, tweens, end-of-frame destroys, then a requested scene load.
/// </summary>
public sealed class EngineLoop
{
    private readonly List<Component> components = new();
    private readonly List<Component> pendingFirstRun = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<Action> endOfFrame = new();
    private readonly List<Action> mainThreadQueue = new();
    private readonly object mainThreadLock = new();
    private bool componentsDirty;
    private Component[] frameSnapshot = Array.Empty<Component>();
    private int snapshotCount;

    public EngineLoop()
    {
        Time = new GameTime();
        Scenes = new SceneManager(this);
        Tasks = new FrameTaskScheduler(this);
        Tweens = new TweenRunner();
        Input = new PointerInput();
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The running loop. Hosts and tests set it; there is one per process at a time.</summary>
    public static EngineLoop? Current { get; set; }

    public GameTime Time { get; }

    public SceneManager Scenes { get; }

    public FrameTaskScheduler Tasks { get; }

    public TweenRunner Tweens { get; }

    public PointerInput Input { get; }

    public int MainThreadId { get; }

    /// <summary>Most frames that one stall may catch up on in fixed steps (avoids a spiral after a hitch).</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Makes this loop current.</summary>
    public EngineLoop MakeCurrent()
    {
        Current = this;
        return this;
    }

    internal void Register(Component c)
    {
        if (c.Registered)
        {
            return;
        }
        c.Registered = true;
        components.Add(c);
        pendingFirstRun.Add(c);
        componentsDirty = true;
    }

    internal void Unregister(Component c)
    {
        if (!c.Registered)
        {
            return;
        }
        c.Registered = false;
        components.Remove(c);
        componentsDirty = true;
    }

    internal void QueueDestroy(SceneObject obj) => destroyQueue.Add(obj);

    internal void QueueDestroy(Component c) => componentDestroyQueue.Add(c);

    /// <summary>Runs an action at the end of the current frame.</summary>
    public void AtEndOfFrame(Action action) => endOfFrame.Add(action);

    /// <summary>Hands an action from any thread to the frame loop; it runs at the start of the next frame.</summary>
    public void Post(Action action)
    {
        lock (mainThreadLock)
        {
            mainThreadQueue.Add(action);
        }
    }

    /// <summary>Advances one frame by <paramref name="unscaledSeconds"/> of unscaled time.</summary>
    public void Step(float unscaledSeconds, double realtimeSinceStartup)
    {
        var prev = Current;
        Current = this;
        try
        {
            StepCore(unscaledSeconds, realtimeSinceStartup);
        }
        finally
        {
            Current = prev ?? this;
        }
    }

    private void StepCore(float dt, double realtime)
    {
        if (dt < 0 || float.IsNaN(dt))
        {
            dt = 0;
        }
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = dt;
        t.UnscaledTime += dt;
        t.RealtimeSinceStartup = realtime;
        float scaled = dt * t.TimeScale;
        t.DeltaTime = scaled;

        DrainPosted();
        Ui.UiEventSystem.Process(this);
        Audio.AudioMixer.FrameUpdate(dt);
        Timeline.MusicPlayer.SyncAll();

        // Fixed steps on scaled time, bounded so a stall cannot spiral.
        t.FixedAccumulator += scaled;
        int fixedSteps = 0;
        double fixedTimeBase = t.Time;
        while (t.FixedAccumulator >= t.FixedDeltaTime && fixedSteps < MaxFixedStepsPerFrame)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            fixedSteps++;
            Snapshot();
            for (int i = 0; i < snapshotCount; i++)
            {
                var c = frameSnapshot[i];
                if (c.IsActiveAndEnabled && c.FirstRunDone)
                {
                    c.RunFixed();
                }
            }
        }
        if (fixedSteps == MaxFixedStepsPerFrame)
        {
            t.FixedAccumulator = Math.Min(t.FixedAccumulator, t.FixedDeltaTime);
        }
        t.Time = fixedTimeBase + scaled;

        RunFirstRuns();

        Snapshot();
        for (int i = 0; i < snapshotCount; i++)
        {
            var c = frameSnapshot[i];
            if (c.IsActiveAndEnabled && c.FirstRunDone)
            {
                c.RunFrame();
            }
        }

        Tasks.Step();
        Tweens.Step(scaled, dt);

        EndFrame();
    }

    private void DrainPosted()
    {
        if (mainThreadQueue.Count == 0)
        {
            return;
        }
        Action[] work;
        lock (mainThreadLock)
        {
            work = mainThreadQueue.ToArray();
            mainThreadQueue.Clear();
        }
        foreach (var a in work)
        {
            try
            {
                a();
            }
            catch (Exception ex)
            {
                Platform.DebugLog.Exception(ex, "posted action");
            }
        }
    }

    private void RunFirstRuns()
    {
        // Index loop: components created during a first run are appended and run in the same pass.
        for (int i = 0; i < pendingFirstRun.Count; i++)
        {
            var c = pendingFirstRun[i];
            if (!c.IsDestroyed && !c.FirstRunDone && c.IsActiveAndEnabled)
            {
                c.RunFirst();
            }
        }
        if (pendingFirstRun.Count > 0)
        {
            pendingFirstRun.RemoveAll(static c => c.IsDestroyed || c.FirstRunDone);
        }
    }

    private void Snapshot()
    {
        if (!componentsDirty && snapshotCount == components.Count)
        {
            return;
        }
        if (frameSnapshot.Length < components.Count)
        {
            frameSnapshot = new Component[Math.Max(components.Count * 2, 64)];
        }
        components.CopyTo(frameSnapshot);
        for (int i = components.Count; i < snapshotCount; i++)
        {
            frameSnapshot[i] = null!;
        }
        snapshotCount = components.Count;
        componentsDirty = false;
    }

    /// <summary>End of frame: queued destroys, end-of-frame actions, then a requested scene load.</summary>
    public void EndFrame()
    {
        for (int guard = 0; guard < 8 && (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0 || endOfFrame.Count > 0); guard++)
        {
            if (componentDestroyQueue.Count > 0)
            {
                var cs = componentDestroyQueue.ToArray();
                componentDestroyQueue.Clear();
                foreach (var c in cs)
                {
                    c.DestroyComponentNow();
                }
            }
            if (destroyQueue.Count > 0)
            {
                var objs = destroyQueue.ToArray();
                destroyQueue.Clear();
                foreach (var o in objs)
                {
                    o.DestroyNow();
                }
            }
            if (endOfFrame.Count > 0)
            {
                var acts = endOfFrame.ToArray();
                endOfFrame.Clear();
                foreach (var a in acts)
                {
                    a();
                }
            }
        }
        if (Scenes.HasPending)
        {
            Scenes.ApplyPending();
        }
    }

    /// <summary>Every registered component, for hosts that draw or inspect the scene.</summary>
    public IReadOnlyList<Component> Components => components;
}
