using System.Globalization;
using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Animation;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Storage;
using Voxa.Engine.Time;
using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;

/// <summary>
/// The in-game display: judgement text, score, progress bar with percentage, the song's title, the guide and
/// mask shown until the first tap, and the revive countdown number. It learns of judgements and of the run's
/// start and countdown through the event bus and reads the playback position every frame.
/// </summary>
public sealed class GamePanel : Component
{
    /// <summary>World units the title slides up when the run starts.</summary>
    public const float TitleRise = 4.0f;

    /// <summary>Canvas units per world unit: the canvas and the world camera cover the same picture.</summary>
    public const float CanvasUnitsPerWorldUnit = Canvas.ReferenceHeight / 16f;

    public static readonly Color PerfectColor = new(1f, 0f, 0f, 1f);
    public static readonly Color GreatColor = new(0f, 1f, 0f, 1f);
    public static readonly Color MissColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>The canvas x of the picture's vertical centre line (world x = 0).</summary>
    public const float CentreX = Canvas.ReferenceWidth / 2f;

    public UiText? hitLevelText;
    public float hideHitLevelTextTime;
    public UiText? scoreText;
    public UiImage? processBarFill;
    public UiText? processValue;
    public SceneObject? plane;
    public SceneObject? guide;
    public UiText? musicNameText;
    public SceneObject? title;
    public float originY;
    public SceneObject? mask;
    public UiText? time;

    private AnimationController? hitLevelAnimator;
    private GameManager? gm;
    private int shownPercent = int.MinValue;

    private CallBack<int, int>? onChangeHitLevel;
    private CallBack<int>? onUpdateScore;
    private RunTexts? texts;

    /// <summary>The run's number texts, made for its notes as soon as the display steps (an empty run's before that).</summary>
    private RunTexts Texts => texts ??= new RunTexts(gm?.Rules.Notes.Length ?? 0);
    private CallBack? onHideGuidePanel;
    private CallBack? onHideTitle;
    private CallBack<int>? onShowCutDown;
    private CallBack? onHideCutDown;

    protected override void OnCreated()
    {
        hitLevelText = Require<UiText>("hitLevelText");
        hitLevelAnimator = hitLevelText.GetComponent<AnimationController>();
        scoreText = Require<UiText>("scoreText");
        processBarFill = Require<UiImage>("processBar/Fill");
        processValue = Require<UiText>("processValue");
        plane = FindOrThrow("processBar/plane");
        guide = FindOrThrow("Guide");
        musicNameText = Require<UiText>("Title/musicName");
        title = FindOrThrow("Title");
        mask = FindOrThrow("mask");
        time = Require<UiText>("time");
        // Shown, empty, until this panel's first frame step hides it: its components' first runs (the animation's
        // set-up) come with the scene's load, not with the run's first hit.
        hitLevelText.Text = "";
        hideHitLevelTextTime = 0;

        int song = Preferences.GetInt(PreferenceKeys.MUSIC, 0);
        // A song missing from the catalogue is reported by the run, which leaves the scene; the title stays empty.
        if (SongBook.TryGet(Engine, song, out var record))
        {
            musicNameText.Text = record.name;
        }

        time.SceneObject.SetActive(false);

        originY = title.Position.Y;
        DebugLog.Log(originY.ToString(CultureInfo.InvariantCulture));

        onChangeHitLevel = ChangeHitLevelText;
        onUpdateScore = UpdateScore;
        onHideGuidePanel = HideGuidePanel;
        onHideTitle = HideTitle;
        onShowCutDown = ShowCutDown;
        onHideCutDown = HideCutDown;
        EventCenter.AddListener(EventDefine.ChangeHitLevel, onChangeHitLevel);
        EventCenter.AddListener(EventDefine.UpdateScore, onUpdateScore);
        EventCenter.AddListener(EventDefine.HideGuidePanel, onHideGuidePanel);
        EventCenter.AddListener(EventDefine.HideTitle, onHideTitle);
        EventCenter.AddListener(EventDefine.ShowTimeCutDown, onShowCutDown);
        EventCenter.AddListener(EventDefine.HideTimeCutDown, onHideCutDown);
    }

    protected override void OnDestroyed()
    {
        if (onChangeHitLevel == null)
        {
            return;
        }
        EventCenter.RemoveListener(EventDefine.ChangeHitLevel, onChangeHitLevel);
        EventCenter.RemoveListener(EventDefine.UpdateScore, onUpdateScore!);
        EventCenter.RemoveListener(EventDefine.HideGuidePanel, onHideGuidePanel!);
        EventCenter.RemoveListener(EventDefine.HideTitle, onHideTitle!);
        EventCenter.RemoveListener(EventDefine.ShowTimeCutDown, onShowCutDown!);
        EventCenter.RemoveListener(EventDefine.HideTimeCutDown, onHideCutDown!);
    }

