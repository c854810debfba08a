using Voxa.Engine.Ui;
using NVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Voxa.Desktop.Drawers;

/// <summary>
/// A drop-down: its caption (over its own picture, or over a flat box with a drawn chevron when it has none)
/// and, while open, its list of options over the rest of its canvas with the chosen and the hovered row shaded.
/// </summary>
internal sealed class UiDropdownDrawer : Drawer<UiDropdown>
{
    protected override void Preload(UiDropdown dropdown, DrawContext ctx) => ctx.Textures.Get(dropdown.ItemSprite);

    protected override void DrawInCanvas(UiDropdown dropdown, DrawContext ctx, Tint tint)
    {
        var (min, size) = dropdown.Rect.CanvasRect;
        // A drop-down's own picture carries its arrow; without one it gets a flat box and a drawn chevron.
        bool plain = dropdown.SceneObject.GetComponent<UiImage>() == null;
        if (plain)
        {
            ctx.Use(false, false);
            ctx.Quad(ctx.Textures.White, null, min, size, NVector2.Zero, 0, DrawContext.Premultiplied(dropdown.ListColor, tint));
            DrawChevron(dropdown, ctx, min, size, tint);
        }
        float pixels = dropdown.FontSize * MathF.Abs(dropdown.SceneObject.LossyScale.Y) * ctx.Scale;
        if (dropdown.ShowCaption)
        {
            float pad = size.Y * 0.3f;
            ctx.DrawText(dropdown, dropdown.CaptionText, pixels, new NVector2(min.X + pad, min.Y), new NVector2(size.X - pad * 2 - size.Y * 0.5f, size.Y), TextAlign.Left, 0, DrawContext.Premultiplied(dropdown.TextColor, tint), false);
        }

        if (dropdown.IsOpen && dropdown.IsActiveAndEnabled)
        {
            ctx.DrawOver(this, dropdown);
        }
    }

    private static void DrawChevron(UiDropdown dropdown, DrawContext ctx, NVector2 min, NVector2 size, Tint tint)
    {
        ctx.Use(false, false);
        float arm = size.Y * 0.16f;
        float thick = Math.Max(size.Y * 0.05f, 2f / Math.Max(ctx.Scale, 0.01f));
        var tip = new NVector2(min.X + size.X - size.Y * 0.45f, min.Y + size.Y * 0.5f - arm * 0.35f);
        var arrowColor = DrawContext.Premultiplied(dropdown.TextColor, tint);
        float angle = dropdown.IsOpen ? 45f : -45f;
        float lift = dropdown.IsOpen ? arm * 0.7f : 0;
        var white = ctx.Textures.White;
        ctx.Quad(white, null, tip + new NVector2(-arm * 0.5f, arm * 0.5f - lift), new NVector2(arm * 1.3f, thick), new NVector2(0.5f, 0.5f), angle, arrowColor);
        ctx.Quad(white, null, tip + new NVector2(arm * 0.5f, arm * 0.5f - lift), new NVector2(arm * 1.3f, thick), new NVector2(0.5f, 0.5f), -angle, arrowColor);
    }

    /// <summary>The open list, over everything else of the drop-down's canvas.</summary>
    protected override void DrawOverlay(UiDropdown dropdown, DrawContext ctx)
    {
        var textures = ctx.Textures;
        var rowTex = dropdown.ItemSprite == null ? null : textures.Get(dropdown.ItemSprite);
        // The selection and hover shades cover the row's own shape, not the full rect around a row picture
        // with transparent margins (which made the chosen row look wider than the others).
        var shade = rowTex == null ? textures.White : textures.Silhouette(rowTex);
        float pixels = dropdown.FontSize * MathF.Abs(dropdown.SceneObject.LossyScale.Y) * ctx.Scale;
        var pointer = ctx.Pointer;
        var options = dropdown.Options;
        for (int i = 0; i < options.Count; i++)
        {
            var (min, size) = dropdown.OptionRect(i);
            ctx.Use(false, false);
            if (rowTex != null)
            {
                ctx.Quad(rowTex, null, min, size, NVector2.Zero, 0, XnaColor.White);
            }
            else
            {
                ctx.Quad(textures.White, null, min, size, NVector2.Zero, 0, DrawContext.Premultiplied(dropdown.ListColor, Tint.None));
            }
            if (i == dropdown.Value)
            {
                ctx.Quad(shade, null, min, size, NVector2.Zero, 0, DrawContext.Premultiplied(dropdown.HighlightColor, Tint.None, 0.45f));
            }
            bool under = pointer.X >= min.X && pointer.Y >= min.Y && pointer.X <= min.X + size.X && pointer.Y <= min.Y + size.Y;
            if (under)
            {
                ctx.Quad(shade, null, min, size, NVector2.Zero, 0, new XnaColor(0.12f, 0.12f, 0.12f, 0.12f));
            }
            float pad = size.Y * 0.3f;
            ctx.DrawText(options[i], options[i], pixels, new NVector2(min.X + pad, min.Y), new NVector2(size.X - pad * 2, size.Y), TextAlign.Left, 0, DrawContext.Premultiplied(dropdown.TextColor, Tint.None), false);
        }
    }
}
