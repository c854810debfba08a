using System.Runtime.InteropServices;
using Voxa.Engine.Audio;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;

namespace Voxa.Desktop;

/// <summary>
/// Hears the window's mouse-button, key and gamepad-button events as the system delivers them, through an event
/// watch on the SDL library the window already runs on, and hands them to a <see cref="PressLatch"/> with the
/// instant of each press. Polling once per frame alone misses a press and release that both fall inside one frame,
/// and places every press at the frame.
/// <para>
/// The instant: on X11 the server's own time of the event (the watch also asks for the raw window-system events,
/// which arrive just before the input events they become), put on the audio clock by an <see cref="EventClock"/>;
/// elsewhere, and for gamepads, the moment the watch hears the event (the library stamps its events when it queues
/// them, which is no earlier).
/// </para>
/// <para>
/// The watch runs wherever events are queued: normally inside the event pump on the main thread, but SDL
/// allows other threads to push events, so the latch locks. The callback allocates nothing.
/// </para>
/// </summary>
internal sealed class SdlInputWatch : IDisposable
{
    private const uint MouseButtonDown = 0x401;
    private const uint MouseButtonUp = 0x402;
    private const uint KeyDown = 0x300;
    private const uint KeyUp = 0x301;
    private const uint ControllerButtonDown = 0x651;
    private const uint ControllerButtonUp = 0x652;
    private const uint SysWmEvent = 0x201;
    private const byte LeftButton = 1;

    // The raw X11 event inside a window-system message: the message's union follows its version and subsystem,
    // and an XKeyEvent or XButtonEvent keeps its time after type, serial, send_event, display and three windows.
    private const int SysWmMessageOffset = 8;
    private const int SysWmSubsystemOffset = 4;
    private const int SysWmX11 = 2;
    private const int X11EventOffset = 8;
    private const int X11TimeOffset = 56;
    private const int X11KeyPress = 2;
    private const int X11ButtonPress = 4;
    private const int ControllerButtonOffset = 12;

    // Offsets in the native event record (a union led by a 32-bit type field).
    private const int MouseButtonOffset = 16;
    private const int MouseXOffset = 20;
    private const int MouseYOffset = 24;
    private const int KeyRepeatOffset = 13;
    private const int KeySymOffset = 20;

    // Key codes: printable keys are their character, the others carry bit 30.
    private const int SymReturn = 13;
    private const int SymEscape = 27;
    private const int SymSpace = 32;
    private const int SymRight = 0x4000004F;
    private const int SymLeft = 0x40000050;
    private const int SymDown = 0x40000051;
    private const int SymUp = 0x40000052;
    private const int SymKeypadEnter = 0x40000058;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void WatchFunction(IntPtr filter, IntPtr userData);

    // The native side holds a pointer to this callback for as long as the watch is installed: keep it rooted.
    private static EventFilter? rootedCallback;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate byte EventStateFunction(uint type, int state);

    private readonly PressLatch latch;
    private readonly WatchFunction remove;
    private readonly IntPtr callbackPointer;
    private readonly EventClock serverClock = new();
    private bool disposed;

    // The window-system event just before the input event it becomes (its X11 type and time), if any.
    private int pendingType;
    private uint pendingTime;

    private SdlInputWatch(PressLatch latch, WatchFunction add, WatchFunction remove)
    {
        this.latch = latch;
        this.remove = remove;
        var callback = new EventFilter(OnEvent);
        rootedCallback = callback;
        callbackPointer = Marshal.GetFunctionPointerForDelegate(callback);
        add(callbackPointer, IntPtr.Zero);
    }

    /// <summary>Presses stamped with the window system's own time so far (the rest with the moment they were heard).</summary>
    public int ServerStamped { get; private set; }

    /// <summary>Whether the X server's times have matched the local clock (no learned offset needed).</summary>
    public bool ServerOnLocalClock => serverClock.SameClock;

