using System.Numerics;
using Voxa.Engine.Assets;

namespace Voxa.Engine.Ui;

public enum FillMethod
{
    None = 0,
    Horizontal = 1,
    Vertical = 2,
    Radial360 = 3,
}

/// <summary>A UI picture (or a flat colour when <see cref="Sprite"/> is null) with an optional fill amount.</summary>
public sealed class UiImage : UiGraphic, IFillHolder
{
    private float fill = 1f;

    /// <summary>Picture resource path, e.g. "MusicSprite/cover0"; null draws a flat rectangle.</summary>
    public string? Sprite { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Radial: 0 starts at the top, clockwise.</summary>
    public int FillOrigin { get; set; }

    public float FillAmount
    {
        get => fill;
        set => fill = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f);
    }

    /// <summary>Nine-slice border in pixels of the picture (0 = stretch the whole picture).</summary>
    public float SliceBorder { get; set; }

    /// <summary>Keeps the picture's aspect inside the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Additive blending.</summary>
    public bool Additive { get; set; }

    /// <summary>Resizes the rect to the picture's own pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null && PictureInfo.TryGetSize(Sprite, out int w, out int h))
        {
            Rect.Size = new Vector2(w, h);
        }
    }
}
