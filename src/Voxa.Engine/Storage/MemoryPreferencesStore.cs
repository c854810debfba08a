/*
 * Keeps integers and floats in one dictionary, each tagged with its kind; setters and successful
 * deletes then call Changed, which a subclass can override to react.
 */
namespace Voxa.Engine.Storage;

/// <summary>A store that lives in memory only (tests, and the fallback when no data folder is usable).</summary>
public class MemoryPreferencesStore : IPreferencesStore
{
    protected readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);

    /// <summary>
    /// A float under the key counts as missing: after SetFloat("a", 2f), GetInt("a", 7) returns 7,
    /// though HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.IsInt ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && !v.IsInt ? v.Float : defaultValue;

    public void SetInt(string key, int value)
    {
        // Replaces an entry of either kind, so a key never holds both.
        Values[key] = PrefValue.Of(value);
        Changed();
    }

    public void SetFloat(string key, float value)
    {
        Values[key] = PrefValue.Of(value);
        Changed();
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            Changed();
        }
    }

    public virtual void Save() { }

    /// <summary>
    /// Runs after Values is updated, even when a setter stored an equal value.
    /// </summary>
    protected virtual void Changed() { }
}

public readonly record struct PrefValue(bool IsInt, int Int, float Float)
{
    public static PrefValue Of(int v) => new(true, v, 0);

    public static PrefValue Of(float v) => new(false, 0, v);
}
