using System.Numerics;

namespace Voxa.Engine.Input;

/// <summary>
/// What a host hands the loop before a frame: the pointer, the keys and gamepad buttons down, and, for presses it
/// heard as they happened, the instant of each. Instants are seconds on the clock the loop's audio output reads its
/// position on (<see cref="Audio.AudioMixer.HeardAt"/>), so a press can be placed on the song: for a window host
/// the shared real-time clock, headless the simulated one. NaN means "not known" (the press is then taken to have
/// happened at the frame). The host keeps one and refills it each frame; nothing allocates.
/// </summary>
public sealed class InputFrame
{
    public const int PadButtonCount = 12;

    public bool PointerHeld;
    public Vector2 CanvasPosition;
    public Vector2 WorldPosition;
    public float Wheel;
    public KeySet Keys;
    public PadButtons Pad;

    /// <summary>The window has the keyboard focus (a headless host always has).</summary>
    public bool Focused = true;

    /// <summary>When the primary pointer went down, if it did since the last frame.</summary>
    public double PointerDownAt = double.NaN;

    /// <summary>When each key went down, by key code.</summary>
    public readonly double[] KeyDownAt = NaNs(256);

    /// <summary>When each gamepad button went down, by bit index of <see cref="PadButtons"/>.</summary>
    public readonly double[] PadDownAt = NaNs(PadButtonCount);

    /// <summary>Forgets every instant (the host fills in those of this frame's presses).</summary>
    public void ClearInstants()
    {
        PointerDownAt = double.NaN;
        KeyDownAt.AsSpan().Fill(double.NaN);
        PadDownAt.AsSpan().Fill(double.NaN);
    }

    /// <summary>The bit index of a single pad button, or -1.</summary>
    public static int PadIndex(PadButtons button)
    {
        int v = (int)button;
        return v != 0 && (v & (v - 1)) == 0 ? System.Numerics.BitOperations.TrailingZeroCount(v) : -1;
    }

    private static double[] NaNs(int n)
    {
        var a = new double[n];
        Array.Fill(a, double.NaN);
        return a;
    }
}
