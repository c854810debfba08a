using Voxa.Engine.Ui;

namespace Voxa.Desktop.Drawers;

/// <summary>A mask draws nothing itself: what its object's children draw is clipped to the object's rect.</summary>
internal sealed class UiMaskDrawer : Drawer<UiMask>
{
    public override bool WrapsChildren => true;

    protected override void BeginChildren(UiMask mask, DrawContext ctx)
    {
        var (min, size) = mask.Rect.CanvasRect;
        ctx.PushClip(min, size);
    }

    protected override void EndChildren(UiMask mask, DrawContext ctx) => ctx.PopClip();
}
