/*
 * Forwards every call to the asset store of the running engine loop, fetched afresh on each use,
 * so this class holds no state and results depend on which loop is running.
 */
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Assets;

/// <summary>The resources of the loop running on this thread (see <see cref="ResourceStore"/>).</summary>
public static class Resources
{
    private static ResourceStore Store => EngineLoop.Running.Assets;

    /// <summary>Extensions tried in order when a path names no file directly.</summary>
    public static string[] Extensions => ResourceStore.Extensions;

    /// <summary>The resources folder of the current loop.</summary>
    public static string Root
    {
        get => Store.Root;
        // Also drops cached resources, picture sizes and missing-file reports, while mounts and
        // templates stay.
        set => Store.Root = value;
    }

    public static string ApplicationDataPath => Store.ApplicationDataPath;

    public static string DataFolder => Store.DataFolder;

    /// <summary>
    /// A mounted path wins; otherwise extensions are tried in order, then the bare path.
    /// </summary>
    public static string? Resolve(string path, params string[] extensions) => Store.Resolve(path, extensions);

    public static bool Exists(string path, params string[] extensions) => Store.Exists(path, extensions);

    /// <summary>See <see cref="ResourceStore.ReportMissing"/>.</summary>
    public static void ReportMissing(string path, string extension, string consequence) => Store.ReportMissing(path, extension, consequence);

    public static string? LoadText(string path) => Store.LoadText(path);

    public static byte[]? LoadBytes(string path, params string[] extensions) => Store.LoadBytes(path, extensions);

    /// <summary>
    /// Keyed by type and path; a null result is cached too, so the loader isn't retried until that
    /// entry is dropped.
    /// </summary>
    public static T? Load<T>(string path, Func<string, T?> loader) where T : class => Store.Load(path, loader);

    public static bool IsCached<T>(string path) where T : class => Store.IsCached<T>(path);

    /// <summary>
    /// Keeps picture sizes and missing-file reports, unlike setting Root.
    /// </summary>
    public static void ClearCache() => Store.ClearCache();

    public static void RegisterTemplate(string path, ObjectTemplate template) => Store.RegisterTemplate(path, template);

    public static ObjectTemplate? LoadTemplate(string path) => Store.LoadTemplate(path);
}
