using System.Numerics;

namespace Voxa.Engine.Input;

/// <summary>Keys the game and its desktop additions read by flag (a gamepad's D-pad, A and B read as the arrows,
/// Enter and Escape). Every other key is read by its <see cref="KeyCode"/>.</summary>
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
/// The primary pointer, the keyboard and the gamepad for the current frame. Hosts write it before each frame;
/// components read it. Positions are in UI canvas units (1080×1920, origin bottom-left, y up) and in world units.
/// A press the host heard as it happened carries its instant (see <see cref="InputFrame"/>), so gameplay can judge
/// it where it was made rather than where the frame is.
/// </summary>
public sealed class PointerInput
{
    /// <summary>The keys that tap during play unless the player chose others: Space, Z, X and Enter.</summary>
    public static readonly KeySet DefaultTapKeys = KeySet.Of(KeyCode.Space, KeyCode.Z, KeyCode.X, KeyCode.Enter);

    private readonly InputFrame legacy = new();
    private KeySet down;
    private KeySet pressed;
    private PadButtons padDown;
    private PadButtons padPressed;
    private Keys flagsDown;
    private Keys flagsPressed;
    private readonly double[] keyAt = new double[256];
    private readonly double[] padAt = new double[InputFrame.PadButtonCount];
    private bool focused = true;
    private bool keyAtSet;

    public PointerInput()
    {
        Array.Fill(keyAt, double.NaN);
        Array.Fill(padAt, double.NaN);
    }

    /// <summary>The primary pointer went down this frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The primary pointer went up this frame.</summary>
    public bool PointerUp { get; private set; }

    /// <summary>The primary pointer is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>When this frame's pointer-down happened (NaN when not known or none).</summary>
    public double PointerDownAt { get; private set; } = double.NaN;

    /// <summary>Pointer position on the UI canvas (reference units).</summary>
    public Vector2 CanvasPosition { get; private set; }

    /// <summary>Pointer position in world units.</summary>
    public Vector2 WorldPosition { get; private set; }

    /// <summary>Mouse wheel notches this frame (positive = up).</summary>
    public float Wheel { get; private set; }

    /// <summary>While set (the gameplay scene sets it), the tap keys and the gamepad's face buttons tap like the
    /// primary pointer.</summary>
    public bool KeysAreTaps { get; set; }

    /// <summary>The keys that tap while <see cref="KeysAreTaps"/> is set.</summary>
    public KeySet TapKeys { get; set; } = DefaultTapKeys;

    /// <summary>The gamepad buttons that tap while <see cref="KeysAreTaps"/> is set.</summary>
    public PadButtons TapPadButtons { get; set; } = PadButtons.Face;

    /// <summary>The window has the keyboard focus.</summary>
    public bool Focused => focused;

    /// <summary>The window lost the focus this frame.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>A tap this frame for gameplay: pointer down, or a tap key or face button when <see cref="KeysAreTaps"/>.</summary>
    public bool TapDown => PointerDown || (KeysAreTaps && (!(pressed & TapKeys).IsEmpty || (padPressed & TapPadButtons) != 0));

    /// <summary>
    /// When this frame's tap happened: the earliest instant among the presses that make it (NaN when none of them
    /// carries one, or there is no tap). At most one tap a frame, at its first press.
    /// </summary>
    public double TapAt
    {
        get
        {
            double at = PointerDown ? PointerDownAt : double.NaN;
            if (!KeysAreTaps)
            {
                return at;
            }
            var keys = pressed & TapKeys;
            if (!keys.IsEmpty)
            {
                for (int i = 1; i < 256; i++)
                {
                    if (keys.Contains((KeyCode)i))
                    {
                        at = Earlier(at, keyAt[i]);
                    }
                }
            }
            var pad = padPressed & TapPadButtons;
            for (int i = 0; pad != 0 && i < InputFrame.PadButtonCount; i++)
            {
                if (((int)pad & (1 << i)) != 0)
                {
                    at = Earlier(at, padAt[i]);
                }
            }
            return at;
        }
    }

