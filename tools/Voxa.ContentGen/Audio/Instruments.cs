/*
 * Renders single drum hits and notes sample by sample and adds them to a Bus. Drum picks a private
 * voice for a hit; the pitched methods are called directly, turn the MIDI number into a frequency,
 * run oscillators and shape them with filters and envelopes. Phases and filters are created per
 * call, so notes can overlap without affecting one another. Drum voices draw from the caller's
 * Rng, so the order of hits changes the noise each one gets. Pitched loops run past the note's
 * length for the release, and rendering stops at the end of the bus.
 */
namespace Voxa.ContentGen.Audio;

/// <summary>The synthesized instruments. Each writes one hit or note into a bus at its start sample.</summary>
internal static class Instruments
{
    /// <summary>
    /// A double, so i / Sr gives fractional seconds instead of an integer division.
    /// </summary>
    private const double Sr = Arrangement.SampleRate;
    private const double TwoPi = 2 * Math.PI;

    // ---- drums ----

    public static void Drum(Bus bus, DrumHit hit, Kit kit, Style style, Rng noise)
    {
        switch (hit.Drum)
        {
            case Audio.Drum.Kick:
                Kick(bus, hit.Sample, hit.Velocity, kit, style, noise);
                break;
            case Audio.Drum.Snare:
                Snare(bus, hit.Sample, hit.Velocity, kit, noise);
                break;
            case Audio.Drum.Clap:
                Clap(bus, hit.Sample, hit.Velocity, noise);
                break;
            case Audio.Drum.Hat:
                Hat(bus, hit.Sample, hit.Velocity, kit, 0.028, 0.3, noise);
                break;
            case Audio.Drum.OpenHat:
                Hat(bus, hit.Sample, hit.Velocity, kit, 0.16, -0.25, noise);
                break;
            case Audio.Drum.Crash:
                Crash(bus, hit.Sample, hit.Velocity, kit, noise);
                break;
        }
    }

    private static void Kick(Bus bus, int start, double vel, Kit kit, Style style, Rng noise)
    {
        (double hi, double lo, double pitchTau, double ampTau) = kit switch
        {
            Kit.Acoustic => (150.0, 52.0, 0.022, 0.17),
            Kit.Chip => (220.0, 45.0, 0.03, 0.11),
            _ => style == Style.Synthwave ? (170.0, 48.0, 0.04, 0.22) : (180.0, 50.0, 0.032, 0.19),
        };
        int n = (int)(Sr * 0.6);
        double phase = 0;
        var click = new Svf();
        click.Set(kit == Kit.Acoustic ? 3500 : 5000, 0.8, Sr);
        for (int i = 0; i < n && start + i < bus.Length; i++)
        {
            double t = i / Sr;
            // The pitch falls from hi towards lo: with 180, 50 and 0.032 it starts at 180 Hz and
            // is about 98 Hz after 32 ms.
            double f = lo + (hi - lo) * Math.Exp(-t / pitchTau);
            // Phase is accumulated because f changes; f times t would give the wrong pitch during
            // the sweep. Wrapping keeps it in 0 to 1, which the square's test against 0.5 relies
            // on.
            phase += f / Sr;
            phase -= Math.Floor(phase);
            double body = kit == Kit.Chip ? (phase < 0.5 ? 0.8 : -0.8) : Math.Sin(TwoPi * phase);
            double amp = Math.Exp(-t / ampTau) * Math.Min(1.0, i / 4.0);
            double c = click.Band(noise.NextSigned()) * Math.Exp(-t / 0.0025) * 3.0;
            // Velocity is applied after tanh, so a soft hit is quieter but equally distorted, and
            // the output stays within 0.95 of velocity.
            double v = Math.Tanh((body * amp + c) * 1.4) * vel * 0.95;
            bus.L[start + i] += (float)v;
            bus.R[start + i] += (float)v;
        }
    }

