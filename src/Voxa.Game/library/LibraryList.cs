using Voxa.Engine;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Library;

/// <summary>
/// The song list's side of the library. The list shows the shipped songs first, exactly as before; after them
/// come the player's own songs and, last, the "Add music" entry. The song list screen asks here what a
/// selection or the start button means for an entry past the shipped songs; for the shipped ones the answer is
/// always "go on as usual". Everything runs on the frame loop; previews decode on the thread pool.
/// </summary>
public static class LibraryList
{
    /// <summary>Appends the player's songs and the "Add music" entry to the shipped songs' entries.</summary>
    public static void Append(EngineLoop loop, List<ItemData> items)
    {
        var library = SongLibrary.Of(loop);
        if (!library.Enabled)
        {
            return;
        }
        int shipped = ConfigManager.Instance.DicMusicConfig.Count;
        library.EnsureMounted(shipped);
        var songs = library.Songs;
        for (int i = 0; i < songs.Count; i++)
        {
            var song = songs[i];
            items.Add(new ItemData
            {
                ID = shipped + i,
                Message = Fit(song.DisplayName, TitleEms),
                icon = library.IconOf(song),
                Song = song,
                ProgressKey = song.ProgressKey,
            });
        }
        items.Add(new ItemData { ID = shipped + songs.Count, Message = LibraryTexts.AddMusic.Now, icon = SongLibrary.AddIcon, IsAddEntry = true });
    }

    /// <summary>Room for a title on a cell, in widths of the font's size (a shipped name never needs more).</summary>
    public const double TitleEms = 7.6;

    /// <summary>
    /// A title cut with an ellipsis to about <paramref name="ems"/> font sizes of width: wide (CJK) characters
    /// count one, others a little over half.
    /// </summary>
    public static string Fit(string text, double ems)
    {
        double room = ems - Width('…');
        double width = 0;
        int fits = 0;
        for (int i = 0; i < text.Length; i++)
        {
            width += Width(text[i]);
            if (width <= room)
            {
                fits = i + 1;
            }
            if (width > ems)
            {
                return text[..fits].TrimEnd() + "…";
            }
        }
        return text;
    }

    private static double Width(char c) => c >= 0x2E80 ? 1.0 : char.IsUpper(c) || c is 'm' or 'w' ? 0.64 : c is 'i' or 'l' or 'j' or 't' or 'f' or '.' or ',' or ' ' or '-' or '\'' ? 0.3 : 0.52;

    /// <summary>The entries of the whole list as they stand now.</summary>
    public static List<ItemData> Build(EngineLoop loop)
    {
        var catalogue = ConfigManager.Instance.DicMusicConfig;
        var items = new List<ItemData>(catalogue.Count + 8);
        for (int i = 0; i < catalogue.Count; i++)
        {
            if (catalogue.TryGetValue(i, out var record))
            {
                items.Add(new ItemData { ID = record.ID, Message = record.name, icon = record.icon });
            }
        }
        Append(loop, items);
        return items;
    }

    private static readonly object AddEntry = new();

    /// <summary>What an entry stands for, whatever its place: the song of the player's own, "Add music", or the shipped ID.</summary>
    internal static object? EntryIdentity(IReadOnlyList<ItemData> items, int index) =>
        index >= 0 && index < items.Count ? EntryIdentity(items[index]) : null;

    internal static object EntryIdentity(ItemData e) => e.Song ?? (e.IsAddEntry ? AddEntry : e.ID);

    private static ItemData? EntryAt(MainPanel panel, int index)
    {
        var items = panel.scroView?.ItemsSource;
        return items != null && index >= 0 && index < items.Count ? items[index] : null;
    }

    /// <summary>
    /// A selection of an entry past the shipped songs: remembers it and plays the song's preview (none for
    /// "Add music"). Returns false for a shipped song, whose selection goes on as the screen always did it.
    /// </summary>
    public static bool OnSelected(MainPanel panel, int index)
    {
        var entry = EntryAt(panel, index);
        SetStartLabel(panel, entry is { IsAddEntry: true });
        if (entry == null || (entry.Song == null && !entry.IsAddEntry))
        {
            return false;
        }
        panel.currtnIndex = index;
        var audi = panel.audi;
        audi?.Stop();
        if (entry.Song is { } song && song.Known)
        {
            var library = SongLibrary.Of(panel.Engine);
            if (library.CheckFile(song))
            {
                PlayPreview(panel, library, song, index);
            }
        }
        return true;
    }

    /// <summary>
    /// The start button on an entry past the shipped songs: "Add music" looks in the music folders, a song not
    /// ready yet says why on the list. Returns false when the run should start as usual.
    /// </summary>
    public static bool StartInstead(MainPanel panel, int index)
    {
        var entry = EntryAt(panel, index);
        if (entry == null || (entry.Song == null && !entry.IsAddEntry))
        {
            return false;
        }
        var library = SongLibrary.Of(panel.Engine);
        if (entry.IsAddEntry)
        {
            library.ScanMusicFolders();
            return true;
        }
        var song = entry.Song!;
        if (!library.Songs.Contains(song))
        {
            return true;
        }
        if (!library.CheckFile(song))
        {
            library.Say(LibraryTexts.Gone(song.DisplayName));
            return true;
        }
        if (!song.Playable)
        {
            library.Say(LibraryTexts.StillAnalysing(song.DisplayName));
            DebugLog.Log($"Library: \"{song.DisplayName}\" cannot be played yet: it is still being analysed.");
            return true;
        }
        library.EnsureMounted(ConfigManager.Instance.DicMusicConfig.Count);
        return false;
    }