    /// <summary>
    /// Installs the watch, or returns null with one log line when the native library or its entry points cannot
    /// be found (the window then polls once per frame, as before).
    /// </summary>
    public static SdlInputWatch? TryStart(PressLatch latch)
    {
        try
        {
            if (!TryLoadLibrary(out var library))
            {
                DebugLog.Log("Input: the window's native library was not found; quick clicks within one frame may be missed.");
                return null;
            }
            if (!NativeLibrary.TryGetExport(library, "SDL_AddEventWatch", out var addPtr)
                || !NativeLibrary.TryGetExport(library, "SDL_DelEventWatch", out var delPtr))
            {
                DebugLog.Log("Input: the window's native library has no event watch; quick clicks within one frame may be missed.");
                return null;
            }
            var add = Marshal.GetDelegateForFunctionPointer<WatchFunction>(addPtr);
            var del = Marshal.GetDelegateForFunctionPointer<WatchFunction>(delPtr);
            if (NativeLibrary.TryGetExport(library, "SDL_EventState", out var statePtr))
            {
                // The raw window-system events carry the server's time of each press.
                const uint Enable = 1;
                Marshal.GetDelegateForFunctionPointer<EventStateFunction>(statePtr)(SysWmEvent, (int)Enable);
            }
            return new SdlInputWatch(latch, add, del);
        }
        catch (Exception ex)
        {
            DebugLog.Log($"Input: cannot watch the window's events ({ex.GetType().Name}: {ex.Message}); quick clicks within one frame may be missed.");
            return null;
        }
    }

