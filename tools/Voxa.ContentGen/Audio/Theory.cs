namespace Voxa.ContentGen.Audio;

internal enum Mode
{
    Major,
    Minor,
    Dorian,
}

internal static class Theory
{
    private static readonly int[] MajorSteps = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorSteps = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] DorianSteps = { 0, 2, 3, 5, 7, 9, 10 };

    public static int[] Steps(Mode mode) => mode switch
    {
        Mode.Major => MajorSteps,
        Mode.Minor => MinorSteps,
        _ => DorianSteps,
    };

    /// <summary>Semitones above the tonic of a scale degree (any integer, 7 = the octave).</summary>
    public static int DegreeToSemis(Mode mode, int degree)
    {
        int[] steps = Steps(mode);
        int oct = (int)Math.Floor(degree / 7.0);
        int idx = degree - oct * 7;
        return oct * 12 + steps[idx];
    }

    /// <summary>Degrees of the diatonic chord built on a root degree: triad, or seventh chord.</summary>
    public static int[] ChordDegrees(int root, bool seventh) =>
        seventh ? new[] { root, root + 2, root + 4, root + 6 } : new[] { root, root + 2, root + 4 };

    /// <summary>True when the degree is a tone of the chord (in any octave).</summary>
    public static bool IsChordTone(int degree, int chordRoot, bool seventh)
    {
        int rel = ((degree - chordRoot) % 7 + 7) % 7;
        return rel == 0 || rel == 2 || rel == 4 || (seventh && rel == 6);
    }

    /// <summary>Nearest chord tone to a degree (ties go up, which keeps melodies bright).</summary>
    public static int SnapToChord(int degree, int chordRoot, bool seventh)
    {
        for (int d = 0; d < 4; d++)
        {
            if (IsChordTone(degree + d, chordRoot, seventh))
            {
                return degree + d;
            }
            if (IsChordTone(degree - d, chordRoot, seventh))
            {
                return degree - d;
            }
        }
        return degree;
    }
}
