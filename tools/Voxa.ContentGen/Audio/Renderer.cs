/*
 * Renders each part of an Arrangement onto its own Bus, then mixes them into one finished stereo
 * master. Render ducks the buses first, because the master mix, the delay send and the reverb send
 * all read them afterwards. The two effects and the optional crackle add to the master, and Finish
 * then equalizes, fades and levels it. Normalize stands apart from songs, so the result sounds
 * reach the same loudness through it.
 */
namespace Voxa.ContentGen.Audio;

/// <summary>Renders an arrangement to a finished stereo master at the catalogue's loudness.</summary>
internal static class Renderer
{
    public const double TargetLufs = -16.0;
    public const double CeilingDb = -1.6;

    public static Bus Render(Arrangement arr)
    {
        SongPlan plan = arr.Plan;
        int n = arr.TotalSamples;
        // One generator feeds the drum hits and then the risers, so the order of draws is part of
        // the sound: an extra hit shifts the noise of everything after it. Seed 11 gives 87112.
        var noise = new Rng(plan.Seed * 7919 + 3);
        var drums = new Bus(n);
        foreach (DrumHit hit in arr.Drums)
        {
            Instruments.Drum(drums, hit, plan.Kit, plan.Style, noise);
        }
        var bass = new Bus(n);
        foreach (Note note in arr.Bass)
        {
            Instruments.Bass(bass, note, plan.BassKind, plan.BassKind is BassKind.Saw or BassKind.Triangle ? 0.38 : 0.55);
        }
        var harm = new Bus(n);
        int voice = 0;
        foreach (Note note in arr.Harmony)
        {
            // Pan cycles through -0.35, 0 and 0.35 in note order, whatever the pitch.
            double pan = (voice++ % 3 - 1) * 0.35;
            switch (plan.Harmony)
            {
                case HarmonyKind.Keys:
                    Instruments.Keys(harm, note, pan, 0.24, plan.Style is Style.Funk or Style.House);
                    break;
                case HarmonyKind.Power:
                    Instruments.Power(harm, note, 0.11);
                    break;
                default:
                    Instruments.Pad(harm, note, plan.Style == Style.Chiptune ? 0.09 : 0.12, plan.Style == Style.Chiptune);
                    break;
            }
        }
        var arp = new Bus(n);
        int k = 0;
        foreach (Note note in arr.Arp)
        {
            Instruments.Pluck(arp, note, (k++ % 2 == 0 ? -0.4 : 0.4), 0.2, plan.Style == Style.Chiptune);
        }
        var lead = new Bus(n);
        foreach (Note note in arr.Lead)
        {
            // A note marked Bell overrides the plan's lead and takes 0.4, not the 0.3 that
            // LeadGain gives a plan whose lead is Bell.
            Instruments.Lead(lead, note, note.Bell ? LeadKind.Bell : plan.Lead, note.Bell ? 0.4 : LeadGain(plan.Lead));
        }
        // Risers share the drum bus, so they escape the ducking and get the drums' light reverb
        // send.
        AddRisers(arr, drums, noise);
        if (plan.Sidechain)
        {
            var kicks = arr.Drums.Where(d => d.Drum == Drum.Kick).Select(d => d.Sample);
            float[] curve = Effects.SidechainCurve(n, kicks, 0.6, 0.09);
            // Drums and lead keep their level; only these three buses give way to the kick.
            foreach (Bus b in new[] { bass, harm, arp })
            {
                for (int i = 0; i < n; i++)
                {
                    b.L[i] *= curve[i];
                    b.R[i] *= curve[i];
                }
            }
        }

        var master = new Bus(n);
        drums.MixInto(master, 1.0);
        bass.MixInto(master, 1.0);
        harm.MixInto(master, 1.0);
        arp.MixInto(master, 1.0);
        lead.MixInto(master, 1.0);

        // The echo time is three sixteenth steps: at 100 bpm a step lasts 0.15 s, so 0.45 s.
        var delaySend = new Bus(n);
        lead.MixInto(delaySend, 1.0);
        arp.MixInto(delaySend, 0.5);
        Effects.PingPong(delaySend, master, (int)Math.Round(arr.SamplesPerStep * 3), 0.38, plan.Delay);

        // Fed from the part buses, not the master, so the echoes stay out of the reverb. Bass is
        // left out too.
        var revSend = new Bus(n);
        drums.MixInto(revSend, 0.25);
        harm.MixInto(revSend, 1.0);
        lead.MixInto(revSend, 0.8);
        arp.MixInto(revSend, 0.6);
        Effects.Reverb(revSend, master, plan.Reverb);

        if (plan.Crackle)
        {
            // Added after the sends, so it stays dry, and drawn from its own generator, so it does
            // not disturb the other noise.
            AddCrackle(master, new Rng(plan.Seed + 99));
        }
        Finish(master, arr);
        return master;
    }

