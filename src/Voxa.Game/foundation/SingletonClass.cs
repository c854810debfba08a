using Voxa.Engine.Scenes;

/// <summary>
/// Holder of one shared plain object per class, created with its default constructor on first use and kept
/// as long as the engine loop runs (the whole program). No lock: everything that uses it runs on the main thread.
/// </summary>
public class SingletonClass<T> where T : class, new()
{
    public static T Instance => LoopSingleton.Plain<T>();
}
