/*
 * Keeps players, runs, best scores and achievement progress in SQLite or PostgreSQL behind one set
 * of async methods. OpenSqlite or OpenPostgres builds the store, and MigrateAsync has to run on a
 * new database before the other methods, which expect its tables. Each operation opens its own
 * connection, builds statements through Command and closes the connection on the way out. A
 * submitted run flows from the runs table into the player's best on that board, then into a total
 * row kept in the same bests table, all in one transaction. Board pages and ranks are then read
 * from bests alone, joined to players for names.
 */
using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Npgsql;
using Voxa.Server.Songs;

namespace Voxa.Server.Data;

/// <summary>
/// The server's data: players, runs, each player's best per board, achievements. One class over either database;
/// every statement is parameterised, and the little that differs between SQLite and PostgreSQL is in
/// <see cref="SqlDialect"/>. SQLite keeps one writer at a time (a gate here rather than busy retries); PostgreSQL
/// locks the submitting player's row, so two runs of one player never race on the total.
/// </summary>
public sealed class ScoreStore : IAsyncDisposable
{
    /// <summary>
    /// Opens a ready connection for one operation. The caller owns it and disposes it, which hands
    /// it back to the provider's pool.
    /// </summary>
    private readonly Func<CancellationToken, ValueTask<DbConnection>> open;
    /// <summary>
    /// Set only for PostgreSQL, and kept so that DisposeAsync can close the data source the opener
    /// draws from.
    /// </summary>
    private readonly NpgsqlDataSource? postgres;
    /// <summary>
    /// Admits one SQLite writer at a time within this store; null for PostgreSQL, where Write then
    /// returns at once.
    /// </summary>
    private readonly SemaphoreSlim? writeGate;

    private ScoreStore(SqlDialect dialect, Func<CancellationToken, ValueTask<DbConnection>> open, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        this.open = open;
        this.postgres = postgres;
        writeGate = dialect.IsSqlite ? new SemaphoreSlim(1, 1) : null;
    }

    public SqlDialect Dialect { get; }

