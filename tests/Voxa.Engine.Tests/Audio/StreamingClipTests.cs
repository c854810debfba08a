/*
 * Holds streamed clips against AudioClipLoader's whole decode of the same file, which serves as
 * the reference. StreamingClipLoader hands back a clip while a worker is still decoding; a
 * non-null Fill marks such a clip, and reading Data waits for the worker to end. Files it does not
 * stream come back with a null Fill, or as no clip and one log line. Test files are made by
 * EncodeStereoOgg and put in the fixture's folder by Write. A separate test compares
 * RealSpectrumTransform with FftSharp.
 */
using System.Numerics;
using Voxa.Ogg;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Tests.Audio;

/// <summary>Clips decoded by a worker while they play, and the spectrum's transform.</summary>
public sealed class StreamingClipTests : AudioFolderFixture
{
    private const int Frames = 3 * Rate;

    public StreamingClipTests()
        : base("voxa-stream-")
    {
    }

    [Fact]
    public void A_streamed_clip_plays_and_holds_exactly_what_a_whole_decode_gives()
    {
        string file = Write("song.ogg", EncodeStereoOgg(Frames));
        var whole = AudioClipLoader.LoadFile(file, "song")!;

        var streamed = StreamingClipLoader.LoadFile(file, "song")!;
        // Without this check a fall back to the whole decode would pass everything below.
        Assert.NotNull(streamed.Fill);
        // Length and shape are known before a packet is decoded.
        Assert.Equal((whole.Samples, whole.Channels, whole.Frequency), (streamed.Samples, streamed.Channels, streamed.Frequency));

        // Played at once: the mixer waits for the worker wherever it is ahead of it.
        var output = new ManualOutput();
        Loop.Audio.Attach(output);
        var player = NewPlayer(streamed);
        // Data must not be read before this point: it waits for the worker, and the mixer would
        // then never overtake the decoding.
        player.Play();
        var heard = new List<float>();
        // The last round runs past the end of the clip, so only the first whole.Samples frames are
        // compared.
        for (int mixed = 0; mixed < whole.Samples; mixed += 4096)
        {
            heard.AddRange(output.Mix(4096));
        }
        for (int f = 0; f < whole.Samples; f++)
        {
            // Compared without tolerance: at the player's initial volume the mixer must pass
            // samples on unchanged.
            Assert.Equal(whole.Data[f * 2], heard[f * 2]);
            Assert.Equal(whole.Data[f * 2 + 1], heard[f * 2 + 1]);
        }
        Assert.Equal(whole.Data, streamed.Data);
    }

    [Fact]
    public void A_stream_damaged_part_way_keeps_what_decoded_and_never_leaves_a_reader_waiting()
    {
        var bytes = EncodeStereoOgg(Frames);
        // Scramble a stretch in the middle; the header and the last page (which gives the length) stay whole.
        var random = new Random(7);
        // Overwrites the middle third of the bytes, with a fixed seed so each run does the same
        // damage.
        for (int i = bytes.Length / 3; i < bytes.Length * 2 / 3; i++)
        {
            bytes[i] = (byte)random.Next(256);
        }
        string file = Write("damaged.ogg", bytes);

        var clip = StreamingClipLoader.LoadFile(file, "damaged")!;
        Assert.NotNull(clip.Fill);
        var data = clip.Data; // returns once the worker has given up or finished
        // The length stays what the file promised, even though packets in the middle were lost.
        Assert.Equal(clip.Samples * clip.Channels, data.Length);
        var intact = AudioClipLoader.LoadFile(Write("intact.ogg", EncodeStereoOgg(Frames)), "intact")!;
        // The start, before the damage, is the song.
        for (int i = 0; i < Rate / 2; i++)
        {
            Assert.Equal(intact.Data[i], data[i]);
        }
    }

    [Fact]
    public void A_clip_read_ahead_loads_with_the_same_samples_and_missing_paths_are_passed_over()
    {
        // Load and Prefetch take paths relative to this root and without an extension, so it is
        // set before either is called.
        Assets.Resources.Root = Folder;
        Directory.CreateDirectory(Path.Combine(Folder, "AudioClips"));
        string file = Write(Path.Combine("AudioClips", "next.ogg"), EncodeStereoOgg(Rate));

        // The missing path comes first, so a failure there must not keep the next one from
        // loading.
        StreamingClipLoader.Prefetch(new[] { "AudioClips/missing", "AudioClips/next" });
        var clip = StreamingClipLoader.Load("AudioClips/next")!;
        Assert.Equal(AudioClipLoader.LoadFile(file, "next")!.Data, clip.Data);
        Assert.Same(clip, StreamingClipLoader.Load("AudioClips/next"));
        Assert.Null(StreamingClipLoader.Load("AudioClips/missing"));
    }

