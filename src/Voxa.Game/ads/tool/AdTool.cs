using System.Collections;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tasks;

namespace Ad.Tool;

/// <summary>The units' small tools: network check, timed waits, and the ad canvas over the game.</summary>
public class AdTool : SingletonClass<AdTool>
{
    public ObjectTemplate? AdCanvas;
    public SceneObject? goAdCanvas;

    /// <summary>True when the device reaches the network through the carrier or a local area network.</summary>
    public bool IsNetwork() => SystemInfo.Reachability is NetworkReachability.ReachableViaCarrier or NetworkReachability.ReachableViaLocalArea;

    /// <summary>Waits <paramref name="time"/> seconds of game time, then runs <paramref name="onFinish"/>.</summary>
    public IEnumerator WaitTime(int time, Action onFinish)
    {
        yield return new WaitSeconds(time);
        onFinish?.Invoke();
    }

    /// <summary>Places a new ad canvas in the scene; an earlier one stays and is only forgotten.</summary>
    public void ShowAdCanvanPanel()
    {
        AdCanvas ??= Resources.LoadTemplate("Ad/AdCanvas");
        if (AdCanvas == null)
        {
            return;
        }
        goAdCanvas = AdCanvas.Instantiate();
    }

    /// <summary>Removes the ad canvas placed last, if it still exists.</summary>
    public void HidegoAdCanvasPanel()
    {
        if (goAdCanvas != null && !goAdCanvas.IsDestroyed)
        {
            goAdCanvas.Destroy();
        }
    }
}
