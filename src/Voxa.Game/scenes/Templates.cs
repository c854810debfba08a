namespace Voxa.Scenes;

/// <summary>Object templates registered under resource paths ("Prefabs/FlyText", "Ad/AdCanvas").</summary>
public static class Templates
{
    public static void RegisterAll()
    {
        UiTemplates.Register();
        AdTemplates.Register();
    }
}
