/*
 * Checks that Clock.TimeScale governs game time, and with it fixed steps, WaitSeconds and ordinary
 * tweens, while unscaled and real time go on. Each test makes a TestLoop, sets the scale after
 * that and steps simulated frames, so nothing here depends on the wall clock. FixedCounter records
 * the fixed steps, and Wait turns the end of a wait into a callback.
 */
using System.Collections;
using System.Numerics;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tasks;
using Voxa.Engine.Tests.Support;
using Voxa.Engine.Time;
using Voxa.Engine.Tweens;

namespace Voxa.Engine.Tests.EngineCore.Time;

public class TimeScaleTests
{
    /// <summary>
    /// One second at scale 0.5 is 0.5 s of game time, and 0.5 / 0.02 gives 25 fixed steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Fixed_steps_run_from_scaled_time(float scale, int expected)
    {
        var t = new TestLoop();
        var counter = t.Load("S", s => s.Create("c")).FindShown("c")!.AddComponent(new FixedCounter());
        t.Step();
        Clock.TimeScale = scale;
        int before = counter.Steps;
        t.RunSeconds(1.0);
        Assert.Equal(expected, counter.Steps - before);
        if (expected > 0)
        {
            // Inside a fixed step DeltaTime is the step length, whatever the scale. With no steps
            // SeenDelta would still be 0, hence the condition.
            Assert.Equal(0.02f, counter.SeenDelta, 6);
        }
    }

    [Fact]
    public void Clocks_at_time_scale_zero()
    {
        var t = new TestLoop();
        Clock.TimeScale = 0;
        long frame = Clock.FrameCount;
        double game = Clock.Time;
        t.Step(30);
        Assert.Equal(0, Clock.DeltaTime);
        Assert.Equal(1 / 60f, Clock.UnscaledDeltaTime, 6);
        Assert.Equal(game, Clock.Time);
        Assert.Equal(0.5, Clock.RealtimeSinceStartup, 6);
        Assert.Equal(frame + 30, Clock.FrameCount);
        Clock.TimeScale = -3;
        Assert.Equal(0, Clock.TimeScale);
    }

    [Fact]
    public void Freeze_holds_game_time_waits_and_tweens_while_real_time_ones_finish_on_time()
    {
        var t = new TestLoop();
        var obj = t.Load("S", s => s.Create("o")).FindShown("o")!;
        var host = obj.AddComponent(new Host());
        var mover = obj.CreateChild("game");
        var realMover = obj.CreateChild("real");
        bool gameWaitDone = false, realWaitDone = false, realTweenDone = false;
        double realWaitEndedAt = 0;
        Clock.TimeScale = 0;
        host.StartTask(Wait(new WaitSeconds(0.5f), () => gameWaitDone = true));
        host.StartTask(Wait(new RealtimeWait(0.5f), () =>
        {
            realWaitDone = true;
            realWaitEndedAt = Clock.RealtimeSinceStartup;
        }));
        mover.MoveTo(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear);
        realMover.MoveTo(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).SetRealTime().OnComplete(() => realTweenDone = true);

        t.RunSeconds(1.0);
        Assert.True(realWaitDone);
        // The wait is checked frame by frame, so it may end up to one frame of 1/60 s late; 1e-6
        // absorbs rounding.
        Assert.InRange(realWaitEndedAt, 0.5, 0.5 + 1 / 60.0 + 1e-6);
        Assert.True(realTweenDone);
        Assert.Equal(10, realMover.Position.X, 4);
        Assert.False(gameWaitDone);
        Assert.Equal(0, mover.Position.X);

        // Thawed: the game-time ones take their full half second from now.
        Clock.TimeScale = 1;
        t.RunSeconds(0.25);
        Assert.False(gameWaitDone);
        // Halfway through 0.5 s on a linear ease gives 10 * 0.5 = 5, with a margin of 1 either
        // way.
        Assert.InRange(mover.Position.X, 4, 6);
        t.RunSeconds(0.3);
        Assert.True(gameWaitDone);
        Assert.Equal(10, mover.Position.X, 4);
    }

    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        public float SeenDelta;

        protected override void OnFixedStep()
        {
            Steps++;
            SeenDelta = Clock.DeltaTime;
        }
    }
}