    private static void Snare(Bus bus, int start, double vel, Kit kit, Rng noise)
    {
        int n = (int)(Sr * 0.4);
        var band = new Svf();
        band.Set(kit == Kit.Acoustic ? 4200 : 3200, 0.6, Sr);
        var hp = new Svf();
        hp.Set(900, 0.7, Sr);
        double tau = kit == Kit.Acoustic ? 0.15 : 0.12;
        double phase = 0;
        double held = 0;
        for (int i = 0; i < n && start + i < bus.Length; i++)
        {
            double t = i / Sr;
            double wn;
            if (kit == Kit.Chip)
            {
                // The chip kit holds each random value for four samples, which makes the noise
                // coarser and draws a quarter as many values from the generator.
                if (i % 4 == 0)
                {
                    held = noise.NextSigned();
                }
                wn = held;
            }
            else
            {
                wn = noise.NextSigned();
            }
            double nz = kit == Kit.Chip ? hp.High(wn) : band.Band(wn) * 1.8;
            phase += (185 + 60 * Math.Exp(-t / 0.01)) / Sr;
            double tone = Math.Sin(TwoPi * phase) * Math.Exp(-t / 0.045) * 0.55;
            double v = (nz * Math.Exp(-t / tau) + tone) * vel * Math.Min(1.0, i / 8.0) * 0.8;
            bus.L[start + i] += (float)v;
            bus.R[start + i] += (float)v;
        }
    }

    private static void Clap(Bus bus, int start, double vel, Rng noise)
    {
        int n = (int)(Sr * 0.35);
        var band = new Svf();
        band.Set(1400, 1.1, Sr);
        for (int i = 0; i < n && start + i < bus.Length; i++)
        {
            double t = i / Sr;
            // Three bursts at 0, 9 and 18 ms make up the clap; the first two decay with 4 ms, the
            // last with 110 ms. Taking the maximum avoids a build-up: at 9 ms the first burst is
            // down to 0.11 and the second takes over at 0.8.
            double env = Math.Exp(-t / 0.004);
            if (t > 0.009)
            {
                env = Math.Max(env, Math.Exp(-(t - 0.009) / 0.004) * 0.8);
            }
            if (t > 0.018)
            {
                env = Math.Max(env, Math.Exp(-(t - 0.018) / 0.11) * 0.75);
            }
            double v = band.Band(noise.NextSigned()) * env * vel * 2.6;
            bus.L[start + i] += (float)(v * 0.95);
            bus.R[start + i] += (float)(v * 1.05);
        }
    }

    private static void Hat(Bus bus, int start, double vel, Kit kit, double tau, double pan, Rng noise)
    {
        // Seven time constants leave under 0.1% of the level, but the length is capped at 0.6 s. A
        // tau of 0.028 gives 0.196 s; 0.16 would give 1.12 s and hits the cap.
        int n = (int)(Sr * Math.Min(0.6, tau * 7));
        var hp = new Svf();
        hp.Set(kit == Kit.Acoustic ? 8000 : 7000, 0.7, Sr);
        (double gl, double gr) = Bus.Pan(pan);
        double held = 0;
        for (int i = 0; i < n && start + i < bus.Length; i++)
        {
            double t = i / Sr;
            if (kit != Kit.Chip || i % 2 == 0)
            {
                held = noise.NextSigned();
            }
            double v = hp.High(held) * Math.Exp(-t / tau) * vel * 0.7;
            bus.L[start + i] += (float)(v * gl);
            bus.R[start + i] += (float)(v * gr);
        }
    }

