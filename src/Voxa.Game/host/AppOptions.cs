using System.Globalization;
using Voxa.Engine.Platform;

namespace Voxa.Host;

/// <summary>The command line. The same options serve players, tests, benchmarks and tools.</summary>
public sealed class AppOptions
{
    public string DataDir { get; set; } = DefaultDataDir();

    public bool Headless { get; set; }

    public string? Scene { get; set; }

    public int? Song { get; set; }

    public bool Autoplay { get; set; }

    public double? Seconds { get; set; }

    public string? Screenshot { get; set; }

    public string? Report { get; set; }

    public bool ReportPresses { get; set; }

    public bool Help { get; set; }

    /// <summary>A replay file to play back (--replay).</summary>
    public string? Replay { get; set; }

    /// <summary>Settings for the house ad service, KEY=VALUE.</summary>
    public List<string> Ads { get; } = new();

    /// <summary>Settings for the local social service, e.g. "fail-login".</summary>
    public List<string> Social { get; } = new();

    /// <summary>Audio files or folders to add to the player's library before the game starts.</summary>
    public List<string> Import { get; } = new();

    /// <summary>The difficulty of the songs added by --import (easy, normal, hard); normal when not given.</summary>
    public string? Difficulty { get; set; }

    /// <summary>A screen state to drive the game to, for looking at it (--preview, see <see cref="ScreenPreview"/>).</summary>
    public string? Preview { get; set; }

    /// <summary>Only importing: nothing asks for a scene or a time, so the program quits once the songs are in.</summary>
    public bool ImportOnly => Import.Count > 0 && Scene == null && Seconds == null;

    /// <summary>The part of the command line the game itself reads.</summary>
    public GameOptions ToGameOptions() => new()
    {
        DataDir = DataDir,
        Headless = Headless,
        Autoplay = Autoplay,
        StartScene = Scene,
        ReportPresses = ReportPresses,
        Ads = Ads.ToArray(),
        Social = Social.ToArray(),
        ReplayFile = Replay,
    };

    /// <summary>
    /// Why <paramref name="dir"/> cannot be the data folder at all (a file stands there or on its way), or null.
    /// A folder that exists but cannot be written is usable: the game plays and says progress is not saved.
    /// </summary>
    public static string? DataDirProblem(string dir)
    {
        try
        {
            if (File.Exists(dir))
            {
                return "it is a file";
            }
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    /// <summary>The player's data folder of this system: XDG on Linux, %APPDATA%\Voxa on Windows,
    /// ~/Library/Application Support/Voxa on macOS.</summary>
    public static string DefaultDataDir() => DefaultDataDir(
        HostSystems.Current,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>The data folder for <paramref name="system"/>, from its environment, home and roaming folder.</summary>
    internal static string DefaultDataDir(HostSystem system, Func<string, string?> env, string home, string appData)
    {
        switch (system)
        {
            case HostSystem.Windows:
                if (string.IsNullOrEmpty(appData))
                {
                    appData = env("APPDATA") is { Length: > 0 } fromEnv ? fromEnv : Path.Combine(home, "AppData", "Roaming");
                }
                return Path.Combine(appData, "Voxa");
            case HostSystem.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Voxa");
            default:
                // The XDG rules: a relative XDG_DATA_HOME is invalid and ignored.
                string? xdg = env("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                {
                    xdg = Path.Combine(home, ".local", "share");
                }
                return Path.Combine(xdg, "voxa");
        }
    }

    /// <summary>What --help prints: the version line, then the options.</summary>
    public static string HelpText => $"Voxa {BuildInfo.Text}" + Environment.NewLine + Usage;

    public const string Usage = """
        Voxa — a one-button rhythm game.

        Usage: Voxa [options]

          --data-dir DIR     where the player's data lives (preferences, leaderboard, log)
                             default: $XDG_DATA_HOME/voxa (~/.local/share/voxa) on Linux,
                             %APPDATA%\Voxa on Windows, ~/Library/Application Support/Voxa on macOS
          --headless         no window: simulated clock at a fixed frame step, silent audio
          --scene NAME       start in this scene (Boot, Enter, Main, Game, Demo, Settings, Calibration,
                             Empty) instead of the boot scene
          --song ID          store ID under "Music" before the first scene
          --autoplay         a bot taps each note at its beat (a demo in the window, a full run headless)
          --seconds S        quit after S seconds (simulated seconds when headless)
          --screenshot FILE  window only: save the last frame as PNG on quit
          --report FILE      on quit, write a JSON summary of the run
          --report-presses   list every judged press in the report, with its instant (timing measurements)
          --ads KEY=VALUE    a setting of the house ad service (see docs/house-ads.md)
          --social SETTING   a setting of the social service: server=URL (the online leaderboard),
                             player=NAME, fail-login
          --replay FILE      play back a recorded run (the data folder's replays/ keeps every run)
          --import PATH...   add audio files or folders (OGG, MP3, Opus, WAV) to your songs, making their
                             beat maps; one line per file; quits afterwards unless --scene or --seconds
          --difficulty D     the difficulty of the songs --import adds: easy, normal (default) or hard
          --help             this text

        For developers:
          --preview STATE    start where STATE is and drive the game there as a player would, to look at
                             a screen (take --screenshot a few seconds in): languages, leaderboard, banner,
                             songpage, pause, resume, lose, revive, rewarded, win
        """;

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> naming the bad one.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        var r = new OptionReader(args);
        while (r.MoveNext())
        {
            switch (r.Option)
            {
                case "--data-dir":
                    string dir = r.Value();
                    try
                    {
                        o.DataDir = Path.GetFullPath(dir);
                    }
                    catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
                    {
                        throw new FormatException($"cannot use '{dir}' as the data folder: {ex.Message}");
                    }
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--scene":
                    o.Scene = r.Value();
                    break;
                case "--song":
                    o.Song = int.TryParse(r.Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) && s >= 0
                        ? s
                        : throw new FormatException("--song needs a song ID (0 or more).");
                    break;
                case "--autoplay":
                    o.Autoplay = true;
                    break;
                case "--seconds":
                    o.Seconds = double.TryParse(r.Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double sec) && sec > 0 && double.IsFinite(sec)
                        ? sec
                        : throw new FormatException("--seconds needs a positive number.");
                    break;
                case "--screenshot":
                    o.Screenshot = r.PathValue();
                    break;
                case "--report":
                    o.Report = r.PathValue();
                    break;
                case "--report-presses":
                    o.ReportPresses = true;
                    break;
                case "--ads":
                    o.Ads.Add(r.Value());
                    break;
                case "--social":
                    o.Social.Add(r.Value());
                    break;
                case "--replay":
                    o.Replay = r.PathValue();
                    break;
                case "--import":
                    // Every argument up to the next option is a path.
                    var paths = r.Values();
                    if (paths.Count == 0)
                    {
                        throw new FormatException("--import needs at least one file or folder.");
                    }
                    o.Import.AddRange(paths);
                    break;
                case "--difficulty":
                    string d = r.Value();
                    o.Difficulty = Library.LibrarySong.TryParseDifficulty(d, out _)
                        ? d.Trim().ToLowerInvariant()
                        : throw new FormatException($"--difficulty is easy, normal or hard, not '{d}'.");
                    break;
                case "--preview":
                    string state = r.Value();
                    o.Preview = ScreenPreview.SceneOf(state) != null
                        ? state.ToLowerInvariant()
                        : throw new FormatException($"--preview is one of {ScreenPreview.HelpList}, not '{state}'.");
                    break;
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                default:
                    throw r.Unknown(" Try --help.");
            }
        }
        return o;
    }
}
