namespace Voxa.Scenes;

/// <summary>The game's scenes by the names under which they are loaded.</summary>
public static class SceneNames
{
    public const string Boot = "Boot";
    public const string Enter = "Enter";
    public const string Main = "Main";
    public const string Game = "Game";
    public const string Empty = "Empty";
    public const string Demo = "Demo";
    public const string Settings = "Settings";
    public const string Calibration = "Calibration";
}
