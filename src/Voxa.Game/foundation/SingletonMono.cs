using Voxa.Engine.Scenes;

/// <summary>
/// Holder of one shared component per class. The instance is the component last created, or else the
/// component on the shown scene object named after the class, or else a new object of that name made on
/// demand. An instance whose object went away with its scene counts as none, so every scene gets its own
/// unless the class keeps its object across loads. Instances belong to the running engine loop.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    private static readonly object m_Lock = new();

    public static T Instance => LoopSingleton.Component<T>(m_Lock);

    /// <summary>True while a live instance is registered (it does not create one).</summary>
    public static bool HasInstance => LoopSingleton.HasComponent<T>();

    /// <summary>Registers this component as the instance. Subclasses with a created step of their own call this first.</summary>
    protected override void OnCreated() => LoopSingleton.Register((T)this);
}
