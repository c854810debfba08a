namespace Ad.Tool;

/// <summary>The ad framework's plain singleton: one shared instance per class, made on first use.</summary>
public class SingletonClass<T> where T : class, new()
{
    private static T? _instance;

    // Test fixtures forget every singleton through the game's registry, this framework's included.
    static SingletonClass() => SingletonRegistry.Register(ResetInstance);

    public static T Instance => _instance ??= new T();

    /// <summary>Forgets the instance (test fixtures).</summary>
    internal static void ResetInstance() => _instance = null;
}
