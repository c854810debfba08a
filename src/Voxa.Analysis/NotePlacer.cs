namespace Voxa.Analysis;

/// <summary>
/// Chooses the notes of a run among the onsets. An onset ranks by its strength, more when it falls on the
/// beat grid (a beat, then an eighth, then a sixteenth), more when the low end carries it (kicks, snares)
/// and more on a bar's first beat; onsets far from the grid need to be strong to be taken. The strongest are
/// taken first, each only if it keeps a musical distance (a number of beats) from the notes already taken,
/// until the density the difficulty asks for is reached; quiet stretches get fewer notes than loud ones, but
/// none is left empty. The note sits on the onset's attack, which is where the grid point sounds.
/// </summary>
internal static class NotePlacer
{
    /// <summary>No two notes closer than this (the shipped songs' rule).</summary>
    public const double MinGapSeconds = 0.25;
    /// <summary>The earliest first note when the lead time is short: the shipped songs' rule.</summary>
    public const double FirstNoteSeconds = 3.0;
    /// <summary>Height the notes fall from to reach the figure, in scene units.</summary>
    public const double FallHeight = 10;
    /// <summary>How close to a grid point an onset counts as on it.</summary>
    private const double GridToleranceSeconds = 0.035;
    private const double TailSeconds = 1.0;

    public readonly record struct Settings(double MinGapSeconds, double NotesPerSecond, double MinStrength);

    public static Settings For(Difficulty d) => d switch
    {
        Difficulty.Easy => new Settings(0.62, 0.95, 0.6),
        Difficulty.Normal => new Settings(0.44, 1.4, 0.45),
        _ => new Settings(0.33, 2.1, 0.3),
    };

    /// <summary>The spawn lead of a note speed in whole seconds, as the run computes it.</summary>
    public static int LeadSeconds(float speed) => (int)(float)(FallHeight / speed);

    /// <summary>The first sample a note may start on at a note speed: after the lead and a second to react, and never before 3 s.</summary>
    public static int FirstAllowedSample(float speed, int rate) => (int)Math.Ceiling(Math.Max(FirstNoteSeconds, LeadSeconds(speed) + 1.0) * rate);

    /// <summary>A note speed for a density: 4 for about one note a second, up to 7.5 for well over two, in halves.</summary>
    public static float SpeedFor(double notesPerSecond)
    {
        double s = 4.0 + (notesPerSecond - 0.9) * 2.4;
        return (float)(Math.Round(Math.Clamp(s, 4.0, 7.5) * 2) / 2);
    }

    public static List<PlacedNote> Place(IReadOnlyList<Onset> onsets, IReadOnlyList<int> beats, MeterEstimate meter,
        Difficulty difficulty, int rate, int totalSamples, out float speed)
    {
        var cfg = For(difficulty);
        var notes = new List<PlacedNote>();
        speed = 4f;
        if (onsets.Count == 0 || beats.Count < 2)
        {
            return notes;
        }
        double beatSeconds = MedianInterval(beats) / rate;
        double gapBeats = MusicalGap(cfg.MinGapSeconds, beatSeconds);
        int hardGap = (int)Math.Ceiling((MinGapSeconds + 0.01) * rate);
        var downbeats = new HashSet<int>(meter.Downbeats);

        // Rank every onset.
        var cands = new List<(int Sample, double Score, int Beat)>(onsets.Count);
        int tol = (int)(GridToleranceSeconds * rate);
        foreach (Onset o in onsets)
        {
            (int beat, int level, int dist) = GridPosition(beats, o.Sample);
            double w = level switch { 0 => 1.0, 1 => 0.7, 2 => 0.45, _ => 0.25 };
            if (dist > tol)
            {
                w = 0.25;
                level = 3;
            }
            double score = o.Strength * w * (0.8 + 0.6 * o.Low + 0.3 * o.Mid);
            if (level == 0 && downbeats.Contains(beat))
            {
                score *= 1.25;
            }
            if (o.Strength >= cfg.MinStrength || level == 0)
            {
                cands.Add((o.Sample, score, level == 0 ? beat : -1));
            }
        }

        // Loud stretches earn more notes: each ten seconds' share follows its onset strength, softened.
        int first = FirstAllowedSample(SpeedFor(cfg.NotesPerSecond), rate);
        int last = totalSamples - (int)(TailSeconds * rate);
        if (last <= first)
        {
            return notes;
        }
        int block = 10 * rate;
        int blocks = (totalSamples + block - 1) / block;
        var blockStrength = new double[blocks];
        foreach (Onset o in onsets)
        {
            blockStrength[Math.Min(blocks - 1, o.Sample / block)] += o.Strength;
        }
        double meanBlock = blockStrength.Where(v => v > 0).DefaultIfEmpty(1).Average();
        var quota = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            double rel = blockStrength[b] / meanBlock;
            int b0 = Math.Max(first, b * block), b1 = Math.Min(last, (b + 1) * block);
            double seconds = Math.Max(0, (b1 - b0) / (double)rate);
            quota[b] = cfg.NotesPerSecond * seconds * Math.Clamp(Math.Sqrt(rel), 0.45, 1.3);
        }

