using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;
using Voxa.Engine.Input;
using Voxa.Engine.Audio;
using NVector2 = System.Numerics.Vector2;
using XnaGameTime = Microsoft.Xna.Framework.GameTime;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>
/// The native window: a portrait 9:16 picture letterboxed into a resizable window, F11 (or the settings) for
/// fullscreen, the player's frame-rate cap, the engine stepped once per update with real frame time and drawn once
/// per frame. Quits on a closed window,
/// on <see cref="GameSession.RequestQuit"/> or after --seconds; on the way out it saves the screenshot and
/// the report when asked.
/// </summary>
internal sealed class GameWindowHost : Game
{
    /// <summary>Longest frame the engine is handed after a stall (a dragged window, a slow first frame).</summary>
    private const float MaxFrameSeconds = 0.1f;

    private readonly GraphicsDeviceManager graphics;
    private readonly AppOptions options;
    private readonly Stopwatch clock = new();
    private readonly EngineLoop loop;
    private Audio.DesktopAudio? audio;
    private RunReporter? reporter;
    private TextureStore? textures;
    private SceneRenderer? renderer;
    private readonly Task<TextDrawer> textLoad;
    private readonly PictureDecodeAhead pictures;
    private readonly Task<Audio.DesktopAudio?> audioStart;
    private double lastStep;
    private long updateStarted;
    private bool frameOpen;
    private bool quitting;
    private bool finished;
    private bool screenshotSaved;
    private int loadedCount;
    private int appliedFrameRate = int.MinValue;
    private readonly WindowModes modes = new(Letterbox.DefaultWindowWidth, Letterbox.DefaultWindowHeight);
    private int settingsVersion = -1;
    private bool previousF11;
    private int previousWheel;
    private NVector2 pointerCanvas = new(540, 960);
    private readonly PressLatch presses = new();
    private readonly InputFrame inputFrame = new();
    private SdlInputWatch? inputWatch;

