using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Voxa.Engine.Platform;

namespace Voxa.Desktop.Drawers;

/// <summary>
/// A thread of its own with a GL context that shares the window's textures: it uploads a picture made ahead
/// into a texture before the frame that draws it, so the frame thread does not copy its pixels. A software
/// rasterizer's upload is a copy on the calling thread (about 0.3 ms for a 540×960 picture). One upload at a
/// time; the frame thread waits for it (<see cref="Wait"/>) before it touches the texture or the pixels again.
/// The upload is finished on this thread's context, and the window's binds the texture afresh to draw it (the
/// textures are drawn in turn), which is when a shared object's new contents reach another context.
/// </summary>
internal sealed class UploadThread : IDisposable
{
    private const int Texture2DTarget = 0x0DE1;
    private const int Rgba = 0x1908;
    private const int UnsignedByte = 0x1401;
    private const int ShareWithCurrentContext = 22;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr NoArgs();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetAttribute(int attribute, int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr CreateContext(IntPtr window);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int MakeCurrent(IntPtr window, IntPtr context);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void DeleteContext(IntPtr context);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void TexSubImage2D(int target, int level, int x, int y, int width, int height, int format, int type, IntPtr pixels);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void BindTexture(int target, int texture);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void Finish();

    private readonly IntPtr window;
    private readonly IntPtr context;
    private readonly MakeCurrent makeCurrent;
    private readonly DeleteContext deleteContext;
    private readonly TexSubImage2D subImage;
    private readonly BindTexture bind;
    private readonly Finish finish;
    private readonly Thread thread;
    private readonly SemaphoreSlim start = new(0);
    private readonly ManualResetEventSlim done = new(true);
    private volatile bool stopping;

    // The job in hand: written by the frame thread only while no upload runs.
    private int name, width, height;
    private Microsoft.Xna.Framework.Color[] pixels = Array.Empty<Microsoft.Xna.Framework.Color>();
    private Action? make;
    private bool uploaded;
    private bool brokenTold;
    private bool running;

    private UploadThread(IntPtr window, IntPtr context, Func<string, IntPtr> gl, IntPtr sdl)
    {
        this.window = window;
        this.context = context;
        makeCurrent = Marshal.GetDelegateForFunctionPointer<MakeCurrent>(NativeLibrary.GetExport(sdl, "SDL_GL_MakeCurrent"));
        deleteContext = Marshal.GetDelegateForFunctionPointer<DeleteContext>(NativeLibrary.GetExport(sdl, "SDL_GL_DeleteContext"));
        subImage = Marshal.GetDelegateForFunctionPointer<TexSubImage2D>(gl("glTexSubImage2D"));
        bind = Marshal.GetDelegateForFunctionPointer<BindTexture>(gl("glBindTexture"));
        finish = Marshal.GetDelegateForFunctionPointer<Finish>(gl("glFinish"));
        thread = new Thread(Run) { IsBackground = true, Name = "Voxa texture upload" };
    }

    /// <summary>Whether the last upload failed (its context could not be made current): use the frame's own upload.</summary>
    public bool Broken { get; private set; }

    /// <summary>
    /// The upload thread for the window whose GL context is current on this (the frame) thread; null, with one
    /// log line, when the GL or the window system cannot give a second context that shares its textures.
    /// </summary>
    public static UploadThread? TryStart()
    {
        try
        {
            if (TextureUpload.Sdl is not { } sdl || !TextureUpload.HasGl("glFinish") || !TextureUpload.HasGl("glTexSubImage2D"))
            {
                DebugLog.Log("Uploading on the frame thread: the GL's entry points were not found.");
                return null;
            }
            var currentWindow = Marshal.GetDelegateForFunctionPointer<NoArgs>(NativeLibrary.GetExport(sdl, "SDL_GL_GetCurrentWindow"));
            var currentContext = Marshal.GetDelegateForFunctionPointer<NoArgs>(NativeLibrary.GetExport(sdl, "SDL_GL_GetCurrentContext"));
            var setAttribute = Marshal.GetDelegateForFunctionPointer<SetAttribute>(NativeLibrary.GetExport(sdl, "SDL_GL_SetAttribute"));
            var create = Marshal.GetDelegateForFunctionPointer<CreateContext>(NativeLibrary.GetExport(sdl, "SDL_GL_CreateContext"));
            var makeCurrent = Marshal.GetDelegateForFunctionPointer<MakeCurrent>(NativeLibrary.GetExport(sdl, "SDL_GL_MakeCurrent"));
            IntPtr window = currentWindow(), main = currentContext();
            if (window == IntPtr.Zero || main == IntPtr.Zero)
            {
                DebugLog.Log("Uploading on the frame thread: no current GL window to share textures with.");
                return null;
            }
            // A new context is made current where it is made: the window's is made current again at once.
            setAttribute(ShareWithCurrentContext, 1);
            IntPtr shared = create(window);
            setAttribute(ShareWithCurrentContext, 0);
            makeCurrent(window, main);
            if (shared == IntPtr.Zero)
            {
                DebugLog.Log("Uploading on the frame thread: a second GL context could not be made.");
                return null;
            }
            var upload = new UploadThread(window, shared, TextureUpload.Gl, sdl);
            upload.thread.Start();
            return upload;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException or ArgumentException or MarshalDirectiveException)
        {
            DebugLog.Log($"Uploading on the frame thread: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Runs <paramref name="fill"/> (which makes the pixels in <paramref name="source"/>) on this thread, then
    /// uploads them (the texture's size) into <paramref name="texture"/>; false, and nothing runs, when it cannot.
    /// The frame thread must not touch either until <see cref="Wait"/> has returned.
    /// </summary>
    public bool Start(Texture2D texture, Microsoft.Xna.Framework.Color[] source, Action? fill)
    {
        int textureName = TextureUpload.NameOf(texture);
        if (Broken || running || textureName == 0 || source.Length < texture.Width * texture.Height)
        {
            return false;
        }
        (name, width, height, pixels, make) = (textureName, texture.Width, texture.Height, source, fill);
        running = true;
        done.Reset();
        start.Release();
        return true;
    }

    /// <summary>Waits for the work in hand (none: returns at once); true when its upload was made and finished
    /// (the window's context sees the new pixels from its next bind of the texture), false when only its pixels
    /// were made (this thread's context could not be used).</summary>
    public bool Wait()
    {
        if (!running)
        {
            return false;
        }
        done.Wait();
        running = false;
        if (Broken && !brokenTold)
        {
            brokenTold = true;
            DebugLog.Log("Uploading on the frame thread: the upload thread's GL context could not be made current.");
        }
        return uploaded;
    }

    private void Run()
    {
        if (makeCurrent(window, context) != 0)
        {
            Broken = true;
        }
        while (true)
        {
            start.Wait();
            if (stopping)
            {
                break;
            }
            try
            {
                uploaded = false;
                make?.Invoke();
                if (!Broken)
                {
                    var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
                    try
                    {
                        bind(Texture2DTarget, name);
                        subImage(Texture2DTarget, 0, 0, 0, width, height, Rgba, UnsignedByte, handle.AddrOfPinnedObject());
                        bind(Texture2DTarget, 0);
                        // Finished here, so that the frame thread has nothing to wait for in the GL.
                        finish();
                        uploaded = true;
                    }
                    finally
                    {
                        handle.Free();
                    }
                }
            }
            finally
            {
                done.Set();
            }
        }
        makeCurrent(window, IntPtr.Zero);
        deleteContext(context);
    }

    public void Dispose()
    {
        Wait();
        stopping = true;
        start.Release();
        thread.Join(1000);
    }
}
