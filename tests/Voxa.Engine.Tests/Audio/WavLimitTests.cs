/*
 * Checks the limits AudioClipLoader puts on WAV files: sample rate, chunk sizes and length. Decode
 * reports a bad file by throwing InvalidDataException, while LoadFile returns null and leaves a
 * line in DebugLog.
 */
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Tests.Audio;

public class WavLimitTests : AudioFixture
{
    [Theory]
    [InlineData(1)] // would be stretched 44100 times to the output rate
    [InlineData(4000)]
    [InlineData(400_000)]
    public void A_rate_no_song_has_is_one_log_line_and_no_clip(int rate)
    {
        string file = Path.Combine(Path.GetTempPath(), $"voxa-test-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(file, WavWriter.Write(new float[50_000], 1, rate, 16, false));
            Assert.Null(AudioClipLoader.LoadFile(file, "w"));
            // The file name holds a fresh GUID, so lines logged by other tests cannot match and
            // exactly one must.
            Assert.Single(DebugLog.Recent, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("sample rate", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_chunk_claiming_to_run_past_the_end_is_damage_not_a_fault()
    {
        var bytes = WavWriter.Write(new float[16], 1, 8000, 16, false);
        // The chunk before the samples claims 4 GB.
        int list = bytes.AsSpan().IndexOf("LIST"u8);
        // A chunk's size field follows its four-letter name, hence the offset of 4.
        BitConverter.GetBytes(0xFFFFFFF0u).CopyTo(bytes, list + 4);
        Assert.Throws<InvalidDataException>(() => AudioClipLoader.Decode(bytes, "w"));
    }

    [Fact]
    public void A_wav_longer_than_a_clip_may_be_is_refused_before_it_is_read()
    {
        var twoSeconds = WavWriter.Write(new float[2 * 8000], 1, 8000, 16, false);
        // 16000 mono frames at 8000 Hz last exactly 2 s: refused with a limit of 1, accepted with
        // a limit of 2, so the limit itself is allowed.
        var e = Assert.Throws<InvalidDataException>(() => AudioClipLoader.Decode(twoSeconds, "w", maxSeconds: 1));
        Assert.Contains("longer than", e.Message, StringComparison.Ordinal);
        Assert.Equal(2 * 8000, AudioClipLoader.Decode(twoSeconds, "w", maxSeconds: 2).Samples);
    }
}
