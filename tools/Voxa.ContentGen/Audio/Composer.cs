/*
 * Builds a whole song as lists of timed hits and notes, without producing sound. Compose fixes the
 * form first, then walks it bar by bar, and the drum, bass, harmony and melody writers each append
 * to the one shared Arrangement. Every position is a bar and a 16th step that StepSample turns
 * into a sample, so the parts stay aligned and swing together. Accented drums are also recorded as
 * onsets, the places where chart notes may go. Drums and onsets are sorted only at the end, once
 * all writers have run.
 */
namespace Voxa.ContentGen.Audio;

/// <summary>
/// Turns a song's description into an arrangement: the form (intro, verses, choruses, a break, an
/// outro), the drum patterns with fills and crashes, a bass line and chords on the progression, an
/// arpeggio, and a lead melody built from two-bar motifs that repeat and answer each other.
/// </summary>
internal static class Composer
{
    /// <summary>
    /// Covers the sections only; the lead-in and the tail come on top, and the phrase limits can
    /// pull a song away from it.
    /// </summary>
    private const double TargetSeconds = 100;

    /// <param name="maxBars">Cuts the form short (a quick render for tests); 0 for the whole song.</param>
    public static Arrangement Compose(SongPlan plan, int maxBars = 0)
    {
        // A step is a quarter of a beat: at 120 BPM this is 5512.5 samples. The fraction is kept,
        // and StepSample rounds only the final position, so no error builds up over the song.
        double samplesPerStep = Arrangement.SampleRate * 60.0 / plan.Bpm / 4.0;
        double barSeconds = 240.0 / plan.Bpm;
        List<Section> sections = PlanForm(barSeconds);
        if (maxBars > 0)
        {
            sections = Truncate(sections, maxBars);
        }
        // Sections are contiguous from bar 0, so the end of the last one is the song length.
        // Truncating to at least one bar keeps the list non-empty here.
        int totalBars = sections[^1].StartBar + sections[^1].Bars;
        // A quarter second of lead-in comes before bar 0, and three seconds after the last bar
        // leave room for sounds to ring out.
        int origin = (int)(Arrangement.SampleRate * 0.25);
        int tail = (int)(Arrangement.SampleRate * 3.0);
        var arr = new Arrangement
        {
            Plan = plan,
            SamplesPerStep = samplesPerStep,
            Origin = origin,
            TotalBars = totalBars,
            TotalSamples = origin + (int)Math.Round(totalBars * 16 * samplesPerStep) + tail,
            Sections = sections,
        };
        var rng = new Rng(plan.Seed);
        var melody = new MelodyWriter(plan, rng);
        // This is -1 when truncation removed both choruses, and then no bar is flagged as the
        // final chorus.
        int lastChorus = sections.FindLastIndex(s => s.Kind == SectionKind.Chorus);
        for (int si = 0; si < sections.Count; si++)
        {
            Section sec = sections[si];
            Section? next = si + 1 < sections.Count ? sections[si + 1] : null;
            for (int b = 0; b < sec.Bars; b++)
            {
                int bar = sec.StartBar + b;
                int inSec = b;
                int chord = ChordOf(plan, sec.Kind, inSec);
                // A section cut off at the end of the form has no next section, so a shortened
                // song ends without a fill.
                bool lastBarBeforeChorus = b == sec.Bars - 1 && next is { Kind: SectionKind.Chorus };
                WriteDrums(arr, sec, bar, inSec, lastBarBeforeChorus);
                WriteBass(arr, sec, bar, inSec, chord);
                WriteHarmony(arr, sec, bar, inSec, chord);
                melody.WriteBar(arr, sec, bar, inSec, chord, sec.Kind == SectionKind.Chorus && si == lastChorus);
            }
            // The swell covers the last two bars of the break and ends exactly on the chorus
            // downbeat. It needs the break to lead straight into a chorus, with no second verse
            // between them.
            if (plan.Riser && sec.Kind == SectionKind.Break && next is { Kind: SectionKind.Chorus })
            {
                int end = sec.StartBar + sec.Bars;
                arr.Risers.Add((arr.StepSample(end - 2, 0), arr.StepSample(end, 0)));
            }
        }
        arr.Drums.Sort((a, b) => a.Sample.CompareTo(b.Sample));
        // List.Sort is not stable, so onsets sharing a sample are ordered by kind, kick first and
        // crash last, to keep their order defined. Drum hits on the same sample have no such
        // tie-break.
        arr.Onsets.Sort((a, b) => a.Sample != b.Sample ? a.Sample.CompareTo(b.Sample) : a.Kind.CompareTo(b.Kind));
        return arr;
    }

