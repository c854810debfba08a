using Voxa.Engine.Scenes;

namespace Ad.Tool;

/// <summary>The ad framework's plain singleton: one shared instance per class, made on first use.</summary>
public class SingletonClass<T> where T : class, new()
{
    public static T Instance => LoopSingleton.Plain<T>();
}
