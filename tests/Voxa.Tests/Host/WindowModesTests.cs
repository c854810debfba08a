using Voxa.Desktop;

namespace Voxa.Tests.Host;

/// <summary>
/// The back buffer, and with it the letterbox, follows the window through fullscreen switches. The stand-in window
/// behaves like a window system without a window manager: fullscreen gives it the screen's size, and on leaving it
/// keeps that size until asked again (or, for <c>stubborn</c>, for good).
/// </summary>
public sealed class WindowModesTests
{
    private sealed class Window
    {
        public int ClientWidth = 540;
        public int ClientHeight = 960;
        public int BackWidth = 540;
        public int BackHeight = 960;
        public bool Fullscreen;
        public bool Stubborn;

        /// <summary>What applying a back buffer does to the window.</summary>
        public void Apply(int w, int h, bool fullscreen)
        {
            BackWidth = w;
            BackHeight = h;
            if (fullscreen)
            {
                (ClientWidth, ClientHeight) = (1280, 1024);
            }
            else if (!Fullscreen && !Stubborn)
            {
                (ClientWidth, ClientHeight) = (w, h);
            }
            // Leaving fullscreen, the window keeps the screen's size (a stubborn one keeps whatever size it has).
            Fullscreen = fullscreen;
        }
    }

    private static void Frame(WindowModes modes, Window window)
    {
        if (modes.Reconcile(window.ClientWidth, window.ClientHeight, window.BackWidth, window.BackHeight) is { } size)
        {
            window.Apply(size.Width, size.Height, window.Fullscreen);
        }
    }

    private static void AssertPictureFits(Window window, string step)
    {
        var box = Letterbox.Fit(window.BackWidth, window.BackHeight);
        Assert.True((window.BackWidth, window.BackHeight) == (window.ClientWidth, window.ClientHeight), $"{step}: back buffer {window.BackWidth}x{window.BackHeight} in a window of {window.ClientWidth}x{window.ClientHeight}");
        Assert.Equal(Letterbox.Fit(window.ClientWidth, window.ClientHeight), box);
        Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= window.ClientWidth && box.Y + box.Height <= window.ClientHeight, step);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_each_switch_the_picture_fits_the_window_it_is_drawn_in(bool stubborn)
    {
        var window = new Window { Stubborn = stubborn };
        var modes = new WindowModes(540, 960);

        // The player drags the window down to 360x640.
        window.ClientWidth = 360;
        window.ClientHeight = 640;
        modes.Resized(360, 640);
        Frame(modes, window);
        AssertPictureFits(window, "resized");
        Assert.Equal(new Letterbox(0, 0, 360, 640), Letterbox.Fit(window.BackWidth, window.BackHeight));

        for (int round = 0; round < 2; round++)
        {
            var (fw, fh) = modes.Enter(1280, 1024, window.ClientWidth, window.ClientHeight);
            window.Apply(fw, fh, true);
            Frame(modes, window);
            AssertPictureFits(window, $"fullscreen {round}");
            Assert.Equal(new Letterbox(352, 0, 576, 1024), Letterbox.Fit(window.BackWidth, window.BackHeight));

            var (ww, wh) = modes.Leave();
            if (!stubborn || round == 0)
            {
                Assert.Equal((360, 640), (ww, wh));
            }
            window.Apply(ww, wh, false);
            Frame(modes, window);
            Frame(modes, window);
            AssertPictureFits(window, $"windowed {round}");
            if (!stubborn)
            {
                Assert.Equal((360, 640), (window.ClientWidth, window.ClientHeight));
            }
        }
    }

    [Fact]
    public void A_minimised_window_keeps_its_back_buffer()
    {
        var modes = new WindowModes(540, 960);
        Assert.Null(modes.Reconcile(0, 0, 540, 960));
        Assert.Null(modes.Reconcile(540, 960, 540, 960));
        Assert.Equal((800, 600), modes.Reconcile(800, 600, 540, 960));
    }
}
