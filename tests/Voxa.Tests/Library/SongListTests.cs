/*
 * Drives the real screens with the player's songs in the list, from import to playing.
 * SongListStage wraps a ScreenStage, points the game at a temporary data folder and writes pieces
 * as WAV files; tests then open the main scene, tap objects and read the texts on cells. Analysis
 * and preview decoding run outside the frame loop, so RunUntil steps frames in real time until a
 * condition holds. The list has three shipped songs at 0 to 2, then the player's songs, then the
 * "Add music" entry last.
 */
using System.Diagnostics;
using Voxa.Engine.Platform;
using Voxa.Engine.Ui;
using Voxa.Library;
using Voxa.Scenes;
using Voxa.Tests.Screens;

namespace Voxa.Tests.Library;

/// <summary>The whole game's screens over a small catalogue, with a data folder for the player's songs.</summary>
internal sealed class SongListStage : IDisposable
{
    /// <summary>
    /// A random name for each stage keeps test runs apart on disk.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "voxa-songlist-" + Guid.NewGuid().ToString("N"));
    private readonly ScreenStage stage;

    public SongListStage(SystemLanguage language = SystemLanguage.English)
    {
        stage = new ScreenStage(language: language);
        Directory.CreateDirectory(DataDir);
        // Set here, before a test first asks for Library, so the songs are kept in the temporary
        // folder.
        GameSession.Of(stage.Loop).Options = new GameOptions { Headless = true, DataDir = DataDir };
    }

    public ScreenStage Screens => stage;

    public string Root => root;

    public string DataDir => Path.Combine(root, "data");

    public SongLibrary Library => SongLibrary.Of(stage.Loop);

    public ScrollView List => stage.Get<ScrollView>("MainPanel/ScrollView");

    public void Dispose()
    {
        // The screens go first, then the folder they work in. A file still held open only leaves
        // the folder behind and does not fail the test.
        stage.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Writes to the root by default, which is outside the data folder, so the game does not come
    /// across the file by itself.
    /// </summary>
    public string Song(string piece, string name, double seconds = 24, string? folder = null)
    {
        string path = Path.Combine(folder ?? root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var p = LibraryStage.Piece(piece, seconds);
        Voxa.Analysis.Fixtures.Wav.Write(path, p.Samples, p.SampleRate);
        return path;
    }

    /// <summary>Steps the game (in real time, the worker's pace) until the condition holds; bounded.</summary>
    public void RunUntil(Func<bool> done, double seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            // Fails the test from inside the loop, so a condition that never comes true cannot
            // hang the run.
            Assert.True(watch.Elapsed.TotalSeconds < seconds, "the condition never held");
            stage.Host.Step();
            Thread.Sleep(1);
        }
        // One more frame, so the screens can show the state that has just been reached.
        stage.Host.Step();
    }

    /// <summary>
    /// Selects the item as well as finding it, so a tap on the start button afterwards acts on it.
    /// Half a second of frames lets the list scroll there; First throws if no visible cell has that
    /// index. Fetch the cell again after the list has changed.
    /// </summary>
    public Cell CellAt(int index)
    {
        List.SelectCell(index);
        stage.Host.RunSeconds(0.5);
        return (Cell)List.Cells.First(c => c.Index == index && c.IsVisible);
    }

    public string CellText(Cell cell, string child) => cell.SceneObject.Find(child)!.GetComponent<UiText>()!.Text;
}

/// <summary>The song list with the player's songs: after the shipped ones, analysed on the cell, "Add music", removal.</summary>
public sealed class SongListTests
{
    [Fact]
    public void The_players_songs_and_Add_music_follow_the_shipped_songs_and_a_ready_one_plays()
    {
        using var s = new SongListStage();
        // The command-line import returns with the song ready, so the list holds it from the
        // moment the scene opens.
        Assert.True(CommandLineImport.Run(s.Screens.Loop, new[] { s.Song("pop kit", "pop.wav") }, Analysis.Difficulty.Normal, TextWriter.Null));
        s.Screens.Open(SceneNames.Main);

        var items = s.List.ItemsSource;
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, items.Select(i => i.ID));
        Assert.All(items.Take(3), i => Assert.True(i.Song == null && !i.IsAddEntry));
        Assert.Equal(("pop", s.Library.Songs[0]), (items[3].Message, items[3].Song));
        Assert.True(items[4].IsAddEntry);
        var cell = s.CellAt(3);
        // The cell counts from one, so index 3 shows "4". For a ready song the percentage is play
        // progress, still zero here.
        Assert.Equal(("4", "pop", "0%"), (s.CellText(cell, "id"), s.CellText(cell, "message"), s.CellText(cell, "percent")));
        Assert.Contains("120 BPM", s.CellText(cell, "status"));
        var panel = s.Screens.Get<MainPanel>("MainPanel");
        // The preview decodes off the frame loop and plays once it is there.
        s.RunUntil(() => panel.audi!.Clip != null && panel.audi.IsPlaying);
        Assert.InRange(panel.audi!.Clip!.Length, 19.5f, 30.5f);

