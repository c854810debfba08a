using System.Numerics;

namespace Voxa.Scenes;

/// <summary>
/// The orthographic world camera: centred on the origin, <see cref="Height"/> world units tall, with the
/// 9:16 picture's width. The UI canvas (1080×1920) covers the same picture.
/// </summary>
public static class WorldCamera
{
    public const float Height = 16f;
    public const float Width = Height * 9f / 16f;

    public static Vector2 CanvasToWorld(Vector2 canvas) =>
        new((canvas.X / 1080f - 0.5f) * Width, (canvas.Y / 1920f - 0.5f) * Height);

    public static Vector2 WorldToCanvas(Vector2 world) =>
        new((world.X / Width + 0.5f) * 1080f, (world.Y / Height + 0.5f) * 1920f);
}
