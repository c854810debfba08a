using System.Globalization;
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Audio;
using Voxa.Engine.Input;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Scenes;

/// <summary>
/// The calibration screen: a metronome of <see cref="Calibration.Clicks"/> clicks at <see cref="Calibration.Bpm"/>
/// BPM; the player taps along (the pointer, a tap key or a face button), each tap is placed on the clip by its own
/// instant and its error shows at once as a mark on the early/late bar. After the last click the verdict: the
/// offset found, with "Use it" (which stores it) and "Try again", or why it was refused, with "Try again".
/// </summary>
public sealed class CalibrationPanel : Component
{
    public const double LeadInSeconds = 1.5;
    public const int Rate = AudioMixer.OutputRate;

    /// <summary>The metronome's player; set by the scene.</summary>
    public AudioPlayer? metronome;

    private IDesktopTexts texts = null!;
    private int[] clicks = Array.Empty<int>();
    private AudioClip? clip;
    private Calibration? session;
    private UiText? status;
    private SceneObject? marks;
    private SceneObject? startBtn, useBtn, againBtn;
    private int shownClick = -1;
    private UiFocusGroup? focus;

    /// <summary>The clicks in the metronome clip's samples.</summary>
    public IReadOnlyList<int> ClickSamples => clicks;

    /// <summary>Whether the clicks are playing and taps are taken.</summary>
    public bool Running { get; private set; }

    /// <summary>The verdict of the last round (null before one ended).</summary>
    public Calibration.Result? LastResult { get; private set; }

    /// <summary>The round in progress or last played.</summary>
    public Calibration? Session => session;

    public AudioPlayer? Metronome => metronome;

    protected override void OnCreated()
    {
        texts = LocalizationManager.Instance.GetDesktopTexts();
        Require<UiText>("title").Text = texts.Calibration;
        Require<UiText>("hint").Text = texts.CalibrationHint;
        Require<UiText>("bar/early").Text = texts.Early;
        Require<UiText>("bar/late").Text = texts.Late;
        Require<UiText>("startBtn/Text").Text = texts.CalibrationStartButton;
        Require<UiText>("useBtn/Text").Text = texts.UseOffset;
        Require<UiText>("againBtn/Text").Text = texts.TryAgain;
        Require<UiText>("backBtn/Text").Text = texts.Back;
        status = Require<UiText>("status");
        marks = SceneObject.Find("bar/marks");
        startBtn = Require<UiButton>("startBtn").SceneObject;
        useBtn = Require<UiButton>("useBtn").SceneObject;
        againBtn = Require<UiButton>("againBtn").SceneObject;
        var start = Require<UiButton>("startBtn");
        var use = Require<UiButton>("useBtn");
        var again = Require<UiButton>("againBtn");
        var back = Require<UiButton>("backBtn");
        start.AddListener(StartRound);
        use.AddListener(UseResult);
        again.AddListener(StartRound);
        back.AddListener(Back);
        focus = SceneObject.AddComponent<UiFocusGroup>();
        focus.Add(start).Add(use).Add(again).Add(back);
        focus.Default = start;
        useBtn.SetActive(false);
        againBtn.SetActive(false);
        status.Text = "";
        clicks = Calibration.ClickSamples(Rate, LeadInSeconds);
        Engine.Input.KeysAreTaps = true;
        Engine.Input.TapKeys = GameSettings.Of(Engine).TapKeySet;
    }

    protected override void OnDestroyed() => Engine.Input.KeysAreTaps = false;

