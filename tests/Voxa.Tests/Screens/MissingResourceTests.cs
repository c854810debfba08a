using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Scenes;

namespace Voxa.Tests.Screens;

/// <summary>
/// A resources folder short of a file (a damaged install, a published folder copied in part): one line naming
/// the file where it was looked for, and the screens go on without it.
/// </summary>
public sealed class MissingResourceTests
{
    [Fact]
    public void A_missing_picture_is_one_line_naming_its_file_however_often_the_screen_uses_it()
    {
        using var stage = new ScreenStage();
        string root = Resources.Root;
        Assert.False(File.Exists(Path.Combine(root, "Textures", "button.png"))); // the stage's folder has no pictures
        stage.Open(SceneNames.Enter);

        // Both buttons use the button picture: still one line for it.
        foreach (string picture in new[] { "Textures/logo", "Textures/button", "Textures/bg_menu" })
        {
            string file = Path.Combine(root, picture + ".png");
            Assert.Single(DebugLog.Recent, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("is missing", StringComparison.Ordinal));
        }

        stage.Tap("EnterPanel/startBtn");
        stage.RunUntilScene(SceneNames.Main, 3);
    }

    [Fact]
    public void A_missing_catalogue_names_its_file_and_the_song_list_opens_empty()
    {
        using var stage = new ScreenStage();
        string file = Path.Combine(Resources.Root, "Music.csv");
        File.Delete(file);
        stage.Open(SceneNames.Main);
        stage.Host.RunSeconds(1);

        Assert.Single(DebugLog.Recent, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("no songs to offer", StringComparison.Ordinal));
        Assert.Equal(SceneNames.Main, stage.SceneName);
    }
}
