/*
 * Turns a call on a scene object, colour holder or fill holder into a rented tween and hands back
 * a handle for chaining settings or killing it. The start value is read at the call, while the
 * target itself changes only when the runner's Step applies the tween. Moves and scales share
 * Start; jumps, rotations, fades and fills fill in their own tween because they need other fields.
 * Tweens on the same property are not merged: each writes in turn, so the one started later wins
 * the frame.
 */
using System.Numerics;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Tweens;

/// <summary>The tween calls: <c>obj.MoveTo(target, seconds)</c> and friends. Several tweens on one object run side by side.</summary>
public static class TweenExtensions
{
    private static TweenRunner Runner => EngineLoop.Running.Tweens;

    private static TweenHandle Start(TweenKind kind, SceneObject target, Vector3 from, Vector3 to, float seconds, int axisMask = 7)
    {
        // Rent resets the pooled tween and raises its version, so fields must be set after it.
        var t = Runner.Rent();
        t.Kind = kind;
        t.Target = target;
        t.From = from;
        t.To = to;
        // Zero or less is allowed: the next step then takes progress as 1 and lands on the end
        // value.
        t.Duration = seconds;
        t.AxisMask = axisMask;
        // The handle copies the current version, which is how it goes dead once the tween is
        // recycled.
        return new TweenHandle(t);
    }

    /// <summary>Moves the world position.</summary>
    public static TweenHandle MoveTo(this SceneObject obj, Vector3 target, float seconds) =>
        Start(TweenKind.Move, obj, obj.Position, target, seconds);

    /// <summary>
    /// Mask 1 writes only x; y and z are read afresh at each step, so a MoveYTo can run alongside.
    /// </summary>
    public static TweenHandle MoveXTo(this SceneObject obj, float x, float seconds) =>
        Start(TweenKind.Move, obj, obj.Position, obj.Position with { X = x }, seconds, 1);

    public static TweenHandle MoveYTo(this SceneObject obj, float y, float seconds) =>
        Start(TweenKind.Move, obj, obj.Position, obj.Position with { Y = y }, seconds, 2);

    /// <summary>Moves the local position.</summary>
    public static TweenHandle MoveLocalTo(this SceneObject obj, Vector3 target, float seconds) =>
        Start(TweenKind.MoveLocal, obj, obj.LocalPosition, target, seconds);

    public static TweenHandle MoveLocalXTo(this SceneObject obj, float x, float seconds) =>
        Start(TweenKind.MoveLocal, obj, obj.LocalPosition, obj.LocalPosition with { X = x }, seconds, 1);

    public static TweenHandle MoveLocalYTo(this SceneObject obj, float y, float seconds) =>
        Start(TweenKind.MoveLocal, obj, obj.LocalPosition, obj.LocalPosition with { Y = y }, seconds, 2);

    /// <summary>Jumps to a world position along arcs of the given height (negative dips below the line).</summary>
    public static TweenHandle JumpTo(this SceneObject obj, Vector3 target, float jumpPower, int numJumps, float seconds)
    {
        var t = Runner.Rent();
        t.Kind = TweenKind.Jump;
        t.Target = obj;
        t.From = obj.Position;
        t.To = target;
        t.Duration = seconds;
        t.JumpPower = jumpPower;
        // With zero jumps the arc term would vanish and leave a straight line, so at least one is
        // kept.
        t.NumJumps = Math.Max(1, numJumps);
        return new TweenHandle(t);
    }

    /// <summary>Rotates to world Euler angles, each axis the shortest way round.</summary>
    public static TweenHandle RotateTo(this SceneObject obj, Vector3 euler, float seconds)
    {
        Vector3 from = obj.EulerAngles;
        // The end may leave the usual range: from 10 to 350 the delta is -20, so the path runs to
        // -10.
        var to = new Vector3(from.X + ShortestDelta(from.X, euler.X), from.Y + ShortestDelta(from.Y, euler.Y), from.Z + ShortestDelta(from.Z, euler.Z));
        var t = Runner.Rent();
        t.Kind = TweenKind.Rotate;
        t.Target = obj;
        t.From = from;
        t.To = to;
        // Applied at progress 1 in place of the unwrapped end, so that example finishes on 350,
        // not -10.
        t.Final = euler;
        t.Duration = seconds;
        return new TweenHandle(t);
    }

    /// <summary>The signed turn from one angle to another the short way, in (-180, 180].</summary>
    public static float ShortestDelta(float from, float to)
    {
        // The remainder keeps the sign of the difference and lies within (-360, 360), so one
        // correction by 360 is enough.
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            // Exactly -180 becomes 180, so a half turn goes the positive way from either side.
            d += 360f;
        }
        return d;
    }

    public static TweenHandle ScaleTo(this SceneObject obj, Vector3 scale, float seconds) =>
        Start(TweenKind.Scale, obj, obj.LocalScale, scale, seconds);

    public static TweenHandle ScaleTo(this SceneObject obj, float uniform, float seconds) =>
        Start(TweenKind.Scale, obj, obj.LocalScale, new Vector3(uniform), seconds);

    /// <summary>
    /// Mask 1 again: the other two scale axes keep whatever they hold at each step.
    /// </summary>
    public static TweenHandle ScaleXTo(this SceneObject obj, float x, float seconds) =>
        Start(TweenKind.Scale, obj, obj.LocalScale, obj.LocalScale with { X = x }, seconds, 1);

    public static TweenHandle ScaleYTo(this SceneObject obj, float y, float seconds) =>
        Start(TweenKind.Scale, obj, obj.LocalScale, obj.LocalScale with { Y = y }, seconds, 2);

    /// <summary>Fades the alpha of a colour holder (sprite, image, text).</summary>
    public static TweenHandle FadeTo(this IColorHolder holder, float alpha, float seconds)
    {
        var t = Runner.Rent();
        t.Kind = TweenKind.Fade;
        t.ColorHolder = holder;
        // Only X carries the alpha; each step rereads the colour and replaces just its alpha, so
        // colour changes made meanwhile survive.
        t.From = new Vector3(holder.Color.A, 0, 0);
        t.To = new Vector3(alpha, 0, 0);
        t.Duration = seconds;
        return new TweenHandle(t);
    }

    /// <summary>Tweens a fill amount.</summary>
    public static TweenHandle FillTo(this IFillHolder holder, float amount, float seconds)
    {
        var t = Runner.Rent();
        t.Kind = TweenKind.Fill;
        // Target stays null here, so the fill holder decides whether the tween is still alive and
        // which object it belongs to.
        t.FillHolder = holder;
        t.From = new Vector3(holder.FillAmount, 0, 0);
        t.To = new Vector3(amount, 0, 0);
        t.Duration = seconds;
        return new TweenHandle(t);
    }

    /// <summary>Kills every tween on the object.</summary>
    public static void KillTweens(this SceneObject obj) => (obj.Scene?.Loop ?? EngineLoop.Running).Tweens.KillAll(obj);
}
