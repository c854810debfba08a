namespace Voxa.Engine.Ui;

public enum TextAlign
{
    Center = 0,
    Left = 1,
    Right = 2,
}

/// <summary>A UI text: colour, pixel size on the canvas, alignment inside its rect.</summary>
public sealed class UiText : UiGraphic
{
    public UiText()
    {
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";

    /// <summary>Size in canvas units.</summary>
    public float FontSize { get; set; } = 48;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>0 = middle, 1 = top, -1 = bottom of the rect.</summary>
    public int VerticalAlign { get; set; }

    /// <summary>Draws a soft dark outline for legibility over busy backgrounds.</summary>
    public bool Outline { get; set; }
}
