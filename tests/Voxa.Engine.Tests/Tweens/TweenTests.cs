/*
 * Checks the easing curves on their own, then tweens that move, turn, scale, fade and fill targets
 * as a TestLoop is stepped. Setup gives most tests a loop and one shown object; the fade and fill
 * tests also use a Swatch, which is not a scene object. Completion handlers set local flags or
 * counters, so a test can tell a tween that finished from one that was killed or lost its target.
 * Several tests end by checking that the loop holds no active tweens.
 */
using System.Numerics;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tests.Support;
using Voxa.Engine.Tweens;

namespace Voxa.Engine.Tests.EngineCore.Tweens;

public class TweenTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Takes the values from the enum, so an easing added later is tested without a change
        // here.
        foreach (var e in Enum.GetValues<Ease>())
        {
            data.Add(e);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_starts_at_zero_and_ends_at_one_without_jumps(Ease ease)
    {
        Assert.Equal(0, Easing.Evaluate(ease, 0));
        Assert.Equal(1, Easing.Evaluate(ease, 1));
        // Continuous at both ends and along the way (no step hidden in the curve).
        Assert.Equal(0, Easing.Evaluate(ease, 1e-4f), 2);
        Assert.Equal(1, Easing.Evaluate(ease, 1 - 1e-4f), 2);
        float prev = 0;
        for (int i = 1; i <= 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            // Samples lie 0.001 apart, so a limit of 0.02 allows a slope of up to 20 but no larger
            // step between them. Values outside 0 to 1 are accepted, since some curves overshoot.
            Assert.True(MathF.Abs(v - prev) < 0.02f, $"{ease} jumps near t={i / 1000f}");
            prev = v;
        }
    }

    [Fact]
    public void Easing_shapes()
    {
        // 1 - (1 - 0.5)^2 = 0.75, and with the cube in the next check 0.875.
        Assert.Equal(0.75f, Easing.Evaluate(Ease.OutQuad, 0.5f), 5);
        Assert.Equal(0.875f, Easing.Evaluate(Ease.OutCubic, 0.5f), 5);
        Assert.True(Easing.Evaluate(Ease.InOutBack, 0.1f) < 0, "in-out back pulls back first");
        Assert.True(Easing.Evaluate(Ease.InOutBack, 0.9f) > 1, "and overshoots before settling");
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutFlash, 0.5f), 5);
    }

    private static (TestLoop, SceneObject) Setup()
    {
        var t = new TestLoop();
        var obj = t.Load("S", s => s.Create("o")).FindShown("o")!;
        return (t, obj);
    }

    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(-0.2f, 1)]
    [InlineData(1f, 2)]
    public void Jump_reaches_its_target_along_its_arcs(float power, int jumps)
    {
        var (t, obj) = Setup();
        obj.Position = new Vector3(0, 0, 0);
        bool done = false;
        obj.JumpTo(new Vector3(2, 1, 0), power, jumps, 1f).SetEase(Ease.Linear).OnComplete(() => done = true);
        float peak = 0, trough = 0;
        float atHalf = float.NaN;
        for (int i = 0; i < 70 && !done; i++)
        {
            t.Step();
            // The straight path from (0, 0) to (2, 1) has Y = X / 2, so this is the height of the
            // arc alone, negative for a jump downwards.
            float above = obj.Position.Y - obj.Position.X * 0.5f;
            peak = Math.Max(peak, above);
            trough = Math.Min(trough, above);
            // The thirtieth step of 1/60 s ends at 0.5 s: the top of a single arc, but the landing
            // between two.
            if (i == 29)
            {
                atHalf = above;
            }
        }
        Assert.True(done);
        Assert.Equal(new Vector3(2, 1, 0), obj.Position);
        // Height above (or below) the straight line, at the top of each arc.
        Assert.Equal(power, power > 0 ? peak : trough, 1);
        Assert.Equal(jumps == 1 ? power : 0, atHalf, 1);
    }

    [Fact]
    public void Rotate_takes_the_short_way()
    {
        var (t, obj) = Setup();
        obj.EulerAngles = new Vector3(0, 0, 350);
        float maxTurn = 0;
        obj.RotateTo(new Vector3(0, 0, 10), 0.5f).SetEase(Ease.Linear);
        for (int i = 0; i < 40; i++)
        {
            t.Step();
            // Measured from the start angle: the short way through 360 gets no further than 20
            // degrees, while the long way would pass 180.
            maxTurn = Math.Max(maxTurn, MathF.Abs(TweenExtensions.ShortestDelta(350, obj.EulerAngles.Z)));
        }
        Assert.Equal(10, obj.EulerAngles.Z, 4);
        Assert.Equal(20, maxTurn, 3);
        Assert.Equal(-90, TweenExtensions.ShortestDelta(45, -45), 4);
        // An exact half turn is equally short both ways; it comes out positive.
        Assert.Equal(180, TweenExtensions.ShortestDelta(0, 180), 4);
    }

    [Fact]
    public void Tweens_on_one_object_run_side_by_side()
    {
        var (t, obj) = Setup();
        var child = obj.CreateChild("c");
        obj.Position = new Vector3(1, 1, 0);
        obj.MoveXTo(5, 0.2f);
        obj.MoveYTo(-3, 0.3f);
        obj.ScaleYTo(2, 0.1f);
        child.MoveLocalTo(new Vector3(0, 2, 0), 0.1f);
        t.RunSeconds(0.5);
        Assert.Equal(new Vector3(5, -3, 0), obj.Position);
        Assert.Equal(new Vector3(1, 2, 1), obj.LocalScale);
        Assert.Equal(new Vector3(0, 2, 0), child.LocalPosition);
        // The parent ends at Y -3 with a Y scale of 2, so the child's local 2 becomes -3 + 2 * 2 =
        // 1.
        Assert.Equal(new Vector3(5, 1, 0), child.Position);
    }

    [Fact]
    public void Fade_and_fill_with_completion_once_and_kill_without()
    {
        var (t, _) = Setup();
        var swatch = new Swatch { Color = new Color(1, 0, 0, 1) };
        int completions = 0;
        swatch.FadeTo(0.2f, 0.3f).OnComplete(() => completions++);
        // Adds 10 instead of 1, so the single counter shows which handler ran: 1 is the fade once,
        // and 11 would mean that the fill completed too.
        var fill = swatch.FillTo(1, 1f).OnComplete(() => completions += 10);
        t.RunSeconds(0.5);
        Assert.Equal(new Color(1, 0, 0, 0.2f), swatch.Color);
        Assert.Equal(1, completions);
        Assert.InRange(swatch.FillAmount, 0.5f, 0.9f);
        fill.Kill();
        float frozen = swatch.FillAmount;
        t.RunSeconds(1);
        Assert.Equal(frozen, swatch.FillAmount);
        Assert.Equal(1, completions);
        Assert.False(fill.IsActive);
        Assert.Equal(0, t.Loop.Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_ends_silently()
    {
        var (t, obj) = Setup();
        var swatch = new Swatch();
        bool completed = false;
        obj.MoveTo(new Vector3(3, 0, 0), 0.5f).OnComplete(() => completed = true);
        swatch.FadeTo(0, 0.5f).OnComplete(() => completed = true);
        // Five of the 30 frames that 0.5 s takes, so both tweens are still running when their
        // targets go.
        t.Step(5);
        obj.Destroy();
        swatch.IsAlive = false;
        t.RunSeconds(1);
        Assert.False(completed);
        Assert.Equal(0, t.Loop.Tweens.ActiveCount);
    }

    [Fact]
    public void Killing_an_objects_tweens_stops_fades_on_its_picture_but_not_on_others()
    {
        var (t, obj) = Setup();
        var sprite = obj.AddComponent(new SpriteRenderer());
        var other = obj.Scene!.Create("other").AddComponent(new SpriteRenderer());
        bool completed = false;
        obj.MoveXTo(3, 0.5f);
        sprite.FadeTo(0, 0.5f).OnComplete(() => completed = true);
        other.FadeTo(0, 0.2f);
        t.Step(3);
        obj.KillTweens();
        // Read after the kill, so the comparison below shows that no further fading took place.
        float alpha = sprite.Color.A;
        t.RunSeconds(1);
        Assert.False(completed);
        Assert.Equal(alpha, sprite.Color.A);
        Assert.Equal(0, other.Color.A);
        Assert.Equal(0, t.Loop.Tweens.ActiveCount);
    }

    [Fact]
    public void Handles_of_finished_tweens_do_not_reach_their_reused_successors()
    {
        var (t, obj) = Setup();
        var first = obj.MoveXTo(1, 0.05f);
        t.RunSeconds(0.1);
        var second = obj.MoveXTo(4, 0.05f);
        // The first tween has already ended, so these calls through its handle must leave the
        // second alone, even if that one has taken over the first one's storage.
        first.Kill();
        first.SetEase(Ease.InOutBack);
        Assert.True(second.IsActive);
        t.RunSeconds(0.1);
        Assert.Equal(4, obj.Position.X, 4);
    }
}
