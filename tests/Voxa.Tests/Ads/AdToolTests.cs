/*
 * Exercises the coroutine registry and the helpers of AdTool on the stage's headless loop. Tasks
 * are opened under a name, frames are run by hand, and the registry's lists show what is still
 * held. Two kinds of time matter: WaitTime follows the scaled clock, while an ad canvas ends
 * itself in real time.
 */
using System.Collections;
using Ad.Tool;
using Voxa.Engine.Time;

namespace Voxa.Tests.Ads;

[Collection("Ads")]
public sealed class AdToolTests : IDisposable
{
    private readonly AdStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Adds its name once per frame and has no end, so IsDone can only come from being stopped.
    /// </summary>
    private static IEnumerator Forever(List<string> ran, string name)
    {
        while (true)
        {
            ran.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void Tasks_collect_under_a_name_until_a_forced_open_stops_them()
    {
        var ran = new List<string>();
        var reg = CoroutinesManager.Instance;
        var a = reg.Open("n", Forever(ran, "a"), false);
        var b = reg.Open("n", Forever(ran, "b"), false);
        Assert.Equal(new[] { a, b }, reg.GetListByName("n"));

        var c = reg.Open("n", Forever(ran, "c"), true);
        // The number is that of the tasks already held, a and b, when the forced open stops them.
        Assert.Contains("Count2", stage.Lines);
        Assert.Equal(new[] { c }, reg.GetListByName("n"));
        Assert.True(a.IsDone && b.IsDone);

        ran.Clear();
        stage.Host.Step(2);
        Assert.Equal(new[] { "c", "c" }, ran);

        // A task no longer listed, a wrong name and a null task are each ignored.
        reg.Close("n", a);
        reg.Close("other", c);
        reg.Close("n", null);
        Assert.Equal(new[] { c }, reg.GetListByName("n"));
        reg.Close("n", c);
        Assert.Empty(reg.GetListByName("n")!);
        Assert.True(c.IsDone);
    }

    [Fact]
    public void The_registry_and_its_tasks_end_with_their_scene()
    {
        bool finished = false;
        var first = CoroutinesManager.Instance;
        first.Open("wait", AdTool.Instance.WaitTime(1, () => finished = true), false);

        stage.Loop.Scenes.Load("B");
        stage.Host.RunSeconds(2);

        Assert.False(finished);
        Assert.NotSame(first, CoroutinesManager.Instance);
        // Null here, since the new registry has not seen the name; a name whose tasks were closed
        // gives an empty list.
        Assert.Null(CoroutinesManager.Instance.GetListByName("wait"));
    }

    [Fact]
    public void WaitTime_counts_game_time_and_stands_still_while_frozen()
    {
        bool finished = false;
        CoroutinesManager.Instance.Open("w", AdTool.Instance.WaitTime(10, () => finished = true), false);
        Clock.TimeScale = 0;
        stage.Host.RunSeconds(15);
        Assert.False(finished);
        Clock.TimeScale = 1;
        stage.Host.RunSeconds(10.1);
        Assert.True(finished);
    }

    [Fact]
    public void Two_canvases_one_hide_removes_the_second_and_the_first_ends_itself_in_real_time()
    {
        var tool = AdTool.Instance;
        tool.ShowAdCanvanPanel();
        var first = tool.goAdCanvas!;
        stage.Host.RunSeconds(4);
        tool.ShowAdCanvanPanel();
        var second = tool.goAdCanvas!;
        tool.HidegoAdCanvasPanel();
        stage.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);

        Clock.TimeScale = 0;
        stage.Host.RunSeconds(6.1);
        // The first canvas has had 4 + 6.1 seconds, just over ten, although game time is frozen.
        Assert.True(first.IsDestroyed);
        tool.HidegoAdCanvasPanel();
        Assert.Equal(0, stage.AdCanvasCount());
    }
}
