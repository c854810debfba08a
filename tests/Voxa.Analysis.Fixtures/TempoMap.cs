namespace Voxa.Analysis.Fixtures;

/// <summary>
/// Where every beat of a piece falls. The tempo is given per bar span: constant, stepping to a new value at a
/// bar line, or gliding linearly (per beat) from one value to another. Positions inside a beat are linear in
/// time between its two beats.
/// </summary>
public sealed class TempoMap
{
    private readonly double[] beats;

    private TempoMap(double[] beats, double origin)
    {
        this.beats = beats;
        Origin = origin;
    }

    /// <summary>Seconds of the first beat.</summary>
    public double Origin { get; }
    public int BeatCount => beats.Length - 1;
    public IReadOnlyList<double> Beats => beats;

    /// <param name="segments">(bars, bpm at the start, bpm at the end) for each span, in order.</param>
    public static TempoMap Build(double origin, params (int Bars, double From, double To)[] segments)
    {
        var list = new List<double> { origin };
        double t = origin;
        foreach (var (bars, from, to) in segments)
        {
            int n = bars * 4;
            for (int i = 0; i < n; i++)
            {
                double bpm = from + (to - from) * ((i + 0.5) / n);
                t += 60.0 / bpm;
                list.Add(t);
            }
        }
        return new TempoMap(list.ToArray(), origin);
    }

    public static TempoMap Constant(double origin, int bars, double bpm) => Build(origin, (bars, bpm, bpm));

    /// <summary>Seconds at a position counted in beats from the first (fractions are within the beat).</summary>
    public double At(double beat)
    {
        int i = (int)Math.Floor(beat);
        if (i < 0)
        {
            return beats[0] + beat * (beats[1] - beats[0]);
        }
        if (i >= beats.Length - 1)
        {
            double last = beats[^1] - beats[^2];
            return beats[^1] + (beat - (beats.Length - 1)) * last;
        }
        return beats[i] + (beat - i) * (beats[i + 1] - beats[i]);
    }

    /// <summary>The tempo over the beat that starts at beat index i.</summary>
    public double BpmAt(int i) => 60.0 / (beats[Math.Clamp(i + 1, 1, beats.Length - 1)] - beats[Math.Clamp(i, 0, beats.Length - 2)]);

    public double End => beats[^1];
}
