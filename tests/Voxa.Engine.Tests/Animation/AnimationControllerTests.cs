/*
 * Steps an AnimationController through a TestLoop and checks the pose it gives a cell and its
 * child. Setup builds the scene, three states and one transition for the first three tests, and
 * the last test evaluates a curve by itself. Most expected values are points on straight lines
 * between keys, so changing a curve or a duration in Setup changes the numbers in the tests.
 */
using System.Numerics;
using Voxa.Engine.Animation;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tests.Support;
using Voxa.Engine.Time;

namespace Voxa.Engine.Tests.EngineCore.Animation;

public class AnimationControllerTests
{
    /// <summary>
    /// Gives the "cover" child a colour for the ColorA curve of "scroll" to write to.
    /// </summary>
    private sealed class Tint : Component, IColorHolder
    {
        public Color Color { get; set; } = Color.White;

        public bool IsAlive => !IsDestroyed;
    }

    private static (TestLoop, SceneObject, AnimationController) Setup()
    {
        var t = new TestLoop();
        var cell = t.Load("S", s => s.Create("cell")).FindShown("cell")!;
        cell.CreateChild("cover").AddComponent(new Tint());
        var anim = cell.AddComponent(new AnimationController());
        // This state is added first, and it is the one found playing when no test has called Play.
        anim.AddState(new AnimationState("idle", 1f, loop: true).Curve(AnimatedProperty.PositionY, KeyframeCurve.Line(0, 0, 1, 1)));
        anim.AddState(new AnimationState("scroll", 2f)
            .Curve(AnimatedProperty.PositionX, KeyframeCurve.Line(0, -100, 2, 100))
            .Curve("cover", AnimatedProperty.ScaleX, new KeyframeCurve(new Keyframe(0, 0.5f), new Keyframe(1, 1), new Keyframe(2, 0.5f)))
            .Curve("cover", AnimatedProperty.ColorA, KeyframeCurve.Line(0, 0, 2, 1)));
        anim.AddState(new AnimationState("hit", 0.5f).Curve(AnimatedProperty.ScaleY, KeyframeCurve.Line(0, 2, 0.5f, 1)));
        // With null as the source state, the transition is not tied to a named one; the parameter
        // test takes it from "idle".
        anim.AddTransition(null, "hit", "IsNoteHittable", true);
        return (t, cell, anim);
    }

    [Fact]
    public void Playing_from_a_normalised_time_at_speed_zero_poses_and_holds()
    {
        var (t, cell, anim) = Setup();
        var cover = cell.Find("cover")!;
        // Half of the two-second state is 1 s, where X is midway between -100 and 100, the cover's
        // scale is at its middle key and alpha is 0.5. The checks come before any step, so Play
        // must set the pose at once.
        anim.Play(AnimationController.StringToHash("scroll"), 0.5f);
        anim.Speed = 0;
        Assert.Equal(0, cell.LocalPosition.X, 4);
        Assert.Equal(1, cover.LocalScale.X, 4);
        Assert.Equal(0.5f, cover.GetComponent<Tint>()!.Color.A, 4);
        t.Step(30);
        Assert.Equal(0, cell.LocalPosition.X, 4);
        anim.Play("scroll", 0.75f);
        // 0.75 of 2 s is 1.5 s: X is -100 + 200 * 0.75 = 50, and the scale is halfway from 1 down
        // to 0.5.
        Assert.Equal(50, cell.LocalPosition.X, 3);
        Assert.Equal(0.75f, cover.LocalScale.X, 4);
        anim.Play("scroll", 2f);
        // "scroll" does not loop, so a time past its end holds the last key.
        Assert.Equal(100, cell.LocalPosition.X, 3);
    }

    [Fact]
    public void Plays_the_default_state_on_game_time_and_loops()
    {
        var (t, cell, anim) = Setup();
        t.Step();
        Assert.Equal("idle", anim.CurrentStateName);
        // The first frame plays from 0 and already advances by its own duration.
        Assert.Equal(1 / 60f, cell.LocalPosition.Y, 4);
        t.RunSeconds(0.5);
        Assert.Equal(0.5f + 1 / 60f, cell.LocalPosition.Y, 3);
        t.RunSeconds(0.75);
        // 1.25 s and one frame have now played. The one-second loop takes off a whole second and
        // leaves 0.25 s and the frame.
        Assert.Equal(0.25f + 1 / 60f, cell.LocalPosition.Y, 3);
        Clock.TimeScale = 0;
        float held = cell.LocalPosition.Y;
        t.RunSeconds(0.5);
        // Compared exactly, since with game time stopped the value must not be touched at all.
        Assert.Equal(held, cell.LocalPosition.Y);
    }

    [Fact]
    public void A_boolean_parameter_switches_the_state()
    {
        var (t, cell, anim) = Setup();
        t.Step();
        anim.SetBool("IsNoteHittable", true);
        Assert.True(anim.GetBool("IsNoteHittable"));
        t.Step();
        Assert.Equal("hit", anim.CurrentStateName);
        // The line falls by 2 per second, so even one frame in it stands at about 1.967, which
        // still rounds to 2 at one decimal.
        Assert.Equal(2, cell.LocalScale.Y, 1);
        t.RunSeconds(0.6);
        // Still true: the state is not restarted every frame; it has run to its end.
        Assert.Equal("hit", anim.CurrentStateName);
        Assert.Equal(1, cell.LocalScale.Y, 4);
        anim.Play("nope");
        // Playing an unknown name neither throws nor leaves the current state.
        Assert.Equal("hit", anim.CurrentStateName);
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_hold_beyond_them()
    {
        // The keys are given out of time order, and the results hold only if the curve sorts them:
        // at 0.5 it is halfway from 0 to 10, and at 2 halfway from 10 to -10. Duration is the time
        // of the latest key.
        var curve = new KeyframeCurve(new Keyframe(1, 10), new Keyframe(0, 0), new Keyframe(3, -10));
        Assert.Equal(0, curve.Evaluate(-1));
        Assert.Equal(5, curve.Evaluate(0.5f), 4);
        Assert.Equal(0, curve.Evaluate(2), 4);
        Assert.Equal(-10, curve.Evaluate(9));
        Assert.Equal(3, curve.Duration);
        Assert.Equal(new Vector3(0, 0, 0), Vector3.Zero);
    }
}
