using Voxa.Engine;
using Voxa.Engine.Scenes;

namespace Ad.Tool;

/// <summary>
/// The ad framework's scene-object singleton. The instance is the component last created; one whose scene
/// object has gone (a scene change) counts as none, and the next request finds or builds one in the
/// running scene under the class's own name.
/// </summary>
public abstract class SingletonMono<T> : Component where T : SingletonMono<T>, new()
{
    private static T? _instance;
    private static readonly object m_Lock = new();

    // Test fixtures forget every singleton through the game's registry, this framework's included.
    static SingletonMono() => SingletonRegistry.Register(ResetInstance);

    public static T Instance
    {
        get
        {
            lock (m_Lock)
            {
                if (!IsLive(_instance))
                {
                    _instance = null;
                    var scene = (EngineLoop.Current ?? throw new InvalidOperationException("No engine loop is running.")).Scenes.Active;
                    string name = typeof(T).Name;
                    var found = scene.FindShown(name);
                    if (found != null)
                    {
                        // A same-named object without the component gets one, which registers itself.
                        _instance = found.GetComponent<T>() ?? found.AddComponent<T>();
                    }
                    else
                    {
                        var obj = scene.Create(name);
                        _instance = obj.GetComponent<T>() ?? obj.AddComponent<T>();
                    }
                }
                return _instance!;
            }
        }
    }

    /// <summary>Registers this component as the instance. Subclasses that override run this first.</summary>
    protected override void OnCreated()
    {
        _instance = (T)this;
    }

    private static bool IsLive(T? c) => c != null && !c.IsDestroyed && !c.SceneObject.IsDestroyed;

    /// <summary>Forgets the instance (test fixtures).</summary>
    internal static void ResetInstance()
    {
        lock (m_Lock)
        {
            _instance = null;
        }
    }
}
