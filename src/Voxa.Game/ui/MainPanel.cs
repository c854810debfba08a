using System.Globalization;
using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Audio;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Storage;
using Voxa.Engine.Ui;
using Voxa.Scenes;

/// <summary>
/// The song list screen: the catalogue in a snapping list, a preview of the selected song, the player's
/// energy, and the start button that stores the choice under "Music" and opens "Game". It opens on a random
/// song. On the desktop, Up and Down select the previous and next song and Enter presses start.
/// </summary>
public sealed class MainPanel : Component
{
    public ScrollView? scroView;

    /// <summary>The preview player; set by the scene.</summary>
    public AudioPlayer? audi;

    public Dictionary<int, MusicConfig>? config;

    /// <summary>Position of the selected song; 0 before the first selection.</summary>
    public int currtnIndex;

    public UiButton? startBtn;
    public UiText? energyValue;
    public UiButton? addEnergyBtn;

    private CallBack? onUpdateEnergy;

    protected override void OnCreated()
    {
        onUpdateEnergy = UpdateEnergy;
        EventCenter.AddListener(EventDefine.UpdateEnergy, onUpdateEnergy);
        Init();
        AdManager.Instance.ShowAdBanner("b1", AdPosition.Bottom);
    }

    protected override void OnDestroyed()
    {
        if (onUpdateEnergy != null)
        {
            EventCenter.RemoveListener(EventDefine.UpdateEnergy, onUpdateEnergy);
        }
    }

    public void Init()
    {
        scroView = Require<ScrollView>("ScrollView");
        startBtn = Require<UiButton>("StartBtn");
        energyValue = Require<UiText>("energy/value");
        addEnergyBtn = Require<UiButton>("energy/addBtn");
        config = ConfigManager.Instance.DicMusicConfig;
        scroView.OnSelectionChanged(OnSelectionChanged);
        Require<UiText>("StartBtn/Text").Text = LocalizationManager.Instance.GetLanueTextKey().Select;
        startBtn.AddListener(OnStartBtnClick);
        UpdateEnergy();
        addEnergyBtn.AddListener(AddEnergyBtnClick);
    }

    protected override void OnFirstRun()
    {
        var catalogue = config ?? ConfigManager.Instance.DicMusicConfig;
        int count = catalogue.Count;
        var items = new List<ItemData>(count);
        for (int i = 0; i < count; i++)
        {
            var record = catalogue[i];
            items.Add(new ItemData { ID = record.ID, Message = record.name, icon = record.icon });
        }
        // The player's own songs and "Add music" follow the shipped songs.
        Voxa.Library.LibraryList.Append(Engine, items);
        scroView?.UpdateData(items);
        int r = SystemInfo.RandomRange(0, count);
        DebugLog.Log(r.ToString(CultureInfo.InvariantCulture));
        scroView?.SelectCell(r);
        // Arrived from a banner's song page: that song is the one selected.
        var session = GameSession.Of(Engine);
        if (session.RequestedSong is { } wanted)
        {
            session.RequestedSong = null;
            for (int i = 0; i < count; i++)
            {
                if (catalogue[i].name == wanted && i != r)
                {
                    scroView?.SelectCell(i);
                    break;
                }
            }
        }
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input == null || scroView == null)
        {
            return;
        }
        if (input.WasKeyPressed(Keys.Up))
        {
            scroView.SelectPrevCell();
        }
        else if (input.WasKeyPressed(Keys.Down))
        {
            scroView.SelectNextCell();
        }
        else if (input.WasKeyPressed(Keys.Enter))
        {
            startBtn?.Click();
        }
    }

    /// <summary>Plays the preview of the song at <paramref name="index"/> from its start and remembers the choice.</summary>
    public void OnSelectionChanged(int index)
    {
        if (Voxa.Library.LibraryList.OnSelected(this, index))
        {
            return;
        }
        var catalogue = config ?? ConfigManager.Instance.DicMusicConfig;
        // Streamed: the preview starts at once while the rest of it decodes off the frame loop, into the buffer of
        // a preview heard a while ago (the loop's pool of the last few).
        var previews = Engine.Service<StreamedClipPool>();
        var clip = previews.Load("AudioClips/" + catalogue[index].name);
        if (audi != null)
        {
            audi.Stop();
            audi.Clip = clip;
            audi.Play();
        }
        currtnIndex = index;
        // The neighbours' files and headers are read on a worker, so that the next Up or Down costs the frame
        // loop nothing; only these few are held, as a header read ahead keeps its decoder's tables alive.
        var next = new List<string>(2);
        foreach (int near in new[] { index + 1, index - 1 })
        {
            if (catalogue.TryGetValue(near, out var song))
            {
                next.Add("AudioClips/" + song.name);
            }
        }
        previews.Prefetch(next);
    }

    /// <summary>Shows the energy as "energy/max".</summary>
    public void UpdateEnergy()
    {
        if (energyValue == null)
        {
            return;
        }
        var info = PlayerInfo.Instance;
        energyValue.Text = info.energy.ToString(CultureInfo.InvariantCulture) + "/" + info.maxEnergy.ToString(CultureInfo.InvariantCulture);
    }

    public void AddEnergyBtnClick()
    {
    }

    public void OnStartBtnClick()
    {
        if (Voxa.Library.LibraryList.StartInstead(this, currtnIndex))
        {
            return;
        }
        Preferences.SetInt(PreferenceKeys.MUSIC, currtnIndex);
        Engine.Scenes.Load(SceneNames.Game);
        AdManager.Instance.HideAdBanner();
    }
}
