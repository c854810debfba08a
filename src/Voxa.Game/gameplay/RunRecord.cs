using System.Text.Json.Nodes;
using Voxa.Engine.Storage;
using Voxa.Rules;

/// <summary>
/// What happened in one run, for the summary a host writes on quit: judgements, deaths, the best combo and how
/// far from its beat each judged tap landed. The counts are the run's rules' own; the tap distances are filled
/// as taps are judged, and nothing here allocates once the tap list has its capacity.
/// </summary>
public sealed class RunRecord
{
    private readonly List<float> tapErrorsMs = new();
    private List<PressDetail>? presses;

    /// <summary>One judged press as the frame that judged it saw it: its instant (NaN when the host could not time
    /// it), the note's beat, the song position judged at, the frame's own position and when that was heard.</summary>
    public readonly record struct PressDetail(double At, int Beat, int Judged, int FrameSample, double FrameHeardAt);

    /// <summary>Keep every judged press for the report (<c>--report-presses</c>, for measuring the timing).</summary>
    public bool KeepPresses
    {
        get => presses != null;
        set => presses = value ? presses ?? new List<PressDetail>(256) : null;
    }

    public IReadOnlyList<PressDetail> Presses => presses ?? (IReadOnlyList<PressDetail>)Array.Empty<PressDetail>();

    /// <summary>Notes a judged press's details, when they are kept.</summary>
    public void PressDetailed(in PressDetail press) => presses?.Add(press);

    public int Song { get; set; }

    /// <summary>The preference under which the song's best progress is kept.</summary>
    public string ProgressKey { get; set; } = PreferenceKeys.Progress(0);

    /// <summary>The rules whose counts this record reports.</summary>
    public RunRules Rules { get; set; } = RunRules.Empty;

    /// <summary>"win", "lose", or "none" while the run has not ended (or was revived).</summary>
    public string Result => Rules.Tally.ResultName;

    public int Score => Rules.Score;

    public int Perfect => Rules.Perfect;

    public int Great => Rules.Great;

    public int Deaths => Rules.Deaths;

    public int MaxCombo => Rules.MaxCombo;

    /// <summary>Each judged tap's distance from its beat in milliseconds, signed: negative early, positive late.</summary>
    public IReadOnlyList<float> TapErrorsMs => tapErrorsMs;

    /// <summary>The replay file this run plays back and the score it recorded (null when the run is played).</summary>
    public (string File, int Score)? ReplayOf { get; set; }

    /// <summary>Room for one judged tap per note and a few more, set before the song starts.</summary>
    public void ExpectNotes(int count)
    {
        if (tapErrorsMs.Capacity < count + 16)
        {
            tapErrorsMs.Capacity = count + 16;
        }
    }

    /// <summary>A tap judged against a note: how far from the beat it was pressed, in milliseconds (late positive).</summary>
    public void TapJudged(int beatSample, int pressSample, int sampleRate)
    {
        if (sampleRate > 0)
        {
            tapErrorsMs.Add(((long)pressSample - beatSample) * 1000f / sampleRate);
        }
    }

    /// <summary>The mean distance of the taps from their beats, early or late alike.</summary>
    public float MeanTapErrorMs()
    {
        if (tapErrorsMs.Count == 0)
        {
            return 0;
        }
        double sum = 0;
        for (int i = 0; i < tapErrorsMs.Count; i++)
        {
            sum += Math.Abs(tapErrorsMs[i]);
        }
        return (float)(sum / tapErrorsMs.Count);
    }

    /// <summary>The 99th percentile (nearest rank) of the taps' distances from their beats.</summary>
    public float P99TapErrorMs()
    {
        if (tapErrorsMs.Count == 0)
        {
            return 0;
        }
        var sorted = new float[tapErrorsMs.Count];
        for (int i = 0; i < sorted.Length; i++)
        {
            sorted[i] = Math.Abs(tapErrorsMs[i]);
        }
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(0.99 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The "run" object of the report.</summary>
    public JsonNode ToJson()
    {
        var run = Summary();
        if (presses != null)
        {
            run["presses"] = PressesJson();
        }
        return run;
    }

    private JsonObject Summary() => new()
    {
        ["song"] = Song,
        ["result"] = Result,
        ["score"] = Score,
        ["perfect"] = Perfect,
        ["great"] = Great,
        ["deaths"] = Deaths,
        ["maxCombo"] = MaxCombo,
        ["progress"] = Math.Round(Preferences.GetFloat(ProgressKey, 0f), 6),
        ["tapErrorMs"] = new JsonObject
        {
            ["mean"] = Math.Round(MeanTapErrorMs(), 3),
            ["p99"] = Math.Round(P99TapErrorMs(), 3),
            ["signedMean"] = Math.Round(TapStats.Of(tapErrorsMs).Mean, 3),
            ["spread"] = Math.Round(TapStats.Of(tapErrorsMs).Spread, 3),
            ["taps"] = tapErrorsMs.Count,
        },
        ["replay"] = ReplayOf is { } r
            ? new JsonObject { ["file"] = r.File, ["recordedScore"] = r.Score, ["matches"] = r.Score == Score }
            : null,
    };

    private JsonArray PressesJson()
    {
        var a = new JsonArray();
        foreach (var p in presses!)
        {
            a.Add(new JsonObject
            {
                ["at"] = double.IsNaN(p.At) ? null : Math.Round(p.At, 6),
                ["beat"] = p.Beat,
                ["judged"] = p.Judged,
                ["frameSample"] = p.FrameSample,
                ["frameHeardAt"] = Math.Round(p.FrameHeardAt, 6),
            });
        }
        return a;
    }
}
