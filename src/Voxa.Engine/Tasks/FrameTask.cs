using System.Collections;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Tasks;

/// <summary>Handle of a running frame task. Yield it from another task to wait for it.</summary>
public sealed class FrameTask
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double WaitUntilGameTime;
    // The frame in which the task last ran; a task never runs twice in one frame, so "next frame" is the next one.
    internal long LastRunFrame = -1;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsDone { get; internal set; }
}
