/*
 * Checks what the library keeps on disk and how it treats files that move, vanish, change or
 * arrive from another thread. The usual path is to write WAV files, import them through the stage,
 * alter something outside the game, call Restart for a new loop over the same data folder, and
 * compare. Where a test asserts before Settle it checks what is known without the worker; after
 * Settle it checks what the worker found. Song objects belong to the library of one loop, so they
 * are fetched again after a restart.
 */
using Voxa.Analysis;
using Voxa.Library;

namespace Voxa.Tests.Library;

/// <summary>The player's library across restarts: its songs, a moved file, a vanished one, a removed one, and its keys.</summary>
public sealed class LibraryTests : IDisposable
{
    /// <summary>
    /// Built anew for each test by xUnit, so a restart finds only what the same test has saved.
    /// </summary>
    private readonly LibraryStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void The_library_survives_a_restart_with_its_songs_in_order_their_difficulty_and_keys()
    {
        string pop = stage.WriteSong("pop kit", "pop.wav");
        string rock = stage.WriteSong("rock ride", "rock.wav");
        stage.Import(pop, rock);
        stage.Library.SetDifficulty(stage.Library.Songs[1], Difficulty.Hard);
        // A changed difficulty needs another beat map, so the worker must finish before the state
        // is recorded.
        stage.Settle();
        // Copied into tuples now, because the next library builds its own song objects.
        var before = stage.Library.Songs.Select(s => (s.Hash, s.Path, s.Difficulty, s.BestScoreKey, s.Chart)).ToList();

        stage.Restart();

        var after = stage.Library.Songs;
        Assert.Equal(before, after.Select(s => (s.Hash, s.Path, s.Difficulty, s.BestScoreKey, s.Chart)).ToList());
        Assert.All(after, s => Assert.True(s.Playable));
        Assert.Equal(Difficulty.Hard, after[1].Difficulty);
        // No frame has been stepped since the restart, and unchanged files must not give the
        // worker anything to do.
        Assert.False(stage.Library.Busy);
    }

