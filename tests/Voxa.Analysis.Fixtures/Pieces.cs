/*
 * Builds the test scores as code. All calls one builder per piece; each picks a bar count with
 * Bars, makes a Score on its own TempoMap and walks the bars, while Drums, BassLine, Chords, Arp,
 * Melody and Pads turn sixteen-character step strings into Score.Add calls. Positions are in
 * beats, four to a bar, and carry neither swing nor tempo; Score applies both when it renders. No
 * state outlives a builder, and random melodies come from fixed seeds, so the same length gives
 * the same notes on each call.
 */
namespace Voxa.Analysis.Fixtures;

/// <summary>
/// The synthetic test set: pieces of other instruments and mixes than the shipped songs, from 70 to 180 BPM,
/// one stepping to a new tempo, one gliding between tempi, two swung. Patterns are sixteen steps a bar:
/// 'x' a hit, 'o' a softer one, '.' nothing; bass patterns 'R' root, 'O' octave, 'F' fifth.
/// </summary>
public static class Pieces
{
    public const int SampleRate = 44100;

    /// <summary>Every piece, about <paramref name="seconds"/> long.</summary>
    public static IReadOnlyList<Score> All(double seconds = 48) => new[]
    {
        PopKit(seconds), PianoBallad(seconds), FourFloorPluck(seconds), RockRide(seconds), SwingRide(seconds),
        Breakbeat(seconds), TempoStep(seconds), TempoGlide(seconds), HipHopSwing(seconds), Chip(seconds), SlowBells(seconds),
    };

    /// <summary>
    /// Semitone offsets of four major or minor triads, added to a base MIDI note by the helpers.
    /// Entry 0 of each is the chord's root, which the bass lines follow. The arrays are shared by
    /// the builders, so they must only be read.
    /// </summary>
    private static readonly int[][] Progression = { new[] { 0, 4, 7 }, new[] { 7, 11, 14 }, new[] { 9, 12, 16 }, new[] { 5, 9, 12 } };

    /// <summary>
    /// A bar lasts 240 / bpm seconds. The count is rounded to a multiple of four so that the
    /// four-chord cycle is not cut short, with four bars as the least. Math.Round takes halves to
    /// the even number: 48 s at 150 BPM is 30 bars, 7.5 groups, so 8 groups and 32 bars.
    /// </summary>
    private static int Bars(double seconds, double bpm) => Math.Max(4, (int)Math.Round(seconds * bpm / 240 / 4) * 4);

    public static Score PopKit(double seconds)
    {
        int bars = Bars(seconds, 120);
        var s = new Score("pop kit 120", TempoMap.Constant(0.4, bars, 120), 101);
        for (int b = 0; b < bars; b++)
        {
            int[] chord = Progression[b % 4];
            // The first four bars have no drums, so onsets there come from bass and piano alone.
            bool intro = b < 4;
            if (!intro)
            {
                Drums(s, b, kick: "x.......x.x.....", snare: "....x.......x...", hat: "x.x.x.x.x.x.x.x.");
            }
            BassLine(s, b, "R.....R.R...F...", 36 + chord[0], Instrument.Bass);
            Chords(s, b, "x...x...x...x...", chord, 60, Instrument.Piano, 0.5);
            Pads(s, b, chord, 48);
        }
        return s;
    }

    public static Score PianoBallad(double seconds)
    {
        int bars = Bars(seconds, 72);
        var s = new Score("piano ballad 72", TempoMap.Constant(0.6, bars, 72), 202) { Echo = (0.31, 0.2) };
        var rng = new Noise(7);
        for (int b = 0; b < bars; b++)
        {
            // Walks the progression out of order: bars 0 to 7 take chords 0, 3, 1, 0, 2, 1, 3, 2,
            // then repeat.
            int[] chord = Progression[(b / 2 + b % 2 * 3) % 4];
            // The bass is played by the piano voice here, so Score sends it through the echo with
            // the chords and melody.
            BassLine(s, b, "R.......F.......", 36 + chord[0], Instrument.Piano, 0.9);
            Chords(s, b, "x...o...x...o...", chord, 55, Instrument.Piano, 0.55);
            Melody(s, b, "x.x.x...x.x.x.x.", chord, 72, Instrument.Piano, 0.7, rng);
        }
        return s;
    }

