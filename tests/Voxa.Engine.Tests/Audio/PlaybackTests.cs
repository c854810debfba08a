/*
 * Checks where a player says it is, what the mixer puts out, and the spectrum a player reports.
 * Tests without an output drive time through Step, so the position follows simulated seconds.
 * Tests that attach a ManualOutput separate two clocks: Mix produces frames ahead of the listener,
 * and Heard says how far the listener has got. A new Heard value is followed by a Step before the
 * position is read. Clips are mostly constants, so a mixed sample can be predicted by adding up
 * the sounding parts.
 */
using Voxa.Engine;
using Voxa.Engine.Audio;

namespace Voxa.Engine.Tests.Audio;

public class PlaybackTests : AudioFixture
{
    /// <summary>
    /// Step length in seconds and number of steps. At 44.1 kHz a step of 1/144 s is 306.25 samples,
    /// so a position rounded separately in each frame would drift.
    /// </summary>
    public static TheoryData<float, int> FrameSteps => new()
    {
        { 1 / 60f, 600 },
        { 1 / 144f, 1000 },
        { 0.0137f, 777 },
        { 0.05f, 40 },
    };

    [Theory]
    [MemberData(nameof(FrameSteps))]
    public void Silent_output_advances_by_exactly_the_simulated_time(float dt, int frames)
    {
        // The longest case runs about 10.6 s, so a 60 s clip never reaches its end here.
        var p = NewPlayer(Constant(0, Rate * 60));
        p.Play();
        Step(dt); // the frame in which the mixer starts the request
        // Measured after the starting frame, so that frame does not count towards the simulated
        // time.
        long start = p.TimeSamples;
        double sim = 0;
        for (int i = 0; i < frames; i++)
        {
            Step(dt);
            sim += dt;
            // Never more than one sample off at any frame, and never drifting.
            Assert.InRange(p.TimeSamples - start, (long)Math.Floor(sim * Rate) - 1, (long)Math.Ceiling(sim * Rate) + 1);
        }
        Assert.Equal((long)Math.Round(sim * Rate), p.TimeSamples - start, 1.0);
    }

    [Fact]
    public void Position_counts_from_the_frame_after_play()
    {
        var p = NewPlayer(Constant(0, Rate * 10));
        // Time that passes before Play must not show up in the position.
        Step(0.5f);
        p.Play();
        Assert.True(p.IsPlaying);
        Assert.Equal(0, p.TimeSamples);
        Step(0.5f);
        Assert.Equal(Rate / 2, p.TimeSamples);
        Assert.Equal(0.5f, p.Time, 5);
    }

    [Fact]
    public void Pause_stands_still_and_play_resumes_from_the_paused_sample()
    {
        var p = NewPlayer(Constant(0, Rate * 10));
        p.Play();
        // 61 steps end just past one second, so resuming has to restore an uneven position.
        Step(1 / 60f, 61);
        int paused = p.TimeSamples;
        p.Pause();
        Assert.False(p.IsPlaying);
        for (int i = 0; i < 120; i++)
        {
            Step();
            Assert.Equal(paused, p.TimeSamples);
        }
        p.Play();
        Assert.Equal(paused, p.TimeSamples);
        Step(0.5f);
        Assert.Equal(paused + Rate / 2, p.TimeSamples);
    }

    [Fact]
    public void Stop_rewinds_and_the_end_of_a_clip_stops_it_unless_it_loops()
    {
        var p = NewPlayer(Constant(0, Rate));
        p.Play();
        Step(0.5f);
        p.Stop();
        Assert.Equal(0, p.TimeSamples);
        Assert.False(p.IsPlaying);

        p.Play();
        // 1.5 s of a 1 s clip: the position rests at the end (Rate), whereas Stop puts it back to
        // 0.
        Step(0.5f, 3);
        Assert.False(p.IsPlaying);
        Assert.Equal(Rate, p.TimeSamples);
        p.Play(); // from the end: starts over
        Assert.Equal(0, p.TimeSamples);

        // Set while already playing. After 1.75 s the position has wrapped once, leaving 0.75 s.
        p.Loop = true;
        Step(0.25f, 7); // 1.75 s into a 1 s clip
        Assert.True(p.IsPlaying);
        Assert.Equal(Rate * 3 / 4, p.TimeSamples);
    }

