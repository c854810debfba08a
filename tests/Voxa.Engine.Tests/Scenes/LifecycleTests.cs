/*
 * Pins down the order in which components get their created, shown, first, frame, hidden and
 * destroyed steps. Each Recorder appends "name:step" to the shared log list, and the tests compare
 * the whole list, so an extra, missing or misplaced step fails them. Load builds a scene, Step
 * runs frames, and clearing the log in between limits a check to what follows. Some tests hook a
 * Recorder's Created or Frame callback to change the scene in the middle of a step.
 */
using Voxa.Engine.Scenes;
using Voxa.Engine.Tests.Support;

namespace Voxa.Engine.Tests.EngineCore.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the list starts empty.
    /// </summary>
    private readonly List<string> log = new();

    [Fact]
    public void Scene_load_runs_created_and_shown_for_all_before_any_first_run()
    {
        var t = new TestLoop();
        t.Load("S", s =>
        {
            s.Create("a").AddComponent(new Recorder(log, "a"));
            var hidden = s.Create("b");
            // Hidden before the scene starts, so "b" gets no step at all, not even created.
            hidden.SetActive(false);
            hidden.AddComponent(new Recorder(log, "b"));
            s.Create("c").AddComponent(new Recorder(log, "c"));
        });
        t.Step();
        Assert.Equal(new[] { "a:created", "a:shown", "c:created", "c:shown", "a:first", "c:first", "a:frame", "c:frame" }, log);

        log.Clear();
        t.Scene.FindShown("a")!.Destroy();
        // Destroy only marks the object: it is still found and still gets the next frame step,
        // then leaves at the end of that frame.
        Assert.NotNull(t.Scene.FindShown("a"));
        t.Step();
        Assert.Equal(new[] { "a:frame", "c:frame", "a:hidden", "a:destroyed" }, log);
        Assert.Null(t.Scene.FindShown("a"));
        Assert.Null(t.Scene.FindShown("b"));
    }

    [Fact]
    public void Object_created_hidden_is_created_when_first_shown_and_not_stepped_while_hidden()
    {
        var t = new TestLoop();
        var scene = t.Load("S", _ => { });
        var parent = scene.Create("parent");
        parent.SetActive(false);
        var child = parent.CreateChild("child");
        child.AddComponent(new Recorder(log, "c"));
        // The child is not hidden itself; its hidden parent is enough to hold back every step.
        t.Step(3);
        Assert.Empty(log);

        parent.SetActive(true);
        // Created and shown run inside SetActive, before any Step; first waits for the next frame.
        Assert.Equal(new[] { "c:created", "c:shown" }, log);
        t.Step();
        Assert.Equal(new[] { "c:created", "c:shown", "c:first", "c:frame" }, log);

        log.Clear();
        parent.SetActive(false);
        // These two frames add nothing to the log, as the object is hidden.
        t.Step(2);
        parent.SetActive(true);
        t.Step();
        // Hidden and shown again: no second "created" or "first".
        Assert.Equal(new[] { "c:hidden", "c:shown", "c:frame" }, log);
    }

    [Fact]
    public void Component_added_to_shown_object_is_created_at_once_and_first_runs_next_frame()
    {
        var t = new TestLoop();
        var obj = t.Load("S", s => s.Create("a")).FindShown("a")!;
        var spawner = obj.AddComponent(new Recorder(log, "s"));
        t.Step();
        log.Clear();
        spawner.Frame = () =>
        {
            // Clears the hook so that only one "late" object is made.
            spawner.Frame = null;
            t.Scene.Create("late").AddComponent(new Recorder(log, "late"));
        };
        t.Step(2);
        // "late" is created and shown inside the spawner's frame step but gets no frame step of
        // its own until the next frame, where its first comes ahead of all frame steps.
        Assert.Equal(new[] { "s:frame", "late:created", "late:shown", "late:first", "s:frame", "late:frame" }, log);
    }

    [Fact]
    public void Component_added_while_creating_is_shown_once()
    {
        var t = new TestLoop();
        t.Load("S", s =>
        {
            var a = s.Create("a");
            var first = a.AddComponent(new Recorder(log, "a"));
            first.Created = () => a.AddComponent(new Recorder(log, "b"));
        });
        // "b" is added from inside a's created step, so it is created and shown before "a" is
        // shown. Showing the object afterwards must not show "b" a second time.
        Assert.Equal(new[] { "a:created", "b:created", "b:shown", "a:shown" }, log);
    }

    [Fact]
    public void Destroying_during_frame_steps_skips_nobody_and_removes_at_end_of_frame()
    {
        var t = new TestLoop();
        Recorder? victim = null;
        Recorder? killer = null;
        t.Load("S", s =>
        {
            killer = s.Create("killer").AddComponent(new Recorder(log, "k"));
            victim = s.Create("victim").AddComponent(new Recorder(log, "v"));
            s.Create("last").AddComponent(new Recorder(log, "l"));
        });
        t.Step();
        log.Clear();
        // The hook stays set, so the last Step destroys the victim again; the log shows that this
        // adds no steps.
        killer!.Frame = () => victim!.Obj.Destroy();
        t.Step();
        // The victim still runs this frame; it goes at the end of it.
        Assert.Equal(new[] { "k:frame", "v:frame", "l:frame", "v:hidden", "v:destroyed" }, log);
        Assert.True(victim!.Obj.IsDestroyed);
        log.Clear();
        t.Step();
        Assert.Equal(new[] { "k:frame", "l:frame" }, log);
    }

    [Fact]
    public void Destroy_takes_children_and_runs_all_hidden_steps_before_destroyed_steps()
    {
        var t = new TestLoop();
        var root = t.Load("S", s => s.Create("root")).FindShown("root")!;
        root.AddComponent(new Recorder(log, "root"));
        var child = root.CreateChild("child");
        child.AddComponent(new Recorder(log, "child"));
        t.Step();
        log.Clear();
        root.Destroy();
        t.Step();
        // Both objects still get their frame step. Teardown then makes two passes, parent before
        // child in each, so a destroyed step runs only once the whole subtree is hidden.
        Assert.Equal(new[] { "root:frame", "child:frame", "root:hidden", "child:hidden", "root:destroyed", "child:destroyed" }, log);
        Assert.True(child.IsDestroyed);
        Assert.Empty(t.Scene.Roots);
    }
}
