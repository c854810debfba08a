/*
 * Feeds empty, silent, damaged or beatless audio to BeatMapAnalyzer.Analyze and checks that the
 * failure comes back as an error value in the outcome, not as an exception. The theory gets names
 * from Cases, not buffers, and builds the audio itself, mostly through Clicks, so a new row also
 * needs an arm in the switch. Further tests cover a null buffer, cancellation and progress, with
 * Inline passing reported values straight to the test.
 */
namespace Voxa.Analysis.Tests;

public class BadInputTests
{
    private static float[] Clicks(double seconds, int rate)
    {
        var s = new float[(int)(seconds * rate)];
        // Bursts start at 0.25 s and repeat every half second, a 120 BPM pulse: at 44100 Hz they
        // fall on samples 11025, 33075 and so on.
        for (int i = rate / 4; i < s.Length; i += rate / 2)
        {
            for (int k = 0; k < 200 && i + k < s.Length; k++)
            {
                s[i + k] = (float)(0.8 * Math.Exp(-k / 40.0) * Math.Sin(k * 0.3));
            }
        }
        return s;
    }

    public static TheoryData<string, AnalysisError> Cases() => new()
    {
        { "empty", AnalysisError.Empty },
        { "silence", AnalysisError.Silent },
        { "hiss at -70 dB", AnalysisError.Silent },
        { "two seconds", AnalysisError.TooShort },
        { "over twenty minutes", AnalysisError.TooLong },
        { "a NaN sample", AnalysisError.NotFinite },
        { "an infinite sample", AnalysisError.NotFinite },
        { "rate of 0 Hz", AnalysisError.BadSampleRate },
        { "a steady tone", AnalysisError.NoRhythm },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_audio_is_an_error_value_with_a_line_for_the_log(string name, AnalysisError expected)
    {
        int rate = 44100;
        // The over-length arm sets rate to 8000 while building its buffer, which keeps 1201 s down
        // to 9,608,000 samples and also changes the rate passed to Analyze. A name without an arm
        // silently gets the 440 Hz tone.
        float[] samples = name switch
        {
            "empty" => Array.Empty<float>(),
            "silence" => new float[30 * rate],
            "hiss at -70 dB" => Enumerable.Range(0, 30 * rate).Select(i => (float)(0.0003 * Math.Sin(i * 1.7))).ToArray(),
            "two seconds" => Clicks(2, rate),
            "over twenty minutes" => Clicks(20 * 60 + 1, rate = 8000),
            "a NaN sample" => Clicks(20, rate),
            "an infinite sample" => Clicks(20, rate),
            "rate of 0 Hz" => Clicks(20, rate),
            _ => Enumerable.Range(0, 20 * rate).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * 440 * i / 44100.0))).ToArray(),
        };
        if (name == "a NaN sample")
        {
            samples[12345] = float.NaN;
        }
        else if (name == "an infinite sample")
        {
            // The very last sample is the bad one, so a check that stops early would miss it.
            samples[^1] = float.PositiveInfinity;
        }
        else if (name == "rate of 0 Hz")
        {
            // Set after the clicks are built, because Clicks with a rate of 0 would return an
            // empty buffer and test the wrong error.
            rate = 0;
        }

        AnalysisOutcome o = BeatMapAnalyzer.Analyze(samples, rate);

        Assert.False(o.Ok);
        Assert.Null(o.Result);
        Assert.Equal(expected, o.Error);
        Assert.False(string.IsNullOrWhiteSpace(o.Message));
        Assert.DoesNotContain('\n', o.Message);
    }

    [Fact]
    public void A_null_buffer_is_an_error_too() =>
        Assert.Equal(AnalysisError.Empty, BeatMapAnalyzer.Analyze(null, 44100).Error);

    [Fact]
    public void Cancelling_stops_the_analysis_promptly()
    {
        float[] samples = Clicks(600, 44100);
        using var cts = new CancellationTokenSource();
        var seen = new List<double>();
        var progress = new Inline(p =>
        {
            seen.Add(p);
            if (p >= 0.05)
            {
                // Runs inside the analyser's own progress report, so the token is already
                // cancelled when Analyze carries on.
                cts.Cancel();
            }
        });

        AnalysisOutcome o = BeatMapAnalyzer.Analyze(samples, 44100, Difficulty.Normal, cts.Token, progress);

        Assert.Equal(AnalysisError.Cancelled, o.Error);
        // Stopped within the first stage, not after finishing the work.
        Assert.True(seen.Max() < 0.2, $"progress reached {seen.Max():0.00}");
        Assert.Equal(AnalysisError.Cancelled, BeatMapAnalyzer.Analyze(samples, 44100, Difficulty.Normal, new CancellationToken(true)).Error);
    }

    [Fact]
    public void Progress_rises_from_zero_to_one()
    {
        var seen = new List<double>();
        AnalysisOutcome o = BeatMapAnalyzer.Analyze(Clicks(30, 44100), 44100, Difficulty.Normal, default, new Inline(seen.Add));

        Assert.True(o.Ok, o.Message);
        Assert.Equal(0, seen[0]);
        Assert.Equal(1, seen[^1]);
        // Equality with the sorted copy allows repeated values but fails on any step backwards.
        Assert.Equal(seen.OrderBy(x => x), seen);
    }

    /// <summary>Reports on the calling thread, so the test sees every value in order.</summary>
    private sealed class Inline(Action<double> report) : IProgress<double>
    {
        public void Report(double value) => report(value);
    }
}
