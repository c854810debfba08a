using Voxa.Engine.Scenes;

namespace Voxa.Scenes;

/// <summary>Builds the "Game" scene: the run and the figure (GameWorld), then its screens (GameUi).</summary>
public static class GameScene
{
    public static void Build(Scene scene)
    {
        GameWorld.Build(scene);
        GameUi.Build(scene);
    }
}
