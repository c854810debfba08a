using System.Collections;
using Voxa.Engine.Tasks;

namespace Voxa.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle steps:
/// <see cref="OnCreated"/> once (when first shown in the hierarchy), <see cref="OnShown"/> each time it is shown,
/// <see cref="OnFirstRun"/> once before its first frame step, <see cref="OnFrame"/> every frame,
/// <see cref="OnFixedStep"/> every fixed step, <see cref="OnHidden"/> and <see cref="OnDestroyed"/>.
/// </summary>
public abstract class Component
{
    private SceneObject? sceneObject;
    private bool created;
    private bool firstRunDone;
    private bool enabled = true;
    internal bool Registered;
    private EngineLoop? loop;

    /// <summary>The object this component is on.</summary>
    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>Shorter alias used throughout the game code.</summary>
    public SceneObject Obj => SceneObject;

    public bool IsDestroyed { get; private set; }

    public bool IsCreated => created;

    internal bool FirstRunDone => firstRunDone;

    /// <summary>A disabled component is not stepped, even on a shown object.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }
            enabled = value;
            if (sceneObject is { ActiveInHierarchy: true })
            {
                if (value)
                {
                    HandleShown();
                }
                else
                {
                    HandleHiddenCore();
                }
            }
        }
    }

    /// <summary>Stepped now: enabled, on an object shown in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && sceneObject is { ActiveInHierarchy: true };

    internal void Attach(SceneObject owner) => sceneObject = owner;

    /// <summary>
    /// The loop this component runs in: the one it registered with, or else its scene's. A component that is on
    /// no scene has none, and asking is a mistake that throws rather than doing nothing.
    /// </summary>
    public EngineLoop Engine => loop ?? sceneObject?.Scene?.Loop
        ?? throw new InvalidOperationException($"{GetType().Name} is on no scene, so it has no engine loop.");

    private EngineLoop? LoopOrNull => loop ?? sceneObject?.Scene?.Loop;

    /// <summary>The loop this component belongs to, or null while it is on no scene.</summary>
    internal EngineLoop? EngineOrNull => LoopOrNull;

    internal bool IsAttached => sceneObject != null;

    internal void HandleShown()
    {
        if (IsDestroyed || sceneObject is not { ActiveInHierarchy: true })
        {
            return;
        }
        if (!created)
        {
            created = true;
            // Shown in the hierarchy means on a running scene, so there is always a loop to join.
            loop = sceneObject.Scene!.Loop;
            loop.Register(this);
            Guard(Step.Created);
            if (IsDestroyed || sceneObject is not { ActiveInHierarchy: true })
            {
                return;
            }
        }
        if (!enabled)
        {
            return;
        }
        Guard(Step.Shown);
    }

    internal void HandleHidden()
    {
        if (!created || !enabled || IsDestroyed)
        {
            return;
        }
        HandleHiddenCore();
    }

    private void HandleHiddenCore()
    {
        loop?.Tasks.StopAll(this);
        Guard(Step.Hidden);
    }

    internal void HandleDestroyed()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        loop?.Tasks.StopAll(this);
        if (created)
        {
            Guard(Step.Destroyed);
        }
        loop?.Unregister(this);
    }

    internal void RunFirst()
    {
        firstRunDone = true;
        Guard(Step.FirstRun);
    }

    internal void RunFrame() => Guard(Step.Frame);

    internal void RunFixed() => Guard(Step.Fixed);

    private enum Step
    {
        Created,
        Shown,
        Hidden,
        Destroyed,
        FirstRun,
        Frame,
        Fixed,
    }

    // A step is named, not passed as a delegate: a method group argument would allocate on every call, and
    // frame steps, shows and hides happen for every component every frame or every pooled reuse.
    private void Guard(Step step)
    {
        try
        {
            switch (step)
            {
                case Step.Created:
                    OnCreated();
                    break;
                case Step.Shown:
                    OnShown();
                    break;
                case Step.Hidden:
                    OnHidden();
                    break;
                case Step.Destroyed:
                    OnDestroyed();
                    break;
                case Step.FirstRun:
                    OnFirstRun();
                    break;
                case Step.Frame:
                    OnFrame();
                    break;
                default:
                    OnFixedStep();
                    break;
            }
        }
        catch (Exception ex)
        {
            // A failing step is logged and the frame goes on, as an engine would.
            Platform.DebugLog.Exception(ex, GetType().Name);
        }
    }

    /// <summary>Removes this component from its object at the end of the frame.</summary>
    public void DestroyComponent()
    {
        if (LoopOrNull is { } owner)
        {
            owner.QueueDestroy(this);
        }
        else
        {
            DestroyComponentNow();
        }
    }

    internal void DestroyComponentNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (created && enabled && sceneObject is { ActiveInHierarchy: true })
        {
            HandleHiddenCore();
        }
        HandleDestroyed();
        sceneObject?.RemoveComponentEntry(this);
    }

    // ---- lifecycle steps for subclasses ------------------------------------------------------

    protected virtual void OnCreated() { }

    protected virtual void OnShown() { }

    protected virtual void OnFirstRun() { }

    protected virtual void OnFrame() { }

    protected virtual void OnFixedStep() { }

    protected virtual void OnHidden() { }

    protected virtual void OnDestroyed() { }

    // ---- frame tasks -----------------------------------------------------------------------

    /// <summary>Starts a frame task owned by this component; it ends when the object is hidden or destroyed.</summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        return Engine.Tasks.Start(this, routine);
    }

    /// <summary>
    /// Starts a frame task owned by this component whose handle nobody needs: as <see cref="StartTask"/>, but the
    /// bookkeeping of a finished task is taken again, so starting one allocates nothing but the routine.
    /// </summary>
    public void RunTask(IEnumerator routine) => Engine.Tasks.Run(this, routine);

    public void StopTask(FrameTask? task)
    {
        if (task != null)
        {
            LoopOrNull?.Tasks.Stop(task);
        }
    }

    public void StopAllTasks() => LoopOrNull?.Tasks.StopAll(this);

    // ---- convenience -----------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public SceneObject? Find(string path) => SceneObject.Find(path);

    /// <summary>Finds a child by path and the given component on it, or throws naming the missing path.</summary>
    public T Require<T>(string path) where T : class
    {
        var child = SceneObject.Find(path) ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no child '{path}'.");
        return child.GetComponent<T>() ?? throw new InvalidOperationException($"'{SceneObject.Name}/{path}' has no {typeof(T).Name}.");
    }
}
