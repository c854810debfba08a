/*
 * Checks how one scene replaces another. Scenes.Load only files a request by name; the swap
 * happens at the end of the frame run by Step, when the old objects are torn down and the
 * registered builder fills the new scene. Objects marked KeepAcrossLoads live on. The tests record
 * component steps in a shared log and look at the active name, the roots and the list of loaded
 * names.
 */
using Voxa.Engine.Scenes;
using Voxa.Engine.Tests.Support;

namespace Voxa.Engine.Tests.EngineCore.Scenes;

public class SceneLoadTests
{
    private readonly List<string> log = new();

    [Fact]
    public void Load_replaces_scene_at_end_of_frame_keeping_survivors()
    {
        var t = new TestLoop();
        var loop = t.Loop;
        Recorder? keeper = null;
        // Registered up front because the requester later asks for the scene by name only.
        loop.Scenes.Register("Next", s => s.Create("fresh").AddComponent(new Recorder(log, "fresh")));
        t.Load("First", s =>
        {
            var requester = s.Create("requester").AddComponent(new Recorder(log, "req"));
            s.Create("after").AddComponent(new Recorder(log, "after"));
            var k = s.Create("keeper");
            // Keeps this object out of the teardown, so the log has no "keep:hidden" or
            // "keep:destroyed".
            k.KeepAcrossLoads = true;
            keeper = k.AddComponent(new Recorder(log, "keep"));
            requester.Frame = () =>
            {
                // Asks for the load only once.
                requester.Frame = null;
                loop.Scenes.Load("Next");
            };
        });
        Assert.Equal("First", loop.Scenes.ActiveSceneName);
        t.Step();
        // The rest of the frame ran after the request; then the old objects went and the new scene was built.
        Assert.Equal(new[]
        {
            "req:created", "req:shown", "after:created", "after:shown", "keep:created", "keep:shown",
            "req:first", "after:first", "keep:first", "req:frame", "after:frame", "keep:frame",
            "req:hidden", "req:destroyed", "after:hidden", "after:destroyed", "fresh:created", "fresh:shown",
        }, log);
        Assert.Equal("Next", loop.Scenes.ActiveSceneName);
        Assert.Same(keeper!.Obj, t.Scene.FindShown("keeper"));
        Assert.Null(t.Scene.FindShown("requester"));

        log.Clear();
        t.Step();
        // The survivor does not get a second first step, and its frame step runs ahead of the new
        // object's.
        Assert.Equal(new[] { "fresh:first", "keep:frame", "fresh:frame" }, log);
    }

    [Fact]
    public void Reloading_the_active_scene_builds_it_afresh()
    {
        var t = new TestLoop();
        int builds = 0;
        var first = t.Load("Game", s =>
        {
            builds++;
            s.Create("run");
        }).FindShown("run");
        // Naming the scene that is already active is not ignored: the builder runs again and the
        // old objects go.
        t.Loop.Scenes.Load("Game");
        t.Step();
        Assert.Equal(2, builds);
        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, t.Scene.FindShown("run"));
        // Each load adds an entry, repeats included.
        Assert.Equal(new[] { "Game", "Game" }, t.Loop.Scenes.LoadedNames);
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_destroyed_go_with_it()
    {
        var t = new TestLoop();
        t.Load("A", s =>
        {
            var leaving = s.Create("leaving").AddComponent(new DestroyHook());
            // Runs in the middle of the teardown and puts a new object into the scene that is
            // active at that moment.
            leaving.OnGone = () => EngineLoop.Current!.Scenes.Active.Create("straggler").AddComponent(new Recorder(log, "straggler"));
        });
        // B builds nothing, so a root found after the swap could only be a leftover.
        t.Loop.Scenes.Register("B", _ => { });
        t.Loop.Scenes.Load("B");
        t.Step();
        Assert.Equal("B", t.Loop.Scenes.ActiveSceneName);
        Assert.Empty(t.Scene.Roots);
        Assert.Contains("straggler:destroyed", log);
        log.Clear();
        t.Step();
        // A straggler that was still stepped would write to the log here.
        Assert.Empty(log);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_the_running_one_stays()
    {
        var t = new TestLoop();
        t.Load("A", s => s.Create("x"));
        // An unknown name neither throws nor tears anything down; the only trace is a log line
        // that holds the name.
        t.Loop.Scenes.Load("Nowhere");
        t.Step();
        Assert.Equal("A", t.Loop.Scenes.ActiveSceneName);
        Assert.Contains(Voxa.Engine.Platform.DebugLog.Recent, l => l.Contains("Nowhere", StringComparison.Ordinal));
    }

    private sealed class DestroyHook : Component
    {
        public Action? OnGone;

        /// <summary>
        /// The hook is optional, so a DestroyHook without one is destroyed quietly.
        /// </summary>
        protected override void OnDestroyed() => OnGone?.Invoke();
    }
}
