using Voxa.Engine.Scenes;

namespace Voxa.Scenes;

/// <summary>The world part of "Game": the run, the figure, its notes, rails, effects.</summary>
public static class GameWorld
{
    public static void Build(Scene scene)
    {
    }
}
