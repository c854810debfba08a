/*
 * Describes each song as plain data: enums that name the sound choices, and a SongPlan record that
 * combines them with tempo, harmony, step patterns and mix settings. Renderer reads the sounds,
 * effect amounts and seed, while NoteChart reads Id and Bpm to space the playable notes. Plans are
 * set once through init properties and shared through the static All list. To change a song, edit
 * its entry there; the text properties beside the musical ones are not derived from them and must
 * be kept in step by hand.
 */
namespace Voxa.ContentGen.Audio;

/// <summary>
/// Besides going to the drum voices, the style switches details in Renderer: Funk and House set the
/// flag passed to Keys, and Chiptune sets the one for pads and plucks and lowers the pad gain from
/// 0.12 to 0.09.
/// </summary>
internal enum Style
{
    LoFi,
    Funk,
    Synthwave,
    House,
    Trance,
    Chiptune,
    Rock,
    DrumAndBass,
}

internal enum Kit
{
    Acoustic,
    Electronic,
    Chip,
}

/// <summary>
/// Renderer handles Pad in its default branch, so a new value would sound as a pad until it gets a
/// case of its own.
/// </summary>
internal enum HarmonyKind
{
    Keys,
    Pad,
    Power,
}

/// <summary>
/// Each kind has a mix gain in Renderer.LeadGain. Saw has no entry there and takes the default
/// 0.25, as a new value would.
/// </summary>
internal enum LeadKind
{
    Bell,
    Square,
    Saw,
    Pulse,
    Guitar,
    SuperSaw,
}

/// <summary>
/// Renderer mixes Saw and Triangle at 0.38 and the others at 0.55, so a new kind starts at the
/// louder level.
/// </summary>
internal enum BassKind
{
    Round,
    Pluck,
    Saw,
    Triangle,
    Reese,
}

/// <summary>
/// Everything that makes one song itself: tempo, key, style, its patterns and its sounds.
/// Patterns are 16 steps per bar: 'x' a hit, 'o' a soft (ghost) hit, '.' nothing. Bass patterns use
/// 'R' root, 'r' soft root, 'O' octave, 'F' fifth.
/// </summary>
internal sealed record SongPlan
{
    /// <summary>
    /// NoteChart turns this into difficulty as Id / (songCount - 1), so Ids should run from 0
    /// without gaps. With eight songs, Id 0 gives a base gap of 0.70 s and Id 7 gives 0.25 s.
    /// </summary>
    public required int Id { get; init; }
    public required string Name { get; init; }
    public required string Icon { get; init; }
    public required Style Style { get; init; }
    public required string StyleName { get; init; }
    /// <summary>
    /// Sets the beat, 60 / Bpm seconds, to which NoteChart snaps its gaps. At 174 bpm a beat is
    /// about 0.345 s, so the 0.25 s base gap snaps to 0.75 beat, or 0.259 s, and is then raised to
    /// the 0.27 s floor.
    /// </summary>
    public required int Bpm { get; init; }
    /// <summary>
    /// MIDI note number of the key note: 60 is C, 57 the A below it.
    /// </summary>
    public required int Tonic { get; init; }
    /// <summary>
    /// Selects the scale steps in Theory. KeyName is separate text, so change it together with
    /// Tonic and Mode.
    /// </summary>
    public required Mode Mode { get; init; }
    public required string KeyName { get; init; }
    /// <summary>
    /// Chord roots as scale degrees counted from 0, as Theory counts them: in C major 0, 4, 5, 3
    /// are C, G, A minor and F.
    /// </summary>
    public required int[] VerseChords { get; init; }
    public required int[] ChorusChords { get; init; }
    /// <summary>
    /// In Theory a seventh chord adds the degree root + 6 to the triad, so root 0 gives 0, 2, 4, 6.
    /// </summary>
    public bool Sevenths { get; init; }
    public double Swing { get; init; }
    /// <summary>Swing the off-beat eighths instead of the off-beat sixteenths (the lazy lo-fi feel).</summary>
    public bool SwingEighths { get; init; }
    /// <summary>
    /// Climbs through the catalogue in steps of 0.5, from 4.0 to 7.5. Neither the rendering nor the
    /// note picking reads it.
    /// </summary>
    public required float Speed { get; init; }
    public required Kit Kit { get; init; }
    /// <summary>
    /// Four steps make a beat, so index 0 is the downbeat and index 4 the second beat. Keep each
    /// pattern at 16 characters.
    /// </summary>
    public required string Kick { get; init; }
    public required string Snare { get; init; }
    public required string Hat { get; init; }
    /// <summary>
    /// The default is a full bar of rests, so a song without this part can leave it out.
    /// </summary>
    public string OpenHat { get; init; } = "................";
    public string Clap { get; init; } = "................";
    public required string Bass { get; init; }
    public required BassKind BassKind { get; init; }
    public required HarmonyKind Harmony { get; init; }
    /// <summary>Rhythm of the harmony part; all dots means one held chord per bar.</summary>
    public string Comp { get; init; } = "................";
    public bool Arp { get; init; }
    /// <summary>
    /// Notes flagged Bell in the arrangement sound as a bell whatever is set here.
    /// </summary>
    public required LeadKind Lead { get; init; }
    /// <summary>Lead notes per bar in the chorus (the verse plays about two thirds of that).</summary>
    public required double LeadDensity { get; init; }
    public int LeadOctave { get; init; } = 1;
    /// <summary>
    /// When set, each kick ducks the bass, harmony and arp buses, which also thins what they send
    /// to the echo and reverb.
    /// </summary>
    public bool Sidechain { get; init; }
    public double Reverb { get; init; } = 0.25;
    public double Delay { get; init; } = 0.2;
    public bool Crackle { get; init; }
    public bool Riser { get; init; }
    /// <summary>
    /// Renderer seeds its drum, riser and crackle noise from this, so a new value changes the audio
    /// even when every pattern stays the same.
    /// </summary>
    public required ulong Seed { get; init; }

