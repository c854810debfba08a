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
    /// <summary>The largest ad id file read: a few dozen units take a few kilobytes.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>How much of the file the log line after the fetch shows.</summary>
    public const int LoggedChars = 2048;

    public JsonNode? jsonData;

    // What the readers made of the current document, made once (every unit reads its kind's whole table).
    private readonly Dictionary<string, object> made = new(StringComparer.Ordinal);
    private JsonNode? madeFor;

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
        int size = request.Bytes?.Length ?? 0;
        if (size > MaxFileBytes)
        {
            DebugLog.Log("Ad id file " + path + " holds " + size + " bytes, more than the " + MaxFileBytes + " an ad id file may have; it is not read.");
            onUnreadable?.Invoke();
            yield break;
        }
        string text = request.Text ?? "";
        JsonNode? parsed;
        try
        {
            parsed = JsonNode.Parse(text);
            // Read through now, so a member named twice (which the lookups would trip over later) is found here.
            Visit(parsed);
        }
        catch (JsonException ex)
        {
            DebugLog.Log("Ad id file " + path + " is not valid JSON: " + ex.Message);
            onUnreadable?.Invoke();
            yield break;
        }
        catch (ArgumentException ex)
        {
            DebugLog.Log("Ad id file " + path + " names a member twice: " + ex.Message);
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
        DebugLog.Log("json内容：" + Excerpt(text, size));
        action();
    }

    /// <summary>The file as its log line shows it: whole when short, else its start and its size.</summary>
    private static string Excerpt(string text, int bytes)
    {
        if (text.Length <= LoggedChars)
        {
            return text;
        }
        int cut = char.IsHighSurrogate(text[LoggedChars - 1]) ? LoggedChars - 1 : LoggedChars;
        return text[..cut] + "… (" + bytes + " bytes)";
    }

    /// <summary>Walks the whole document (depth first, with a stack of its own: nesting is limited by the parser).</summary>
    private static void Visit(JsonNode? root)
    {
        var pending = new Stack<JsonNode?>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            switch (pending.Pop())
            {
                case JsonObject obj:
                    foreach (var member in obj)
                    {
                        pending.Push(member.Value);
                    }
                    break;
                case JsonArray array:
                    foreach (var item in array)
                    {
                        pending.Push(item);
                    }
                    break;
            }
        }
    }

    /// <summary>What <paramref name="make"/> makes of the current document, made once per document (each unit of a
    /// kind reads the same table; made once, a file of many units loads in a time that grows with its size).</summary>
    internal T Made<T>(string name, Func<T> make)
        where T : class
    {
        if (!ReferenceEquals(madeFor, jsonData))
        {
            made.Clear();
            madeFor = jsonData;
        }
        if (made.TryGetValue(name, out var kept) && kept is T value)
        {
            return value;
        }
        value = make();
        made[name] = value;
        return value;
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
    public T[][] GetObjectsByKeys<T>(string key) =>
        Made("rows:" + typeof(T).FullName + ":" + key, () => GetObjectByKey<T[][]>(key) ?? Array.Empty<T[]>());
}
