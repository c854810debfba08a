using System.Collections;
using Voxa.Engine.Scenes;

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
        yield return new WaitForSecondsRealtime(10f);
        Obj.Destroy();
    }
}