    public static Score FourFloorPluck(double seconds)
    {
        int bars = Bars(seconds, 128);
        var s = new Score("four-floor pluck 128", TempoMap.Constant(0.3, bars, 128), 303);
        var rng = new Noise(9);
        for (int b = 0; b < bars; b++)
        {
            int[] chord = Progression[b / 2 % 4];
            // Drums drop out for four bars from the middle: with 24 bars, bars 12 to 15. Arpeggio,
            // bass and pads go on, so the beat must be found without a kick.
            bool breakdown = b >= bars / 2 && b < bars / 2 + 4;
            if (!breakdown)
            {
                Drums(s, b, kick: "x...x...x...x...", clap: "....x.......x...", openHat: "..x...x...x...x.");
            }
            Arp(s, b, "xxxxxxxxxxxxxxxx", chord, 64, Instrument.Pluck, 0.55);
            BassLine(s, b, "..R...R...R...R.", 36 + chord[0], Instrument.SubBass);
            Pads(s, b, chord, 52);
            if (b % 4 == 0 && b > 0)
            {
                // A loud open hat marks each fourth bar line after the start. It is outside the
                // breakdown test, so it can also sound on the breakdown's first beat.
                s.Add(b * 4, Instrument.HatOpen, 0, 1.0);
            }
        }
        return s;
    }

    public static Score RockRide(double seconds)
    {
        int bars = Bars(seconds, 150);
        var s = new Score("rock ride 150", TempoMap.Constant(0.25, bars, 150), 404);
        for (int b = 0; b < bars; b++)
        {
            int[] chord = Progression[b % 4];
            Drums(s, b, kick: "x.....x.x.......", snare: "....x.......x...", ride: "x.x.x.x.x.x.x.x.");
            BassLine(s, b, "R.R.R.R.R.R.R.R.", 33 + chord[0], Instrument.Bass);
            // Root and fifth only. The chords last 1.5 beats, which fills the six-step gaps; the
            // one on step 6 overlaps the next by half a beat.
            Chords(s, b, "x.....x...x.....", new[] { chord[0], chord[0] + 7 }, 45, Instrument.Lead, 0.8, 1.5);
        }
        return s;
    }

    public static Score SwingRide(double seconds)
    {
        int bars = Bars(seconds, 140);
        // Swing8 moves notes at half a beat to 0.66 of it. The patterns below stay on the straight
        // grid, so step 2 is written at beat 0.5 and sounds at 0.66.
        var s = new Score("swing ride 140", TempoMap.Constant(0.5, bars, 140), 505) { Swing8 = 0.66 };
        var rng = new Noise(11);
        for (int b = 0; b < bars; b++)
        {
            int[] chord = Progression[b % 4];
            // The ride's "ding, ding-a ding, ding-a", the hat foot on two and four, a walking bass in quarters.
            Drums(s, b, ride: "x...x.x.x...x.x.", hat: "....x.......x...", kick: "x.......o.......");
            // Root, third, fifth, then two semitones above the third. Over the first chord this
            // gives MIDI 36, 40, 43, 42.
            int[] walk = { chord[0], chord[1], chord[2], chord[1] + 2 };
            for (int q = 0; q < 4; q++)
            {
                s.Add(b * 4 + q, Instrument.Pluck, 36 + walk[q], 0.9, 1);
            }
            Chords(s, b, "......x.......x.", chord, 58, Instrument.EPiano, 0.55);
            // The melody plays in odd bars only, so the random source also advances only in those.
            if (b % 2 == 1)
            {
                Melody(s, b, "x.x...x.x.x...x.", chord, 70, Instrument.EPiano, 0.5, rng);
            }
        }
        return s;
    }

    public static Score Breakbeat(double seconds)
    {
        int bars = Bars(seconds, 174);
        var s = new Score("breakbeat 174", TempoMap.Constant(0.35, bars, 174), 606);
        for (int b = 0; b < bars; b++)
        {
            int[] chord = Progression[b / 2 % 4];
            Drums(s, b, kick: "x.........x.....", snare: "....x.......x...", hat: "x.x.x.x.x.x.x.x.");
            BassLine(s, b, "R.........R.....", 26 + chord[0], Instrument.SubBass);
            Pads(s, b, chord, 57);
            // Chords last two bars here, so the bell falls on the bar where a new chord begins.
            if (b % 2 == 0)
            {
                s.Add(b * 4, Instrument.Bell, 76 + chord[0], 0.6);
            }
        }
        return s;
    }

    public static Score TempoStep(double seconds)
    {
        // Each half gets its own bar count from its own tempo. For 48 s that is 8 bars at 92 and
        // 12 at 122, so the step falls on a bar line, at beat 32.
        int first = Bars(seconds / 2, 92), second = Bars(seconds / 2, 122);
        var map = TempoMap.Build(0.4, (first, 92, 92), (second, 122, 122));
        var s = new Score("tempo step 92-122", map, 707);
        var rng = new Noise(13);
        for (int b = 0; b < first + second; b++)
        {
            int[] chord = Progression[b % 4];
            Drums(s, b, kick: "x.......x.......", snare: "....x.......x...", hat: "x.x.x.x.x.x.x.x.");
            BassLine(s, b, "R.....R...R.....", 36 + chord[0], Instrument.Bass);
            Melody(s, b, "x...x.x.x...x.x.", chord, 72, Instrument.Marimba, 0.7, rng);
        }
        return s;
    }

