using Voxa.Engine.Assets;
using Voxa.Engine.Platform;

/// <summary>
/// Holds the song catalogue, read once from the text resource "Music" and kept for the whole run (its object
/// survives scene loads). A bad line stops the loading there with one log line; the songs before it stay.
/// </summary>
public sealed class ConfigManager : SingletonMono<ConfigManager>
{
    /// <summary>The catalogue's resource path.</summary>
    public const string MusicResource = "Music";

    /// <summary>The text of "Music" as loaded (null when the resource is missing).</summary>
    public string? music_Csv;

    private Dictionary<int, MusicConfig> dicMusicConfig = new();
    private bool loaded;

    /// <summary>The catalogue by ID. IDs run 0 to Count - 1; read it by position, never by enumeration order.</summary>
    public Dictionary<int, MusicConfig> DicMusicConfig
    {
        get
        {
            // Asked for before the scene started (while it is being built): load now rather than hand out an empty map.
            EnsureLoaded();
            return dicMusicConfig;
        }
        set
        {
            dicMusicConfig = value;
            loaded = true;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.KeepAcrossLoads = true;
        EnsureLoaded();
    }

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }
        loaded = true;
        music_Csv = Resources.Exists(MusicResource, ".csv", ".txt") ? Resources.LoadText(MusicResource) : null;
        if (music_Csv == null)
        {
            DebugLog.Log($"Song catalogue \"{MusicResource}\" is missing; no songs to offer.");
            return;
        }
        LoadConfig(music_Csv, dicMusicConfig, MusicResource);
        RefuseReservedNames(dicMusicConfig, MusicResource);
        CheckIds(dicMusicConfig, MusicResource);
    }

    /// <summary>
    /// A song's name is also its best-score key, so no song may be named like a settings key: the catalogue ends
    /// before the first that is (one log line), as it does at a bad line.
    /// </summary>
    internal static void RefuseReservedNames(Dictionary<int, MusicConfig> dict, string source)
    {
        int first = int.MaxValue;
        foreach (var (id, record) in dict)
        {
            if (record.name != null && GameSettings.IsReserved(record.name) && id < first)
            {
                first = id;
            }
        }
        if (first == int.MaxValue)
        {
            return;
        }
        DebugLog.Log($"{source}: song {first} is named \"{dict[first].name}\", a name kept for the settings (\"{GameSettings.Prefix}...\"); the catalogue ends before it.");
        var drop = new List<int>();
        foreach (var id in dict.Keys)
        {
            if (id >= first)
            {
                drop.Add(id);
            }
        }
        foreach (var id in drop)
        {
            dict.Remove(id);
        }
    }

    /// <summary>
    /// Fills <paramref name="dictCfg"/> from catalogue text: line 0 is never read, line 1 names the properties,
    /// every later non-empty line is one record stored under its ID (a repeated ID replaces the earlier record).
    /// Cells are split at every comma and never trimmed. Returns false when loading stopped early; the records
    /// stored before the failing line stay.
    /// </summary>
    public static bool LoadConfig<T>(string? csv, Dictionary<int, T> dictCfg, string source = "catalogue")
        where T : IConfigRecord<T>, new()
    {
        if (csv == null)
        {
            return false;
        }
        string[] lines = csv.Split('\n');
        if (lines.Length < 2)
        {
            LogError(source, 1, "there is no header line");
            return false;
        }
        string[] header = lines[1].Split(',');
        for (int i = 2; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }
            var record = new T();
            string[] cells = line.Split(',');
            for (int j = 0; j < cells.Length; j++)
            {
                if (j >= header.Length)
                {
                    LogError(source, i, $"it has {cells.Length} cells but the header names only {header.Length}");
                    return false;
                }
                if (header[j].Length == 0 || cells[j].Length == 0)
                {
                    continue;
                }
                try
                {
                    SetObjectPropertyValue(record, header[j], cells[j]);
                }
                catch (FormatException ex)
                {
                    LogError(source, i, ex.Message);
                    return false;
                }
            }
            dictCfg[record.ID] = record;
        }
        return true;
    }

    /// <summary>Sets the property of <paramref name="obj"/> named exactly <paramref name="propName"/> from text.</summary>
    /// <exception cref="FormatException">No such property, or the text does not convert to its type.</exception>
    public static void SetObjectPropertyValue<T>(T obj, string propName, string propValue)
        where T : IConfigRecord<T>, new()
    {
        if (!T.Properties.TryGet(propName, out var property))
        {
            throw new FormatException($"the header names \"{ConfigProperty<T>.Escape(propName)}\", which is no property of {typeof(T).Name}");
        }
        property.Set(obj, propValue);
    }

    // Line numbers in the log are as a text editor shows them (the first line is line 1).
    private static void LogError(string source, int lineIndex, string cause) =>
        DebugLog.Log($"{source}: loading stopped at line {lineIndex + 1}: {cause}.");

    /// <summary>Every screen reads the songs by position 0..Count-1; say so once when the IDs leave a gap.</summary>
    private static void CheckIds(Dictionary<int, MusicConfig> dict, string source)
    {
        for (int id = 0; id < dict.Count; id++)
        {
            if (!dict.ContainsKey(id))
            {
                DebugLog.Log($"{source}: song IDs must run 0 to {dict.Count - 1}, but ID {id} is missing.");
                return;
            }
        }
    }
}
