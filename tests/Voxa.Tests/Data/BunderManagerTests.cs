/*
 * Exercises the loading of asset bundles by name: handing out assets, replacing one bundle by the
 * next, and surviving a failed load. The constructor resets the engine, writes two real bundles
 * and one junk file into a temporary package folder, and loads an empty scene. `Run` starts a load
 * as a task and steps the loop by hand, so nothing progresses between steps.
 */
using System.IO.Compression;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Data;

public sealed class BunderManagerTests : IDisposable
{
    private readonly string root;
    private readonly EngineLoop loop;
    private readonly List<FileRequest> finished = new();

    public BunderManagerTests()
    {
        loop = GameTestReset.All();
        root = Directory.CreateTempSubdirectory("voxa-bundles-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "assets", "GameAsset"));
        Resources.Root = root;
        WriteBundle(Path.Combine(root, "assets", "GameAsset", "one"), "first");
        WriteBundle(Path.Combine(root, "assets", "GameAsset", "two"), "second");
        File.WriteAllText(Path.Combine(root, "assets", "GameAsset", "junk"), "not a bundle");
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");
    }

    // A bundle holding one text asset "greeting".
    private static void WriteBundle(string path, string greeting)
    {
        using var zip = new ZipArchive(File.Create(path), ZipArchiveMode.Create);
        // The inner `using` blocks matter: a zip archive being created allows just one open entry
        // at a time, so the manifest must be closed before "g.txt" is opened.
        using (var w = new StreamWriter(zip.CreateEntry(AssetBundle.ManifestEntry).Open()))
        {
            w.Write($"{{\"format\":\"{AssetBundle.Format}\",\"version\":{AssetBundle.Version},\"assets\":[{{\"name\":\"greeting\",\"type\":\"text\",\"entry\":\"g.txt\"}}]}}");
        }
        using (var w = new StreamWriter(zip.CreateEntry("g.txt").Open()))
        {
            w.Write(greeting);
        }
    }

    public void Dispose()
    {
        Resources.Root = null!;
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Five frames of 1/60 s are enough for a load to finish or fail. `finished` gains an entry
    /// only when the load calls back.
    /// </summary>
    private void Run(string name)
    {
        var manager = BunderManager.Instance;
        manager.StartTask(manager.LoadAB(name, finished.Add));
        for (int i = 0; i < 5; i++)
        {
            loop.Step(1f / 60f, loop.Time.RealtimeSinceStartup + 1f / 60f);
        }
    }

    [Fact]
    public void The_address_names_an_entry_inside_the_package()
    {
        Assert.Equal("file://" + root + "!assets/GameAsset/one", BunderManager.BundleUrl("one"));
    }

    [Fact]
    public void Loads_hand_out_assets_and_the_latest_bundle_wins()
    {
        var manager = BunderManager.Instance;
        // Before any load, an asset is simply null, as is an unknown name afterwards.
        Assert.Null(manager.LoadAsset<string>("greeting"));

        Run("one");
        Assert.Equal("first", manager.LoadAsset<string>("greeting"));
        Assert.Null(manager.LoadAsset<string>("missing"));

        Run("two");
        Assert.Equal("second", manager.LoadAsset<string>("greeting"));
        Assert.Equal(2, finished.Count);
        Assert.All(finished, r => Assert.True(string.IsNullOrEmpty(r.Error)));
        Assert.True(manager.SceneObject.KeepAcrossLoads);
    }

    [Fact]
    public void An_asset_asked_for_while_loading_is_not_there_yet()
    {
        var manager = BunderManager.Instance;
        // Started but never stepped past, so the load can't have completed yet.
        manager.StartTask(manager.LoadAB("one", finished.Add));
        Assert.Null(manager.LoadAsset<string>("greeting"));
        Assert.Empty(finished);
    }

    [Theory]
    [InlineData("nowhere")]
    [InlineData("junk")]
    [InlineData("../escape")]
    public void A_failed_load_keeps_the_previous_bundle_and_calls_nobody(string name)
    {
        Run("one");
        finished.Clear();
        // Clears the log so that the single line counted below belongs to the failed load alone.
        DebugLog.ClearRecent();

        Run(name);

        Assert.Empty(finished);
        Assert.Equal("first", BunderManager.Instance.LoadAsset<string>("greeting"));
        Assert.Single(DebugLog.Recent);
    }

    [Fact]
    public void LoadAB_needs_its_callback()
    {
        // The exception must come from the call itself, before any task is started or stepped. A
        // check inside a lazily run iterator body would not satisfy this.
        Assert.Throws<ArgumentNullException>(() => BunderManager.Instance.LoadAB("one", null!));
    }
}
