using System.Globalization;
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Storage;
using Voxa.Engine.Ui;

/// <summary>
/// The statistics block under the result screen's frame, filled each time the result shows: the counts of Perfect
/// and Great, the best combo and the accuracy (points won of the most the judged notes could give), the mean and
/// spread of the tap error in words ("12 ms early, spread ±8 ms") over a small histogram, and "New best!" when the
/// run beat the best the song had before it.
/// </summary>
public sealed class ResultStats : Component
{
    public const int Bins = 15;
    public const float RangeMs = 150f;

    private UiText? counts;
    private UiText? timing;
    private SceneObject? newBest;
    private readonly UiImage?[] bars = new UiImage?[Bins];
    private int bestBefore = -1;

    protected override void OnCreated()
    {
        counts = SceneObject.Find("counts")?.GetComponent<UiText>();
        timing = SceneObject.Find("timing")?.GetComponent<UiText>();
        newBest = SceneObject.Find("newBest");
        if (newBest?.GetComponent<UiText>() is { } t)
        {
            t.Text = LocalizationManager.Instance.GetDesktopTexts().NewBest;
        }
        for (int i = 0; i < Bins; i++)
        {
            bars[i] = SceneObject.Find("histogram/bar" + i.ToString(CultureInfo.InvariantCulture))?.GetComponent<UiImage>();
        }
        bestBefore = BestStored();
        Refresh();
    }

    protected override void OnShown() => Refresh();

    private static int BestStored()
    {
        int song = Preferences.GetInt(PreferenceKeys.MUSIC, 0);
        return ConfigManager.Instance.DicMusicConfig.TryGetValue(song, out var record)
            ? Preferences.GetInt(PreferenceKeys.BestScore(record.name), 0)
            : 0;
    }

    /// <summary>Whether the run's score beats the song's best from before the run.</summary>
    public bool IsNewBest { get; private set; }

    public void Refresh()
    {
        if (!GameManager.HasInstance || counts == null || timing == null)
        {
            return;
        }
        var gm = GameManager.Instance;
        var record = gm.Record;
        var texts = LocalizationManager.Instance.GetDesktopTexts();
        int judged = record.Perfect + record.Great + record.Deaths;
        int accuracy = judged == 0 ? 0 : (int)Math.Round(100.0 * (record.Perfect * 2 + record.Great) / (2.0 * judged));
        counts.Text = string.Format(CultureInfo.InvariantCulture, "Perfect {0}  Great {1}  {2} {3}  {4} {5}%",
            record.Perfect, record.Great, texts.MaxCombo, record.MaxCombo, texts.Accuracy, accuracy);
        timing.Text = TimingWords(record.TapErrorsMs, texts);
        var histogram = TapStats.Histogram(record.TapErrorsMs, Bins, RangeMs);
        int most = 1;
        foreach (int c in histogram)
        {
            most = Math.Max(most, c);
        }
        for (int i = 0; i < Bins; i++)
        {
            if (bars[i] is { } bar)
            {
                float h = histogram[i] == 0 ? 0 : 6 + 64f * histogram[i] / most;
                bar.Rect.Size = new Vector2(bar.Rect.Size.X, Math.Max(h, 1));
                bar.SceneObject.SetActive(histogram[i] > 0);
            }
        }
        IsNewBest = gm.score > bestBefore && gm.score > 0;
        newBest?.SetActive(IsNewBest);
    }

    /// <summary>"12 ms early, spread ±8 ms" (in the current language).</summary>
    public static string TimingWords(IReadOnlyList<float> errors, IDesktopTexts texts)
    {
        if (errors.Count == 0)
        {
            return texts.NoTapsJudged;
        }
        var stats = TapStats.Of(errors);
        int mean = (int)MathF.Round(Math.Abs(stats.Mean));
        string where = Math.Abs(stats.Mean) < 0.5f ? texts.OnTheBeat
            : string.Format(CultureInfo.InvariantCulture, stats.Mean < 0 ? texts.EarlyBy : texts.LateBy, mean);
        return where + ", " + string.Format(CultureInfo.InvariantCulture, texts.SpreadBy, (int)MathF.Round(stats.Spread));
    }
}
