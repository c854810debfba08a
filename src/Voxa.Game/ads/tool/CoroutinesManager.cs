using System.Collections;
using Voxa.Engine.Platform;
using Voxa.Engine.Tasks;

namespace Ad.Tool;

/// <summary>
/// Frame tasks filed by name. The registry lives on a scene object of the running scene: it and every task it
/// started end with that scene.
/// </summary>
public class CoroutinesManager : SingletonMono<CoroutinesManager>
{
    public Dictionary<string, List<FrameTask>> dictIenumerator = new();

    /// <summary>Starts <paramref name="funk"/> and files it under <paramref name="name"/>; with <paramref name="isForce"/>,
    /// the tasks already filed there are stopped first.</summary>
    public FrameTask Open(string name, IEnumerator funk, bool isForce)
    {
        if (isForce && dictIenumerator.TryGetValue(name, out var old))
        {
            DebugLog.Log("Count" + old.Count);
            for (int i = 0; i < old.Count; i++)
            {
                StopTask(old[i]);
            }
            dictIenumerator[name] = new List<FrameTask>();
        }
        if (!dictIenumerator.TryGetValue(name, out var list))
        {
            list = new List<FrameTask>();
            dictIenumerator[name] = list;
        }
        var handle = StartTask(funk);
        list.Add(handle);
        return handle;
    }

    /// <summary>Stops and unfiles one task; anything not filed under the name is ignored.</summary>
    public void Close(string name, FrameTask? funk)
    {
        if (funk != null && dictIenumerator.TryGetValue(name, out var list) && list.Contains(funk))
        {
            StopTask(funk);
            list.Remove(funk);
        }
    }

    public List<FrameTask>? GetListByName(string name) => dictIenumerator.TryGetValue(name, out var list) ? list : null;
}
