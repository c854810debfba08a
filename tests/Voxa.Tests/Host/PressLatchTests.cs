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