    /// <summary>The form in 4-bar phrases, sized so the song lasts about 100 seconds at its tempo.</summary>
    internal static List<Section> PlanForm(double barSeconds)
    {
        // At 120 BPM a bar lasts 2 s and a phrase 8 s, so 12.5 rounds to the even 12, or 96 s. At
        // 60 BPM the result 6 is raised to 8 phrases, which makes 128 s.
        int phrases = (int)Math.Round(TargetSeconds / (barSeconds * 4));
        phrases = Math.Clamp(phrases, 8, 20);
        // intro, verse, chorus, break, verse, chorus, outro; extra phrases go to the choruses and verses.
        int intro = phrases >= 14 ? 2 : 1;
        int outro = phrases >= 16 ? 2 : 1;
        int brk = phrases >= 12 ? 2 : 1;
        int rest = phrases - intro - outro - brk;
        // The final chorus takes about a quarter of what is left, and integer division rounds
        // down. With 12 phrases, rest is 8 and both choruses and both verses get 2 each. With 20,
        // rest is 14 and the split is chorus2 4, chorus1 3, verse1 4, verse2 3.
        int chorus2 = Math.Max(2, (rest + 2) / 4);
        int chorus1 = Math.Max(2, (rest - chorus2) / 3);
        int verse1 = Math.Max(1, (rest - chorus1 - chorus2 + 1) / 2);
        int verse2 = rest - chorus1 - chorus2 - verse1;
        var plan = new List<(SectionKind, int)>
        {
            (SectionKind.Intro, intro), (SectionKind.Verse, verse1), (SectionKind.Chorus, chorus1),
            (SectionKind.Break, brk),
        };
        // Only the 8-phrase form leaves nothing here: rest is 5, the choruses take their minimum
        // of 2 each and verse1 takes 1. The break then runs directly into the last chorus.
        if (verse2 > 0)
        {
            plan.Add((SectionKind.Verse, verse2));
        }
        plan.Add((SectionKind.Chorus, chorus2));
        plan.Add((SectionKind.Outro, outro));
        var sections = new List<Section>();
        int bar = 0;
        foreach ((SectionKind kind, int n) in plan)
        {
            sections.Add(new Section(kind, bar, n * 4));
            bar += n * 4;
        }
        return sections;
    }

    /// <summary>
    /// Keeps whole sections up to the limit and shortens the one that crosses it. With a limit of
    /// 6, a 4-bar intro stays whole and the verse after it keeps 2 bars.
    /// </summary>
    private static List<Section> Truncate(List<Section> sections, int maxBars)
    {
        var result = new List<Section>();
        foreach (Section s in sections)
        {
            if (s.StartBar >= maxBars)
            {
                break;
            }
            result.Add(s with { Bars = Math.Min(s.Bars, maxBars - s.StartBar) });
        }
        return result;
    }

    /// <summary>
    /// Counts from the start of the section, so each section begins on the first chord and a
    /// progression shorter than the section repeats. The progression must not be empty, since the
    /// remainder would divide by zero.
    /// </summary>
    private static int ChordOf(SongPlan plan, SectionKind kind, int barInSection)
    {
        int[] prog = kind == SectionKind.Chorus ? plan.ChorusChords : plan.VerseChords;
        return prog[barInSection % prog.Length];
    }

