using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Storage;

namespace Voxa.Engine.Tests.Support;

/// <summary>A fresh engine loop with a manual clock: real time advances by each frame's duration.</summary>
internal sealed class TestLoop
{
    public TestLoop()
    {
        Loop = new EngineLoop().MakeCurrent();
    }

    public EngineLoop Loop { get; }

    public double Realtime { get; private set; }

    public Scene Scene => Loop.Scenes.Active;

    /// <summary>Registers a scene and loads it at once.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Loop.Scenes.Register(name, build);
        Loop.Scenes.LoadNow(name);
        return Scene;
    }

    public void Step(int frames = 1, float dt = 1 / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            Realtime += dt;
            Loop.Step(dt, Realtime);
        }
    }

    /// <summary>Steps until the simulated real time has advanced by at least <paramref name="seconds"/>.</summary>
    public void RunSeconds(double seconds, float dt = 1 / 60f)
    {
        double end = Realtime + seconds - 1e-9;
        while (Realtime < end)
        {
            Step(1, dt);
        }
    }
}

/// <summary>A component that writes its lifecycle steps into a shared log.</summary>
internal class Recorder : Component
{
    public Recorder(List<string> log, string tag)
    {
        Log = log;
        Tag = tag;
    }

    public List<string> Log { get; }

    public string Tag { get; }

    public Action? Created;

    public Action? Frame;

    protected override void OnCreated()
    {
        Log.Add(Tag + ":created");
        Created?.Invoke();
    }

    protected override void OnShown() => Log.Add(Tag + ":shown");

    protected override void OnFirstRun() => Log.Add(Tag + ":first");

    protected override void OnFrame()
    {
        Log.Add(Tag + ":frame");
        Frame?.Invoke();
    }

    /// <summary>Fixed steps are many; they are logged only when a test asks.</summary>
    public bool LogFixed { get; set; }

    protected override void OnFixedStep()
    {
        if (LogFixed)
        {
            Log.Add(Tag + ":fixed");
        }
    }

    protected override void OnHidden() => Log.Add(Tag + ":hidden");

    protected override void OnDestroyed() => Log.Add(Tag + ":destroyed");
}

/// <summary>A plain component for hosting frame tasks and tweens.</summary>
internal sealed class Host : Component
{
}