    public static Score TempoGlide(double seconds)
    {
        int bars = Bars(seconds, 120);
        int part = bars / 4;
        // A quarter of the bars steady at 105, half gliding, the rest steady at 135. The last span
        // is taken by subtraction so that the spans add up to bars, the count the loop below fills
        // with notes.
        var map = TempoMap.Build(0.3, (part, 105, 105), (part * 2, 105, 135), (bars - 3 * part, 135, 135));
        var s = new Score("tempo glide 105-135", map, 808);
        for (int b = 0; b < bars; b++)
        {
            int[] chord = Progression[b % 4];
            Drums(s, b, kick: "x...x...x...x...", clap: "....x.......x...", hat: "..x...x...x...x.");
            Arp(s, b, "x.xx.xx.x.xx.xx.", chord, 60, Instrument.Pluck, 0.6);
            Pads(s, b, chord, 48);
        }
        return s;
    }

    public static Score HipHopSwing(double seconds)
    {
        int bars = Bars(seconds, 88);
        // Swing16 delays the second and fourth sixteenth of each beat by 0.06 beat, about 41 ms at
        // 88 BPM. The eighths stay straight.
        var s = new Score("hip-hop swing 88", TempoMap.Constant(0.45, bars, 88), 909) { Swing16 = 0.06 };
        var rng = new Noise(17);
        for (int b = 0; b < bars; b++)
        {
            int[] chord = Progression[b % 4];
            Drums(s, b, kick: "x......x..x.....", snare: "....x.......x...", hat: "xoxoxoxoxoxoxoxo");
            BassLine(s, b, "R......R..F.....", 36 + chord[0], Instrument.SubBass);
            Chords(s, b, "x.....x.........", chord, 60, Instrument.EPiano, 0.5, 1.5);
            Melody(s, b, "..x.x..x..x.x...", chord, 76, Instrument.Marimba, 0.6, rng);
        }
        return s;
    }

    public static Score Chip(double seconds)
    {
        int bars = Bars(seconds, 180);
        var s = new Score("chip 180", TempoMap.Constant(0.25, bars, 180), 1001);
        var rng = new Noise(19);
        for (int b = 0; b < bars; b++)
        {
            int[] chord = Progression[b / 2 % 4];
            Drums(s, b, kick: "x.......x.......", snare: "....x.......x...", hat: "..x...x...x...x.");
            BassLine(s, b, "R.O.R.O.R.O.R.O.", 36 + chord[0], Instrument.Bass);
            Melody(s, b, "x.x.x.x.x...x.x.", chord, 72, Instrument.Lead, 0.8, rng);
        }
        return s;
    }

    public static Score SlowBells(double seconds)
    {
        int bars = Bars(seconds, 70);
        // The echo reaches only the bells in this piece: Score keeps drums, bass and pads out of
        // it.
        var s = new Score("slow bells 70", TempoMap.Constant(0.5, bars, 70), 1102) { Echo = (0.43, 0.25) };
        var rng = new Noise(23);
        for (int b = 0; b < bars; b++)
        {
            int[] chord = Progression[b % 4];
            Drums(s, b, kick: "x.........x.....", snare: "....x.......x...", hat: "x...x...x...x...");
            BassLine(s, b, "R.......R.......", 36 + chord[0], Instrument.SubBass);
            Melody(s, b, "x...x.x.x...x...", chord, 74, Instrument.Bell, 0.6, rng);
            Pads(s, b, chord, 55);
        }
        return s;
    }

    /// <summary>
    /// Callers skip '.' first, so any mark other than 'x' counts as a soft hit.
    /// </summary>
    private static double Vel(char c) => c == 'x' ? 1.0 : 0.55;

    /// <summary>
    /// Adds one drum voice's hits for a bar. A null pattern means the voice is silent; a string
    /// shorter than sixteen characters throws, and characters past the sixteenth are ignored.
    /// </summary>
    private static void Pattern(Score s, int bar, string? pattern, Instrument inst, double vel)
    {
        if (pattern == null)
        {
            return;
        }
        for (int i = 0; i < 16; i++)
        {
            if (pattern[i] != '.')
            {
                // Dividing by 4.0 keeps the quarter-beat fraction that Score.TimeOf looks for when
                // it applies swing. Drum voices take no pitch, so the MIDI number is 0.
                s.Add(bar * 4 + i / 4.0, inst, 0, vel * Vel(pattern[i]));
            }
        }
    }