    private static void Crash(Bus bus, int start, double vel, Kit kit, Rng noise)
    {
        int n = (int)(Sr * 2.2);
        // Each channel has its own filter and its own noise draws, so the two sides are unrelated
        // and the crash sounds wide.
        var hpL = new Svf();
        var hpR = new Svf();
        hpL.Set(kit == Kit.Chip ? 3000 : 4500, 0.6, Sr);
        hpR.Set(kit == Kit.Chip ? 3000 : 4700, 0.6, Sr);
        for (int i = 0; i < n && start + i < bus.Length; i++)
        {
            double t = i / Sr;
            double env = (Math.Exp(-t / 0.7) * 0.8 + Math.Exp(-t / 0.05) * 0.6) * vel * 0.45;
            bus.L[start + i] += (float)(hpL.High(noise.NextSigned()) * env);
            bus.R[start + i] += (float)(hpR.High(noise.NextSigned()) * env);
        }
    }

    // ---- pitched ----

    private static double Adsr(int i, int length, double attack, double decayTau, double sustain, double release)
    {
        double t = i / Sr;
        double noteEnd = length / Sr;
        double env;
        if (t < attack)
        {
            env = t / attack;
        }
        else
        {
            env = sustain + (1 - sustain) * Math.Exp(-(t - attack) / decayTau);
        }
        if (t > noteEnd)
        {
            // Rebuilds the level at the note's end so the release starts without a jump, even when
            // the note ends inside the attack: 0.1 s into a 0.35 s attack it releases from 0.29.
            double atEnd = noteEnd < attack ? noteEnd / attack : sustain + (1 - sustain) * Math.Exp(-(noteEnd - attack) / decayTau);
            env = atEnd * Math.Exp(-(t - noteEnd) / release);
        }
        return env;
    }

    public static void Bass(Bus bus, Note note, BassKind kind, double gain)
    {
        double f = Osc.MidiToHz(note.Midi);
        double release = kind == BassKind.Reese ? 0.12 : 0.04;
        int n = note.Length + (int)(Sr * release * 6);
        double p1 = 0, p2 = 0, p3 = 0;
        var lp = new Svf();
        var lp2 = new Svf();
        double dt = f / Sr;
        for (int i = 0; i < n && note.Sample + i < bus.Length; i++)
        {
            double t = i / Sr;
            double v;
            // The cutoff is refreshed every 16 samples to save work. Sample 0 is included, so the
            // filters are set before their first use.
            if (i % 16 == 0)
            {
                // Reese sweeps between 100 and 740 Hz on bus time rather than note time, so the
                // movement carries on across notes. Pluck opens further on harder notes: velocity
                // 1 starts at 2820 Hz, velocity 0.5 at 1520 Hz.
                double cut = kind switch
                {
                    BassKind.Round => 700,
                    BassKind.Pluck => 220 + 2600 * note.Velocity * Math.Exp(-t / 0.07),
                    BassKind.Saw => 300 + 1700 * Math.Exp(-t / 0.12),
                    BassKind.Reese => 420 + 320 * Math.Sin(TwoPi * 0.35 * (note.Sample / Sr + t)),
                    _ => 4000,
                };
                lp.Set(cut, kind == BassKind.Pluck ? 1.4 : 0.9, Sr);
                lp2.Set(cut * 1.2, 0.7, Sr);
            }
            switch (kind)
            {
                case BassKind.Round:
                    v = Math.Sin(TwoPi * p1) * 0.9 + Osc.Triangle(p2) * 0.25;
                    v = lp.Low(v);
                    break;
                case BassKind.Pluck:
                    v = lp.Low(Osc.Saw(p1, dt)) * 1.2 + Math.Sin(TwoPi * p1) * 0.4;
                    break;
                case BassKind.Saw:
                    v = lp.Low(Osc.Saw(p1, dt)) + Math.Sin(TwoPi * p3) * 0.5;
                    break;
                case BassKind.Triangle:
                    // Rounds to steps of 1/7.5 for a rough, low-resolution wave: 0.5 becomes
                    // 4/7.5, about 0.53.
                    v = Math.Round(Osc.Triangle(p1) * 7.5) / 7.5;
                    break;
                default:
                    v = lp2.Low(lp.Low(Osc.Saw(p1, dt * 1.006) + Osc.Saw(p2, dt * 0.994))) * 0.8 + Math.Sin(TwoPi * p3) * 0.7;
                    break;
            }
            // The increments must match the steps passed to Osc.Saw above. p2 runs an octave up
            // for Round and 0.6% flat for Reese, where it beats against the 0.6% sharp p1; at 55
            // Hz that is about 0.66 beats a second.
            p1 += kind == BassKind.Reese ? dt * 1.006 : dt;
            p2 += kind == BassKind.Round ? dt * 2 : dt * 0.994;
            // Half speed puts Saw's sine an octave below the note.
            p3 += dt * (kind == BassKind.Saw ? 0.5 : 1.0);
            p1 -= Math.Floor(p1);
            p2 -= Math.Floor(p2);
            p3 -= Math.Floor(p3);
            double env = Adsr(i, note.Length, kind == BassKind.Reese ? 0.01 : 0.003, kind == BassKind.Pluck ? 0.18 : 0.4, kind == BassKind.Pluck ? 0.55 : 0.8, release);
            // Envelope and velocity go into tanh, so loud notes saturate more and tails get
            // cleaner; gain sits outside and changes level alone.
            double s = Math.Tanh(v * env * note.Velocity * 1.3) * gain;
            bus.L[note.Sample + i] += (float)s;
            bus.R[note.Sample + i] += (float)s;
        }
    }

