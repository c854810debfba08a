/*
 * Plays through the boot scene, the title and the song list as a user would, and checks scene
 * changes, texts, selection, previews and stored values. A ScreenStage supplies a small catalogue
 * of songs, and its seed fixes the random choice of the first one. Preferences, Resources, and
 * services such as AdService and SocialService are reached through static access, so tests prepare
 * them after creating the stage and before opening the scene that reads them. The song list tests
 * share OpenSongList and AssertBarsOnlyOn.
 */
using System.Numerics;
using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Audio;
using Voxa.Engine.Input;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;
using Voxa.Engine.Time;
using Voxa.Engine.Ui;
using Voxa.Scenes;

namespace Voxa.Tests.Screens;

/// <summary>Scripted flows through the boot scene, the title and the song list.</summary>
public sealed class MenuFlowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Boot_fills_the_bar_for_seven_seconds_after_advertising_starts_then_opens_the_title(bool adFile)
    {
        using var stage = new ScreenStage(adFile);
        stage.Open(SceneNames.Boot);
        var root = stage.Get<GameRoot>("GameRoot");
        // The bar waits for advertising to start, so the seven seconds are measured from this
        // moment and not from the opening of the scene.
        Assert.True(stage.Host.RunUntil(() => root.IsLoading, 5), "the bar never started");
        double started = stage.Host.SimTime;
        Assert.Equal(adFile, AdManager.Instance.iad != null);
        // A missing ad file leaves one log line and no ad object, yet the bar must start and the
        // title open all the same.
        Assert.Equal(adFile ? 0 : 1, DebugLog.Recent.Count(l => l.Contains("ad id file cannot be read", StringComparison.Ordinal)));

        stage.Host.RunSeconds(6.9);
        Assert.Equal(SceneNames.Boot, stage.SceneName);
        // After 6.9 of 7 s the bar is nearly full but must stay below 1, since the title has not
        // opened yet.
        Assert.InRange(root.load!.FillAmount, 0.9f, 0.9999f);
        // The line under the bar says what loads and how far, as the bar shows it.
        Assert.Equal(BootProgress.Line((int)(root.load!.FillAmount * 100), chinese: false), stage.Text("Canvas/Boot/loadText"));
        stage.RunUntilScene(SceneNames.Enter, 0.5);
        Assert.InRange(stage.Host.SimTime - started, 7.0, 7.1);
    }

    [Fact]
    public void Language_change_reloads_the_title_with_every_text_in_the_other_language()
    {
        using var stage = new ScreenStage(language: SystemLanguage.ChineseTraditional);
        var ads = stage.RecordAds();
        stage.Open(SceneNames.Enter);
        var list = stage.Get<UiDropdown>("EnterPanel/Dropdown");
        Assert.Equal(("开始游戏", "排行榜"), (stage.Text("EnterPanel/startBtn/Text"), stage.Text("EnterPanel/rankBtn/Text")));
        Assert.Equal(new[] { "中文", "英文" }, list.Options);
        Assert.Equal(0, list.Value);
        // Opening the title asks for the banner twice. The reload below doubles this to 4, with
        // one HideBanner from the scene being left.
        Assert.Equal(2, ads.Count("ShowBanner b1 Bottom"));
        Assert.Equal(60, Clock.TargetFrameRate);

        // Setting the value acts like a choice by the user: it stores the language and loads the
        // title again.
        list.Value = 1;
        stage.Host.Step(2);
        Assert.Equal(new[] { SceneNames.Enter, SceneNames.Enter }, stage.Loop.Scenes.LoadedNames);
        // The reload built a new dropdown, so the old reference has to be replaced before it is
        // read.
        list = stage.Get<UiDropdown>("EnterPanel/Dropdown");
        Assert.Equal(("Start", "Rank"), (stage.Text("EnterPanel/startBtn/Text"), stage.Text("EnterPanel/rankBtn/Text")));
        Assert.Equal(new[] { "Chinese", "English" }, list.Options);
        Assert.Equal(1, list.Value);
        Assert.Equal(4, ads.Count("ShowBanner b1 Bottom"));
        Assert.Equal(1, ads.Count("HideBanner"));
    }

    [Fact]
    public void A_title_list_with_one_entry_stops_creation_after_the_buttons_and_the_sign_in()
    {
        using var stage = new ScreenStage();
        // The boot scene serves as a place to build a title panel by hand, with the child names
        // that EnterPanel looks for.
        stage.Open(SceneNames.Boot);
        var panel = stage.Scene.Create("Canvas").CreateChild("BadTitle");
        foreach (var name in new[] { "startBtn", "rankBtn" })
        {
            UiTemplates.Button(panel, name, Vector2.Zero, new Vector2(100, 50), null, Color.White, "", 20, Color.White);
        }
        UiTemplates.Image(panel, "bg", Vector2.Zero, new Vector2(10, 10), null, Color.White);
        UiTemplates.Image(panel, "logo", Vector2.Zero, new Vector2(10, 10), null, Color.White);
        var list = UiTemplates.Image(panel, "Dropdown", Vector2.Zero, new Vector2(10, 10), null, Color.White).SceneObject.AddComponent<UiDropdown>();
        // One option, where the title needs two to translate Chinese and English.
        list.Options.Add("only");
        // Noted beforehand, so the check below counts just the request made by this panel.
        int signIns = SocialService.Current.AuthenticateRequests;
        DebugLog.ClearRecent();

        // Adding the component runs its creation. The failure at the list is logged and does not
        // reach the caller, so what was done before it, the button texts and the sign-in, must
        // remain.
        var title = panel.AddComponent<EnterPanel>();
        Assert.Equal(("Start", "Rank"), (stage.Text("BadTitle/startBtn/Text"), stage.Text("BadTitle/rankBtn/Text")));
        Assert.NotNull(title.rankBtn);
        Assert.Equal(signIns + 1, SocialService.Current.AuthenticateRequests);
        Assert.Equal(new[] { "only" }, list.Options);
        Assert.Single(DebugLog.Recent, l => l.StartsWith("EnterPanel: InvalidOperationException", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_fades_then_opens_the_song_list_on_a_random_song_with_its_preview_playing()
    {
        using var stage = new ScreenStage();
        stage.Open(SceneNames.Enter);
        var bg = stage.Get<UiImage>("EnterPanel/bg");
        stage.Tap("EnterPanel/startBtn");
        foreach (var hidden in new[] { "logo", "startBtn", "rankBtn", "Dropdown" })
        {
            Assert.False(stage.Obj("EnterPanel/" + hidden).ActiveSelf, hidden + " still shown");
        }
        // The fade takes about a second: at 0.9 s the background is still faintly visible and the
        // title still open, and the list must follow within another 0.3 s.
        stage.Host.RunSeconds(0.9);
        Assert.Equal(SceneNames.Enter, stage.SceneName);
        Assert.InRange(bg.Color.A, 0.2f, 0.35f);
        stage.RunUntilScene(SceneNames.Main, 0.3);

        var panel = stage.Get<MainPanel>("MainPanel");
        var view = stage.Get<ScrollView>("MainPanel/ScrollView");
        int selected = view.Context.SelectedIndex;
        Assert.InRange(selected, 0, 2);
        Assert.Equal(selected, panel.currtnIndex);
        // The chosen index is written to the log as a line of its own.
        Assert.Contains(selected.ToString(System.Globalization.CultureInfo.InvariantCulture), DebugLog.Recent);
        Assert.True(panel.audi!.IsPlaying);
        Assert.Equal(ScreenStage.Songs[selected], panel.audi.Clip!.Name);
        Assert.Equal("99/99", stage.Text("MainPanel/energy/value"));
        Assert.Equal("Select Song", stage.Text("MainPanel/StartBtn/Text"));
    }

    /// <summary>
    /// Opens the list and lets it settle for half a second. The caller receives the stage with its
    /// view and panel and has to dispose it.
    /// </summary>
    private static (ScreenStage Stage, ScrollView View, MainPanel Panel) OpenSongList(int seed)
    {
        var stage = new ScreenStage(seed: seed);
        stage.Open(SceneNames.Main);
        stage.Host.RunSeconds(0.5);
        return (stage, stage.Get<ScrollView>("MainPanel/ScrollView"), stage.Get<MainPanel>("MainPanel"));
    }

    /// <summary>
    /// Checks that the spectrum bars show on the cell with the given index and on no other visible
    /// cell. Cells out of view are skipped, as they may hold an old index.
    /// </summary>
    private static void AssertBarsOnlyOn(ScrollView view, int index)
    {
        foreach (var cell in view.Cells)
        {
            var c = (Cell)cell;
            if (c.IsVisible)
            {
                Assert.Equal(c.Index == index, c.barVisulization!.ActiveSelf);
            }
        }
    }

    [Fact]
    public void Tap_on_another_cell_selects_it_and_tap_on_the_selected_one_does_nothing()
    {
        var (stage, view, panel) = OpenSongList(seed: 3);
        using var _ = stage;
        int first = view.Context.SelectedIndex;
        // Picks a direct neighbour, which exists for any first choice: 0 gives 1, 1 gives 0 and 2
        // gives 1.
        int other = first == 0 ? 1 : first - 1;
        var target = view.Cells.First(c => c.IsVisible && c.Index == other);
        stage.Host.TapObject(target.SceneObject);
        Assert.Equal(other, view.Context.SelectedIndex);
        Assert.Equal(ScreenStage.Songs[other], panel.audi!.Clip!.Name);
        // The selection changes on the tap, but the scrolling takes time; afterwards the position
        // must be exactly the index.
        stage.Host.RunSeconds(0.5);
        Assert.Equal(other, stage.Get<Scroller>("MainPanel/ScrollView").Position);
        AssertBarsOnlyOn(view, other);

        // A restarted preview would fall back towards zero, so a play time that goes on growing
        // shows that the second tap was ignored.
        float playedBefore = panel.audi.Time;
        var same = view.Cells.First(c => c.IsVisible && c.Index == other);
        stage.Host.TapObject(same.SceneObject);
        stage.Host.Step();
        Assert.True(panel.audi.Time > playedBefore, "the preview restarted");
        Assert.Equal(other, view.Context.SelectedIndex);
    }

    [Fact]
    public void Drag_selects_the_song_it_snaps_to_and_moves_the_bars_there()
    {
        var (stage, view, panel) = OpenSongList(seed: 11);
        using var _ = stage;
        var scroller = stage.Get<Scroller>("MainPanel/ScrollView");
        // The list opens on a random song, so position and selection are both set to 0 to give the
        // drag a known start.
        scroller.JumpTo(0);
        view.UpdateSelection(0);
        // Up by one cell and a bit, slowly, then let go: the list settles on the next song.
        var from = new Vector2(540, 900);
        stage.Host.Press(from);
        // Moves in 30 equal parts up to 1.2 cells plus 20 units, far enough to pass the next song
        // but nearer to it than to the one after.
        for (int i = 1; i <= 30; i++)
        {
            stage.Host.MovePointer(from + new Vector2(0, (MainScene.CellSpacing * 1.2f + 20) * i / 30));
            stage.Host.Step();
        }
        // Holds the pointer still before letting go, so the release carries no speed that could
        // throw the list further.
        stage.Host.Step(20);
        stage.Host.Release();
        stage.Host.RunSeconds(1.5);
        Assert.Equal(1f, scroller.Position);
        Assert.Equal(1, view.Context.SelectedIndex);
        Assert.Equal(ScreenStage.Songs[1], panel.audi!.Clip!.Name);
        AssertBarsOnlyOn(view, 1);
    }

    [Fact]
    public void Keys_select_neighbours_and_start_stores_the_song_then_opens_the_game()
    {
        var (stage, view, _) = OpenSongList(seed: 5);
        using var __ = stage;
        var ads = stage.RecordAds();
        // Starts at the top, where Up has nowhere to go and must not wrap round; two presses of
        // Down then reach the last song.
        view.SelectCell(0);
        stage.Host.PressKey(Keys.Up);
        Assert.Equal(0, view.Context.SelectedIndex);
        stage.Host.PressKey(Keys.Down);
        stage.Host.PressKey(Keys.Down);
        Assert.Equal(2, view.Context.SelectedIndex);
        // Energy is already full, so the add button must not lift it above 99.
        stage.Tap("MainPanel/energy/addBtn");
        Assert.Equal("99/99", stage.Text("MainPanel/energy/value"));

        stage.Host.PressKey(Keys.Enter);
        Assert.Equal(2, Preferences.GetInt(PreferenceKeys.MUSIC, -1));
        Assert.Equal(SceneNames.Game, stage.SceneName);
        Assert.Equal(1, ads.Count("HideBanner"));
        // Starting a song writes no energy value, so playing costs none.
        Assert.False(Preferences.HasKey(PreferenceKeys.ENERGY));
        Assert.Equal("Charlie", stage.Text("GamePanel/Title/musicName"));
    }

    [Fact]
    public void Cells_show_number_name_and_best_progress()
    {
        using var stage = new ScreenStage(seed: 1);
        // Progress is stored under the key prefix plus the song's index. The third song gets no
        // entry and has to show 0%.
        Preferences.SetFloat(PreferenceKeys.PROGCESS + "0", 0.985f);
        Preferences.SetFloat(PreferenceKeys.PROGCESS + "1", 0.995f);
        stage.Open(SceneNames.Main);
        stage.Host.RunSeconds(0.5);
        var view = stage.Get<ScrollView>("MainPanel/ScrollView");
        // Sorted by index, because the order of the cells in the view need not be the order of the
        // songs.
        var cells = view.Cells.Cast<Cell>().Where(c => c.IsVisible).OrderBy(c => c.Index).ToList();
        Assert.Equal(new[] { 0, 1, 2 }, cells.Select(c => c.Index));
        Assert.Equal(new[] { "1", "2", "3" }, cells.Select(c => c.id!.Text));
        Assert.Equal(ScreenStage.Songs, cells.Select(c => c.message!.Text));
        Assert.Equal(new[] { "98%", "100%", "0%" }, cells.Select(c => c.progcessValue!.Text));
        // The bar uses the exact fraction, while the text beside it shows 100%.
        Assert.Equal(0.995f, cells[1].progcessFill!.FillAmount);
        Assert.Equal("MusicSprite/cover2", cells[2].image!.Sprite);
    }

    [Fact]
    public void A_missing_preview_leaves_the_song_silent_and_the_list_goes_on()
    {
        using var stage = new ScreenStage(seed: 1);
        // Empties the cache and fills it with silent four-second previews for songs 0 and 2, so
        // song 1 is the one whose preview cannot be found.
        Resources.ClearCache();
        foreach (var name in new[] { ScreenStage.Songs[0], ScreenStage.Songs[2] })
        {
            var preview = new AudioClip(name, new float[4 * ScreenStage.Rate], 1, ScreenStage.Rate);
            Resources.Load<AudioClip>("AudioClips/" + name, _ => preview);
        }
        stage.Open(SceneNames.Main);
        var view = stage.Get<ScrollView>("MainPanel/ScrollView");
        var panel = stage.Get<MainPanel>("MainPanel");
        // Moves to a song with a preview first, so that one is playing when song 1 is chosen and
        // has to be stopped.
        view.SelectCell(view.Context.SelectedIndex == 0 ? 2 : 0);
        DebugLog.ClearRecent();

        view.SelectCell(1);
        // The clip must be null as well as stopped, or the previous song's preview would stay
        // attached to the silent one.
        Assert.Equal((1, false, null), (panel.currtnIndex, panel.audi!.IsPlaying, panel.audi.Clip));
        Assert.Single(DebugLog.Recent, l => l.Contains("AudioClips/" + ScreenStage.Songs[1], StringComparison.Ordinal));
        AssertBarsOnlyOn(view, 1);

        // A failed load must not block later ones, so the next song plays as usual.
        view.SelectCell(2);
        Assert.True(panel.audi.IsPlaying);
        Assert.Equal(ScreenStage.Songs[2], panel.audi.Clip!.Name);
    }

    [Fact]
    public void An_empty_catalogue_shows_no_cells_selects_nothing_and_start_stores_zero()
    {
        using var stage = new ScreenStage();
        // Replaces the catalogue with its two heading rows and no songs; this has to happen before
        // the list scene reads it.
        File.WriteAllText(Path.Combine(Resources.Root, "Music.csv"), "songs\nID,name,icon,speed\n");
        // An old choice that no longer exists. Start must overwrite it with 0, and reading with a
        // default of -1 proves that something was stored.
        Preferences.SetInt(PreferenceKeys.MUSIC, 2);
        stage.Open(SceneNames.Main);
        stage.Host.RunSeconds(0.5);
        var view = stage.Get<ScrollView>("MainPanel/ScrollView");
        var panel = stage.Get<MainPanel>("MainPanel");
        Assert.DoesNotContain(view.Cells, c => c.IsVisible);
        Assert.Equal(-1, view.Context.SelectedIndex);
        Assert.False(panel.audi!.IsPlaying);

        panel.OnStartBtnClick();
        Assert.Equal(0, Preferences.GetInt(PreferenceKeys.MUSIC, -1));
    }

    /// <summary>
    /// Fractions are cut to whole percents, so 0.989 gives 98%, but 0.99 and above show 100% and
    /// 99% never appears. The song list and the game have separate functions for this, and both are
    /// held to the same table.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.985f, "98%")]
    [InlineData(0.989f, "98%")]
    [InlineData(0.99f, "100%")]
    [InlineData(0.995f, "100%")]
    [InlineData(1f, "100%")]
    public void Percentages_truncate_and_show_ninety_nine_as_a_hundred(float fraction, string shown)
    {
        Assert.Equal(shown, Cell.PercentText(fraction));
        Assert.Equal(shown, GamePanel.PercentOf(fraction) + "%");
    }

    [Fact]
    public void The_song_list_opens_on_the_song_a_song_page_asked_for()
    {
        using var stage = new ScreenStage(seed: 1);
        // The request is made by name and takes the place of the random choice: "Charlie" is index
        // 2. It is cleared once used, so a later visit to the list is not bound to it.
        GameSession.Current.RequestedSong = "Charlie";
        stage.Open(SceneNames.Main);
        stage.Host.RunSeconds(0.5);

        Assert.Equal(2, stage.Get<ScrollView>("MainPanel/ScrollView").Context.SelectedIndex);
        Assert.Null(GameSession.Current.RequestedSong);
    }

    [Theory]
    [InlineData(SystemLanguage.English, "Starting…")]
    [InlineData(SystemLanguage.ChineseSimplified, "正在启动…")]
    public void The_boot_line_speaks_the_device_language_before_the_bar_starts(SystemLanguage language, string line)
    {
        using var stage = new ScreenStage(adFile: true, language: language);
        // Holding back the advertising answers keeps the boot scene in its waiting state, where
        // the line can be read before the bar starts.
        AdService.Current.HoldAnswers();
        stage.Open(SceneNames.Boot);
        stage.Host.Step();
        Assert.Equal(line, stage.Text("Canvas/Boot/loadText"));
        AdService.Current.ReleaseAnswers();
    }
}
