using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Time;
using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;
using Voxa.Scenes;

/// <summary>
/// The title screen: start (after a one-second fade of the background, on to the song list), the leaderboard,
/// and the language list, whose change reloads this scene so every text is read again in the new language.
/// </summary>
public sealed class EnterPanel : Component
{
    public UiButton? startBtn;
    public UiButton? rankBtn;
    public UiImage? bg;
    public UiImage? logo;
    public UiDropdown? dropDown;

    /// <summary>Alpha and seconds of the background's fade after start.</summary>
    public const float FadeAlpha = 0.2f;
    public const float FadeSeconds = 1f;

    protected override void OnCreated()
    {
        Clock.TargetFrameRate = 60;
        var texts = LocalizationManager.Instance.GetLanueTextKey();

        startBtn = Require<UiButton>("startBtn");
        Require<UiText>("startBtn/Text").Text = texts.Start;

        bg = Require<UiImage>("bg");
        logo = Require<UiImage>("logo");

        rankBtn = Require<UiButton>("rankBtn");
        Require<UiText>("rankBtn/Text").Text = texts.Rank;
        rankBtn.AddListener(ShowLeaderboard);

        startBtn.AddListener(OnStartBtnClick);

        SocialManager.Instance.Login();

        dropDown = Require<UiDropdown>("Dropdown");
        if (dropDown.Options.Count < 2)
        {
            throw new InvalidOperationException($"The title's language list has {dropDown.Options.Count} entries; it needs two.");
        }
        dropDown.Options[0] = texts.ChineseText;
        dropDown.Options[1] = texts.EnglishText;
        dropDown.SetValueWithoutNotify((int)LocalizationManager.Instance.GetCurrentLangue());
        dropDown.AddListener(OnDropDownValueChange);
    }

    protected override void OnShown() => ShowBanner();

    protected override void OnFirstRun() => ShowBanner();

    protected override void OnDestroyed() => AdManager.Instance.HideAdBanner();

    private static void ShowBanner() => AdManager.Instance.ShowAdBanner("b1", AdPosition.Bottom);

    private static void ShowLeaderboard() => SocialManager.Instance.ShowLeaderboard();

    /// <summary>Entry 0 is Chinese, entry 1 English; the scene reloads itself to show the new texts.</summary>
    public void OnDropDownValueChange(int index)
    {
        switch (index)
        {
            case 0:
                LocalizationManager.Instance.ChangeLangue(LangueType.CHINESE);
                break;
            case 1:
                LocalizationManager.Instance.ChangeLangue(LangueType.ENGLISH);
                break;
            default:
                return;
        }
        var scenes = Engine.Scenes;
        scenes.Load(scenes.ActiveSceneName);
    }

    public void OnStartBtnClick()
    {
        AdManager.Instance.HideAdBanner();
        logo?.SceneObject.SetActive(false);
        startBtn?.SceneObject.SetActive(false);
        rankBtn?.SceneObject.SetActive(false);
        dropDown?.SceneObject.SetActive(false);
        bg?.FadeTo(FadeAlpha, FadeSeconds).OnComplete(OnFadeDone);
    }

    private void OnFadeDone()
    {
        PlayerInfo.Instance.EnergyInit();
        Engine.Scenes.Load(SceneNames.Main);
    }
}
