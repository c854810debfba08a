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

    private static AudioClip? Load(byte[] bytes, out string file)
    {
        file = Path.Combine(Path.GetTempPath(), $"voxa-test-{Guid.NewGuid():N}.ogg");
        File.WriteAllBytes(file, bytes);
        try
        {
            string path = file;
            // A file that sends the decoder round for ever must fail this test, not stall the run.
            var task = Task.Run(() => AudioClipLoader.LoadFile(path, "song"));
            Assert.True(task.Wait(TimeSpan.FromSeconds(60)), "decoding did not finish");
            return task.Result;
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void TheFixturesAreWhatTheTestsNeed()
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
    public void AClaimTheContentCannotBackIsOneLogLineAndNoClip(string damage)
    {
        Assert.Null(Load(Damage[damage](), out string file));
        Assert.Single(DebugLog.Recent, l => l.Contains(file, StringComparison.Ordinal));
    }

    [Fact]
    public void TheLengthEndsAtTheLastGranulePositionEvenWhenThatCutsIntoThePacketBefore()
    {
        var plain = Load(OnePage.Value, out _)!;
        Assert.Equal(Rate, plain.Samples);

        var cut = Load(OggFiles.WithGranule(OnePage.Value, -1, Rate - 448), out _)!;
        Assert.Equal(Rate - 448, cut.Samples);
        Assert.Equal(plain.Data.AsSpan(0, Rate - 448).ToArray(), cut.Data);
    }

    [Fact]
    public void LeadingSamplesTheFileDeclaresAreDropped()
    {
        var plain = Load(ManyPages.Value, out _)!;
        // A writer that starts its count 448 samples before zero: the first 448 decoded samples are not part of
        // the song, and the last granule position (448 less) is still its end.
        var shifted = Load(OggFiles.WithGranulesMoved(ManyPages.Value, -448), out _)!;
        Assert.Equal(Frames - 448, shifted.Samples);
        Assert.Equal(plain.Data.AsSpan(448 * 2).ToArray(), shifted.Data);
    }

    [Fact]
    public void AFileCutShortPlaysToItsLastWholePage()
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
    public void DecodingStopsAtTheLongestLengthAClipMayHave()
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClipLoader.Decode(ManyPages.Value, "song", maxSeconds: 1));
        Assert.Contains("longer than", e.Message, StringComparison.Ordinal);
        Assert.Equal(Frames, AudioClipLoader.Decode(ManyPages.Value, "song", maxSeconds: 3.5).Samples);
    }

    [Fact]
    public void PeaksOverFullScaleKeepTheirHeadroom()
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
