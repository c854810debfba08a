using System.Collections;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Storage;
using Voxa.Engine.Tasks;
using Voxa.Engine.Time;
using Voxa.Engine.Timeline;
using Voxa.Engine.Ui;
using Voxa.Host;
using Voxa.Rules;
using Voxa.Scenes;

/// <summary>
/// One run of one song. When the scene is created it takes the chosen song, loads its beat map and music and
/// turns the hit window into samples. The figure starts the run on the first tap and reports deaths; the run
/// ends on a death or when the song has played out (a win), freezes the game, keeps the best progress and tells
/// the result screen half a second of real time later. A revive resumes the song after a 3-2-1 countdown.
/// </summary>
public sealed partial class GameManager : SingletonMono<GameManager>
{
    /// <summary>Where the beat maps live; the song with ID n uses map n + 1.</summary>
    public const string BeatMapFolder = "KoreoAsset/Koreaphy/";

    public string eventID = "Notes";
    public int score;
    public int comboNum;
    public float noteSpeed;
    public float hitWindowRangeInMs = 150f;
    public bool isGameOver;
    public float leadInTime;
    public float leadInTimeLeft;
    public float timeLeftToPlay;
    public ObjectTemplate? winEffect;
    public SceneObject? trail;
    public SceneObject? bgEffect;
    public MusicConfig? config;
    public int hitWindowsRangeInSamples;
    public BeatMap? playingKoreo;
    public MusicPlayer? musicPlayer;
    public SceneObject? topTrans;
    public SceneObject? bottomTrans;
    public bool isGameStart;

    private CallBack<bool>? gameOver;
    private ScenePool? winPool;

    /// <summary>Counts of this run for the report (judgements, deaths, tap timing).</summary>
    public RunRecord Record { get; } = new();

    /// <summary>False when the song could not be loaded; the scene then goes back to the song list.</summary>
    public bool IsReady { get; private set; }

    public float WindowSizeInSceneUnits => noteSpeed * (hitWindowRangeInMs * 0.001f);

    /// <summary>The beat map's latest playback sample position ("now"), less the player's audio offset (none
    /// unless the player set one), so judgement and the notes' heights follow what the player hears.</summary>
    public int DelayedSimpleTime => (playingKoreo?.LatestSampleTime ?? 0) - AudioOffsetSamples;

    public int HitWindowSampleWidth => hitWindowsRangeInSamples;

    public int SampleRate => playingKoreo?.SampleRate ?? 0;

    public BeatMap? PlayingKoreo
    {
        get => playingKoreo;
        set => playingKoreo = value;
    }

    public SceneObject? TopTrans
    {
        get => topTrans;
        set => topTrans = value;
    }

    public SceneObject? BottomTrans
    {
        get => bottomTrans;
        set => bottomTrans = value;
    }

    public bool IsGameOver
    {
        get => isGameOver;
        set => isGameOver = value;
    }

    public int ComboNum
    {
        get => comboNum;
        set => comboNum = value;
    }

    public int Score
    {
        get => score;
        set => score = value;
    }

    protected override void OnDestroyed()
    {
        FlushReplay();
        totalLines?.Flush();
        if (config != null && Engine.Ads.PlayingSong == config.name)
        {
            Engine.Ads.PlayingSong = null;
        }
    }

    /// <summary>The audio output the song plays on (clip length and playback time).</summary>
    public AudioPlayer? MusicAudio => musicPlayer?.Audio;

