using System.Globalization;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Social;
using Voxa.Rules;

namespace Voxa.Online;

/// <summary>
/// The social service of the online leaderboard. Signing in registers the player with the server the first time
/// (the ID and secret are kept in the data folder) and opens a session; the leaderboard view shows the server's
/// board with the player's rank; runs go through the outbox (<see cref="RunOutbox"/>), so none is lost while the
/// machine is offline or the server restarts. Work happens on tasks of its own; every answer and log line comes
/// back on the frame loop.
/// </summary>
public sealed class OnlineSocialService : ISocialService, IRunSubmitter, IDisposable
{
    public const string OutboxFolder = "outbox";

    private readonly EngineLoop loop;
    private readonly HttpClient http;
    private readonly OnlineApi api;
    private OnlineAccounts accounts = new(null);
    private RunOutbox? outbox;
    private OutboxCourier? courier;
    private string? token;
    private int generation;
    private bool disposed;

    /// <param name="loop">The loop whose frames hear the answers.</param>
    /// <param name="server">The server's address.</param>
    /// <param name="handler">How requests travel (tests hand in the in-memory host's); null: the network.</param>
    public OnlineSocialService(EngineLoop loop, Uri server, HttpMessageHandler? handler = null)
    {
        this.loop = loop;
        Server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = Server;
        http.Timeout = TimeSpan.FromSeconds(10);
        api = new OnlineApi(http);
        PlayerName = DefaultName();
    }

    public Uri Server { get; }

    public bool IsConfigured { get; private set; }

    public string PlayerName { get; private set; }

    public bool IsSignedIn { get; private set; }

    /// <summary>Refuse every sign-in ("fail-login"), as the local service does.</summary>
    public bool FailLogin { get; set; }

    public SocialOverlay? OpenView { get; set; }

    public bool IsViewOpen => OpenView is { IsDestroyed: false };

    /// <summary>The outbox (null until configured with a data folder).</summary>
    public RunOutbox? Outbox => outbox;

    public OutboxCourier? Courier => courier;

    /// <summary>The account on this server, once registered.</summary>
    public OnlineAccount? Account => accounts.Find(Server);

    /// <summary>Pauses of the courier (tests shorten them).</summary>
    public TimeSpan FirstRetryPause { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Called on the frame loop for each run the server acknowledged.</summary>
    public event Action<RunAcknowledgement>? RunAcknowledged;

    /// <summary>
    /// The data folder (accounts and outbox live there) and the settings: "player=NAME" (the name to register
    /// with), "fail-login"; "server=URL" was already taken. Starts delivering what earlier runs left in the outbox.
    /// </summary>
    public void Configure(string? dataDir, IEnumerable<string>? settings = null)
    {
        IsConfigured = true;
        foreach (var s in settings ?? Array.Empty<string>())
        {
            int eq = s.IndexOf('=');
            string key = eq < 0 ? s : s[..eq];
            string value = eq < 0 ? "" : s[(eq + 1)..];
            switch (key)
            {
                case "server":
                    break;
                case "fail-login":
                    FailLogin = true;
                    break;
                case "player" when value.Trim().Length > 0:
                    PlayerName = value.Trim();
                    break;
                default:
                    DebugLog.Log($"Online social service: unknown setting '{s}' ignored (known: server=URL, player=NAME, fail-login).");
                    break;
            }
        }
        courier?.Dispose();
        courier = null;
        accounts = new OnlineAccounts(dataDir);
        outbox = dataDir == null ? null : new RunOutbox(Path.Combine(dataDir, OutboxFolder), Log);
        if (outbox != null)
        {
            courier = new OutboxCourier(outbox, api, () => accounts.Find(Server), Log, ack => loop.Post(() => RunAcknowledged?.Invoke(ack)))
            {
                FirstPause = FirstRetryPause,
            };
            var nudged = courier;
            outbox.Written = nudged.Nudge;
            courier.Start();
        }
    }

    // ---- sign-in -----------------------------------------------------------------------------

    public void Authenticate(Action<bool>? callback)
    {
        int gen = generation;
        _ = Task.Run(async () =>
        {
            string? failure = FailLogin ? "sign-ins are set to fail" : await SignIn();
            loop.Post(() =>
            {
                if (gen != generation)
                {
                    return;
                }
                IsSignedIn = failure == null;
                if (failure != null)
                {
                    DebugLog.Log($"Online sign-in at {Server} failed: {failure}");
                }
                callback?.Invoke(failure == null);
            });
        });
    }

    /// <summary>Registers when there is no account yet, then opens a session; the reason when either fails.</summary>
    private async Task<string?> SignIn()
    {
        var account = accounts.Find(Server);
        for (int attempt = 0; attempt < 2; attempt++)
        {
            if (account == null)
            {
                var made = await api.RegisterAsync(PlayerName);
                if (made.Outcome == ApiOutcome.Refused)
                {
                    // A name the server does not take (an OS user name with an '@', say): a plain one instead.
                    made = await api.RegisterAsync("Player");
                }
                if (!made.IsOk)
                {
                    return "registering failed: " + made.Reason;
                }
                account = new OnlineAccount(made.Value!.PlayerId, made.Value.Name, made.Value.Secret);
                if (!accounts.Keep(Server, account))
                {
                    return "the account could not be kept in the data folder";
                }
                Log($"Registered with the leaderboard server {Server} as player {account.PlayerId.ToString(CultureInfo.InvariantCulture)}.");
            }
            var session = await api.SignInAsync(account.PlayerId, account.Secret);
            if (session.IsOk)
            {
                Volatile.Write(ref token, session.Value);
                courier?.Nudge();
                return null;
            }
            if (session.Outcome != ApiOutcome.Unauthorised)
            {
                return session.Reason;
            }
            // The server does not know this account (its database was replaced): register afresh, once.
            accounts.Forget(Server);
            account = null;
        }
        return "the server refused the new account";
    }

    // ---- submissions -------------------------------------------------------------------------

    /// <summary>
    /// The total board is summed by the server from the verified runs of each song, so a claimed total is not
    /// sent; the answer says whether the player is signed in, and any waiting runs are nudged on their way.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        courier?.Nudge();
        bool ok = IsSignedIn && !string.IsNullOrEmpty(leaderboardId);
        if (callback != null)
        {
            loop.Post(() => callback(ok));
        }
    }

