/*
 * Plays the demonstration scene without a window and checks its button and dropdown through the
 * text and counters they change. The constructor starts the game on that scene and steps one
 * frame, then finds the shown panel; xUnit builds a new instance per test, so counts start from
 * zero.
 */
using Voxa.Engine.Ui;
using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Tests.Host;

/// <summary>The demonstration scene's controls driven by scripted taps in the headless host.</summary>
public class DemoSceneTests : HostTestBase
{
    private readonly HeadlessHost host;
    private readonly DemoScene.DemoPanel panel;

    public DemoSceneTests()
    {
        var loop = GameBootstrap.Start(new AppOptions { Scene = SceneNames.Demo, DataDir = Scratch }, usePreferencesFile: false);
        host = new HeadlessHost(loop);
        // The panel is looked up only after a frame has run, since FindShown needs the scene
        // active and shown.
        host.Step();
        panel = loop.Scenes.Active.FindShown("DemoPanel")!.GetComponent<DemoScene.DemoPanel>()!;
    }

    private Engine.Scenes.SceneObject Child(string path) => panel.SceneObject.Find(path)!;

    [Fact]
    public void Tapping_the_button_runs_its_handler_once_per_tap()
    {
        host.TapObject(Child("startBtn"));
        host.TapObject(Child("startBtn"));
        host.TapCanvas(new System.Numerics.Vector2(20, 20)); // empty canvas

        Assert.Equal(2, panel.TapCount);
        Assert.Equal("Taps: 2", Child("taps").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Dropdown_opens_and_reports_only_real_changes()
    {
        var dd = Child("Dropdown").GetComponent<UiDropdown>()!;

        host.TapObject(Child("Dropdown"));
        Assert.True(dd.IsOpen);
        // OptionRect gives a corner and a size, so min + size / 2 is the middle of the second
        // entry (index 1).
        var (min, size) = dd.OptionRect(1);
        host.TapCanvas(min + size / 2);

        Assert.False(dd.IsOpen);
        Assert.Equal(1, dd.Value);
        Assert.Equal(1, panel.LanguageChanges);
        Assert.Equal("语言 Language: English", Child("language").GetComponent<UiText>()!.Text);

        // Choosing the selected entry again is no change; neither is a quiet set by code.
        host.TapObject(Child("Dropdown"));
        host.TapCanvas(min + size / 2);
        // This does move the value from 1 to 0, yet the change count must stay at 1. The step
        // after it gives a delayed notification a frame in which to appear.
        dd.SetValueWithoutNotify(0);
        host.Step();
        Assert.Equal(1, panel.LanguageChanges);
    }
}
