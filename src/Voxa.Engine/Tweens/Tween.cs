using System.Numerics;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Tweens;

internal enum TweenKind
{
    Move,
    MoveLocal,
    Jump,
    Rotate,
    Scale,
    Fade,
    Fill,
}

/// <summary>One running tween. Pooled: callers hold a <see cref="TweenHandle"/>, never the tween itself.</summary>
internal sealed class Tween
{
    public int Version;
    public bool Active;
    public TweenKind Kind;
    public SceneObject? Target;
    public IColorHolder? ColorHolder;
    public IFillHolder? FillHolder;
    public Vector3 From;
    public Vector3 To;
    /// <summary>What a rotation leaves at its end: the angles asked for, not the unwrapped path's end (370 for 10).</summary>
    public Vector3 Final;
    /// <summary>Which axes a move or scale writes (bit 0 = x, 1 = y, 2 = z).</summary>
    public int AxisMask;
    public float JumpPower;
    public int NumJumps;
    public float Duration;
    public float Elapsed;
    public Ease Ease;
    public bool RealTime;
    public Action? OnComplete;

    public void Reset()
    {
        Active = false;
        Target = null;
        ColorHolder = null;
        FillHolder = null;
        OnComplete = null;
        Elapsed = 0;
        Ease = Ease.OutQuad;
        RealTime = false;
        AxisMask = 7;
        NumJumps = 1;
        JumpPower = 0;
        Version++;
    }

    public bool TargetAlive => Kind switch
    {
        TweenKind.Fade => ColorHolder is { IsAlive: true },
        TweenKind.Fill => FillHolder is { IsAlive: true },
        _ => Target is { IsDestroyed: false },
    };

    /// <summary>Whether this tween works on the object: moves it, or fades or fills one of its components.</summary>
    public bool IsOn(SceneObject obj) => Kind switch
    {
        TweenKind.Fade => ColorHolder is Component { IsAttached: true } c && c.SceneObject == obj,
        TweenKind.Fill => FillHolder is Component { IsAttached: true } c && c.SceneObject == obj,
        _ => Target == obj,
    };

    /// <summary>Applies progress t in [0, 1].</summary>
    public void Apply(float t)
    {
        float e = Easing.Evaluate(Ease, t);
        switch (Kind)
        {
            case TweenKind.Move:
                Target!.Position = Masked(Target.Position, Lerp(e));
                break;
            case TweenKind.MoveLocal:
                Target!.LocalPosition = Masked(Target.LocalPosition, Lerp(e));
                break;
            case TweenKind.Jump:
            {
                // The easing runs along the whole path: the line to the target and the arcs above (or below) it.
                Vector3 p = Lerp(e);
                if (t < 1)
                {
                    float f = Math.Clamp(e, 0f, 1f) * NumJumps;
                    f -= MathF.Floor(f);
                    p.Y += JumpPower * 4f * f * (1 - f);
                }
                Target!.Position = p;
                break;
            }
            case TweenKind.Rotate:
                Target!.EulerAngles = t >= 1 ? Final : Lerp(e);
                break;
            case TweenKind.Scale:
                Target!.LocalScale = Masked(Target.LocalScale, Lerp(e));
                break;
            case TweenKind.Fade:
            {
                var c = ColorHolder!.Color;
                ColorHolder.Color = c.WithAlpha(LerpX(e));
                break;
            }
            case TweenKind.Fill:
                FillHolder!.FillAmount = LerpX(e);
                break;
        }
    }

    // The end of a tween lands exactly on its target, whatever the rounding along the way.
    private Vector3 Lerp(float e) => e == 1f ? To : Vector3.Lerp(From, To, e);

    private float LerpX(float e) => e == 1f ? To.X : From.X + (To.X - From.X) * e;

    private Vector3 Masked(Vector3 current, Vector3 value) => AxisMask == 7
        ? value
        : new Vector3((AxisMask & 1) != 0 ? value.X : current.X, (AxisMask & 2) != 0 ? value.Y : current.Y, (AxisMask & 4) != 0 ? value.Z : current.Z);
}