    private static double Earlier(double a, double b) => double.IsNaN(a) ? b : double.IsNaN(b) ? a : Math.Min(a, b);

    public bool IsKeyDown(Keys key) => (flagsDown & key) != 0;

    /// <summary>The key went down this frame.</summary>
    public bool WasKeyPressed(Keys key) => (flagsPressed & key) != 0;

    public bool IsKeyDown(KeyCode key) => down.Contains(key);

    public bool WasKeyPressed(KeyCode key) => pressed.Contains(key);

    /// <summary>When the key went down this frame (NaN when not known, or it did not).</summary>
    public double KeyPressedAt(KeyCode key) => pressed.Contains(key) ? keyAt[(int)key] : double.NaN;

    /// <summary>Every key that went down this frame.</summary>
    public KeySet KeysPressed => pressed;

    public KeySet KeysDown => down;

    /// <summary>Any of the buttons went down this frame.</summary>
    public bool WasPadPressed(PadButtons any) => (padPressed & any) != 0;

    public bool IsPadDown(PadButtons any) => (padDown & any) != 0;

    public PadButtons PadPressed => padPressed;

    /// <summary>Hosts call this (or <see cref="SetFrame(InputFrame)"/>) once per frame with the raw state.</summary>
    public void SetFrame(bool pointerHeld, Vector2 canvasPosition, Vector2 worldPosition, Keys keysDown, float wheel)
    {
        legacy.PointerHeld = pointerHeld;
        legacy.CanvasPosition = canvasPosition;
        legacy.WorldPosition = worldPosition;
        legacy.Keys = KeySet.FromFlags(keysDown);
        legacy.Pad = PadButtons.None;
        legacy.Wheel = wheel;
        SetFrame(legacy);
    }

    /// <summary>Hosts call this once per frame with the raw state and the instants of the presses they heard.</summary>
    public void SetFrame(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        bool held = frame.PointerHeld;
        PointerDown = held && !PointerHeld;
        PointerUp = !held && PointerHeld;
        PointerHeld = held;
        PointerDownAt = PointerDown ? frame.PointerDownAt : double.NaN;
        CanvasPosition = frame.CanvasPosition;
        WorldPosition = frame.WorldPosition;
        Wheel = frame.Wheel;

        pressed = frame.Keys & ~down;
        down = frame.Keys;
        padPressed = frame.Pad & ~padDown;
        padDown = frame.Pad;
        // Most frames press nothing: the instants are only walked when there are some to keep or to forget.
        if (!pressed.IsEmpty || keyAtSet)
        {
            keyAtSet = !pressed.IsEmpty;
            for (int i = 1; i < 256; i++)
            {
                keyAt[i] = pressed.Contains((KeyCode)i) ? frame.KeyDownAt[i] : double.NaN;
            }
        }
        for (int i = 0; i < InputFrame.PadButtonCount; i++)
        {
            padAt[i] = ((int)padPressed & (1 << i)) != 0 ? frame.PadDownAt[i] : double.NaN;
        }

        var flags = down.ToFlags() | PadFlags(padDown);
        flagsPressed = flags & ~flagsDown;
        flagsDown = flags;

        FocusLost = focused && !frame.Focused;
        focused = frame.Focused;
    }

    /// <summary>The D-pad reads as the arrows, A as Enter and B as Escape.</summary>
    private static Keys PadFlags(PadButtons pad)
    {
        var f = Keys.None;
        if ((pad & PadButtons.Up) != 0)
        {
            f |= Keys.Up;
        }
        if ((pad & PadButtons.Down) != 0)
        {
            f |= Keys.Down;
        }
        if ((pad & PadButtons.Left) != 0)
        {
            f |= Keys.Left;
        }
        if ((pad & PadButtons.Right) != 0)
        {
            f |= Keys.Right;
        }
        if ((pad & PadButtons.A) != 0)
        {
            f |= Keys.Enter;
        }
        if ((pad & PadButtons.B) != 0)
        {
            f |= Keys.Escape;
        }
        return f;
    }
}
