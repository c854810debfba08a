/*
 * Turns raw audio samples into an analysis result, or an error value, in one pass of dependent
 * stages. Analyze rejects unusable input and translates exceptions; Run then computes features,
 * onsets, tempo, beats, meter and notes in that order, since each stage feeds on earlier ones.
 * Beats exist in two parallel forms, as feature frames and as samples from PlaceBeats, and one
 * beat index is valid in both. MainBpm and Curve derive the tempo figures at the end. No state is
 * kept between calls.
 */
namespace Voxa.Analysis;

/// <summary>
/// Makes a beat map from a song: onsets, tempo and beats, bars and sections, then the notes of a run, a
/// preview window and cover colours. Runs on the caller's thread (meant for a worker, never the frame loop),
/// reports progress from 0 to 1 and stops soon after cancellation. Bad audio is an error value with one
/// line for the log, never an exception.
/// </summary>
public static class BeatMapAnalyzer
{
    public const double MinSeconds = 5;
    public const double MaxSeconds = 20 * 60;
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 192000;
    /// <summary>Below this peak level (-60 dBFS) a song counts as silent.</summary>
    public const double SilentPeak = 0.001;

    /// <summary>
    /// The checks go from cheap to costly: length and rate first, then a scan of the samples, then
    /// the analysis. Songs of exactly MinSeconds or MaxSeconds pass.
    /// </summary>
    public static AnalysisOutcome Analyze(float[]? samples, int sampleRate, Difficulty difficulty = Difficulty.Normal,
        CancellationToken cancel = default, IProgress<double>? progress = null)
    {
        if (samples == null || samples.Length == 0)
        {
            return AnalysisOutcome.Failure(AnalysisError.Empty, "the song has no audio");
        }
        if (sampleRate < MinSampleRate || sampleRate > MaxSampleRate)
        {
            return AnalysisOutcome.Failure(AnalysisError.BadSampleRate, $"the sample rate {sampleRate} Hz is outside {MinSampleRate}-{MaxSampleRate} Hz");
        }
        double seconds = samples.Length / (double)sampleRate;
        if (seconds < MinSeconds)
        {
            return AnalysisOutcome.Failure(AnalysisError.TooShort, $"the song is {seconds:0.0} s long, shorter than {MinSeconds:0} s");
        }
        if (seconds > MaxSeconds)
        {
            return AnalysisOutcome.Failure(AnalysisError.TooLong, $"the song is {seconds / 60:0.0} minutes long, longer than {MaxSeconds / 60:0} minutes");
        }
        try
        {
            float peak = 0;
            for (int i = 0; i < samples.Length; i++)
            {
                float x = samples[i];
                // Checked before the peak is updated: a NaN would make the peak NaN, and the
                // comparison with SilentPeak would then be false and let the song through.
                if (!float.IsFinite(x))
                {
                    return AnalysisOutcome.Failure(AnalysisError.NotFinite, $"the audio holds a sample that is not a number (at {i / (double)sampleRate:0.00} s)");
                }
                peak = Math.Max(peak, Math.Abs(x));
            }
            if (peak < SilentPeak)
            {
                return AnalysisOutcome.Failure(AnalysisError.Silent, "the song is silent");
            }
            cancel.ThrowIfCancellationRequested();
            return Run(samples, sampleRate, seconds, difficulty, cancel, progress);
        }
        catch (OperationCanceledException)
        {
            // Cancellation inside a stage arrives as an exception and leaves as an ordinary
            // outcome, so callers test the error instead of catching.
            return AnalysisOutcome.Failure(AnalysisError.Cancelled, "the analysis was cancelled");
        }
        catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or InvalidOperationException or ArithmeticException or OutOfMemoryException)
        {
            return AnalysisOutcome.Failure(AnalysisError.Failed, $"the analysis failed: {ex.Message}");
        }
    }

    private static AnalysisOutcome Run(float[] samples, int rate, double seconds, Difficulty difficulty, CancellationToken cancel, IProgress<double>? progress)
    {
        progress?.Report(0);
        // The features take the first 60 percent of the progress bar: a stage value of 0.5 is
        // reported as 0.3.
        Features f = Features.Compute(samples, rate, cancel, p => progress?.Report(0.6 * p));
        progress?.Report(0.6);
        OnsetTrack onsets = OnsetDetector.Detect(f, samples, cancel);
        progress?.Report(0.7);
        if (onsets.Onsets.Length < 8)
        {
            return AnalysisOutcome.Failure(AnalysisError.NoRhythm, "no rhythm was found in the song");
        }

        // The beat function leans on the low end, where kicks and bass mark the beat.
        var env = new float[f.Frames];
        // Flux and Low must have at least one value per feature frame. Adding Low counts the low
        // end on top of the whole flux.
        for (int t = 0; t < env.Length; t++)
        {
            env[t] = onsets.Flux[t] + onsets.Low[t];
        }
        TempoEstimate tempo = TempoEstimator.Estimate(env, onsets.Low, onsets.Mid, f.FramesPerSecond, cancel);
        progress?.Report(0.8);
        List<int> beatFrames = BeatTracker.Track(env, tempo.Period, cancel);
        progress?.Report(0.88);
        if (beatFrames.Count < 8)
        {
            return AnalysisOutcome.Failure(AnalysisError.NoRhythm, "no steady beat was found in the song");
        }
        // Entry i is the sample position of beatFrames[i]; the length and order must stay the
        // same, because meter.Downbeats holds indices that are used with both.
        int[] beatSamples = PlaceBeats(beatFrames, onsets, f);
        MeterEstimate meter = Meter.Estimate(f, onsets, beatFrames);
        cancel.ThrowIfCancellationRequested();
        List<PlacedNote> notes = NotePlacer.Place(onsets.Onsets, beatSamples, meter, difficulty, rate, samples.Length, out float speed);
        if (notes.Count == 0)
        {
            return AnalysisOutcome.Failure(AnalysisError.NoRhythm, "no notes could be placed in the song");
        }
        progress?.Report(0.95);
        // The preview works in feature frames, so the downbeat indices are looked up in beatFrames
        // and not in beatSamples.
        var downbeatFrames = meter.Downbeats.Select(i => beatFrames[i]).ToList();
        var result = new AnalysisResult
        {
            SampleRate = rate,
            Seconds = seconds,
            Difficulty = difficulty,
            Bpm = MainBpm(beatSamples, rate, tempo.MainBpm),
            TempoCurve = Curve(tempo, beatFrames),
            BeatSamples = beatSamples,
            DownbeatIndices = meter.Downbeats,
            Onsets = onsets.Onsets,
            Notes = notes,
            NoteSpeed = speed,
            Preview = SongSummary.Preview(f, downbeatFrames, seconds),
            Palette = SongSummary.Palette(f),
        };
        progress?.Report(1);
        return AnalysisOutcome.Success(result);
    }

    /// <summary>
    /// Beat frames to samples: each beat moves to the attack of an onset within 30 ms, the others by the
    /// song's typical distance between an onset's frame and its attack.
    /// </summary>
    private static int[] PlaceBeats(List<int> frames, OnsetTrack onsets, Features f)
    {
        var offsets = new List<int>(onsets.Onsets.Length);
        for (int i = 0; i < onsets.Onsets.Length; i++)
        {
            offsets.Add(onsets.Onsets[i].Sample - f.FrameSample(onsets.Frames[i]));
        }
        offsets.Sort();
        // The median, so a few odd onsets do not shift it: distances of -200, -150 and 900 give
        // -150. Without onsets it is 0.
        int offset = offsets.Count > 0 ? offsets[offsets.Count / 2] : 0;
        var starts = onsets.Onsets.Select(o => o.Sample).ToArray();
        // 30 ms in samples, 1440 at 48000 Hz.
        int tol = (int)(0.03 * f.SampleRate);
        var result = new int[frames.Count];
        for (int i = 0; i < frames.Count; i++)
        {
            int guess = Math.Max(0, f.FrameSample(frames[i]) + offset);
            // The search begins at the first onset inside the window, which needs the onsets in
            // ascending sample order.
            int j = NotePlacer.LowerBound(starts, guess - tol);
            int best = -1;
            double bestStrength = 0;
            for (; j < starts.Length && starts[j] <= guess + tol; j++)
            {
                // Closeness weighs against strength: an onset at the edge of the window counts
                // half. Strength 3 at the edge scores 1.5 and beats strength 1.2 right on the
                // guess. On a tie the earlier onset stays.
                double s = onsets.Onsets[j].Strength / (1 + Math.Abs(starts[j] - guess) / (double)tol);
                if (s > bestStrength)
                {
                    bestStrength = s;
                    best = starts[j];
                }
            }
            result[i] = best >= 0 ? best : guess;
        }
        // Two beats can snap to the same onset; this keeps the positions strictly rising, so 1000,
        // 1000 becomes 1000, 1001. MainBpm relies on it for intervals above zero.
        for (int i = 1; i < result.Length; i++)
        {
            result[i] = Math.Max(result[i], result[i - 1] + 1);
        }
        return result;
    }

    /// <summary>The main tempo from the beats themselves: the mean interval of those near the median.</summary>
    private static double MainBpm(int[] beats, int rate, double fallback)
    {
        var d = new List<double>();
        for (int i = 1; i < beats.Length; i++)
        {
            d.Add(beats[i] - beats[i - 1]);
        }
        if (d.Count == 0)
        {
            return fallback;
        }
        d.Sort();
        double median = d[d.Count / 2];
        // Keeps intervals within 6 percent of the median, which leaves out gaps from missed or
        // extra beats. The median itself qualifies, so the average has at least one value. At
        // 48000 Hz a median of 24000 keeps 22560 to 25440, and a mean of 24000 gives 120 BPM.
        var near = d.Where(x => Math.Abs(x - median) <= 0.06 * median).ToList();
        return 60.0 * rate / near.Average();
    }

    /// <summary>
    /// Looks at the beat period, in frames, about once a second and keeps a point when the tempo
    /// has moved. At 100 frames a second a period of 50 is 120 BPM. The step is the frame rate cut
    /// to a whole number, so that rate must be at least 1 for the loop to advance.
    /// </summary>
    private static List<TempoPoint> Curve(TempoEstimate tempo, List<int> beatFrames)
    {
        var points = new List<TempoPoint>();
        double fps = tempo.FramesPerSecond;
        for (int t = 0; t < tempo.Period.Length; t += (int)fps)
        {
            double bpm = 60 * fps / tempo.Period[t];
            // Compared with the last point kept, not the last one looked at, so a slow drift still
            // adds a point once it exceeds 1 percent: from 120 BPM, beyond 1.2.
            if (points.Count == 0 || Math.Abs(bpm - points[^1].Bpm) > 0.01 * points[^1].Bpm)
            {
                points.Add(new TempoPoint(points.Count == 0 ? 0 : t / fps, bpm));
            }
        }
        return points;
    }
}
