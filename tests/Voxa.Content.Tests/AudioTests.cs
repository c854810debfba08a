/*
 * Checks the generated songs, previews and stingers as decoded audio, and the Ogg encoding and
 * decoding behind them. Decoded keeps its results in a static cache that BeatMapTests also uses,
 * so the returned arrays are shared and must not be modified. The two codec tests make their own
 * signals and check that parallel encoding changes no bytes and that a round trip does not move
 * the audio.
 */
using System.Collections.Concurrent;
using Voxa.ContentGen.Audio;

namespace Voxa.Content.Tests;

[Collection("content")]
public sealed class AudioTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the cache must be static to
    /// outlive one.
    /// </summary>
    private static readonly ConcurrentDictionary<string, (float[][] Channels, int SampleRate)> Cache = new();
    private readonly GeneratedContent content;

    public AudioTests(GeneratedContent content) => this.content = content;

    /// <summary>
    /// Two threads that miss at once may both decode the file, but GetOrAdd stores one result and
    /// hands it to both.
    /// </summary>
    internal static (float[][] Channels, int SampleRate) Decoded(GeneratedContent content, string resource) =>
        Cache.GetOrAdd(content.PathOf(resource + ".ogg"), p => OggIo.Decode(File.ReadAllBytes(p)));

    [Fact]
    public void Songs_are_stereo_44k_of_the_right_length_with_headroom_and_matched_loudness()
    {
        var loudness = new List<double>();
        foreach (SongPlan plan in SongPlan.All)
        {
            (float[][] ch, int rate) = Decoded(content, "Songs/" + plan.Name);
            Assert.Equal(44100, rate);
            Assert.Equal(2, ch.Length);
            Assert.InRange(ch[0].Length / 44100.0, 60, 150);
            Assert.True(Loudness.PeakDb(ch[0], ch[1]) <= -1.0, $"{plan.Name} peaks above -1 dBFS");
            loudness.Add(Loudness.Integrated(ch[0], ch[1], rate));
        }
        Assert.True(loudness.Max() - loudness.Min() <= 2.0, $"loudness spread {loudness.Max() - loudness.Min():F2} dB");
        // The distinct count equals the catalogue size only if no two songs share a tempo; key and
        // style are checked the same way.
        Assert.Equal(SongPlan.All.Count, SongPlan.All.Select(s => s.Bpm).Distinct().Count());
        Assert.Equal(SongPlan.All.Count, SongPlan.All.Select(s => s.KeyName).Distinct().Count());
        Assert.Equal(SongPlan.All.Count, SongPlan.All.Select(s => s.Style).Distinct().Count());
        Assert.All(SongPlan.All, s => Assert.InRange(s.Bpm, 85, 175));
    }

    [Fact]
    public void Previews_are_excerpts_that_fade_in_and_out_and_the_stingers_are_short()
    {
        foreach (SongPlan plan in SongPlan.All)
        {
            float[][] ch = Decoded(content, "AudioClips/" + plan.Name).Channels;
            double seconds = ch[0].Length / 44100.0;
            Assert.InRange(seconds, 20, 30);
            // The edges are the first and last 441 samples, 10 ms each, and must stay below a
            // tenth of the middle level, which is 20 dB down. The length check above guarantees
            // that these windows and the one-second middle window fit.
            double edgeIn = Rms(ch[0], 0, 441), edgeOut = Rms(ch[0], ch[0].Length - 441, 441);
            double middle = Rms(ch[0], ch[0].Length / 2, 44100);
            Assert.True(edgeIn < middle * 0.1 && edgeOut < middle * 0.1, $"{plan.Name} preview does not fade");
        }
        foreach (string s in new[] { "AudioClips/win", "AudioClips/lose" })
        {
            (float[][] ch, _) = Decoded(content, s);
            Assert.InRange(ch[0].Length / 44100.0, 0.5, 4.0);
            Assert.True(Loudness.PeakDb(ch[0], ch[1]) <= -1.0);
        }
    }

    /// <summary>
    /// The caller must keep start + length within the array and length above zero; there is no
    /// check here.
    /// </summary>
    private static double Rms(float[] x, int start, int length)
    {
        double s = 0;
        for (int i = start; i < start + length; i++)
        {
            s += x[i] * x[i];
        }
        return Math.Sqrt(s / length);
    }

    /// <summary>
    /// The generator encodes songs and previews (at another quality) at the same time; the encoder's
    /// setup shares tables between encoders, which once crashed runs and changed bytes.
    /// </summary>
    [Fact]
    public void Encoding_at_two_qualities_in_parallel_gives_the_bytes_of_encoding_alone()
    {
        var l = new float[44100 * 3];
        var r = new float[l.Length];
        var rng = new Rng(5);
        for (int i = 0; i < l.Length; i++)
        {
            double t = i / 44100.0;
            // The modulo restarts the decay every 0.5 s on the left and every 0.25 s on the right,
            // so the two channels carry different attacks as well as different pitches.
            l[i] = (float)(0.3 * Math.Sin(2 * Math.PI * 220 * t) * Math.Exp(-(t % 0.5) * 6) + 0.05 * rng.NextSigned());
            r[i] = (float)(0.3 * Math.Sin(2 * Math.PI * 330 * t) * Math.Exp(-(t % 0.25) * 9) + 0.05 * rng.NextSigned());
        }
        float[] qualities = { 0.5f, 0.3f };
        byte[][] alone = qualities.Select(q => OggIo.Encode(l, r, 44100, q, 3)).ToArray();
        var together = new byte[16][];
        // Even slots encode at 0.5 and odd ones at 0.3, so both qualities can be in progress
        // together. Each iteration writes its own slot, so no lock is needed.
        Parallel.For(0, together.Length, i => together[i] = OggIo.Encode(l, r, 44100, qualities[i % 2], 3));
        for (int i = 0; i < together.Length; i++)
        {
            Assert.True(together[i].AsSpan().SequenceEqual(alone[i % 2]), $"parallel encode {i} differs");
        }
    }

    /// <summary>The beat maps count samples of the decoded file, so decoding must not shift the audio.</summary>
    [Theory]
    [InlineData(30000)]
    [InlineData(44100 * 2 + 517)]
    public void Decoded_sample_n_is_encoded_sample_n(int at)
    {
        var l = new float[44100 * 4];
        var r = new float[l.Length];
        for (int i = 0; i < 400; i++)
        {
            float v = (float)(0.5 * Math.Exp(-i / 60.0) * Math.Sin(i * 0.9));
            l[at + i] = v;
            r[at + i] = v;
        }
        float[][] dec = OggIo.Decode(OggIo.Encode(l, r, 44100, 0.5f, 7)).Channels;
        Assert.Equal(l.Length, dec[0].Length);
        int bestLag = 0;
        double best = double.MinValue;
        // Slides the burst up to 2048 samples, about 46 ms, either way and keeps the lag with the
        // largest sum of products. If decoding dropped the first 100 samples, the best lag would
        // be -100.
        for (int lag = -2048; lag <= 2048; lag++)
        {
            double sum = 0;
            for (int i = 0; i < 400; i++)
            {
                int j = at + i + lag;
                if (j >= 0 && j < dec[0].Length)
                {
                    sum += l[at + i] * dec[0][j];
                }
            }
            // The strict comparison keeps the first lag on a tie, so silent output gives -2048 and
            // fails instead of passing as 0.
            if (sum > best)
            {
                best = sum;
                bestLag = lag;
            }
        }
        Assert.Equal(0, bestLag);
    }
}