    private static void WriteDrums(Arrangement arr, Section sec, int bar, int inSec, bool fillBeforeChorus)
    {
        SongPlan plan = arr.Plan;
        bool phraseStart = inSec % 4 == 0;
        bool full = sec.Kind is SectionKind.Verse or SectionKind.Chorus;
        bool intro2ndHalf = sec.Kind == SectionKind.Intro && inSec >= sec.Bars / 2;
        // The last two bars of the outro have no drums, matching the bass, which stops there too,
        // and the closing chord that WriteHarmony holds over them.
        bool outroDrums = sec.Kind == SectionKind.Outro && inSec < sec.Bars - 2;
        bool breakBuild = sec.Kind == SectionKind.Break && inSec == sec.Bars - 1 && fillBeforeChorus;
        bool kick = full || intro2ndHalf || outroDrums;
        bool snare = full || (outroDrums && inSec < sec.Bars / 2);
        bool hats = full || sec.Kind == SectionKind.Intro || outroDrums || (sec.Kind == SectionKind.Break && inSec >= sec.Bars / 2);
        // A short intro builds up bar by bar: silence, then hats alone, then hats with the kick
        // from the third bar of four.
        if (sec.Kind == SectionKind.Intro && sec.Bars <= 4 && inSec < 2)
        {
            hats = inSec == 1;
        }
        if (sec.Kind == SectionKind.Chorus && phraseStart)
        {
            Add(arr, Drum.Crash, bar, 0, 0.9, OnsetKind.Crash, 4.0, sec.Kind);
        }
        // First step of the fill: 16 means none, 8 replaces the second half of the bar, and 0
        // turns the whole last bar of a break into a roll.
        int fillFrom = fillBeforeChorus ? (breakBuild ? 0 : 8) : 16;
        for (int s = 0; s < 16; s++)
        {
            if (s >= fillFrom)
            {
                // Snare roll into the chorus: eighths, then sixteenths, growing louder.
                bool on = breakBuild ? (s < 8 ? s % 4 == 0 : s < 12 ? s % 2 == 0 : true) : (s < 12 ? s % 2 == 0 : true);
                if (on)
                {
                    // Loudness rises with the step, from 0.45 at step 0 through about 0.72 at step
                    // 8 to 0.95 at step 15.
                    double v = 0.45 + 0.5 * s / 15.0;
                    Add(arr, Drum.Snare, bar, s, v, OnsetKind.Snare, s % 4 == 0 ? 1.5 : 0.8, sec.Kind);
                }
                // A fill out of a verse keeps the kick on beats 3 and 4 so the pulse carries on.
                // The roll at the end of a break has no kick.
                if (!breakBuild && s % 4 == 0 && kick)
                {
                    Add(arr, Drum.Kick, bar, s, 0.9, OnsetKind.Kick, 2.0, sec.Kind);
                }
                // Skips the written patterns, hats included, for the rest of the bar.
                continue;
            }
            // Patterns hold one character per step, with '.' for a rest, so they need at least 16
            // characters.
            if (kick && plan.Kick[s] != '.')
            {
                double v = plan.Kick[s] == 'x' ? 1.0 : 0.6;
                double strength = s == 0 ? 3.0 : s % 4 == 0 ? 2.5 : 2.0;
                Add(arr, Drum.Kick, bar, s, v, OnsetKind.Kick, strength, sec.Kind);
            }
            if (snare && plan.Snare[s] != '.')
            {
                bool ghost = plan.Snare[s] == 'o';
                // The bar offset of 1000 gives the snare a different variation from the hat on the
                // same step.
                double v = (ghost ? 0.3 : 0.95) * (1 + 0.06 * Humanize(bar + 1000, s));
                Add(arr, Drum.Snare, bar, s, v, OnsetKind.Snare, ghost ? 0.3 : 2.6, sec.Kind);
            }
            if (snare && plan.Clap[s] != '.')
            {
                // Counts as a snare onset. If the snare plays on the same step, two onsets share
                // that sample.
                Add(arr, Drum.Clap, bar, s, 0.9, OnsetKind.Snare, 2.6, sec.Kind);
            }
            if (hats && plan.Hat[s] != '.')
            {
                double v = (plan.Hat[s] == 'x' ? 0.55 : 0.3) * (1 + 0.15 * Humanize(bar, s));
                if (sec.Kind == SectionKind.Break)
                {
                    v *= 0.6;
                }
                // Hats go straight into the drum list, not through Add, so they are heard but
                // never become onsets.
                arr.Drums.Add(new DrumHit(Drum.Hat, arr.StepSample(bar, s), v));
            }
            if (sec.Kind == SectionKind.Chorus && plan.OpenHat[s] != '.')
            {
                arr.Drums.Add(new DrumHit(Drum.OpenHat, arr.StepSample(bar, s), 0.45));
            }
        }
    }

