namespace Voxa.Engine.Scenes;

/// <summary>
/// The one body behind every singleton holder of the game and of its ad framework. Instances belong to the
/// engine loop, not to the process: a plain instance lives as long as its loop, a component instance as long as
/// its scene object. So a new loop (a test's own) starts with none, and two loops never share one.
/// </summary>
public static class LoopSingleton
{
    /// <summary>The loop's shared plain <typeparamref name="T"/>, made with its default constructor on first use.</summary>
    public static T Plain<T>() where T : class, new() => EngineLoop.Running.Service<PlainSlot<T>>().Get();

    /// <summary>
    /// The loop's registered <typeparamref name="T"/>. With none live (none yet, or its object went with a scene):
    /// the <typeparamref name="T"/> on the shown object named after the class in the running scene (added to that
    /// object when it has none), else a new object of that name with a new <typeparamref name="T"/>.
    /// <paramref name="gate"/> is the class's own lock, held while looking up or creating.
    /// </summary>
    public static T Component<T>(object gate) where T : Component, new()
    {
        lock (gate)
        {
            var loop = EngineLoop.Running;
            var slot = loop.Service<ComponentSlot<T>>();
            if (!IsLive(slot.Value))
            {
                slot.Value = null;
                string name = typeof(T).Name;
                var scene = loop.Scenes.Active;
                var found = scene.FindShown(name);
                // An object of the right name without the component gets one (which registers itself).
                var made = found != null ? found.GetComponent<T>() ?? found.AddComponent<T>() : scene.Create(name).AddComponent<T>();
                slot.Value ??= made;
            }
            return slot.Value!;
        }
    }

    /// <summary>True while the loop running on this thread has a live <typeparamref name="T"/> (none is made).</summary>
    public static bool HasComponent<T>() where T : Component =>
        EngineLoop.Current?.FindService<ComponentSlot<T>>() is { } slot && IsLive(slot.Value);

    /// <summary>Registers a component being created as its loop's instance: the last one created wins.</summary>
    public static void Register<T>(T component) where T : Component => component.Engine.Service<ComponentSlot<T>>().Value = component;

    private static bool IsLive(Component? c) =>
        c != null && !c.IsDestroyed && c.IsAttached && !c.SceneObject.IsDestroyed;

    private sealed class PlainSlot<T> where T : class, new()
    {
        private T? value;

        public T Get() => value ??= new T();
    }

    private sealed class ComponentSlot<T> where T : Component
    {
        public T? Value;
    }
}
