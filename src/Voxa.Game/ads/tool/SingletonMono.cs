using Voxa.Engine.Scenes;

namespace Ad.Tool;

/// <summary>
/// The ad framework's scene-object singleton, the same holder as the game's under the framework's own name:
/// the instance is the component last created; one whose scene object has gone (a scene change) counts as
/// none, and the next request finds or builds one in the running scene under the class's own name.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    private static readonly object m_Lock = new();

    public static T Instance => LoopSingleton.Component<T>(m_Lock);

    /// <summary>Registers this component as the instance. Subclasses that override run this first.</summary>
    protected override void OnCreated() => LoopSingleton.Register((T)this);
}
