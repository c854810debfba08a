namespace Voxa.Desktop;

/// <summary>
/// Keeps the back buffer the size of the window across fullscreen switches, so the letterbox is always worked out
/// from what is really on screen. Leaving fullscreen asks for the windowed size back; a window system that keeps
/// the fullscreen size for a moment (or for good: no window manager) would otherwise leave a back buffer of the
/// windowed size in a window of the screen's size, and the picture drawn at the wrong scale and cropped. So every
/// frame the back buffer follows the window's client size, and once after leaving fullscreen the windowed size is
/// asked for again.
/// </summary>
internal sealed class WindowModes
{
    public WindowModes(int width, int height)
    {
        WindowedWidth = width;
        WindowedHeight = height;
    }

    /// <summary>The size to come back to from fullscreen.</summary>
    public int WindowedWidth { get; private set; }

    public int WindowedHeight { get; private set; }

    public bool Fullscreen { get; private set; }

    private bool restorePending;

    /// <summary>The back buffer size for fullscreen on a display of the given size; remembers the windowed size.</summary>
    public (int Width, int Height) Enter(int displayWidth, int displayHeight, int windowWidth, int windowHeight)
    {
        if (!Fullscreen && windowWidth > 0 && windowHeight > 0)
        {
            WindowedWidth = windowWidth;
            WindowedHeight = windowHeight;
        }
        Fullscreen = true;
        restorePending = false;
        return (Math.Max(1, displayWidth), Math.Max(1, displayHeight));
    }

    /// <summary>The back buffer size on leaving fullscreen: the windowed size remembered.</summary>
    public (int Width, int Height) Leave()
    {
        Fullscreen = false;
        restorePending = true;
        return (WindowedWidth, WindowedHeight);
    }

    /// <summary>The player resized the window.</summary>
    public void Resized(int width, int height)
    {
        if (!Fullscreen && !restorePending && width > 0 && height > 0)
        {
            WindowedWidth = width;
            WindowedHeight = height;
        }
    }

    /// <summary>
    /// Once a frame: the back buffer size to apply given the window's client size and the back buffer's, or null
    /// when they agree. Right after leaving fullscreen a window still at another size is asked once more for the
    /// windowed size; after that the back buffer takes whatever size the window has.
    /// </summary>
    public (int Width, int Height)? Reconcile(int clientWidth, int clientHeight, int backWidth, int backHeight)
    {
        if (clientWidth <= 0 || clientHeight <= 0)
        {
            // Minimised: nothing to draw into.
            return null;
        }
        if (restorePending)
        {
            restorePending = false;
            if (clientWidth != WindowedWidth || clientHeight != WindowedHeight)
            {
                return (WindowedWidth, WindowedHeight);
            }
        }
        if (clientWidth != backWidth || clientHeight != backHeight)
        {
            return (clientWidth, clientHeight);
        }
        return null;
    }
}