    /// <summary>
    /// Three kinds of file that are not streamed: another format, another sample rate, and content
    /// that cannot be read. The garbage starts with the Ogg page mark, so looking at the first four
    /// bytes is not enough to reject it.
    /// </summary>
    public static TheoryData<string, byte[]?, bool> NotStreamed => new()
    {
        // file name, contents (null: no file), whether a clip comes back
        { "tone.wav", WavWriter.Write(new[] { 0.5f, -0.5f, 0.25f, 0.25f }, 2, Rate, 16, false), true },
        { "slow.ogg", EncodeStereoOgg(Rate / 4, rate: 22050), true },
        { "garbage.ogg", System.Text.Encoding.ASCII.GetBytes("OggS but not really"), false },
        { "missing.ogg", null, false },
    };

    [Theory]
    [MemberData(nameof(NotStreamed))]
    public void Files_it_does_not_stream_load_as_the_whole_decode_loads_them(string name, byte[]? bytes, bool loads)
    {
        // A missing file still gets a full path, since the log line is searched for it.
        string file = bytes == null ? Path.Combine(Folder, name) : Write(name, bytes);
        var clip = StreamingClipLoader.LoadFile(file, name);
        Assert.Equal(loads, clip != null);
        if (clip != null)
        {
            Assert.Null(clip.Fill);
            Assert.Equal(AudioClipLoader.LoadFile(file, name)!.Data, clip.Data);
        }
        else
        {
            Assert.Single(DebugLog.Recent, l => l.Contains(file, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(64)]
    [InlineData(2048)]
    [InlineData(8192)]
    public void The_spectrum_transform_gives_the_magnitudes_of_the_library_transform(int size)
    {
        var random = new Random(size);
        var samples = new double[size];
        var reference = new Complex[size];
        for (int i = 0; i < size; i++)
        {
            samples[i] = random.NextDouble() * 2 - 1;
            reference[i] = new Complex(samples[i], 0);
        }
        // Transforms in place, so reference holds the spectrum from here on.
        FftSharp.FFT.Forward(reference.AsSpan());
        // For real input the upper half of the spectrum mirrors the lower, so size / 2 magnitudes
        // are enough.
        var magnitudes = new float[size / 2];
        new RealSpectrumTransform(size).Magnitudes(samples, magnitudes, 0.5);
        for (int k = 0; k < size / 2; k++)
        {
            // The tolerance is 1e-4 up to a magnitude of 100 and one millionth of the magnitude
            // above that, which leaves room for float rounding in large bins.
            Assert.Equal(reference[k].Magnitude * 0.5, magnitudes[k], Math.Max(1e-4, reference[k].Magnitude * 1e-6));
        }
    }

    /// <summary>
    /// Any subfolder in the name must already exist. An existing file of that name is overwritten.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        string file = Path.Combine(Folder, name);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>A stereo file: a sweep on the left, noise on the right, so every block differs.</summary>
    internal static byte[] EncodeStereoOgg(int frames, int rate = Rate)
    {
        // Seeded by the length, so two calls with the same arguments encode the same song; the
        // damage test relies on this for its intact copy.
        var random = new Random(frames);
        var left = new float[frames];
        var right = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            // The phase grows with the square of i, so the pitch is 200 + 0.02 * i Hz: 200 Hz at
            // the start and 1082 Hz after 44100 frames.
            left[i] = 0.4f * (float)Math.Sin(2 * Math.PI * (200 + i * 0.01) * i / rate);
            right[i] = 0.2f * (float)(random.NextDouble() * 2 - 1);
        }
        // No lead-in is set here, unlike in OggFiles.Encode, so compare one decode with another
        // and not with these input arrays.
        return OggVorbisWriter.EncodeChannels(new OggVorbisWriter.Settings(2, rate, 0.4f, Serial: 3, Chunk: 1024), new[] { left, right });
    }
}
