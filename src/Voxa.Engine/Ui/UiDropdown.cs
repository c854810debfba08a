namespace Voxa.Engine.Ui;

/// <summary>
/// A drop-down list: option texts and the selected entry. A click opens the list of options; choosing one
/// sets <see cref="Value"/>. Handlers run only for a change of the value made after they were bound.
/// The host draws the caption (the selected option's text) inside the rect, over the object's own image if
/// it has one, and, while open, a row for each option below it.
/// </summary>
public sealed class UiDropdown : Scenes.Component
{
    private readonly List<Action<int>> handlers = new();
    private int value;

    public List<string> Options { get; } = new();

    /// <summary>Height of one option row when open, in canvas units.</summary>
    public float ItemHeight { get; set; } = 100;

    public bool IsOpen { get; set; }

    /// <summary>The keyboard or gamepad focus is on the list (see <see cref="UiFocusGroup"/>).</summary>
    public bool IsFocused { get; internal set; }

    public float FontSize { get; set; } = 44;

    public Color TextColor { get; set; } = Color.White;

    public Color HighlightColor { get; set; } = new(1f, 0.3f, 0.8f, 1f);

    /// <summary>Colour of the open list's rows (behind their texts).</summary>
    public Color ListColor { get; set; } = new(0.1f, 0.08f, 0.2f, 0.96f);

    /// <summary>Picture of one open row; null (or missing) draws rows in <see cref="ListColor"/>.</summary>
    public string? ItemSprite { get; set; } = "Textures/dropdown_item";

    /// <summary>Whether the host draws the caption; off when the layout shows the value some other way.</summary>
    public bool ShowCaption { get; set; } = true;

    public int Value
    {
        get => value;
        set
        {
            int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value)
            {
                return;
            }
            this.value = v;
            var snapshot = handlers.ToArray();
            foreach (var h in snapshot)
            {
                h(v);
            }
        }
    }

    /// <summary>Sets the value without running the handlers.</summary>
    public void SetValueWithoutNotify(int v) => value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    public string CaptionText => value >= 0 && value < Options.Count ? Options[value] : "";

    public void AddListener(Action<int> handler) => handlers.Add(handler);

    public void RemoveAllListeners() => handlers.Clear();

    public UiRect Rect => SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    /// <summary>The canvas rect of option row i while open (rows hang below the box).</summary>
    public (System.Numerics.Vector2 Min, System.Numerics.Vector2 Size) OptionRect(int i)
    {
        var (min, size) = Rect.CanvasRect;
        return (new System.Numerics.Vector2(min.X, min.Y - (i + 1) * ItemHeight), new System.Numerics.Vector2(size.X, ItemHeight));
    }
}
