namespace Voxa.Analysis.Fixtures;

public enum Instrument
{
    Kick,
    Snare,
    Clap,
    HatClosed,
    HatOpen,
    Ride,
    Bass,
    SubBass,
    Pluck,
    Piano,
    Marimba,
    Bell,
    EPiano,
    Lead,
    Pad,
}

/// <summary>One note of a score: where it starts (in beats), what plays it, its pitch, loudness and length (in beats).</summary>
public readonly record struct ScoreNote(double Beat, Instrument Instrument, int Midi, double Velocity, double Beats);

/// <summary>
/// A piece as notes on a tempo map, with its feel: off-beat eighths swung to <see cref="Swing8"/> of the beat
/// (0.5 is straight), off-beat sixteenths pushed late by <see cref="Swing16"/> of a beat. Renders to samples
/// and gives the exact times of its beats and onsets.
/// </summary>
public sealed class Score
{
    public Score(string name, TempoMap map, ulong seed)
    {
        Name = name;
        Map = map;
        Seed = seed;
    }

    public string Name { get; }
    public TempoMap Map { get; }
    public ulong Seed { get; }
    public double Swing8 { get; init; } = 0.5;
    public double Swing16 { get; init; }
    public Dictionary<Instrument, double> Gains { get; } = new();
    public List<ScoreNote> Notes { get; } = new();
    /// <summary>A feedback echo on the pitched parts (seconds, feedback), or none.</summary>
    public (double Seconds, double Feedback)? Echo { get; init; }

    public void Add(double beat, Instrument inst, int midi, double velocity, double beats = 0.5) =>
        Notes.Add(new ScoreNote(beat, inst, midi, velocity, beats));

    /// <summary>Seconds at which a beat position sounds, with the piece's swing.</summary>
    public double TimeOf(double beat)
    {
        double whole = Math.Floor(beat);
        double frac = beat - whole;
        if (Math.Abs(frac - 0.5) < 1e-9)
        {
            frac = Swing8;
        }
        else if (Math.Abs(frac - 0.25) < 1e-9 || Math.Abs(frac - 0.75) < 1e-9)
        {
            frac = Math.Abs(frac - 0.25) < 1e-9 ? Swing8 * 0.5 : Swing8 + (1 - Swing8) * 0.5;
            frac += Swing16;
        }
        return Map.At(whole + frac);
    }

    public SynthPiece Render(int rate)
    {
        double end = Map.End + 2.5;
        var buf = new float[(int)(end * rate)];
        var dry = new float[buf.Length];
        var rng = new Noise(Seed);
        var onsets = new List<double>();
        foreach (ScoreNote n in Notes.OrderBy(n => n.Beat))
        {
            double t = TimeOf(n.Beat);
            int at = (int)Math.Round(t * rate);
            if (at < 0 || at >= buf.Length)
            {
                continue;
            }
            double len = Math.Max(0.05, TimeOf(n.Beat + n.Beats) - t);
            double vel = n.Velocity * (Gains.TryGetValue(n.Instrument, out double g) ? g : 1);
            double hz = Voices.Hz(n.Midi);
            bool pitched = n.Instrument is Instrument.Pluck or Instrument.Piano or Instrument.Marimba or Instrument.Bell or Instrument.EPiano or Instrument.Lead;
            float[] target = pitched && Echo != null ? dry : buf;
            switch (n.Instrument)
            {
                case Instrument.Kick: Voices.Kick(target, rate, at, vel); break;
                case Instrument.Snare: Voices.Snare(target, rate, at, vel, rng); break;
                case Instrument.Clap: Voices.Clap(target, rate, at, vel, rng); break;
                case Instrument.HatClosed: Voices.Hat(target, rate, at, vel, 45, rng); break;
                case Instrument.HatOpen: Voices.Hat(target, rate, at, vel, 7, rng); break;
                case Instrument.Ride: Voices.Ride(target, rate, at, vel, rng); break;
                case Instrument.Bass: Voices.Bass(target, rate, at, len, hz, vel, false); break;
                case Instrument.SubBass: Voices.Bass(target, rate, at, len, hz, vel, true); break;
                case Instrument.Pluck: Voices.Pluck(target, rate, at, hz, vel, 0.996, rng); break;
                case Instrument.Piano: Voices.Piano(target, rate, at, len, hz, vel, rng); break;
                case Instrument.Marimba: Voices.Marimba(target, rate, at, hz, vel); break;
                case Instrument.Bell: Voices.Bell(target, rate, at, hz, vel, 3.5, 2.0); break;
                case Instrument.EPiano: Voices.Bell(target, rate, at, hz, vel, 1.0, 1.3); break;
                case Instrument.Lead: Voices.Lead(target, rate, at, len, hz, vel); break;
                case Instrument.Pad: Voices.Pad(target, rate, at, len, hz, vel); break;
            }
            if (n.Instrument != Instrument.Pad)
            {
                onsets.Add(at / (double)rate);
            }
        }
        if (Echo is var (secs, fb))
        {
            int d = (int)(secs * rate);
            for (int i = 0; i < dry.Length; i++)
            {
                float wet = i >= d ? dry[i - d] * (float)fb : 0;
                dry[i] += wet;
                buf[i] += dry[i];
            }
        }
        // Peak at -1 dBFS.
        float peak = 0;
        foreach (float x in buf)
        {
            peak = Math.Max(peak, Math.Abs(x));
        }
        float gain = peak > 0 ? 0.891f / peak : 1;
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] *= gain;
        }
        onsets.Sort();
        // Sounds that start within 20 ms of each other are heard as one onset, at the first.
        var merged = new List<double>();
        foreach (double o in onsets)
        {
            if (merged.Count == 0 || o - merged[^1] > 0.02)
            {
                merged.Add(o);
            }
        }
        var beats = Map.Beats.Take(Map.BeatCount).ToArray();
        var notesOn = Notes.Where(n => n.Instrument != Instrument.Pad).Select(n => n.Beat).ToHashSet();
        return new SynthPiece
        {
            Name = Name,
            Samples = buf,
            SampleRate = rate,
            Beats = beats,
            Onsets = merged,
            Downbeats = beats.Where((_, i) => i % 4 == 0).ToArray(),
            Bpm = Enumerable.Range(0, Map.BeatCount).Select(Map.BpmAt).ToArray(),
        };
    }
}

/// <summary>A rendered test piece and its ground truth, all in seconds.</summary>
public sealed class SynthPiece
{
    public required string Name { get; init; }
    public required float[] Samples { get; init; }
    public required int SampleRate { get; init; }
    /// <summary>Every beat (quarter note).</summary>
    public required IReadOnlyList<double> Beats { get; init; }
    /// <summary>Every onset: each start of a sound with an attack (pads have none), sounds within 20 ms merged.</summary>
    public required IReadOnlyList<double> Onsets { get; init; }
    public required IReadOnlyList<double> Downbeats { get; init; }
    /// <summary>The tempo of each beat.</summary>
    public required IReadOnlyList<double> Bpm { get; init; }

    /// <summary>The tempo that lasts longest in the piece (within 2 %).</summary>
    public double MainBpm
    {
        get
        {
            var sorted = Bpm.OrderBy(b => b).ToArray();
            double best = sorted[sorted.Length / 2];
            int bestCount = 0;
            foreach (double b in sorted)
            {
                int c = sorted.Count(x => Math.Abs(x - b) <= 0.02 * b);
                if (c > bestCount)
                {
                    bestCount = c;
                    best = b;
                }
            }
            return best;
        }
    }

    public double Seconds => Samples.Length / (double)SampleRate;
}
