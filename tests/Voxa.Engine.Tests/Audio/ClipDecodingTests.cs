/*
 * Decodes WAV and Ogg Vorbis data through AudioClipLoader and checks the resulting clips' samples,
 * lengths and rates, then how a clip at another rate is resampled and played. WAV bytes come from
 * WavWriter in memory and go straight to Decode, while the Ogg and bad-file tests write a uniquely
 * named temporary file for LoadFile and delete it in a finally block. The playback test drives the
 * fixture's loop with Step, so positions depend on the time stepped and not on real time.
 */
using OggVorbisEncoder;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Tests.Audio;

public class ClipDecodingTests : AudioFixture
{
    /// <summary>
    /// Three interleaved left and right frames, which is why the WAV test expects 3 samples from 6
    /// values. The -1 checks the negative end of full scale.
    /// </summary>
    private static readonly float[] Stereo = { 0.5f, -0.5f, 0.25f, -1f, 0f, 0.75f };

    /// <summary>
    /// The tolerance is about one step of the integer encoding, and zero for floats, which are
    /// stored unchanged. The assertion adds 1e-6 for float arithmetic.
    /// </summary>
    public static TheoryData<int, bool, bool, float> Formats => new()
    {
        // bits, float, extensible header, tolerance
        { 16, false, false, 1f / 32767 },
        { 24, false, false, 1f / 8388607 },
        { 32, true, false, 0f },
        { 24, false, true, 1f / 8388607 },
        { 32, true, true, 0f },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wav_decodes_to_the_written_samples(int bits, bool isFloat, bool extensible, float tolerance)
    {
        var bytes = WavWriter.Write(Stereo, 2, 22050, bits, isFloat, extensible);
        var clip = AudioClipLoader.Decode(bytes, "t");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(3, clip.Samples);
        Assert.Equal(3 / 22050f, clip.Length, 6);
        for (int i = 0; i < Stereo.Length; i++)
        {
            Assert.InRange(clip.Data[i], Stereo[i] - tolerance - 1e-6f, Stereo[i] + tolerance + 1e-6f);
        }
    }

    [Fact]
    public void Mono_wav_at_the_output_rate_is_played_as_it_is()
    {
        var clip = AudioClipLoader.Decode(WavWriter.Write(new[] { 0.5f, -0.5f }, 1, Rate, 16, false), "m");
        Assert.Equal(1, clip.Channels);
        // Same compares references: a clip already at the output rate must share its array with
        // the mixer, not hold an equal copy.
        Assert.Same(clip.Data, clip.MixData);
    }

    [Fact]
    public void Ogg_decodes_to_the_encoded_sine_with_its_length()
    {
        const int frames = 44100;
        var sine = Sine(440, frames, 0.5f);
        string file = Path.Combine(Path.GetTempPath(), $"voxa-test-{Guid.NewGuid():N}.ogg");
        try
        {
            File.WriteAllBytes(file, EncodeOgg(sine.Data, Rate));
            var clip = AudioClipLoader.LoadFile(file, "ogg")!;
            Assert.Equal(1, clip.Channels);
            Assert.Equal(Rate, clip.Frequency);
            Assert.Equal(frames, clip.Samples);
            Assert.Equal(1f, clip.Length, 4);
            // Lossy, but the waveform survives, and sample N is where it was encoded: no lag fits better than none.
            double ErrorAt(int lag)
            {
                double e = 0;
                // The 2000-frame margin keeps i + lag inside the array for the lags tried and
                // leaves the clip's ends out of the mean.
                for (int i = 2000; i < frames - 2000; i++)
                {
                    e += Math.Abs(clip.Data[i + lag] - sine.Data[i]);
                }
                return e / (frames - 4000);
            }
            double aligned = ErrorAt(0);
            Assert.True(aligned < 0.1, $"mean error {aligned}");
            Assert.All(new[] { -2, -1, 1, 2 }, lag => Assert.True(ErrorAt(lag) > aligned));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The var patterns always match and only name the array so that Patch can change it inside the
    /// initializer. In these WAV headers the format code is at byte 20 and the channel count at
    /// byte 22.
    /// </summary>
    public static TheoryData<byte[]> BadFiles => new()
    {
        System.Text.Encoding.ASCII.GetBytes("not audio at all"),
        Array.Empty<byte>(),
        // A WAV header that promises ADPCM, which the game does not play.
        WavWriter.Write(new[] { 0.1f }, 1, 8000, 16, false) is var b ? Patch(b, 20, 2) : b,
        // No channels at all.
        WavWriter.Write(new[] { 0.1f, 0.1f, 0.1f, 0.1f }, 2, 8000, 16, false) is var c ? Patch(c, 22, 0) : c,
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_does_not_decode_gives_one_log_line_and_no_clip(byte[] bytes)
    {
        string file = Path.Combine(Path.GetTempPath(), $"voxa-test-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(file, bytes);
            Assert.Null(AudioClipLoader.LoadFile(file, "bad"));
            // The unique file name picks out this test's line among whatever else was logged, and
            // the fixture's constructor clears the recent log first.
            Assert.Single(DebugLog.Recent, l => l.Contains(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_once_but_counts_in_its_own_samples()
    {
        // 0.5 s of a 1 kHz tone at 22050 Hz.
        var clip = Sine(1000, 11025, 0.8f, 22050);
        Assert.Equal(11025, clip.Samples);
        Assert.Equal(0.5f, clip.Length, 5);
        // Twice as many frames, since 22050 Hz is half the output rate, while Samples above still
        // counts the clip's own 11025.
        Assert.Equal(22050, clip.MixFrames);
        // The resampled tone keeps its frequency and level: compare with the tone computed at the output rate.
        double err = 0;
        // The first and last 100 frames are skipped, so effects of the resampling at the clip's
        // edges do not count as error.
        for (int i = 100; i < 22050 - 100; i++)
        {
            err = Math.Max(err, Math.Abs(clip.MixData[i] - 0.8 * Math.Sin(2 * Math.PI * 1000 * i / Rate)));
        }
        Assert.True(err < 0.01, $"max error {err}");

        var p = NewPlayer(clip);
        p.Play();
        Step(0.25f);
        Step(0.125f);
        Assert.Equal(8269, p.TimeSamples); // 0.375 s = 16538 output frames (rounded) = 8269 clip samples
        // This brings the total to 0.625 s, past the clip's 0.5 s, so playback has ended and the
        // position rests at the clip's length.
        Step(0.25f);
        Assert.False(p.IsPlaying);
        Assert.Equal(11025, p.TimeSamples);
    }

    /// <summary>
    /// Overwrites two bytes, low byte first as WAV fields are stored, in the caller's own array and
    /// returns that same array.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, short value)
    {
        b[at] = (byte)value;
        b[at + 1] = (byte)(value >> 8);
        return b;
    }

    private static byte[] EncodeOgg(float[] mono, int rate) => OggFiles.Encode(mono, 1, rate);
}
