using Voxa.Engine.Ui;

namespace Voxa.Desktop.Drawers;

/// <summary>A label in its rect at its font size times the object's height scale, in its colour under the subtree's tint.</summary>
internal sealed class UiTextDrawer : Drawer<UiText>
{
    protected override void Preload(UiText label, DrawContext ctx) =>
        ctx.Text.Warm(ctx.Batch, label.Text, label.FontSize * MathF.Abs(label.SceneObject.LossyScale.Y) * ctx.WarmScale);

    protected override void DrawInCanvas(UiText label, DrawContext ctx, Tint tint)
    {
        var (min, size) = label.Rect.CanvasRect;
        float pixels = label.FontSize * MathF.Abs(label.SceneObject.LossyScale.Y) * ctx.Scale;
        var color = DrawContext.Premultiplied(label.Color, tint);
        if (color.A == 0)
        {
            return;
        }
        ctx.DrawText(label, label.Text, pixels, min, size, label.Align, label.VerticalAlign, color, label.Outline);
    }
}
