using Voxa.Engine.Assets;
using Voxa.Engine.Audio;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Storage;
using Voxa.Engine.Tasks;
using Voxa.Engine.Time;
using Voxa.Engine.Timeline;
using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;

namespace Voxa.Engine;

/// <summary>
/// The frame loop. A host (window or headless) owns one, feeds it input and frame times, and calls
/// <see cref="Step"/> once per frame. Order within a frame: clocks, posted actions, UI events, audio,
/// first runs, fixed steps, first runs of components made during them, frame steps, frame tasks, tweens,
/// end-of-frame destroys, then a requested scene load.
/// <para>The loop owns the platform's services: the audio mixer, UI routing, resources, the preferences store,
/// the device facts, the beat maps, and the ad and social services, plus whatever the game keeps per loop
/// (<see cref="Service{T}"/>). Two loops in one process share nothing, so tests each build their own and run in
/// parallel. The static entry points (<c>Preferences</c>, <c>Resources</c>, ...) reach the loop current on the
/// calling thread and fail loudly when there is none.</para>
/// </summary>
public sealed class EngineLoop
{
    private readonly List<Component> components = new();
    private readonly List<Component> pendingFirstRun = new();
    // Queues filled during a frame and their work twins: they swap at the end of the frame, so a step that
    // queues more work while the queue is being drained neither corrupts it nor allocates.
    private List<SceneObject> destroyQueue = new();
    private List<SceneObject> destroyWork = new();
    private List<Component> componentDestroyQueue = new();
    private List<Component> componentDestroyWork = new();
    private List<Action> endOfFrame = new();
    private List<Action> endOfFrameWork = new();
    private List<Action> mainThreadQueue = new();
    private List<Action> mainThreadWork = new();
    private readonly object mainThreadLock = new();
    private bool componentsDirty;
    private Component[] frameSnapshot = Array.Empty<Component>();
    private int snapshotCount;

    [ThreadStatic]
    private static EngineLoop? current;

    private object?[] slots = new object?[16];
    private IPreferencesStore preferences = new MemoryPreferencesStore();

