using Voxa.Engine.Audio;
using Voxa.Engine.Platform;
using static Voxa.Engine.Tests.Audio.FormatFixtures;

namespace Voxa.Engine.Tests.Audio;

/// <summary>Every audio kind the player may bring: WAV encodings and layouts, MP3, Opus, and FLAC's refusal.</summary>
public class FormatTests : AudioFixture
{
    private static readonly float[] Stereo = { 0.5f, -0.5f, 0.25f, -0.75f, 0f, 0.125f, -0.0625f, 0.9f };

    public static TheoryData<Encoding, bool, float> WavEncodings => new()
    {
        // encoding, extensible header, tolerance
        { Encoding.U8, false, 1f / 128 },
        { Encoding.I16, false, 1f / 32768 },
        { Encoding.I24, false, 1f / 8388608 },
        { Encoding.I24, true, 1f / 8388608 },
        { Encoding.I32, false, 1e-7f },
        { Encoding.I32, true, 1e-7f },
        { Encoding.F32, false, 0f },
        { Encoding.F64, false, 1e-7f },
        { Encoding.F64, true, 1e-7f },
        // Companded: the step grows with the level, about 3 % of it.
        { Encoding.MuLaw, false, 0.03f },
        { Encoding.ALaw, false, 0.03f },
    };

    [Theory]
    [MemberData(nameof(WavEncodings))]
    public void Wav_of_every_encoding_decodes_to_the_written_samples(Encoding encoding, bool extensible, float tolerance)
    {
        var clip = AudioClipLoader.Decode(Wav(Stereo, 2, 32000, encoding, extensible, extensible ? 3u : 0u), "t");
        Assert.Equal((2, 32000, 4), (clip.Channels, clip.Frequency, clip.Samples));
        for (int i = 0; i < Stereo.Length; i++)
        {
            Assert.True(Math.Abs(clip.Data[i] - Stereo[i]) <= tolerance + 1e-6f, $"{encoding} sample {i}: {clip.Data[i]} for {Stereo[i]}");
        }
    }

    [Theory]
    [InlineData(Encoding.F32)]
    [InlineData(Encoding.F64)]
    public void Float_wav_keeps_samples_past_full_scale(Encoding encoding)
    {
        var clip = AudioClipLoader.Decode(Wav(new[] { 1.48f, -1.3f }, 1, 44100, encoding), "loud");
        Assert.Equal(1.48f, clip.Data[0], 5);
        Assert.Equal(-1.3f, clip.Data[1], 5);
    }

