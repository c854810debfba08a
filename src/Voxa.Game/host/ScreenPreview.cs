using Voxa.Engine;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Scenes;

namespace Voxa.Host;

/// <summary>
/// --preview STATE, a developer's way to look at a screen that needs hands to reach: the game starts in the
/// state's scene and this component does what a player would (open the language list, pause, lose, revive, tap
/// the banner) at fixed points of the song, so a screenshot of the same command shows the same screen. Runs
/// reach their point with the autoplay bot; advertising starts as the boot scene starts it.
/// </summary>
public sealed class ScreenPreview : Component
{
    /// <summary>The states, each with its scene and what it shows.</summary>
    public static readonly (string State, string Scene, string Shows)[] States =
    {
        ("languages", SceneNames.Enter, "the title with its language list open"),
        ("leaderboard", SceneNames.Enter, "the leaderboard over the title"),
        ("banner", SceneNames.Game, "play with the bottom banner"),
        ("songpage", SceneNames.Game, "the song page a tap on the banner opens"),
        ("pause", SceneNames.Game, "the pause menu"),
        ("resume", SceneNames.Game, "the 3-2-1 count after Resume"),
        ("lose", SceneNames.Game, "the result of a lost run"),
        ("revive", SceneNames.Game, "the revive countdown over a lost run's result"),
        ("rewarded", SceneNames.Game, "the rewarded advertisement Revive asks for"),
        ("win", SceneNames.Game, "the result of a won run (with --ads fill=0, uncovered)"),
    };

    /// <summary>Song time (seconds) at which a run's state is reached: a few notes in.</summary>
    public const double RunSeconds = 1.5;

    /// <summary>What --help says about the states.</summary>
    public static string HelpList => string.Join(", ", States.Select(s => s.State));

    /// <summary>The scene <paramref name="state"/> starts in, or null when there is no such state.</summary>
    public static string? SceneOf(string state)
    {
        foreach (var s in States)
        {
            if (string.Equals(s.State, state, StringComparison.OrdinalIgnoreCase))
            {
                return s.Scene;
            }
        }
        return null;
    }

    /// <summary>Adds the driver of <paramref name="state"/> to the loop's running scene.</summary>
    public static ScreenPreview Attach(EngineLoop loop, string state)
    {
        var obj = new SceneObject("ScreenPreview");
        loop.Scenes.Active.Add(obj);
        var preview = obj.AddComponent<ScreenPreview>();
        preview.State = state.ToLowerInvariant();
        return preview;
    }

    public string State { get; private set; } = "";

    /// <summary>The steps taken so far (each runs once, in order).</summary>
    public int Step { get; private set; }

    private double since;
    private bool adsUp, finished;
    private double nextAsk;

    protected override void OnFirstRun()
    {
        GameRoot.StartAdvertising(() => adsUp = true);
        since = Engine.Time.RealtimeSinceStartup;
    }

    protected override void OnFrame()
    {
        if (finished)
        {
            Enabled = false;
            return;
        }
        AskForBanner();
        finished = SceneOf(State) == SceneNames.Enter ? OnTitle() : OnRun();
    }

    private bool BannerDrawn => Engine.Ads.Banners.Any(b => b.IsDrawn);

    /// <summary>
    /// The screen asked for its bottom banner before advertising was up (the boot scene waits for it); until the
    /// state is reached, ask again as the screen would, which shows the banner once it has loaded.
    /// </summary>
    private void AskForBanner()
    {
        double now = Engine.Time.RealtimeSinceStartup;
        if (!adsUp || now < nextAsk || BannerDrawn)
        {
            return;
        }
        nextAsk = now + 0.25;
        Ad.Tool.AdManager.Instance.ShowAdBanner("b1", AdPosition.Bottom);
    }

    /// <summary>Moves on to the next step once <paramref name="ready"/> holds; true when it did.</summary>
    private bool Next(bool ready)
    {
        if (ready)
        {
            Step++;
            since = Engine.Time.RealtimeSinceStartup;
        }
        return ready;
    }

    private double Waited => Engine.Time.RealtimeSinceStartup - since;

    private bool OnTitle()
    {
        var panel = FindInScene<EnterPanel>();
        if (panel == null || Waited < 1.0)
        {
            return false;
        }
        if (State == "languages" && panel.dropDown != null)
        {
            panel.dropDown.IsOpen = true;
        }
        else if (State == "leaderboard")
        {
            panel.rankBtn?.Click();
        }
        return true;
    }

    private bool OnRun()
    {
        if (!GameManager.HasInstance)
        {
            return false;
        }
        var gm = GameManager.Instance;
        if (!gm.IsReady || !gm.isGameStart)
        {
            return false;
        }
        double songTime = gm.musicPlayer?.Audio.Time ?? 0;
        switch (Step)
        {
            case 0:
                // The banner states wait for their banner (none comes with --ads fill=0).
                if (!Next(songTime >= RunSeconds && (BannerDrawn || State is not ("banner" or "songpage"))))
                {
                    return false;
                }
                switch (State)
                {
                    case "banner":
                    case "songpage":
                        return State == "banner";
                    case "pause":
                    case "resume":
                        gm.Pause();
                        return State == "pause";
                    case "win":
                        gm.GameOver(true);
                        return true;
                    default:
                        gm.GameOver(false);
                        return false;
                }
            case 1 when State == "songpage":
                return OpenSongPage();
            case 1 when State == "resume":
                if (Next(Waited >= 0.5))
                {
                    // As the player does: the menu's Resume hides the menu, then the count runs.
                    FindInScene<PausePanel>()?.menu?.Find("resumeBtn")?.GetComponent<UiButton>()?.Click();
                    return true;
                }
                return false;
            case 1:
                return AfterLoss();
            default:
                return true;
        }
    }

    /// <summary>Taps the bottom banner once it is drawn.</summary>
    private bool OpenSongPage()
    {
        var presenter = Engine.Ads.Presenter;
        foreach (var view in Engine.Ads.Banners)
        {
            if (presenter?.StripOf(view)?.GetComponent<UiButton>() is { } strip && view.IsDrawn)
            {
                strip.Click();
                return true;
            }
        }
        return false;
    }

    /// <summary>Once the result shows: the revive countdown open or shut as the state wants, or Revive tapped.</summary>
    private bool AfterLoss()
    {
        var result = FindInScene<GameOverPanel>();
        if (result == null || !result.SceneObject.ActiveSelf || result.ShownCount == 0)
        {
            return false;
        }
        var overlay = result.AdNumImgCase;
        switch (State)
        {
            case "revive":
                overlay?.SetActive(true);
                break;
            case "lose":
                overlay?.GetComponent<AdNumImgCase>()?.OnCloseButtonClick();
                break;
            case "rewarded":
                overlay?.GetComponent<AdNumImgCase>()?.OnCloseButtonClick();
                result.reviewBtn?.Click();
                break;
        }
        Step++;
        return true;
    }

    private T? FindInScene<T>() where T : Component
    {
        var scene = SceneObject.Scene;
        if (scene == null)
        {
            return null;
        }
        foreach (var root in scene.Roots)
        {
            if (root.GetComponentInChildren<T>(includeHidden: true) is { } found)
            {
                return found;
            }
        }
        return null;
    }
}