    private static void SetStartLabel(MainPanel panel, bool adding)
    {
        if (panel.startBtn?.SceneObject.Find("Text")?.GetComponent<UiText>() is { } label)
        {
            label.Text = adding ? LibraryTexts.AddButton.Now : LocalizationManager.Instance.GetLanueTextKey().Select;
        }
    }

    /// <summary>Decodes the preview off the frame loop; it plays if the song is still the one selected.</summary>
    private static void PlayPreview(MainPanel panel, SongLibrary library, LibrarySong song, int index)
    {
        var previews = panel.Engine.Service<PreviewClips>();
        if (previews.TryGet(song.Hash, out var ready))
        {
            Play(panel, ready);
            return;
        }
        string? file = panel.Engine.Assets.Resolve(SongLibrary.PreviewPathOf(song.Hash)) ?? library.CacheOf(song).PreviewFile;
        if (!File.Exists(file))
        {
            return;
        }
        var loop = panel.Engine;
        string hash = song.Hash;
        string name = song.DisplayName;
        Task.Run(() =>
        {
            AudioClip? clip = null;
            string? problem = null;
            try
            {
                clip = AudioClipLoader.Decode(File.ReadAllBytes(file), name);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                problem = ex.Message;
            }
            loop.Post(() =>
            {
                if (clip == null)
                {
                    DebugLog.Log($"Library: the preview {file} does not play: {problem}");
                    return;
                }
                previews.Add(hash, clip);
                if (!panel.IsDestroyed && panel.currtnIndex == index && EntryAt(panel, index)?.Song == song)
                {
                    Play(panel, clip);
                }
            });
        });
    }

    private static void Play(MainPanel panel, AudioClip clip)
    {
        if (panel.audi is { } audi)
        {
            audi.Stop();
            audi.Clip = clip;
            audi.Play();
        }
    }

    /// <summary>The last few decoded previews of the player's songs, so going back and forth decodes nothing.</summary>
    private sealed class PreviewClips
    {
        private const int Keep = 4;
        private readonly List<(string Hash, AudioClip Clip)> clips = new();

        public bool TryGet(string hash, out AudioClip clip)
        {
            for (int i = 0; i < clips.Count; i++)
            {
                if (clips[i].Hash == hash)
                {
                    clip = clips[i].Clip;
                    return true;
                }
            }
            clip = null!;
            return false;
        }

        public void Add(string hash, AudioClip clip)
        {
            clips.RemoveAll(c => c.Hash == hash);
            clips.Add((hash, clip));
            if (clips.Count > Keep)
            {
                clips.RemoveAt(0);
            }
        }
    }
}

/// <summary>
/// Keeps the song list in step with the library: when songs come, go or change state (an analysis done, a
/// file gone), the entries are rebuilt and the selected song stays selected where it now stands.
/// </summary>
public sealed class LibraryListHook : Component
{
    private MainPanel? panel;
    private int builtVersion = -1;

    public static LibraryListHook AddTo(SceneObject panelObject) => panelObject.AddComponent<LibraryListHook>();

    protected override void OnFirstRun()
    {
        panel = SceneObject.GetComponent<MainPanel>();
        builtVersion = SongLibrary.Of(Engine).Version;
    }

    protected override void OnFrame()
    {
        var library = SongLibrary.Of(Engine);
        if (panel?.scroView is not { } list || library.Version == builtVersion || builtVersion < 0)
        {
            return;
        }
        builtVersion = library.Version;
        Rebuild(list);
    }

    // Apart from the frame step: the search below captures a variable, and a closure in the frame step itself
    // would be made on every frame, not only on the frames that rebuild.
    private void Rebuild(ScrollView list)
    {
        var selected = LibraryList.EntryIdentity(list.ItemsSource, list.Context.SelectedIndex);
        var items = LibraryList.Build(Engine);
        int at = selected == null ? -1 : items.FindIndex(e => Equals(LibraryList.EntryIdentity(e), selected));
        list.UpdateData(items);
        if (at >= 0)
        {
            if (at != list.Context.SelectedIndex)
            {
                // The same song, at a new place: follow it without restarting its preview.
                list.Context.SelectedIndex = at;
                panel!.currtnIndex = at;
                list.scroller?.JumpTo(at);
                list.UpdateData(items);
            }
        }
        else if (items.Count > 0)
        {
            int next = Math.Clamp(list.Context.SelectedIndex, 0, items.Count - 1);
            list.Context.SelectedIndex = -1;
            list.SelectCell(next);
        }
    }
}