    public void SubmitRun(string board, int score, Replay replay)
    {
        if (outbox == null)
        {
            DebugLog.Log("Online social service: no data folder for the outbox; the run is not submitted.");
            return;
        }
        // Written behind the frame loop; the courier is nudged once the file is there.
        outbox.AddBehindFrames(board, score, replay);
    }

    public void ReportProgress(string achievementId, double progress, Action<bool>? callback)
    {
        var account = accounts.Find(Server);
        if (!IsSignedIn || account == null || string.IsNullOrEmpty(achievementId) || !double.IsFinite(progress))
        {
            Answer(callback, false);
            return;
        }
        _ = Task.Run(async () =>
        {
            var result = await api.ReportProgressAsync(account, achievementId, progress);
            if (!result.IsOk)
            {
                Log($"Achievement progress for '{achievementId}' was not kept: {result.Reason}");
            }
            Answer(callback, result.IsOk);
        });
    }

    private void Answer(Action<bool>? callback, bool ok)
    {
        if (callback != null)
        {
            loop.Post(() => callback(ok));
        }
    }

    // ---- views -------------------------------------------------------------------------------

    /// <summary>Fetches the board and opens it over the running scene; a board that cannot be read opens with a line that says so.</summary>
    public void ShowLeaderboardUI(string leaderboardId)
    {
        int gen = generation;
        string? session = Volatile.Read(ref token);
        _ = Task.Run(async () =>
        {
            var result = await api.ReadBoardAsync(leaderboardId, SocialOverlay.TopRows, session);
            loop.Post(() =>
            {
                if (gen != generation || disposed)
                {
                    return;
                }
                var rows = new List<(int, string, string, bool)>();
                string empty = SocialOverlay.NoScoresText(loop);
                if (result.IsOk)
                {
                    rows = Rows(result.Value!);
                }
                else
                {
                    DebugLog.Log($"The leaderboard '{leaderboardId}' cannot be read from {Server}: {result.Reason}");
                    empty = Chinese ? "无法连接排行榜" : "The leaderboard cannot be reached";
                }
                SocialOverlay.Open(loop, this, "Leaderboard", leaderboardId, rows, empty);
            });
        });
    }

    /// <summary>The top rows, the player's own marked; a player below them is added with their rank.</summary>
    public static List<(int, string, string, bool)> Rows(OnlineBoard board)
    {
        var rows = new List<(int, string, string, bool)>();
        bool shown = false;
        foreach (var e in board.Entries)
        {
            bool mine = board.You != null && e.Rank == board.You.Rank;
            shown |= mine;
            rows.Add(((int)e.Rank, e.Player, e.Score.ToString(CultureInfo.InvariantCulture), mine));
        }
        if (board.You is { } you && !shown)
        {
            rows.Add(((int)Math.Min(int.MaxValue, you.Rank), you.Player, you.Score.ToString(CultureInfo.InvariantCulture), true));
        }
        return rows;
    }

    public void ShowAchievementsUI()
    {
        int gen = generation;
        string? session = Volatile.Read(ref token);
        _ = Task.Run(async () =>
        {
            var result = session == null
                ? new ApiResult<List<(string Id, double Progress)>>(ApiOutcome.Unauthorised, null, "not signed in")
                : await api.ReadAchievementsAsync(session);
            loop.Post(() =>
            {
                if (gen != generation || disposed)
                {
                    return;
                }
                var rows = new List<(int, string, string, bool)>();
                if (result.IsOk)
                {
                    int i = 1;
                    foreach (var (id, progress) in result.Value!)
                    {
                        rows.Add((i++, id, Math.Clamp(progress, 0, 100).ToString("0.#", CultureInfo.InvariantCulture) + "%", progress >= 100));
                    }
                }
                else
                {
                    DebugLog.Log($"Achievements cannot be read from {Server}: {result.Reason}");
                }
                SocialOverlay.Open(loop, this, "Achievements", null, rows, Chinese ? "暂无成就" : "No achievements yet");
            });
        });
    }

    // ---- helpers -----------------------------------------------------------------------------

    private static bool Chinese => SystemInfo.Language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    /// <summary>Log lines from the service's own tasks go to the game's log, on the frame loop.</summary>
    private void Log(string line) => loop.Post(() => DebugLog.Log(line));

    private static string DefaultName()
    {
        string? n = null;
        try
        {
            n = Environment.UserName;
        }
        catch (PlatformNotSupportedException)
        {
        }
        return string.IsNullOrWhiteSpace(n) ? "Player" : n;
    }

    public void Dispose()
    {
        disposed = true;
        generation++;
        // Runs handed over are on disk before the service goes (the next start delivers them).
        outbox?.Flush();
        courier?.Dispose();
        courier = null;
        http.Dispose();
    }
}
