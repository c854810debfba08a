/*
 * Writes small bundles in memory and reads them back, checking how assets are looked up and what
 * happens to bytes that are no bundle. Sample supplies the good bundle, and BadBundles supplies
 * the broken ones, each with a reason that doubles as the bundle's name in the log.
 */
using System.Text;
using Voxa.Engine.Assets;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Tests.EngineCore.Assets;

public class AssetBundleTests
{
    // The lines this test reads are its own loop's.
    private readonly Voxa.Engine.Tests.Support.TestLoop testLoop = new();

    /// <summary>
    /// "intro" is added twice, first as text and then as bytes. The order matters, because a read
    /// as byte[] takes the first asset of that name.
    /// </summary>
    private static AssetBundle Sample() => AssetBundle.LoadFromMemory(new AssetBundleWriter()
        .AddText("intro", "héllo")
        .Add("intro", "bytes", new byte[] { 9, 8 })
        .Add("cover", "picture", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })
        .Add("config", "json", Encoding.UTF8.GetBytes("{\"a\":1}"))
        .ToBytes(), "sample")!;

    [Fact]
    public void Assets_are_found_by_name_and_type()
    {
        var bundle = Sample();
        Assert.Equal("héllo", bundle.LoadAsset<string>("intro"));
        Assert.Equal("{\"a\":1}", bundle.LoadAsset<string>("config"));
        // Bytes read any type: the first asset of that name.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), bundle.LoadAsset<byte[]>("intro"));
        Assert.Equal(4, bundle.LoadAsset<byte[]>("cover")!.Length);
        // The name exists, but a picture cannot be read as a string, while the json asset above
        // can. A wrong type gives null, just like a missing name.
        Assert.Null(bundle.LoadAsset<string>("cover"));
        Assert.Null(bundle.LoadAsset<AudioClip>("intro"));
        Assert.Null(bundle.LoadAsset<string>("missing"));
        // A second load returns the very same object, so callers share one instance.
        Assert.Same(bundle.LoadAsset<string>("intro"), bundle.LoadAsset<string>("intro"));
        Assert.True(bundle.Contains("cover"));
        // Counts assets and not names: there are four assets under three names.
        Assert.Equal(4, bundle.Assets.Count);
    }

    [Fact]
    public void Readers_can_be_added_for_more_types()
    {
        // The reader is registered on the class and not on one bundle, and it has to be there
        // before the load that asks for a Uri.
        AssetBundle.RegisterReader<Uri>(new[] { "link" }, static (_, b) => new Uri(Encoding.UTF8.GetString(b)));
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter().Add("home", "link", Encoding.UTF8.GetBytes("file:///x")).ToBytes())!;
        Assert.Equal(new Uri("file:///x"), bundle.LoadAsset<Uri>("home"));
    }

    public static TheoryData<string, byte[]> BadBundles()
    {
        var data = new TheoryData<string, byte[]>
        {
            { "not a zip", new byte[] { 1, 2, 3, 4 } },
            { "empty", Array.Empty<byte>() },
        };
        using (var ms = new MemoryStream())
        {
            // The archive must be disposed before ToArray, because a zip's directory is written
            // only then. The last argument, true, keeps the stream open after that.
            using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            {
                using var w = new StreamWriter(zip.CreateEntry(AssetBundle.ManifestEntry).Open());
                // The archive and its manifest are both readable here, but the manifest points to
                // an entry that does not exist. The load itself must refuse it, not a later
                // LoadAsset.
                w.Write("{\"format\":\"voxa-bundle\",\"version\":1,\"assets\":[{\"name\":\"a\",\"type\":\"text\",\"entry\":\"gone\"}]}");
            }
            data.Add("missing entry", ms.ToArray());
        }
        using (var ms = new MemoryStream())
        {
            using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            {
                zip.CreateEntry("other.txt");
            }
            data.Add("no manifest", ms.ToArray());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bytes_that_are_no_bundle_give_nothing_and_one_log_line(string why, byte[] bytes)
    {
        // Drops the lines of earlier tests, so that the single match below can only come from this
        // load.
        DebugLog.ClearRecent();
        Assert.Null(AssetBundle.LoadFromMemory(bytes, why));
        Assert.Single(DebugLog.Recent, l => l.Contains("'" + why + "' is unreadable", StringComparison.Ordinal));
    }
}
