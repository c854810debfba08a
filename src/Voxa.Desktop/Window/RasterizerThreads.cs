using System.Runtime.InteropServices;

namespace Voxa.Desktop;

/// <summary>
/// How many threads a software rasterizer (Mesa's llvmpipe, where there is no GPU) fills the window with. By
/// default it takes one per core, and every frame wakes each of them: for this game's picture most of that is
/// waking, not filling (at 540×960, two threads cost about a quarter less CPU than fifteen, and the frame thread
/// less too). So the game asks for about two threads per 960 rows of the tallest picture the display can show (its
/// height: the picture fills it in fullscreen), which keeps a fullscreen frame well inside 60 Hz. A count the
/// player has set (LP_NUM_THREADS) is kept; a GPU's driver ignores it.
/// </summary>
public static class RasterizerThreads
{
    public const string Variable = "LP_NUM_THREADS";

    /// <summary>Threads for a display <paramref name="displayHeight"/> pixels high (0: not known) on
    /// <paramref name="cores"/> cores.</summary>
    public static int For(int displayHeight, int cores)
    {
        int height = displayHeight > 0 ? displayHeight : 1080;
        int wanted = (int)Math.Ceiling(2.0 * height / 960);
        return Math.Clamp(wanted, 1, Math.Clamp(cores, 1, 8));
    }

    /// <summary>Sets the count in the process's environment before the GL is loaded (Linux; elsewhere nothing).</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
        {
            return;
        }
        int threads = For(DisplayHeight(), Environment.ProcessorCount);
        string value = threads.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            // The GL reads the C library's environment, which the runtime's own copy does not reach.
            _ = SetEnv(Variable, value, 0);
            Environment.SetEnvironmentVariable(Variable, value);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // The rasterizer keeps its own count.
        }
    }

    /// <summary>The X display's height in pixels; 0 when there is no X display to ask.</summary>
    private static int DisplayHeight()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            return 0;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screen) || !NativeLibrary.TryGetExport(x11, "XDisplayHeight", out var height))
            {
                return 0;
            }
            IntPtr display = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return 0;
            }
            int h = Marshal.GetDelegateForFunctionPointer<ScreenHeight>(height)(display, Marshal.GetDelegateForFunctionPointer<DefaultScreen>(screen)(display));
            Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close)(display);
            return h;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    [DllImport("libc.so.6", EntryPoint = "setenv")]
    private static extern int SetEnv([MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.LPStr)] string value, int overwrite);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr OpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int CloseDisplay(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DefaultScreen(IntPtr display);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ScreenHeight(IntPtr display, int screen);
}