    public GameWindowHost(AppOptions options)
    {
        this.options = options;
        // The game starts before the window: its fonts are found and read (a CJK collection is tens of
        // megabytes), the first screen's pictures decoded and the sound device opened on workers while the
        // window and the GL context start. The loop steps only once all of them are in.
        loop = GameBootstrap.Start(options);
        var owner = loop;
        textLoad = Task.Factory.StartNew(
            () =>
            {
                owner.MakeCurrent();
                return new TextDrawer(FontLocator.FindChain());
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
        pictures = new PictureDecodeAhead(PicturesOf(loop.Scenes.Active));
        audioStart = Task.Factory.StartNew(
            () =>
            {
                owner.MakeCurrent();
                try
                {
                    var started = new Audio.DesktopAudio(owner.Audio);
                    started.Start();
                    return started;
                }
                catch (Exception ex)
                {
                    DebugLog.Exception(ex, "audio start");
                    return null;
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = Letterbox.DefaultWindowWidth,
            PreferredBackBufferHeight = Letterbox.DefaultWindowHeight,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Everything is drawn back to front in 2D: no depth or stencil buffer to keep or clear each frame.
            PreferredDepthStencilFormat = DepthFormat.None,
            IsFullScreen = false,
        };
        IsMouseVisible = true;
        IsFixedTimeStep = true;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60.0);
        Window.Title = "Voxa";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnResize;
        Window.FileDrop += OnFileDrop;
        // A back buffer made again (a new size, a mode switch) holds nothing cleared ahead.
        graphics.DeviceReset += (_, _) => clearedAhead = default;
    }

    /// <summary>Files or folders dropped on the window join the player's songs (the library takes them on the next frame).</summary>
    private void OnFileDrop(object? sender, FileDropEventArgs e)
    {
        if (loop != null && e.Files is { Length: > 0 } files)
        {
            Voxa.Library.SongLibrary.FilesDropped(loop, files);
        }
    }

    /// <summary>The exit code of the run.</summary>
    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        loadedCount = loop.Scenes.LoadedNames.Count;
        if (options.Report != null)
        {
            reporter = new RunReporter(loop);
        }
        base.Initialize();
        // The sound device opened while the window started; the loop has not stepped yet, so nothing played.
        audio = audioStart.GetAwaiter().GetResult();
        // Presses and releases between two frames are heard as they happen; without that, polling alone.
        inputWatch = SdlInputWatch.TryStart(presses);
        clock.Start();
    }

    protected override void LoadContent()
    {
        textures = new TextureStore(GraphicsDevice) { Ahead = pictures };
        // What the first scene shows is decoded with it (SceneLoaded); the shared pictures follow, one a frame.
        textures.QueueFolder("Textures");
        textures.QueueFolder("Ad");
        renderer = new SceneRenderer(GraphicsDevice, textures, textLoad.GetAwaiter().GetResult());
        // The first screen shows as soon as what it draws is ready; the warming of the rest follows.
        renderer.SceneLoadedLater(loop.Scenes.Active, Picture.Height);
    }

    /// <summary>The pictures a scene's images and sprites name, hidden ones too.</summary>
    private static List<string> PicturesOf(Engine.Scenes.Scene scene)
    {
        var found = new List<string>();
        var stack = new Stack<Engine.Scenes.SceneObject>(scene.Roots);
        while (stack.Count > 0)
        {
            var obj = stack.Pop();
            foreach (var c in obj.Components)
            {
                string? sprite = c switch
                {
                    Engine.Ui.UiImage image => image.Sprite,
                    Engine.Rendering.SpriteRenderer renderer => renderer.Sprite,
                    _ => null,
                };
                if (!string.IsNullOrEmpty(sprite) && !found.Contains(sprite))
                {
                    found.Add(sprite);
                }
            }
            foreach (var child in obj.Children)
            {
                stack.Push(child);
            }
        }
        return found;
    }

    private void OnResize(object? sender, EventArgs e)
    {
        var b = Window.ClientBounds;
        clearedAhead = default;
        modes.Resized(b.Width, b.Height);
        ReconcileSize();
    }

    /// <summary>Keeps the back buffer the size of the window (see <see cref="WindowModes"/>).</summary>
    private void ReconcileSize()
    {
        var b = Window.ClientBounds;
        var want = modes.Reconcile(b.Width, b.Height, graphics.PreferredBackBufferWidth, graphics.PreferredBackBufferHeight);
        if (want is { } size && !graphics.IsFullScreen)
        {
            graphics.PreferredBackBufferWidth = size.Width;
            graphics.PreferredBackBufferHeight = size.Height;
            graphics.ApplyChanges();
        }
    }

    private void SetFullscreen(bool on)
    {
        if (on == graphics.IsFullScreen)
        {
            return;
        }
        if (on)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            var b = Window.ClientBounds;
            var (w, h) = modes.Enter(mode.Width, mode.Height, b.Width, b.Height);
            graphics.PreferredBackBufferWidth = w;
            graphics.PreferredBackBufferHeight = h;
            graphics.IsFullScreen = true;
        }
        else
        {
            var (w, h) = modes.Leave();
            graphics.PreferredBackBufferWidth = w;
            graphics.PreferredBackBufferHeight = h;
            graphics.IsFullScreen = false;
        }
        graphics.ApplyChanges();
    }

    /// <summary>The player's window settings (fullscreen, the frame-rate cap), whenever they changed.</summary>
    private void ApplySettings()
    {
        var settings = GameSettings.Of(loop);
        if (settings.Version == settingsVersion)
        {
            return;
        }
        settingsVersion = settings.Version;
        SetFullscreen(settings.Fullscreen);
        appliedFrameRate = int.MinValue;
    }

    private Letterbox Picture => Letterbox.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    protected override void Update(XnaGameTime gameTime)
    {
        if (finished)
        {
            return;
        }
        if (frameOpen)
        {
            // Two updates without a draw between them (catching up): close the first frame's figures here.
            reporter?.EndFrame();
        }
        reporter?.BeginFrame();
        frameOpen = true;
        updateStarted = Stopwatch.GetTimestamp();

        ReadInput(Keyboard.GetState());
        // F11 as the latch saw it, so a tap of the key shorter than a frame still switches.
        bool f11 = inputFrame.Keys.Contains(KeyCode.F11);
        if (f11 && !previousF11)
        {
            var settings = GameSettings.Of(loop);
            settings.SetFullscreen(!settings.Fullscreen);
        }
        previousF11 = f11;
        ApplySettings();
        ReconcileSize();
        pointerCanvas = inputFrame.CanvasPosition;
        loop.Input.SetFrame(inputFrame);

        double now = clock.Elapsed.TotalSeconds;
        float dt = (float)Math.Clamp(now - lastStep, 0, MaxFrameSeconds);
        lastStep = now;
        loop.Step(dt, now);

        int loaded = loop.Scenes.LoadedNames.Count;
        if (loaded != loadedCount)
        {
            loadedCount = loaded;
            renderer?.SceneLoaded(loop.Scenes.Active, Picture.Height);
        }
        ApplyFrameRate(loop.Time.TargetFrameRate);

        if (GameSession.Of(loop).QuitRequested || (options.Seconds is { } s && now >= s))
        {
            quitting = true;
        }
        base.Update(gameTime);
    }

    private void ApplyFrameRate(int target)
    {
        if (target == appliedFrameRate)
        {
            return;
        }
        appliedFrameRate = target;
        int cap = GameSettings.Of(loop).FrameCap;
        if (cap == 0)
        {
            // No cap: as fast as the machine draws, vertical sync off.
            IsFixedTimeStep = false;
            SetVsync(false);
            return;
        }
        IsFixedTimeStep = true;
        SetVsync(true);
        // The player's cap of 120 or 144; at 60 the engine's target (60 unless it says otherwise, and 60 when it
        // leaves the choice to the host).
        int fps = cap != 60 ? cap : target > 0 ? Math.Clamp(target, 10, 500) : 60;
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / fps);
    }