    [Fact]
    public void Setting_the_position_while_playing_continues_from_there()
    {
        var p = NewPlayer(Constant(0, Rate * 4));
        p.Play();
        Step(0.5f);
        // The new position reads back at once, before any step; the next half second then leads to
        // 2.5 s.
        p.TimeSamples = Rate * 2;
        Assert.Equal(Rate * 2, p.TimeSamples);
        Step(0.5f);
        Assert.Equal(Rate * 5 / 2, p.TimeSamples);
        p.Time = 100; // past the end: clamped
        Assert.Equal(Rate * 4, p.TimeSamples);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip()
    {
        var output = new ManualOutput();
        EngineLoop.Running.Audio.Attach(output);
        var p = NewPlayer(Constant(0.25f, Rate));
        // The player's volume scales its one-shots too: 0.5 * (0.25 + 0.1) = 0.175.
        p.Volume = 0.5f;
        p.Play();
        p.PlayOneShot(Constant(0.1f, 100));
        var first = output.Mix(50);
        // Starts at output frame 50, and its own volume halves 0.2 to 0.1.
        p.PlayOneShot(Constant(0.2f, 100, channels: 2), 0.5f);
        var second = output.Mix(100);
        // Mixed data is interleaved stereo, so index 2 * 60 is the left sample of frame 60. In the
        // second block that is output frame 110, past the first one-shot (0 to 100) but inside the
        // second (50 to 150). The third block begins at 150.
        var third = output.Mix(100);

        // Left channel; the mono clip and one-shot play on both sides.
        Assert.Equal(0.5f * (0.25f + 0.1f), first[0], 6);
        Assert.Equal(first[0], first[1], 6);
        Assert.Equal(0.5f * (0.25f + 0.1f + 0.1f), second[0], 6); // all three at once
        Assert.Equal(0.5f * (0.25f + 0.1f), second[2 * 60], 6); // the first one-shot has ended
        Assert.Equal(0.5f * 0.25f, third[2 * 60], 6); // both have ended; the clip goes on

        // 50 + 100 + 100 frames were mixed, so the listener has now heard all of them.
        output.Heard = 250;
        Step();
        Assert.True(p.IsPlaying);
        Assert.Equal(250, p.TimeSamples);
    }

    [Fact]
    public void A_device_output_reports_what_is_heard_not_what_is_mixed()
    {
        var output = new ManualOutput();
        EngineLoop.Running.Audio.Attach(output);
        var p = NewPlayer(Constant(0, Rate * 10));
        output.Mix(1000); // audio already queued ahead of the listener
        output.Heard = 200;
        Step();
        p.Play();
        output.Mix(500); // the clip starts at output frame 1000
        Step();
        Assert.Equal(0, p.TimeSamples);
        output.Heard = 1300;
        Step();
        Assert.Equal(300, p.TimeSamples);

        // 500 samples of the clip are mixed but only 300 heard. The pause holds the heard
        // position, and playback resumes from 300.
        p.Pause();
        output.Mix(2000);
        output.Heard = 3000;
        Step();
        Assert.Equal(300, p.TimeSamples);
        p.Play();
        output.Mix(100); // resumes at output frame 3500
        output.Heard = 3400;
        Step();
        Assert.Equal(300, p.TimeSamples);
        output.Heard = 3550;
        Step();
        Assert.Equal(350, p.TimeSamples);

        // A heard frame that goes backwards is held, so positions never do.
        output.Heard = 3500;
        Step();
        Assert.Equal(350, p.TimeSamples);

        EngineLoop.Running.Audio.Reset();
        Assert.True(output.Stopped);
        Assert.True(EngineLoop.Running.Audio.SilentFollowsFrames);
    }

    [Fact]
    public void Spectrum_of_a_sine_peaks_in_its_bin()
    {
        var bins = new float[1024];
        foreach (int bin in new[] { 5, 93, 700 })
        {
            EngineLoop.Running.Audio.Reset();
            // The centre frequency of a bin when 2048 samples give 1024 bins, so the tone falls
            // squarely in one bin.
            double hz = bin * Rate / 2048.0;
            var p = NewPlayer(Sine(hz, Rate * 2, 0.8f));
            p.GetSpectrumData(bins, 0); // starts keeping output
            p.Play();
            // Ten frames give about 7350 samples at 44.1 kHz, enough to fill the 2048 the spectrum
            // needs.
            Step(1 / 60f, 10);
            p.GetSpectrumData(bins, 0);
            int peak = 0;
            for (int i = 1; i < bins.Length; i++)
            {
                if (bins[i] > bins[peak])
                {
                    peak = i;
                }
            }
            Assert.Equal(bin, peak);
            // Half the amplitude of 0.8, because a real sine splits evenly between its positive
            // and negative frequency.
            Assert.Equal(0.4f, bins[peak], 2);
            // Blackman-Harris leaks very little: far bins are tiny.
            Assert.True(bins[(bin + 300) % 1024] < 1e-3f, $"leak {bins[(bin + 300) % 1024]}");
        }
    }

    [Fact]
    public void Spectrum_of_a_silent_or_stopped_player_is_zero()
    {
        var bins = new float[1024];
        // Filled with ones so that the zeros must come from the call itself.
        Array.Fill(bins, 1f);
        var p = NewPlayer(Sine(1000, Rate));
        p.GetSpectrumData(bins, 1);
        Assert.All(bins, b => Assert.Equal(0f, b));
        // A length that is not a power of two must be accepted as well.
        var odd = new float[1000];
        p.GetSpectrumData(odd, 0);
        Assert.All(odd, b => Assert.Equal(0f, b));
    }
}
