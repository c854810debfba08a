/*
 * Checks the system Vorbis decoder against AudioClipLoader, which decodes the same generated
 * stereo file. VorbisFile.Decode fills a float array the caller supplies, returns how many values
 * it wrote and reports progress through a callback. The tests cover an intact stream, one damaged
 * in the middle, and requests that must return -1.
 */
using Voxa.Engine.Audio;

namespace Voxa.Engine.Tests.Audio;

/// <summary>Runs where the system has libvorbisfile; with VOXA_TEST_VORBISFILE=1 (CI sets it) its absence fails.</summary>
public sealed class SystemDecoderFactAttribute : FactAttribute
{
    public SystemDecoderFactAttribute()
    {
        if (!VorbisFile.Available && Environment.GetEnvironmentVariable("VOXA_TEST_VORBISFILE") != "1")
        {
            Skip = "No libvorbisfile on this system (.ci/run installs it and sets VOXA_TEST_VORBISFILE).";
        }
    }
}

/// <summary>The system's Vorbis decoder the song list's previews use.</summary>
public sealed class VorbisFileTests : AudioFixture
{
    private const int Frames = 3 * Rate;

    [SystemDecoderFact]
    public void It_gives_the_frames_nvorbis_gives()
    {
        // Without the library this line is reached only when VOXA_TEST_VORBISFILE is 1, as the
        // attribute skips the test otherwise.
        Assert.True(VorbisFile.Available, "no libvorbisfile");
        var bytes = StreamingClipTests.EncodeStereoOgg(Frames);
        var whole = AudioClipLoader.Decode(bytes, "song")!;
        var data = new float[whole.Data.Length];
        int reached = 0;

        int written = VorbisFile.Decode(bytes, 2, Rate, data, data.Length, r => reached = r, out string? error);

        Assert.Null(error);
        // The return value counts floats and the callback counts frames: 3 * Rate stereo frames
        // are 6 * Rate values.
        Assert.Equal(data.Length, written);
        Assert.Equal(whole.Samples, reached);
        AssertSameSong(whole.Data, data);
    }

    [SystemDecoderFact]
    public void A_stream_damaged_part_way_ends_with_what_decoded()
    {
        var bytes = StreamingClipTests.EncodeStereoOgg(Frames);
        // The fixed seed repeats the same damage on every run. The first third stays intact, so
        // some audio must come out before the damage.
        var random = new Random(7);
        for (int i = bytes.Length / 3; i < bytes.Length * 2 / 3; i++)
        {
            bytes[i] = (byte)random.Next(256);
        }
        var data = new float[Frames * 2];

        int written = VorbisFile.Decode(bytes, 2, Rate, data, data.Length, _ => { }, out _);

        Assert.InRange(written, 1, data.Length);
        // Samples are interleaved, so an odd count would mean half a stereo frame.
        Assert.Equal(0, written % 2);
    }

    public static TheoryData<string, int, int> NotForIt => new()
    {
        // The caller decodes these with NVorbis, which says what is wrong.
        { "not an Ogg file", 2, Rate },
        { "stereo asked for as mono", 1, Rate },
        { "another rate", 2, 22050 },
        { "no channels", 0, Rate },
    };

    [Theory]
    [MemberData(nameof(NotForIt))]
    public void Files_it_cannot_decode_as_asked_are_handed_back(string what, int channels, int rate)
    {
        var bytes = what == "not an Ogg file" ? new byte[5000] : StreamingClipTests.EncodeStereoOgg(Rate / 4);
        // Holds a full second of stereo for a quarter-second file, so -1 cannot come from lack of
        // room.
        var data = new float[Rate * 2];
        Assert.Equal(-1, VorbisFile.Decode(bytes, channels, rate, data, data.Length, _ => { }, out _));
    }
}