    public static void Keys(Bus bus, Note note, double pan, double gain, bool bright)
    {
        double f = Osc.MidiToHz(note.Midi);
        int n = note.Length + (int)(Sr * 0.5);
        (double gl, double gr) = Bus.Pan(pan);
        double pc = 0, pm = 0;
        for (int i = 0; i < n && note.Sample + i < bus.Length; i++)
        {
            double t = i / Sr;
            // The modulator runs at the note's own frequency and index sets its depth in radians.
            // It decays so the attack is bright and the tail mellow: from 2.85 towards 0.25 when
            // bright, from 1.75 otherwise.
            double index = (bright ? 2.6 : 1.5) * Math.Exp(-t / (bright ? 0.12 : 0.35)) + 0.25;
            double mod = Math.Sin(TwoPi * pm) * index;
            double v = Math.Sin(TwoPi * pc + mod);
            pc += f / Sr;
            pm += f / Sr;
            pc -= Math.Floor(pc);
            pm -= Math.Floor(pm);
            double env = Adsr(i, note.Length, 0.003, bright ? 0.25 : 1.2, bright ? 0.3 : 0.35, 0.09);
            double s = v * env * note.Velocity * gain;
            bus.L[note.Sample + i] += (float)(s * gl);
            bus.R[note.Sample + i] += (float)(s * gr);
        }
    }

    public static void Pad(Bus bus, Note note, double gain, bool chip)
    {
        double f = Osc.MidiToHz(note.Midi);
        int n = note.Length + (int)(Sr * 0.8);
        double[] det = { 0.9954, 1.0, 1.0046 };
        double[] ph = { 0.0, 0.33, 0.66 };
        var lpL = new Svf();
        var lpR = new Svf();
        lpL.Set(chip ? 3000 : 2800, 0.7, Sr);
        lpR.Set(chip ? 3000 : 2800, 0.7, Sr);
        for (int i = 0; i < n && note.Sample + i < bus.Length; i++)
        {
            double l = 0, r = 0;
            for (int k = 0; k < 3; k++)
            {
                double dt = f * det[k] / Sr;
                double v = chip ? Osc.Pulse(ph[k], dt, 0.5) * 0.6 : Osc.Saw(ph[k], dt);
                ph[k] += dt;
                ph[k] -= Math.Floor(ph[k]);
                // The flat voice goes left, the sharp one right and the centre to both at 0.7, so
                // the detuning of about 8 cents is heard as width.
                if (k == 0)
                {
                    l += v;
                }
                else if (k == 2)
                {
                    r += v;
                }
                else
                {
                    l += v * 0.7;
                    r += v * 0.7;
                }
            }
            double env = Adsr(i, note.Length, chip ? 0.01 : 0.35, 1.0, 0.85, chip ? 0.1 : 0.5);
            double g = env * note.Velocity * gain;
            bus.L[note.Sample + i] += (float)(lpL.Low(l) * g);
            bus.R[note.Sample + i] += (float)(lpR.Low(r) * g);
        }
    }