    public static TheoryData<int, uint, float[], float, float> Layouts => new()
    {
        // channels, mask (0: the usual order for the count), one frame, left and right heard
        // 5.1 without a mask: the centre reaches both sides, the low-frequency channel neither.
        { 6, 0u, new[] { 0f, 0f, 0.8f, 0f, 0f, 0f }, 0.8f * 0.7071f / 2.4142f, 0.8f * 0.7071f / 2.4142f },
        { 6, 0u, new[] { 0f, 0f, 0f, 0.9f, 0f, 0f }, 0f, 0f },
        { 6, 0u, new[] { 0.6f, 0f, 0f, 0f, 0f, 0f }, 0.6f / 2.4142f, 0f },
        // The same sound on every speaker keeps its level.
        { 6, 0u, new[] { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f }, 0.5f, 0.5f },
        // Quadraphonic by its mask (front and back pairs): a back-right sound stays right.
        { 4, 0x33u, new[] { 0f, 0f, 0f, 0.7f }, 0f, 0.7f * 0.7071f / 1.7071f },
        // Three channels: front left, right and centre.
        { 3, 0u, new[] { 0.3f, 0.3f, 0.3f }, 0.3f, 0.3f },
        // Twelve channels of no known place: each side hears them all equally.
        { 12, 0u, Enumerable.Repeat(0.25f, 12).ToArray(), 0.25f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Wav_of_more_channels_is_mixed_down_to_stereo_by_speaker_place(int channels, uint mask, float[] frame, float left, float right)
    {
        var clip = AudioClipLoader.Decode(Wav(frame, channels, 48000, Encoding.F32, extensible: mask != 0, mask), "surround");
        Assert.Equal((2, 1), (clip.Channels, clip.Samples));
        Assert.Equal(left, clip.Data[0], 4);
        Assert.Equal(right, clip.Data[1], 4);
    }

    [Fact]
    public void Wav_whose_data_size_runs_past_the_file_plays_what_is_there()
    {
        var bytes = Wav(new[] { 0.5f, 0.25f, -0.5f }, 1, 8000, Encoding.I16);
        // The header promises a thousand times more; half a trailing sample is dropped.
        BitConverter.GetBytes(6000).CopyTo(bytes, 40);
        bytes = bytes.Concat(new byte[] { 1 }).ToArray();
        var clip = AudioClipLoader.Decode(bytes, "cut");
        Assert.Equal(3, clip.Samples);
    }

    [Fact]
    public void Mp3_with_the_gapless_note_starts_and_ends_where_the_encoders_input_did()
    {
        var clip = AudioClipLoader.Decode(Mp3("click-gapless.mp3"), "mp3");
        Assert.Equal((2, 44100), (clip.Channels, clip.Frequency));
        Assert.Equal(66150, clip.Samples);
        int click = FirstAbove(clip.Data, 2, 0, 0.3f);
        Assert.InRange(click, 19999, 20001);
        // The right channel is the left one inverted, as encoded.
        Assert.True(clip.Data[click * 2] * clip.Data[click * 2 + 1] < 0);
    }

    [Fact]
    public void Mp3_without_the_note_is_the_decoders_whole_output()
    {
        var clip = AudioClipLoader.Decode(Mp3("click-plain.mp3"), "mp3");
        // The encoder's delay (576) and the synthesis filter's (529) stay in front.
        Assert.InRange(FirstAbove(clip.Data, 2, 0, 0.3f), 20000 + 1105 - 1, 20000 + 1105 + 1);
        Assert.True(clip.Samples >= 66150 + 1105);
    }

    [Fact]
    public void Mp3_keeps_the_peaks_a_loud_master_decodes_to_past_full_scale()
    {
        // A square wave at 0.99 rings past it once encoded; a decoder that clips at ±1 would flatten that.
        var clip = AudioClipLoader.Decode(Mp3("click-gapless.mp3"), "mp3");
        Assert.True(Peak(clip.Data) > 1.05f, $"peak {Peak(clip.Data)}");
    }

    [Fact]
    public void Mp3_cut_short_plays_up_to_the_cut()
    {
        var bytes = Mp3("click-gapless.mp3");
        var clip = AudioClipLoader.Decode(bytes[..(bytes.Length / 2)], "half");
        Assert.InRange(clip.Samples, 20000, 66150 - 10000);
    }

    [Fact]
    public void Opus_ends_at_the_last_granule_and_starts_after_the_pre_skip()
    {
        const int frames = 48000 + 123;
        var data = new float[frames * 2];
        data[30000 * 2] = 0.9f;
        data[30000 * 2 + 1] = -0.9f;
        var clip = AudioClipLoader.Decode(Opus(data, 2), "opus");
        Assert.Equal((2, 48000, frames), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.InRange(FirstAbove(clip.Data, 2, 0, 0.2f), 29995, 30003);
    }

    [Fact]
    public void Opus_applies_the_headers_gain_and_keeps_the_headroom_it_gives()
    {
        var sine = new float[24000];
        for (int i = 0; i < sine.Length; i++)
        {
            sine[i] = 0.8f * MathF.Sin(2 * MathF.PI * 440 * i / 48000);
        }
        var clip = AudioClipLoader.Decode(Opus(sine, 1, gainDb: 6.0206), "loud");
        Assert.Equal(1, clip.Channels);
        // 0.8 at +6 dB is 1.6; nothing limits it before the mixer's output.
        Assert.InRange(Peak(clip.Data), 1.5f, 1.7f);
    }

    [Fact]
    public void Opus_of_six_channels_is_mixed_down_to_stereo()
    {
        var data = new float[9600 * 6];
        for (int i = 0; i < 9600; i++)
        {
            // Ogg order: front left, centre, front right, ... ; only the front right sounds.
            data[i * 6 + 2] = 0.5f * MathF.Sin(2 * MathF.PI * 300 * i / 48000);
        }
        var bytes = Opus(data, 6);
        var clip = AudioClipLoader.Decode(bytes, "surround");
        Assert.Equal(2, clip.Channels);
        float left = 0, right = 0;
        for (int i = 0; i < clip.Samples; i++)
        {
            left = Math.Max(left, Math.Abs(clip.Data[i * 2]));
            right = Math.Max(right, Math.Abs(clip.Data[i * 2 + 1]));
        }
        Assert.True(right > 0.1f && left < right / 10, $"left {left}, right {right}");
    }

    [Theory]
    [InlineData(48000)]
    [InlineData(32000)]
    [InlineData(96000)]
    [InlineData(44056)] // an odd rate: its positions between samples are rounded to 1/4096 of a sample
    public void A_clip_at_another_rate_plays_the_same_tone_at_the_output_rate(int rate)
    {
        var clip = Sine(1000, rate / 2, 0.8f, rate);
        Assert.InRange(clip.MixFrames, Rate / 2 - 1, Rate / 2 + 1);
        double err = 0;
        for (int i = 200; i < clip.MixFrames - 200; i++)
        {
            err = Math.Max(err, Math.Abs(clip.MixData[i] - 0.8 * Math.Sin(2 * Math.PI * 1000 * i / Rate)));
        }
        Assert.True(err < 0.01, $"max error {err}");
    }

    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "MPEG frame sync", new byte[] { 0xFF, 0xFB, 0x90, 0x64 }.Concat(new byte[600]).ToArray() },
        { "ID3 tag", "ID3"u8.ToArray().Concat(new byte[] { 3, 0, 0, 0, 0, 0, 10 }).Concat(new byte[100]).ToArray() },
        { "Opus", Opus(new float[4800], 1) is var o ? o[..80] : o },
        { "Opus mapping family 2", OpusWithFamily(2) },
        { "FLAC files are not supported", "fLaC"u8.ToArray().Concat(new byte[200]).ToArray() },
        { "MPEG layer 3 in WAV", Wav(new[] { 0.1f }, 1, 8000, Encoding.I16) is var w ? Patch(w, 20, 0x55) : w },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_of_any_kind_gives_one_log_line_and_no_clip(string why, byte[] bytes)
    {
        string file = Path.Combine(Path.GetTempPath(), $"voxa-format-{Guid.NewGuid():N}");
        try
        {
            File.WriteAllBytes(file, bytes);
            Assert.Null(AudioClipLoader.LoadFile(file, "bad"));
            var line = Assert.Single(DebugLog.Recent, l => l.Contains(file));
            if (why.Contains("supported", StringComparison.Ordinal) || why.Contains("WAV", StringComparison.Ordinal))
            {
                Assert.Contains(why, line);
            }
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("RIFF....WAVE", AudioFormat.Wav)]
    [InlineData("fLaC", AudioFormat.Flac)]
    [InlineData("OggS", AudioFormat.OggVorbis)]
    [InlineData("ID3", AudioFormat.Mp3)]
    [InlineData("plain text", AudioFormat.Unknown)]
    public void The_kind_of_a_file_comes_from_its_first_bytes(string start, AudioFormat kind)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(start).Concat(new byte[64]).ToArray();
        Assert.Equal(kind, AudioFormats.Detect(bytes));
        Assert.Equal(AudioFormat.Opus, AudioFormats.Detect(Opus(new float[960], 1)));
        Assert.Equal(AudioFormat.Mp3, AudioFormats.Detect(Mp3("click-plain.mp3")));
    }

    private static byte[] OpusWithFamily(int family)
    {
        var bytes = Opus(new float[4800], 1);
        // The header packet sits alone on the first page: its byte 18 is the family. The page's checksum is
        // not checked by the reader's first page, so the patched file still opens.
        int head = 28;
        bytes[head + 18] = (byte)family;
        return FixCrc(bytes, 0);
    }

    private static byte[] Patch(byte[] b, int at, int value)
    {
        b[at] = (byte)value;
        b[at + 1] = (byte)(value >> 8);
        return b;
    }

    /// <summary>Puts a right checksum on the Ogg page at <paramref name="at"/> after a patch.</summary>
    private static byte[] FixCrc(byte[] b, int at)
    {
        int segments = b[at + 26];
        int length = 27 + segments;
        for (int i = 0; i < segments; i++)
        {
            length += b[at + 27 + i];
        }
        b[at + 22] = b[at + 23] = b[at + 24] = b[at + 25] = 0;
        uint crc = 0;
        for (int i = 0; i < length; i++)
        {
            crc ^= (uint)b[at + i] << 24;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }
        BitConverter.GetBytes(crc).CopyTo(b, at + 22);
        return b;
    }
}
