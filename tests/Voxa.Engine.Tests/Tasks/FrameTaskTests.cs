/*
 * Checks how frame tasks, written as IEnumerator methods, start, wait, resume and end while the
 * engine loop is stepped by hand. Each test first calls Setup, which makes a new loop current,
 * then starts tasks on the host component and steps the loop. The iterators write to the shared
 * log, and the tests compare it with expected entries, often with frame numbers worked out from
 * Clock.FrameCount. xUnit makes a new instance for each test, so the log starts empty.
 */
using System.Collections;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tasks;
using Voxa.Engine.Tests.Support;
using Voxa.Engine.Time;
using Voxa.Engine.Tweens;

namespace Voxa.Engine.Tests.EngineCore.Tasks;

public class FrameTaskTests
{
    private readonly List<string> log = new();

    private (TestLoop, Host) Setup()
    {
        var t = new TestLoop();
        var host = t.Load("S", s => s.Create("o")).FindShown("o")!.AddComponent(new Host());
        t.Step();
        return (t, host);
    }

    /// <summary>
    /// Runs nothing until the task first advances it, then logs one start and one resume per yield
    /// that ends. A lone null has to be passed as new object?[] { null }, because a bare null would
    /// become the params array itself and the foreach would throw.
    /// </summary>
    private IEnumerator Steps(string tag, params object?[] yields)
    {
        log.Add(tag + ":start@" + Clock.FrameCount);
        foreach (var y in yields)
        {
            yield return y;
            log.Add(tag + ":resumed@" + Clock.FrameCount);
        }
    }

    [Fact]
    public void Next_frame_means_the_next_frame_even_when_started_in_a_frame_step()
    {
        var (t, host) = Setup();
        var starter = host.Obj.AddComponent(new Recorder(new List<string>(), "r"));
        starter.Frame = () =>
        {
            // Clears itself first so that the task is started in one frame only, although the
            // recorder's frame step goes on running.
            starter.Frame = null;
            host.StartTask(Steps("a", null, null));
        };
        t.Step(4);
        // The start frame is read back from the first entry, a:start@N; with an empty log, -1
        // makes the comparison fail instead of the index throwing.
        long f = log.Count > 0 ? long.Parse(log[0].Split('@')[1], System.Globalization.CultureInfo.InvariantCulture) : -1;
        Assert.Equal(new[] { $"a:start@{f}", $"a:resumed@{f + 1}", $"a:resumed@{f + 2}" }, log);
    }

    [Fact]
    public void Tasks_run_without_a_handle_step_as_held_ones_do_and_one_stopped_by_hiding_leaves_the_next_whole()
    {
        var (t, host) = Setup();
        host.RunTask(Steps("a", new object?[] { null }));
        host.RunTask(Steps("b", null, null));
        // Read without a step after RunTask, because both tasks run to their first yield inside
        // that call, in the current frame.
        long f = Clock.FrameCount;
        t.Step(3);
        // A finished task's bookkeeping is taken again: the next ones still start at once and step each frame.
        host.RunTask(Steps("c", new object?[] { null }));
        host.RunTask(Steps("d", new WaitSeconds(10f)));
        t.Step(2);
        host.Obj.SetActive(false);
        t.Step();
        host.Obj.SetActive(true);
        host.RunTask(Steps("e", null, null));
        t.Step(3);
        // Three steps lead from f to g, and two plus the hidden one from g to h. Task d is cut off
        // in mid-wait, so it has a start entry and no resume.
        long g = f + 3;
        long h = g + 3;
        Assert.Equal(new[]
        {
            $"a:start@{f}", $"b:start@{f}", $"a:resumed@{f + 1}", $"b:resumed@{f + 1}", $"b:resumed@{f + 2}",
            $"c:start@{g}", $"d:start@{g}", $"c:resumed@{g + 1}",
            $"e:start@{h}", $"e:resumed@{h + 1}", $"e:resumed@{h + 2}",
        }, log);
    }

