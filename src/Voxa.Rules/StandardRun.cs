namespace Voxa.Rules;

/// <summary>
/// The settings the game's play scene judges every song with: a 150 ms hit window, and a spawn lead of the whole
/// seconds a note takes to fall its 10 units at the song's note speed. The scene is laid out from these, and the
/// server judges a submitted run with them, so the two cannot drift apart.
/// </summary>
public static class StandardRun
{
    /// <summary>Half-width of the hit window, in milliseconds.</summary>
    public const float WindowMs = 150f;

    /// <summary>How far above the figure a note appears, in scene units.</summary>
    public const float TravelUnits = 10f;

    /// <summary>The settings of a song at <paramref name="sampleRate"/> whose notes fall at <paramref name="noteSpeed"/> units a second.</summary>
    public static RunSettings For(int sampleRate, float noteSpeed) =>
        new(sampleRate, RunSettings.WindowOf(WindowMs, sampleRate), RunSettings.LeadOf(TravelUnits / noteSpeed, sampleRate));
}
