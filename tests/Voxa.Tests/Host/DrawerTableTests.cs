/*
 * Pins down how DrawerTable matches component types to drawers and what each drawer reports about
 * draw order. Lookup climbs from a component's type to the nearest base that has a drawer, and
 * gives null when none has. The two data tables feed the theories: Kinds holds the expected drawer
 * per type, and Roles holds live components with the layer, order and flags their drawer should
 * report.
 */
using Voxa.Desktop.Drawers;
using Voxa.Engine.Audio;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;

namespace Voxa.Tests.Host;

/// <summary>Which drawer draws a component type, and the part each drawable kind plays in the draw order.</summary>
public class DrawerTableTests
{
    private sealed class GlowSprite : SpriteRenderer
    {
    }

    /// <summary>
    /// Left unsealed so that WiderTrail can derive from it, which puts two levels between that type
    /// and the drawable Trail.
    /// </summary>
    private class WideTrail : Trail
    {
    }

    private sealed class WiderTrail : WideTrail
    {
    }

    /// <summary>
    /// Its base has no drawer either, so the climb must end in null instead of settling on some
    /// unrelated drawer.
    /// </summary>
    private sealed class QuietPlayer : AudioPlayer
    {
    }

    public static TheoryData<Type, Type?> Kinds => new()
    {
        { typeof(Canvas), typeof(CanvasDrawer) },
        { typeof(SpriteRenderer), typeof(SpriteRendererDrawer) },
        { typeof(ParticleBurst), typeof(ParticleBurstDrawer) },
        { typeof(Trail), typeof(TrailDrawer) },
        { typeof(UiImage), typeof(UiImageDrawer) },
        { typeof(UiText), typeof(UiTextDrawer) },
        { typeof(UiDropdown), typeof(UiDropdownDrawer) },
        { typeof(UiMask), typeof(UiMaskDrawer) },
        // Subclasses draw as their nearest drawable base, however deep.
        { typeof(GlowSprite), typeof(SpriteRendererDrawer) },
        { typeof(WiderTrail), typeof(TrailDrawer) },
        // Components that draw nothing, subclasses of them included.
        { typeof(UiButton), null },
        { typeof(UiRect), null },
        { typeof(QuietPlayer), null },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_component_type_finds_its_drawer_once_and_keeps_it(Type component, Type? drawer)
    {
        var table = DrawerTable.CreateDefault();
        var found = table.For(component);
        Assert.Equal(drawer, found?.GetType());
        // The second lookup must return the same instance, not just an equal type. For undrawn
        // types both results are null, which Assert.Same also accepts.
        Assert.Same(found, table.For(component));
    }

    [Fact]
    public void A_subclass_asked_first_does_not_change_what_its_base_finds()
    {
        var table = DrawerTable.CreateDefault();
        // The deepest type is asked first on a fresh table, so whatever this lookup stores is
        // already there when the bases are asked. Component comes last: a result remembered for
        // too wide a base would show up there as a non-null drawer.
        var forSubclass = table.For(typeof(WiderTrail));
        Assert.Same(forSubclass, table.For(typeof(WideTrail)));
        Assert.Same(forSubclass, table.For(typeof(Trail)));
        Assert.Null(table.For(typeof(Component)));
    }

    [Fact]
    public void Two_drawers_for_one_type_are_refused()
    {
        // Two separate instances clash because they serve the same component type; the constructor
        // itself must throw, before any lookup.
        Assert.Throws<ArgumentException>(() => new DrawerTable(new IDrawer[] { new TrailDrawer(), new TrailDrawer() }));
    }

    /// <summary>Layered pass: whether an item, its default layer and order; a canvas draws its subtree, a mask clips its children.</summary>
    public static TheoryData<Component, bool, DrawLayer, int, bool, bool> Roles => new()
    {
        { new Canvas { SortOrder = 3 }, true, DrawLayer.Ui, 3, true, false },
        { new SpriteRenderer { SortingOrder = 2 }, true, DrawLayer.World, 2, false, false },
        { new GlowSprite { SortingOrder = -5 }, true, DrawLayer.World, -5, false, false },
        { new ParticleBurst { SortingOrder = 7 }, true, DrawLayer.Effects, 7, false, false },
        { new Trail { SortingOrder = 4 }, true, DrawLayer.World, 4, false, false },
        { new UiImage(), false, default, 0, false, false },
        { new UiText(), false, default, 0, false, false },
        { new UiDropdown(), false, default, 0, false, false },
        { new UiMask(), false, default, 0, false, true },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public void Each_kind_takes_its_place_in_the_draw_order(Component component, bool item, DrawLayer layer, int order, bool subtree, bool wraps)
    {
        // Each component in Roles has a drawer, so a null here means a broken table and fails the
        // test at the next line.
        var drawer = DrawerTable.CreateDefault().For(component.GetType())!;
        Assert.Equal(item, drawer.InLayeredPass(component, out var gotLayer, out int gotOrder));
        // Layer and order mean something only for items of the layered pass. Rows with false carry
        // default values there, which are not compared.
        if (item)
        {
            Assert.Equal(layer, gotLayer);
            Assert.Equal(order, gotOrder);
        }
        Assert.Equal(subtree, drawer.DrawsSubtree);
        Assert.Equal(wraps, drawer.WrapsChildren);
    }
}