    [Fact]
    public void Yield_kinds()
    {
        var (t, host) = Setup();
        bool flag = false;
        var inner = host.StartTask(Steps("inner", new WaitSeconds(0.1f)));
        // The nested iterator's body does not run until outer reaches it, but RealtimeWait fixes
        // its end time here, while the arguments are built.
        host.StartTask(Steps("outer", inner, new WaitUntil(() => flag), Steps("nested", new object?[] { null }), new RealtimeWait(0.05f)));
        long start = Clock.FrameCount;
        t.RunSeconds(0.2);
        // The inner task ends after 0.1 s; the outer waits on it, then on the flag.
        Assert.Contains("inner:resumed@" + (start + 6), log);
        Assert.Contains("outer:resumed@" + (start + 6), log);
        Assert.DoesNotContain(log, l => l.StartsWith("nested", StringComparison.Ordinal));
        flag = true;
        // One step is enough for the condition to pass, outer to resume and the nested iterator to
        // log its start, all in the same frame.
        t.Step();
        long now = Clock.FrameCount;
        Assert.Contains("outer:resumed@" + now, log);
        Assert.Contains("nested:start@" + now, log);
        t.RunSeconds(0.1);
        Assert.Contains("nested:resumed@" + (now + 1), log);
        Assert.Equal(4, log.Count(l => l.StartsWith("outer:resumed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Stopped_by_handle_or_by_hiding_or_destroying_the_object()
    {
        var (t, host) = Setup();
        var stopped = host.StartTask(Forever("stopped"));
        var other = t.Scene.Create("other");
        var otherHost = other.AddComponent(new Host());
        host.StartTask(Forever("hidden"));
        otherHost.StartTask(Forever("destroyed"));
        t.Step();
        host.StopTask(stopped);
        host.Obj.SetActive(false);
        other.Destroy();
        log.Clear();
        t.Step();
        // Destroyed at the end of the frame: its task still had this frame; the hidden one stopped at once.
        Assert.Equal(new[] { "destroyed" }, log);
        log.Clear();
        t.Step(3);
        Assert.Empty(log);
        Assert.True(stopped.IsDone);
        host.Obj.SetActive(true);
        t.Step(3);
        Assert.Empty(log);
    }

    [Fact]
    public void A_failing_task_is_logged_and_ends_while_others_go_on()
    {
        var (t, host) = Setup();
        var bad = host.StartTask(Throws());
        host.StartTask(Forever("good"));
        t.Step(2);
        Assert.True(bad.IsDone);
        Assert.Contains(DebugLog.Recent, l => l.Contains("boom", StringComparison.Ordinal));
        // One entry comes from the start itself and one from each of the two steps.
        Assert.Equal(3, log.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wait_condition_that_throws_ends_its_task_and_the_frame_goes_on(bool throwsAtOnce)
    {
        var (t, host) = Setup();
        bool armed = throwsAtOnce;
        // The lambda captures armed: with true its first check throws, and with false it keeps
        // waiting until armed is set below, after the task has started.
        var bad = host.StartTask(Steps("bad", new WaitUntil(() => armed ? throw new InvalidOperationException("broken wait") : false)));
        host.StartTask(Forever("good"));
        host.Obj.MoveXTo(2, 0.05f);
        armed = true;
        t.RunSeconds(0.1);
        Assert.True(bad.IsDone);
        Assert.Contains(DebugLog.Recent, l => l.Contains("broken wait", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("bad:resumed", StringComparison.Ordinal));
        Assert.True(log.Count(l => l == "good") > 3);
        Assert.Equal(2, host.Obj.Position.X, 4);
    }

    [Fact]
    public void Starting_on_a_hidden_object_ends_at_once()
    {
        var (_, host) = Setup();
        host.Obj.SetActive(false);
        var task = host.StartTask(Forever("never"));
        Assert.True(task.IsDone);
        Assert.Empty(log);
    }

    private IEnumerator Forever(string tag)
    {
        while (true)
        {
            log.Add(tag);
            yield return null;
        }
    }

    private static IEnumerator Throws()
    {
        // Yielding first lets StartTask return, so the exception comes out of a later frame step.
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
