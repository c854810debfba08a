namespace Voxa.Engine.Storage;

/// <summary>
/// The preferences store of the loop running on this thread. Hosts set <see cref="Store"/> (a file store);
/// a new loop starts with an empty memory store.
/// </summary>
public static class Preferences
{
    public static IPreferencesStore Store
    {
        get => EngineLoop.Running.Preferences;
        set => EngineLoop.Running.Preferences = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void Save() => Store.Save();
}
