namespace Voxa.Engine.Scenes;

/// <summary>A running scene: its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();

    internal Scene(string name, EngineLoop loop)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>The loop that runs this scene; its components register with it and reach its services.</summary>
    public EngineLoop Loop { get; }

    public bool IsRunning { get; internal set; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Creates a root object in this scene, shown.</summary>
    public SceneObject Create(string name)
    {
        var obj = new SceneObject(name);
        Add(obj);
        return obj;
    }

    /// <summary>Adds a detached object (and its children) as a root of this scene.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Parent != null)
        {
            obj.SetParent(null);
        }
        obj.Scene?.RemoveRoot(obj);
        obj.SetSceneRecursive(this);
        roots.Add(obj);
        obj.RefreshActive();
        return obj;
    }

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
        obj.SetSceneRecursive(this);
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        roots.Remove(obj);
        roots.Insert(Math.Clamp(index, 0, roots.Count), obj);
    }

    /// <summary>The first object shown in the hierarchy with exactly this name.</summary>
    public SceneObject? FindShown(string name)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var hit = roots[i].FindDeep(name, shownOnly: true);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    internal void Start()
    {
        IsRunning = true;
        // Snapshot: objects made while starting are shown by their own creation.
        var snapshot = roots.ToArray();
        for (int i = 0; i < snapshot.Length; i++)
        {
            snapshot[i].RefreshActive();
        }
    }
}
