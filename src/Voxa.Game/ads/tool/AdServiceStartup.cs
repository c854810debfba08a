using System.Runtime.CompilerServices;
using Voxa.Engine;
using Voxa.Engine.Services.Ads;
using Voxa.Host;

namespace Ad.Tool;

/// <summary>Sets the house ad service up at start-up: settings from "ads.json" in the player's data folder, then "--ads".</summary>
internal static class AdServiceStartup
{
#pragma warning disable CA2255 // the game registers its start-up hook when its own assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => GameBootstrap.StartupHooks.Add(Configure);

    internal static void Configure(AppOptions options, EngineLoop loop)
    {
        AdService.Reset();
        AdService.Settings = AdServiceSettings.Load(DataPaths.PlayerDataDir, options.Ads);
    }
}
