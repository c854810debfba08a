/*
 * Ties each scene name to the method that fills that scene, so that the engine can load it by
 * name. One call to RegisterAll does everything, and it registers the object templates last; the
 * "Empty" scene gets a builder that adds nothing.
 */
using Voxa.Engine.Scenes;

namespace Voxa.Scenes;

/// <summary>Registers every scene and object template of the game with the engine.</summary>
public static class GameScenes
{
    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(SceneNames.Empty, static _ => { });
        scenes.Register(SceneNames.Boot, BootScene.Build);
        scenes.Register(SceneNames.Enter, EnterScene.Build);
        scenes.Register(SceneNames.Main, MainScene.Build);
        scenes.Register(SceneNames.Game, GameScene.Build);
        scenes.Register(SceneNames.Demo, DemoScene.Build);
        scenes.Register(SceneNames.Settings, SettingsScene.Build);
        scenes.Register(SceneNames.Calibration, CalibrationScene.Build);
        Templates.RegisterAll();
    }
}