    public static void Power(Bus bus, Note note, double gain)
    {
        double f = Osc.MidiToHz(note.Midi);
        int n = note.Length + (int)(Sr * 0.15);
        double p1 = 0, p2 = 0.5;
        var lp = new Svf();
        lp.Set(2600, 0.8, Sr);
        // Notes shorter than 0.12 s decay faster and to a lower sustain, which keeps quick repeats
        // tight.
        bool muted = note.Length < Sr * 0.12;
        for (int i = 0; i < n && note.Sample + i < bus.Length; i++)
        {
            double dt = f / Sr;
            double v = Osc.Saw(p1, dt * 1.003) + Osc.Pulse(p2, dt * 0.997, 0.45) * 0.7;
            p1 += dt * 1.003;
            p2 += dt * 0.997;
            p1 -= Math.Floor(p1);
            p2 -= Math.Floor(p2);
            double env = Adsr(i, note.Length, 0.002, muted ? 0.06 : 0.5, muted ? 0.2 : 0.7, 0.04);
            // Distortion comes before the envelope, so the drive stays the same while the note
            // fades; the low-pass after it trims the harmonics tanh adds.
            double s = lp.Low(Math.Tanh(v * 3.5)) * env * note.Velocity * gain;
            bus.L[note.Sample + i] += (float)(s * 0.9);
            bus.R[note.Sample + i] += (float)(s * 1.1);
        }
    }

    public static void Pluck(Bus bus, Note note, double pan, double gain, bool chip)
    {
        double f = Osc.MidiToHz(note.Midi);
        int n = note.Length + (int)(Sr * 0.25);
        (double gl, double gr) = Bus.Pan(pan);
        double p = 0;
        var lp = new Svf();
        for (int i = 0; i < n && note.Sample + i < bus.Length; i++)
        {
            double t = i / Sr;
            double dt = f / Sr;
            if (i % 16 == 0)
            {
                lp.Set(700 + 4500 * Math.Exp(-t / 0.05), 1.0, Sr);
            }
            double v = chip ? Osc.Pulse(p, dt, 0.125) * 0.7 : lp.Low(Osc.Saw(p, dt));
            p += dt;
            p -= Math.Floor(p);
            // The chip version follows the note's length through Adsr. The other decays from its
            // start like a plucked string, and there note.Length affects just how long it is
            // rendered.
            double env = chip ? Adsr(i, note.Length, 0.001, 0.08, 0.5, 0.01) : Math.Min(1, i / 60.0) * Math.Exp(-t / 0.16);
            double s = v * env * note.Velocity * gain;
            bus.L[note.Sample + i] += (float)(s * gl);
            bus.R[note.Sample + i] += (float)(s * gr);
        }
    }

