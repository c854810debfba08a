using Voxa.Engine.Audio;

namespace Voxa.Engine.Tests.Audio;

/// <summary>The song list's previews: buffers handed from one clip to the next, never while one can sound.</summary>
public sealed class StreamedClipPoolTests : AudioFolderFixture
{
    public StreamedClipPoolTests()
        : base("voxa-pool-")
    {
        Directory.CreateDirectory(Path.Combine(Folder, "AudioClips"));
        Assets.Resources.Root = Folder;
    }

    [Fact]
    public void A_new_clip_takes_the_oldest_free_buffer_and_holds_exactly_its_own_song()
    {
        var pool = new StreamedClipPool(2);
        var a = pool.Load(Song("a", 3 * Rate))!;
        var b = pool.Load(Song("b", Rate))!;
        _ = a.Data;
        _ = b.Data;
        // Back to one held: nothing is decoded again.
        Assert.Same(a, pool.Load("AudioClips/a"));
        var bBuffer = MixBuffer(b);

        var c = pool.Load(Song("c", 2 * Rate))!;
        // b was the older of the two; its buffer, longer than c, now holds c and only c.
        Assert.Same(bBuffer, MixBuffer(c));
        AssertSameSong(Whole("c"), c.Data);
        Assert.Equal(Whole("c").Length / 2, c.Samples);
        AssertSameSong(Whole("a"), a.Data);
        // Whoever still holds b holds an empty clip: it plays nothing, never c.
        Assert.Equal(0, b.Samples);
        var output = new ManualOutput();
        Loop.Audio.Attach(output);
        NewPlayer(b).Play();
        Assert.All(output.Mix(4096), s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clip_that_is_sounding_keeps_its_buffer_until_the_mixer_has_let_it_go(bool oneShot)
    {
        var pool = new StreamedClipPool(1);
        var output = new ManualOutput();
        Loop.Audio.Attach(output);
        var a = pool.Load(Song("a", 3 * Rate))!;
        _ = a.Data;
        var player = NewPlayer(oneShot ? null : a);
        if (oneShot)
        {
            player.PlayOneShot(a);
        }
        else
        {
            player.Play();
        }
        output.Mix(1024);

        // Asked for and sounding: the next clips get buffers of their own, and a stays whole.
        var aBuffer = MixBuffer(a);
        var b = pool.Load(Song("b", Rate))!;
        var c = pool.Load(Song("c", Rate))!;
        Assert.NotSame(aBuffer, MixBuffer(b));
        Assert.NotSame(MixBuffer(a), MixBuffer(c));
        AssertSameSong(Whole("a"), a.Data);

        // Once the mixer has taken the stop (or the one-shot has ended), the buffer is free again.
        if (oneShot)
        {
            for (int i = 0; i < 3 * Rate / 4096 + 2; i++)
            {
                output.Mix(4096);
            }
        }
        else
        {
            player.Stop();
            output.Mix(1024);
        }
        _ = b.Data;
        _ = c.Data;
        var d = pool.Load(Song("d", Rate))!;
        Assert.Same(aBuffer, MixBuffer(d));
        Assert.Equal(0, a.Samples);
    }

    [Fact]
    public void A_missing_file_gives_one_line_and_no_clip()
    {
        var pool = new StreamedClipPool(2);
        Assert.Null(pool.Load("AudioClips/none"));
        Assert.Single(Voxa.Engine.Platform.DebugLog.Recent, l => l.Contains("AudioClips/none", StringComparison.Ordinal));
        Assert.Equal(0, pool.Count);
    }

    private string Song(string name, int frames)
    {
        File.WriteAllBytes(Path.Combine(Folder, "AudioClips", name + ".ogg"), StreamingClipTests.EncodeStereoOgg(frames));
        return "AudioClips/" + name;
    }

    private float[] Whole(string name) => AudioClipLoader.LoadFile(Path.Combine(Folder, "AudioClips", name + ".ogg"), name)!.Data;

    private static float[] MixBuffer(AudioClip clip) => clip.MixData;
}
