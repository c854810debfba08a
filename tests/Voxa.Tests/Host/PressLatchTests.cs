using System.Numerics;
using Voxa.Engine;
using Voxa.Engine.Input;
using Voxa.Engine.Ui;

namespace Voxa.Tests.Host;

/// <summary>Presses and releases heard between frames, turned into what each frame reports.</summary>
public class PressLatchTests
{
    /// <summary>
    /// A script of frames separated by spaces, each "events:polled>reported": events are d (down) and u (up)
    /// heard since the last frame, polled is the state the poll sees at the frame, reported what the frame must say.
    /// </summary>
    [Theory]
    [InlineData("du:0>1 :0>0 :0>0")]            // a tap inside one frame: down now, up next frame
    [InlineData(":1>1 ud:1>0 :1>1")]            // let go and pressed again inside a held frame
    [InlineData("du:0>1 d:1>0 :1>1 u:0>0")]     // a tap, then a new press before the tap's release was shown
    [InlineData("du:0>1 du:0>0 :0>1 :0>0")]     // a second tap in the very next frame is not merged into the first
    [InlineData("d:1>1 :1>1 u:0>0")]            // an ordinary hold
    [InlineData(":1>1 :1>1 :0>0")]              // nothing heard (no event watch): exactly the poll
    [InlineData("dudu:0>1 :0>0")]               // two taps inside one frame count once
    public void Each_press_shows_as_one_frame_down_and_later_one_frame_up(string script)
    {
        var pointer = new PressLatch();
        var keys = new PressLatch();
        int frame = 0;
        foreach (var step in script.Split(' '))
        {
            var events = step[..step.IndexOf(':')];
            bool polled = step[step.IndexOf(':') + 1] == '1';
            bool expected = step[^1] == '1';
            foreach (var e in events)
            {
                pointer.PointerButton(e == 'd', 10, 20);
                keys.Key(Keys.Space, e == 'd');
            }
            pointer.TakeFrame(polled, Keys.None, out bool held, out _, out _);
            keys.TakeFrame(false, polled ? Keys.Space : Keys.None, out _, out var reportedKeys, out _);
            Assert.True(expected == held, $"pointer, frame {frame} of {script}");
            Assert.True(expected == (reportedKeys == Keys.Space), $"space, frame {frame} of {script}");
            frame++;
        }
    }

    [Fact]
    public void Keys_are_latched_each_on_their_own()
    {
        var latch = new PressLatch();
        latch.Key(Keys.Space, true);
        latch.Key(Keys.Space, false);
        latch.TakeFrame(false, Keys.Enter, out _, out var keys, out _);
        Assert.Equal(Keys.Space | Keys.Enter, keys);
        latch.TakeFrame(false, Keys.Enter, out _, out keys, out _);
        Assert.Equal(Keys.Enter, keys);
    }

