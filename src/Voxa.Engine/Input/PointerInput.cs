using System.Numerics;

namespace Voxa.Engine.Input;

/// <summary>Keys the game and its desktop additions read.</summary>
[Flags]
public enum Keys
{
    None = 0,
    Space = 1 << 0,
    Enter = 1 << 1,
    Escape = 1 << 2,
    Up = 1 << 3,
    Down = 1 << 4,
    Left = 1 << 5,
    Right = 1 << 6,
}

/// <summary>
/// The primary pointer and the keyboard for the current frame. Hosts write it before each frame; components
/// read it. Positions are in UI canvas units (1080×1920, origin bottom-left, y up) and in world units.
/// </summary>
public sealed class PointerInput
{
    private Keys down;
    private Keys pressed;

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The primary pointer is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Pointer position on the UI canvas (reference units).</summary>
    public Vector2 CanvasPosition { get; private set; }

    /// <summary>Pointer position in world units.</summary>
    public Vector2 WorldPosition { get; private set; }

    /// <summary>Mouse wheel notches this frame (positive = up).</summary>
    public float Wheel { get; private set; }

    /// <summary>Space counts as a tap of the primary pointer while this is set (the gameplay scene sets it).</summary>
    public bool SpaceIsTap { get; set; }

    /// <summary>A tap this frame for gameplay: pointer down, or Space when <see cref="SpaceIsTap"/>.</summary>
    public bool TapDown => PointerDown || (SpaceIsTap && (pressed & Keys.Space) != 0);

    public bool IsKeyDown(Keys key) => (down & key) != 0;

    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(Keys key) => (pressed & key) != 0;

    /// <summary>Hosts call this once per frame with the raw state.</summary>
    public void SetFrame(bool pointerHeld, Vector2 canvasPosition, Vector2 worldPosition, Keys keysDown, float wheel)
    {
        PointerDown = pointerHeld && !PointerHeld;
        PointerUp = !pointerHeld && PointerHeld;
        PointerHeld = pointerHeld;
        CanvasPosition = canvasPosition;
        WorldPosition = worldPosition;
        pressed = keysDown & ~down;
        down = keysDown;
        Wheel = wheel;
    }
}
