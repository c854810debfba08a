namespace Voxa.Server.Data;

/// <summary>
/// The schema, as numbered steps. A database records the steps it has had in <c>schema_migrations</c>; at start
/// the server applies the missing ones in order, in one transaction (under a lock, so two instances starting together do not race), so a server of a newer version moves
/// an older database forward and never back. Steps are only ever added, never edited.
/// </summary>
public static class Migrations
{
    public sealed record Step(int Version, string Name, Func<SqlDialect, string[]> Sql);

    public static readonly Step[] All =
    {
        new(1, "players, runs, bests, achievements, server keys", d => new[]
        {
            $"CREATE TABLE players (id {d.Identity}, name TEXT NOT NULL, secret TEXT NOT NULL, created_at BIGINT NOT NULL)",
            // Runs are kept per board: PostgreSQL spreads them over partitions by board, so one song's runs sit
            // together and a partition can be moved or dropped whole.
            "CREATE TABLE runs (board TEXT NOT NULL, submission_id TEXT NOT NULL, player_id BIGINT NOT NULL REFERENCES players(id), "
                + "score INTEGER NOT NULL, perfect INTEGER NOT NULL, great INTEGER NOT NULL, deaths INTEGER NOT NULL, revives INTEGER NOT NULL, "
                + "max_combo INTEGER NOT NULL, result TEXT NOT NULL, beat_map_hash TEXT NOT NULL, replay TEXT NOT NULL, created_at BIGINT NOT NULL, "
                + "PRIMARY KEY (board, submission_id))" + (d.IsSqlite ? "" : " PARTITION BY HASH (board)"),
            "CREATE TABLE bests (board TEXT NOT NULL, player_id BIGINT NOT NULL REFERENCES players(id), score BIGINT NOT NULL, "
                + "achieved_at BIGINT NOT NULL, in_total INTEGER NOT NULL, PRIMARY KEY (board, player_id))",
            "CREATE INDEX bests_rank ON bests (board, score DESC, achieved_at, player_id)",
            "CREATE INDEX bests_player ON bests (player_id, in_total)",
            "CREATE TABLE achievements (player_id BIGINT NOT NULL REFERENCES players(id), achievement_id TEXT NOT NULL, "
                + "progress DOUBLE PRECISION NOT NULL, updated_at BIGINT NOT NULL, PRIMARY KEY (player_id, achievement_id))",
            "CREATE TABLE server_keys (name TEXT PRIMARY KEY, value TEXT NOT NULL)",
        }.Concat(d.IsSqlite ? Array.Empty<string>() : RunPartitions()).ToArray()),
        new(2, "runs by player", d => new[]
        {
            "CREATE INDEX runs_player ON runs (player_id, created_at)",
        }),
    };

    /// <summary>The partitions of the runs table in PostgreSQL.</summary>
    public const int RunPartitionCount = 8;

    private static IEnumerable<string> RunPartitions()
    {
        for (int i = 0; i < RunPartitionCount; i++)
        {
            yield return $"CREATE TABLE runs_p{i} PARTITION OF runs FOR VALUES WITH (MODULUS {RunPartitionCount}, REMAINDER {i})";
        }
    }

    public static int Latest => All[^1].Version;
}