    /// <summary>The shipped catalogue, in rising difficulty.</summary>
    public static IReadOnlyList<SongPlan> All { get; } = new[]
    {
        new SongPlan
        {
            // As Id 0 this song gets the widest spacing: 0.70 s is nearest to one beat at 85 bpm,
            // so chorus notes sit about 0.706 s apart, and verse notes 1.5 beats.
            Id = 0, Name = "Paper Lanterns", Icon = "paper_lanterns", Style = Style.LoFi, StyleName = "lo-fi hip hop",
            Bpm = 85, Tonic = 51, Mode = Mode.Major, KeyName = "Eb major",
            VerseChords = new[] { 1, 4, 0, 5 }, ChorusChords = new[] { 3, 2, 1, 4 }, Sevenths = true, Swing = 0.16, SwingEighths = true,
            Speed = 4.0f, Kit = Kit.Acoustic,
            Kick = "x......x..x.....", Snare = "....x.......x...", Hat = "x.o.x.o.x.o.x.oo",
            Bass = "R.........F...r.", BassKind = BassKind.Round,
            Harmony = HarmonyKind.Keys, Comp = "x.........x.....",
            Lead = LeadKind.Bell, LeadDensity = 3, LeadOctave = 1, Reverb = 0.35, Delay = 0.25, Crackle = true, Seed = 11,
        },
        new SongPlan
        {
            Id = 1, Name = "Velvet Groove", Icon = "velvet_groove", Style = Style.Funk, StyleName = "funk",
            Bpm = 100, Tonic = 52, Mode = Mode.Dorian, KeyName = "E dorian",
            VerseChords = new[] { 0, 3, 0, 3 }, ChorusChords = new[] { 2, 3, 4, 3 }, Sevenths = true, Swing = 0.08,
            Speed = 4.5f, Kit = Kit.Acoustic,
            Kick = "x.....x.x.....x.", Snare = "....x..o.o..x..o", Hat = "xoxoxoxoxoxoxoxo",
            Bass = "R..rO..R.R..F.rR", BassKind = BassKind.Pluck,
            Harmony = HarmonyKind.Keys, Comp = "..x...x...x..x..",
            Lead = LeadKind.Square, LeadDensity = 5, LeadOctave = 1, Reverb = 0.2, Delay = 0.15, Seed = 23,
        },
        new SongPlan
        {
            Id = 2, Name = "Neon Drive", Icon = "neon_drive", Style = Style.Synthwave, StyleName = "synthwave",
            Bpm = 108, Tonic = 57, Mode = Mode.Minor, KeyName = "A minor",
            VerseChords = new[] { 0, 5, 2, 6 }, ChorusChords = new[] { 3, 5, 6, 6 },
            Speed = 5.0f, Kit = Kit.Electronic,
            Kick = "x.......x.x.....", Snare = "....x.......x...", Hat = "x.x.x.x.x.x.x.x.",
            Bass = "R.R.R.R.R.R.R.O.", BassKind = BassKind.Saw,
            Harmony = HarmonyKind.Pad, Arp = true,
            Lead = LeadKind.Saw, LeadDensity = 4, LeadOctave = 1, Sidechain = true, Reverb = 0.35, Delay = 0.3, Riser = true, Seed = 37,
        },
        new SongPlan
        {
            Id = 3, Name = "Night Shift", Icon = "night_shift", Style = Style.House, StyleName = "house",
            Bpm = 124, Tonic = 53, Mode = Mode.Minor, KeyName = "F minor",
            VerseChords = new[] { 0, 5, 6, 4 }, ChorusChords = new[] { 5, 6, 4, 0 }, Sevenths = true,
            Speed = 5.5f, Kit = Kit.Electronic,
            Kick = "x...x...x...x...", Snare = "................", Clap = "....x.......x...", Hat = "..x...x...x...x.",
            OpenHat = "..x...x...x...x.",
            Bass = "..R...R...R..rR.", BassKind = BassKind.Pluck,
            Harmony = HarmonyKind.Keys, Comp = "...x..x....x..x.",
            Lead = LeadKind.Square, LeadDensity = 4, LeadOctave = 1, Sidechain = true, Reverb = 0.25, Delay = 0.25, Riser = true, Seed = 41,
        },
        new SongPlan
        {
            Id = 4, Name = "Starlight Gate", Icon = "starlight_gate", Style = Style.Trance, StyleName = "trance",
            Bpm = 136, Tonic = 55, Mode = Mode.Minor, KeyName = "G minor",
            VerseChords = new[] { 0, 3, 5, 6 }, ChorusChords = new[] { 5, 2, 6, 0 },
            Speed = 6.0f, Kit = Kit.Electronic,
            Kick = "x...x...x...x...", Snare = "................", Clap = "....x.......x...", Hat = "xoxoxoxoxoxoxoxo",
            OpenHat = "..x...x...x...x.",
            Bass = ".RRR.RRR.RRR.RRR", BassKind = BassKind.Saw,
            Harmony = HarmonyKind.Pad, Arp = true,
            Lead = LeadKind.SuperSaw, LeadDensity = 3, LeadOctave = 1, Sidechain = true, Reverb = 0.4, Delay = 0.3, Riser = true, Seed = 53,
        },
        new SongPlan
        {
            Id = 5, Name = "Pixel Hearts", Icon = "pixel_hearts", Style = Style.Chiptune, StyleName = "chiptune",
            Bpm = 150, Tonic = 60, Mode = Mode.Major, KeyName = "C major",
            VerseChords = new[] { 0, 4, 5, 3 }, ChorusChords = new[] { 3, 4, 2, 5 },
            Speed = 6.5f, Kit = Kit.Chip,
            Kick = "x.......x.x.....", Snare = "....x.......x...", Hat = "..x...x...x...x.",
            Bass = "R.O.R.O.R.O.F.O.", BassKind = BassKind.Triangle,
            Harmony = HarmonyKind.Pad, Arp = true,
            Lead = LeadKind.Pulse, LeadDensity = 6, LeadOctave = 1, Reverb = 0.12, Delay = 0.2, Seed = 67,
        },
        new SongPlan
        {
            Id = 6, Name = "Iron Skyline", Icon = "iron_skyline", Style = Style.Rock, StyleName = "rock",
            Bpm = 160, Tonic = 47, Mode = Mode.Minor, KeyName = "B minor",
            VerseChords = new[] { 0, 6, 5, 6 }, ChorusChords = new[] { 5, 2, 6, 0 },
            Speed = 7.0f, Kit = Kit.Acoustic,
            Kick = "x.....x.x.......", Snare = "....x.......x...", Hat = "x.x.x.x.x.x.x.x.",
            Bass = "R.R.R.R.R.R.R.R.", BassKind = BassKind.Pluck,
            Harmony = HarmonyKind.Power, Comp = "x.x.x.x.x.x.x.x.",
            Lead = LeadKind.Guitar, LeadDensity = 4, LeadOctave = 1, Reverb = 0.2, Delay = 0.12, Seed = 71,
        },
        new SongPlan
        {
            Id = 7, Name = "Rush Hour", Icon = "rush_hour", Style = Style.DrumAndBass, StyleName = "drum and bass",
            Bpm = 174, Tonic = 50, Mode = Mode.Minor, KeyName = "D minor",
            VerseChords = new[] { 0, 5, 3, 4 }, ChorusChords = new[] { 5, 3, 6, 0 },
            Speed = 7.5f, Kit = Kit.Electronic,
            Kick = "x.........x.....", Snare = "....x..o....x...", Hat = "x.x.x.x.x.x.x.x.",
            Bass = "R.........R...O.", BassKind = BassKind.Reese,
            Harmony = HarmonyKind.Pad,
            Lead = LeadKind.Bell, LeadDensity = 5, LeadOctave = 1, Reverb = 0.35, Delay = 0.3, Riser = true, Seed = 89,
        },
    };
}