    private static bool TryLoadLibrary(out IntPtr library)
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll", "SDL2"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib", "SDL2"]
            : ["libSDL2-2.0.so.0", "libSDL2-2.0.so", "libSDL2.so", "SDL2"];
        // The framework loads its bundled copy from runtimes/<rid>/native: open that very file first, so the
        // watch lands in the library that owns the window rather than another copy on the system path.
        string baseDir = AppContext.BaseDirectory;
        string rid = RuntimeInformation.RuntimeIdentifier;
        foreach (var name in names)
        {
            foreach (var dir in new[] { Path.Combine(baseDir, "runtimes", rid, "native"), baseDir })
            {
                string path = Path.Combine(dir, name);
                if (File.Exists(path) && NativeLibrary.TryLoad(path, out library))
                {
                    return true;
                }
            }
        }
        var framework = typeof(Microsoft.Xna.Framework.Game).Assembly;
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, framework, null, out library))
            {
                return true;
            }
        }
        library = IntPtr.Zero;
        return false;
    }

    private int OnEvent(IntPtr userData, IntPtr e)
    {
        try
        {
            uint type = (uint)Marshal.ReadInt32(e);
            switch (type)
            {
                case SysWmEvent:
                    NoteWindowSystemEvent(Marshal.ReadIntPtr(e, SysWmMessageOffset));
                    break;
                case MouseButtonDown:
                case MouseButtonUp:
                    if (Marshal.ReadByte(e, MouseButtonOffset) == LeftButton)
                    {
                        bool down = type == MouseButtonDown;
                        latch.PointerButton(down, Marshal.ReadInt32(e, MouseXOffset), Marshal.ReadInt32(e, MouseYOffset), down ? Stamp(X11ButtonPress) : double.NaN);
                    }
                    break;
                case KeyDown:
                case KeyUp:
                    var key = MapCode(Marshal.ReadInt32(e, KeySymOffset));
                    if (key != KeyCode.None && (type == KeyUp || Marshal.ReadByte(e, KeyRepeatOffset) == 0))
                    {
                        bool down = type == KeyDown;
                        latch.Key(key, down, down ? Stamp(X11KeyPress) : double.NaN);
                    }
                    break;
                case ControllerButtonDown:
                case ControllerButtonUp:
                    var button = MapPad(Marshal.ReadByte(e, ControllerButtonOffset));
                    if (button != PadButtons.None)
                    {
                        latch.Pad(button, type == ControllerButtonDown, AudioClock.Now);
                    }
                    break;
            }
        }
        catch
        {
            // Nothing may escape into native code; a lost event only costs what polling would have missed.
        }
        // The return value of a watch is ignored.
        return 1;
    }

    private void NoteWindowSystemEvent(IntPtr message)
    {
        pendingType = 0;
        if (message == IntPtr.Zero || Marshal.ReadInt32(message, SysWmSubsystemOffset) != SysWmX11)
        {
            return;
        }
        int xtype = Marshal.ReadInt32(message, X11EventOffset);
        if (xtype is X11KeyPress or X11ButtonPress)
        {
            pendingType = xtype;
            pendingTime = unchecked((uint)Marshal.ReadInt64(message, X11EventOffset + X11TimeOffset));
        }
    }

    /// <summary>The instant of a press now being heard: the window system's time of the raw event just before it
    /// when that was the same kind of press, otherwise now.</summary>
    private double Stamp(int x11Type)
    {
        double now = AudioClock.Now;
        if (pendingType != x11Type)
        {
            return now;
        }
        pendingType = 0;
        ServerStamped++;
        return serverClock.ToLocal(pendingTime, now);
    }

    /// <summary>An SDL key code as the framework's key number: printable keys are their character, the others carry bit 30.</summary>
    internal static KeyCode MapCode(int sym)
    {
        if (sym >= 'a' && sym <= 'z')
        {
            return (KeyCode)(sym - 'a' + 'A');
        }
        if (sym >= '0' && sym <= '9')
        {
            return (KeyCode)sym;
        }
        const int Scan = 0x40000000;
        if (sym >= Scan + 0x3A && sym <= Scan + 0x45)
        {
            return (KeyCode)((int)KeyCode.F1 + sym - (Scan + 0x3A));
        }
        if (sym >= Scan + 0x59 && sym <= Scan + 0x61)
        {
            return (KeyCode)((int)KeyCode.NumPad1 + sym - (Scan + 0x59));
        }
        return sym switch
        {
            SymSpace => KeyCode.Space,
            SymReturn or SymKeypadEnter => KeyCode.Enter,
            SymEscape => KeyCode.Escape,
            8 => KeyCode.Back,
            9 => KeyCode.Tab,
            127 => KeyCode.Delete,
            '\'' => KeyCode.Quotes,
            ',' => KeyCode.Comma,
            '-' => KeyCode.Minus,
            '.' => KeyCode.Period,
            '/' => KeyCode.Question,
            ';' => KeyCode.Semicolon,
            '=' => KeyCode.Plus,
            '[' => KeyCode.OpenBrackets,
            '\\' => KeyCode.Pipe,
            ']' => KeyCode.CloseBrackets,
            '`' => KeyCode.Tilde,
            SymUp => KeyCode.Up,
            SymDown => KeyCode.Down,
            SymLeft => KeyCode.Left,
            SymRight => KeyCode.Right,
            Scan + 0x39 => KeyCode.CapsLock,
            Scan + 0x48 => KeyCode.Pause,
            Scan + 0x49 => KeyCode.Insert,
            Scan + 0x4A => KeyCode.Home,
            Scan + 0x4B => KeyCode.PageUp,
            Scan + 0x4D => KeyCode.End,
            Scan + 0x4E => KeyCode.PageDown,
            Scan + 0x54 => KeyCode.Divide,
            Scan + 0x55 => KeyCode.Multiply,
            Scan + 0x56 => KeyCode.Subtract,
            Scan + 0x57 => KeyCode.Add,
            Scan + 0x62 => KeyCode.NumPad0,
            Scan + 0x63 => KeyCode.Decimal,
            Scan + 0xE0 => KeyCode.LeftControl,
            Scan + 0xE1 => KeyCode.LeftShift,
            Scan + 0xE2 => KeyCode.LeftAlt,
            Scan + 0xE4 => KeyCode.RightControl,
            Scan + 0xE5 => KeyCode.RightShift,
            Scan + 0xE6 => KeyCode.RightAlt,
            _ => KeyCode.None,
        };
    }

    /// <summary>A game-controller button number as the game's pad button.</summary>
    internal static PadButtons MapPad(byte button) => button switch
    {
        0 => PadButtons.A,
        1 => PadButtons.B,
        2 => PadButtons.X,
        3 => PadButtons.Y,
        4 => PadButtons.Back,
        6 => PadButtons.Start,
        9 => PadButtons.LeftShoulder,
        10 => PadButtons.RightShoulder,
        11 => PadButtons.Up,
        12 => PadButtons.Down,
        13 => PadButtons.Left,
        14 => PadButtons.Right,
        _ => PadButtons.None,
    };

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        try
        {
            remove(callbackPointer, IntPtr.Zero);
        }
        catch (Exception ex)
        {
            DebugLog.Log($"Input: removing the event watch failed ({ex.Message}).");
        }
    }
}
