using System.Collections;
using Voxa.Engine.Scenes;

namespace Ad.Tool;

/// <summary>
/// The ad canvas: covers the game while a full-screen advertisement opens, and goes away by itself after 10 s of
/// real time. Its dimmed cover and note show only while an advertisement is really on its way; a request the
/// service cannot fill leaves the screen beneath as it is.
/// </summary>
public class AdCanvas : Component
{
    private SceneObject? cover;

    protected override void OnCreated()
    {
        cover = Find("Cover");
        Sync();
        StartTask(DestroyLater());
    }

    protected override void OnFrame() => Sync();

    private void Sync()
    {
        bool show = Engine.Ads.FullScreenOnItsWay;
        if (cover != null && cover.ActiveSelf != show)
        {
            cover.SetActive(show);
        }
    }

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSecondsRealtime(10f);
        Obj.Destroy();
    }
}
