namespace Voxa.Engine.Ui;

/// <summary>
/// Clips what its object's children draw to its object's rect (a scrolling list shows only the cells inside
/// its viewport). Taps outside the rect still reach what lies below.
/// </summary>
public sealed class UiMask : Scenes.Component
{
    public UiRect Rect => SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
}
