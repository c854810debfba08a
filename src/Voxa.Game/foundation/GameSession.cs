using System.Text.Json.Nodes;
using Voxa.Engine;

/// <summary>
/// What the host that runs the game handed it at start-up, and what the game asks of that host: the options, a
/// request to quit, and the run summary for the report. One per engine loop; the host fills it before the first
/// scene, and the game never names the host itself.
/// </summary>
public sealed class GameSession
{
    /// <summary>The options of this run.</summary>
    public GameOptions Options { get; set; } = new();

    /// <summary>Set when something (the autoplay flow, a test) wants the host to quit after this frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>A song the song list is to open on (by name; the banner's song page asks for it), or null.</summary>
    public string? RequestedSong { get; set; }

    /// <summary>Why the player's progress cannot be saved in the data folder, or null while it can.</summary>
    public string? SaveProblem { get; set; }

    /// <summary>Supplies the report's "run" object (the gameplay sets it); null writes no run.</summary>
    public Func<JsonNode?>? RunReport { get; set; }

    /// <summary>Supplies the report's "imports" list (the song library sets it); null, or a null answer, writes none.</summary>
    public Func<JsonNode?>? ImportsReport { get; set; }

    /// <summary>The session of a loop.</summary>
    public static GameSession Of(EngineLoop loop) => loop.Service<GameSession>();

    /// <summary>The session of the loop running on this thread.</summary>
    public static GameSession Current => Of(EngineLoop.Running);
}

/// <summary>The options the game itself reads (the host keeps its own: window, seconds, screenshot, report).</summary>
public sealed class GameOptions
{
    /// <summary>Where the player's files live: preferences, leaderboard, achievements, log.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>No window: the simulated clock of the headless host.</summary>
    public bool Headless { get; set; }

    /// <summary>A bot taps each note at its beat.</summary>
    public bool Autoplay { get; set; }

    /// <summary>The scene the run started in, when one was asked for (null: the boot scene).</summary>
    public string? StartScene { get; set; }

    /// <summary>Settings for the house ad service, KEY=VALUE.</summary>
    public IReadOnlyList<string> Ads { get; set; } = Array.Empty<string>();

    /// <summary>The report lists every judged press with its instant and the positions around it (for measuring).</summary>
    public bool ReportPresses { get; set; }

    /// <summary>Settings for the social service, e.g. "fail-login" or "server=URL".</summary>
    public IReadOnlyList<string> Social { get; set; } = Array.Empty<string>();

    /// <summary>A recorded run to play back (--replay), or null.</summary>
    public string? ReplayFile { get; set; }
}
