using System.Collections;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tasks;
using Voxa.Engine.Time;
using Voxa.Engine.Ui;
using Voxa.Host;

/// <summary>
/// The menus' part of --autoplay when the game starts at the boot scene: once the title has shown it presses
/// start, on the song list it starts the song that was picked at random, and after the run it quits once the
/// result screen has been on show, so the report holds that run. The run itself is played by the gameplay's bot.
/// </summary>
public sealed class MenuAutoplay : Component
{
    /// <summary>Real seconds each screen is left on show before the bot acts.</summary>
    public float Dwell = 1.5f;

    /// <summary>Adds the bot to a screen's scene when --autoplay was asked for without a start scene.</summary>
    public static void AddIfWanted(Scene scene)
    {
        var options = GameSession.Of(scene.Loop).Options;
        if (options.Autoplay && (options.StartScene == null || options.StartScene == Voxa.Scenes.SceneNames.Boot))
        {
            scene.Create(nameof(MenuAutoplay)).AddComponent<MenuAutoplay>();
        }
    }

    protected override void OnFirstRun() => StartTask(Drive());

    private IEnumerator Drive()
    {
        var scene = SceneObject.Scene;
        if (scene == null)
        {
            yield break;
        }
        if (scene.FindShown("EnterPanel") is { } title)
        {
            yield return Dwelling();
            title.Find("startBtn")?.GetComponent<UiButton>()?.Click();
        }
        else if (scene.FindShown("MainPanel") is { } list)
        {
            yield return Dwelling();
            list.Find("StartBtn")?.GetComponent<UiButton>()?.Click();
        }
        else
        {
            GameOverPanel? result = null;
            while (result == null)
            {
                result = FindResult(scene);
                yield return null;
            }
            while (result.ShownCount == 0)
            {
                yield return null;
            }
            yield return Dwelling();
            GameSession.Of(Engine).RequestQuit();
        }
    }

    private IEnumerator Dwelling()
    {
        double until = Clock.RealtimeSinceStartup + Dwell;
        while (Clock.RealtimeSinceStartup < until)
        {
            yield return null;
        }
    }

    private static GameOverPanel? FindResult(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponentInChildren<GameOverPanel>() is { } panel)
            {
                return panel;
            }
        }
        return null;
    }
}
