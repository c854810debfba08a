using Voxa.Engine.Scenes;

namespace Voxa.Scenes;

/// <summary>Builds the "Boot" scene.</summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
    }
}
