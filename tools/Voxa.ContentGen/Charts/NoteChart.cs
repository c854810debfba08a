using System.Globalization;
using System.Text;
using Voxa.ContentGen.Audio;

namespace Voxa.ContentGen.Charts;

internal readonly record struct ChartEvent(int Start, int Payload);

/// <summary>
/// Picks the notes of a song from the onsets of its arrangement. Strong sounds win: crashes, the
/// downbeat kick, backbeat snares, then accented lead notes, each only if it keeps its distance from
/// the notes already taken. The distance, a musical one (a beat, a beat and a half, ...), shrinks with
/// the song's place in the catalogue, so later songs are denser; choruses are densest, intros, breaks
/// and outros sparsest.
/// </summary>
internal static class NoteChart
{
    public const double MinGapSeconds = 0.25;
    public const double FirstNoteSeconds = 3.0;

    public static List<ChartEvent> Build(Arrangement arr, int songCount)
    {
        int sr = Arrangement.SampleRate;
        double d = songCount > 1 ? arr.Plan.Id / (double)(songCount - 1) : 0;
        double baseGap = 0.70 - 0.45 * d;
        double beat = 60.0 / arr.Plan.Bpm;
        double minStrength = 1.5 - 0.8 * d;
        int first = (int)(FirstNoteSeconds * sr);
        int last = arr.TotalSamples - 3 * sr;

        // Merge onsets that share a sample: the strongest sound there speaks for it.
        var merged = new SortedDictionary<int, (double Strength, bool Crash, Onset Onset)>();
        foreach (Onset o in arr.Onsets)
        {
            if (o.Sample < first || o.Sample > last)
            {
                continue;
            }
            bool crash = o.Kind == OnsetKind.Crash;
            if (merged.TryGetValue(o.Sample, out var cur))
            {
                merged[o.Sample] = (Math.Max(cur.Strength, o.Strength), cur.Crash || crash, o.Strength > cur.Strength ? o : cur.Onset);
            }
            else
            {
                merged[o.Sample] = (o.Strength, crash, o);
            }
        }
        var candidates = merged.Where(kv => kv.Value.Strength >= minStrength).ToList();
        candidates.Sort((a, b) => a.Value.Strength != b.Value.Strength ? b.Value.Strength.CompareTo(a.Value.Strength) : a.Key.CompareTo(b.Key));

        var taken = new SortedSet<int>();
        var payloads = new Dictionary<int, int>();
        foreach (var (sample, info) in candidates)
        {
            double gap = Math.Max(MinGapSeconds + 0.02, SnapToBeats(baseGap * SectionFactor(info.Onset.Section), beat));
            // A hair under the musical distance, so notes exactly that far apart both fit.
            int g = (int)(gap * sr) - 64;
            if (taken.GetViewBetween(sample - g, sample + g).Count > 0)
            {
                continue;
            }
            taken.Add(sample);
            payloads[sample] = IsCentreJump(info.Onset, info.Crash) ? 1 : 0;
        }
        var result = new List<ChartEvent>(taken.Count);
        foreach (int s in taken)
        {
            result.Add(new ChartEvent(s, payloads[s]));
        }
        return result;
    }

    private static double SectionFactor(SectionKind kind) => kind switch
    {
        SectionKind.Chorus => 1.0,
        SectionKind.Verse => 1.5,
        _ => 2.0,
    };

    private static readonly double[] MusicalGaps = { 0.5, 0.75, 1.0, 1.5, 2.0, 3.0 };

    /// <summary>The musical distance (in beats of the song) nearest to a distance in seconds.</summary>
    private static double SnapToBeats(double seconds, double beat)
    {
        double want = seconds / beat, best = MusicalGaps[0];
        foreach (double g in MusicalGaps)
        {
            if (Math.Abs(g - want) < Math.Abs(best - want))
            {
                best = g;
            }
        }
        return best * beat;
    }

    /// <summary>The centre jump is saved for the big moments: crashes and the lead's downbeats in the break.</summary>
    private static bool IsCentreJump(Onset o, bool crash) =>
        crash
        || (o.Kind == OnsetKind.Lead && o.Section == SectionKind.Break && o.Step == 0 && o.Bar % 2 == 0)
        || (o.Kind == OnsetKind.Kick && o.Step == 0 && o.Bar % 4 == 2 && o.Section == SectionKind.Verse);

    /// <summary>Every beat of the song, a second track for effects that pulse with the music.</summary>
    public static List<int> Beats(Arrangement arr)
    {
        var beats = new List<int>();
        for (int bar = 0; bar < arr.TotalBars; bar++)
        {
            for (int beat = 0; beat < 4; beat++)
            {
                beats.Add(arr.StepSample(bar, beat * 4));
            }
        }
        return beats;
    }

    public static string ToJson(string audioPath, IReadOnlyList<ChartEvent> notes, IReadOnlyList<int> beats)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"format\": \"voxa-beatmap\",\n");
        sb.Append("  \"version\": 1,\n");
        sb.Append("  \"audio\": \"").Append(audioPath).Append("\",\n");
        sb.Append("  \"sampleRate\": ").Append(Arrangement.SampleRate.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"tracks\": [\n");
        sb.Append("    { \"id\": \"Notes\", \"events\": [\n");
        for (int i = 0; i < notes.Count; i++)
        {
            sb.Append("      { \"start\": ").Append(notes[i].Start.ToString(CultureInfo.InvariantCulture));
            if (notes[i].Payload != 0)
            {
                sb.Append(", \"payload\": ").Append(notes[i].Payload.ToString(CultureInfo.InvariantCulture));
            }
            sb.Append(i + 1 < notes.Count ? " },\n" : " }\n");
        }
        sb.Append("    ] },\n");
        sb.Append("    { \"id\": \"Beats\", \"events\": [\n");
        for (int i = 0; i < beats.Count; i++)
        {
            sb.Append("      { \"start\": ").Append(beats[i].ToString(CultureInfo.InvariantCulture));
            sb.Append(i + 1 < beats.Count ? " },\n" : " }\n");
        }
        sb.Append("    ] }\n");
        sb.Append("  ]\n");
        sb.Append("}\n");
        return sb.ToString();
    }
}
