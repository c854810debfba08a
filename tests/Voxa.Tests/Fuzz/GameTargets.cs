using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Storage;
using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Fuzz;

/// <summary>The game's own readers as fuzz targets: the song catalogue and the ad id file.</summary>
public static class GameTargets
{
    public static IReadOnlyList<FuzzTarget> All() => new[] { Catalogue(), AdIdFile() };

    public static FuzzTarget Catalogue()
    {
        string[] seeds =
        {
            "Songs of the game\nID,name,icon,speed\n0,Paper Lanterns,paper,8.5\n1,Neon Drive,neon,10\n2,Glass Garden,glass,7.25\n",
            "x\nname,ID,speed,icon\nTide,0,9,tide\nEmber,1,-3.5e1,ember",
            "\nID,name\n0, spaced \n\n1,\n",
        };
        // The loader promises to stop at a bad line with one log line and keep what came before: no exception leaves it.
        return new FuzzTarget("catalogue", FuzzFiles.Utf8(seeds), isText: true, input =>
        {
            var songs = new Dictionary<int, MusicConfig>();
            bool whole = ConfigManager.LoadConfig(System.Text.Encoding.UTF8.GetString(input), songs, "fuzz");
            foreach (var (id, song) in songs)
            {
                if (song.ID != id)
                {
                    return $"song {song.ID} is kept under {id}";
                }
            }
            return whole ? null : FuzzRunner.Refused;
        });
    }

    public static FuzzTarget AdIdFile()
    {
        string[] seeds =
        {
            """
            {
              "DeviceID": "device-42",
              "Banner": [["b1", "  banner-b1  "], ["Test", "banner-test"]],
              "Reward": [["r1", "reward-r1"], ["Test", "reward-test"]],
              "Interstitial": [["i1", "inter-i1"], ["i1", "inter-second"], ["Test", "inter-test"]],
              "RewardedInterstitial": [["ri1", "ri-ri1"], ["Test", "ri-test"]]
            }
            """,
            """{"DeviceID": "", "Banner": [], "Reward": [["r1", "x", "extra"]], "Interstitial": [], "RewardedInterstitial": [["ri1"]]}""",
        };
        return new FuzzTarget("ad-id-file", FuzzFiles.Utf8(seeds), isText: true, RunAdIdFile);
    }

    /// <summary>The start-up of the ad manager on one ad id file: it completes, or tells the caller once that the file
    /// is unreadable; the units it made load, and nothing throws on the way.</summary>
    private static string? RunAdIdFile(byte[] input) => FuzzFiles.InFolder(dir =>
    {
        // The runner gives each input a freshly started loop of its own.
        var host = StartWithAdIdFile(EngineLoop.Running, dir, input);
        int done = 0, unreadable = 0;
        AdManager.Instance.DataInit(AdIDFileName.AndroidAdID, 0, false, () => done++, () => unreadable++);
        for (int i = 0; i < 6; i++)
        {
            if (!AdService.Current.WaitForIdle(TimeSpan.FromSeconds(10)))
            {
                return "the house ad service never went idle";
            }
            host.Step();
        }
        if (done + unreadable != 1)
        {
            return $"start-up completed {done} times and was told unreadable {unreadable} times";
        }
        return unreadable == 1 ? FuzzRunner.Refused : null;
    });

    /// <summary>
    /// A game on <paramref name="loop"/> about to start advertising with <paramref name="idFile"/> as its ad id file
    /// (in a resources folder <paramref name="dir"/> of its own), the house ad service answering at once.
    /// </summary>
    public static HeadlessHost StartWithAdIdFile(EngineLoop loop, string dir, byte[] idFile)
    {
        Directory.CreateDirectory(Path.Combine(dir, "Data", "AdIDText"));
        File.WriteAllBytes(Path.Combine(dir, "Data", "AdIDText", "AndroidAdID.json"), idFile);
        loop.Assets.Root = dir;
        loop.Ads.Settings = new AdServiceSettings { LatencyMin = 0, LatencyMax = 0, EventDelay = 0, Seed = 1 };
        loop.Ads.Promotions = new[] { "Song A" };
        loop.Scenes.Register("A", static _ => { });
        AdTemplates.Register();
        loop.Scenes.LoadNow("A");
        return new HeadlessHost(loop);
    }
}
