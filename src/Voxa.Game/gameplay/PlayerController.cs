using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Timeline;
using Voxa.Engine.Tweens;
using Voxa.Engine.Ui;
using Voxa.Rules;

/// <summary>
/// The player's figure. It turns the beat events of the note track into notes a whole number of seconds ahead
/// of their beats, keeps the notes in flight oldest first, ends the run for a note that got past the hit window,
/// and judges every tap against the oldest note: a good tap moves the figure, a bad one kills the run. The
/// judging, the score and the combo are the run's rules (<see cref="GameManager.Rules"/>); this component shows
/// what they decided.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>Offsets at or below this are a death that also leaves a line in the log.</summary>
    public const int FarMissOffset = -6000;

    /// <summary>Index 0: notes whose payload is 1; index 1: every other note.</summary>
    public ObjectTemplate[] notes = Array.Empty<ObjectTemplate>();

    public List<BeatEvent> allEvents = new();

    /// <summary>1 after a dip to the centre (payload 1), -1 after a jump across.</summary>
    public int direction = -1;

    public ObjectTemplate? hitEffect;
    public ObjectTemplate? deathEffect;

    /// <summary>Notes in flight, earliest beat first.</summary>
    public readonly Queue<NoteObject> trackedNotes = new(64);

    public int pendingEventIndex;

    /// <summary>Where spawned notes are parented (the scene root when null).</summary>
    public SceneObject? noteParent;

    private GameManager? game;
    private ScenePool[] notePools = Array.Empty<ScenePool>();
    private ScenePool? hitPool;
    private ScenePool? deathPool;
    private AutoplayBot? bot;
    private ReplayBot? replayBot;
    private CallBack<bool>? setPlayer;
    private Action? rotateBack;
    private readonly Stack<PendingMove> moves = new();
    private double clockToldAt = double.NegativeInfinity;

    /// <summary>The point whose height a note reaches exactly on its beat.</summary>
    public Vector2 TargetPosition => Vector2.Zero;

    /// <summary>The run this figure plays in.</summary>
    public GameManager Game => game ??= GameManager.Instance;

    protected override void OnCreated()
    {
        setPlayer = SetPlayer;
        rotateBack = RotateBack;
        EventCenter.AddListener(EventDefine.SetPlayerShow, setPlayer);
        var input = Engine.Input;
        input.KeysAreTaps = true;
        input.TapKeys = GameSettings.Of(Engine).TapKeySet;
    }

    protected override void OnDestroyed()
    {
        if (setPlayer != null)
        {
            EventCenter.RemoveListener(EventDefine.SetPlayerShow, setPlayer);
        }
        Engine.Input.KeysAreTaps = false;
    }

    protected override void OnFirstRun()
    {
        game = GameManager.Instance;
        bot = GetComponent<AutoplayBot>();
        replayBot = GetComponent<ReplayBot>();
        if (!game.IsReady)
        {
            return;
        }
        var track = game.playingKoreo!.GetTrackById(game.eventID);
        if (track == null)
        {
            DebugLog.Log($"Beat map '{game.playingKoreo.Name}' has no track '{game.eventID}'; the song has no notes.");
            allEvents = new List<BeatEvent>();
        }
        else
        {
            allEvents = track.GetAllEvents();
        }
        BuildPools();
        game.Record.ExpectNotes(allEvents.Count);
        game.BeginRules(allEvents, GetSpwanSampleOffset());
        CheckSpawnNext();
    }

    private void BuildPools()
    {
        if (notes.Length < 2)
        {
            throw new InvalidOperationException("The figure needs two note templates (payload 1, and the rest).");
        }
        notePools = new ScenePool[2];
        for (int i = 0; i < 2; i++)
        {
            notePools[i] = new ScenePool(notes[i], noteParent, static (pool, o) =>
            {
                if (o.GetComponent<NoteObject>() is { } n)
                {
                    n.Pool = pool;
                }
            });
        }
        hitPool = EffectPool(hitEffect);
        deathPool = EffectPool(deathEffect);
        // Enough notes for the busiest stretch of the song, built now rather than mid-song.
        int busiest = BusiestLead();
        notePools[0].Prewarm(Math.Min(busiest, CountPayload(true)));
        notePools[1].Prewarm(Math.Min(busiest, CountPayload(false)));
        hitPool?.Prewarm(4);
        deathPool?.Prewarm(2);
        for (int i = 0; i < 8; i++)
        {
            moves.Push(new PendingMove(this));
        }
        WarmTweens(busiest);
    }

    /// <summary>
    /// Every note in flight keeps about one tween per frame of its 0.1 s move alive; the tween pool grows to that
    /// on its own, but growing it now keeps the song itself free of allocations.
    /// </summary>
    private void WarmTweens(int notesInFlight)
    {
        int count = (notesInFlight + 2) * 8 + 16;
        var obj = SceneObject;
        float y = obj.Position.Y;
        for (int i = 0; i < count; i++)
        {
            obj.MoveYTo(y, 1f);
        }
        obj.KillTweens();
    }

    private static ScenePool? EffectPool(ObjectTemplate? template) => template == null ? null : GameEffect.PoolOf(template);

    private int CountPayload(bool centre)
    {
        int n = 0;
        for (int i = 0; i < allEvents.Count; i++)
        {
            if ((allEvents[i].GetIntValue() == 1) == centre)
            {
                n++;
            }
        }
        return n;
    }

    /// <summary>Most notes that can be in flight at once: beats within one lead plus one window of each other.</summary>
    private int BusiestLead()
    {
        long span = (long)GetSpwanSampleOffset() + Game.hitWindowsRangeInSamples;
        int best = 0;
        int j = 0;
        for (int i = 0; i < allEvents.Count; i++)
        {
            while (allEvents[i].StartSample - allEvents[j].StartSample > span)
            {
                j++;
            }
            best = Math.Max(best, i - j + 1);
        }
        return best + 2;
    }

    protected override void OnFrame()
    {
        var gm = Game;
        if (!gm.IsReady || gm.IsPaused)
        {
            return;
        }
        bool tap = TapThisFrame(out double tapAt);
        if (!gm.isGameStart)
        {
            if (tap)
            {
                gm.isGameStart = true;
                gm.StartGame();
            }
            return;
        }
        int now = gm.DelayedSimpleTime;
        if (replayBot != null)
        {
            // A played-back run: the recorded presses the song has reached, each at its own sample.
            PlayBack(now);
            PassUpTo(now);
            CheckSpawnNext();
            return;
        }
        if (gm.Record.KeepPresses && now > 0 && Engine.Time.RealtimeSinceStartup >= clockToldAt + 0.5)
        {
            // For a harness that presses in time with the song from outside: where the song is, and when.
            clockToldAt = Engine.Time.RealtimeSinceStartup;
            DebugLog.Log(FormattableString.Invariant($"Song clock: sample {gm.playingKoreo!.LatestSampleTime} heard at {Engine.Audio.HeardAt:F6} s"));
        }
        if (tap && !gm.isGameOver)
        {
            // The press is judged where it was made, which may lie a little before this frame: the notes that
            // had passed by then pass first, then the press, then whatever passed since.
            int at = gm.PressSample(tapAt);
            if (gm.Record.KeepPresses && trackedNotes.Count > 0)
            {
                gm.Record.PressDetailed(new RunRecord.PressDetail(tapAt, trackedNotes.Peek().trackEvevt!.StartSample, at, now, Engine.Audio.HeardAt));
            }
            TapLanded?.Invoke();
            PassUpTo(at);
            CheckSpawnNext();
            if (!gm.isGameOver)
            {
                CheckOnHit(at);
            }
            PassUpTo(now);
            return;
        }
        PassUpTo(now);
        CheckSpawnNext();
    }

    /// <summary>Ends the run for every note the song position <paramref name="sample"/> has left behind.</summary>
    private void PassUpTo(int sample)
    {
        var gm = Game;
        // The rules pass the oldest note exactly when it IsMissed(); they count the death, the run shows it.
        while (trackedNotes.Count > 0 && gm.Rules.PassNext(sample))
        {
            gm.EndRun(false);
            SpawnEffect(deathPool);
            SetPlayer(false);
            var missed = trackedNotes.Dequeue();
            // Not destroyed: it keeps falling past the figure.
            missed.LeftBehind = true;
        }
    }

    /// <summary>
    /// A tap for the figure this frame: the player's (not one a button took) or the autoplay bot's, with the
    /// instant of its press (NaN when not known: it is then judged at this frame's position).
    /// </summary>
    private bool TapThisFrame(out double at)
    {
        if (replayBot != null)
        {
            // A playback takes only its own presses; the first starts the run.
            at = double.NaN;
            return !Game.isGameStart;
        }
        var input = Engine.Input;
        bool human = input.TapDown && Engine.Ui.PointerDownTarget is not UiButton;
        bool robot = bot != null && bot.Enabled && bot.TapThisFrame;
        at = human ? input.TapAt : double.NaN;
        if (robot && (!human || double.IsNaN(at) || bot!.TapAt < at))
        {
            at = bot!.TapAt;
        }
        return human || robot;
    }

    /// <summary>The recorded presses the song has reached, each judged at its own sample, and a recorded outside loss.</summary>
    private void PlayBack(int now)
    {
        var gm = Game;
        while (!gm.isGameOver && replayBot!.NextDue(now, out int sample))
        {
            PassUpTo(sample);
            CheckSpawnNext();
            if (!gm.isGameOver)
            {
                CheckOnHit(sample);
            }
        }
        if (!gm.isGameOver && replayBot!.LossDue(now))
        {
            gm.GameOver(false);
        }
    }

    /// <summary>Every tap the figure takes during a live run (the target marker flashes on it).</summary>
    public event Action? TapLanded;

    public void SetPlayer(bool isShow) => SceneObject.SetActive(isShow);

    /// <summary>Samples ahead of its beat at which a note is spawned: the travel time, in whole seconds.</summary>
    public int GetSpwanSampleOffset()
    {
        var gm = Game;
        float d = (gm.topTrans!.Position.Y - TargetPosition.Y) / gm.noteSpeed;
        return RunSettings.LeadOf(d, gm.SampleRate);
    }

    public void CheckSpawnNext()
    {
        var gm = Game;
        int lead = GetSpwanSampleOffset();
        int now = gm.DelayedSimpleTime;
        Vector3 top = gm.topTrans!.Position;
        while (pendingEventIndex < allEvents.Count && allEvents[pendingEventIndex].StartSample < now + lead)
        {
            var evt = allEvents[pendingEventIndex];
            int which = evt.GetIntValue() == 1 ? 0 : 1;
            var obj = notePools[which].Spawn(top);
            var note = obj.GetComponent<NoteObject>() ?? throw new InvalidOperationException($"Note template '{notes[which].Name}' has no NoteObject.");
            note.Init(evt, this);
            obj.Position = top;
            trackedNotes.Enqueue(note);
            pendingEventIndex++;
        }
    }

    /// <summary>Judges a tap against the oldest note in flight, where that note last measured its offset.</summary>
    public void CheckOnHit()
    {
        if (trackedNotes.Count > 0)
        {
            CheckOnHit(trackedNotes.Peek().OffsetSample);
        }
    }

    /// <summary>Judges a tap made at song position <paramref name="sample"/> against the oldest note in flight.</summary>
    public void CheckOnHit(int sample)
    {
        if (trackedNotes.Count == 0)
        {
            return;
        }
        var gm = Game;
        var note = trackedNotes.Peek();
        var judgement = gm.Rules.Press(sample);
        if (judgement == Judgement.None)
        {
            // Only a run the rules hold over (its flags set from outside) gets here: nothing to judge.
            return;
        }
        gm.Record.TapJudged(note.trackEvevt!.StartSample, sample, gm.SampleRate);
        int h = gm.Rules.LastOffset;
        int level = (int)judgement;
        if (h > FarMissOffset)
        {
            gm.comboNum = gm.Rules.Combo;
            if (judgement == Judgement.Miss)
            {
                Die(gameOverFirst: true);
                return;
            }
            MoveBy(note.trackEvevt!.GetIntValue());
            trackedNotes.Dequeue();
            SpawnEffect(hitPool);
            note.Release();
            gm.score = gm.Rules.Score;
            EventCenter.Broadcast(EventDefine.ChangeHitLevel, level, direction);
            EventCenter.Broadcast(EventDefine.UpdateScore, gm.score);
        }
        else
        {
            Die(gameOverFirst: false);
            DebugLog.Log("死亡");
        }
    }

    private void Die(bool gameOverFirst)
    {
        SpawnEffect(deathPool);
        // The rules counted the death when they judged the tap.
        if (gameOverFirst)
        {
            Game.EndRun(false);
            SetPlayer(false);
        }
        else
        {
            SetPlayer(false);
            Game.EndRun(false);
        }
        Vector3 p = SceneObject.Position;
        var restore = RentMove(new Vector3(p.X, p.Y, 0), jumpBack: false);
        SceneObject.JumpTo(Vector3.Zero, -0.2f, 1, 0.05f).SetRealTime().OnComplete(restore.Run);
    }

    private void MoveBy(int payload)
    {
        var obj = SceneObject;
        Vector3 p = obj.Position;
        if (payload == 1)
        {
            direction = 1;
            var back = RentMove(p, jumpBack: true);
            obj.JumpTo(Vector3.Zero, -0.25f, 1, 0.05f).SetRealTime().OnComplete(back.Run);
        }
        else
        {
            direction = -1;
            obj.JumpTo(new Vector3(-p.X, p.Y, 0), -0.3f, 1, 0.15f).SetEase(Ease.Flash).SetRealTime();
            float r = (int)p.X * 45f;
            obj.RotateTo(new Vector3(0, 0, r), 0.15f).SetEase(Ease.InOutFlash).SetRealTime().OnComplete(rotateBack!);
        }
    }

    private void RotateBack() => SceneObject.RotateTo(Vector3.Zero, 0.15f);

    /// <summary>Shows an effect at the world origin (the effect templates themselves sit there too).</summary>
    private static void SpawnEffect(ScenePool? pool) => pool?.Spawn(Vector3.Zero);

    private PendingMove RentMove(Vector3 target, bool jumpBack)
    {
        var m = moves.Count > 0 ? moves.Pop() : new PendingMove(this);
        m.Target = target;
        m.JumpBack = jumpBack;
        return m;
    }

    /// <summary>
    /// The second half of a move, run when its first tween completes. Each carries its own remembered position,
    /// so overlapping taps each return to where they started; they are reused rather than made per tap.
    /// </summary>
    private sealed class PendingMove
    {
        private readonly PlayerController owner;

        public PendingMove(PlayerController owner)
        {
            this.owner = owner;
            Run = Execute;
        }

        public Vector3 Target;
        public bool JumpBack;
        public readonly Action Run;

        private void Execute()
        {
            var obj = owner.SceneObject;
            if (!obj.IsDestroyed)
            {
                if (JumpBack)
                {
                    obj.JumpTo(Target, -0.25f, 1, 0.05f);
                }
                else
                {
                    obj.Position = Target;
                }
            }
            owner.moves.Push(this);
        }
    }
}