    private SceneObject FindOrThrow(string path) =>
        SceneObject.Find(path) ?? throw new InvalidOperationException($"'{SceneObject.Name}' has no child '{path}'.");

    protected override void OnShown() => AdManager.Instance.ShowAdBanner("b1", AdPosition.Bottom, null);

    protected override void OnFirstRun()
    {
        if (processBarFill != null)
        {
            ShowPercent(processBarFill.FillAmount);
        }
    }

    protected override void OnFrame()
    {
        if (gm == null || gm.IsDestroyed)
        {
            gm = GameManager.Instance;
        }
        int notes = gm.Rules.Notes.Length;
        if (texts == null || texts.Notes != notes)
        {
            texts = new RunTexts(notes);
        }
        if (!gm.isGameStart)
        {
            return;
        }
        if (hitLevelText != null && hitLevelText.SceneObject.ActiveSelf)
        {
            if (hideHitLevelTextTime > 0)
            {
                hideHitLevelTextTime -= Clock.DeltaTime;
            }
            else
            {
                HideHitLeveText();
            }
        }
        var audio = gm.MusicAudio;
        if (processBarFill == null || audio?.Clip == null || audio.Clip.Length <= 0)
        {
            return;
        }
        processBarFill.FillAmount = audio.Time / audio.Clip.Length;
        float fill = processBarFill.FillAmount;
        ShowPercent(fill);
        if (fill >= 0.99f && plane != null && !plane.ActiveSelf)
        {
            plane.SetActive(true);
        }
    }

    /// <summary>Writes the percentage; the text is only rebuilt when the number changes.</summary>
    private void ShowPercent(float fill)
    {
        int p = PercentOf(fill);
        if (p == shownPercent || processValue == null)
        {
            return;
        }
        shownPercent = p;
        processValue.Text = Texts.Percent(p);
    }

    /// <summary>The whole percentage of a fill, truncated; 99 and above count as 100.</summary>
    public static int PercentOf(float fill)
    {
        int p = (int)(fill * 100);
        return p > 98 ? 100 : p;
    }

    public void HideHitLeveText() => hitLevelText?.SceneObject.SetActive(false);

    public void ChangeHitLevelText(int level, int direction)
    {
        if (hitLevelText == null)
        {
            return;
        }
        hideHitLevelTextTime = 1.0f;
        var obj = hitLevelText.SceneObject;
        if (level == 2)
        {
            int combo = GameManager.Instance.comboNum;
            hitLevelText.Text = Texts.Perfect(combo);
            hitLevelText.Color = PerfectColor;
        }
        else
        {
            hitLevelText.Text = level == 1 ? "Great" : "Miss";
            hitLevelText.Color = level == 1 ? GreatColor : MissColor;
        }
        obj.SetActive(true);
        hitLevelAnimator?.SetBool("IsNoteHittable", true);
        // Mirrored about the picture's centre line together with the figure; +1 leaves it where it is.
        var p = obj.Position;
        obj.Position = new System.Numerics.Vector3(CentreX + (p.X - CentreX) * direction, p.Y, 0);
    }

    public void UpdateScore(int score)
    {
        if (scoreText != null)
        {
            scoreText.Text = Texts.Score(score);
        }
    }

    public void HideGuidePanel() => guide?.SetActive(false);

    public void HideTitle()
    {
        title?.MoveYTo(originY + TitleRise * CanvasUnitsPerWorldUnit, 1.0f).SetEase(Ease.InOutBack);
        // The title fades while it rises, so its path over the score and the bar leaves both readable.
        if (title != null)
        {
            FadeOut(title, TitleFadeSeconds);
        }
        mask?.SetActive(false);
    }

    /// <summary>Seconds the title takes to fade while it slides away.</summary>
    public const float TitleFadeSeconds = 0.45f;

    private static void FadeOut(SceneObject obj, float seconds)
    {
        var graphics = new List<UiGraphic>();
        obj.GetComponentsInChildren(graphics);
        foreach (var graphic in graphics)
        {
            graphic.FadeTo(0f, seconds);
        }
    }

    public void ShowCutDown(int seconds)
    {
        if (time == null)
        {
            return;
        }
        time.SceneObject.SetActive(true);
        time.Text = Texts.Seconds(seconds);
    }

    public void HideCutDown() => time?.SceneObject.SetActive(false);
}