    private void SetVsync(bool on)
    {
        if (graphics.SynchronizeWithVerticalRetrace != on)
        {
            graphics.SynchronizeWithVerticalRetrace = on;
            graphics.ApplyChanges();
        }
    }

    /// <summary>
    /// The poll plus whatever the event watch saw since the last frame: a click or key tap shorter than a frame
    /// still shows as one frame down and the next frame up, and each press keeps the instant it was made.
    /// </summary>
    private void ReadInput(KeyboardState keyboard)
    {
        var picture = Picture;
        var mouse = Mouse.GetState();
        var at = new NVector2(mouse.X, mouse.Y);
        inputFrame.Wheel = (mouse.ScrollWheelValue - previousWheel) / 120f;
        previousWheel = mouse.ScrollWheelValue;
        var polledKeys = PollKeys(keyboard);
        var polledPad = PollPad();
        inputFrame.Focused = IsActive;
        if (IsActive)
        {
            var pressAt = presses.TakeFrame(mouse.LeftButton == ButtonState.Pressed, polledKeys, polledPad, inputFrame);
            if (pressAt is { } p)
            {
                at = p;
            }
            if (loop.Audio.Output == null)
            {
                // No output reads the audio clock: the loop's own real time places the presses instead.
                ShiftInstants(clock.Elapsed.TotalSeconds - AudioClock.Now);
            }
        }
        else
        {
            presses.Clear();
            inputFrame.ClearInstants();
            inputFrame.PointerHeld = false;
            inputFrame.Keys = polledKeys;
            inputFrame.Pad = polledPad;
        }
        if (!inputFrame.PointerHeld)
        {
            // Touch, where the system reports it: the first finger is the primary pointer.
            var touches = TouchPanel.GetState();
            for (int i = 0; i < touches.Count; i++)
            {
                var t = touches[i];
                if (t.State is TouchLocationState.Pressed or TouchLocationState.Moved)
                {
                    inputFrame.PointerHeld = true;
                    at = new NVector2(t.Position.X, t.Position.Y);
                    break;
                }
            }
        }
        var canvas = picture.WindowToCanvas(at.X, at.Y);
        inputFrame.CanvasPosition = canvas;
        inputFrame.WorldPosition = WorldCamera.CanvasToWorld(canvas);
    }

