using System.Globalization;
using System.Numerics;
using System.Text;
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
    private readonly int[] histogram = new int[Bins];
    private int bestBefore = -1;
    private bool prepared;

    private static readonly string[] BarPaths = MakeBarPaths();

    private static string[] MakeBarPaths()
    {
        var paths = new string[Bins];
        for (int i = 0; i < Bins; i++)
        {
            paths[i] = "histogram/bar" + i.ToString(CultureInfo.InvariantCulture);
        }
        return paths;
    }

    /// <summary>Finds the block's parts and the song's best before the run; the scene calls it while it loads, so
    /// that the result's first showing only fills the texts in.</summary>
    public void Prepare()
    {
        if (prepared)
        {
            return;
        }
        prepared = true;
        counts = SceneObject.Find("counts")?.GetComponent<UiText>();
        timing = SceneObject.Find("timing")?.GetComponent<UiText>();
        newBest = SceneObject.Find("newBest");
        if (newBest?.GetComponent<UiText>() is { } t)
        {
            t.Text = LocalizationManager.Instance.GetDesktopTexts().NewBest;
        }
        for (int i = 0; i < Bins; i++)
        {
            bars[i] = SceneObject.Find(BarPaths[i])?.GetComponent<UiImage>();
        }
        bestBefore = BestStored();
        PrepareFormats(LocalizationManager.Instance.GetDesktopTexts());
    }

    // Filled in by OnShown, which follows at once.
    protected override void OnCreated() => Prepare();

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
        // Each text is made straight from its parts: no boxed numbers, no argument arrays, no pieces joined.
        counts.Text = string.Create(CultureInfo.InvariantCulture, stackalloc char[160],
            $"Perfect {record.Perfect}  Great {record.Great}  {texts.MaxCombo} {record.MaxCombo}  {texts.Accuracy} {accuracy}%");
        Span<char> words = stackalloc char[256];
        timing.Text = new string(words[..WriteTimingWords(words, record.TapErrorsMs, texts)]);
        TapStats.Histogram(record.TapErrorsMs, histogram, RangeMs);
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
        Span<char> words = stackalloc char[256];
        return new string(words[..WriteTimingWords(words, errors, texts)]);
    }

    /// <summary>Writes <see cref="TimingWords"/> into <paramref name="into"/> (cut short if it is too small);
    /// the characters written.</summary>
    private static int WriteTimingWords(Span<char> into, IReadOnlyList<float> errors, IDesktopTexts texts)
    {
        if (errors.Count == 0)
        {
            return Copy(into, texts.NoTapsJudged);
        }
        var stats = TapStats.Of(errors);
        int mean = (int)MathF.Round(Math.Abs(stats.Mean));
        int n;
        if (Math.Abs(stats.Mean) < 0.5f)
        {
            n = Copy(into, texts.OnTheBeat);
        }
        else
        {
            n = Format(into, stats.Mean < 0 ? texts.EarlyBy : texts.LateBy, mean);
        }
        n += Copy(into[n..], ", ");
        return n + Format(into[n..], texts.SpreadBy, (int)MathF.Round(stats.Spread));
    }

    private static int Copy(Span<char> into, string text)
    {
        int n = Math.Min(text.Length, into.Length);
        text.AsSpan(0, n).CopyTo(into);
        return n;
    }

    // The language's format for one number, parsed once per format text (a language has a handful).
    private static readonly Dictionary<string, CompositeFormat> Formats = new(StringComparer.Ordinal);

    private static int Format(Span<char> into, string format, int value)
    {
        if (!Formats.TryGetValue(format, out var parsed))
        {
            Formats[format] = parsed = CompositeFormat.Parse(format);
        }
        return into.TryWrite(CultureInfo.InvariantCulture, parsed, out int written, value) ? written : 0;
    }

    /// <summary>Parses the current language's formats ahead, so that the result's first showing does not.</summary>
    public static void PrepareFormats(IDesktopTexts texts)
    {
        Span<char> scratch = stackalloc char[64];
        foreach (string f in new[] { texts.EarlyBy, texts.LateBy, texts.SpreadBy })
        {
            Format(scratch, f, 0);
        }
    }
}
