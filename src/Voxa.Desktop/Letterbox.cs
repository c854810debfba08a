using System.Numerics;
using Voxa.Engine.Ui;

using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Desktop;

/// <summary>
/// Where the 9:16 picture sits in a window of any shape: as large as fits, centred, black bars on the
/// other sides. Also maps window pixels to canvas units (1080×1920, origin bottom-left, y up).
/// </summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(windowWidth, 1);
        windowHeight = Math.Max(windowHeight, 1);
        // Width for the full height; if that is too wide, height for the full width instead.
        int w = (int)Math.Round(windowHeight * (double)Canvas.ReferenceWidth / Canvas.ReferenceHeight);
        int h = windowHeight;
        if (w > windowWidth)
        {
            w = windowWidth;
            h = (int)Math.Round(windowWidth * (double)Canvas.ReferenceHeight / Canvas.ReferenceWidth);
        }
        w = Math.Max(w, 1);
        h = Math.Max(h, 1);
        return new Letterbox((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>Pixels of the picture per canvas unit.</summary>
    public float Scale => Height / Canvas.ReferenceHeight;

    /// <summary>A window pixel (origin top-left) as a canvas position; outside the picture it lies off the canvas.</summary>
    public Vector2 WindowToCanvas(float x, float y) =>
        new((x - X) * Canvas.ReferenceWidth / Width, Canvas.ReferenceHeight - (y - Y) * Canvas.ReferenceHeight / Height);
}
