using System.Globalization;

namespace Voxa.Server;

/// <summary>
/// What the server is started with, from the command line (<c>--db</c>, <c>--maps</c>, <c>--data-dir</c>, ...),
/// the environment (<c>VOXA_DB</c>) or any other configuration source under the same keys.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>A PostgreSQL connection string; empty keeps the runs in SQLite in <see cref="DataDir"/>.</summary>
    public string Db { get; init; } = "";

    /// <summary>Where the beat maps are read from: a folder laid out like the game's resources.</summary>
    public string Maps { get; init; } = "";

    /// <summary>The server's own folder: the SQLite database lives here.</summary>
    public string DataDir { get; init; } = "";

    /// <summary>Registrations one address may make a minute.</summary>
    public int RegistrationsPerMinute { get; init; } = 20;

    /// <summary>Requests a signed-in player (or an address, for everything else) may make a second, on average.</summary>
    public int RequestsPerSecond { get; init; } = 20;

    /// <summary>Requests a signed-in player (or an address) may make at once after a quiet spell.</summary>
    public int RequestBurst { get; init; } = 40;

    /// <summary>How long a session token lasts.</summary>
    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>How far a signed request's time may be from the server's.</summary>
    public TimeSpan SignatureWindow { get; init; } = TimeSpan.FromMinutes(10);

    public bool UsesPostgres => Db.Length > 0;

    public string SqlitePath => Path.Combine(DataDir, "voxa-server.db");

    public static ServerOptions From(IConfiguration config)
    {
        string db = config["db"] ?? config["VOXA_DB"] ?? "";
        string dataDir = config["data-dir"] is { Length: > 0 } d ? Path.GetFullPath(d) : DefaultDataDir();
        string maps = config["maps"] is { Length: > 0 } m ? Path.GetFullPath(m) : Voxa.Engine.Assets.ResourceStore.DefaultRoot();
        return new ServerOptions
        {
            Db = db.Trim(),
            DataDir = dataDir,
            Maps = maps,
            RegistrationsPerMinute = Positive(config, "register-per-minute", 20),
            RequestsPerSecond = Positive(config, "requests-per-second", 20),
            RequestBurst = Positive(config, "request-burst", 40),
            SessionLifetime = TimeSpan.FromHours(Positive(config, "session-hours", 24)),
        };
    }

    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
        {
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(xdg, "voxa-server");
    }

    private static int Positive(IConfiguration config, string key, int fallback)
    {
        string? text = config[key];
        if (text == null)
        {
            return fallback;
        }
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new FormatException($"--{key} needs a positive whole number, not '{text}'.");
    }
}