    public EngineLoop()
    {
        Time = new GameTime();
        Scenes = new SceneManager(this);
        Tasks = new FrameTaskScheduler(this);
        Tweens = new TweenRunner();
        Input = new PointerInput();
        Audio = new AudioMixer();
        Ui = new UiEventSystem();
        Assets = new ResourceStore();
        Device = new DeviceFacts();
        BeatMaps = new BeatMapService();
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>The loop current on this thread (set by <see cref="MakeCurrent"/> and during <see cref="Step"/>), or null.</summary>
    public static EngineLoop? Current
    {
        get => current;
        set => current = value;
    }

    /// <summary>The loop current on this thread; throws when there is none, instead of quietly doing nothing.</summary>
    public static EngineLoop Running => current ?? throw new InvalidOperationException(
        "No engine loop is running on this thread: a host or a test makes one with new EngineLoop().MakeCurrent() first.");

    /// <summary>The audio mixer: every audio player of this loop plays through it.</summary>
    public AudioMixer Audio { get; }

    /// <summary>Routes the pointer to the UI controls of this loop's scene.</summary>
    public UiEventSystem Ui { get; }

    /// <summary>The shipped resources: their folder, caches and registered object templates.</summary>
    public ResourceStore Assets { get; }

    /// <summary>The persistent preferences store (in memory until a host hands over a file store).</summary>
    public IPreferencesStore Preferences
    {
        get => preferences;
        set => preferences = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Facts of the device: language, reachability, random numbers.</summary>
    public DeviceFacts Device { get; }

    /// <summary>The last lines the debug log wrote on this loop's thread.</summary>
    public LogLines Log { get; } = new();

    /// <summary>The loaded beat maps.</summary>
    public BeatMapService BeatMaps { get; }

    /// <summary>The advertising service (made on first use).</summary>
    public AdService Ads => FindService<AdService>() ?? SetService(new AdService { Loop = this });

    /// <summary>The social service the game talks to: the local one unless the game set another (an online one).</summary>
    public ISocialService Social
    {
        get => FindService<ISocialService>() ?? LocalSocial;
        set => SetService(value);
    }

    /// <summary>The social service of this machine (made on first use); <see cref="Social"/> unless another was set.</summary>
    public SocialService LocalSocial => FindService<SocialService>() ?? SetService(new SocialService { Loop = this });

    /// <summary>
    /// The one <typeparamref name="T"/> this loop keeps, made with its default constructor on first use. The game
    /// keeps its per-run state here (options, data folder, event table, singleton instances).
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        int i = LoopSlot<T>.Index;
        if (i >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        }
        return (T)(slots[i] ??= new T());
    }

    /// <summary>The <typeparamref name="T"/> this loop keeps, or null when none was made or set.</summary>
    public T? FindService<T>() where T : class
    {
        int i = LoopSlot<T>.Index;
        return i < slots.Length ? (T?)slots[i] : null;
    }

    /// <summary>Puts <paramref name="value"/> in this loop's slot for <typeparamref name="T"/>, replacing any other.</summary>
    public T SetService<T>(T? value) where T : class
    {
        int i = LoopSlot<T>.Index;
        if (i >= slots.Length)
        {
            Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        }
        slots[i] = value;
        return value!;
    }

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

    /// <summary>
    /// Once a scene is built: room for every component its objects hold, shown or not (a hidden one registers when
    /// it first shows: overlays, effects, the result screen), twice over for what the run makes, so that a run's
    /// frames never grow the loop's lists.
    /// </summary>
    internal void MakeRoomForScene()
    {
        int held = 0;
        foreach (var root in Scenes.Active.Roots)
        {
            held += root.ComponentsInHierarchy();
        }
        int room = Math.Max(components.Count, held) * 2 + 64;
        components.EnsureCapacity(room);
        pendingFirstRun.EnsureCapacity(room);
        if (frameSnapshot.Length < room)
        {
            var bigger = new Component[room];
            Array.Copy(frameSnapshot, bigger, snapshotCount);
            frameSnapshot = bigger;
        }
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
        Ui.Process(this);
        Audio.FrameUpdate(dt, realtime);
        BeatMaps.SyncPlayers();

        // Components made since the last frame run their first step before any fixed or frame step.
        RunFirstRuns();

        // Fixed steps on scaled time, bounded so a stall cannot spiral.
        t.FixedAccumulator += scaled;
        int fixedSteps = 0;
        double fixedTimeBase = t.Time;
        while (t.FixedAccumulator >= t.FixedDeltaTime && fixedSteps < MaxFixedStepsPerFrame)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            fixedSteps++;
            t.FixedStepCount++;
            Snapshot();
            t.InFixedStep = true;
            try
            {
                for (int i = 0; i < snapshotCount; i++)
                {
                    var c = frameSnapshot[i];
                    if (c.IsActiveAndEnabled && c.FirstRunDone)
                    {
                        c.RunFixed();
                    }
                }
            }
            finally
            {
                t.InFixedStep = false;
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
        lock (mainThreadLock)
        {
            if (mainThreadQueue.Count == 0)
            {
                return;
            }
            (mainThreadQueue, mainThreadWork) = (mainThreadWork, mainThreadQueue);
        }
        for (int i = 0; i < mainThreadWork.Count; i++)
        {
            try
            {
                mainThreadWork[i]();
            }
            catch (Exception ex)
            {
                DebugLog.Exception(ex, "posted action");
            }
        }
        mainThreadWork.Clear();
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
                (componentDestroyQueue, componentDestroyWork) = (componentDestroyWork, componentDestroyQueue);
                for (int i = 0; i < componentDestroyWork.Count; i++)
                {
                    componentDestroyWork[i].DestroyComponentNow();
                }
                componentDestroyWork.Clear();
            }
            if (destroyQueue.Count > 0)
            {
                (destroyQueue, destroyWork) = (destroyWork, destroyQueue);
                for (int i = 0; i < destroyWork.Count; i++)
                {
                    destroyWork[i].DestroyNow();
                }
                destroyWork.Clear();
            }
            if (endOfFrame.Count > 0)
            {
                (endOfFrame, endOfFrameWork) = (endOfFrameWork, endOfFrame);
                for (int i = 0; i < endOfFrameWork.Count; i++)
                {
                    try
                    {
                        endOfFrameWork[i]();
                    }
                    catch (Exception ex)
                    {
                        DebugLog.Exception(ex, "end-of-frame action");
                    }
                }
                endOfFrameWork.Clear();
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
