using Voxa.Engine.Scenes;

namespace Voxa.Scenes;

/// <summary>Builds the "Main" scene.</summary>
public static class MainScene
{
    public static void Build(Scene scene)
    {
    }
}
