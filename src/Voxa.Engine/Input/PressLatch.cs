using System.Numerics;

namespace Voxa.Engine.Input;

/// <summary>
/// Remembers button and key changes that happen between two frames, so a press and release that both fall
/// inside one frame (a touchpad tap, a quick click, a tapped key) still reach the game: the frame that saw
/// them reports the button as held ("went down"), the next one as released ("went up"). Likewise a release
/// and a new press inside one held frame report one frame released, then held again.
/// <para>
/// The native event side (<see cref="PointerButton"/>, <see cref="Key"/>) may run on any thread; the frame
/// side (<see cref="TakeFrame"/>) runs once per frame. Nothing allocates.
/// </para>
/// </summary>
public sealed class PressLatch
{
    private readonly Lock gate = new();

    // Changes seen since the last frame.
    private bool pointerWentDown;
    private bool pointerWentUp;
    private Vector2 pointerDownAt;
    private Keys keysWentDown;
    private Keys keysWentUp;

    // What the last frame reported.
    private bool reportedHeld;
    private Keys reportedKeys;

    /// <summary>The primary button changed (event side); <paramref name="x"/>, <paramref name="y"/> in window pixels.</summary>
    public void PointerButton(bool down, float x, float y)
    {
        lock (gate)
        {
            if (down)
            {
                // The first press since the last frame is where the tap lands.
                if (!pointerWentDown)
                {
                    pointerDownAt = new Vector2(x, y);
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
        lock (gate)
        {
            if (down)
            {
                keysWentDown |= key;
            }
            else
            {
                keysWentUp |= key;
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
        lock (gate)
        {
            pressAt = null;
            bool wasHeld = reportedHeld;
            if (!wasHeld)
            {
                // Released last frame: any press since then shows as held now, even if it is already over.
                held = polledHeld || pointerWentDown;
                if (pointerWentDown)
                {
                    pressAt = pointerDownAt;
                }
            }
            else
            {
                // Held last frame: any release since then shows as released now, even if pressed again.
                held = polledHeld && !pointerWentUp;
            }
            Keys wasKeys = reportedKeys;
            keys = (~wasKeys & (polledKeys | keysWentDown)) | (wasKeys & polledKeys & ~keysWentUp);

            // A report that differs from what happened owes the rest to the next frame: a tap shown as held now
            // is released next frame, and a press that followed a release shown now is held next frame (and
            // released the frame after when it is already over).
            bool owedDown = !held && (polledHeld || (wasHeld && pointerWentDown));
            pointerWentUp = held && !polledHeld;
            pointerWentDown = owedDown;
            keysWentUp = keys & ~polledKeys;
            keysWentDown = (polledKeys | (wasKeys & keysWentDown)) & ~keys;
            reportedHeld = held;
            reportedKeys = keys;
        }
    }

    /// <summary>Forgets pending changes and the last report (the window lost focus, the frame dropped input).</summary>
    public void Clear()
    {
        lock (gate)
        {
            pointerWentDown = false;
            pointerWentUp = false;
            keysWentDown = Keys.None;
            keysWentUp = Keys.None;
            reportedHeld = false;
            reportedKeys = Keys.None;
        }
    }
}
