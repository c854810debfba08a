namespace Voxa.Desktop.Drawers;

/// <summary>
/// Which drawer draws a component type. A type is looked up by its exact type; the first time a type is
/// asked for, its base types are tried in turn (so a subclass of a drawable draws as its base does) and the
/// answer, none included, is kept for that type, so a steady frame costs one dictionary look-up per component.
/// </summary>
internal sealed class DrawerTable
{
    private readonly Dictionary<Type, IDrawer> registered = new();
    private readonly Dictionary<Type, IDrawer?> resolved = new();

    public DrawerTable(IEnumerable<IDrawer> drawers)
    {
        foreach (var drawer in drawers)
        {
            if (!registered.TryAdd(drawer.Kind, drawer))
            {
                throw new ArgumentException($"Two drawers for {drawer.Kind.Name}.", nameof(drawers));
            }
        }
    }

    /// <summary>The game's drawers: a new drawable kind is one file in this folder and one line here.</summary>
    public static DrawerTable CreateDefault() => new(new IDrawer[]
    {
        new CanvasDrawer(),
        new SpriteRendererDrawer(),
        new ParticleBurstDrawer(),
        new TrailDrawer(),
        new UiImageDrawer(),
        new UiTextDrawer(),
        new UiDropdownDrawer(),
        new UiMaskDrawer(),
    });

    /// <summary>The types drawers are registered for.</summary>
    public IEnumerable<Type> Kinds => registered.Keys;

    /// <summary>The drawer for components of <paramref name="type"/>, or null when that type draws nothing.</summary>
    public IDrawer? For(Type type)
    {
        if (resolved.TryGetValue(type, out var drawer))
        {
            return drawer;
        }
        drawer = null;
        for (var t = type; t != null && drawer == null; t = t.BaseType)
        {
            registered.TryGetValue(t, out drawer);
        }
        resolved[type] = drawer;
        return drawer;
    }
}
