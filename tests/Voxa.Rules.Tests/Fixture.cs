namespace Voxa.Rules.Tests;

/// <summary>The game's own numbers: 44.1 kHz, the 150 ms window (6615 samples), a two-second spawn lead.</summary>
internal static class Fixture
{
    public const int Rate = 44100;
    public const int Window = 6615;
    public const int Lead = 2 * Rate;

    public static readonly RunSettings Settings = new(Rate, Window, Lead);

    /// <summary>Notes one second apart from second 3 on, every third a dip to the centre.</summary>
    public static Note[] EverySecond(int count)
    {
        var notes = new Note[count];
        for (int i = 0; i < count; i++)
        {
            notes[i] = new Note((3 + i) * Rate, i % 3 == 0 ? 1 : 0);
        }
        return notes;
    }

    /// <summary>The sample at which a press on <paramref name="beat"/> has the given offset, on the late side.</summary>
    public static int LateBy(int beat, int offset) => beat + (Window - offset);

    public static RunRules Rules(int count) => new(Settings, EverySecond(count));
}
