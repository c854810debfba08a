using System.Numerics;

namespace Voxa.Engine.Scenes;

/// <summary>
/// One object of a scene: a name, a place in the hierarchy, a transform and a shown/hidden state.
/// Components hang off it and are stepped by the engine loop while the object is shown in the hierarchy.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private bool dying;
    private Vector3 localPosition;
    private Vector3 localEuler;
    private Vector3 localScale = Vector3.One;

    public SceneObject(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Draw layer; children inherit it unless they set their own.</summary>
    public DrawLayer? Layer { get; set; }

    public DrawLayer EffectiveLayer => Layer ?? parent?.EffectiveLayer ?? DrawLayer.World;

    /// <summary>The scene this object lives in; null until added to one.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>The components of this object and of everything under it, shown or hidden.</summary>
    internal int ComponentsInHierarchy()
    {
        int n = components.Count;
        for (int i = 0; i < children.Count; i++)
        {
            n += children[i].ComponentsInHierarchy();
        }
        return n;
    }

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Shown in the hierarchy: shown itself, every ancestor shown, and part of a running scene.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Set true for objects that must outlive scene loads (only roots).</summary>
    public bool KeepAcrossLoads { get; set; }

    // ---- transform -------------------------------------------------------------------------

    public Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => localEuler;
        set => localEuler = value;
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>World position: the parent's transform applied to the local position (rotation about z only).</summary>
    public Vector3 Position
    {
        get => parent == null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    /// <summary>World Euler angles; the game only turns about z, so angles add up along the hierarchy.</summary>
    public Vector3 EulerAngles
    {
        get => parent == null ? localEuler : parent.EulerAngles + localEuler;
        set => localEuler = parent == null ? value : value - parent.EulerAngles;
    }

    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 s = local * localScale;
        float rad = localEuler.Z * (MathF.PI / 180f);
        float c = MathF.Cos(rad), si = MathF.Sin(rad);
        var rotated = new Vector3(s.X * c - s.Y * si, s.X * si + s.Y * c, s.Z);
        Vector3 here = rotated + localPosition;
        return parent == null ? here : parent.TransformPoint(here);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = parent == null ? world : parent.InverseTransformPoint(world);
        p -= localPosition;
        float rad = -localEuler.Z * (MathF.PI / 180f);
        float c = MathF.Cos(rad), si = MathF.Sin(rad);
        var r = new Vector3(p.X * c - p.Y * si, p.X * si + p.Y * c, p.Z);
        return new Vector3(
            localScale.X == 0 ? 0 : r.X / localScale.X,
            localScale.Y == 0 ? 0 : r.Y / localScale.Y,
            localScale.Z == 0 ? 0 : r.Z / localScale.Z);
    }

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>Creates a child object (shown) under this one.</summary>
    public SceneObject CreateChild(string name)
    {
        var child = new SceneObject(name);
        child.SetParent(this);
        return child;
    }

    public void SetParent(SceneObject? newParent, bool keepWorldPosition = false)
    {
        if (newParent == parent)
        {
            return;
        }
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent!.Name}'.");
            }
        }
        Vector3 world = Position;
        var oldScene = Scene;
        if (parent != null)
        {
            parent.children.Remove(this);
        }
        else
        {
            oldScene?.RemoveRoot(this);
        }
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            SetSceneRecursive(newParent.Scene);
        }
        else
        {
            oldScene?.AddRoot(this);
        }
        if (keepWorldPosition)
        {
            Position = world;
        }
        RefreshActive();
    }

    public int SiblingIndex => parent == null ? Scene?.IndexOfRoot(this) ?? 0 : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent == null)
        {
            Scene?.MoveRoot(this, index);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SetSceneRecursive(scene);
        }
    }

    /// <summary>Finds a descendant by a slash-separated path of child names, e.g. "processBar/Fill". Hidden children count.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            SceneObject? next = null;
            for (int i = 0; i < current.children.Count; i++)
            {
                if (segment.SequenceEqual(current.children[i].Name))
                {
                    next = current.children[i];
                    break;
                }
            }
            current = next;
            if (slash < 0)
            {
                return current;
            }
            start = slash + 1;
        }
        return current;
    }

    /// <summary>Depth-first search of this object and its descendants for an exact name.</summary>
    public SceneObject? FindDeep(string name, bool shownOnly = false)
    {
        if (Name == name && (!shownOnly || activeInHierarchy))
        {
            return this;
        }
        for (int i = 0; i < children.Count; i++)
        {
            var hit = children[i].FindDeep(name, shownOnly);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    // ---- shown / hidden --------------------------------------------------------------------

    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        RefreshActive();
    }

    internal void RefreshActive()
    {
        bool should = activeSelf && !IsDestroyed && !dying && (parent == null ? Scene is { IsRunning: true } : parent.activeInHierarchy);
        if (should == activeInHierarchy)
        {
            return;
        }
        activeInHierarchy = should;
        // Created and shown (or hidden) run for this object's components, then the children's. Components
        // added by these steps were handled by AddComponent already, hence the count taken first; a step that
        // flips the state back has handled the rest itself, hence the check on every turn.
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (activeInHierarchy != should)
            {
                return;
            }
            if (should)
            {
                components[i].HandleShown();
            }
            else
            {
                components[i].HandleHidden();
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            if (activeInHierarchy != should)
            {
                return;
            }
            children[i].RefreshActive();
        }
    }

    // ---- components ------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException("A component belongs to one scene object.");
        }
        component.Attach(this);
        components.Add(component);
        if (activeInHierarchy)
        {
            component.HandleShown();
        }
        return component;
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeHidden = true) where T : class
    {
        if (includeHidden || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null)
            {
                return own;
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            var hit = children[i].GetComponentInChildren<T>(includeHidden);
            if (hit != null)
            {
                return hit;
            }
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeHidden = true) where T : class
    {
        if (!includeHidden && !activeInHierarchy)
        {
            return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && !components[i].IsDestroyed)
            {
                into.Add(t);
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GetComponentsInChildren(into, includeHidden);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = this; p != null; p = p.parent)
        {
            var c = p.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    // ---- destroy ---------------------------------------------------------------------------

    /// <summary>Destroys this object and its children at the end of the current frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || DestroyQueued)
        {
            return;
        }
        DestroyQueued = true;
        if (Scene?.Loop is { } loop)
        {
            loop.QueueDestroy(this);
        }
        else
        {
            DestroyNow();
        }
    }

    /// <summary>
    /// Destroys at once: first the hidden steps of the whole subtree (parents first, while it is still intact),
    /// then the destroyed steps (parents first), then the object leaves its parent or scene.
    /// </summary>
    internal void DestroyNow()
    {
        if (IsDestroyed || dying)
        {
            return;
        }
        HideForDestroy();
        DestroyTree();
        if (parent != null)
        {
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
        SetSceneRecursive(null);
    }

    private void HideForDestroy()
    {
        dying = true;
        if (activeInHierarchy)
        {
            activeInHierarchy = false;
            int count = components.Count;
            for (int i = 0; i < count && i < components.Count; i++)
            {
                components[i].HandleHidden();
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            children[i].HideForDestroy();
        }
    }

    private void DestroyTree()
    {
        IsDestroyed = true;
        for (int i = 0; i < components.Count; i++)
        {
            components[i].HandleDestroyed();
        }
        components.Clear();
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i].IsDestroyed)
            {
                children[i].DestroyTree();
            }
        }
    }

    public override string ToString() => Name;
}
