/*
 * Synthesises single notes for Score.Render, which picks a voice for each note and passes the
 * start sample, level and, where needed, pitch and length. The voices add to the buffer rather
 * than overwrite it, so notes overlap freely, and they stop at its end; the start must not be
 * negative. Oscillator and filter state is local to a call. Noise is the exception: one source is
 * passed from note to note, so a change in how many values one voice draws alters the noise of the
 * notes rendered after it.
 */
namespace Voxa.Analysis.Fixtures;

/// <summary>A small deterministic random source (xorshift64*).</summary>
public sealed class Noise
{
    /// <summary>
    /// Must not be zero: the shifts in Next would then yield zero for good.
    /// </summary>
    private ulong state;

    public Noise(ulong seed)
    {
        // The odd multiplier spreads nearby seeds over all 64 bits while keeping different seeds
        // different. Adding 1 gives seed 0 a non-zero state.
        state = seed * 0x9E3779B97F4A7C15UL + 1;
    }

    public ulong Next()
    {
        state ^= state >> 12;
        state ^= state << 25;
        state ^= state >> 27;
        // The product is only the output; the state itself goes on unmultiplied.
        return state * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bipolar() => (Next() >> 11) * (2.0 / (1UL << 53)) - 1;

    /// <summary>
    /// Keeps the top 53 bits, as many as a double holds exactly, and scales them to [0, 1). The
    /// result never reaches 1, and Pieces.Melody depends on that when it turns it into an array
    /// index.
    /// </summary>
    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));
}

/// <summary>
/// The instruments of the test pieces, each writing one note into a mono buffer at a sample. Oscillators
/// turn by rotation rather than calling a sine per sample; every voice ends once it has decayed away.
/// </summary>
public static class Voices
{
    /// <summary>
    /// The level, 80 dB below full scale, under which a voice may stop early.
    /// </summary>
    private const double Quiet = 1e-4;

