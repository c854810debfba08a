/*
 * Turns the load test's command line into settings that the program then reads. Parse starts from
 * an instance holding the defaults and walks the arguments with an OptionReader; each case reads
 * the value its option takes and overwrites one property, so a repeated option keeps its last
 * value. The setters are private, which leaves the settings fixed once Parse returns.
 * DefaultServer runs while the instance is built, before any argument is read, so --server
 * replaces a path already worked out.
 */
using Voxa.Host;

namespace Voxa.LoadTest;

internal sealed class LoadOptions
{
    public const string Usage = """
        Voxa.LoadTest — the leaderboard server under load, on loopback only (bounded; it stops by itself).

          --server DLL        the built server (default: src/Voxa.Server/bin/Release/net10.0/Voxa.Server.dll)
          --db CONNECTION     PostgreSQL (default: SQLite in a temporary folder)
          --maps DIR          beat maps (default: the game's resources)
          --players N         simulated players, each submitting back to back (default 64, at most 1000)
          --seconds S         how long the load lasts (default 10, at most 120)
          --submissions N     at most this many submissions (default 100000, at most 1000000)
          --kill-at S         SIGKILL the server S seconds in, start it again, then audit the database
          --report FILE       also write the figures as JSON
          --keep              keep the temporary folder
        """;

    public string ServerDll { get; private set; } = DefaultServer();

    public string Db { get; private set; } = "";

    /// <summary>
    /// An empty Db stands for SQLite. ServerProcess.Start and Program.Audit make the same length
    /// test, so the three must change together or the audit would open another database than the
    /// server wrote.
    /// </summary>
    public string DbName => Db.Length > 0 ? "postgresql" : "sqlite";

    public string? Maps { get; private set; }

    public int Players { get; private set; } = 64;

    public double Seconds { get; private set; } = 10;

    public int Submissions { get; private set; } = 100_000;

    /// <summary>
    /// Null means no kill trial, and then the drain and the audit are skipped too.
    /// </summary>
    public double? KillAt { get; private set; }

    public string? Report { get; private set; }

    public bool Keep { get; private set; }

    public bool Help { get; private set; }

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        var r = new OptionReader(args);
        while (r.MoveNext())
        {
            switch (r.Option)
            {
                case "--server":
                    o.ServerDll = r.PathValue();
                    break;
                case "--db":
                    o.Db = r.Value();
                    break;
                case "--maps":
                    o.Maps = r.PathValue();
                    break;
                case "--players":
                    o.Players = (int)r.Number(1, 1000);
                    break;
                case "--seconds":
                    o.Seconds = r.Number(1, 120);
                    break;
                case "--submissions":
                    o.Submissions = (int)r.Number(1, 1_000_000);
                    break;
                // The range does not depend on --seconds: Run waits for the kill and the restart
                // even when the load has ended first.
                case "--kill-at":
                    o.KillAt = r.Number(0.5, 110);
                    break;
                case "--report":
                    o.Report = r.PathValue();
                    break;
                case "--keep":
                    o.Keep = true;
                    break;
                case "--help":
                case "-h":
                    o.Help = true;
                    break;
                default:
                    throw r.Unknown();
            }
        }
        return o;
    }

    /// <summary>
    /// Climbs from the folder of the running program until one holds Voxa.sln, so the depth of the
    /// build output does not matter. The DLL itself is not looked for here.
    /// </summary>
    private static string DefaultServer()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Voxa.sln")))
            {
                return Path.Combine(dir.FullName, "src", "Voxa.Server", "bin", "Release", "net10.0", "Voxa.Server.dll");
            }
        }
        return "Voxa.Server.dll";
    }
}
