using Voxa.Engine;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Tests.Scenes;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public static readonly List<string> Log = new();
        public string Tag = "";

        protected override void OnCreated() => Log.Add(Tag + ":created");
        protected override void OnShown() => Log.Add(Tag + ":shown");
        protected override void OnFirstRun() => Log.Add(Tag + ":first");
        protected override void OnFrame() => Log.Add(Tag + ":frame");
        protected override void OnHidden() => Log.Add(Tag + ":hidden");
        protected override void OnDestroyed() => Log.Add(Tag + ":destroyed");
    }

    [Fact]
    public void SceneLoadRunsCreatedAndShownForAllBeforeAnyFirstRun()
    {
        Recorder.Log.Clear();
        var loop = new EngineLoop().MakeCurrent();
        loop.Scenes.Register("S", s =>
        {
            s.Create("a").AddComponent(new Recorder { Tag = "a" });
            var hidden = s.Create("b");
            hidden.SetActive(false);
            hidden.AddComponent(new Recorder { Tag = "b" });
            s.Create("c").AddComponent(new Recorder { Tag = "c" });
        });
        loop.Scenes.LoadNow("S");
        loop.Step(1 / 60f, 1 / 60.0);
        Assert.Equal(new[] { "a:created", "a:shown", "c:created", "c:shown", "a:first", "c:first", "a:frame", "c:frame" }, Recorder.Log);

        Recorder.Log.Clear();
        loop.Scenes.Active.FindShown("a")!.Destroy();
        Assert.NotNull(loop.Scenes.Active.FindShown("a"));
        loop.Step(1 / 60f, 2 / 60.0);
        Assert.Equal(new[] { "a:frame", "c:frame", "a:hidden", "a:destroyed" }, Recorder.Log);
        Assert.Null(loop.Scenes.Active.FindShown("a"));
        Assert.Null(loop.Scenes.Active.FindShown("b"));
    }
}
