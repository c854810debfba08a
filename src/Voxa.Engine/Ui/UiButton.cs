namespace Voxa.Engine.Ui;

/// <summary>A tappable element. A tap (down and up inside the rect) calls every handler in order.</summary>
public sealed class UiButton : Scenes.Component
{
    private readonly List<Action> handlers = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The pointer is over the button (mouse hover).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the button and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The keyboard or gamepad focus is on the button (see <see cref="UiFocusGroup"/>).</summary>
    public bool IsFocused { get; internal set; }

    public void AddListener(Action handler) => handlers.Add(handler);

    public void RemoveListener(Action handler) => handlers.Remove(handler);

    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>Runs the handlers as a tap would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }
        var snapshot = handlers.ToArray();
        foreach (var h in snapshot)
        {
            try
            {
                h();
            }
            catch (Exception ex)
            {
                Platform.DebugLog.Exception(ex, SceneObject.Name + " click");
            }
        }
    }

    public UiRect Rect => SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
}
