using System.Numerics;

namespace Voxa.Engine.Scenes;

/// <summary>
/// A stored object that is cloned into the scene. The template is a factory that builds the object afresh,
/// with fresh components carrying the template's field values.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<SceneObject> build;

    public ObjectTemplate(string name, Func<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new detached object (not yet in a scene).</summary>
    public SceneObject Build() => build();

    /// <summary>Clones into the running scene at a world position, under an optional parent.</summary>
    public SceneObject Instantiate(Vector3 position, SceneObject? parent = null)
    {
        var obj = Build();
        Place(obj, parent);
        obj.Position = position;
        return obj;
    }

    /// <summary>Clones under a parent keeping the template's local transform.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var obj = Build();
        Place(obj, parent);
        return obj;
    }

    private static void Place(SceneObject obj, SceneObject? parent)
    {
        if (parent != null)
        {
            obj.SetParent(parent);
        }
        else
        {
            var scene = EngineLoop.Running.Scenes.Active;
            scene.Add(obj);
        }
    }
}
