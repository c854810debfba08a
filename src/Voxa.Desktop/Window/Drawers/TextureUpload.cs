using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Voxa.Engine.Platform;

namespace Voxa.Desktop.Drawers;

/// <summary>
/// Replaces a whole colour texture's pixels with one glTexSubImage2D call. The framework's SetData waits for
/// the GL to finish everything queued (glFinish) after each upload, which with a software rasterizer is the
/// rest of the previous frame's fill; a picture uploaded every frame does not need that wait on the thread
/// that draws. Falls back to SetData where the GL entry points or the texture's name cannot be found.
/// </summary>
internal static class TextureUpload
{
    private const int Texture2DTarget = 0x0DE1;
    private const int TextureBinding2D = 0x8069;
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, IntPtr pixels);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void BindTexture(int target, int texture);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GetIntegerv(int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr GetString(int name);

    private const int Renderer = 0x1F01;

    private static bool tried;
    private static string? renderer;

    /// <summary>
    /// Whether the GL draws with a software rasterizer (llvmpipe, softpipe, SwiftShader and the like), where a
    /// full-window fill costs CPU that a sum on the CPU and an upload cost less than. False when it cannot tell.
    /// </summary>
    public static bool SoftwareRasterizer
    {
        get
        {
            EnsureFound();
            string r = renderer ?? "";
            return r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || r.Contains("swrast", StringComparison.OrdinalIgnoreCase) || r.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
                || r.Contains("Software", StringComparison.OrdinalIgnoreCase);
        }
    }
    private static TexSubImage2D? subImage;
    private static BindTexture? bind;
    private static GetIntegerv? getInteger;
    // The texture's GL name, read through a getter compiled once (a reflective read would box it every frame).
    private static Func<Texture, int>? nameOf;
    private static GetProcAddress? lookupGl;

    /// <summary>The windowing library the framework draws through, once found.</summary>
    public static IntPtr? Sdl { get; private set; }

    /// <summary>A GL entry point (zero when the GL has none of that name).</summary>
    public static IntPtr Gl(string name)
    {
        EnsureFound();
        return lookupGl?.Invoke(name) ?? IntPtr.Zero;
    }

    public static bool HasGl(string name) => Gl(name) != IntPtr.Zero;

    /// <summary>The texture's GL name; 0 when it cannot be read.</summary>
    public static int NameOf(Texture texture)
    {
        EnsureFound();
        return nameOf?.Invoke(texture) ?? 0;
    }

    private static void EnsureFound()
    {
        if (!tried)
        {
            tried = true;
            Find();
        }
    }

    /// <summary>Uploads <paramref name="pixels"/> (the texture's size) into <paramref name="texture"/>.</summary>
    public static void Replace(Texture2D texture, Microsoft.Xna.Framework.Color[] pixels)
    {
        EnsureFound();
        if (subImage == null || bind == null || getInteger == null || nameOf == null || nameOf(texture) is var name && name == 0)
        {
            texture.SetData(pixels);
            return;
        }
        getInteger(TextureBinding2D, out int previous);
        bind(Texture2DTarget, name);
        var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
        try
        {
            subImage(Texture2DTarget, 0, 0, 0, texture.Width, texture.Height, Rgba, UnsignedByte, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
            bind(Texture2DTarget, previous);
        }
    }

    private static void Find()
    {
        try
        {
            var nameField = typeof(Texture).GetField("glTexture", BindingFlags.Instance | BindingFlags.NonPublic);
            if (nameField?.FieldType == typeof(int))
            {
                var t = System.Linq.Expressions.Expression.Parameter(typeof(Texture), "t");
                nameOf = System.Linq.Expressions.Expression.Lambda<Func<Texture, int>>(System.Linq.Expressions.Expression.Field(t, nameField), t).Compile();
            }
            IntPtr sdl = IntPtr.Zero;
            foreach (string lib in new[] { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2.dylib", "libSDL2-2.0.0.dylib" })
            {
                if (NativeLibrary.TryLoad(lib, out sdl))
                {
                    break;
                }
            }
            if (nameOf == null || sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_GL_GetProcAddress", out var lookup))
            {
                DebugLog.Log("Uploading through the framework: the GL's upload entry point was not found.");
                return;
            }
            var proc = Marshal.GetDelegateForFunctionPointer<GetProcAddress>(lookup);
            (Sdl, lookupGl) = (sdl, proc);
            IntPtr a = proc("glTexSubImage2D"), b = proc("glBindTexture"), c = proc("glGetIntegerv");
            if (a == IntPtr.Zero || b == IntPtr.Zero || c == IntPtr.Zero)
            {
                DebugLog.Log("Uploading through the framework: the GL's upload entry point was not found.");
                return;
            }
            if (proc("glGetString") is var g && g != IntPtr.Zero && Marshal.GetDelegateForFunctionPointer<GetString>(g)(Renderer) is var text && text != IntPtr.Zero)
            {
                renderer = Marshal.PtrToStringAnsi(text);
            }
            subImage = Marshal.GetDelegateForFunctionPointer<TexSubImage2D>(a);
            bind = Marshal.GetDelegateForFunctionPointer<BindTexture>(b);
            getInteger = Marshal.GetDelegateForFunctionPointer<GetIntegerv>(c);
        }
        catch (Exception ex)
        {
            DebugLog.Log($"Uploading through the framework: {ex.Message}");
            subImage = null;
        }
    }
}
