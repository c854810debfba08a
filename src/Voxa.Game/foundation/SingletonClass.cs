/// <summary>
/// Holder of one shared plain object per class, created with its default constructor on first use and kept
/// until the program ends. No lock: everything that uses it runs on the main thread.
/// </summary>
public class SingletonClass<T> where T : class, new()
{
    private static T? _instance;

    static SingletonClass()
    {
        SingletonRegistry.Register(static () => _instance = null);
    }

    public static T Instance => _instance ??= new T();

    /// <summary>Forgets the shared instance (tests only).</summary>
    internal static void ResetForTests() => _instance = null;
}
