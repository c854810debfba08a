/*
 * Loads the generated song catalogue through ConfigManager and checks every entry: ids in order, a
 * positive speed, and names that can serve as preference keys. An empty scene is loaded first, so
 * that the manager has a scene to be created in.
 */
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Data;

public sealed class ShippedCatalogueTests
{
    [ShippedContentFact]
    public void The_shipped_catalogue_loads_whole_with_ids_in_order_and_distinct_names()
    {
        var loop = GameTestReset.All();
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");

        var songs = ConfigManager.Instance.DicMusicConfig;

        // A message logged while loading, even about a single entry, fails the test.
        Assert.Empty(DebugLog.Recent);
        Assert.NotEmpty(songs);
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Ids must run from 0 to Count - 1 without a gap.
        for (int id = 0; id < songs.Count; id++)
        {
            var song = songs[id];
            Assert.Equal(id, song.ID);
            Assert.True(song.speed > 0, $"song {id} has speed {song.speed}");
            // Best scores are stored under the names, next to the fixed keys.
            Assert.True(names.Add(song.name), $"song name '{song.name}' is used twice");
            Assert.DoesNotContain(song.name, new[] { "Music", "Energy", "isClearAdBanner", "isClearAdReward", "isClearAdInterstitial", "isClearAdRewardedInterstitial", "isClearAllAd" });
            // Progress keys are this prefix plus an id, so a song named "Progcess12" would share
            // its key with the progress of song 12.
            Assert.False(song.name.StartsWith("Progcess", StringComparison.Ordinal), song.name);
        }
    }
}
