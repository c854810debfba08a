namespace Voxa.Scenes;

/// <summary>Templates of the advertising layer: "Ad/AdCanvas".</summary>
public static class AdTemplates
{
    public static void Register()
    {
    }
}
