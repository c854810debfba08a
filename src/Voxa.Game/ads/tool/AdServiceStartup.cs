using Voxa.Engine;
using Voxa.Engine.Services.Ads;

namespace Ad.Tool;

/// <summary>Sets the house ad service up at start-up: settings from "ads.json" in the player's data folder, then "--ads".</summary>
internal static class AdServiceStartup
{
    internal static void Configure(EngineLoop loop, GameOptions options)
    {
        loop.Ads.Reset();
        loop.Ads.Settings = AdServiceSettings.Load(options.DataDir, options.Ads);
        // Play on a banner's song page: the song list opens on that song.
        loop.Ads.PlayRequested += song =>
        {
            GameSession.Of(loop).RequestedSong = song;
            loop.Scenes.Load(Voxa.Scenes.SceneNames.Main);
        };
    }
}
