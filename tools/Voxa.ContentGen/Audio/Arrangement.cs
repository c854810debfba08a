namespace Voxa.ContentGen.Audio;

internal enum SectionKind
{
    Intro,
    Verse,
    Chorus,
    Break,
    Outro,
}

internal sealed record Section(SectionKind Kind, int StartBar, int Bars);

internal enum Drum
{
    Kick,
    Snare,
    Clap,
    Hat,
    OpenHat,
    Crash,
}

internal readonly record struct DrumHit(Drum Drum, int Sample, double Velocity);

/// <summary>A pitched note; <paramref name="Bell"/> asks the lead to play it with its bell voice (the break).</summary>
internal readonly record struct Note(int Sample, int Length, int Midi, double Velocity, bool Bell = false);

/// <summary>What kind of sound starts at a candidate onset; decides its weight in the note chart.</summary>
internal enum OnsetKind
{
    Kick,
    Snare,
    Lead,
    Crash,
}

/// <summary>A sound that starts at an exact sample and that a note may be placed on.</summary>
internal readonly record struct Onset(int Sample, OnsetKind Kind, double Strength, SectionKind Section, int Bar, int Step);

/// <summary>The composed song: every hit and note at its sample, ready to be rendered.</summary>
internal sealed class Arrangement
{
    public const int SampleRate = 44100;

    public required SongPlan Plan { get; init; }
    public required double SamplesPerStep { get; init; }
    public required int Origin { get; init; }
    public required int TotalBars { get; init; }
    public required int TotalSamples { get; init; }
    public required IReadOnlyList<Section> Sections { get; init; }
    public List<DrumHit> Drums { get; } = new();
    public List<Note> Bass { get; } = new();
    public List<Note> Harmony { get; } = new();
    public List<Note> Arp { get; } = new();
    public List<Note> Lead { get; } = new();
    public List<Onset> Onsets { get; } = new();
    /// <summary>Samples at which the riser swells start and end (build-ups before a chorus).</summary>
    public List<(int Start, int End)> Risers { get; } = new();

    public int ChorusStartSample
    {
        get
        {
            foreach (Section s in Sections)
            {
                if (s.Kind == SectionKind.Chorus)
                {
                    return StepSample(s.StartBar, 0);
                }
            }
            return Origin;
        }
    }

    /// <summary>Sample of a 16th step, with the song's swing on the off-beat 16ths (or eighths).</summary>
    public int StepSample(int bar, double step)
    {
        double s = bar * 16 + step;
        int whole = (int)Math.Floor(step);
        bool onGrid = Math.Abs(step - whole) < 1e-9;
        if (onGrid && Plan.SwingEighths && whole % 4 == 2)
        {
            s += Plan.Swing * 2;
        }
        else if (onGrid && !Plan.SwingEighths && whole % 2 == 1)
        {
            s += Plan.Swing;
        }
        return Origin + (int)Math.Round(s * SamplesPerStep);
    }

    public double Seconds => TotalSamples / (double)SampleRate;
}
