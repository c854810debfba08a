using System.Runtime.InteropServices;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>
/// Hears the window's mouse-button and key events as the system delivers them, through an event watch on the
/// SDL library the window already runs on, and hands them to a <see cref="PressLatch"/>. Polling once per
/// frame alone misses a press and release that both fall inside one frame.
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
    private const byte LeftButton = 1;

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

    private readonly PressLatch latch;
    private readonly WatchFunction remove;
    private readonly IntPtr callbackPointer;
    private bool disposed;

    private SdlInputWatch(PressLatch latch, WatchFunction add, WatchFunction remove)
    {
        this.latch = latch;
        this.remove = remove;
        var callback = new EventFilter(OnEvent);
        rootedCallback = callback;
        callbackPointer = Marshal.GetFunctionPointerForDelegate(callback);
        add(callbackPointer, IntPtr.Zero);
    }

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
                case MouseButtonDown:
                case MouseButtonUp:
                    if (Marshal.ReadByte(e, MouseButtonOffset) == LeftButton)
                    {
                        latch.PointerButton(type == MouseButtonDown, Marshal.ReadInt32(e, MouseXOffset), Marshal.ReadInt32(e, MouseYOffset));
                    }
                    break;
                case KeyDown:
                case KeyUp:
                    var key = MapSym(Marshal.ReadInt32(e, KeySymOffset));
                    if (key != Keys.None && (type == KeyUp || Marshal.ReadByte(e, KeyRepeatOffset) == 0))
                    {
                        latch.Key(key, type == KeyDown);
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

    internal static Keys MapSym(int sym) => sym switch
    {
        SymSpace => Keys.Space,
        SymReturn or SymKeypadEnter => Keys.Enter,
        SymEscape => Keys.Escape,
        SymUp => Keys.Up,
        SymDown => Keys.Down,
        SymLeft => Keys.Left,
        SymRight => Keys.Right,
        _ => Keys.None,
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
