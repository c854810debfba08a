using Voxa.Engine.Scenes;

namespace Voxa.Scenes;

/// <summary>Builds the "Enter" scene.</summary>
public static class EnterScene
{
    public static void Build(Scene scene)
    {
    }
}
