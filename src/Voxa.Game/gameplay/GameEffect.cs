using System.Numerics;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tweens;

/// <summary>
/// A one-off flash (hit, death, win): each time it is shown its picture grows from <see cref="StartScale"/> to
/// <see cref="EndScale"/> and fades out over <see cref="Seconds"/> of real time, so it also plays out while the
/// game is frozen after a death. Then it goes back to its pool, or is destroyed when it has none.
/// </summary>
public sealed class GameEffect : Component
{
    private SpriteRenderer? sprite;
    private Action? finished;
    private TweenHandle fade;

    public float Seconds { get; set; } = 0.5f;

    public float StartScale { get; set; } = 0.6f;

    public float EndScale { get; set; } = 1.6f;

    /// <summary>Alpha the picture starts from.</summary>
    public float StartAlpha { get; set; } = 1f;

    internal ScenePool? Pool { get; set; }

    /// <summary>A pool of an effect template whose clones go back to it when their showing ends.</summary>
    internal static ScenePool PoolOf(ObjectTemplate template) => new(template, null, static (pool, o) =>
    {
        if (o.GetComponent<GameEffect>() is { } e)
        {
            e.Pool = pool;
        }
    });

    protected override void OnCreated()
    {
        sprite = GetComponent<SpriteRenderer>();
        finished = Finish;
    }

    protected override void OnShown()
    {
        SceneObject.LocalScale = new Vector3(StartScale);
        var grow = SceneObject.ScaleTo(EndScale, Seconds).SetRealTime();
        if (sprite != null)
        {
            sprite.Color = sprite.Color.WithAlpha(StartAlpha);
            fade = sprite.FadeTo(0f, Seconds).SetRealTime().OnComplete(finished!);
        }
        else
        {
            // Nothing to fade: the growth itself ends the showing.
            grow.OnComplete(finished!);
        }
    }

    protected override void OnHidden()
    {
        // A fade belongs to the picture, not the object: stop it, or it would end the next showing early.
        fade.Kill();
    }

    private void Finish()
    {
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
