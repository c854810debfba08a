using Voxa.Engine.Scenes;

namespace Voxa.Scenes;

/// <summary>The screens of "Game": the in-game display, the result screen, the revive overlay.</summary>
public static class GameUi
{
    public static void Build(Scene scene)
    {
    }
}
