namespace Voxa.Scenes;

/// <summary>Templates of the screens: "Prefabs/FlyText".</summary>
public static class UiTemplates
{
    public static void Register()
    {
    }
}