    public static void Lead(Bus bus, Note note, LeadKind kind, double gain)
    {
        double f = Osc.MidiToHz(note.Midi);
        double release = kind == LeadKind.Bell ? 0.3 : kind == LeadKind.SuperSaw ? 0.05 : 0.025;
        int n = note.Length + (int)(Sr * release * 5);
        double[] ph = new double[5];
        double[] det = kind == LeadKind.SuperSaw ? new[] { 0.991, 0.996, 1.0, 1.004, 1.009 } : new[] { 0.997, 1.003, 1.0, 1.0, 1.0 };
        double pm = 0;
        var lp = new Svf();
        for (int i = 0; i < n && note.Sample + i < bus.Length; i++)
        {
            double t = i / Sr;
            // Vibrato waits 0.18 s and fades in over the next 0.25 s, so short notes stay steady
            // and the pitch doesn't jump. Its depth is 0.4% of the pitch, about 1.8 Hz at 440 Hz,
            // and 0.6% for Guitar.
            double vib = t > 0.18 ? Math.Sin(TwoPi * 5.5 * t) * Math.Min(1, (t - 0.18) * 4) * (kind == LeadKind.Guitar ? 0.006 : 0.004) : 0;
            double dt = f * (1 + vib) / Sr;
            if (i % 16 == 0)
            {
                double cut = kind switch
                {
                    LeadKind.Square => 1400 + 3800 * Math.Exp(-t / 0.12),
                    LeadKind.Saw => 1800 + 4200 * Math.Exp(-t / 0.15),
                    LeadKind.Guitar => 3200,
                    LeadKind.SuperSaw => 5200,
                    _ => 8000,
                };
                lp.Set(cut, 0.9, Sr);
            }
            double v;
            switch (kind)
            {
                case LeadKind.Bell:
                {
                    // The modulator runs at twice the note's frequency; index falls from 2.5
                    // towards 0.3, so the strike is metallic and the ring close to a sine.
                    double index = 2.2 * Math.Exp(-t / 0.25) + 0.3;
                    v = Math.Sin(TwoPi * ph[0] + Math.Sin(TwoPi * pm) * index);
                    pm += 2 * dt;
                    pm -= Math.Floor(pm);
                    ph[0] += dt;
                    break;
                }
                case LeadKind.Square:
                    v = lp.Low(Osc.Pulse(ph[0], dt, 0.5));
                    ph[0] += dt;
                    break;
                case LeadKind.Pulse:
                    v = Osc.Pulse(ph[0], dt, 0.25) * 0.7;
                    ph[0] += dt;
                    break;
                case LeadKind.Guitar:
                    v = lp.Low(Math.Tanh((Osc.Saw(ph[0], dt) + Osc.Saw(ph[1], dt * 1.004)) * 3.0)) * 0.8;
                    ph[0] += dt;
                    ph[1] += dt * 1.004;
                    break;
                case LeadKind.SuperSaw:
                    v = 0;
                    for (int k = 0; k < 5; k++)
                    {
                        v += Osc.Saw(ph[k], dt * det[k]) * 0.42;
                        ph[k] += dt * det[k];
                        ph[k] -= Math.Floor(ph[k]);
                    }
                    v = lp.Low(v);
                    break;
                default:
                    v = lp.Low(Osc.Saw(ph[0], dt * 0.997) + Osc.Saw(ph[1], dt * 1.003)) * 0.6;
                    ph[0] += dt * 0.997;
                    ph[1] += dt * 1.003;
                    break;
            }
            // Wraps the phases that the branches above advance without wrapping. A new kind that
            // uses ph[2] or higher must wrap those itself, as SuperSaw does.
            for (int k = 0; k < 2; k++)
            {
                ph[k] -= Math.Floor(ph[k]);
            }
            // Pulse rounds its envelope to fifteenths, so the volume moves in steps: the sustain
            // of 0.6 is 9/15, and a release level under 1/30 becomes silence.
            double env = kind switch
            {
                LeadKind.Bell => Adsr(i, note.Length, 0.002, 0.5, 0.25, release),
                LeadKind.Pulse => Math.Round(Adsr(i, note.Length, 0.001, 0.3, 0.6, release) * 15) / 15,
                _ => Adsr(i, note.Length, 0.002, 0.25, 0.7, release),
            };
            double s = v * env * note.Velocity * gain;
            bus.L[note.Sample + i] += (float)s;
            bus.R[note.Sample + i] += (float)s;
        }
    }
}
