using Voxa.Engine.Scenes;
using Voxa.Engine.Time;
using Voxa.Engine.Timeline;
using Voxa.Engine.Tweens;
using Voxa.Rules;

/// <summary>
/// One note in flight. Every frame it works out how deep inside the hit window it is and eases toward the
/// height it should have at the current playback sample: above the figure before its beat, level with it on
/// the beat, below it afterwards.
/// </summary>
public sealed class NoteObject : Component
{
    /// <summary>Lowest offset (inclusive) that still counts as a Perfect.</summary>
    public const int PerfectMin = Judge.PerfectMin;

    /// <summary>Highest offset (inclusive) that still counts as a Perfect.</summary>
    public const int PerfectMax = Judge.PerfectMax;

    /// <summary>Seconds each per-frame move takes to reach that frame's ideal height.</summary>
    public const float MoveSeconds = 0.1f;

    /// <summary>How far below the figure a note left behind by a miss falls before it goes back to its pool.</summary>
    public const float LeftBehindDepth = 12f;

    public BeatEvent? trackEvevt;
    public PlayerController? player;

    /// <summary>Window minus the distance to the beat, in samples: the window on the beat, negative outside.</summary>
    public float hitOffset;

    private GameManager? game;

    public BeatEvent? TrackEvevt
    {
        get => trackEvevt;
        set => trackEvevt = value;
    }

    /// <summary>The song position <see cref="hitOffset"/> was measured at: where a tap on this note is judged.</summary>
    internal int OffsetSample { get; private set; }

    /// <summary>The pool this note returns to instead of being destroyed (null: destroyed for real).</summary>
    internal ScenePool? Pool { get; set; }

    /// <summary>Set once the figure has given up on the note (it passed the window); it falls on until out of sight.</summary>
    internal bool LeftBehind { get; set; }

    public void Init(BeatEvent evt, PlayerController owner)
    {
        trackEvevt = evt;
        player = owner;
        game = owner.Game;
        LeftBehind = false;
        // Measured at once: a tap in the very frame the note appears is judged before the note's own first
        // step, and must see its true distance from the beat, not a blank offset that would pass for a Great.
        GetHitOffset();
    }

    protected override void OnFrame()
    {
        if (trackEvevt == null || game == null)
        {
            return;
        }
        GetHitOffset();
        UpdatePosition();
    }

    public void GetHitOffset()
    {
        int now = game!.DelayedSimpleTime;
        OffsetSample = now;
        hitOffset = Judge.Offset(trackEvevt!.StartSample, now, game.hitWindowsRangeInSamples);
    }

    /// <summary>The height a note of this beat should have at the current playback sample.</summary>
    public float IdealHeight()
    {
        int now = game!.DelayedSimpleTime;
        float target = player != null ? player.TargetPosition.Y : 0f;
        return target - ((float)(now - trackEvevt!.StartSample) / (float)game.SampleRate) * game.noteSpeed;
    }

    public void UpdatePosition()
    {
        float y = IdealHeight();
        if (LeftBehind && y < -LeftBehindDepth)
        {
            // Far out of sight below the figure: nothing will ever read it again.
            Release();
            return;
        }
        // A frozen game cannot advance a tween, so starting one would only pile up copies that all wake at once.
        if (Clock.TimeScale <= 0f)
        {
            return;
        }
        SceneObject.MoveYTo(y, MoveSeconds);
    }

    /// <summary>True when the beat lies more than a window behind the playback position.</summary>
    public bool IsMissed() => Judge.IsPassed(trackEvevt!.StartSample, game!.DelayedSimpleTime, game.hitWindowsRangeInSamples);

    /// <summary>2 Perfect, 1 Great, 0 outside the window.</summary>
    public int IsNoteHittable() => LevelOf(hitOffset);

    /// <summary>The judgement level of an offset: 0 when negative, 2 within 3500..7500 (both inclusive), else 1.</summary>
    public static int LevelOf(float offset) => (int)Judge.Level(offset);

    /// <summary>Takes the note out of the scene: back to its pool, or destroyed when it has none.</summary>
    public void Release()
    {
        trackEvevt = null;
        LeftBehind = false;
        if (Pool != null)
        {
            Pool.Release(SceneObject);
        }
        else
        {
            SceneObject.Destroy();
        }
    }
}
