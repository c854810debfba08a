using System.Collections.Concurrent;
using Voxa.Server.Data;
using Voxa.Server.Songs;

namespace Voxa.Server;

/// <summary>
/// What every request works with: the options, the store (its schema brought up to date at start), the songs whose
/// runs can be verified, and the session key. Made once when the server starts; a store that cannot be opened or
/// migrated stops the start with its reason.
/// </summary>
public sealed class ServerState : IAsyncDisposable
{
    private readonly ConcurrentDictionary<long, PlayerRecord> players = new();

    private ServerState(ServerOptions options, ScoreStore store, SongBook songs, byte[] sessionKey, int schema)
    {
        Options = options;
        Store = store;
        Songs = songs;
        SessionKey = sessionKey;
        Schema = schema;
    }

    public ServerOptions Options { get; }

    public ScoreStore Store { get; }

    public SongBook Songs { get; }

    public byte[] SessionKey { get; }

    /// <summary>The schema version the database is at.</summary>
    public int Schema { get; }

    public static ServerState Start(ServerOptions options, ILogger log)
    {
        ScoreStore store;
        if (options.UsesPostgres)
        {
            log.LogInformation("Voxa server: PostgreSQL ({Connection})", ScoreStore.Describe(options.Db));
            store = ScoreStore.OpenPostgres(options.Db);
        }
        else
        {
            log.LogInformation("Voxa server: SQLite at {Path}", options.SqlitePath);
            store = ScoreStore.OpenSqlite(options.SqlitePath);
        }
        var applied = store.MigrateAsync().GetAwaiter().GetResult();
        if (applied.Count > 0)
        {
            log.LogInformation("Voxa server: schema steps applied: {Steps}", string.Join(", ", applied));
        }
        var key = store.SessionKeyAsync().GetAwaiter().GetResult();
        var songs = SongBook.Load(options.Maps, line => log.LogWarning("{Line}", line));
        log.LogInformation("Voxa server: {Count} songs to verify runs of, from {Maps}", songs.Songs.Count, options.Maps);
        return new ServerState(options, store, songs, key, Migrations.Latest);
    }

    /// <summary>A player by ID; players never change once registered, so each is read from the store once.</summary>
    public async Task<PlayerRecord?> PlayerAsync(long id, CancellationToken ct)
    {
        if (players.TryGetValue(id, out var p))
        {
            return p;
        }
        p = await Store.FindPlayerAsync(id, ct);
        if (p != null)
        {
            players.TryAdd(id, p);
        }
        return p;
    }

    public ValueTask DisposeAsync() => Store.DisposeAsync();
}
