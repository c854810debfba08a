using Voxa.Engine.Scenes;

namespace Voxa.Engine.Ui;

/// <summary>Base of drawn UI elements: a colour and whether taps hit it.</summary>
public abstract class UiGraphic : Component, IColorHolder
{
    public Color Color { get; set; } = Color.White;

    public bool IsAlive => !IsDestroyed;

    /// <summary>Takes taps (buttons) and blocks them from what lies below.</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiRect Rect => SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
}