    private static double LeadGain(LeadKind kind) => kind switch
    {
        LeadKind.Bell => 0.3,
        LeadKind.Square => 0.25,
        LeadKind.Pulse => 0.22,
        LeadKind.Guitar => 0.2,
        LeadKind.SuperSaw => 0.2,
        _ => 0.25,
    };

    private static void AddRisers(Arrangement arr, Bus bus, Rng noise)
    {
        foreach ((int start, int end) in arr.Risers)
        {
            var bp = new Svf();
            int len = end - start;
            for (int i = 0; i < len && start + i < bus.Length; i++)
            {
                double x = i / (double)len;
                if (i % 32 == 0)
                {
                    // The band sweeps exponentially from 300 Hz towards 9000 Hz, passing about
                    // 1643 Hz halfway. It is set at i = 0, before first use, then every 32
                    // samples.
                    bp.Set(300 * Math.Pow(30, x), 1.8, Arrangement.SampleRate);
                }
                double v = bp.Band(noise.NextSigned()) * x * x * 0.35;
                bus.L[start + i] += (float)v;
                bus.R[start + i] += (float)v;
            }
        }
    }

    /// <summary>Tape hiss and sparse vinyl ticks under the lo-fi song.</summary>
    private static void AddCrackle(Bus bus, Rng rng)
    {
        var lp = new Svf();
        lp.Set(3500, 0.7, Arrangement.SampleRate);
        var tickBand = new Svf();
        tickBand.Set(2500, 1.2, Arrangement.SampleRate);
        for (int i = 0; i < bus.Length; i++)
        {
            double hiss = lp.Low(rng.NextSigned()) * 0.006;
            // The filter runs on every sample, fed zero between ticks, so each tick can ring out.
            double tick = tickBand.Band(rng.Chance(0.00015) ? rng.NextSigned() * 0.25 : 0);
            bus.L[i] += (float)(hiss + tick);
            bus.R[i] += (float)(hiss + tick * 0.7);
        }
    }

    /// <summary>Equalize, fade the tail, bring to the target loudness and limit below the ceiling.</summary>
    private static void Finish(Bus master, Arrangement arr)
    {
        // A gentle tilt: less rumble, a little more air, so leads and chords are not buried under the low end.
        const int sr = Arrangement.SampleRate;
        // Filters carry state from sample to sample, so each channel needs its own set.
        Biquad[] left = { Biquad.HighPass(28, 0.7, sr), Biquad.LowShelf(90, -2.5, 0.7, sr), Biquad.HighShelf(3000, 2.0, 0.7, sr) };
        Biquad[] right = { Biquad.HighPass(28, 0.7, sr), Biquad.LowShelf(90, -2.5, 0.7, sr), Biquad.HighShelf(3000, 2.0, 0.7, sr) };
        int n = master.Length;
        int fade = sr * 2;
        for (int i = 0; i < n; i++)
        {
            // Falls from 1 to 1/fade at the last sample; a master under two seconds simply starts
            // below 1.
            double g = i > n - fade ? (n - i) / (double)fade : 1.0;
            double l = master.L[i], r = master.R[i];
            for (int k = 0; k < left.Length; k++)
            {
                l = left[k].Process(l);
                r = right[k].Process(r);
            }
            master.L[i] = (float)(l * g);
            master.R[i] = (float)(r * g);
        }
        Normalize(master, TargetLufs, CeilingDb);
    }

    /// <summary>Gain to the target loudness, then the limiter; repeated so the limiter's loss is made up.</summary>
    public static void Normalize(Bus bus, double targetLufs, double ceilingDb)
    {
        double ceiling = Math.Pow(10, ceilingDb / 20);
        // Every pass starts again from this unlimited copy, so limiting does not pile up.
        var orig = new Bus(bus.Length);
        Array.Copy(bus.L, orig.L, bus.Length);
        Array.Copy(bus.R, orig.R, bus.Length);
        double gainDb = targetLufs - Loudness.Integrated(bus.L, bus.R, Arrangement.SampleRate);
        // If -20 LUFS comes in, the first gain is +4 dB; should limiting leave -16.5, the next
        // pass uses +4.5 dB. It stops within 0.1 dB or after three passes.
        for (int iter = 0; iter < 3; iter++)
        {
            float g = (float)Math.Pow(10, gainDb / 20);
            for (int i = 0; i < bus.Length; i++)
            {
                bus.L[i] = orig.L[i] * g;
                bus.R[i] = orig.R[i] * g;
            }
            Effects.Limit(bus, ceiling);
            double got = Loudness.Integrated(bus.L, bus.R, Arrangement.SampleRate);
            double err = targetLufs - got;
            if (Math.Abs(err) < 0.1)
            {
                break;
            }
            gainDb += err;
        }
    }
}