        s.Screens.Tap("MainPanel/StartBtn");
        s.Screens.RunUntilScene(SceneNames.Game);
        var game = GameManager.Instance;
        Assert.True(game.IsReady);
        // The run is recorded under the song's own progress key, so it cannot touch a shipped
        // song's progress.
        Assert.Equal(("pop", s.Library.Songs[0].ProgressKey), (game.config!.name, game.Record.ProgressKey));
        // The piece is 24 s long; the range allows for the game's clip not being exactly that.
        Assert.InRange(game.MusicAudio!.Clip!.Length, 20f, 40f);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "short.wav")]
    [InlineData(SystemLanguage.English, "Sunset Boulevard (Extended Midnight Mix) - The Very Long Band Name - Live at the Old Harbour.wav")]
    [InlineData(SystemLanguage.ChineseSimplified, "Sunset Boulevard (Extended Midnight Mix) - The Very Long Band Name.wav")]
    [InlineData(SystemLanguage.English, "an_unbroken_file_name_with_no_spaces_at_all_that_goes_on_and_on_and_on.wav")]
    public void A_notice_keeps_to_its_box_beside_the_back_button(SystemLanguage language, string file)
    {
        using var s = new SongListStage(language);
        s.Screens.Open(SceneNames.Main);
        // Shown directly, without an import, because only the layout of the text is tested here.
        s.Library.Say(LibraryTexts.NotAdded(file, ImportProblem.TooShort));
        s.Screens.Host.Step();
        var text = s.Screens.Get<UiText>("MainPanel/ImportNotice/Text");
        // Line breaks are turned back into spaces before searching. A name without spaces must
        // therefore stay unbroken on one line, or it would no longer be found.
        Assert.Contains(file, text.Text.Replace("\n", " ", StringComparison.Ordinal), StringComparison.Ordinal);
        var (min, size) = text.SceneObject.GetComponent<UiRect>()!.CanvasRect;
        var back = s.Screens.Obj("MainPanel/backBtn").GetComponent<UiRect>()!.CanvasRect;
        Assert.True(min.X >= back.Min.X + back.Size.X, $"the notice's box starts at {min.X}, under the back button (to {back.Min.X + back.Size.X})");
        // 1080 is the width of the canvas in its own units, not in pixels of a window.
        Assert.True(min.X + size.X <= 1080, "the notice's box runs off the screen");
        var lines = text.Text.Split('\n');
        // Each line takes 1.25 times the font size, so three lines at 32 need 120 units; the half
        // unit allows for rounding.
        Assert.True(lines.Length * text.FontSize * 1.25f <= size.Y + 0.5f, $"{lines.Length} lines at {text.FontSize} do not fit {size.Y} units");
        foreach (var line in lines)
        {
            // EmWidth is in multiples of the font size: a line of 10 em at 32 is 320 units wide.
            Assert.True(TextFit.EmWidth(line) * text.FontSize <= size.X + 0.5f, $"\"{line}\" is wider than the notice's box at {text.FontSize}");
        }
    }

    [Fact]
    public void A_song_being_analysed_shows_its_progress_on_its_cell_and_does_not_start_yet()
    {
        using var s = new SongListStage();
        s.Screens.Open(SceneNames.Main);
        // 200 s of music keep the worker busy long enough to look at the cell midway.
        s.Library.Import(new[] { s.Song("breakbeat", "long.wav", seconds: 200) });
        s.RunUntil(() => s.Library.Songs.Count == 1 && s.Library.Songs[0].Progress > 0.15f);
        var song = s.Library.Songs[0];
        var cell = s.CellAt(3);

        // Brings the cell up to date with the progress made while the list was scrolling.
        s.Screens.Host.Step();
        int shown = int.Parse(s.CellText(cell, "percent").TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
        // The cell may lag behind the worker but never run ahead of it. The lower bound holds
        // because progress had already passed 0.15.
        Assert.InRange(shown, 15, (int)(song.Progress * 100));
        Assert.Contains("analysing", s.CellText(cell, "status"));
        Assert.Equal(shown / 100f, cell.progcessFill!.FillAmount, 2);
        s.Screens.Tap("MainPanel/StartBtn");
        // Gives a scene change time to happen, so staying on the main scene means something.
        s.Screens.Host.Step(2);
        Assert.Equal(SceneNames.Main, s.Screens.SceneName);
        Assert.Contains("still being analysed", s.Screens.Get<ImportNotice>("MainPanel/ImportNotice").Shown);

        s.RunUntil(() => !s.Library.Busy, 60);
        // The percentage now means play progress, so it falls back to 0% once the analysis is
        // done.
        cell = s.CellAt(3);
        Assert.Equal("0%", s.CellText(cell, "percent"));
        Assert.Contains("174 BPM", s.CellText(cell, "status"));
    }

    [Fact]
    public void Add_music_finds_the_songs_of_the_music_folder_and_stays_selected()
    {
        using var s = new SongListStage();
        s.Song("pop kit", "pop.wav", folder: Path.Combine(s.DataDir, "music"));
        s.Screens.Open(SceneNames.Main);
        // The file is already in the music folder, yet index 3 is still the add entry: it joins
        // only when asked for.
        var add = s.CellAt(3);
        Assert.Equal(("+", "Add music"), (s.CellText(add, "id"), s.CellText(add, "message")));
        Assert.Equal("Add", s.Screens.Text("MainPanel/StartBtn/Text"));

        s.Screens.Tap("MainPanel/StartBtn");
        // Both conditions are needed, as the library is also not busy before the search has begun.
        s.RunUntil(() => !s.Library.Busy && s.Library.Songs.Count == 1);

        Assert.Equal(5, s.List.ItemsSource.Count);
        // The new song takes index 3 and pushes the add entry to 4; the selection moves with the
        // entry, not with the index.
        Assert.Equal(4, s.List.Context.SelectedIndex);
        Assert.True(s.List.ItemsSource[4].IsAddEntry);
        Assert.Equal(SceneNames.Main, s.Screens.SceneName);
    }

    [Fact]
    public void The_remove_button_takes_a_song_off_the_list_and_the_difficulty_button_changes_its_chart()
    {
        using var s = new SongListStage();
        Assert.True(CommandLineImport.Run(s.Screens.Loop, new[] { s.Song("pop kit", "pop.wav"), s.Song("rock ride", "rock.wav") }, Analysis.Difficulty.Normal, TextWriter.Null));
        s.Screens.Open(SceneNames.Main);
        var rock = s.Library.Songs[1];

        var cell = s.CellAt(4);
        s.Screens.Host.TapObject(cell.SceneObject.Find("difficulty")!);
        // Hard needs its own chart, so wait for the worker before reading the song.
        s.RunUntil(() => !s.Library.Busy);
        Assert.Equal(Analysis.Difficulty.Hard, rock.Difficulty);
        Assert.Equal("Hard", s.CellText(s.CellAt(4), "difficulty/Text"));

        cell = s.CellAt(3);
        s.Screens.Host.TapObject(cell.SceneObject.Find("remove")!);
        s.Screens.Host.Step(2);

        Assert.Equal(new[] { rock }, s.Library.Songs);
        Assert.Equal(5, s.List.ItemsSource.Count);
        // With the first song gone, rock moves up from 4 to 3 and is still the same object, so its
        // new difficulty stays.
        Assert.Same(rock, s.List.ItemsSource[3].Song);
        // Removing takes the song off the list only; the player's file stays on disk.
        Assert.True(File.Exists(Path.Combine(s.Root, "pop.wav")));
    }

    [Fact]
    public void The_list_says_it_in_Chinese_when_the_screens_speak_Chinese()
    {
        using var s = new SongListStage(SystemLanguage.ChineseSimplified);
        s.Screens.Open(SceneNames.Main);
        var add = s.CellAt(3);
        // The language was given when the stage was built, and both the cell's texts and the start
        // button must follow it.
        Assert.Equal(("添加音乐", LibraryTexts.AddHint.Chinese), (s.CellText(add, "message"), s.CellText(add, "status")));
        Assert.Equal("添加", s.Screens.Text("MainPanel/StartBtn/Text"));
    }
}
