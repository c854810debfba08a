using System.Numerics;

namespace Voxa.Engine.Input;

/// <summary>
/// Remembers button and key changes that happen between two frames, so a press and release that both fall
/// inside one frame (a touchpad tap, a quick click, a tapped key) still reach the game: the frame that saw
/// them reports the button as held ("went down"), the next one as released ("went up"). Likewise a release
/// and a new press inside one held frame report one frame released, then held again.
/// <para>
/// Each press may come with its instant; the frame that reports the press reports the instant of the first press
/// since the frame before (two taps inside one frame are one tap, at the first).
/// </para>
/// <para>
/// The native event side (<see cref="PointerButton(bool, float, float, double)"/>, <see cref="Key(KeyCode, bool, double)"/>,
/// <see cref="Pad"/>) may run on any thread; the frame side (<see cref="TakeFrame(bool, KeySet, PadButtons, InputFrame)"/>)
/// runs once per frame. Nothing allocates.
/// </para>
/// </summary>
public sealed class PressLatch
{
    private readonly Lock gate = new();

    // Changes seen since the last frame.
    private bool pointerWentDown;
    private bool pointerWentUp;
    private Vector2 pointerDownAt;
    private double pointerDownTime = double.NaN;
    private KeySet keysWentDown;
    private KeySet keysWentUp;
    private readonly double[] keyDownTime = NaNs(256);
    private bool keyTimesHeld;
    private PadButtons padWentDown;
    private PadButtons padWentUp;
    private readonly double[] padDownTime = NaNs(InputFrame.PadButtonCount);

    // What the last frame reported.
    private bool reportedHeld;
    private KeySet reportedKeys;
    private PadButtons reportedPad;

    private readonly InputFrame scratch = new();

    /// <summary>The primary button changed (event side); <paramref name="x"/>, <paramref name="y"/> in window pixels.</summary>
    public void PointerButton(bool down, float x, float y) => PointerButton(down, x, y, double.NaN);

    /// <summary>The primary button changed at instant <paramref name="at"/> (NaN when not known).</summary>
    public void PointerButton(bool down, float x, float y, double at)
    {
        lock (gate)
        {
            if (down)
            {
                // The first press since the last frame is where, and when, the tap lands.
                if (!pointerWentDown)
                {
                    pointerDownAt = new Vector2(x, y);
                    pointerDownTime = at;
                }
                pointerWentDown = true;
            }
            else
            {
                pointerWentUp = true;
            }
        }
    }

    /// <summary>A key changed (event side); key repeats are not changes.</summary>
    public void Key(Keys key, bool down)
    {
        var set = KeySet.FromFlags(key);
        for (int i = 1; i < 256; i++)
        {
            if (set.Contains((KeyCode)i))
            {
                Key((KeyCode)i, down, double.NaN);
            }
        }
    }

    /// <summary>A key changed at instant <paramref name="at"/> (NaN when not known); key repeats are not changes.</summary>
    public void Key(KeyCode key, bool down, double at)
    {
        if (key == KeyCode.None)
        {
            return;
        }
        lock (gate)
        {
            if (down)
            {
                if (!keysWentDown.Contains(key))
                {
                    keyDownTime[(int)key] = at;
                }
                keysWentDown.Add(key);
                keyTimesHeld = true;
            }
            else
            {
                keysWentUp.Add(key);
            }
        }
    }

    /// <summary>A gamepad button changed at instant <paramref name="at"/> (NaN when not known).</summary>
    public void Pad(PadButtons button, bool down, double at)
    {
        int index = InputFrame.PadIndex(button);
        if (index < 0)
        {
            return;
        }
        lock (gate)
        {
            if (down)
            {
                if ((padWentDown & button) == 0)
                {
                    padDownTime[index] = at;
                }
                padWentDown |= button;
            }
            else
            {
                padWentUp |= button;
            }
        }
    }

    /// <summary>
    /// Once per frame: merges the polled state with the changes seen since the last frame and returns what this
    /// frame should report. <paramref name="pressAt"/> is the window position of a latched press when the
    /// frame reports one the poll would have missed or placed elsewhere, otherwise null (use the polled position).
    /// </summary>
    public void TakeFrame(bool polledHeld, Keys polledKeys, out bool held, out Keys keys, out Vector2? pressAt)
    {
        pressAt = TakeFrame(polledHeld, KeySet.FromFlags(polledKeys), PadButtons.None, scratch);
        held = scratch.PointerHeld;
        keys = scratch.Keys.ToFlags();
    }

