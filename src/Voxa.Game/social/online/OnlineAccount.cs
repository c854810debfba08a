using System.Text.Json;
using System.Text.Json.Nodes;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;

namespace Voxa.Online;

/// <summary>The player's identity on one server: the ID it gave and the secret only the two of them know.</summary>
public sealed record OnlineAccount(long PlayerId, string Name, string Secret);

/// <summary>
/// The accounts the player has on leaderboard servers, one per server address, in <c>online-account.json</c> in the
/// data folder. The file holds secrets: it is made readable by its owner only (0600 on Unix) and its content is
/// never logged. An unreadable file is moved aside with one log line, and the player registers again.
/// </summary>
public sealed class OnlineAccounts
{
    public const string FileName = "online-account.json";

    public const UnixFileMode SecretMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object gate = new();

    public OnlineAccounts(string? dataDir)
    {
        FilePath = dataDir == null ? null : Path.Combine(dataDir, FileName);
    }

    /// <summary>The file, or null to keep accounts in memory only.</summary>
    public string? FilePath { get; }

    private Dictionary<string, OnlineAccount>? accounts;

    public OnlineAccount? Find(Uri server)
    {
        lock (gate)
        {
            return Load().TryGetValue(Key(server), out var a) ? a : null;
        }
    }

    /// <summary>Keeps the account for the server; false (with a log line) when the file cannot be written.</summary>
    public bool Keep(Uri server, OnlineAccount account)
    {
        lock (gate)
        {
            var all = Load();
            all[Key(server)] = account;
            return Write(all);
        }
    }

    public bool Forget(Uri server)
    {
        lock (gate)
        {
            var all = Load();
            return !all.Remove(Key(server)) || Write(all);
        }
    }

    private static string Key(Uri server) => server.GetLeftPart(UriPartial.Path).TrimEnd('/');

    private Dictionary<string, OnlineAccount> Load()
    {
        if (accounts != null)
        {
            return accounts;
        }
        accounts = new Dictionary<string, OnlineAccount>(StringComparer.Ordinal);
        if (FilePath == null || !File.Exists(FilePath))
        {
            return accounts;
        }
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject ?? throw new JsonException("the file holds no JSON object");
            var servers = root["servers"] as JsonObject ?? throw new JsonException("no servers object");
            foreach (var (server, node) in servers)
            {
                var o = node as JsonObject ?? throw new JsonException("an account is not an object");
                accounts[server] = new OnlineAccount(
                    (long?)o["playerId"] ?? throw new JsonException("an account has no playerId"),
                    (string?)o["name"] ?? "",
                    (string?)o["secret"] ?? throw new JsonException("an account has no secret"));
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            accounts.Clear();
            string aside = FilePath + ".broken";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
            }
            // The reason only: the text may hold a secret.
            DebugLog.Log($"Online account file {FilePath} is unreadable ({ex.GetType().Name}); moved to {aside}, the player registers again.");
        }
        return accounts;
    }

    private bool Write(Dictionary<string, OnlineAccount> all)
    {
        if (FilePath == null)
        {
            return true;
        }
        var servers = new JsonObject();
        foreach (var (server, a) in all.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
        {
            servers[server] = new JsonObject { ["playerId"] = a.PlayerId, ["name"] = a.Name, ["secret"] = a.Secret };
        }
        var root = new JsonObject { ["servers"] = servers };
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n", SecretMode);
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(FilePath, SecretMode);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log($"Cannot write {FilePath}: {ex.Message}");
            return false;
        }
    }
}