    private void ShiftInstants(double by)
    {
        inputFrame.PointerDownAt += by;
        for (int i = 0; i < inputFrame.KeyDownAt.Length; i++)
        {
            inputFrame.KeyDownAt[i] += by;
        }
        for (int i = 0; i < inputFrame.PadDownAt.Length; i++)
        {
            inputFrame.PadDownAt[i] += by;
        }
    }

    /// <summary>Every key down, by the framework's key number (which the engine's key codes share).</summary>
    internal static KeySet PollKeys(KeyboardState k)
    {
        var set = default(KeySet);
        for (int i = 1; i < 256; i++)
        {
            if (k.IsKeyDown((XnaKeys)i))
            {
                set.Add((KeyCode)i);
            }
        }
        return set;
    }

    /// <summary>The first gamepad's buttons, when one is connected.</summary>
    private static PadButtons PollPad()
    {
        GamePadState pad;
        try
        {
            pad = GamePad.GetState(PlayerIndex.One);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            return PadButtons.None;
        }
        if (!pad.IsConnected)
        {
            return PadButtons.None;
        }
        var b = PadButtons.None;
        b |= pad.Buttons.A == ButtonState.Pressed ? PadButtons.A : 0;
        b |= pad.Buttons.B == ButtonState.Pressed ? PadButtons.B : 0;
        b |= pad.Buttons.X == ButtonState.Pressed ? PadButtons.X : 0;
        b |= pad.Buttons.Y == ButtonState.Pressed ? PadButtons.Y : 0;
        b |= pad.Buttons.Start == ButtonState.Pressed ? PadButtons.Start : 0;
        b |= pad.Buttons.Back == ButtonState.Pressed ? PadButtons.Back : 0;
        b |= pad.Buttons.LeftShoulder == ButtonState.Pressed ? PadButtons.LeftShoulder : 0;
        b |= pad.Buttons.RightShoulder == ButtonState.Pressed ? PadButtons.RightShoulder : 0;
        b |= pad.DPad.Up == ButtonState.Pressed ? PadButtons.Up : 0;
        b |= pad.DPad.Down == ButtonState.Pressed ? PadButtons.Down : 0;
        b |= pad.DPad.Left == ButtonState.Pressed ? PadButtons.Left : 0;
        b |= pad.DPad.Right == ButtonState.Pressed ? PadButtons.Right : 0;
        return b;
    }

    protected override void Draw(XnaGameTime gameTime)
    {
        if (finished || renderer == null)
        {
            return;
        }
        var picture = Picture;
        ToBackBuffer();
        if (clearedAhead != BackBufferSize)
        {
            GraphicsDevice.Clear(ClearOptions.Target, Microsoft.Xna.Framework.Color.Black, 1f, 0);
        }
        clearedAhead = default;
        renderer.Draw(loop.Scenes.Active, new Rectangle(picture.X, picture.Y, picture.Width, picture.Height), pointerCanvas);
        if (frameOpen)
        {
            reporter?.EndFrame();
            frameOpen = false;
        }
        base.Draw(gameTime);
        if (quitting)
        {
            Finish();
            Exit();
        }
    }

