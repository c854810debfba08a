using Voxa.Scenes;
using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Input;

namespace Voxa.Host;

/// <summary>
/// The game without window, GPU or sound card: a simulated clock at a fixed frame step, as fast as the
/// machine goes, scripted pointer taps and keys, and silent audio that advances with the simulated clock.
/// </summary>
public sealed class HeadlessHost
{
    private bool pointerHeld;
    private Vector2 pointer = new(540, 960);
    private Keys keys;
    private KeySet codes;
    private PadButtons pad;
    private bool focused = true;
    private readonly Queue<Action> script = new();
    private bool quitRequested;
    private readonly InputFrame frame = new();
    private readonly PressLatch latch = new();
    private readonly List<(double At, int Kind, KeyCode Key, PadButtons Button)> timed = new();

    public HeadlessHost(EngineLoop loop, float frameStep = 1f / 60f)
    {
        Loop = loop;
        FrameStep = frameStep > 0 && float.IsFinite(frameStep) ? frameStep : 1f / 60f;
    }

    public EngineLoop Loop { get; }

    public float FrameStep { get; }

    /// <summary>Simulated seconds since start.</summary>
    public double SimTime { get; private set; }

    /// <summary>Runs before each frame's input is handed over (the autoplay bot and reports hook in here).</summary>
    public event Action<HeadlessHost>? BeforeFrame;

    /// <summary>Runs after each frame.</summary>
    public event Action<HeadlessHost>? AfterFrame;

    /// <summary>Set by anything that wants the run to end; <see cref="GameSession.RequestQuit"/> counts too.</summary>
    public bool QuitRequested
    {
        get => quitRequested || GameSession.Of(Loop).QuitRequested;
        set => quitRequested = value;
    }

