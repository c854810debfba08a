using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Voxa.Online;
using Voxa.Rules;

namespace Voxa.Server.Tests;

/// <summary>
/// A database for one test: a fresh SQLite folder, or a fresh schema in the PostgreSQL of VOXA_TEST_PG. It outlives
/// the servers started on it, so a test can stop one and start another on the same data.
/// </summary>
public sealed class TestDatabase : IAsyncDisposable
{
    private readonly string? schema;

    private TestDatabase(string kind, string dataDir, string connection, string? schema)
    {
        Kind = kind;
        DataDir = dataDir;
        Connection = connection;
        this.schema = schema;
    }

    public string Kind { get; }

    public string DataDir { get; }

    /// <summary>The server's --db: empty for SQLite.</summary>
    public string Connection { get; }

    public static async Task<TestDatabase> CreateAsync(string kind)
    {
        string dir = Directory.CreateTempSubdirectory("voxa-server-").FullName;
        if (kind == Db.Sqlite)
        {
            return new TestDatabase(kind, dir, "", null);
        }
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(Db.PostgresConnection))
        {
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var b = new NpgsqlConnectionStringBuilder(Db.PostgresConnection) { SearchPath = schema, MaxPoolSize = 8 };
        return new TestDatabase(kind, dir, b.ToString(), schema);
    }

    public async ValueTask DisposeAsync()
    {
        if (schema != null)
        {
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(Db.PostgresConnection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One server in the in-memory test host, over a test database and the fixture's maps.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    private static readonly Lazy<string> MapsFolder = new(Maps.WriteFolder);
    private readonly WebApplicationFactory<Program> factory;

    private ServerHost(WebApplicationFactory<Program> factory)
    {
        this.factory = factory;
        Http = factory.CreateClient();
        Api = new OnlineApi(Http);
    }

    public HttpClient Http { get; }

    /// <summary>The game's own client of the API, over the test host.</summary>
    public OnlineApi Api { get; }

    public ServerState State => factory.Services.GetRequiredService<ServerState>();

    /// <summary>How requests reach this server (for the game's online service).</summary>
    public HttpMessageHandler Handler() => factory.Server.CreateHandler();

    public static ServerHost Start(TestDatabase db, params (string Key, string Value)[] settings)
    {
        var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(b =>
        {
            b.UseSetting("data-dir", db.DataDir);
            b.UseSetting("maps", MapsFolder.Value);
            b.UseSetting("db", db.Connection);
            b.UseSetting("register-per-minute", "10000");
            b.UseSetting("requests-per-second", "10000");
            b.UseSetting("request-burst", "10000");
            foreach (var (k, v) in settings)
            {
                b.UseSetting(k, v);
            }
        });
        var host = new ServerHost(factory);
        _ = host.State;
        return host;
    }

    /// <summary>A registered player with a session.</summary>
    public async Task<(OnlineAccount Account, string Token)> PlayerAsync(string name)
    {
        var made = await Api.RegisterAsync(name);
        Assert.True(made.IsOk, made.Reason);
        var account = new OnlineAccount(made.Value!.PlayerId, made.Value.Name, made.Value.Secret);
        var session = await Api.SignInAsync(account.PlayerId, account.Secret);
        Assert.True(session.IsOk, session.Reason);
        return (account, session.Value!);
    }

    /// <summary>Submits a run through the client, signed, under a new submission ID unless one is given.</summary>
    public Task<ApiResult<RunAcknowledgement>> SubmitAsync(OnlineAccount who, Maps.FixtureSong song, Replay replay, int score, string? id = null) =>
        Api.SubmitRunAsync(who, RunOutbox.Body(id ?? RunOutbox.NewSubmissionId(), song.Board, score, replay));

    /// <summary>A raw request, for bodies and credentials the client would never send (<paramref name="claimedPlayer"/>:
    /// a player header with no signature).</summary>
    public async Task<(int Status, JsonElement Body)> RawAsync(HttpMethod method, string path, byte[]? body = null, OnlineAccount? signer = null, string? token = null, string? claimedPlayer = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new("application/json");
        }
        if (signer != null)
        {
            long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            request.Headers.Add(OnlineApi.PlayerHeader, signer.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            request.Headers.Add(OnlineApi.TimeHeader, now.ToString(System.Globalization.CultureInfo.InvariantCulture));
            request.Headers.Add(OnlineApi.SignatureHeader, OnlineApi.Sign(signer.Secret, now, method.Method, path, body ?? Array.Empty<byte>()));
        }
        if (claimedPlayer != null)
        {
            request.Headers.Add(OnlineApi.PlayerHeader, claimedPlayer);
        }
        if (token != null)
        {
            request.Headers.Authorization = new("Bearer", token);
        }
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        var json = text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
        return ((int)response.StatusCode, json);
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await factory.DisposeAsync();
    }
}
