/*
 * Checks three moving effects by stepping time and reading the resulting offsets, positions,
 * colours and scales. The scrolling test calls the component's fixed update itself, while the tip
 * and bar tests let the stage's loop run. Clock.TimeScale is set to zero for the tip, because it
 * has to move in real time.
 */
using System.Numerics;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using Voxa.Engine.Time;
using Voxa.Engine.Ui;
using Voxa.Scenes;

namespace Voxa.Tests.Screens;

/// <summary>Spectrum bars, texture scrolling and floating tips.</summary>
public sealed class EffectsTests
{
    /// <summary>
    /// The speed is 0.1 per second, so 10 s give -1.0 in X. Both axes advance one timer: in the
    /// 0.02 s case X is set at 0.02 (-0.002) and Y after a second advance, at 0.04 (0.004).
    /// </summary>
    [Theory]
    // moveX, moveY, toLeft, seconds, expected offset
    [InlineData(true, false, false, 10.0, -1.0f, 0f)]
    [InlineData(false, true, true, 5.0, 0f, -0.5f)]
    [InlineData(true, true, false, 0.02, -0.002f, 0.004f)]
    public void Texture_scrolls_by_its_shared_timer(bool moveX, bool moveY, bool toLeft, double seconds, float x, float y)
    {
        using var stage = new ScreenStage();
        stage.Open(SceneNames.Boot);
        var obj = stage.Scene.Create("ground");
        var surface = obj.AddComponent(new SpriteRenderer { TextureOffset = new Vector2(5, 5) });
        var anim = obj.AddComponent(new TextureAnimation { groundMaterial = surface, MoveX = moveX, MoveY = moveY, ToLeft = toLeft });
        // Adding the animation resets the surface's offset of (5, 5) to zero.
        Assert.Equal(Vector2.Zero, surface.TextureOffset);
        stage.Host.Step();
        // Discards what the hosted step added, so the direct RunFixed calls alone decide the
        // result.
        anim.timer = 0;
        anim.offsetX = anim.offsetY = 0;
        int steps = (int)Math.Round(seconds / Clock.FixedDeltaTime);
        for (int i = 0; i < steps; i++)
        {
            anim.RunFixed();
        }
        Assert.Equal(x, surface.TextureOffset.X, 4);
        Assert.Equal(y, surface.TextureOffset.Y, 4);

        // Move shifts X by 0.1 a call, so three calls give 0.3.
        surface.TextureOffset = Vector2.Zero;
        anim.Move();
        anim.Move();
        anim.Move();
        Assert.Equal(0.3f, surface.TextureOffset.X, 5);
    }

    [Fact]
    public void Tip_rises_fades_and_goes_away_in_real_time_while_frozen()
    {
        using var stage = new ScreenStage();
        stage.RecordAds();
        stage.Open(SceneNames.Game);
        Clock.TimeScale = 0f;
        GameManager.Instance.ShowTip("Nice");
        stage.Host.Step();
        var canvas = stage.Obj("Canvas");
        var tip = canvas.Children.Single(c => c.Name == "FlyText");
        var text = tip.GetComponent<UiText>()!;
        Assert.Equal(("Nice", 1f, 0f), (text.Text, text.Color.R, text.Color.G));
        float y0 = tip.LocalPosition.Y;
        stage.Host.RunSeconds(0.5);
        Assert.InRange(tip.LocalPosition.Y - y0, 20f, 199f);
        Assert.InRange(text.Color.A, 0.11f, 0.99f);
        // With the 0.5 s before, 1.1 s have passed, and the tip must have destroyed itself
        // although the scaled clock stood still.
        stage.Host.RunSeconds(0.6);
        Assert.True(tip.IsDestroyed);
    }

    [Fact]
    public void Bars_take_the_song_lists_preview_player_and_sink_to_nothing_in_silence()
    {
        using var stage = new ScreenStage();
        stage.Open(SceneNames.Main);
        stage.Host.RunSeconds(0.3);
        var panel = stage.Get<MainPanel>("MainPanel");
        var view = stage.Get<ScrollView>("MainPanel/ScrollView");
        var selected = view.Cells.Cast<Cell>().Single(c => c.IsVisible && c.Index == view.Context.SelectedIndex);
        var bars = selected.barVisulization!.GetComponent<BarVisulization>()!;
        Assert.Same(panel.audi, bars.audi);
        Assert.Equal(MainScene.BarCount, bars.barImage1.Count);
        // Starts the bars at full height, so a height near zero afterwards proves that they sank.
        foreach (var bar in bars.barImage1)
        {
            bar.SceneObject.LocalScale = Vector3.One;
        }
        stage.Host.RunSeconds(0.4);
        Assert.All(bars.barImage1, b => Assert.InRange(b.SceneObject.LocalScale.Y, 0f, 0.02f));
    }
}
