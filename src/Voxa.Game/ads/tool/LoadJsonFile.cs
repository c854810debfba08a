using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;

namespace Ad.Tool;

/// <summary>
/// Fetches and holds the ad id file (the packaged data folder's "AdIDText/&lt;name&gt;.json") and answers
/// lookups by member name. Its scene object survives scene loads.
/// </summary>
public class LoadJsonFile : SingletonMono<LoadJsonFile>
{
    public JsonNode? jsonData;

    protected override void OnCreated()
    {
        base.OnCreated();
        Obj.KeepAcrossLoads = true;
    }

    /// <summary>Starts fetching the named file; <paramref name="action"/> runs once it has been read and parsed,
    /// <paramref name="onUnreadable"/> (after the log line) when it cannot be fetched or holds no JSON object.</summary>
    public void InitJson(string fileName, Action action, Action? onUnreadable = null)
    {
        string path = Resources.DataFolder + "/AdIDText/" + fileName + ".json";
        StartTask(GetJsonStr(path, action, onUnreadable));
    }

    /// <summary>The fetch: a file request waited on frame by frame, then the parse.</summary>
    public IEnumerator GetJsonStr(string path, Action action, Action? onUnreadable = null)
    {
        var request = FileRequest.Get(path).Send();
        while (!request.IsDone)
        {
            yield return null;
        }
        if (!string.IsNullOrEmpty(request.Error))
        {
            DebugLog.Log(request.Error);
            onUnreadable?.Invoke();
            yield break;
        }
        string text = request.Text ?? "";
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text);
        }
        catch (JsonException ex)
        {
            DebugLog.Log("Ad id file " + path + " is not valid JSON: " + ex.Message);
            onUnreadable?.Invoke();
            yield break;
        }
        if (parsed is not JsonObject)
        {
            DebugLog.Log("Ad id file " + path + " does not hold a JSON object.");
            onUnreadable?.Invoke();
            yield break;
        }
        jsonData = parsed;
        DebugLog.Log("json内容：" + text);
        action();
    }

    /// <summary>The text of member <paramref name="key"/>; empty (with a log line) when it is missing or not text.</summary>
    public string GetStrByKey(string key)
    {
        if (jsonData?[key] is JsonValue v && v.TryGetValue(out string? s))
        {
            return s;
        }
        DebugLog.Log("Ad id file has no text member '" + key + "'.");
        return "";
    }

    /// <summary>Member <paramref name="key"/> read as a <typeparamref name="T"/>; default when missing or of another shape.</summary>
    public T? GetObjectByKey<T>(string key)
    {
        var node = jsonData?[key];
        if (node == null)
        {
            DebugLog.Log("Ad id file has no member '" + key + "'.");
            return default;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(node.ToJsonString());
        }
        catch (JsonException ex)
        {
            DebugLog.Log("Ad id file member '" + key + "' cannot be read: " + ex.Message);
            return default;
        }
    }

    /// <summary>Member <paramref name="key"/> read as an array; empty when missing or malformed.</summary>
    public T[] GetObjectsByKey<T>(string key) => GetObjectByKey<T[]>(key) ?? Array.Empty<T>();

    /// <summary>Member <paramref name="key"/> read as an array of arrays (a unit table); empty when missing or malformed.</summary>
    public T[][] GetObjectsByKeys<T>(string key) => GetObjectByKey<T[][]>(key) ?? Array.Empty<T[]>();
}