    /// <summary>A small, repeatable variation per hit in [-1, 1), so repeated hits are not identical.</summary>
    private static double Humanize(int bar, int step)
    {
        // Hashes only the bar and step, without touching the seeded Rng, so changing a drum
        // pattern does not shift the random numbers the melody draws.
        uint h = (uint)(bar * 73856093) ^ (uint)(step * 19349663);
        h ^= h >> 13;
        h *= 0x5bd1e995;
        h ^= h >> 15;
        return (h & 0xFFFF) / 32768.0 - 1.0;
    }

    /// <summary>
    /// Writes the hit and its onset from one computed sample, so a chart note placed on the onset
    /// lines up with the sound.
    /// </summary>
    private static void Add(Arrangement arr, Drum drum, int bar, int step, double vel, OnsetKind kind, double strength, SectionKind section)
    {
        int sample = arr.StepSample(bar, step);
        arr.Drums.Add(new DrumHit(drum, sample, vel));
        arr.Onsets.Add(new Onset(sample, kind, strength, section, bar, step));
    }

    private static void WriteBass(Arrangement arr, Section sec, int bar, int inSec, int chord)
    {
        SongPlan plan = arr.Plan;
        // The bass enters in the last two bars of an intro longer than 4 bars and leaves two bars
        // before the outro ends.
        bool play = sec.Kind is SectionKind.Verse or SectionKind.Chorus
            || (sec.Kind == SectionKind.Intro && inSec >= sec.Bars - 2 && sec.Bars > 4)
            || (sec.Kind == SectionKind.Outro && inSec < sec.Bars - 2);
        if (sec.Kind == SectionKind.Break)
        {
            // One long root per bar keeps the floor under the break.
            int root = plan.Tonic - 12 + Theory.DegreeToSemis(plan.Mode, chord);
            arr.Bass.Add(new Note(arr.StepSample(bar, 0), (int)(arr.SamplesPerStep * 15), Fold(root, plan.Tonic - 12), 0.35));
            return;
        }
        if (!play)
        {
            return;
        }
        string pat = plan.Bass;
        for (int s = 0; s < 16; s++)
        {
            char c = pat[s];
            if (c == '.')
            {
                continue;
            }
            // A note lasts through the rests that follow it, up to 6 steps and never past the bar.
            // A hit followed by three rests gets 4 steps, shortened by the 0.9 below to 3.6 so
            // that repeated notes stay separate.
            int len = 1;
            while (s + len < 16 && pat[s + len] == '.' && len < 6)
            {
                len++;
            }
            // Only the root is folded. The octave and the fifth are added afterwards, so they may
            // lie above the folded range. The fifth is a difference between two scale degrees, so
            // its size follows the mode.
            int rootMidi = Fold(plan.Tonic - 12 + Theory.DegreeToSemis(plan.Mode, chord), plan.Tonic - 12);
            int midi = c switch
            {
                'O' => rootMidi + 12,
                'F' => rootMidi + Theory.DegreeToSemis(plan.Mode, chord + 4) - Theory.DegreeToSemis(plan.Mode, chord),
                _ => rootMidi,
            };
            double vel = c == 'r' ? 0.55 : s % 4 == 0 ? 1.0 : 0.85;
            int start = arr.StepSample(bar, s);
            int lenSamples = (int)(len * arr.SamplesPerStep * 0.9);
            arr.Bass.Add(new Note(start, lenSamples, midi, vel));
        }
    }

    /// <summary>Folds a pitch into the octave above a floor, so bass roots stay in one register.</summary>
    private static int Fold(int midi, int floor)
    {
        // The allowed range, floor - 2 to floor + 9, spans exactly 12 semitones, so each pitch has
        // one place in it and the loops cannot undo each other. With a floor of 36, 47 becomes 35
        // and 33 becomes 45.
        while (midi < floor - 2)
        {
            midi += 12;
        }
        while (midi > floor + 9)
        {
            midi -= 12;
        }
        return midi;
    }