    protected override void OnCreated()
    {
        base.OnCreated();
        gameOver = GameOver;
        GameSession.Of(Engine).RunReport = Record.ToJson;
        int id = Preferences.GetInt(PreferenceKeys.MUSIC, 0);
        Record.Song = id;
        Record.KeepPresses = GameSession.Of(Engine).Options.ReportPresses;
        Record.ProgressKey = PreferenceKeys.Progress(id);
        if (Engine.Service<ReplayPlayback>() is { Recorded: { } recorded, File: { } file })
        {
            Record.ReplayOf = (file, recorded.Score);
        }

        // The shipped catalogue, then the player's own songs after it.
        if (!SongBook.TryGet(Engine, id, out var record))
        {
            BackToSongList($"Song {id} is not in the catalogue; back to the song list.");
            return;
        }
        config = record;
        // The house advertisements promote other songs while this one plays.
        Engine.Ads.PlayingSong = record.name;
        Record.ProgressKey = PreferenceKeys.ProgressOf(record);
        noteSpeed = config.speed;
        EventCenter.Broadcast(EventDefine.UpdateScore, score);

        string path = BeatMapFolder + (id + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!(noteSpeed > 0) || float.IsInfinity(noteSpeed))
        {
            BackToSongList($"Song {id} has no usable note speed ({noteSpeed}); back to the song list.");
            return;
        }
        if (Resources.Resolve(path, ".json") == null)
        {
            BackToSongList($"Beat map '{path}' of song {id} is missing; back to the song list.");
            return;
        }
        // The loader logs its own line when the file does not read.
        var map = BeatMapLoader.Load(path);
        if (map == null)
        {
            BackToSongList(null);
            return;
        }
        BeatMapService.Current.Register(map);
        playingKoreo = BeatMapService.Current.GetMapAtIndex(0);
        if (musicPlayer == null)
        {
            BackToSongList("The Game scene has no music player; back to the song list.");
            return;
        }
        musicPlayer.LoadSong(playingKoreo!, 0, false);
        if (musicPlayer.Audio.Clip == null)
        {
            // The clip loader has said which file it could not find or decode.
            BackToSongList(null);
            return;
        }
        hitWindowsRangeInSamples = RunSettings.WindowOf(hitWindowRangeInMs, SampleRate);
        AudioOffsetSamples = GameSettings.Of(Engine).OffsetSamples(SampleRate);
        if (winEffect != null)
        {
            // Built now and kept hidden, so the moment of winning builds nothing.
            winPool = GameEffect.PoolOf(winEffect);
            winPool.Prewarm(1);
        }
        _ = TotalLines();
        PrepareShowPanel();
        IsReady = true;
    }

    private void BackToSongList(string? line)
    {
        IsReady = false;
        if (line != null)
        {
            DebugLog.Log(line);
        }
        Engine.Scenes.Load(SceneNames.Main);
    }

    public void StartGame()
    {
        Clock.TimeScale = 1f;
        EventCenter.Broadcast(EventDefine.HideGuidePanel);
        EventCenter.Broadcast(EventDefine.HideTitle);
        trail?.SetActive(true);
        bgEffect?.SetActive(true);
        musicPlayer!.Play();
        float length = musicPlayer.Audio.Clip?.Length ?? 0f;
        StartTask(AudioPlayFinished(length, gameOver!));
    }

    /// <summary>The song-end wait: game time, so it stands still while the game is frozen.</summary>
    public IEnumerator AudioPlayFinished(float time, CallBack<bool> callback)
    {
        if (isGameOver)
        {
            yield break;
        }
        yield return new WaitSeconds(time - 0.1f);
        if (!isGameOver)
        {
            callback(true);
        }
    }

    public void GameOver(bool isWin)
    {
        // The figure's own deaths are counted by the rules as they judge and come in through EndRun; a win or
        // a loss from anywhere else is counted here.
        if (isWin)
        {
            Rules.Finish();
        }
        else
        {
            Rules.Lose();
        }
        EndRun(isWin);
    }

    /// <summary>The end of the run once the rules have counted it: freeze, keep the progress, show the result.</summary>
    internal void EndRun(bool isWin)
    {
        Clock.TimeScale = 0f;
        trail?.SetActive(false);
        bgEffect?.SetActive(false);
        var audio = musicPlayer!.Audio;
        float length = audio.Clip?.Length ?? 0f;
        float p = audio.Time / length;
        string key = Record.ProgressKey;
        if (p >= Preferences.GetFloat(key, 0f))
        {
            Preferences.SetFloat(key, p);
        }
        comboNum = Rules.Combo;
        musicPlayer.Pause();
        isGameOver = true;
        KeepReplay();
        RunTask(NextShowPanel(isWin));
    }

    // The result's frame tasks, made ahead for the end of the run (and again after a revive), and the wait they
    // share: the end of a run makes nothing.
    private IEnumerator? showWin;
    private IEnumerator? showLose;
    private RealtimeDeadline? resultWait;

    private void PrepareShowPanel()
    {
        resultWait ??= new RealtimeDeadline();
        showWin ??= ShowPanel(true);
        showLose ??= ShowPanel(false);
    }

