using System.Numerics;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tweens;

/// <summary>
/// Clones of one object template, kept for reuse: a clone that is done is hidden and handed out again instead
/// of being destroyed and built anew, so notes and effects cost nothing once the pool has grown to the song.
/// </summary>
public sealed class ScenePool
{
    private readonly ObjectTemplate template;
    private readonly SceneObject? parent;
    private readonly Stack<SceneObject> free = new();
    private readonly Action<ScenePool, SceneObject>? onBuilt;

    public ScenePool(ObjectTemplate template, SceneObject? parent = null, Action<ScenePool, SceneObject>? onBuilt = null)
    {
        this.template = template;
        this.parent = parent;
        this.onBuilt = onBuilt;
    }

    public ObjectTemplate Template => template;

    /// <summary>Clones built so far (handed out or waiting).</summary>
    public int Built { get; private set; }

    public int FreeCount => free.Count;

    /// <summary>A clone shown at a world position: a waiting one if any, else a new one.</summary>
    public SceneObject Spawn(Vector3 position)
    {
        while (free.Count > 0)
        {
            var obj = free.Pop();
            if (obj.IsDestroyed)
            {
                continue;
            }
            // Place before showing, so whatever starts when shown (a burst, a fade) starts from here.
            obj.Position = position;
            obj.SetActive(true);
            return obj;
        }
        var made = template.Instantiate(position, parent);
        Built++;
        onBuilt?.Invoke(this, made);
        return made;
    }

    /// <summary>Hides a clone and keeps it for the next <see cref="Spawn"/>.</summary>
    public void Release(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf)
        {
            return;
        }
        obj.KillTweens();
        obj.SetActive(false);
        free.Push(obj);
    }

    /// <summary>Builds clones ahead of need, so the first moments of a song do not build them.</summary>
    public void Prewarm(int count)
    {
        var made = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            made.Add(Spawn(Vector3.Zero));
        }
        for (int i = 0; i < made.Count; i++)
        {
            Release(made[i]);
        }
    }
}