    /// <summary>
    /// The last argument of each call sets the kit's balance, which the 'x' and 'o' levels then
    /// scale. Builders name only the voices they use.
    /// </summary>
    private static void Drums(Score s, int bar, string? kick = null, string? snare = null, string? clap = null,
        string? hat = null, string? openHat = null, string? ride = null)
    {
        Pattern(s, bar, kick, Instrument.Kick, 1.0);
        Pattern(s, bar, snare, Instrument.Snare, 0.8);
        Pattern(s, bar, clap, Instrument.Clap, 0.8);
        Pattern(s, bar, hat, Instrument.HatClosed, 0.5);
        Pattern(s, bar, openHat, Instrument.HatOpen, 0.45);
        Pattern(s, bar, ride, Instrument.Ride, 0.6);
    }

    private static void BassLine(Score s, int bar, string pattern, int root, Instrument inst, double vel = 0.9)
    {
        for (int i = 0; i < 16; i++)
        {
            char c = pattern[i];
            if (c == '.')
            {
                continue;
            }
            // A note lasts until the next mark or the bar's end, never across the bar line, and is
            // cut to 90 % to leave a gap. In "R.....R.R...F..." the first spans six steps: 1.5
            // beats, played for 1.35.
            int next = i + 1;
            while (next < 16 && pattern[next] == '.')
            {
                next++;
            }
            int midi = c switch { 'O' => root + 12, 'F' => root + 7, _ => root };
            s.Add(bar * 4 + i / 4.0, inst, midi, vel, (next - i) / 4.0 * 0.9);
        }
    }

    private static void Chords(Score s, int bar, string pattern, int[] chord, int baseMidi, Instrument inst, double vel, double beats = 0.9)
    {
        for (int i = 0; i < 16; i++)
        {
            if (pattern[i] == '.')
            {
                continue;
            }
            foreach (int n in chord)
            {
                // Dividing by the root of the note count keeps the loudness of a chord about the
                // same whatever its size: three notes at 0.5 get 0.29 each.
                s.Add(bar * 4 + i / 4.0, inst, baseMidi + n, vel * Vel(pattern[i]) / Math.Sqrt(chord.Length), beats);
            }
        }
    }

    private static void Arp(Score s, int bar, string pattern, int[] chord, int baseMidi, Instrument inst, double vel)
    {
        // Counts hits, not steps, so rests do not skip chord tones. It starts again at each bar,
        // which puts the root on the first hit.
        int k = 0;
        for (int i = 0; i < 16; i++)
        {
            if (pattern[i] == '.')
            {
                continue;
            }
            // Goes up the chord, then up again an octave higher, then back down to the start: 0,
            // 4, 7 gives 0, 4, 7, 12, 16, 19, 0.
            int n = chord[k % chord.Length] + 12 * (k / chord.Length % 2);
            s.Add(bar * 4 + i / 4.0, inst, baseMidi + n, vel * (i % 4 == 0 ? 1 : 0.75), 0.25);
            k++;
        }
    }

    /// <summary>
    /// The random source belongs to the caller and runs on from bar to bar. Each hit takes two
    /// draws, so adding or removing a mark changes the notes that follow it in the piece.
    /// </summary>
    private static void Melody(Score s, int bar, string pattern, int[] chord, int baseMidi, Instrument inst, double vel, Noise rng)
    {
        for (int i = 0; i < 16; i++)
        {
            if (pattern[i] == '.')
            {
                continue;
            }
            int next = i + 1;
            while (next < 16 && pattern[next] == '.')
            {
                next++;
            }
            // The first draw picks the chord tone; Unit stays below 1, so the index stays in
            // range. The second lifts the note an octave three times in ten.
            int n = chord[(int)(rng.Unit() * chord.Length)] + (rng.Unit() < 0.3 ? 12 : 0);
            s.Add(bar * 4 + i / 4.0, inst, baseMidi + n, vel * (i % 4 == 0 ? 1 : 0.8), (next - i) / 4.0 * 0.8);
        }
    }

    private static void Pads(Score s, int bar, int[] chord, int baseMidi)
    {
        foreach (int n in chord)
        {
            // Held for the whole bar of four beats. Score leaves pads out of the onset list, so
            // they blur the mix without adding to the expected answers.
            s.Add(bar * 4, Instrument.Pad, baseMidi + n, 0.7, 4);
        }
    }
}
