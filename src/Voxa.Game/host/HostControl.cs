using System.Text.Json.Nodes;

namespace Voxa.Host;

/// <summary>What the game asks of whichever host runs it: the options it was started with, and quitting.</summary>
public static class HostControl
{
    /// <summary>The options of this run (set by <see cref="GameBootstrap.Start"/>).</summary>
    public static AppOptions Options { get; set; } = new();

    /// <summary>Set when something (the autoplay flow, a test) wants the host to quit after this frame.</summary>
    public static bool QuitRequested { get; private set; }

    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Forgets a quit request (tests, a new run).</summary>
    public static void Reset() => QuitRequested = false;

    /// <summary>Supplies the report's "run" object (the gameplay sets it); null writes no run.</summary>
    public static Func<JsonNode?>? RunReport { get; set; }
}
