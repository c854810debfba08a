namespace Voxa.Engine.Scenes;

/// <summary>Draw layers, back to front. Within a layer objects draw in hierarchy order.</summary>
public enum DrawLayer
{
    Background = 0,
    World = 1,
    Effects = 2,
    Ui = 3,
    Overlay = 4,
}
