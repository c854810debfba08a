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
    }
}
