using Voxa.Engine;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Tests.Audio;

/// <summary>What an Ogg file's pages claim against what it holds: the decoded length follows the end-of-stream
/// granule position, a claim the content cannot back is a damaged file, and nothing decodes for ever.</summary>
public class OggBoundsTests : AudioFixture
{
    private const int Frames = 3 * Rate;

    /// <summary>One second of a pure tone: every audio packet fits on one page, which also ends the stream.</summary>
    private static readonly Lazy<byte[]> OnePage = new(() => OggFiles.Encode(Sine(440, Rate, 0.5f).Data, 1, Rate));

    /// <summary>Three seconds of a noisy stereo tone: several pages.</summary>
    private static readonly Lazy<byte[]> ManyPages = new(() => OggFiles.Encode(OggFiles.Tone(Frames, 2, 0.5f), 2, Rate));

    /// <summary>The lines the latest <see cref="Load"/> logged.</summary>
    private string[] lines = Array.Empty<string>();

    private AudioClip? Load(byte[] bytes, out string file) => Load(bytes, out file, streaming: false);

    private AudioClip? Load(byte[] bytes, out string file, bool streaming)
    {
        file = Path.Combine(Path.GetTempPath(), $"voxa-test-{Guid.NewGuid():N}.ogg");
        File.WriteAllBytes(file, bytes);
        try
        {
            string path = file;
            // A file that sends the decoder round for ever must fail this test, not stall the run. The decoding
            // thread gets a loop of its own, so the lines it logs are this test's alone.
            var task = Task.Run(() =>
            {
                var loop = new EngineLoop().MakeCurrent();
                try
                {
                    var clip = streaming ? StreamingClipLoader.LoadFile(path, "song") : AudioClipLoader.LoadFile(path, "song");
                    // A streamed clip is whole once its data is read.
                    _ = clip?.Data;
                    return clip;
                }
                finally
                {
                    lines = loop.Log.Recent;
                    EngineLoop.Current = null;
                }
            });
            Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "decoding did not finish");
            return task.Result;
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_fixtures_are_what_the_tests_need()
    {
        Assert.Equal(3, OggFiles.Pages(OnePage.Value).Count);
        Assert.True(OggFiles.Pages(ManyPages.Value).Count > 5);
        Assert.Equal(Frames, Load(ManyPages.Value, out _)!.Samples);
    }

    private static readonly Dictionary<string, Func<byte[]>> Damage = new()
    {
        ["the last page claims 2^40 samples"] = () => OggFiles.WithGranule(ManyPages.Value, -1, 1L << 40),
        ["the only audio page claims 2^40 samples"] = () => OggFiles.WithGranule(OnePage.Value, -1, 1L << 40),
        ["the last page claims less than the pages before it"] = () => OggFiles.WithGranule(ManyPages.Value, -1, 1000),
        ["the last page claims a negative end"] = () => OggFiles.WithGranule(ManyPages.Value, -1, -5),
        ["the first audio page claims 2^40 samples"] = () => OggFiles.WithGranule(ManyPages.Value, 2, 1L << 40),
        ["the comment header claims 2^28 comments"] = () => OggFiles.WithBytes(ManyPages.Value, CommentCountAt(ManyPages.Value), BitConverter.GetBytes(1 << 28)),
        ["the vendor text claims 2 GB"] = () => OggFiles.WithBytes(ManyPages.Value, OggFiles.VendorLengthAt(ManyPages.Value), BitConverter.GetBytes(int.MaxValue)),
    };

    private static int CommentCountAt(byte[] file)
    {
        int vendor = OggFiles.VendorLengthAt(file);
        return vendor + 4 + BitConverter.ToInt32(file, vendor);
    }

    public static TheoryData<string> Damaged => new(Damage.Keys);

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_claim_the_content_cannot_back_is_one_log_line_and_no_clip(string damage)
    {
        Assert.Null(Load(Damage[damage](), out string file));
        Assert.Single(lines, l => l.Contains(file, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void The_streaming_loader_refuses_the_same_claims_without_hanging(string damage)
    {
        var clip = Load(Damage[damage](), out string file, streaming: true);
        // Either refused as the whole decode refuses it, or a clip no longer than the content backs.
        if (clip != null)
        {
            Assert.InRange(clip.Samples, 1, Frames);
        }
        else
        {
            Assert.Single(lines, l => l.Contains(file, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_length_ends_at_the_last_granule_position_even_when_that_cuts_into_the_packet_before()
    {
        var plain = Load(OnePage.Value, out _)!;
        Assert.Equal(Rate, plain.Samples);

        var cut = Load(OggFiles.WithGranule(OnePage.Value, -1, Rate - 448), out _)!;
        Assert.Equal(Rate - 448, cut.Samples);
        Assert.Equal(plain.Data.AsSpan(0, Rate - 448).ToArray(), cut.Data);
    }

    [Fact]
    public void Leading_samples_the_file_declares_are_dropped()
    {
        var plain = Load(ManyPages.Value, out _)!;
        // A writer that starts its count 448 samples before zero: the first 448 decoded samples are not part of
        // the song, and the last granule position (448 less) is still its end.
        var shifted = Load(OggFiles.WithGranulesMoved(ManyPages.Value, -448), out _)!;
        Assert.Equal(Frames - 448, shifted.Samples);
        Assert.Equal(plain.Data.AsSpan(448 * 2).ToArray(), shifted.Data);
    }

    [Fact]
    public void A_file_cut_short_plays_to_its_last_whole_page()
    {
        var plain = Load(ManyPages.Value, out _)!;
        var pages = OggFiles.Pages(ManyPages.Value);
        var lastWhole = pages[^4];
        var cut = ManyPages.Value[..(pages[^3].Offset + (pages[^3].Length / 2))];

        var clip = Load(cut, out _)!;

        Assert.Equal(lastWhole.Granule, clip.Samples);
        Assert.Equal(plain.Data.AsSpan(0, clip.Data.Length).ToArray(), clip.Data);
    }

    [Fact]
    public void Decoding_stops_at_the_longest_length_a_clip_may_have()
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClipLoader.Decode(ManyPages.Value, "song", maxSeconds: 1));
        Assert.Contains("longer than", e.Message, StringComparison.Ordinal);
        Assert.Equal(Frames, AudioClipLoader.Decode(ManyPages.Value, "song", maxSeconds: 3.5).Samples);
    }

    [Fact]
    public void Peaks_over_full_scale_keep_their_headroom()
    {
        var loud = OggFiles.Encode(Sine(440, Rate / 2, 1.4f).Data, 1, Rate);
        var clip = Load(loud, out _)!;
        float peak = 0;
        foreach (float s in clip.Data)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }
        Assert.InRange(peak, 1.3f, 1.5f);
    }
}