    [Fact]
    public void A_tap_lands_where_it_went_down_not_where_the_pointer_is_by_the_frame()
    {
        var latch = new PressLatch();
        latch.PointerButton(true, 100, 200);
        latch.PointerButton(false, 300, 400);
        latch.TakeFrame(false, Keys.None, out _, out _, out var at);
        Assert.Equal(new Vector2(100, 200), at);
        latch.TakeFrame(false, Keys.None, out _, out _, out at);
        Assert.Null(at);

        latch.PointerButton(true, 5, 6);
        latch.Clear();
        latch.TakeFrame(false, Keys.None, out bool held, out _, out at);
        Assert.False(held);
        Assert.Null(at);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_clicks_a_button_and_taps_for_gameplay()
    {
        var loop = new EngineLoop().MakeCurrent();
        loop.Scenes.Register("T", _ => { });
        loop.Scenes.LoadNow("T");
        var canvas = loop.Scenes.Active.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = canvas.CreateChild("btn");
        obj.LocalPosition = new Vector3(500, 500, 0);
        obj.AddComponent<UiRect>().Size = new Vector2(200, 100);
        var button = obj.AddComponent<UiButton>();
        int clicks = 0;
        button.AddListener(() => clicks++);

        var latch = new PressLatch();
        double time = 0;
        bool sawTap = false;
        void Frame(bool polled, Keys polledKeys)
        {
            latch.TakeFrame(polled, polledKeys, out bool held, out var keys, out _);
            loop.Input.SetFrame(held, new Vector2(500, 500), Vector2.Zero, keys, 0);
            sawTap |= loop.Input.TapDown;
            time += 1 / 60.0;
            loop.Step(1 / 60f, time);
        }

        Frame(false, Keys.None);
        latch.PointerButton(true, 0, 0);
        latch.PointerButton(false, 0, 0);
        Frame(false, Keys.None);
        Assert.True(sawTap);
        Frame(false, Keys.None);
        Assert.Equal(1, clicks);

        loop.Input.KeysAreTaps = true;
        sawTap = false;
        latch.Key(Keys.Space, true);
        latch.Key(Keys.Space, false);
        Frame(false, Keys.None);
        Assert.True(sawTap);
    }
}

/// <summary>The instants the latch hands on with the presses it reports.</summary>
public class PressLatchInstantTests
{
    [Fact]
    public void A_frame_reports_the_first_press_since_the_last_and_a_later_frame_the_press_it_owed()
    {
        var latch = new PressLatch();
        var frame = new InputFrame();
        latch.Key(KeyCode.Z, true, 1.001);
        latch.Key(KeyCode.Z, false, double.NaN);
        latch.Key(KeyCode.Z, true, 1.004);
        latch.Pad(PadButtons.A, true, 1.002);
        latch.PointerButton(true, 1, 2, 1.003);
        latch.TakeFrame(false, default, PadButtons.None, frame);
        Assert.Equal((1.001, 1.002, 1.003), (frame.KeyDownAt[(int)KeyCode.Z], frame.PadDownAt[InputFrame.PadIndex(PadButtons.A)], frame.PointerDownAt));

        // Held through the next frame's poll, let go and pressed again inside it: shown up now, down (at 1.03) next.
        latch.Key(KeyCode.Z, false, double.NaN);
        latch.Key(KeyCode.Z, true, 1.03);
        latch.TakeFrame(false, KeySet.Of(KeyCode.Z), PadButtons.None, frame);
        Assert.False(frame.Keys.Contains(KeyCode.Z));
        latch.TakeFrame(false, KeySet.Of(KeyCode.Z), PadButtons.None, frame);
        Assert.True(frame.Keys.Contains(KeyCode.Z));
        Assert.Equal(1.03, frame.KeyDownAt[(int)KeyCode.Z]);

        // A key the poll alone saw has no instant.
        latch.TakeFrame(false, KeySet.Of(KeyCode.Z, KeyCode.X), PadButtons.None, frame);
        Assert.True(double.IsNaN(frame.KeyDownAt[(int)KeyCode.X]));
    }

    [Fact]
    public void The_tap_of_a_frame_is_at_its_earliest_press_among_pointer_tap_keys_and_face_buttons()
    {
        var input = new PointerInput { KeysAreTaps = true };
        var frame = new InputFrame { PointerHeld = true, PointerDownAt = 2.5 };
        frame.Keys = KeySet.Of(KeyCode.X, KeyCode.Q);
        frame.KeyDownAt[(int)KeyCode.X] = 2.4;
        frame.KeyDownAt[(int)KeyCode.Q] = 2.1; // not a tap key
        frame.Pad = PadButtons.B;
        frame.PadDownAt[InputFrame.PadIndex(PadButtons.B)] = 2.3;
        input.SetFrame(frame);
        Assert.True(input.TapDown);
        Assert.Equal(2.3, input.TapAt);

        input.KeysAreTaps = false;
        Assert.Equal(2.5, input.TapAt);
    }
}
