/*
 * Puts the leaderboard server under load and reports throughput, latency and, after a kill trial,
 * whether runs were lost or stored twice. Main parses the options and owns the temporary folder;
 * Run builds the pool of replays, starts the server, registers the players, warms up and then
 * measures. In a kill trial a background task stops and restarts the server during the load, after
 * which Drain empties the outboxes and Audit compares the database with the ids each Client noted.
 * RunPool is filled before the load starts and afterwards just read, so the player tasks share it
 * without a lock.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Voxa.Online;
using Voxa.Rules;
using Voxa.Server.Data;
using Voxa.Server.Songs;

namespace Voxa.LoadTest;

/// <summary>
/// Starts the server as a child process on a free loopback port, registers the simulated players, and has each of
/// them submit human-like runs of the shipped songs through the game's own outbox and client as fast as the server
/// answers, for a bounded time and count. Reports verified submissions a second and the p50/p99 latency; with
/// --kill-at it SIGKILLs the server part-way, starts it again on the same database, lets the outboxes deliver what
/// is left and checks that every acknowledged run, and every run at all, is in the database exactly once.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        LoadOptions o;
        try
        {
            o = LoadOptions.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(LoadOptions.Usage);
            // Exit codes: 2 for a bad command line, 1 for a failed setup, drain or audit, 0
            // otherwise.
            return 2;
        }
        if (o.Help)
        {
            Console.WriteLine(LoadOptions.Usage);
            return 0;
        }
        var work = Directory.CreateTempSubdirectory("voxa-load-").FullName;
        try
        {
            return await Run(o, work);
        }
        finally
        {
            // The folder holds the SQLite database and the outboxes, so it can go once Run has
            // finished its audit.
            if (!o.Keep)
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    private static async Task<int> Run(LoadOptions o, string work)
    {
        string maps = o.Maps ?? Voxa.Engine.Assets.ResourceStore.DefaultRoot();
        var book = Voxa.Server.Songs.SongBook.Load(maps, line => Console.Error.WriteLine(line));
        // The order matters: RunPool.Make draws from one seeded generator across the songs, so a
        // different order would give different runs.
        var songs = book.Songs.Where(s => s.InTotal).OrderBy(s => s.SongId).ToArray();
        if (songs.Length == 0)
        {
            Console.Error.WriteLine($"No shipped songs in {maps}; build once so the content is generated.");
            return 1;
        }
        var pool = RunPool.Make(songs, perSong: 16, seed: 7);
        // Chosen once and kept for the whole run, because the restarted server must answer at the
        // address the HttpClient already holds.
        int port = FreePort();
        var server = new ServerProcess(o.ServerDll, port, Path.Combine(work, "server"), o.Db);
        server.Start();
        // Allows two connections per player, so players do not queue for one inside the client and
        // add that wait to the latencies.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Players * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
            Timeout = TimeSpan.FromSeconds(10),
        };
        var api = new OnlineApi(http);
        if (!await server.WaitReady(http, TimeSpan.FromSeconds(60)))
        {
            Console.Error.WriteLine("The server did not start; its output:\n" + server.Output);
            server.Kill();
            return 1;
        }

        // Registered one after another, before any load. Each player gets an outbox folder named
        // by its index, so no two outboxes share files.
        var players = new List<Client>();
        for (int i = 0; i < o.Players; i++)
        {
            var made = await api.RegisterAsync("load" + i.ToString(CultureInfo.InvariantCulture));
            if (!made.IsOk)
            {
                Console.Error.WriteLine("Registering failed: " + made.Reason);
                server.Kill();
                return 1;
            }
            var account = new OnlineAccount(made.Value!.PlayerId, made.Value.Name, made.Value.Secret);
            players.Add(new Client(i, account, new RunOutbox(Path.Combine(work, "clients", i.ToString(CultureInfo.InvariantCulture)), _ => { })));
        }

        // A short warm-up the figures leave out (the first requests compile and fill the pools).
        await Load(api, players, pool, TimeSpan.FromSeconds(2), o.Players * 10, null, record: false);
        foreach (var p in players)
        {
            p.Reset();
        }

        Console.WriteLine($"load: {o.Players} players, {o.DbName}, at most {o.Seconds} s or {o.Submissions} submissions{(o.KillAt is { } k ? $", SIGKILL at {k} s" : "")}");
        var clock = Stopwatch.StartNew();
        // Runs beside the load, so the server goes down while requests are in flight. Start reuses
        // the same port and data folder, which lets the outboxes deliver to the same database
        // afterwards.
        Task? killer = o.KillAt is { } at ? Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(at));
            server.Kill();
            Console.WriteLine($"  SIGKILL at {clock.Elapsed.TotalSeconds:0.0} s; restarting");
            await Task.Delay(500);
            server.Start();
            await server.WaitReady(http, TimeSpan.FromSeconds(60));
            Console.WriteLine($"  server back at {clock.Elapsed.TotalSeconds:0.0} s");
        }) : null;
        await Load(api, players, pool, TimeSpan.FromSeconds(o.Seconds), o.Submissions, clock, record: true);
        // Read before waiting for the killer, so a restart that outlasts the load does not stretch
        // the time that perSecond divides by.
        double elapsed = clock.Elapsed.TotalSeconds;
        if (killer != null)
        {
            // Drain and Audit need the restart to be over; this wait also surfaces an exception
            // thrown in the killer task.
            await killer;
        }

        // The lists are read after Load has awaited the player tasks, so nothing is adding to
        // them. Percentile and the maximum rely on the sort.
        var latencies = players.SelectMany(p => p.Latencies).ToArray();
        Array.Sort(latencies);
        int acked = players.Sum(p => p.Acked.Count);
        int failed = players.Sum(p => p.Failures);
        var report = new Dictionary<string, object?>
        {
            ["database"] = o.DbName,
            ["players"] = o.Players,
            ["seconds"] = Math.Round(elapsed, 2),
            ["verified"] = acked,
            ["perSecond"] = Math.Round(acked / elapsed, 1),
            ["p50Ms"] = Math.Round(Percentile(latencies, 0.50), 2),
            ["p99Ms"] = Math.Round(Percentile(latencies, 0.99), 2),
            ["maxMs"] = Math.Round(latencies.Length > 0 ? latencies[^1] : 0, 2),
            ["failedAttempts"] = failed,
        };
        int status = 0;
        if (o.KillAt != null)
        {
            status = await Drain(api, players, report);
            // Audit runs even when Drain failed, so the report has its figures as well; the larger
            // status keeps either failure.
            status = Math.Max(status, await Audit(o, server, players, report));
        }
        // The server has to live until here, since Drain sends to it.
        server.Kill();
        string json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
        Console.WriteLine(json);
        if (o.Report != null)
        {
            File.WriteAllText(o.Report, json + "\n");
        }
        return status;
    }

    /// <summary>Every player submits runs back to back until the time or the count runs out.</summary>
    private static async Task Load(OnlineApi api, List<Client> players, RunPool pool, TimeSpan duration, int maxSubmissions, Stopwatch? clock, bool record)
    {
        // Shared by the player tasks. The increment comes before the comparison, so with a limit
        // of 100 the 101st claim is refused, whichever player makes it; the counter itself may end
        // above the limit.
        int made = 0;
        var stop = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(p => Task.Run(async () =>
        {
            // A seed per player gives each its own repeatable sequence, and a separate Random
            // avoids sharing one between threads. Each call of Load starts the sequence again.
            var rng = new Random(p.Index * 7919 + 1);
            while (stop.Elapsed < duration && Interlocked.Increment(ref made) <= maxSubmissions)
            {
                var (song, replay, score) = pool.Pick(rng);
                string id = p.Outbox.Add(song, score, replay);
                // Noted before delivery is tried, so a run whose answer is lost still counts as
                // written in the audit.
                p.Written.Add(id);
                var t = Stopwatch.GetTimestamp();
                var pass = await p.Outbox.DeliverAsync(api, p.Account, CancellationToken.None, p.Acknowledge);
                double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                if (pass.StoppedBy != null)
                {
                    p.Failures++;
                    // The server is away (the kill trial): the run waits in the outbox; try a little later.
                    await Task.Delay(50);
                }
                else if (record && pass.Delivered == 1)
                {
                    p.Latencies.Add(ms);
                }
            }
        })));
    }

    /// <summary>After the kill trial: every outbox delivers what it still holds, within a bounded time.</summary>
    private static async Task<int> Drain(OnlineApi api, List<Client> players, Dictionary<string, object?> report)
    {
        var clock = Stopwatch.StartNew();
        int left = players.Sum(p => p.Outbox.Pending().Count);
        report["waitingInOutboxes"] = left;
        // Goes on until nothing is pending or 60 s have passed; the limit is tested between
        // rounds, so a round under way is finished first.
        while (left > 0 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            foreach (var p in players)
            {
                await p.Outbox.DeliverAsync(api, p.Account, CancellationToken.None, p.Acknowledge);
            }
            left = players.Sum(p => p.Outbox.Pending().Count);
            if (left > 0)
            {
                await Task.Delay(200);
            }
        }
        report["leftUndelivered"] = left;
        return left == 0 ? 0 : 1;
    }

    /// <summary>Reads the database directly: every run written by a client is there once, every acknowledged one among them.</summary>
    private static async Task<int> Audit(LoadOptions o, ServerProcess server, List<Client> players, Dictionary<string, object?> report)
    {
        // Opens the database the server was given: the PostgreSQL connection, or the SQLite file
        // in its data folder.
        await using var store = o.Db.Length > 0 ? ScoreStore.OpenPostgres(o.Db) : ScoreStore.OpenSqlite(server.SqlitePath);
        var kept = await store.SubmissionIdsAsync();
        long rows = await store.CountAsync("runs");
        // Includes the runs of the warm-up, which are in the database as well.
        var written = players.SelectMany(p => p.Written).ToHashSet(StringComparer.Ordinal);
        int ackedMissing = players.SelectMany(p => p.Acked).Count(id => !kept.Contains(id));
        int writtenMissing = written.Count(id => !kept.Contains(id));
        report["written"] = written.Count;
        report["runsInDatabase"] = rows;
        report["acknowledgedMissing"] = ackedMissing;
        report["writtenMissing"] = writtenMissing;
        // More rows than ids means a run was stored more than once: 1003 rows for 1000 ids gives
        // 3.
        report["countedTwice"] = rows - kept.Count;
        report["resentAfterLostAnswer"] = players.Sum(p => p.Duplicates);
        // The row count must equal the runs written here, so the audit passes just for a database
        // that held no runs beforehand.
        return ackedMissing == 0 && writtenMissing == 0 && rows == written.Count ? 0 : 1;
    }

    /// <summary>
    /// Nearest rank on an ascending array: for 10 values, p = 0.99 gives rank 10 and index 9, and p
    /// = 0.50 gives rank 5 and index 4. An empty array gives 0, and the clamp keeps the index
    /// inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; the listener is closed again so that the
    /// server can bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>One simulated player: the account, an outbox of its own, and what happened to its runs.</summary>
internal sealed class Client(int index, OnlineAccount account, RunOutbox outbox)
{
    public int Index { get; } = index;

    public OnlineAccount Account { get; } = account;

    public RunOutbox Outbox { get; } = outbox;

    public ConcurrentBag<string> Written { get; private set; } = new();

    public ConcurrentBag<string> Acked { get; private set; } = new();

    public List<double> Latencies { get; private set; } = new();

    public int Failures { get; set; }

    /// <summary>Acknowledgements of runs the server already had: a resend after an answer the kill cut off.</summary>
    public int Duplicates => duplicates;

    /// <summary>
    /// A field rather than an auto-property, because Interlocked.Increment needs a reference to it.
    /// </summary>
    private int duplicates;

    /// <summary>
    /// Passed to DeliverAsync as its callback, by Load and by Drain, and called with each
    /// acknowledgement it reports.
    /// </summary>
    public void Acknowledge(RunAcknowledgement ack)
    {
        Acked.Add(ack.SubmissionId);
        if (ack.Duplicate)
        {
            Interlocked.Increment(ref duplicates);
        }
    }

    /// <summary>
    /// Called between the warm-up and the measured load. Written is left alone because Audit
    /// compares it with every row, and the warm-up's rows are among them.
    /// </summary>
    public void Reset()
    {
        Latencies = new List<double>();
        Failures = 0;
    }
}

/// <summary>Human-like runs of the shipped songs, made once: each press a few milliseconds off its beat, some runs ending early.</summary>
internal sealed class RunPool
{
    private readonly List<(string Board, Replay Replay, int Score)> runs = new();

    public static RunPool Make(Song[] songs, int perSong, int seed)
    {
        var pool = new RunPool();
        var rng = new Random(seed);
        foreach (var song in songs)
        {
            for (int k = 0; k < perSong; k++)
            {
                var rules = new RunRules(song.Settings, song.Notes);
                // Every fourth run stops early: with 16 runs a song, k = 0, 4, 8 and 12 press
                // between 1 and one less than the number of notes.
                int upTo = k % 4 == 0 ? rng.Next(1, song.Notes.Length) : song.Notes.Length;
                for (int i = 0; i < upTo; i++)
                {
                    // A uniform offset within 35 ms either way, in samples: at 48000 Hz less than
                    // 1680. The cast cuts towards zero, and a zero becomes 3, so no press lands
                    // exactly on its note.
                    int jitter = (int)((rng.NextDouble() * 2 - 1) * 0.035 * song.Settings.SampleRate);
                    rules.Press(song.Notes[i].Start + (jitter == 0 ? 3 : jitter));
                }
                // One second beyond the window of the last note, for the shortened runs too.
                int end = song.Notes[^1].Start + song.Settings.WindowSamples + song.Settings.SampleRate;
                rules.Pass(end);
                if (upTo == song.Notes.Length)
                {
                    rules.Finish();
                }
                var replay = rules.ToReplay(song.SongId);
                // A run that the check turns down is dropped, so the pool may hold fewer than
                // perSong runs for a song.
                if (ReplayCheck.Verify(replay, song.Notes, song.Settings, rules.Score).Accepted)
                {
                    pool.runs.Add((song.Board, replay, rules.Score));
                }
            }
        }
        return pool;
    }

    /// <summary>
    /// Needs at least one run in the pool. The caller brings the Random, so tasks can pick at the
    /// same time.
    /// </summary>
    public (string Board, Replay Replay, int Score) Pick(Random rng) => runs[rng.Next(runs.Count)];
}
