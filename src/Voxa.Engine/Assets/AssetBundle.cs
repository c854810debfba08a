using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Assets;

/// <summary>
/// A packed archive of game assets, looked up by name and type. On disk it is a zip holding
/// "bundle.json" — <c>{"format":"voxa-bundle","version":1,"assets":[{"name":"intro","type":"text","entry":"a/intro.txt"}]}</c> —
/// and the entries it lists. Types: "text", "json", "bytes", "picture" (PNG), "audio" (OGG Vorbis); other
/// types may be added with <see cref="RegisterReader{T}"/>. Built with <see cref="AssetBundleWriter"/>.
/// </summary>
public sealed class AssetBundle
{
    public const string ManifestEntry = "bundle.json";
    public const string Format = "voxa-bundle";
    public const int Version = 1;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Reader> readers = new();
    private readonly Dictionary<string, byte[]> data = new(StringComparer.Ordinal);
    private readonly List<AssetInfo> assets = new();
    private readonly Dictionary<(string, Type), object?> loaded = new();

    static AssetBundle()
    {
        RegisterReader<string>(new[] { "text", "json" }, static (_, bytes) => DecodeText(bytes));
        RegisterReader<byte[]>(null, static (_, bytes) => bytes);
        RegisterReader<AudioClip>(new[] { "audio" }, DecodeAudio);
    }

    private AssetBundle(string name)
    {
        Name = name;
    }

    /// <summary>A name for log lines (the bundle's file or address).</summary>
    public string Name { get; }

    /// <summary>What the bundle holds, in manifest order.</summary>
    public IReadOnlyList<AssetInfo> Assets => assets;

    /// <summary>One asset of a bundle: its name, its type and the zip entry that holds it.</summary>
    public readonly record struct AssetInfo(string Name, string Type, string Entry);

    private sealed record Reader(string[]? Types, Func<string, byte[], object?> Read);

    /// <summary>
    /// Teaches bundles to hand out assets as <typeparamref name="T"/>: <paramref name="types"/> are the asset types
    /// it reads (null reads every type); <paramref name="read"/> gets the asset's name and bytes.
    /// </summary>
    public static void RegisterReader<T>(string[]? types, Func<string, byte[], T?> read) where T : class =>
        readers[typeof(T)] = new Reader(types, (n, b) => read(n, b));

    /// <summary>Opens a bundle from its bytes; null with one log line when they are not a bundle.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name = "bundle")
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var manifest = zip.GetEntry(ManifestEntry) ?? throw new InvalidDataException("no " + ManifestEntry);
            using var doc = JsonDocument.Parse(ReadEntry(manifest));
            var root = doc.RootElement;
            if (root.GetProperty("format").GetString() != Format)
            {
                throw new InvalidDataException("not a " + Format);
            }
            int version = root.GetProperty("version").GetInt32();
            if (version > Version)
            {
                throw new InvalidDataException("version " + version + " is newer than this game reads");
            }
            var bundle = new AssetBundle(name);
            foreach (var a in root.GetProperty("assets").EnumerateArray())
            {
                string assetName = a.GetProperty("name").GetString() ?? throw new InvalidDataException("an asset without a name");
                string type = a.GetProperty("type").GetString() ?? throw new InvalidDataException($"asset '{assetName}' has no type");
                string entry = a.GetProperty("entry").GetString() ?? throw new InvalidDataException($"asset '{assetName}' has no entry");
                var e = zip.GetEntry(entry) ?? throw new InvalidDataException($"asset '{assetName}' names a missing entry '{entry}'");
                if (!bundle.data.ContainsKey(entry))
                {
                    bundle.data[entry] = ReadEntry(e);
                }
                bundle.assets.Add(new AssetInfo(assetName, type, entry));
            }
            return bundle;
        }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or KeyNotFoundException or InvalidOperationException or IOException or FormatException)
        {
            DebugLog.Log($"Asset bundle '{name}' is unreadable: {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens a bundle file; null with one log line when it is missing or not a bundle.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log($"Asset bundle '{path}' cannot be read: {ex.Message}");
            return null;
        }
        return LoadFromMemory(bytes, path);
    }

    public bool Contains(string assetName)
    {
        for (int i = 0; i < assets.Count; i++)
        {
            if (assets[i].Name == assetName)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The asset of type <typeparamref name="T"/> named <paramref name="assetName"/>, or null when the bundle has
    /// none (or its bytes do not decode). Loaded once and then handed out again.
    /// </summary>
    public T? LoadAsset<T>(string assetName) where T : class
    {
        if (!readers.TryGetValue(typeof(T), out var reader))
        {
            DebugLog.Log($"Asset bundle '{Name}' cannot hand out assets as {typeof(T).Name}.");
            return null;
        }
        var key = (assetName, typeof(T));
        if (loaded.TryGetValue(key, out var hit))
        {
            return (T?)hit;
        }
        for (int i = 0; i < assets.Count; i++)
        {
            var a = assets[i];
            if (a.Name == assetName && (reader.Types == null || Array.IndexOf(reader.Types, a.Type) >= 0))
            {
                var value = (T?)reader.Read(a.Name, data[a.Entry]);
                loaded[key] = value;
                return value;
            }
        }
        return null;
    }

    private static byte[] ReadEntry(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
        {
            span = span[3..];
        }
        return Encoding.UTF8.GetString(span);
    }

    private static AudioClip? DecodeAudio(string name, byte[] bytes)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            var samples = new List<float>();
            var buf = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    samples.Add(buf[i]);
                }
            }
            return new AudioClip(name, samples.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception ex)
        {
            DebugLog.Log($"Audio asset '{name}' does not decode: {ex.Message}");
            return null;
        }
    }
}

/// <summary>Builds bundles (the content tools and tests use it).</summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string Name, string Type, string Entry, byte[] Data)> items = new();

    public AssetBundleWriter Add(string name, string type, byte[] data, string? entry = null)
    {
        items.Add((name, type, entry ?? "assets/" + type + "/" + name, data));
        return this;
    }

    public AssetBundleWriter AddText(string name, string text) => Add(name, "text", Encoding.UTF8.GetBytes(text));

    public byte[] ToBytes()
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            var written = new HashSet<string>(StringComparer.Ordinal);
            using (var manifest = zip.CreateEntry(AssetBundle.ManifestEntry).Open())
            using (var w = new Utf8JsonWriter(manifest))
            {
                w.WriteStartObject();
                w.WriteString("format", AssetBundle.Format);
                w.WriteNumber("version", AssetBundle.Version);
                w.WriteStartArray("assets");
                foreach (var it in items)
                {
                    w.WriteStartObject();
                    w.WriteString("name", it.Name);
                    w.WriteString("type", it.Type);
                    w.WriteString("entry", it.Entry);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            foreach (var it in items)
            {
                if (written.Add(it.Entry))
                {
                    using var s = zip.CreateEntry(it.Entry).Open();
                    s.Write(it.Data);
                }
            }
        }
        return ms.ToArray();
    }

    public void Save(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, ToBytes());
    }
}
