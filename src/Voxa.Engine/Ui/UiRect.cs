using System.Numerics;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Ui;

/// <summary>
/// The rectangle of a UI element on the canvas. The canvas is 1080×1920 reference units, origin bottom-left,
/// y up. The object's world position is the canvas position of the pivot; the rect scales with the object.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Where the position sits inside the rect: (0,0) bottom-left, (0.5,0.5) centre.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The rect on the canvas: bottom-left corner and size, with the object's scale applied.</summary>
    public (Vector2 Min, Vector2 Size) CanvasRect
    {
        get
        {
            var scale = SceneObject.LossyScale;
            var size = new Vector2(Size.X * MathF.Abs(scale.X), Size.Y * MathF.Abs(scale.Y));
            var pos = SceneObject.Position;
            var min = new Vector2(pos.X - Pivot.X * size.X, pos.Y - Pivot.Y * size.Y);
            return (min, size);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var (min, size) = CanvasRect;
        return canvasPoint.X >= min.X && canvasPoint.Y >= min.Y && canvasPoint.X <= min.X + size.X && canvasPoint.Y <= min.Y + size.Y;
    }
}

/// <summary>Marks a root whose children are laid out on the UI canvas. Higher <see cref="SortOrder"/> draws on top.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    public int SortOrder { get; set; }

    /// <summary>Let taps through to what lies below when nothing on this canvas takes them.</summary>
    public bool BlocksInput { get; set; } = true;

    /// <summary>False for a canvas that only shows things (marks of play): the pointer is never looked for on it.</summary>
    public bool Interactive { get; set; } = true;
}
