/*
 * Runs the import from file to playable song, at two levels. Some tests call ImportJob.Run
 * directly and examine the outcome and the cache files it leaves under the library folder; others
 * go through the stage's library, where a background worker analyses and the frame loop takes in
 * the results, so the loop must be stepped or settled before anything is asserted. Bad inputs are
 * made on the spot by BadFile, one per expected ImportProblem. The tag test skips the import and
 * reads tags straight from bytes.
 */
using System.Buffers.Binary;
using Voxa.Analysis;
using Voxa.Engine.Audio;
using Voxa.Engine.Timeline;
using Voxa.Library;

namespace Voxa.Tests.Library;

/// <summary>One file into a playable song: the beat map the game reads, the cache, the tags, and every bad input.</summary>
public sealed class ImportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test and each theory row, so a test never
    /// sees another's folders or catalogue.
    /// </summary>
    private readonly LibraryStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// The same folder the stage's library uses, so direct runs and the cache check after a removal
    /// look in one place.
    /// </summary>
    private string LibraryFolder => Path.Combine(stage.DataDir, SongLibrary.FolderName);

    [Fact]
    public void A_piece_becomes_a_song_whose_beat_map_preview_and_cover_the_game_reads()
    {
        string file = stage.WriteSong("pop kit", "pop.wav");
        var o = ImportJob.Run(file, Difficulty.Normal, LibraryFolder);

        Assert.True(o.Ok, o.Detail);
        // Four per cent either way of 120 BPM, which is 115.2 to 124.8: the tempo is estimated
        // from sound and need not be exact.
        Assert.InRange(o.Chart!.Bpm, 120 * 0.96, 120 * 1.04);
        Assert.Equal("pop", o.Title);
        var map = BeatMapLoader.Parse(File.ReadAllText(o.BeatMapFile!), "imported");
        // The map refers to its audio by content hash rather than by file name, so a renamed or
        // moved file still fits it.
        Assert.Equal((SongLibrary.AudioPathOf(o.Hash), 44100), (map.AudioPath, map.SampleRate));
        var notes = map.GetTrackById("Notes")!.GetAllEvents();
        var beats = map.GetTrackById("Beats")!.GetAllEvents();
        Assert.Equal(o.Chart.Notes, notes.Count);
        Assert.True(beats.Count > 30, $"{beats.Count} beats");
        // The rules the shipped maps keep: 0.25 s apart at least, the first note after the starting lead.
        Assert.True(notes[0].StartSample >= 3 * 44100);
        // 11025 samples are 0.25 s at 44100 Hz. Comparing neighbours also checks the order, since
        // a note earlier than the one before it gives a negative gap.
        for (int i = 1; i < notes.Count; i++)
        {
            Assert.True(notes[i].StartSample - notes[i - 1].StartSample >= 11025, $"notes {i - 1} and {i} too close");
        }
        // Folder and hash are enough to find the cached files; the outcome is not asked for their
        // paths.
        var cache = new SongCache(LibraryFolder, o.Hash);
        var preview = AudioClipLoader.Decode(File.ReadAllBytes(cache.PreviewFile), "preview");
        Assert.InRange(preview.Length, 19.5f, 30.5f);
        var png = File.ReadAllBytes(cache.CoverFile);
        // A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type, so the width is at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal((512, 512), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
    }

    [Fact]
    public void The_same_content_again_is_instant_from_the_cache_under_any_name_and_another_difficulty_is_analysed()
    {
        string file = stage.WriteSong("pop kit", "pop.wav");
        var first = ImportJob.Run(file, Difficulty.Normal, LibraryFolder);
        // Another folder and another name with the same bytes, so a cache hit can only come from
        // the content.
        string copy = Path.Combine(stage.Root, "elsewhere", "renamed.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.Copy(file, copy);

        var again = ImportJob.Run(copy, Difficulty.Normal, LibraryFolder);
        Assert.True(again.FromCache);
        // A cache hit reports exactly 0.0 ms of analysis, so the exact comparison of a double is
        // intended here.
        Assert.Equal((0.0, first.Hash, first.BeatMapFile, first.Chart), (again.AnalysisMs, again.Hash, again.BeatMapFile, again.Chart));

        // The hash is the same, so a cache that ignored the difficulty would hand back the Normal
        // chart and fail both checks below.
        var hard = ImportJob.Run(copy, Difficulty.Hard, LibraryFolder);
        Assert.False(hard.FromCache);
        Assert.True(hard.Chart!.Notes > first.Chart!.Notes, $"hard {hard.Chart.Notes}, normal {first.Chart.Notes}");
    }

    /// <summary>
    /// Each name is also a case in BadFile. A name without a case there writes nothing and would be
    /// tested as a missing file, so add both together.
    /// </summary>
    public static TheoryData<string, ImportProblem> BadInputs => new()
    {
        { "missing", ImportProblem.Missing },
        { "folder", ImportProblem.NotAudio },
        { "empty", ImportProblem.NotAudio },
        { "text", ImportProblem.NotAudio },
        { "flac", ImportProblem.Unsupported },
        { "wav without data", ImportProblem.Corrupt },
        { "damaged mp3", ImportProblem.Corrupt },
        { "silent", ImportProblem.Silent },
        { "two seconds", ImportProblem.TooShort },
        { "twenty-one minutes", ImportProblem.TooLong },
        { "no beat", ImportProblem.NoRhythm },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void A_bad_file_gives_one_line_and_a_notice_and_the_library_stays_as_it_was(string kind, ImportProblem problem)
    {
        // A good song goes in first; with an empty library, "stays as it was" would prove little.
        string good = stage.WriteSong("pop kit", "good.wav");
        stage.Import(good);
        string catalogue = File.ReadAllText(stage.Library.CatalogueFile);
        string bad = BadFile(kind);

        stage.Import(bad);

        // The good import is on this list too, so the bad one is the last entry.
        var outcome = stage.Library.ImportsThisRun[^1];
        Assert.Equal(problem, outcome.Problem);
        // The full path holds the stage's random folder name, so lines logged for other tests
        // cannot match.
        Assert.Single(stage.LogLines(bad));
        Assert.Contains(Path.GetFileName(bad), stage.Library.Notice!.Value.English);
        Assert.Single(stage.Library.Songs);
        Assert.Equal(SongState.Ready, stage.Library.Songs[0].State);
        // Comparing the whole text catches a rewritten catalogue even when the song list still
        // looks right.
        Assert.Equal(catalogue, File.ReadAllText(stage.Library.CatalogueFile));
    }

    private string BadFile(string kind)
    {
        // Spaces become hyphens and the kind picks the extension: "damaged mp3" gives
        // damaged-mp3.mp3, while "folder" gives a directory called folder.wav.
        string path = Path.Combine(stage.Music, kind.Replace(' ', '-') + (kind == "flac" ? ".flac" : kind.Contains("mp3") ? ".mp3" : ".wav"));
        switch (kind)
        {
            case "missing":
                return path;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "readme.txt"), "no songs here");
                return path;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "text":
                File.WriteAllText(path, "These are the words of a song, not its sound.");
                break;
            case "flac":
                // Only the four marker bytes are FLAC. The expected answer is Unsupported, not
                // Corrupt, so the format has to be recognised before any decoding.
                File.WriteAllBytes(path, "fLaC"u8.ToArray().Concat(new byte[4096]).ToArray());
                break;
            case "wav without data":
                var wav = File.ReadAllBytes(stage.WriteSong("pop kit", "whole.wav"));
                // A plain PCM WAV has 44 bytes before its first sample, so 30 bytes end inside the
                // header.
                File.WriteAllBytes(path, wav[..30]);
                break;
            case "damaged mp3":
                var mp3 = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Library", "Fixtures", "click-gapless.mp3"));
                // The tag of a real file, then noise where its frames were.
                var noise = new byte[mp3.Length];
                // The fixed seed gives the same noise on each run, so a failure can be repeated.
                new Random(3).NextBytes(noise);
                // Three letters and seven bytes make a complete 10-byte ID3v2.3 header with a tag
                // size of zero. Clearing the top bit keeps 0xFF out of the noise; an MPEG frame
                // starts with that byte, so no frame can turn up by chance. The fixture only
                // supplies the length.
                File.WriteAllBytes(path, "ID3"u8.ToArray().Concat(new byte[] { 3, 0, 0, 0, 0, 0, 0 }).Concat(noise.Select(b => (byte)(b & 0x7F))).ToArray());
                break;
            case "silent":
                // Twelve seconds, well over the two that count as too short, so the silence has to
                // be the reason.
                Voxa.Analysis.Fixtures.Wav.Write(path, new float[44100 * 12], 44100);
                break;
            case "two seconds":
                // Cut from the middle of the piece, 88200 samples of real music, so only the
                // length can be at fault.
                Voxa.Analysis.Fixtures.Wav.Write(path, LibraryStage.Piece("pop kit").Samples[(44100 * 6)..(44100 * 8)], 44100);
                break;
            case "twenty-one minutes":
                // 8-bit at 8 kHz keeps the file small (10 MB); the header's length alone refuses it.
                WriteWav8(path, 8000, 21 * 60 * 8000);
                break;
            case "no beat":
                // A steady hum with no onsets in it.
                var hum = new float[44100 * 12];
                for (int i = 0; i < hum.Length; i++)
                {
                    // At amplitude 0.3 the hum is clearly not silence, which would be reported as
                    // a different problem.
                    hum[i] = 0.3f * MathF.Sin(2 * MathF.PI * 220 * i / 44100f);
                }
                Voxa.Analysis.Fixtures.Wav.Write(path, hum, 44100);
                break;
        }
        return path;
    }

    /// <summary>
    /// Writes 8-bit mono PCM, one byte per frame, so the frame count serves as the data size as
    /// well. 21 × 60 × 8000 frames come to 10,080,000 bytes.
    /// </summary>
    private static void WriteWav8(string path, int rate, int frames)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the fmt chunk and 8
        // for the data header make 36, plus the samples.
        w.Write(36 + frames);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // The second rate is bytes per second, equal to the sample rate because a frame is one
        // byte.
        w.Write(rate);
        w.Write((short)1);
        w.Write((short)8);
        w.Write("data"u8);
        w.Write(frames);
        var tick = new byte[rate];
        // 8-bit WAV samples are unsigned, so 128 is silence and the single 250 is a click at the
        // start of each second.
        Array.Fill(tick, (byte)128);
        tick[0] = 250;
        // Writes one second at a time; Math.Min cuts the last block when the frames are not a
        // whole number of seconds.
        for (int done = 0; done < frames; done += rate)
        {
            w.Write(tick, 0, Math.Min(rate, frames - done));
        }
    }

    [Fact]
    public void Removing_a_song_while_it_is_analysed_stops_the_analysis_and_leaves_no_beat_map()
    {
        string file = stage.WriteSong("breakbeat", "long.wav", seconds: 200);
        // Calls the library itself, because stage.Import would wait for the analysis to finish.
        stage.Library.Import(new[] { file });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        LibrarySong? song = null;
        // The pattern is also unmet while song is null, so the loop waits for the song to appear
        // and then to pass 15%. After 30 s it gives up and the assertions below decide.
        while (watch.Elapsed.TotalSeconds < 30 && song is not { Progress: > 0.15f })
        {
            stage.Step();
            song = stage.Library.Songs.FirstOrDefault();
            Thread.Sleep(1);
        }
        Assert.NotNull(song);
        // Still Queued means the analysis has not ended, so the removal really comes in the middle
        // of it.
        Assert.Equal(SongState.Queued, song.State);

        stage.Library.Remove(song);
        // Waits for the worker to go idle; checked sooner, a beat map written late would be
        // missed.
        stage.Settle();

        Assert.Empty(stage.Library.Songs);
        Assert.Empty(stage.LogLines("imported: " + file));
        // GetFiles throws on a folder that does not exist, and a stopped first import may not have
        // made one.
        Assert.Empty(Directory.Exists(Path.Combine(LibraryFolder, "cache"))
            ? Directory.GetFiles(Path.Combine(LibraryFolder, "cache"), "map.*.json", SearchOption.AllDirectories)
            : Array.Empty<string>());
        Assert.True(File.Exists(file));
    }

    public static TheoryData<string> TaggedKinds => new() { "mp3", "ogg", "wav" };

    [Theory]
    [MemberData(nameof(TaggedKinds))]
    public void Title_artist_and_picture_come_from_the_files_tags(string kind)
    {
        string file = Path.Combine(stage.Music, "untitled." + kind);
        switch (kind)
        {
            case "mp3":
                File.Copy(Path.Combine(AppContext.BaseDirectory, "Library", "Fixtures", "click-plain.mp3"), file);
                break;
            case "ogg":
                // One second of silence is enough, since this test reads tags and never analyses
                // the sound.
                File.WriteAllBytes(file, OggFixture.Encode(new float[44100], 44100));
                break;
            default:
                stage.WriteSong("pop kit", "untitled.wav", seconds: 8);
                break;
        }
        // Tags written the way a tagging program writes them.
        using (var tagged = TagLib.File.Create(file))
        {
            // Letters outside ASCII in both fields show up a reader that picks the wrong text
            // encoding.
            tagged.Tag.Title = "Späte Straße";
            tagged.Tag.Performers = new[] { "夜の声" };
            tagged.Tag.Pictures = new TagLib.IPicture[] { new TagLib.Picture(new TagLib.ByteVector(SmallPng())) { Type = TagLib.PictureType.FrontCover, MimeType = "image/png" } };
            tagged.Save();
        }
        // Read after the using block has closed the tagged file, so the bytes include the saved
        // tags.
        var bytes = File.ReadAllBytes(file);

        var tags = SongTags.Read(bytes, Path.GetFileName(file), AudioFormats.Detect(bytes));

        Assert.Equal(("Späte Straße", "夜の声"), (tags.Title, tags.Artist));
        Assert.NotNull(CoverPainter.FromPicture(tags.Picture!, null));
        // Bytes without a tag must give the default title rather than throw.
        Assert.Equal(new SongTags().Title, SongTags.Read("not a tagged file"u8.ToArray(), "x.mp3", AudioFormat.Mp3).Title);
    }

    private static byte[] SmallPng()
    {
        using var bmp = new SkiaSharp.SKBitmap(64, 48);
        bmp.Erase(new SkiaSharp.SKColor(200, 40, 120));
        using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
