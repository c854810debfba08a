namespace Voxa.Engine.Storage;

/// <summary>The persistent key-value store of integers and floats. Keys are case-sensitive.</summary>
public interface IPreferencesStore
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    bool HasKey(string key);

    void DeleteKey(string key);

    /// <summary>Every write reaches the disk at once; this is for callers that want to be explicit.</summary>
    void Save();
}
