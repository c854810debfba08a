using System.Collections;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tasks;
using Voxa.Engine.Time;

namespace Ad.Tool;

/// <summary>The ad canvas: covers the game while a full-screen advertisement opens, and goes away by itself after 10 s of real time.</summary>
public class AdCanvas : Component
{
    protected override void OnCreated()
    {
        StartTask(DestroyLater());
    }

    private IEnumerator DestroyLater()
    {
        yield return new RealtimeWait(10f);
        Obj.Destroy();
    }

    /// <summary>Real-time wait: runs on while the game is frozen.</summary>
    private sealed class RealtimeWait : IWaitCondition
    {
        private readonly double waitTime;

        public RealtimeWait(float seconds)
        {
            waitTime = Clock.RealtimeSinceStartup + seconds;
        }

        public bool KeepWaiting => Clock.RealtimeSinceStartup < waitTime;
    }
}
