using Voxa.Engine;

namespace Voxa.Tests.Foundation;

/// <summary>
/// A fresh game for one test: a new engine loop, current on this thread. Everything the game keeps lives in
/// the loop (preferences, resources, the event table, singletons, the ad and social services), so the new loop
/// is all a test needs to start as a freshly started process would, whatever ran before it.
/// </summary>
public static class GameTestReset
{
    public static EngineLoop All() => new EngineLoop().MakeCurrent();
}