    public static void Kick(float[] buf, int rate, int at, double vel)
    {
        double phase = 0;
        int len = (int)(0.45 * rate);
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            // The pitch drops from 158 Hz towards 48 Hz. Because it changes at each sample, the
            // phase is summed step by step; computing it as f times t would bend the pitch
            // wrongly.
            double f = 48 + 110 * Math.Exp(-t * 38);
            phase += 2 * Math.PI * f / rate;
            double env = Math.Exp(-t * 7.5) * Math.Min(1, i / (0.0008 * rate));
            // A 4 ms click at seven times the drum's phase gives the attack an edge. It is added
            // outside the envelope, so the 0.8 ms fade-in does not soften it.
            double click = i < 0.004 * rate ? (1 - i / (0.004 * rate)) * 0.4 : 0;
            buf[at + i] += (float)(vel * (Math.Sin(phase) * env + click * Math.Sin(phase * 7)));
        }
    }

    public static void Snare(float[] buf, int rate, int at, double vel, Noise rng)
    {
        int len = (int)(0.3 * rate);
        double lp = 0, hpPrev = 0, hp = 0, phase = 0;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            double n = rng.Bipolar();
            // Smooths the noise, then the next line removes its lows. The high-pass needs the
            // previous smoothed value, so hpPrev is updated only after hp.
            lp += 0.55 * (n - lp);
            hp = 0.92 * (hp + lp - hpPrev);
            hpPrev = lp;
            phase += 2 * Math.PI * (190 - 30 * Math.Min(1, t * 20)) / rate;
            // The tone dies faster than the noise, which leaves the rattle as the tail.
            double body = Math.Sin(phase) * Math.Exp(-t * 28);
            double rattle = hp * Math.Exp(-t * 16);
            buf[at + i] += (float)(vel * 0.8 * (0.55 * body + 0.9 * rattle));
        }
    }

    /// <summary>Three quick bursts and a tail; the onset is the first burst.</summary>
    public static void Clap(float[] buf, int rate, int at, double vel, Noise rng)
    {
        int len = (int)(0.25 * rate);
        double bp1 = 0, bp2 = 0;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            // The remainder restarts the decay every 10 ms, giving bursts at 0, 10 and 20 ms, each
            // falling to about 5 %. From 30 ms a single slower tail begins at half level.
            double burst = t < 0.03 ? Math.Exp(-(t % 0.01) * 300) : 0.5 * Math.Exp(-(t - 0.03) * 18);
            double n = rng.Bipolar();
            bp1 += 0.35 * (n - bp1);
            bp2 += 0.35 * (bp1 - bp2);
            // The difference between one and two smoothing stages keeps a middle band of the
            // noise.
            buf[at + i] += (float)(vel * 0.9 * (bp1 - bp2) * 2.5 * burst);
        }
    }

    /// <summary>
    /// One voice serves both hats: decay is the rate of fall per second, so a larger value is
    /// shorter. Score passes 45 for closed and 7 for open.
    /// </summary>
    public static void Hat(float[] buf, int rate, int at, double vel, double decay, Noise rng)
    {
        // Six time constants, at most one second: 0.13 s at 45 and 0.86 s at 7.
        int len = (int)(Math.Min(1.0, 6 / decay) * rate);
        double prev = 0, hp = 0, prev2 = 0, hp2 = 0;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            double n = rng.Bipolar();
            // Two high-pass stages in a row leave mostly the hiss. Each keeps its own previous
            // input, stored after use.
            hp = 0.6 * (hp + n - prev);
            prev = n;
            hp2 = 0.6 * (hp2 + hp - prev2);
            prev2 = hp;
            double env = Math.Exp(-t * decay);
            if (env < Quiet)
            {
                break;
            }
            buf[at + i] += (float)(vel * 0.45 * hp2 * env);
        }
    }

    /// <summary>A ride cymbal: inharmonic square partials and a noise wash, a long ring.</summary>
    public static void Ride(float[] buf, int rate, int at, double vel, Noise rng)
    {
        double[] ratios = { 1, 1.342, 1.482, 1.931, 2.412, 2.871 };
        var ph = new double[ratios.Length];
        int len = (int)(1.2 * rate);
        double prev = 0, hp = 0;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            double metal = 0;
            for (int k = 0; k < ratios.Length; k++)
            {
                ph[k] += 2 * Math.PI * 410 * ratios[k] / rate;
                // Only the sign of the sine is used, which makes each partial a square wave. Their
                // ratios are not whole numbers, so the sum of six has no clear pitch.
                metal += Math.Sin(ph[k]) >= 0 ? 1 : -1;
            }
            double n = rng.Bipolar();
            hp = 0.7 * (hp + n - prev);
            prev = n;
            double ping = Math.Exp(-t * 30);
            double wash = Math.Exp(-t * 3.5);
            // The fast ping makes the stroke and the slow wash the ring; the noise follows the
            // same pair in other proportions.
            buf[at + i] += (float)(vel * (0.05 * metal * (0.6 * ping + 0.25 * wash) + 0.2 * hp * (ping + 0.3 * wash)));
        }
    }

    /// <summary>A bass: a saw through a closing low-pass, or a plain sine sub when <paramref name="sub"/>.</summary>
    public static void Bass(float[] buf, int rate, int at, double seconds, double hz, double vel, bool sub)
    {
        int len = (int)((seconds + 0.06) * rate);
        double phase = 0, lp1 = 0, lp2 = 0;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            phase += hz / rate;
            // Phase is counted in cycles and wrapped to [0, 1), which the saw below needs.
            phase -= Math.Floor(phase);
            // After the note's length the level falls at 80 per second. The extra 0.06 s in len
            // leaves room for it to drop below 1 %, so the end does not click.
            double release = t > seconds ? Math.Exp(-(t - seconds) * 80) : 1;
            double env = Math.Min(1, i / (0.002 * rate)) * (0.75 + 0.25 * Math.Exp(-t * 9)) * release;
            double x;
            if (sub)
            {
                // The second harmonic fades within a fraction of a second and leaves the pure
                // sine.
                x = Math.Sin(2 * Math.PI * phase) + 0.25 * Math.Sin(4 * Math.PI * phase) * Math.Exp(-t * 20);
            }
            else
            {
                double saw = 2 * phase - 1;
                // The cutoff falls from about 1980 Hz to 180 Hz. The cap keeps the smoothing
                // factor below 1 when the sample rate is low.
                double cut = Math.Min(0.95, (180 + 1800 * Math.Exp(-t * 14)) * 2 * Math.PI / rate);
                lp1 += cut * (saw - lp1);
                lp2 += cut * (lp1 - lp2);
                x = lp2 * 1.4;
            }
            buf[at + i] += (float)(vel * 0.5 * x * env);
        }
    }

    /// <summary>A plucked string (Karplus-Strong): a noise burst in a damped delay line.</summary>
    public static void Pluck(float[] buf, int rate, int at, double hz, double vel, double damping, Noise rng)
    {
        // The delay length sets the pitch, so it is rounded to whole samples: 329.6 Hz at 44100
        // gives 134 samples, or 329.1 Hz. At least two are needed for the averaging below to have
        // a neighbour.
        int period = Math.Max(2, (int)Math.Round(rate / hz));
        var line = new double[period];
        for (int i = 0; i < period; i++)
        {
            line[i] = rng.Bipolar();
        }
        int len = (int)(2.0 * rate);
        int idx = 0;
        double level = 1;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            int nxt = (idx + 1) % period;
            double y = line[idx];
            // Averaging with the next sample dulls the tone on each trip round the line, so high
            // partials die first. The old value was taken into y beforehand, since this overwrites
            // it.
            line[idx] = damping * 0.5 * (line[idx] + line[nxt]);
            idx = nxt;
            // Scanning the line is costly, so its peak is measured only once every 1024 samples.
            // The note has no set length: it ends here, after two seconds, or at the buffer's end.
            if ((i & 1023) == 0)
            {
                level = 0;
                for (int k = 0; k < period; k++)
                {
                    level = Math.Max(level, Math.Abs(line[k]));
                }
                if (level < Quiet)
                {
                    break;
                }
            }
            buf[at + i] += (float)(vel * 0.35 * y);
        }
    }

    /// <summary>A piano-like tone: stretched partials (a stiff string), each decaying faster the higher it is, and a hammer thump.</summary>
    public static void Piano(float[] buf, int rate, int at, double seconds, double hz, double vel, Noise rng)
    {
        const int partials = 8;
        const double stiffness = 0.0004;
        var c = new double[partials];
        var s = new double[partials];
        var cr = new double[partials];
        var sr = new double[partials];
        var amp = new double[partials];
        var decay = new double[partials];
        int used = 0;
        for (int k = 1; k <= partials; k++)
        {
            // Stiffness pushes upper partials sharp: the eighth lies about 1.3 % above eight times
            // the fundamental.
            double f = hz * k * Math.Sqrt(1 + stiffness * k * k);
            // Partials near half the sample rate would fold back as false tones. Frequencies rise
            // with k, so the first one too high ends the loop, and used counts those kept.
            if (f > 0.45 * rate)
            {
                break;
            }
            double w = 2 * Math.PI * f / rate;
            cr[used] = Math.Cos(w);
            sr[used] = Math.Sin(w);
            c[used] = 1;
            s[used] = 0;
            amp[used] = 1.0 / k * (k == 1 ? 1 : 0.8);
            // A per-second decay rate turned into a factor per sample, so that the loop only
            // multiplies. Higher partials and higher notes fade faster.
            decay[used] = Math.Exp(-(1.2 + 0.6 * k + hz / 400) / rate);
            used++;
        }
        int hold = (int)(seconds * rate);
        int len = hold + (int)(0.25 * rate);
        double damp = Math.Exp(-18.0 / rate);
        double env = 1, thumpLp = 0;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            double x = 0;
            for (int k = 0; k < used; k++)
            {
                // Turns the partial by one sample's angle without calling a sine. The new cosine
                // waits in nc because the next line still needs the old one.
                double nc = c[k] * cr[k] - s[k] * sr[k];
                s[k] = c[k] * sr[k] + s[k] * cr[k];
                c[k] = nc;
                amp[k] *= decay[k];
                x += amp[k] * s[k];
            }
            // Past the note's length the damper falls: 18 per second over the extra quarter
            // second, down to about 1 %.
            if (i >= hold)
            {
                env *= damp;
            }
            double attack = Math.Min(1, i / (0.0015 * rate));
            double thump = 0;
            if (i < 0.02 * rate)
            {
                // Noise is drawn only in the first 20 ms. The thump skips the attack ramp and the
                // damper, so it is heard from the first samples.
                thumpLp += 0.2 * (rng.Bipolar() - thumpLp);
                thump = thumpLp * (1 - i / (0.02 * rate)) * 0.6;
            }
            buf[at + i] += (float)(vel * 0.3 * (x * attack * env + thump));
        }
    }

    /// <summary>A marimba-like bar: a fundamental with the bar's high partials, quickly damped.</summary>
    public static void Marimba(float[] buf, int rate, int at, double hz, double vel)
    {
        double[] ratios = { 1, 3.93, 9.2 };
        double[] amps = { 1, 0.35, 0.12 };
        double[] decays = { 6, 18, 40 };
        int len = (int)(0.9 * rate);
        for (int k = 0; k < ratios.Length; k++)
        {
            double f = hz * ratios[k];
            if (f > 0.45 * rate)
            {
                // Skips just this partial. At 44100 the third goes above the limit for high notes:
                // MIDI 104 is 3322 Hz, and 9.2 times that exceeds 19845.
                continue;
            }
            double w = 2 * Math.PI * f / rate, cr = Math.Cos(w), sr = Math.Sin(w), c = 1, s = 0;
            double a = amps[k], d = Math.Exp(-decays[k] / rate);
            for (int i = 0; i < len && at + i < buf.Length; i++)
            {
                double nc = c * cr - s * sr;
                s = c * sr + s * cr;
                c = nc;
                a *= d;
                // The bar rings for up to 0.9 s whatever the note's written length. The
                // half-millisecond ramp keeps the start sharp.
                buf[at + i] += (float)(vel * 0.4 * a * s * Math.Min(1, i / (0.0005 * rate)));
            }
        }
    }

    /// <summary>A two-operator FM bell or electric piano.</summary>
    public static void Bell(float[] buf, int rate, int at, double hz, double vel, double ratio, double index)
    {
        int len = (int)(1.5 * rate);
        double pc = 0, pm = 0;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            pm += 2 * Math.PI * hz * ratio / rate;
            pc += 2 * Math.PI * hz / rate;
            double env = Math.Exp(-t * 3.2) * Math.Min(1, i / (0.001 * rate));
            // The modulation fades faster than the level, so the tone starts bright and ends close
            // to a sine.
            double idx = index * Math.Exp(-t * 6);
            buf[at + i] += (float)(vel * 0.3 * env * Math.Sin(pc + idx * Math.Sin(pm)));
        }
    }

    /// <summary>A pulse-wave lead with a short pitch blip at its start.</summary>
    public static void Lead(float[] buf, int rate, int at, double seconds, double hz, double vel)
    {
        int len = (int)((seconds + 0.05) * rate);
        double phase = 0, lp = 0;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            // Starts 3 % sharp, about half a semitone, and settles within some tens of
            // milliseconds.
            phase += hz * (1 + 0.03 * Math.Exp(-t * 60)) / rate;
            phase -= Math.Floor(phase);
            // High for 30 % of the cycle; the smoothing below rounds its edges.
            double x = phase < 0.3 ? 1 : -1;
            lp += 0.3 * (x - lp);
            double release = t > seconds ? Math.Exp(-(t - seconds) * 60) : 1;
            double env = Math.Min(1, i / (0.003 * rate)) * (0.6 + 0.4 * Math.Exp(-t * 8)) * release;
            buf[at + i] += (float)(vel * 0.18 * lp * env);
        }
    }

    /// <summary>A pad: detuned saws fading in slowly. It has no attack to find, so it is no onset.</summary>
    public static void Pad(float[] buf, int rate, int at, double seconds, double hz, double vel)
    {
        int len = (int)((seconds + 0.4) * rate);
        double p1 = 0, p2 = 0, p3 = 0, lp = 0, lp2 = 0;
        double cut = 1200 * 2 * Math.PI / rate;
        for (int i = 0; i < len && at + i < buf.Length; i++)
        {
            double t = i / (double)rate;
            // The first two saws lie 0.3 % either side of the note and beat slowly against each
            // other, about 1.3 times a second at 220 Hz. The third adds the octave above.
            p1 = (p1 + hz * 0.997 / rate) % 1;
            p2 = (p2 + hz * 1.003 / rate) % 1;
            p3 = (p3 + hz * 2.001 / rate) % 1;
            double x = (2 * p1 - 1) + (2 * p2 - 1) + 0.5 * (2 * p3 - 1);
            lp += cut * (x - lp);
            lp2 += cut * (lp - lp2);
            // Takes 0.35 s to reach full level, so a shorter note never does. The release runs on
            // for 0.4 s and overlaps the next bar's pad.
            double env = Math.Min(1, t / 0.35) * (t > seconds ? Math.Exp(-(t - seconds) * 8) : 1);
            buf[at + i] += (float)(vel * 0.09 * lp2 * env);
        }
    }

    /// <summary>
    /// Equal temperament with MIDI 69 at 440 Hz, so 60 gives 261.6. The 12.0 matters: whole-number
    /// division would flatten the notes between octaves.
    /// </summary>
    public static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);
}
