namespace Voxa.Rules;

/// <summary>The judgement of one press: what it did to the oldest note.</summary>
public enum Judgement : sbyte
{
    /// <summary>No note to judge: none has appeared yet, none is left, or the run is over. Nothing changes.</summary>
    None = -1,

    /// <summary>Outside the window: the press kills the run and the note stays.</summary>
    Miss = 0,

    /// <summary>Inside the window but off the Perfect band: 100 points, the combo starts again.</summary>
    Great = 1,

    /// <summary>In the Perfect band: 200 points and one more in the combo.</summary>
    Perfect = 2,
}

/// <summary>
/// The judgement table. A press is measured by its offset: the hit window minus its distance from the beat, in
/// samples, so the window itself on the beat, 0 at the window's edge and negative outside it. The Perfect band is
/// a fixed range of offsets, not of distances: with the 150 ms window at 44.1 kHz (6615 samples) an exact press
/// has offset 6615, inside it.
/// </summary>
public static class Judge
{
    /// <summary>Lowest offset (inclusive) that still counts as a Perfect.</summary>
    public const int PerfectMin = 3500;

    /// <summary>Highest offset (inclusive) that still counts as a Perfect.</summary>
    public const int PerfectMax = 7500;

    public const int PerfectPoints = 200;

    public const int GreatPoints = 100;

    /// <summary>
    /// window − |beat − sample|. Worked in 64 bits and kept at or above int.MinValue, so a wild sample from a
    /// forged replay gives a deep miss instead of an overflow; every value the game itself meets is unchanged.
    /// </summary>
    public static int Offset(int beat, int sample, int window) =>
        (int)Math.Max(int.MinValue, window - Math.Abs((long)beat - sample));

    /// <summary>Miss below 0, Perfect within <see cref="PerfectMin"/>..<see cref="PerfectMax"/> (both inclusive), else Great.</summary>
    public static Judgement Level(double offset)
    {
        if (offset < 0)
        {
            return Judgement.Miss;
        }
        return offset >= PerfectMin && offset <= PerfectMax ? Judgement.Perfect : Judgement.Great;
    }

    /// <summary>Points a judgement adds to the score.</summary>
    public static int Points(Judgement level) => level switch
    {
        Judgement.Perfect => PerfectPoints,
        Judgement.Great => GreatPoints,
        _ => 0,
    };

    /// <summary>True once the beat lies more than a window behind <paramref name="now"/> (strictly).</summary>
    public static bool IsPassed(int beat, int now, int window) => (long)now - beat > window;
}