    /// <summary>
    /// Once per frame: fills <paramref name="into"/>'s pointer state, keys, pad buttons and press instants (its
    /// positions, wheel and focus are the caller's). Returns the window position of a latched press, as above.
    /// </summary>
    public Vector2? TakeFrame(bool polledHeld, KeySet polledKeys, PadButtons polledPad, InputFrame into)
    {
        ArgumentNullException.ThrowIfNull(into);
        lock (gate)
        {
            Vector2? pressAt = null;
            into.ClearInstants();
            bool wasHeld = reportedHeld;
            bool held;
            if (!wasHeld)
            {
                // Released last frame: any press since then shows as held now, even if it is already over.
                held = polledHeld || pointerWentDown;
                if (pointerWentDown)
                {
                    pressAt = pointerDownAt;
                    into.PointerDownAt = pointerDownTime;
                }
            }
            else
            {
                // Held last frame: any release since then shows as released now, even if pressed again.
                held = polledHeld && !pointerWentUp;
            }
            var wasKeys = reportedKeys;
            var keys = (~wasKeys & (polledKeys | keysWentDown)) | (wasKeys & polledKeys & ~keysWentUp);
            var wasPad = reportedPad;
            var pad = (~wasPad & (polledPad | padWentDown)) | (wasPad & polledPad & ~padWentUp);

            // Instants of the presses this frame reports; those of presses owed to the next frame stay.
            var keyPresses = keys & ~wasKeys;
            for (int i = 1; !keyPresses.IsEmpty && i < 256; i++)
            {
                var k = (KeyCode)i;
                if (keyPresses.Contains(k))
                {
                    into.KeyDownAt[i] = keyDownTime[i];
                    keyDownTime[i] = double.NaN;
                    keyPresses.Remove(k);
                }
            }
            var padPresses = pad & ~wasPad;
            for (int i = 0; i < InputFrame.PadButtonCount; i++)
            {
                if (((int)padPresses & (1 << i)) != 0)
                {
                    into.PadDownAt[i] = padDownTime[i];
                    padDownTime[i] = double.NaN;
                }
            }

            // A report that differs from what happened owes the rest to the next frame: a tap shown as held now
            // is released next frame, and a press that followed a release shown now is held next frame (and
            // released the frame after when it is already over).
            bool owedDown = !held && (polledHeld || (wasHeld && pointerWentDown));
            if (!owedDown)
            {
                // Only the instant of a re-press still to be shown is kept for the next frame.
                pointerDownTime = double.NaN;
            }
            pointerWentUp = held && !polledHeld;
            pointerWentDown = owedDown;
            keysWentUp = keys & ~polledKeys;
            keysWentDown = (polledKeys | (wasKeys & keysWentDown)) & ~keys;
            padWentUp = pad & ~polledPad;
            padWentDown = (polledPad | (wasPad & padWentDown)) & ~pad;
            if (keyTimesHeld)
            {
                for (int i = 1; i < 256; i++)
                {
                    if (!keysWentDown.Contains((KeyCode)i))
                    {
                        keyDownTime[i] = double.NaN;
                    }
                }
            }
            keyTimesHeld = !keysWentDown.IsEmpty;
            for (int i = 0; i < InputFrame.PadButtonCount; i++)
            {
                if (((int)padWentDown & (1 << i)) == 0)
                {
                    padDownTime[i] = double.NaN;
                }
            }
            reportedHeld = held;
            reportedKeys = keys;
            reportedPad = pad;
            into.PointerHeld = held;
            into.Keys = keys;
            into.Pad = pad;
            return pressAt;
        }
    }

    /// <summary>Forgets pending changes and the last report (the window lost focus, the frame dropped input).</summary>
    public void Clear()
    {
        lock (gate)
        {
            pointerWentDown = false;
            pointerWentUp = false;
            pointerDownTime = double.NaN;
            keysWentDown = default;
            keysWentUp = default;
            padWentDown = PadButtons.None;
            padWentUp = PadButtons.None;
            Array.Fill(keyDownTime, double.NaN);
            Array.Fill(padDownTime, double.NaN);
            reportedHeld = false;
            reportedKeys = default;
            reportedPad = PadButtons.None;
        }
    }

    private static double[] NaNs(int n)
    {
        var a = new double[n];
        Array.Fill(a, double.NaN);
        return a;
    }
}