        int gap = Math.Max(hardGap, (int)(gapBeats * beatSeconds * rate) - rate / 200);
        var taken = new SortedSet<int>();
        var blockCount = new int[blocks];
        foreach (var c in cands.OrderByDescending(c => c.Score).ThenBy(c => c.Sample))
        {
            if (c.Sample < first || c.Sample > last)
            {
                continue;
            }
            int b = c.Sample / block;
            if (blockCount[b] >= quota[b])
            {
                continue;
            }
            if (taken.GetViewBetween(c.Sample - gap + 1, c.Sample + gap - 1).Count > 0)
            {
                continue;
            }
            taken.Add(c.Sample);
            blockCount[b]++;
        }

        // A long silence in the notes where the music goes on gets the best onset in it.
        FillGaps(taken, cands, gap, first, last, 4 * rate);

        var list = taken.ToList();
        var payload = ChoosePayloads(list, beats, meter, rate);
        for (int i = 0; i < list.Count; i++)
        {
            notes.Add(new PlacedNote(list[i], payload[i]));
        }
        double span = notes.Count > 1 ? (notes[^1].Sample - notes[0].Sample) / (double)rate : 1;
        speed = SpeedFor(notes.Count / Math.Max(1.0, span));
        // A slower speed has a longer lead: drop notes it would spawn before the run can start.
        int allowed = FirstAllowedSample(speed, rate);
        notes.RemoveAll(n => n.Sample < allowed);
        return notes;
    }

    private static void FillGaps(SortedSet<int> taken, List<(int Sample, double Score, int Beat)> cands, int gap, int first, int last, int longest)
    {
        var sorted = cands.Where(c => c.Sample >= first && c.Sample <= last).OrderBy(c => c.Sample).ToList();
        var starts = sorted.Select(c => c.Sample).ToList();
        bool added = true;
        while (added)
        {
            added = false;
            var points = taken.ToList();
            points.Insert(0, first - gap);
            points.Add(last + gap);
            for (int i = 0; i + 1 < points.Count; i++)
            {
                int a = points[i], b = points[i + 1];
                if (b - a <= longest)
                {
                    continue;
                }
                int best = -1;
                for (int j = LowerBound(starts, a + gap); j < starts.Count && starts[j] <= b - gap; j++)
                {
                    if (best < 0 || sorted[j].Score > sorted[best].Score)
                    {
                        best = j;
                    }
                }
                if (best >= 0)
                {
                    taken.Add(sorted[best].Sample);
                    added = true;
                }
            }
        }
    }

    /// <summary>
    /// Payload 1 on the accents: notes on section downbeats first, then on phrase downbeats, then on other bar
    /// lines, about 8 % of the notes, never two such notes in a row.
    /// </summary>
    private static int[] ChoosePayloads(List<int> notes, IReadOnlyList<int> beats, MeterEstimate meter, int rate)
    {
        var payload = new int[notes.Count];
        var downbeats = new HashSet<int>(meter.Downbeats);
        int tol = (int)(0.05 * rate);
        var ranked = new List<(int Note, double Accent)>();
        for (int i = 0; i < notes.Count; i++)
        {
            int beat = NearestBeat(beats, notes[i]);
            if (Math.Abs(beats[beat] - notes[i]) > tol)
            {
                continue;
            }
            if (meter.Accents.TryGetValue(beat, out double a))
            {
                ranked.Add((i, a));
            }
            else if (downbeats.Contains(beat))
            {
                // Any other bar line, when the accents alone do not give enough.
                ranked.Add((i, 0.5));
            }
        }
        int want = (int)Math.Round(notes.Count * 0.085);
        if (want == 0 && notes.Count >= 6)
        {
            want = 1;
        }
        int got = 0;
        foreach (var (note, _) in ranked.OrderByDescending(r => r.Accent).ThenBy(r => r.Note))
        {
            if (got >= want)
            {
                break;
            }
            if ((note > 0 && payload[note - 1] == 1) || (note + 1 < notes.Count && payload[note + 1] == 1))
            {
                continue;
            }
            payload[note] = 1;
            got++;
        }
        return payload;
    }

    /// <summary>The smallest of the usual note distances, in beats, that is at least near the wanted seconds.</summary>
    public static double MusicalGap(double seconds, double beatSeconds)
    {
        double[] gaps = { 0.5, 1, 1.5, 2, 3, 4 };
        foreach (double g in gaps)
        {
            if (g * beatSeconds >= 0.9 * seconds)
            {
                return g;
            }
        }
        return gaps[^1];
    }

    /// <summary>Nearest grid point of an onset: the beat it belongs to, its level (0 beat, 1 eighth, 2 sixteenth) and its distance in samples.</summary>
    private static (int Beat, int Level, int Distance) GridPosition(IReadOnlyList<int> beats, int sample)
    {
        int i = LowerBound(beats, sample);
        int a = Math.Clamp(i - 1, 0, beats.Count - 2);
        double b0 = beats[a], b1 = beats[a + 1];
        if (sample > b1 && i >= beats.Count)
        {
            double len = b1 - b0;
            b0 = b1 + Math.Floor((sample - b1) / len) * len;
            b1 = b0 + len;
        }
        else if (sample < b0)
        {
            double len = b1 - b0;
            b0 -= Math.Ceiling((b0 - sample) / len) * len;
            b1 = b0 + len;
        }
        double frac = (sample - b0) / (b1 - b0);
        double q = Math.Round(frac * 4) / 4;
        int level = q is 0 or 1 ? 0 : q == 0.5 ? 1 : 2;
        int dist = (int)Math.Abs(sample - (b0 + q * (b1 - b0)));
        int beat = q >= 1 ? Math.Min(beats.Count - 1, a + 1) : a;
        return (beat, level, dist);
    }

    private static int NearestBeat(IReadOnlyList<int> beats, int sample)
    {
        int i = LowerBound(beats, sample);
        if (i >= beats.Count)
        {
            return beats.Count - 1;
        }
        if (i > 0 && sample - beats[i - 1] < beats[i] - sample)
        {
            return i - 1;
        }
        return i;
    }

    private static double MedianInterval(IReadOnlyList<int> beats)
    {
        var d = new List<int>(beats.Count);
        for (int i = 1; i < beats.Count; i++)
        {
            d.Add(beats[i] - beats[i - 1]);
        }
        d.Sort();
        return d[d.Count / 2];
    }

    internal static int LowerBound(IReadOnlyList<int> list, int value)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (list[mid] < value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }
}
