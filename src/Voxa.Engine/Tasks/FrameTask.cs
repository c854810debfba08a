using System.Collections;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Tasks;

/// <summary>Handle of a running frame task. Yield it from another task to wait for it.</summary>
public sealed class FrameTask
{
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal object? Waiting;
    internal double WaitUntilGameTime;
    // The frame in which the task last ran; a task never runs twice in one frame, so "next frame" is the next one.
    internal long LastRunFrame = -1;

    /// <summary>A spare for <see cref="Component.RunTask"/>, made ahead with nothing to run.</summary>
    internal FrameTask()
    {
        Owner = null!;
        Reused = true;
        IsDone = true;
    }

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; private set; }

    public bool IsDone { get; internal set; }

    /// <summary>Started without a handle for anyone (<see cref="Component.RunTask"/>): taken again for another
    /// such task once it has finished.</summary>
    internal bool Reused;

    /// <summary>Ready to run another routine: what a finished task held goes.</summary>
    internal void Restart(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Clear();
        Stack.Push(routine);
        Waiting = null;
        WaitUntilGameTime = 0;
        LastRunFrame = -1;
        IsDone = false;
    }

    /// <summary>Lets go of what a finished task held, so a spare keeps nothing alive.</summary>
    internal void Release()
    {
        Stack.Clear();
        Waiting = null;
    }
}