    /// <summary>A store in the SQLite file <paramref name="path"/> (its folder is made when missing).</summary>
    public static ScoreStore OpenSqlite(string path)
    {
        // The path is made absolute first because a bare file name such as "scores.db" has an
        // empty folder part, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new ScoreStore(SqlDialect.Sqlite, async ct =>
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync(ct);
            // WAL with NORMAL: a commit survives the server process being killed at any moment (only a power cut
            // can take the last commits back), and readers never wait for the writer.
            using var cmd = c.CreateCommand();
            // Both settings belong to a connection rather than to the file, so they are applied on
            // each open. Without the second, SQLite may leave the REFERENCES clauses of the schema
            // unchecked. The WAL mode itself is stored in the file and is set in MigrateAsync.
            cmd.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON;";
            await cmd.ExecuteNonQueryAsync(ct);
            return c;
        }, null);
    }

    /// <summary>A store in the PostgreSQL database of <paramref name="connectionString"/>.</summary>
    public static ScoreStore OpenPostgres(string connectionString)
    {
        // The data source holds the connection pool, so one is built per store and passed on to it
        // for disposal.
        var source = new NpgsqlDataSourceBuilder(connectionString).Build();
        return new ScoreStore(SqlDialect.Postgres, async ct => await source.OpenConnectionAsync(ct), source);
    }

    /// <summary>The connection string without its password, for the log.</summary>
    public static string Describe(string connectionString)
    {
        try
        {
            var b = new NpgsqlConnectionStringBuilder(connectionString);
            // A string that has no password is left that way, so the log does not suggest one was
            // given: "Host=db;Password=x" shows Password=***, while "Host=db" gains nothing.
            if (!string.IsNullOrEmpty(b.Password))
            {
                b.Password = "***";
            }
            return b.ToString();
        }
        catch (ArgumentException)
        {
            // The text is not echoed here, since a string that fails to parse may still contain a
            // password.
            return "(a connection string that does not parse)";
        }
    }

    /// <summary>
    /// Call it once no operation is running: a writer still holding the gate would release a
    /// disposed semaphore.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (postgres != null)
        {
            await postgres.DisposeAsync();
        }
        if (Dialect.IsSqlite)
        {
            // Pooled SQLite connections keep the file open after they are closed, so the pools are
            // emptied to let the file be moved or deleted. This clears the SQLite pools of the
            // whole process, not just this store's.
            SqliteConnection.ClearAllPools();
        }
        writeGate?.Dispose();
    }

    // ---- schema ------------------------------------------------------------------------------

    /// <summary>Applies the missing schema steps; returns the versions it applied.</summary>
    public async Task<List<int>> MigrateAsync(CancellationToken ct = default)
    {
        var applied = new List<int>();
        await using var c = await open(ct);
        if (Dialect.IsSqlite)
        {
            // SQLite cannot switch into WAL inside a transaction, so this comes before
            // BeginTransactionAsync.
            await Exec(c, null, "PRAGMA journal_mode = WAL", ct);
        }
        // One transaction spans the missing steps and their records. Both databases can roll back
        // CREATE statements, so a failure in step 2 also undoes a step 1 applied in the same call.
        await using var tx = await c.BeginTransactionAsync(ct);
        if (!Dialect.IsSqlite)
        {
            // The lock lasts until the transaction ends. A second server waits here, then reads
            // the versions the first one committed and finds nothing left to do. The number must
            // be the same in every server sharing the database, and the lock must come before the
            // versions are read.
            await Exec(c, tx, "SELECT pg_advisory_xact_lock(746172)", ct);
        }
        await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)", ct);
        var have = new HashSet<int>();
        // The braces matter: the reader has to be closed before the steps run on the same
        // connection.
        await using (var cmd = Command(c, tx, "SELECT version FROM schema_migrations"))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                have.Add(r.GetInt32(0));
            }
        }
        // Steps run in array order, so a later one can build on tables from an earlier one. A
        // database that has had step 1 gets only step 2 and the result is [2]; an up-to-date one
        // gives an empty list.
        foreach (var step in Migrations.All)
        {
            if (have.Contains(step.Version))
            {
                continue;
            }
            foreach (var sql in step.Sql(Dialect))
            {
                await Exec(c, tx, sql, ct);
            }
            // The version is recorded in the transaction that made its tables, so a step is never
            // marked without having been applied.
            await using var mark = Command(c, tx, "INSERT INTO schema_migrations (version, name, applied_at) VALUES (@v, @n, @t)",
                ("v", step.Version), ("n", step.Name), ("t", Now()));
            await mark.ExecuteNonQueryAsync(ct);
            applied.Add(step.Version);
        }
        await tx.CommitAsync(ct);
        return applied;
    }

    /// <summary>The schema versions the database has had.</summary>
    public async Task<List<int>> SchemaVersionsAsync(CancellationToken ct = default)
    {
        var list = new List<int>();
        await using var c = await open(ct);
        await using var cmd = Command(c, null, "SELECT version FROM schema_migrations ORDER BY version");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add(r.GetInt32(0));
        }
        return list;
    }

    /// <summary>The key that signs session tokens: made once, then shared by every server on this database.</summary>
    public async Task<byte[]> SessionKeyAsync(CancellationToken ct = default)
    {
        await using var c = await open(ct);
        // A candidate key is made on each call, but the insert keeps it only when no row exists
        // yet.
        string fresh = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        await using (var ins = Command(c, null, "INSERT INTO server_keys (name, value) VALUES ('session', @v) ON CONFLICT (name) DO NOTHING", ("v", fresh)))
        {
            await ins.ExecuteNonQueryAsync(ct);
        }
        // The key is read back instead of returning the candidate: when two servers start
        // together, one insert loses and both must use the stored key, or each would refuse the
        // other's tokens.
        await using var get = Command(c, null, "SELECT value FROM server_keys WHERE name = 'session'");
        return Convert.FromBase64String((string)(await get.ExecuteScalarAsync(ct))!);
    }

    // ---- players -----------------------------------------------------------------------------

    public async Task<long> AddPlayerAsync(string name, string secret, CancellationToken ct = default)
    {
        // Disposal runs in reverse order of declaration, so the gate is released last, after the
        // connection is closed.
        await using var gate = await Write(ct);
        await using var c = await open(ct);
        // RETURNING hands back the generated ID in the same statement, so no second query is
        // needed to find it.
        await using var cmd = Command(c, null, "INSERT INTO players (name, secret, created_at) VALUES (@n, @s, @t) RETURNING id",
            ("n", name), ("s", secret), ("t", Now()));
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Gives null for an unknown ID. The secret comes back as AddPlayerAsync stored it, because
    /// checking an HMAC signature needs the secret itself.
    /// </summary>
    public async Task<PlayerRecord?> FindPlayerAsync(long id, CancellationToken ct = default)
    {
        await using var c = await open(ct);
        await using var cmd = Command(c, null, "SELECT id, name, secret FROM players WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new PlayerRecord(r.GetInt64(0), r.GetString(1), r.GetString(2)) : null;
    }

    public async Task<long> CountAsync(string table, CancellationToken ct = default)
    {
        // A table name cannot be passed as a parameter and is joined into the SQL below, so only
        // these exact names get through; "Runs" with a capital throws.
        if (table is not ("players" or "runs" or "bests" or "achievements"))
        {
            throw new ArgumentException("not a table of the store", nameof(table));
        }
        await using var c = await open(ct);
        await using var cmd = Command(c, null, "SELECT COUNT(*) FROM " + table);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The submission IDs kept for a player (the fault trial checks every acknowledged one is there).</summary>
    public async Task<HashSet<string>> SubmissionIdsAsync(CancellationToken ct = default)
    {
        // IDs from every player and board land in one set, compared by exact characters. An ID
        // kept on two boards appears once, so the set can be smaller than the row count of runs.
        var set = new HashSet<string>(StringComparer.Ordinal);
        await using var c = await open(ct);
        await using var cmd = Command(c, null, "SELECT submission_id FROM runs");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            set.Add(r.GetString(0));
        }
        return set;
    }

    // ---- runs --------------------------------------------------------------------------------

    /// <summary>
    /// Keeps a verified run once: a submission ID kept before changes nothing and says so. A run above the player's
    /// best on its board becomes the best, and for a shipped song the player's total is summed again.
    /// </summary>
    public async Task<SubmitOutcome> SubmitRunAsync(RunRow run, CancellationToken ct = default)
    {
        // The gate is taken before the connection is opened, so waiting writers hold no
        // connection, and it is released only after the transaction has ended.
        await using var gate = await Write(ct);
        await using var c = await open(ct);
        // With read committed, each PostgreSQL statement sees what was committed before it began.
        // A submission that waited for the player's lock therefore sums the bests the previous one
        // just wrote.
        await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        if (!Dialect.IsSqlite)
        {
            // Holds the player's row until commit, so submissions of one player queue while those
            // of other players proceed. An unknown player locks nothing, and the insert below then
            // fails on its foreign key.
            await using var lockPlayer = Command(c, tx, "SELECT id FROM players WHERE id = @p" + Dialect.ForUpdate, ("p", run.PlayerId));
            await lockPlayer.ExecuteScalarAsync(ct);
        }
        int inserted;
        // The key is board and submission ID together, so the same ID on another board counts as a
        // new run. A repeat inserts nothing and reports 0 rows instead of raising an error.
        await using (var ins = Command(c, tx,
            "INSERT INTO runs (board, submission_id, player_id, score, perfect, great, deaths, revives, max_combo, result, beat_map_hash, replay, created_at) "
            + "VALUES (@b, @id, @p, @s, @pf, @gr, @d, @rv, @mc, @res, @h, @rp, @t) ON CONFLICT (board, submission_id) DO NOTHING",
            ("b", run.Board), ("id", run.SubmissionId), ("p", run.PlayerId), ("s", run.Score), ("pf", run.Perfect), ("gr", run.Great),
            ("d", run.Deaths), ("rv", run.Revives), ("mc", run.MaxCombo), ("res", run.Result), ("h", run.BeatMapHash), ("rp", run.ReplayJson),
            ("t", run.CreatedAt)))
        {
            inserted = await ins.ExecuteNonQueryAsync(ct);
        }
        if (inserted == 0)
        {
            // The answer is built from the kept row, not the incoming one: a retry that sends 700
            // for a run kept with 650 gets 650 back. The owner is compared too, so a caller can
            // tell its own retry from an ID another player has used.
            await using var prior = Command(c, tx, "SELECT player_id, score FROM runs WHERE board = @b AND submission_id = @id", ("b", run.Board), ("id", run.SubmissionId));
            await using var r = await prior.ExecuteReaderAsync(ct);
            bool found = await r.ReadAsync(ct);
            long owner = found ? r.GetInt64(0) : -1;
            int score = found ? r.GetInt32(1) : 0;
            // Closed by hand because its scope would end only after the commit, and PostgreSQL
            // cannot commit on a connection with an open reader.
            await r.DisposeAsync();
            await tx.CommitAsync(ct);
            return new SubmitOutcome(true, owner != run.PlayerId, score, false);
        }
        int improved;
        // Affects 1 row for a first or higher score and 0 otherwise. With a best of 900, a run of
        // 950 replaces it, while another 900 leaves the earlier achieved_at, which decides ties.
        // An update does not touch in_total, so the value from the first insert stays.
        await using (var best = Command(c, tx,
            "INSERT INTO bests (board, player_id, score, achieved_at, in_total) VALUES (@b, @p, @s, @t, @it) "
            + "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at WHERE excluded.score > bests.score",
            ("b", run.Board), ("p", run.PlayerId), ("s", (long)run.Score), ("t", run.CreatedAt), ("it", run.InTotal ? 1 : 0)))
        {
            improved = await best.ExecuteNonQueryAsync(ct);
        }
        // A run that did not raise the best cannot change the sum, so the total is left alone.
        if (improved > 0 && run.InTotal)
        {
            // Summed afresh from the bests instead of adding a difference: with bests of 500 and
            // 300, raising the 300 to 450 stores 950. The total row has in_total 0, which keeps it
            // out of its own sum. SQLite also needs the WHERE in this SELECT, or it would read ON
            // CONFLICT as a join condition.
            await using var total = Command(c, tx,
                "INSERT INTO bests (board, player_id, score, achieved_at, in_total) "
                + "SELECT @total, @p, COALESCE(SUM(score), 0), @t, 0 FROM bests WHERE player_id = @p AND in_total = 1 "
                + "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved_at = excluded.achieved_at",
                ("total", SongBook.TotalBoard), ("p", run.PlayerId), ("t", run.CreatedAt));
            await total.ExecuteNonQueryAsync(ct);
        }
        await tx.CommitAsync(ct);
        return new SubmitOutcome(false, false, run.Score, improved > 0);
    }

    // ---- boards ------------------------------------------------------------------------------

    private const string Order = "b.score DESC, b.achieved_at ASC, b.player_id ASC";

    /// <summary>The top <paramref name="top"/> rows, and when <paramref name="player"/> is on the board, their row and up to two on each side.</summary>
    public async Task<BoardPage> ReadBoardAsync(string board, int top, long? player, CancellationToken ct = default)
    {
        await using var c = await open(ct);
        var entries = new List<BoardEntry>(top);
        await using (var cmd = Command(c, null,
            $"SELECT b.player_id, p.name, b.score FROM bests b JOIN players p ON p.id = b.player_id WHERE b.board = @b ORDER BY {Order} LIMIT @n",
            ("b", board), ("n", top)))
        await using (var r = await cmd.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct))
            {
                // Ranks come from the position in the sorted result, so tied scores still get
                // different ranks.
                entries.Add(new BoardEntry(entries.Count + 1, r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
            }
        }
        BoardEntry? you = null;
        var around = new List<BoardEntry>();
        if (player is { } pid)
        {
            long score;
            long at;
            string name;
            await using (var mine = Command(c, null,
                "SELECT b.score, b.achieved_at, p.name FROM bests b JOIN players p ON p.id = b.player_id WHERE b.board = @b AND b.player_id = @p",
                ("b", board), ("p", pid)))
            await using (var r = await mine.ExecuteReaderAsync(ct))
            {
                if (!await r.ReadAsync(ct))
                {
                    // A player without a row here still gets the top entries, with no row of their
                    // own and no neighbours.
                    return new BoardPage(board, entries, null, around);
                }
                score = r.GetInt64(0);
                at = r.GetInt64(1);
                name = r.GetString(2);
            }
            // This condition must follow the same sort as Order, or ranks and list positions would
            // disagree. For player 7 with 900 at time 50, the rows ahead are those above 900,
            // those at 900 before time 50, and those at 900 and time 50 with an ID below 7.
            const string ahead = Ahead;
            long rank;
            await using (var count = Command(c, null, $"SELECT COUNT(*) FROM bests b WHERE b.board = @b AND {ahead}", ("b", board), ("s", score), ("t", at), ("p", pid)))
            {
                rank = 1 + Convert.ToInt64(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
            }
            you = new BoardEntry(rank, pid, name, score);
            // The sort is Order reversed, so LIMIT 2 takes the nearest rows above instead of the
            // top of the board.
            await using (var above = Command(c, null,
                $"SELECT b.player_id, p.name, b.score FROM bests b JOIN players p ON p.id = b.player_id WHERE b.board = @b AND {ahead} "
                + "ORDER BY b.score ASC, b.achieved_at DESC, b.player_id DESC LIMIT 2",
                ("b", board), ("s", score), ("t", at), ("p", pid)))
            await using (var r = await above.ExecuteReaderAsync(ct))
            {
                long k = rank;
                while (await r.ReadAsync(ct))
                {
                    // Rows arrive nearest first and are put at the front, which restores board
                    // order. For rank 10 they are read as 9 then 8 and listed as 8, 9.
                    around.Insert(0, new BoardEntry(--k, r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
                }
            }
            // NOT ahead is also true of the player's own row, so it is excluded by ID; that row is
            // returned separately and is not among the neighbours.
            await using (var below = Command(c, null,
                $"SELECT b.player_id, p.name, b.score FROM bests b JOIN players p ON p.id = b.player_id WHERE b.board = @b AND NOT {ahead} AND b.player_id <> @p "
                + $"ORDER BY {Order} LIMIT 2",
                ("b", board), ("s", score), ("t", at), ("p", pid)))
            await using (var r = await below.ExecuteReaderAsync(ct))
            {
                long k = rank;
                while (await r.ReadAsync(ct))
                {
                    around.Add(new BoardEntry(++k, r.GetInt64(0), r.GetString(1), r.GetInt64(2)));
                }
            }
        }
        return new BoardPage(board, entries, you, around);
    }

    /// <summary>The player's rank and score on the board (two index reads), or null when not on it.</summary>
    public async Task<(long Rank, long Score)?> RankAsync(string board, long player, CancellationToken ct = default)
    {
        await using var c = await open(ct);
        long score;
        long at;
        await using (var mine = Command(c, null, "SELECT score, achieved_at FROM bests WHERE board = @b AND player_id = @p", ("b", board), ("p", player)))
        await using (var r = await mine.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct))
            {
                return null;
            }
            score = r.GetInt64(0);
            at = r.GetInt64(1);
        }
        // Rank is one more than the number of rows ahead, by the same condition ReadBoardAsync
        // uses, so the two methods rank alike.
        await using var count = Command(c, null, $"SELECT COUNT(*) FROM bests b WHERE b.board = @b AND {Ahead}", ("b", board), ("s", score), ("t", at), ("p", player));
        return (1 + Convert.ToInt64(await count.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture), score);
    }

    /// <summary>Rows ranked above the row of (@s, @t, @p).</summary>
    private const string Ahead = "(b.score > @s OR (b.score = @s AND (b.achieved_at < @t OR (b.achieved_at = @t AND b.player_id < @p))))";

    // ---- achievements ------------------------------------------------------------------------

    /// <summary>Keeps the progress when it is above the kept one; returns the progress kept now.</summary>
    public async Task<double> ReportProgressAsync(long player, string achievement, double progress, CancellationToken ct = default)
    {
        await using var gate = await Write(ct);
        await using var c = await open(ct);
        // A first report inserts its row even at progress 0; later ones write only when higher, so
        // progress never goes down.
        await using (var up = Command(c, null,
            "INSERT INTO achievements (player_id, achievement_id, progress, updated_at) VALUES (@p, @a, @v, @t) "
            + "ON CONFLICT (player_id, achievement_id) DO UPDATE SET progress = excluded.progress, updated_at = excluded.updated_at "
            + "WHERE excluded.progress > achievements.progress",
            ("p", player), ("a", achievement), ("v", progress), ("t", Now())))
        {
            await up.ExecuteNonQueryAsync(ct);
        }
        // Read back because the update may have been skipped: with 0.6 kept, a report of 0.4
        // returns 0.6.
        await using var get = Command(c, null, "SELECT progress FROM achievements WHERE player_id = @p AND achievement_id = @a", ("p", player), ("a", achievement));
        return Convert.ToDouble(await get.ExecuteScalarAsync(ct), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<List<(string Id, double Progress)>> AchievementsAsync(long player, CancellationToken ct = default)
    {
        var list = new List<(string, double)>();
        await using var c = await open(ct);
        await using var cmd = Command(c, null, "SELECT achievement_id, progress FROM achievements WHERE player_id = @p ORDER BY achievement_id", ("p", player));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            list.Add((r.GetString(0), r.GetDouble(1)));
        }
        return list;
    }

    // ---- helpers -----------------------------------------------------------------------------

    public static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// Use the result with await using, and do not call one gated method from inside another: the
    /// semaphore is not re-entrant, so on SQLite the inner call would wait for its own caller. A
    /// cancelled wait throws before a Gate exists, so nothing is released that was not taken.
    /// </summary>
    private async ValueTask<Gate> Write(CancellationToken ct)
    {
        if (writeGate != null)
        {
            await writeGate.WaitAsync(ct);
        }
        return new Gate(writeGate);
    }

    /// <summary>
    /// Dispose it once only, since a second release would exceed the semaphore's limit of one and
    /// throw. With a null semaphore, disposing does nothing.
    /// </summary>
    private readonly struct Gate(SemaphoreSlim? gate) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            gate?.Release();
            return ValueTask.CompletedTask;
        }
    }

    private static async Task Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, sql);
        await cmd.ExecuteNonQueryAsync(ct);
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // Null means the statement commits by itself. Inside a transaction it must be passed,
        // because the SQLite provider refuses a command without it while one is open on the
        // connection.
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
