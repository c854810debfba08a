using Voxa.Engine;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Storage;
using Voxa.Engine.Timeline;
using Voxa.Engine.Ui;
using Voxa.Host;

namespace Voxa.Tests.Foundation;

/// <summary>
/// Puts the process-wide state back to a fresh start: a new current engine loop, an empty in-memory
/// preferences store, no beat maps or audio players, the default system facts, an empty event table,
/// no singleton instances (so the language choice is forgotten too), an ad service with nothing on its
/// way, and a social service that keeps its boards in memory. Call it at the start of every test that
/// touches the game's shared state.
/// </summary>
public static class GameTestReset
{
    public static EngineLoop All()
    {
        var loop = new EngineLoop().MakeCurrent();
        Preferences.Store = new MemoryPreferencesStore();
        BeatMapService.Clear();
        AudioMixer.Reset();
        SystemInfo.Reset();
        UiEventSystem.Reset();
        DebugLog.ClearRecent();
        HostControl.Reset();
        EventCenter.ResetForTests();
        SingletonRegistry.ResetAll();
        AdService.Reset();
        SocialService.Reset();
        SocialService.Configure(dataDir: null);
        return loop;
    }
}
