/*
 * Renders a song as a PNG: each pixel column is one windowed FFT around its moment in the
 * mixed-down song, each row a frequency, and Heat colours the level. Event ticks and the title are
 * drawn afterwards, on top.
 */
using SkiaSharp;

namespace Voxa.ContentGen.Analysis;

/// <summary>Draws a log-frequency spectrogram of a song with its note events marked above it.</summary>
internal static class Spectrogram
{
    public static byte[] Render(float[] left, float[] right, int sampleRate, IReadOnlyList<(int Sample, int Payload)> events, string title)
    {
        const int width = 1800, height = 520, top = 40;
        const int fftSize = 2048;
        int n = left.Length;
        using var bmp = new SKBitmap(width, height);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(new SKColor(8, 8, 16));
        var re = new double[fftSize];
        var im = new double[fftSize];
        var window = new double[fftSize];
        for (int i = 0; i < fftSize; i++)
        {
            // A Hann window, which fades the block's ends to limit leakage between bins.
            window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (fftSize - 1));
        }
        int rows = height - top;
        double fLo = 30, fHi = 16000;
        for (int x = 0; x < width; x++)
        {
            long center = (long)x * n / width;
            for (int i = 0; i < fftSize; i++)
            {
                long s = center + i - fftSize / 2;
                // Samples beyond either end of the song count as silence.
                re[i] = s >= 0 && s < n ? (left[s] + right[s]) * 0.5 * window[i] : 0;
                im[i] = 0;
            }
            Fft.Transform(re, im);
            for (int y = 0; y < rows; y++)
            {
                // Equal steps in y are equal frequency ratios, from 16000 Hz in the top row to 30
                // Hz in the bottom one.
                double f = fLo * Math.Pow(fHi / fLo, (rows - 1 - y) / (double)(rows - 1));
                int bin = (int)Math.Round(f * fftSize / sampleRate);
                // A full-scale sine peaks near fftSize / 4 under this window, so it reads about 0
                // dB.
                double mag = Math.Sqrt(re[bin] * re[bin] + im[bin] * im[bin]) / (fftSize / 4);
                double db = 20 * Math.Log10(mag + 1e-9);
                // Maps -115 dB to 0 and -15 dB to 1; the power darkens the middle, so -65 dB gives
                // about 0.33.
                double v = Math.Pow(Math.Clamp((db + 115) / 100, 0, 1), 1.6);
                bmp.SetPixel(x, top + y, Heat(v));
            }
        }
        using var tick = new SKPaint { Color = new SKColor(120, 230, 255), StrokeWidth = 1 };
        using var tick1 = new SKPaint { Color = new SKColor(255, 80, 170), StrokeWidth = 2 };
        foreach ((int sample, int payload) in events)
        {
            float x = (float)((double)sample * width / n);
            // Payload 1 gets a longer, thicker tick.
            canvas.DrawLine(x, payload == 1 ? 2 : 14, x, top - 4, payload == 1 ? tick1 : tick);
        }
        using var font = new SKFont { Size = 14 };
        using var text = new SKPaint { Color = SKColors.White };
        canvas.DrawText(title, 6, top + 18, SKTextAlign.Left, font, text);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Half level, for example, gives red 178, green 0, blue 255.
    /// </summary>
    private static SKColor Heat(double v)
    {
        // dark blue -> magenta -> amber -> white
        double r = Math.Clamp(v * 2.2 - 0.4, 0, 1);
        double g = Math.Clamp(v * 2.0 - 1.0, 0, 1);
        double b = Math.Clamp(0.25 + v * 1.6 - Math.Max(0, v - 0.55) * 2.2, 0, 1);
        return new SKColor((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }
}