    private IEnumerator NextShowPanel(bool isWin)
    {
        var routine = (isWin ? showWin : showLose) ?? ShowPanel(isWin);
        if (isWin)
        {
            showWin = null;
        }
        else
        {
            showLose = null;
        }
        return routine;
    }

    /// <summary>Waits until a moment of real time since start; set again for each wait.</summary>
    private sealed class RealtimeDeadline : IWaitCondition
    {
        private double until;

        public RealtimeDeadline After(float seconds)
        {
            until = Clock.RealtimeSinceStartup + seconds;
            return this;
        }

        public bool KeepWaiting => Clock.RealtimeSinceStartup < until;
    }

    public IEnumerator ShowPanel(bool isWin)
    {
        if (isWin)
        {
            if (winPool != null)
            {
                winPool.Spawn(System.Numerics.Vector3.Zero);
            }
            else
            {
                winEffect?.Instantiate(System.Numerics.Vector3.Zero);
            }
        }
        yield return resultWait is { } wait ? wait.After(0.5f) : new WaitForSecondsRealtime(0.5f);
        // The result is shown with the run's replay file on disk.
        FlushReplay();
        EventCenter.Broadcast(EventDefine.ShowGameOverPanel, isWin);
    }

    public void GameReveiw()
    {
        Rules.Revive();
        PrepareShowPanel();
        EventCenter.Broadcast(EventDefine.HideGameOverPanel);
        EventCenter.Broadcast(EventDefine.SetPlayerShow, true);
        StartTask(TimeCut());
    }

    /// <summary>The revive countdown: 3, 2, 1, a second of real time each, then the song resumes.</summary>
    public IEnumerator TimeCut()
    {
        int n = 3;
        do
        {
            EventCenter.Broadcast(EventDefine.ShowTimeCutDown, n);
            yield return new WaitForSecondsRealtime(1f);
            n--;
        }
        while (n > 0);
        musicPlayer!.Play();
        isGameOver = false;
        trail?.SetActive(true);
        EventCenter.Broadcast(EventDefine.HideTimeCutDown);
        Clock.TimeScale = 1f;
    }

    /// <summary>The sum of the best scores of every song, one log line per song.</summary>
    public int CaclulateTotalScore()
    {
        var catalogue = ConfigManager.Instance.DicMusicConfig;
        var lines = TotalLines();
        Span<int> values = lines.Count <= 256 ? stackalloc int[lines.Count] : new int[lines.Count];
        int sum = 0;
        for (int i = 0; i < catalogue.Count; i++)
        {
            var record = catalogue[i];
            int value = Preferences.GetInt(PreferenceKeys.BestScore(record.name), 0);
            values[i] = value;
            sum += value;
        }
        // The lines are made and logged behind the frames.
        lines.Log(values);
        return sum;
    }

    private TotalScoreLines? totalLines;

    /// <summary>The lines of the sum, for the catalogue as it stands (made when the scene loads).</summary>
    private TotalScoreLines TotalLines()
    {
        var catalogue = ConfigManager.Instance.DicMusicConfig;
        if (totalLines == null || totalLines.Count != catalogue.Count)
        {
            var names = new string[catalogue.Count];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = catalogue[i].name;
            }
            totalLines = new TotalScoreLines(names, Engine);
        }
        return totalLines;
    }

    public void PasueGame() => musicPlayer?.Pause();

    public void InitializeLeadIn()
    {
        if (leadInTime > 0)
        {
            leadInTimeLeft = leadInTime;
            timeLeftToPlay = leadInTime;
        }
        else
        {
            musicPlayer?.Play();
        }
    }

    /// <summary>A floating tip in red over the screens: the "Prefabs/FlyText" template under "Canvas".</summary>
    public void ShowTip(string content)
    {
        var template = Resources.LoadTemplate(UiTemplates.FlyTextPath);
        if (template == null)
        {
            return;
        }
        var tip = template.Instantiate();
        if (tip.GetComponentInChildren<UiText>() is { } text)
        {
            text.Color = new Color(1, 0, 0, 1);
        }
        var canvas = SceneObject.Scene?.FindShown("Canvas");
        tip.SetParent(canvas, keepWorldPosition: false);
        tip.LocalPosition = System.Numerics.Vector3.Zero;
        if (tip.GetComponentInChildren<FlyText>() is { } fly)
        {
            fly.content = content;
        }
    }
}
