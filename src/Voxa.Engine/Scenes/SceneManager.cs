using Voxa.Engine.Platform;

namespace Voxa.Engine.Scenes;

/// <summary>
/// Scenes are registered by name with a builder that fills an empty scene with its objects.
/// Loading replaces the running scene at the end of the frame; objects marked to survive are carried over.
/// </summary>
public sealed class SceneManager
{
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<string> loadedNames = new();
    private readonly EngineLoop loop;
    private string? pending;

    internal SceneManager(EngineLoop loop)
    {
        this.loop = loop;
        Active = new Scene("(none)", loop);
        Active.IsRunning = true;
    }

    /// <summary>The running scene.</summary>
    public Scene Active { get; private set; }

    public string ActiveSceneName => Active.Name;

    /// <summary>Every scene loaded so far, in order.</summary>
    public IReadOnlyList<string> LoadedNames => loadedNames;

    public event Action<Scene>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The names scenes are registered under.</summary>
    public IReadOnlyCollection<string> RegisteredNames => builders.Keys;

    /// <summary>Asks for a scene; it replaces the running one at the end of this frame.</summary>
    public void Load(string name)
    {
        if (!builders.ContainsKey(name))
        {
            DebugLog.Log($"Scene '{name}' is not registered; staying in '{Active.Name}'.");
            return;
        }
        pending = name;
    }

    /// <summary>Loads a scene at once (used by hosts before the first frame and by tests).</summary>
    public void LoadNow(string name)
    {
        pending = name;
        ApplyPending();
    }

    internal bool HasPending => pending != null;

    internal void ApplyPending()
    {
        if (pending == null)
        {
            return;
        }
        string name = pending;
        pending = null;
        var builder = builders[name];
        var old = Active;
        var survivors = new List<SceneObject>();
        // Destroyed steps may make new objects in the scene being left (a singleton looked up on the way out):
        // sweep until only the objects marked to survive are left.
        for (int pass = 0; pass < 16; pass++)
        {
            bool destroyedAny = false;
            var roots = old.Roots.ToArray();
            foreach (var root in roots)
            {
                if (root.IsDestroyed)
                {
                    continue;
                }
                if (root.KeepAcrossLoads)
                {
                    if (!survivors.Contains(root))
                    {
                        survivors.Add(root);
                    }
                }
                else
                {
                    root.DestroyNow();
                    destroyedAny = true;
                }
            }
            if (!destroyedAny)
            {
                break;
            }
        }
        old.IsRunning = false;
        var scene = new Scene(name, loop);
        Active = scene;
        foreach (var s in survivors)
        {
            old.RemoveRoot(s);
            scene.AddRoot(s);
        }
        loadedNames.Add(name);
        loop.Tweens.KillOrphans();
        try
        {
            builder(scene);
        }
        catch (Exception ex)
        {
            DebugLog.Exception(ex, $"building scene '{name}'");
        }
        scene.Start();
        SceneLoaded?.Invoke(scene);
        loop.MakeRoomForScene();
    }
}