    [Fact]
    public void A_moved_file_is_found_again_in_the_music_folder_with_its_beat_map_and_scores()
    {
        string file = stage.WriteSong("pop kit", "pop.wav");
        stage.Import(file);
        var song = stage.Library.Songs[0];
        // A subfolder and a new name, so the search has to go below the music folder and cannot
        // match by file name.
        string moved = Path.Combine(stage.DataMusic, "sorted", "Pop Kit.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        File.Move(file, moved);

        stage.Restart();
        // Before any step the old path is simply gone; the search that finds the file happens
        // while settling.
        Assert.Equal(SongState.Missing, stage.Library.Songs[0].State);
        stage.Settle();

        var found = stage.Library.Songs[0];
        Assert.Equal((SongState.Ready, moved), (found.State, found.Path));
        Assert.Equal(song.BestScoreKey, found.BestScoreKey);
        // The log line still says "pop": the song keeps its title although the file is now called
        // Pop Kit.wav.
        Assert.Single(stage.LogLines("found \"pop\" again at " + moved));
    }

    [Fact]
    public void Importing_a_moved_file_again_finds_its_song_instead_of_adding_one()
    {
        string file = stage.WriteSong("pop kit", "pop.wav");
        stage.Import(file);
        // This folder is not one the game looks in, so only the import can bring the song back.
        string moved = Path.Combine(stage.Root, "usb", "pop (copy).wav");
        Directory.CreateDirectory(Path.GetDirectoryName(moved)!);
        File.Move(file, moved);

        stage.Import(moved);

        var song = Assert.Single(stage.Library.Songs);
        Assert.Equal((moved, SongState.Ready), (song.Path, song.State));
        // The content is the same, so the beat map comes from the cache and nothing is analysed
        // again.
        Assert.True(stage.Library.ImportsThisRun[^1].FromCache);
        Assert.Contains("Found again", stage.Library.Notice!.Value.English);
    }

    [Fact]
    public void A_file_gone_after_import_makes_only_its_song_missing_with_one_line()
    {
        string pop = stage.WriteSong("pop kit", "pop.wav");
        string rock = stage.WriteSong("rock ride", "rock.wav");
        stage.Import(pop, rock);
        string catalogue = File.ReadAllText(stage.Library.CatalogueFile);
        File.Delete(pop);

        // Asked twice on purpose: the second check must answer the same without logging a second
        // line.
        Assert.False(stage.Library.CheckFile(stage.Library.Songs[0]));
        Assert.False(stage.Library.CheckFile(stage.Library.Songs[0]));
        stage.Settle();

        Assert.Equal(new[] { SongState.Missing, SongState.Ready }, stage.Library.Songs.Select(s => s.State));
        Assert.Single(stage.LogLines("is gone from " + pop));
        // A missing file is not written to the catalogue, so the song can be Ready again once its
        // file returns.
        Assert.Equal(catalogue, File.ReadAllText(stage.Library.CatalogueFile));
    }

    [Fact]
    public void A_removed_song_stays_removed_and_the_players_file_is_untouched()
    {
        string pop = stage.WriteSong("pop kit", "pop.wav");
        string rock = stage.WriteSong("rock ride", "rock.wav");
        // Taken before the import, so the comparison at the end covers both importing and
        // removing.
        var bytes = File.ReadAllBytes(pop);
        var written = File.GetLastWriteTimeUtc(pop);
        stage.Import(pop, rock);

        stage.Library.Remove(stage.Library.Songs[0]);
        // No step or settle comes between, so the removal cannot depend on a later frame to be
        // saved.
        stage.Restart();

        var left = Assert.Single(stage.Library.Songs);
        Assert.Equal(rock, left.Path);
        Assert.Equal(bytes, File.ReadAllBytes(pop));
        Assert.Equal(written, File.GetLastWriteTimeUtc(pop));
    }

    [Fact]
    public void Files_dropped_on_the_window_from_its_own_thread_join_the_library_on_the_frame_loop()
    {
        string album = Path.Combine(stage.Music, "album");
        stage.WriteSong("pop kit", "album/pop.wav");
        stage.WriteSong("chip", "album/chip.wav");
        File.WriteAllText(Path.Combine(album, "notes.txt"), "liner notes");

        var window = new Thread(() => SongLibrary.FilesDropped(stage.Loop, new[] { album }));
        window.Start();
        // Join makes sure the drop has been handed over in full, so the empty list below shows
        // that only the frame loop adds songs.
        window.Join();
        Assert.Empty(stage.Library.Songs);
        stage.Settle();

        // "chip" comes first although "pop" was written first: a folder's songs are added in name
        // order. The text file beside them is left out.
        Assert.Equal(new[] { "chip", "pop" }, stage.Library.Songs.Select(s => s.Title));
        Assert.All(stage.Library.Songs, s => Assert.True(s.Playable));
    }

    [Fact]
    public void A_file_changed_since_it_was_added_is_read_again_at_start()
    {
        string file = stage.WriteSong("pop kit", "pop.wav");
        stage.Import(file);
        string oldHash = stage.Library.Songs[0].Hash;
        // The player's editor wrote another take over it.
        stage.WriteSong("rock ride", "pop.wav");
        // Two writes close together could carry the same time; five minutes ahead makes the change
        // certain to show.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(5));

        stage.Restart();
        stage.Settle();

        var song = Assert.Single(stage.Library.Songs);
        Assert.NotEqual(oldHash, song.Hash);
        // The new take is a 150 BPM piece, so 144 to 156 proves the sound was analysed again and
        // not just hashed.
        Assert.InRange(song.Chart!.Bpm, 150 * 0.96, 150 * 1.04);
        Assert.Single(stage.LogLines("changed since it was added"));
    }

    [Fact]
    public void An_unreadable_catalogue_is_put_aside_whole_and_the_list_starts_empty()
    {
        string file = Path.Combine(stage.DataDir, SongLibrary.FolderName, SongLibrary.CatalogueFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ \"format\": \"voxa-library\", \"songs\": [ { \"hash\": ");

        stage.Restart();

        Assert.Empty(stage.Library.Songs);
        // The broken text must survive byte for byte in meaning, cut-off value included, so
        // nothing the player had is lost.
        Assert.Equal("{ \"format\": \"voxa-library\", \"songs\": [ { \"hash\": ", File.ReadAllText(file + ".unreadable"));
        Assert.Single(stage.LogLines("does not read"));
    }

    [Fact]
    public void Keys_of_the_players_songs_collide_with_no_key_of_the_game_nor_with_each_other()
    {
        // Songs titled like the game's own keys and a shipped song, twice the same title.
        var titles = new[] { "Music", "Progcess3", "Energy", "Neon Drive", "Neon Drive" };
        var pieces = new[] { "pop kit", "rock ride", "four-floor", "breakbeat", "chip" };
        // Numbered folders keep the two files called "Neon Drive" from overwriting each other, and
        // different pieces keep them separate songs, since equal content counts as one.
        var files = titles.Select((t, i) => stage.WriteSong(pieces[i], Path.Combine(i.ToString(System.Globalization.CultureInfo.InvariantCulture), t + ".wav"))).ToArray();
        stage.Import(files);
        var keys = new List<string>();
        foreach (var song in stage.Library.Songs)
        {
            foreach (Difficulty d in Enum.GetValues<Difficulty>())
            {
                // Set on the song directly, not through SetDifficulty, so the keys change without
                // starting an analysis.
                song.Difficulty = d;
                keys.Add(song.BestScoreKey);
                keys.Add(song.ProgressKey);
            }
        }

        Assert.Equal(titles, stage.Library.Songs.Select(s => s.Title));
        // Holds only if both keys differ by song and by difficulty; five songs at two levels would
        // already make 20 distinct keys.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        // Under the game's reserved prefix: no shipped song may be named so, and no fixed key starts so.
        Assert.All(keys, k => Assert.True(PreferenceKeys.IsReserved(k), k));
        var shipped = new MusicConfig { ID = 3, name = "Neon Drive" };
        // Shows that two of the titles above are real keys of a shipped song: progress is stored
        // under "Progcess" and the ID, the best score under the plain name.
        Assert.Equal(("Progcess3", "Neon Drive"), (PreferenceKeys.ProgressOf(shipped), PreferenceKeys.BestScoreOf(shipped)));
    }
}