    private static void WriteHarmony(Arrangement arr, Section sec, int bar, int inSec, int chord)
    {
        SongPlan plan = arr.Plan;
        int[] voicing = Voice(plan, chord);
        bool outroEnd = sec.Kind == SectionKind.Outro && inSec >= sec.Bars - 2;
        // The second-to-last bar starts one tonic chord lasting 30 steps, nearly two bars; the
        // last bar adds nothing, so the chord is not struck again.
        if (outroEnd)
        {
            if (inSec == sec.Bars - 2)
            {
                int[] tonic = Voice(plan, 0);
                foreach (int m in tonic)
                {
                    arr.Harmony.Add(new Note(arr.StepSample(bar, 0), (int)(arr.SamplesPerStep * 30), m, 0.7));
                }
            }
            return;
        }
        string comp = plan.Comp;
        // Held chords last almost the whole bar. A rhythm pattern without any 'x' also falls back
        // to them, except for power chords in verses and choruses, which the next check always
        // sends to the pattern.
        bool held = plan.Harmony == HarmonyKind.Pad || sec.Kind is SectionKind.Break or SectionKind.Intro || comp.IndexOf('x') < 0;
        if (plan.Harmony == HarmonyKind.Power && sec.Kind is SectionKind.Verse or SectionKind.Chorus)
        {
            held = false;
        }
        if (held)
        {
            double vel = sec.Kind == SectionKind.Break ? 0.42 : 0.6;
            foreach (int m in voicing)
            {
                arr.Harmony.Add(new Note(arr.StepSample(bar, 0), (int)(arr.SamplesPerStep * 15.5), m, vel));
            }
        }
        else
        {
            for (int s = 0; s < 16; s++)
            {
                if (comp[s] == '.')
                {
                    continue;
                }
                int len = plan.Harmony == HarmonyKind.Power
                    ? (sec.Kind == SectionKind.Chorus && s % 8 == 0 ? 7 : 1)
                    : (plan.Style == Style.LoFi ? 9 : 2);
                // Power chords in a chorus sound only on steps 0 and 8, where the pattern has
                // them, and ring for 7 steps; in other sections they are one-step chops.
                if (plan.Harmony == HarmonyKind.Power && sec.Kind == SectionKind.Chorus && s % 8 != 0)
                {
                    continue;
                }
                double vel = s % 4 == 0 ? 0.8 : 0.65;
                foreach (int m in voicing)
                {
                    arr.Harmony.Add(new Note(arr.StepSample(bar, s), (int)(arr.SamplesPerStep * len * 0.9), m, vel));
                }
            }
        }
        // Saved for the choruses and the second half of each verse, so the texture thickens as the
        // verse goes on.
        bool arp = plan.Arp && (sec.Kind == SectionKind.Chorus || (sec.Kind == SectionKind.Verse && inSec >= sec.Bars / 2));
        if (arp)
        {
            int[] tones = Voice(plan, chord);
            for (int s = 0; s < 16; s++)
            {
                // Climbs through the chord an octave up and tops it with the lowest tone two
                // octaves up. Three tones make a 4-step cycle that fits the beat; four make a
                // 5-step cycle that drifts against it and restarts each bar.
                int idx = s % (tones.Length + 1);
                int midi = idx < tones.Length ? tones[idx] + 12 : tones[0] + 24;
                arr.Arp.Add(new Note(arr.StepSample(bar, s), (int)(arr.SamplesPerStep * 0.8), midi, s % 4 == 0 ? 0.8 : 0.6));
            }
        }
    }

    /// <summary>A close voicing of the chord around the middle of the keyboard.</summary>
    private static int[] Voice(SongPlan plan, int chord)
    {
        int[] degrees = Theory.ChordDegrees(chord, plan.Sevenths);
        if (plan.Harmony == HarmonyKind.Power)
        {
            // Power chords are root, fifth and octave, placed near the tonic and not around the
            // centre used below.
            int r = plan.Tonic + Theory.DegreeToSemis(plan.Mode, chord);
            r = Fold(r, plan.Tonic);
            int fifth = r + Theory.DegreeToSemis(plan.Mode, chord + 4) - Theory.DegreeToSemis(plan.Mode, chord);
            return new[] { r, fifth, r + 12 };
        }
        int center = 62;
        var result = new int[degrees.Length];
        for (int i = 0; i < degrees.Length; i++)
        {
            int m = (plan.Tonic % 12) + 48 + Theory.DegreeToSemis(plan.Mode, degrees[i]);
            // Each tone moves by octaves into 56 to 68 independently, which keeps successive
            // chords close together. Tones at 53, 57 and 60 become 65, 57 and 60, sorted to 57,
            // 60, 65, so the lowest note need not be the root.
            while (m < center - 6)
            {
                m += 12;
            }
            while (m > center + 6)
            {
                m -= 12;
            }
            result[i] = m;
        }
        Array.Sort(result);
        return result;
    }
}
