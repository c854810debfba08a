using Voxa.Engine;
using Voxa.Engine.Scenes;

/// <summary>
/// Holder of one shared component per class. The instance is the component last created, or else the
/// component on the shown scene object named after the class, or else a new object of that name made on
/// demand. An instance whose object went away with its scene counts as none, so every scene gets its own
/// unless the class keeps its object across loads.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    private static T? _instance;
    private static readonly object m_Lock = new();

    static SingletonMono() => SingletonRegistry.Register(ResetForTests);

    public static T Instance
    {
        get
        {
            lock (m_Lock)
            {
                if (!IsLive(_instance))
                {
                    _instance = null;
                    _instance = FindOrCreate();
                }
                return _instance!;
            }
        }
    }

    /// <summary>True while a live instance is registered (it does not create one).</summary>
    public static bool HasInstance => IsLive(_instance);

    private static bool IsLive(T? candidate) =>
        candidate != null && !candidate.IsDestroyed && candidate.IsAttached && !candidate.SceneObject.IsDestroyed;

    private static T FindOrCreate()
    {
        var loop = EngineLoop.Current ?? throw new InvalidOperationException($"No running scene to find or create {typeof(T).Name} in.");
        string name = typeof(T).Name;
        var scene = loop.Scenes.Active;
        var found = scene.FindShown(name);
        if (found != null)
        {
            // An object of the right name without the component gets one rather than leaving callers with nothing.
            return found.GetComponent<T>() ?? found.AddComponent<T>();
        }
        return scene.Create(name).AddComponent<T>();
    }

    /// <summary>Registers this component as the instance. Subclasses with a created step of their own call this first.</summary>
    protected override void OnCreated()
    {
        _instance = (T)this;
    }

    /// <summary>Forgets the registered instance (tests only).</summary>
    internal static void ResetForTests()
    {
        lock (m_Lock)
        {
            _instance = null;
        }
    }
}
