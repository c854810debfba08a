using System.Globalization;

/// <summary>
/// The texts of the numbers the in-game display changes during a run (percentages, scores, "Perfect X" combos,
/// countdown seconds), made once for the run's note count when the display starts, so that a counter changing
/// in play costs no allocation. A number outside the tables (a score no run of these notes reaches) is
/// formatted as it comes.
/// </summary>
internal sealed class RunTexts
{
    /// <summary>Combos below this show a plain "Perfect".</summary>
    public const int FirstCombo = 5;

    private readonly string[] percents = new string[101];
    private readonly string[] scores;
    private readonly string[] combos;
    private readonly string[] seconds = new string[10];

    public RunTexts(int notes)
    {
        Notes = Math.Max(0, notes);
        for (int p = 0; p < percents.Length; p++)
        {
            percents[p] = p.ToString(CultureInfo.InvariantCulture) + "%";
        }
        // Every score is a sum of judgement points, all multiples of the smallest.
        scores = new string[Notes * (Voxa.Rules.Judge.PerfectPoints / Unit) + 1];
        for (int i = 0; i < scores.Length; i++)
        {
            scores[i] = (i * Unit).ToString(CultureInfo.InvariantCulture);
        }
        combos = new string[Notes + 1];
        for (int c = 0; c < combos.Length; c++)
        {
            combos[c] = c < FirstCombo ? "Perfect" : "Perfect X" + c.ToString(CultureInfo.InvariantCulture);
        }
        for (int s = 0; s < seconds.Length; s++)
        {
            seconds[s] = s.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static int Unit => Voxa.Rules.Judge.GreatPoints;

    /// <summary>The note count the tables were made for.</summary>
    public int Notes { get; }

    public string Percent(int p) => (uint)p < (uint)percents.Length ? percents[p] : p.ToString(CultureInfo.InvariantCulture) + "%";

    public string Score(int score) => score >= 0 && score % Unit == 0 && score / Unit < scores.Length
        ? scores[score / Unit]
        : score.ToString(CultureInfo.InvariantCulture);

    public string Perfect(int combo) => (uint)combo < (uint)combos.Length
        ? combos[combo]
        : combo < FirstCombo ? "Perfect" : "Perfect X" + combo.ToString(CultureInfo.InvariantCulture);

    public string Seconds(int s) => (uint)s < (uint)seconds.Length ? seconds[s] : s.ToString(CultureInfo.InvariantCulture);
}
