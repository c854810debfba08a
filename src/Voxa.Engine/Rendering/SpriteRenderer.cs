using System.Numerics;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Rendering;

/// <summary>
/// A picture drawn in the world at its object's position, rotation and scale. <see cref="Size"/> is in world
/// units (default: the picture's pixels / <see cref="PixelsPerUnit"/>). A repeating picture can scroll its
/// texture through <see cref="TextureOffset"/>.
/// </summary>
public class SpriteRenderer : Component, IColorHolder
{
    public const float PixelsPerUnit = 100f;

    private Vector2? size;

    /// <summary>Picture resource path, e.g. "Textures/player".</summary>
    public string? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool IsAlive => !IsDestroyed;

    /// <summary>Drawn size in world units (before the object's scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (size is { } s)
            {
                return s;
            }
            return Sprite != null && Assets.PictureInfo.TryGetSize(Sprite, out int w, out int h)
                ? new Vector2(w / PixelsPerUnit, h / PixelsPerUnit)
                : Vector2.One;
        }
        set => size = value;
    }

    /// <summary>Order within the layer; higher draws later (on top). Ties keep hierarchy order.</summary>
    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    /// <summary>Additive blending (glows, sparks).</summary>
    public bool Additive { get; set; }

    /// <summary>Repeat the texture instead of stretching; with <see cref="TextureOffset"/> for scrolling.</summary>
    public bool Tiled { get; set; }

    /// <summary>How many times the texture repeats across the size when tiled.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>The material's main texture offset, in texture widths/heights.</summary>
    public Vector2 TextureOffset { get; set; }
}
