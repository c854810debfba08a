using System.Collections;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Tasks;

/// <summary>
/// Steps frame tasks once per frame after the components' frame steps. A task yields null (next frame),
/// a <see cref="WaitSeconds"/> (game time), an <see cref="IWaitCondition"/>, a nested <see cref="IEnumerator"/>
/// or another <see cref="FrameTask"/>.
/// </summary>
public sealed class FrameTaskScheduler
{
    private readonly List<FrameTask> tasks = new();
    private readonly List<FrameTask> added = new();
    private readonly EngineLoop loop;

    internal FrameTaskScheduler(EngineLoop loop)
    {
        this.loop = loop;
        for (int i = 0; i < 4; i++)
        {
            spare.Add(new FrameTask());
        }
    }

    public int Count => tasks.Count + added.Count;

    // Finished tasks started without a handle, taken again by the next such start.
    private readonly List<FrameTask> spare = new();

    internal FrameTask Start(Component owner, IEnumerator routine) => Begin(new FrameTask(owner, routine));

    /// <summary>Starts a task nobody holds a handle of; its bookkeeping is a finished one's, so this allocates nothing.</summary>
    internal void Run(Component owner, IEnumerator routine)
    {
        FrameTask task;
        if (spare.Count > 0)
        {
            task = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            task.Restart(owner, routine);
        }
        else
        {
            task = new FrameTask(owner, routine) { Reused = true };
        }
        Begin(task);
        if (task.IsDone)
        {
            Retire(task);
        }
    }

    private void Retire(FrameTask task)
    {
        if (task.Reused)
        {
            task.Release();
            spare.Add(task);
        }
    }

    private FrameTask Begin(FrameTask task)
    {
        var owner = task.Owner;
        if (!owner.IsActiveAndEnabled)
        {
            // Like an engine refusing to start a routine on a hidden object: the task ends at once.
            DebugLog.Log($"Frame task not started: '{owner.SceneObject.Name}' is hidden or destroyed.");
            task.IsDone = true;
            return task;
        }
        // The first step runs at once, up to the first yield.
        if (Advance(task))
        {
            added.Add(task);
        }
        return task;
    }

    internal void Stop(FrameTask task) => task.IsDone = true;

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < tasks.Count; i++)
        {
            if (tasks[i].Owner == owner)
            {
                tasks[i].IsDone = true;
            }
        }
        for (int i = 0; i < added.Count; i++)
        {
            if (added[i].Owner == owner)
            {
                added[i].IsDone = true;
            }
        }
    }

    internal void Step()
    {
        if (added.Count > 0)
        {
            tasks.AddRange(added);
            added.Clear();
        }
        for (int i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (task.LastRunFrame == loop.Time.FrameCount)
            {
                continue;
            }
            if (!task.IsDone && !StillWaiting(task))
            {
                task.Waiting = null;
                Advance(task);
            }
        }
        int kept = 0;
        for (int i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (task.IsDone)
            {
                Retire(task);
            }
            else
            {
                tasks[kept++] = task;
            }
        }
        tasks.RemoveRange(kept, tasks.Count - kept);
    }

    private bool StillWaiting(FrameTask task)
    {
        switch (task.Waiting)
        {
            case null:
                return false;
            case WaitSeconds:
                return loop.Time.Time < task.WaitUntilGameTime;
            case IWaitCondition cond:
                return KeepWaiting(task, cond);
            case FrameTask other:
                return !other.IsDone;
            default:
                return false;
        }
    }

    // A wait condition is the game's own code (often a predicate): one that throws ends its task with a log
    // line instead of escaping the frame and skipping the tweens and destroys that follow.
    private static bool KeepWaiting(FrameTask task, IWaitCondition cond)
    {
        try
        {
            return cond.KeepWaiting;
        }
        catch (Exception ex)
        {
            DebugLog.Exception(ex, task.Owner.GetType().Name + " frame task wait");
            task.IsDone = true;
            return true;
        }
    }

    /// <summary>Runs the task until its next wait; returns false when it has finished.</summary>
    private bool Advance(FrameTask task)
    {
        task.LastRunFrame = loop.Time.FrameCount;
        while (!task.IsDone && task.Stack.Count > 0)
        {
            var top = task.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                DebugLog.Exception(ex, task.Owner.GetType().Name + " frame task");
                task.IsDone = true;
                return false;
            }
            if (task.IsDone)
            {
                return false;
            }
            if (!moved)
            {
                task.Stack.Pop();
                continue;
            }
            object? yielded = top.Current;
            switch (yielded)
            {
                case null:
                    task.Waiting = null;
                    return true;
                case WaitSeconds w:
                    task.Waiting = w;
                    task.WaitUntilGameTime = loop.Time.Time + w.Seconds;
                    if (w.Seconds <= 0)
                    {
                        task.Waiting = null;
                    }
                    return true;
                case IEnumerator nested:
                    task.Stack.Push(nested);
                    continue;
                case IWaitCondition cond:
                    if (!KeepWaiting(task, cond))
                    {
                        // Already satisfied: resume next frame, as a real scheduler checks once per frame.
                        task.Waiting = null;
                        return true;
                    }
                    task.Waiting = cond;
                    return !task.IsDone;
                case FrameTask other:
                    task.Waiting = other;
                    return true;
                default:
                    task.Waiting = null;
                    return true;
            }
        }
        task.IsDone = true;
        return false;
    }
}