    /// <summary>
    /// After the picture is shown: when the frame finished early, sleep until just before the next update is
    /// due. The framework's own fixed-step wait sleeps in whole milliseconds only while two or more remain and
    /// spins through the rest, which on a light screen is most of what the main thread does.
    /// </summary>
    protected override void EndDraw()
    {
        base.EndDraw();
        if (!finished)
        {
            // After the picture is shown, before the wait: copies of backdrops at their drawn size, the first
            // scene's warming, then one queued picture a frame.
            textures?.MakeWantedCopies();
            if (renderer == null || !renderer.ContinueSceneLoad(4))
            {
                textures?.LoadNextQueued();
            }
            ClearAhead();
        }
        if (!finished && IsFixedTimeStep)
        {
            FramePacer.SleepUntil(updateStarted + (long)(TargetElapsedTime.TotalSeconds * Stopwatch.Frequency));
        }
    }

    // The back buffer's size when it was cleared after the last picture was shown; none when it was not.
    private (int Width, int Height) clearedAhead;

    /// <summary>Draws go to the window's back buffer, all of it.</summary>
    private void ToBackBuffer()
    {
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Viewport = new Viewport(0, 0, BackBufferSize.Width, BackBufferSize.Height);
    }

    private (int Width, int Height) BackBufferSize => (GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    /// <summary>
    /// Clears the next picture's back buffer in the frame's slack, once the copies made between frames are drawn:
    /// with a software rasterizer the clear that opens a frame costs about 0.3 ms in a 540×960 window (0.15 ms
    /// right after the picture is shown), which the next frame's update and draw then no longer wait for. The
    /// next draw clears anyway when the back buffer was made again or changed size since.
    /// </summary>
    private void ClearAhead()
    {
        ToBackBuffer();
        GraphicsDevice.Clear(ClearOptions.Target, Microsoft.Xna.Framework.Color.Black, 1f, 0);
        clearedAhead = BackBufferSize;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        // Closing the window: the same way out as a quit request.
        Finish();
        base.OnExiting(sender, args);
    }

    /// <summary>Screenshot, report, preferences and audio, once.</summary>
    private void Finish()
    {
        if (finished)
        {
            return;
        }
        finished = true;
        if (options.Screenshot != null && !screenshotSaved)
        {
            screenshotSaved = true;
            SaveScreenshot(options.Screenshot);
        }
        reporter?.Write(options.Report!, clock.Elapsed.TotalSeconds);
        try
        {
            Preferences.Save();
        }
        catch (Exception ex)
        {
            DebugLog.Exception(ex, "saving preferences");
        }
        try
        {
            audio?.Stop();
        }
        catch (Exception ex)
        {
            DebugLog.Exception(ex, "audio stop");
        }
    }

    /// <summary>Draws the last frame again into an off-screen picture of the window's picture size and saves it as PNG.</summary>
    private void SaveScreenshot(string path)
    {
        if (renderer == null)
        {
            DebugLog.Log($"No screenshot: the window closed before its first frame ({path}).");
            return;
        }
        try
        {
            var picture = Picture;
            using var target = new RenderTarget2D(GraphicsDevice, picture.Width, picture.Height, false, SurfaceFormat.Color, DepthFormat.None);
            GraphicsDevice.SetRenderTarget(target);
            GraphicsDevice.Clear(Microsoft.Xna.Framework.Color.Black);
            renderer.Draw(loop.Scenes.Active, new Rectangle(0, 0, picture.Width, picture.Height), pointerCanvas);
            GraphicsDevice.SetRenderTarget(null);
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            using var file = File.Create(path);
            target.SaveAsPng(file, picture.Width, picture.Height);
            DebugLog.Log($"Screenshot saved: {path}");
        }
        catch (Exception ex)
        {
            DebugLog.Log($"Cannot save the screenshot {path}: {ex.Message}");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inputWatch?.Dispose();
            inputWatch = null;
            textures?.Dispose();
        }
        base.Dispose(disposing);
    }
}