    /// <summary>Frame figures for --report, when one is attached.</summary>
    public RunReporter? Reporter { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(this);
            if (script.Count > 0)
            {
                script.Dequeue()();
            }
            double from = SimTime;
            SimTime += FrameStep;
            DeliverTimed(from, SimTime);
            latch.TakeFrame(pointerHeld, KeySet.FromFlags(keys) | codes, pad, frame);
            frame.CanvasPosition = pointer;
            frame.WorldPosition = CanvasToWorld(pointer);
            frame.Wheel = 0;
            frame.Focused = focused;
            Loop.Input.SetFrame(frame);
            var reporter = Reporter;
            reporter?.BeginFrame();
            Loop.Step(FrameStep, SimTime);
            reporter?.EndFrame();
            AfterFrame?.Invoke(this);
        }
    }

    /// <summary>Steps until the simulated clock has advanced by the given seconds.</summary>
    public void RunSeconds(double seconds)
    {
        double end = SimTime + seconds - FrameStep * 0.5;
        while (SimTime < end && !QuitRequested)
        {
            Step();
        }
    }

    /// <summary>Steps until the predicate holds or the time runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> predicate, double maxSeconds)
    {
        double end = SimTime + maxSeconds;
        while (!predicate())
        {
            if (SimTime >= end)
            {
                return false;
            }
            Step();
        }
        return true;
    }

    /// <summary>A tap at a canvas position: pointer down this frame, up the next (two frames stepped).</summary>
    public void TapCanvas(Vector2 canvasPosition)
    {
        pointer = canvasPosition;
        pointerHeld = true;
        Step();
        pointerHeld = false;
        Step();
    }

    /// <summary>A tap in the middle of the screen.</summary>
    public void Tap() => TapCanvas(new Vector2(540, 960));

    /// <summary>Taps the centre of a UI object's rect.</summary>
    public void TapObject(Engine.Scenes.SceneObject obj)
    {
        var rect = obj.GetComponent<Engine.Ui.UiRect>() ?? throw new InvalidOperationException($"'{obj.Name}' has no rect.");
        var (min, size) = rect.CanvasRect;
        TapCanvas(min + size / 2);
    }

    /// <summary>Holds the pointer down at a position (for drags); <see cref="MovePointer"/> and <see cref="Release"/> follow.</summary>
    public void Press(Vector2 canvasPosition)
    {
        pointer = canvasPosition;
        pointerHeld = true;
    }

    public void MovePointer(Vector2 canvasPosition) => pointer = canvasPosition;

    public void Release() => pointerHeld = false;

    /// <summary>Keys held from the next frame on.</summary>
    public void SetKeys(Keys held) => keys = held;

    /// <summary>Keys (by code) held from the next frame on, besides those of <see cref="SetKeys"/>.</summary>
    public void SetKeyCodes(KeySet held) => codes = held;

    /// <summary>Gamepad buttons held from the next frame on.</summary>
    public void SetPad(PadButtons held) => pad = held;

    /// <summary>Whether the game has the focus from the next frame on (a window losing it).</summary>
    public void SetFocus(bool hasFocus) => focused = hasFocus;

    /// <summary>
    /// A press and release of the primary pointer at simulated instant <paramref name="at"/>, as a window's event
    /// watch hears one between two frames: the frame after it reports the press, with its instant. Several in one
    /// frame are one tap, at the first.
    /// </summary>
    public void TapAt(double at) => timed.Add((at, 0, KeyCode.None, PadButtons.None));

    /// <summary>A key pressed and released at simulated instant <paramref name="at"/>.</summary>
    public void KeyTapAt(KeyCode key, double at) => timed.Add((at, 1, key, PadButtons.None));

    /// <summary>A gamepad button pressed and released at simulated instant <paramref name="at"/>.</summary>
    public void PadTapAt(PadButtons button, double at) => timed.Add((at, 2, KeyCode.None, button));

    /// <summary>Hands the latch the timed presses that fall in (from, to].</summary>
    private void DeliverTimed(double from, double to)
    {
        if (timed.Count == 0)
        {
            return;
        }
        timed.Sort(static (a, b) => a.At.CompareTo(b.At));
        int n = 0;
        while (n < timed.Count && timed[n].At <= to)
        {
            var (at, kind, key, button) = timed[n];
            // A press scheduled in the past lands now: the host cannot hear it earlier than it was asked for.
            double when = Math.Max(at, from);
            switch (kind)
            {
                case 0:
                    latch.PointerButton(true, 0, 0, when);
                    latch.PointerButton(false, 0, 0, when);
                    break;
                case 1:
                    latch.Key(key, true, when);
                    latch.Key(key, false, when);
                    break;
                default:
                    latch.Pad(button, true, when);
                    latch.Pad(button, false, when);
                    break;
            }
            n++;
        }
        timed.RemoveRange(0, n);
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Keys key)
    {
        keys |= key;
        Step();
        keys &= ~key;
        Step();
    }

    /// <summary>World units of a canvas position, for a camera of <see cref="WorldCamera.Height"/> units.</summary>
    public static Vector2 CanvasToWorld(Vector2 canvas) => WorldCamera.CanvasToWorld(canvas);

    /// <summary>Runs the game headless from the command line.</summary>
    /// <param name="options">The command line.</param>
    /// <param name="registerScenes">Registers scenes of the caller's own before the start scene loads (tests, tools).</param>
    public static int RunFromCommandLine(AppOptions options, Action<SceneManager>? registerScenes = null)
    {
        var loop = GameBootstrap.Start(options, registerScenes: registerScenes);
        var host = new HeadlessHost(loop);
        if (options.Report != null)
        {
            host.Reporter = new RunReporter(loop);
        }
        if (options.Screenshot != null)
        {
            Engine.Platform.DebugLog.Log("--screenshot needs the window; no picture is taken when headless.");
        }
        if (options.ImportOnly)
        {
            // --import alone: the songs are in, nothing more to run.
            host.Reporter?.Write(options.Report!, host.SimTime);
            Engine.Storage.Preferences.Save();
            return Library.SongLibrary.Of(loop).ImportsThisRun.All(o => o.Ok) ? 0 : 1;
        }
        // Without --seconds a headless run goes on until something asks to quit (at most ten simulated minutes).
        double seconds = options.Seconds ?? 600;
        host.RunSeconds(seconds);
        host.Reporter?.Write(options.Report!, host.SimTime);
        Engine.Storage.Preferences.Save();
        return 0;
    }
}
