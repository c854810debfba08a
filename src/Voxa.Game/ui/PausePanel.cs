using Voxa.Engine;
using Voxa.Engine.Input;
using Voxa.Engine.Scenes;
using Voxa.Engine.Time;
using Voxa.Engine.Ui;
using Voxa.Scenes;

/// <summary>
/// The pause of a run: Escape, P or the pad's Start during play, or the window losing the focus, pause it (not
/// before the first tap, not once it has ended) and show Resume, Restart and Quit to the song list. Resume counts
/// 3, 2, 1 in the revive countdown's own number before the song goes on; Escape or P during that count stops it
/// and shows the menu again. Lives on an object that is always shown; the menu is its <see cref="menu"/>.
/// </summary>
public sealed class PausePanel : Component
{
    /// <summary>The menu (hidden while playing); set by the scene.</summary>
    public SceneObject? menu;

    private GameManager? gm;
    private GamePanel? hud;
    private Action? onPaused;
    private Action<int>? onCount;

    public bool MenuShown => menu is { ActiveSelf: true };

    protected override void OnCreated()
    {
        if (menu == null)
        {
            return;
        }
        var texts = LocalizationManager.Instance.GetDesktopTexts();
        menu.Find("title")!.GetComponent<UiText>()!.Text = texts.Paused;
        var resume = Button("resumeBtn", texts.Resume, Resume);
        var restart = Button("restartBtn", texts.Restart, Restart);
        var quit = Button("quitBtn", texts.QuitToSongs, Quit);
        var focus = menu.GetComponent<UiFocusGroup>() ?? menu.AddComponent<UiFocusGroup>();
        focus.Add(resume).Add(restart).Add(quit);
        focus.Default = resume;
        menu.SetActive(false);
    }

    private UiButton Button(string name, string label, Action onClick)
    {
        var b = menu!.Find(name)!.GetComponent<UiButton>()!;
        b.SceneObject.Find("Text")!.GetComponent<UiText>()!.Text = label;
        b.AddListener(onClick);
        return b;
    }

    protected override void OnFirstRun()
    {
        gm = GameManager.Instance;
        hud = SceneObject.Scene?.FindShown("GamePanel")?.GetComponent<GamePanel>();
        onPaused = ShowMenu;
        onCount = ShowCount;
        gm.Paused += onPaused;
        gm.CountdownShown += onCount;
    }

    protected override void OnDestroyed()
    {
        if (gm != null && !gm.IsDestroyed)
        {
            gm.Paused -= onPaused;
            gm.CountdownShown -= onCount;
        }
    }

    protected override void OnFrame()
    {
        if (gm == null)
        {
            return;
        }
        var input = Engine.Input;
        bool toggle = (input.WasKeyPressed(KeyCode.Escape) || input.WasKeyPressed(KeyCode.P) || input.WasPadPressed(PadButtons.Start))
            && !Overlays.AnyOpen(Engine);
        if (input.FocusLost)
        {
            if (gm.ResumeCount > 0)
            {
                gm.CancelResume();
                ShowMenu();
            }
            else
            {
                gm.Pause();
            }
            return;
        }
        if (!toggle)
        {
            return;
        }
        if (gm.CanPause)
        {
            gm.Pause();
        }
        else if (MenuShown)
        {
            Resume();
        }
        else if (gm.ResumeCount > 0)
        {
            gm.CancelResume();
            ShowMenu();
        }
    }

    private void ShowMenu() => menu?.SetActive(true);

    public void Resume()
    {
        menu?.SetActive(false);
        gm?.Resume();
    }

    public void Restart()
    {
        Engine.Scenes.Load(SceneNames.Game);
        Clock.TimeScale = 1f;
    }

    public void Quit()
    {
        Engine.Scenes.Load(SceneNames.Main);
        Clock.TimeScale = 1f;
    }

    private void ShowCount(int n)
    {
        if (hud == null)
        {
            return;
        }
        if (n > 0)
        {
            hud.ShowCutDown(n);
        }
        else
        {
            hud.HideCutDown();
        }
    }
}
