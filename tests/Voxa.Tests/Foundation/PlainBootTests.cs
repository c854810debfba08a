/*
 * Runs a scene whose single object carries the entrre component and checks that it reaches the
 * title both with and without a readable ad id file. The ScreenStage argument decides whether the
 * file is there.
 */
using Ad.Tool;
using Voxa.Engine.Platform;
using Voxa.Scenes;
using Voxa.Tests.Screens;

namespace Voxa.Tests.Foundation;

/// <summary>The boot component without a loading bar opens the title as soon as advertising has started.</summary>
public sealed class PlainBootTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_title_opens_right_after_advertising_starts(bool adFile)
    {
        using var stage = new ScreenStage(adFile);
        stage.Loop.Scenes.Register("PlainBoot", static s => s.Create("Boot").AddComponent(new entrre()));

        stage.Open("PlainBoot");
        // Opening the scene does not change it at once; the move to the title comes in later
        // steps.
        Assert.Equal("PlainBoot", stage.SceneName);
        stage.RunUntilScene(SceneNames.Enter, 1.0);

        // Without the file iad stays null and one line is logged, yet the title opens all the
        // same.
        Assert.Equal(adFile, AdManager.Instance.iad != null);
        Assert.Equal(adFile ? 0 : 1, DebugLog.Recent.Count(l => l.Contains("ad id file cannot be read", StringComparison.Ordinal)));
        Assert.Equal(new[] { "PlainBoot", SceneNames.Enter }, stage.Loop.Scenes.LoadedNames);
    }
}
