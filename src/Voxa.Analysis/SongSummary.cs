namespace Voxa.Analysis;

/// <summary>The song's preview window and its cover colours.</summary>
internal static class SongSummary
{
    public const double PreviewSeconds = 25;
    public const double MinPreviewSeconds = 20;
    public const double FadeInSeconds = 1.0;
    public const double FadeOutSeconds = 2.0;

    /// <summary>
    /// The loudest 25 s (by mean RMS over hops), started on the bar line at or before it; the whole song when
    /// it is shorter than that.
    /// </summary>
    public static PreviewWindow Preview(Features f, IReadOnlyList<int> downbeatFrames, double seconds)
    {
        double length = Math.Min(PreviewSeconds, seconds);
        double fadeIn = Math.Min(FadeInSeconds, length / 4), fadeOut = Math.Min(FadeOutSeconds, length / 4);
        int win = (int)(length * f.FramesPerSecond);
        int n = f.Frames;
        if (win >= n)
        {
            return new PreviewWindow(0, length, fadeIn, fadeOut);
        }
        var rms = new double[n + 1];
        for (int i = 0; i < n; i++)
        {
            rms[i + 1] = rms[i] + Math.Sqrt(f.Energy[i]);
        }
        int best = 0;
        double bestSum = -1;
        for (int s = 0; s + win <= n; s += 10)
        {
            double sum = rms[s + win] - rms[s];
            if (sum > bestSum)
            {
                bestSum = sum;
                best = s;
            }
        }
        // Start on a bar line shortly before the loudest stretch, so the preview begins with a phrase.
        int start = best;
        for (int i = downbeatFrames.Count - 1; i >= 0; i--)
        {
            if (downbeatFrames[i] <= best + f.FramesPerSecond * 0.5 && downbeatFrames[i] >= best - f.FramesPerSecond * 3)
            {
                start = downbeatFrames[i];
                break;
            }
        }
        start = Math.Clamp(start, 0, n - win);
        return new PreviewWindow(f.FrameSeconds(start), length, fadeIn, fadeOut);
    }

    /// <summary>
    /// Four colours in the game's look (a night sky and two neon lights): the sky's and the main light's hue
    /// follow the spectral centroid (dark songs blue-violet, bright ones amber-cyan), the second light's the
    /// balance between the low end and the top, its saturation how tonal the song is.
    /// </summary>
    public static PaletteColour[] Palette(Features f)
    {
        int nb = f.Bands;
        var mean = new double[nb];
        for (int t = 0; t < f.Frames; t++)
        {
            for (int b = 0; b < nb; b++)
            {
                mean[b] += f.Log[t * nb + b];
            }
        }
        double total = 0, weighted = 0, low = 0, high = 0, peak = 0;
        for (int b = 0; b < nb; b++)
        {
            mean[b] /= Math.Max(1, f.Frames);
            total += mean[b];
            weighted += mean[b] * b;
            peak = Math.Max(peak, mean[b]);
            if (b < f.LowEnd)
            {
                low += mean[b];
            }
            else if (b >= f.HighStart)
            {
                high += mean[b];
            }
        }
        double centroid = total > 0 ? weighted / total / Math.Max(1, nb - 1) : 0.5;
        double balance = total > 0 ? (high - low) / total : 0;
        // Flatness: a tonal song has a peaky average spectrum.
        double flat = total > 0 ? total / nb / Math.Max(1e-9, peak) : 1;
        double hue = (250 - 220 * Math.Clamp((centroid - 0.3) / 0.4, 0, 1) + 360) % 360;
        double hue2 = (hue + 150 + 60 * Math.Clamp(balance, -1, 1)) % 360;
        double sat = Math.Clamp(1.1 - 0.6 * flat, 0.55, 1.0);
        return new[]
        {
            Hsv((hue + 10) % 360, 0.7, 0.10),
            Hsv(hue, 0.65, 0.27),
            Hsv(hue, sat, 1.0),
            Hsv(hue2, sat * 0.85, 1.0),
        };
    }

    private static PaletteColour Hsv(double h, double s, double v)
    {
        double c = v * s, x = c * (1 - Math.Abs(h / 60 % 2 - 1)), m = v - c;
        (double r, double g, double b) = (h / 60) switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return new PaletteColour(Byte(r + m), Byte(g + m), Byte(b + m));
    }

    private static byte Byte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);
}
