using System.Globalization;
using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Audio;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Storage;
using Voxa.Engine.Time;
using Voxa.Engine.Ui;
using Voxa.Scenes;

/// <summary>
/// The result screen of "Game": the win or lose sound and title, the run's score and the song's best, the new
/// best stored and the total sent to the leaderboard; buttons to play again, return to the song list, revive
/// through a rewarded advertisement and open the leaderboard. After a win an interstitial is asked for; after
/// about one loss in three the revive countdown overlay opens. Escape is the return button on the desktop.
/// </summary>
public sealed class GameOverPanel : Component
{
    public const string Leaderboard = "VOXA";
    public const string WinSound = "AudioClips/win";
    public const string LoseSound = "AudioClips/lose";

    public static readonly Color WinColor = new(1f, 0.95f, 0.6f, 1f);
    public static readonly Color LoseColor = new(0.86f, 0.97f, 1f, 1f);

    public UiText? titleText;
    public UiButton? againBtn;
    public UiButton? returnBtn;
    public UiButton? reviewBtn;
    public UiButton? rankBtn;
    public SceneObject? lastScoreText;
    public SceneObject? bestScoreText;

    /// <summary>The revive countdown overlay; set by the scene.</summary>
    public SceneObject? AdNumImgCase;

    private CallBack<bool>? onShow;
    private CallBack? onHide;
    private AdStateCallback? onReviveState;

    /// <summary>How many times the panel has been shown in this scene (the autoplay flow watches it).</summary>
    public int ShownCount { get; private set; }

    protected override void OnCreated()
    {
        SceneObject.SetActive(false);

        titleText = Require<UiText>("titleText");
        againBtn = Require<UiButton>("againBtn");
        returnBtn = Require<UiButton>("returnBtn");
        reviewBtn = Require<UiButton>("reviewBtn");
        rankBtn = Require<UiButton>("rankBtn");
        var lastCaption = Require<UiText>("lastScore");
        var bestCaption = Require<UiText>("bestScore");
        lastScoreText = lastCaption.SceneObject;
        bestScoreText = bestCaption.SceneObject;

        var texts = LocalizationManager.Instance.GetLanueTextKey();
        Require<UiText>("againBtn/Text").Text = texts.Again;
        Require<UiText>("returnBtn/Text").Text = texts.Return;
        Require<UiText>("reviewBtn/Text").Text = texts.Revive;
        lastCaption.Text = texts.LastScore;
        bestCaption.Text = texts.HighScore;

        onReviveState = OnReviveState;
        reviewBtn.AddListener(OnReveiwBtnClick);
        againBtn.AddListener(AgainBtnClick);
        returnBtn.AddListener(OnReturnBtnClick);
        rankBtn.AddListener(ShowLeaderboard);

        // Decoded now, while the scene loads, so the end of a run does not stall on it; the social bridge the
        // result reports to is made now too.
        AudioClipLoader.Load(WinSound);
        AudioClipLoader.Load(LoseSound);
        _ = SocialManager.Instance;

        onShow = Show;
        onHide = Hide;
        EventCenter.AddListener(EventDefine.ShowGameOverPanel, onShow);
        EventCenter.AddListener(EventDefine.HideGameOverPanel, onHide);
    }

    protected override void OnDestroyed()
    {
        if (onShow != null)
        {
            EventCenter.RemoveListener(EventDefine.ShowGameOverPanel, onShow);
            EventCenter.RemoveListener(EventDefine.HideGameOverPanel, onHide!);
        }
    }

    protected override void OnFrame()
    {
        // An overlay over the result (the leaderboard, an advertisement, the revive countdown) takes the key first.
        if (Engine.Input.WasKeyPressed(Keys.Escape) && !Overlays.AnyOpen(Engine))
        {
            returnBtn?.Click();
        }
    }

    public void Show(bool isWin)
    {
        var gm = GameManager.Instance;
        var texts = LocalizationManager.Instance.GetLanueTextKey();
        var sounds = gm.GetComponent<AudioPlayer>();
        if (isWin)
        {
            sounds?.PlayOneShot(AudioClipLoader.Load(WinSound));
            titleText!.Text = texts.GameWin;
            titleText.Color = WinColor;
            reviewBtn?.SceneObject.SetActive(false);
            AdManager.Instance.ShowAdInterstitial("i1", null);
        }
        else
        {
            sounds?.PlayOneShot(AudioClipLoader.Load(LoseSound));
            titleText!.Text = texts.GameLose;
            titleText.Color = LoseColor;
            int draw = SystemInfo.RandomRange(1, 100);
            if (draw % 3 == 0)
            {
                AdNumImgCase?.SetActive(true);
            }
        }
        SceneObject.SetActive(true);
        ShownCount++;

        int score = gm.score;
        SetText(lastScoreText!.Find("score"), gm.ScoreText(score));

        int song = Preferences.GetInt(PreferenceKeys.MUSIC, 0);
        var record = SongBook.TryGet(Engine, song, out var found) ? found : ConfigManager.Instance.DicMusicConfig[song];
        string name = record.name;
        if (bestScoreText!.GetComponent<UiText>() is { } caption)
        {
            caption.Text = name;
        }
        string bestKey = PreferenceKeys.BestScoreOf(record);
        int best = Preferences.GetInt(bestKey, 0);
        if (score >= best)
        {
            Preferences.SetInt(bestKey, score);
            SocialManager.Instance.ReportRun(gm.Board, gm.Rules.Score, gm.Rules.Copy(), gm.Record.Song);
            int total = gm.CaclulateTotalScore();
            SocialManager.Instance.ReportScore(Leaderboard, total);
        }
        SetText(bestScoreText.Find("score"), gm.ScoreText(Preferences.GetInt(bestKey, 0)));
    }

    private static void SetText(SceneObject? obj, string value)
    {
        if (obj?.GetComponent<UiText>() is { } text)
        {
            text.Text = value;
        }
    }

    public void Hide() => SceneObject.SetActive(false);

    public void AgainBtnClick()
    {
        Engine.Scenes.Load(SceneNames.Game);
        Clock.TimeScale = 1f;
        AdManager.Instance.HideAdBanner();
    }

    public void OnReturnBtnClick()
    {
        Engine.Scenes.Load(SceneNames.Main);
        Clock.TimeScale = 1f;
    }

    public void OnReveiwBtnClick() => AdManager.Instance.ShowAdReward("r1", onReviveState);

    private static void OnReviveState(AdState state)
    {
        // A rewarded advertisement leaves its dimmed "loading" cover behind when it closes (the cover ends on its
        // own ten-second timer); once the advertisement is over it would only darken the result screen, or the
        // revived run through its countdown and first seconds, so it goes now.
        if (state is AdState.AdSucceed or AdState.AdExit)
        {
            AdTool.Instance.HidegoAdCanvasPanel();
        }
        if (state == AdState.AdSucceed)
        {
            GameManager.Instance.GameReveiw();
        }
    }

    private static void ShowLeaderboard() => SocialManager.Instance.ShowLeaderboard();
}
