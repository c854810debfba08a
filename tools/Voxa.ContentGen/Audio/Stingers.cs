/*
 * Builds the win and loss sounds from hard-coded notes, using the same instruments as the songs.
 * Win and Lose each fill a dry bus and pass it to Finish, which adds reverb, fades the end and
 * levels it with Renderer.Normalize.
 */
namespace Voxa.ContentGen.Audio;

/// <summary>The short result sounds: a bright rising fanfare for a win, a falling sigh for a loss.</summary>
internal static class Stingers
{
    private const int Sr = Arrangement.SampleRate;

    public static Bus Win()
    {
        var bus = new Bus((int)(Sr * 2.6));
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            // Starts are 0.11 s apart, so the held fourth note lands at 0.35 s, together with the
            // pad chord.
            int start = (int)(Sr * (0.02 + i * 0.11));
            Instruments.Lead(bus, new Note(start, (int)(Sr * (i == 3 ? 1.2 : 0.1)), notes[i], 1.0), LeadKind.Bell, 0.3);
            Instruments.Pluck(bus, new Note(start, (int)(Sr * 0.1), notes[i] + 12, 0.8), i % 2 == 0 ? -0.4 : 0.4, 0.15, false);
        }
        foreach (int m in new[] { 60, 64, 67, 72 })
        {
            Instruments.Pad(bus, new Note((int)(Sr * 0.35), (int)(Sr * 1.4), m, 0.8), 0.08, false);
        }
        return Finish(bus);
    }

    public static Bus Lose()
    {
        var bus = new Bus((int)(Sr * 2.2));
        int[] notes = { 67, 63, 60, 55 };
        for (int i = 0; i < notes.Length; i++)
        {
            int start = (int)(Sr * (0.02 + i * 0.2));
            Instruments.Lead(bus, new Note(start, (int)(Sr * (i == 3 ? 0.9 : 0.17)), notes[i], 0.9), LeadKind.Square, 0.2);
        }
        // Enters at 0.62 s with the last lead note.
        Instruments.Bass(bus, new Note((int)(Sr * 0.62), (int)(Sr * 1.0), 36, 1.0), BassKind.Reese, 0.5);
        return Finish(bus);
    }

    private static Bus Finish(Bus dry)
    {
        // The dry bus stays untouched as the reverb's input.
        var bus = new Bus(dry.Length);
        dry.MixInto(bus, 1.0);
        Effects.Reverb(dry, bus, 0.3);
        int fade = Sr / 2;
        // Needs a bus of at least half a second, or the index starts negative.
        for (int i = bus.Length - fade; i < bus.Length; i++)
        {
            float g = (bus.Length - i) / (float)fade;
            bus.L[i] *= g;
            bus.R[i] *= g;
        }
        Renderer.Normalize(bus, Renderer.TargetLufs, Renderer.CeilingDb);
        return bus;
    }
}
