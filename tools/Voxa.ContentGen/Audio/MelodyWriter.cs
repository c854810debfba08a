namespace Voxa.ContentGen.Audio;

/// <summary>
/// Writes the lead: each section kind has its own two-bar motif (rhythm and contour). Every 4-bar
/// phrase states the motif, then answers it with a changed ending that comes to rest on a chord
/// tone, so the tune repeats like a song rather than wandering.
/// </summary>
internal sealed class MelodyWriter
{
    private readonly SongPlan plan;
    private readonly Motif verse;
    private readonly Motif chorus;
    private readonly Motif breakMotif;

    private sealed record MotifNote(int Step, int Length, int Offset);

    private sealed record Motif(MotifNote[] Call, MotifNote[] Answer);

    public MelodyWriter(SongPlan plan, Rng rng)
    {
        this.plan = plan;
        chorus = MakeMotif(rng, plan.LeadDensity);
        verse = MakeMotif(rng, Math.Max(2, plan.LeadDensity * 0.65));
        breakMotif = MakeMotif(rng, Math.Max(1.5, plan.LeadDensity * 0.4));
    }

    private Motif MakeMotif(Rng rng, double notesPerBar)
    {
        MotifNote[] call = MakeLine(rng, notesPerBar);
        MotifNote[] answer = MakeAnswer(rng, call);
        return new Motif(call, answer);
    }

    /// <summary>Two bars of rhythm weighted to strong steps, with a contour of small steps and rare leaps.</summary>
    private MotifNote[] MakeLine(Rng rng, double notesPerBar)
    {
        int count = Math.Clamp((int)Math.Round(notesPerBar * 2), 2, 14);
        var weights = new double[32];
        for (int s = 0; s < 32; s++)
        {
            weights[s] = s % 8 == 0 ? 1.0 : s % 4 == 0 ? 0.75 : s % 2 == 0 ? 0.45 : (plan.Style is Style.Funk or Style.House ? 0.35 : 0.12);
        }
        weights[30] = weights[31] = 0.05;
        var chosen = new SortedSet<int> { 0 };
        while (chosen.Count < count)
        {
            double total = 0;
            for (int s = 0; s < 32; s++)
            {
                total += chosen.Contains(s) ? 0 : weights[s];
            }
            double pick = rng.NextDouble() * total;
            for (int s = 0; s < 32; s++)
            {
                if (chosen.Contains(s))
                {
                    continue;
                }
                pick -= weights[s];
                if (pick <= 0)
                {
                    chosen.Add(s);
                    break;
                }
            }
        }
        int[] steps = chosen.ToArray();
        var notes = new MotifNote[steps.Length];
        int offset = rng.Pick(new[] { 0, 2, 4 });
        for (int i = 0; i < steps.Length; i++)
        {
            int next = i + 1 < steps.Length ? steps[i + 1] : 32;
            int len = Math.Max(1, Math.Min(next - steps[i], 8));
            if (i == steps.Length - 1)
            {
                len = Math.Max(2, 30 - steps[i]);
            }
            if (i > 0)
            {
                double r = rng.NextDouble();
                int move = r < 0.35 ? 1 : r < 0.7 ? -1 : r < 0.82 ? 2 : r < 0.94 ? -2 : (rng.Chance(0.5) ? 4 : -3);
                offset += move;
                if (offset > 7)
                {
                    offset -= 2;
                }
                if (offset < -3)
                {
                    offset += 2;
                }
            }
            notes[i] = new MotifNote(steps[i], len, offset);
        }
        return notes;
    }

    /// <summary>The answer keeps the first bar of the call and ends the second on a long, settled note.</summary>
    private static MotifNote[] MakeAnswer(Rng rng, MotifNote[] call)
    {
        var list = new List<MotifNote>();
        foreach (MotifNote n in call)
        {
            if (n.Step < 16)
            {
                list.Add(n);
            }
        }
        int last = list.Count > 0 ? list[^1].Offset : 0;
        int a = rng.Chance(0.5) ? 16 : 18;
        list.Add(new MotifNote(a, 4, last + (rng.Chance(0.5) ? 1 : -1)));
        list.Add(new MotifNote(a + 4, 2, last - 1));
        list.Add(new MotifNote(24, 6, 0));
        return list.ToArray();
    }

    /// <param name="lift">The last chorus: the lead is doubled an octave up, quieter, to lift the ending.</param>
    public void WriteBar(Arrangement arr, Section sec, int bar, int inSec, int chord, bool lift)
    {
        Motif? motif = sec.Kind switch
        {
            SectionKind.Chorus => chorus,
            SectionKind.Verse => verse,
            SectionKind.Break => breakMotif,
            _ => null,
        };
        if (motif is null)
        {
            return;
        }
        // The verse lets the band breathe: its first two bars of every phrase have no lead.
        int inPhrase = inSec % 4;
        if (sec.Kind == SectionKind.Verse && sec.Bars > 4 && inSec < 4 && inPhrase < 2 && plan.Style != Style.LoFi)
        {
            return;
        }
        MotifNote[] line = inPhrase < 2 ? motif.Call : motif.Answer;
        int half = inPhrase % 2;
        int octave = plan.LeadOctave + (sec.Kind == SectionKind.Chorus ? 1 : 0);
        // Keep the tune's register the same whatever the key: tonics above F# sit below middle C.
        int pc = plan.Tonic % 12;
        int baseMidi = (pc > 6 ? pc - 12 : pc) + 48 + 12 * octave;
        int anchor = Theory.DegreeToSemis(plan.Mode, chord) > 7 ? chord - 7 : chord;
        foreach (MotifNote n in line)
        {
            if (n.Step / 16 != half)
            {
                continue;
            }
            int step = n.Step % 16;
            int degree = anchor + n.Offset;
            if (step % 8 == 0 || n.Length >= 4)
            {
                degree = Theory.SnapToChord(degree, chord, plan.Sevenths);
            }
            int midi = baseMidi + Theory.DegreeToSemis(plan.Mode, degree);
            while (midi > baseMidi + 16)
            {
                midi -= 12;
            }
            while (midi < baseMidi - 5)
            {
                midi += 12;
            }
            int start = arr.StepSample(bar, step);
            // Notes are detached: a short silence before the next one lets every attack speak.
            int gap = (int)(0.04 * Arrangement.SampleRate);
            int len = Math.Max((int)(0.05 * Arrangement.SampleRate), (int)(n.Length * arr.SamplesPerStep) - gap);
            bool accent = step % 4 == 0 || n.Length >= 4;
            double vel = sec.Kind == SectionKind.Break ? 1.0 : accent ? 0.95 : 0.75;
            arr.Lead.Add(new Note(start, len, midi, vel, sec.Kind == SectionKind.Break));
            if (lift && midi + 12 <= 96)
            {
                arr.Lead.Add(new Note(start, len, midi + 12, vel * 0.4));
            }
            double strength = step == 0 ? 2.2 : accent ? 1.8 : 0.9;
            arr.Onsets.Add(new Onset(start, OnsetKind.Lead, strength, sec.Kind, bar, step));
        }
    }
}
