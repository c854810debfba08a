/*
 * Checks how an asset store, taken from a fresh EngineLoop in each test, resolves and caches paths
 * mounted onto ordinary files. FileWith writes small text files into a temporary folder that the
 * constructor creates and Dispose deletes. Where loading is tested, the callback reads whatever
 * file Resolve names at that moment, so the text returned, or a count of callback runs, shows
 * whether the cache answered.
 */
using Voxa.Engine.Assets;

namespace Voxa.Engine.Tests.EngineCore.Assets;

/// <summary>Resource paths that name files outside the resources folder (the player's own songs).</summary>
public sealed class MountTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test its own folder and
    /// parallel runs do not collide.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "voxa-mount-" + Guid.NewGuid().ToString("N"));

    public MountTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string FileWith(string name, string text)
    {
        string f = Path.Combine(folder, name);
        File.WriteAllText(f, text);
        return f;
    }

    [Fact]
    public void A_mounted_path_resolves_to_its_file_until_the_file_goes_or_the_mount_is_taken_away()
    {
        var store = new EngineLoop().Assets;
        string file = FileWith("song.any", "x");
        store.Mount("KoreoAsset/Koreaphy/12", file);
        Assert.Equal(file, store.Resolve("KoreoAsset/Koreaphy/12", ".json"));
        // Only the exact path: neither a neighbour nor an extension added to it.
        Assert.Null(store.Resolve("KoreoAsset/Koreaphy/13", ".json"));
        Assert.Null(store.Resolve("KoreoAsset/Koreaphy/12.json"));
        File.Delete(file);
        Assert.Null(store.Resolve("KoreoAsset/Koreaphy/12"));
        // The file is put back before unmounting, so the null below can only come from the lost
        // mount and not from a missing file.
        File.WriteAllText(file, "back");
        store.Unmount("KoreoAsset/Koreaphy/12");
        Assert.Null(store.Resolve("KoreoAsset/Koreaphy/12"));
    }

    [Fact]
    public void Mounting_a_path_again_forgets_what_was_loaded_from_it()
    {
        var store = new EngineLoop().Assets;
        store.Mount("Library/a", FileWith("a1", "first"));
        Assert.Equal("first", store.Load("Library/a", p => File.ReadAllText(store.Resolve(p)!)));
        store.Mount("Library/a", FileWith("a2", "second"));
        Assert.Equal("second", store.Load("Library/a", p => File.ReadAllText(store.Resolve(p)!)));
    }

    [Fact]
    public void Of_the_paths_that_keep_one_only_the_last_loaded_stays_cached()
    {
        var store = new EngineLoop().Assets;
        store.Mount("Library/a", FileWith("a", "a"), keepOne: true);
        store.Mount("Library/b", FileWith("b", "b"), keepOne: true);
        store.Mount("Library/c", FileWith("c", "c"));
        int loads = 0;
        string Load(string p)
        {
            loads++;
            return File.ReadAllText(store.Resolve(p)!);
        }
        store.Load("Library/a", Load);
        store.Load("Library/c", Load);
        store.Load("Library/a", Load);
        // The first a and c each ran the callback, and the second a came from the cache. After
        // this b and a load again, making 4, and c does not.
        Assert.Equal(2, loads);
        store.Load("Library/b", Load);
        store.Load("Library/a", Load);
        store.Load("Library/c", Load);
        // a was dropped when b came; c, an ordinary mount, stayed.
        Assert.Equal(4, loads);
    }
}