    /// <summary>Starts the clicks from the beginning, forgetting any round before.</summary>
    public void StartRound()
    {
        if (metronome == null)
        {
            return;
        }
        clip ??= MakeClip(clicks, Rate);
        metronome.Stop();
        metronome.Clip = clip;
        metronome.Play();
        session = new Calibration(clicks, Rate);
        LastResult = null;
        Running = true;
        // Enter and the pad's A tap along now; they press no button until the round is over.
        focus!.Enabled = false;
        shownClick = -1;
        ClearMarks();
        startBtn?.SetActive(false);
        useBtn?.SetActive(false);
        againBtn?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.WasKeyPressed(Keys.Escape) && !Overlays.AnyOpen(Engine))
        {
            Back();
            return;
        }
        if (!Running || metronome == null || session == null)
        {
            return;
        }
        if (input.TapDown && Engine.Ui.PointerDownTarget is not UiButton)
        {
            int sample = metronome.SampleAt(input.TapAt);
            if (session.Tap(sample) is { } error)
            {
                AddMark(error);
            }
        }
        int position = metronome.TimeSamples;
        int played = 0;
        while (played < clicks.Length && clicks[played] <= position)
        {
            played++;
        }
        if (played != shownClick && status != null)
        {
            shownClick = played;
            status.Text = string.Format(CultureInfo.InvariantCulture, texts.CalibrationProgress, played, clicks.Length);
        }
        // Half a beat after the last click every tap is in.
        if (position >= clicks[^1] + (int)(30.0 / Calibration.Bpm * Rate) || !metronome.IsPlaying)
        {
            Finish();
        }
    }

    private void Finish()
    {
        Running = false;
        focus!.Enabled = true;
        metronome?.Stop();
        var result = session!.Estimate();
        LastResult = result;
        status!.Text = TextFit.Wrap(result.Verdict switch
        {
            Calibration.Verdict.Accepted => string.Format(CultureInfo.InvariantCulture, texts.CalibrationResult,
                string.Format(CultureInfo.InvariantCulture, texts.Milliseconds, SettingsPanel.Signed(result.OffsetMs))),
            Calibration.Verdict.TooFewTaps => string.Format(CultureInfo.InvariantCulture, texts.TooFewTaps, result.Counted, Calibration.MinTaps),
            _ => string.Format(CultureInfo.InvariantCulture, texts.TooSpread, (int)MathF.Round(result.SpreadMs), (int)Calibration.MaxSpreadMs),
        }, CalibrationScene.StatusWidth, status.FontSize);
        bool accepted = result.Verdict == Calibration.Verdict.Accepted;
        useBtn?.SetActive(accepted);
        if (againBtn != null)
        {
            // Beside "Use it" when the offset can be used, else alone in the middle.
            againBtn.LocalPosition = againBtn.LocalPosition with { X = accepted ? CalibrationScene.AgainX : CalibrationScene.CentreX };
            againBtn.SetActive(true);
        }
    }

    private void UseResult()
    {
        if (LastResult is { Verdict: Calibration.Verdict.Accepted } r)
        {
            GameSettings.Of(Engine).SetAudioOffsetMs(r.OffsetMs);
            Back();
        }
    }

    public void Back() => Engine.Scenes.Load(SceneNames.Settings);

    private void AddMark(float errorMs)
    {
        if (marks == null)
        {
            return;
        }
        float x = Math.Clamp(errorMs / CalibrationScene.BarRangeMs, -1f, 1f) * (CalibrationScene.BarWidth / 2 - 6);
        var color = Math.Abs(errorMs) <= 30 ? UiTemplates.Cyan : errorMs < 0 ? UiTemplates.Amber : UiTemplates.Magenta;
        var mark = UiTemplates.Panel(marks, "mark" + session!.Errors.Count.ToString(CultureInfo.InvariantCulture), new Vector2(x, 0), new Vector2(8, 76), color);
        // The four taps that find the beat are drawn faint: they do not count.
        if (session.Errors.Count <= Calibration.WarmUpTaps)
        {
            mark.Color = color.WithAlpha(0.35f);
        }
    }

    private void ClearMarks()
    {
        if (marks == null)
        {
            return;
        }
        var children = marks.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            children[i].Destroy();
        }
    }

    /// <summary>The metronome's sound: a short tone at each click, the first of every four higher.</summary>
    public static AudioClip MakeClip(IReadOnlyList<int> clickSamples, int rate)
    {
        int length = clickSamples[^1] + rate;
        var data = new float[length];
        int clickLength = rate * 40 / 1000;
        for (int c = 0; c < clickSamples.Count; c++)
        {
            double freq = c % 4 == 0 ? 1760 : 1320;
            int at = clickSamples[c];
            for (int i = 0; i < clickLength && at + i < length; i++)
            {
                double env = Math.Exp(-i / (rate * 0.008));
                data[at + i] = (float)(0.6 * env * Math.Sin(2 * Math.PI * freq * i / rate));
            }
        }
        return new AudioClip("metronome", data, 1, rate);
    }
}
