using Voxa.Engine;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Platform;
using Voxa.Online;
using Voxa.Rules;

/// <summary>
/// The game's bridge to the social service: sign-in, the leaderboard, score submissions and achievements.
/// Everything but the sign-in does nothing while the player is not signed in; nothing is queued for later.
/// The sign-in state is the service's, so every scene's instance sees the sign-in made on the title screen.
/// </summary>
public sealed class SocialManager : SingletonMono<SocialManager>
{
    /// <summary>The leaderboard of the total of best scores over all songs.</summary>
    public const string LeaderboardId = "VOXA";

    /// <summary>Asks the local player to sign in, whatever the current state; the answer only goes to the log.</summary>
    public void Login()
    {
        EnsureService();
        Engine.Social.Authenticate(HandleAuthenticated);
    }

    public void HandleAuthenticated(bool success)
    {
        DebugLog.Log(success ? "登陆成功" : "登陆失败");
        // The local board can lag the stored best scores after a kill; an online server sums verified runs itself.
        if (success && !IsDestroyed && Engine.Social is SocialService local)
        {
            BoardCatchUp.Run(local, LeaderboardId, total => ReportScore(LeaderboardId, total));
        }
    }

    public void ShowLeaderboard()
    {
        if (IsSignedIn())
        {
            Engine.Social.ShowLeaderboardUI(LeaderboardId);
        }
    }

    public void ShowAchievementUI()
    {
        if (IsSignedIn())
        {
            Engine.Social.ShowAchievementsUI();
        }
    }

    /// <summary>Submits a score when signed in; otherwise it is dropped, not kept for later.</summary>
    public void ReportScore(string leaderboardId, long score)
    {
        if (IsSignedIn())
        {
            Engine.Social.ReportScore(score, leaderboardId, onScoreReported ??= HandleScoreReported);
        }
    }

    private Action<bool>? onScoreReported;

    public void HandleScoreReported(bool success)
    {
        // A failed submission is not retried: the next best score carries the total again.
    }

    /// <summary>
    /// Hands a run with its replay to a service that verifies runs (the online one), whatever the sign-in state:
    /// its outbox keeps the run until the server has it. The local service keeps no runs, so there this does
    /// nothing. Autoplay and replayed runs are nobody's play and are never submitted.
    /// </summary>
    public void ReportRun(string board, int score, Replay replay)
    {
        EnsureService();
        var options = GameSession.Of(Engine).Options;
        if (options.Autoplay || options.ReplayFile != null)
        {
            return;
        }
        if (Engine.Social is IRunSubmitter submitter)
        {
            submitter.SubmitRun(board, score, replay);
        }
    }

    /// <summary>As <see cref="ReportRun(string, int, Replay)"/>, from a copy of the run: the replay is made only when
    /// the run is submitted, so a run that is not (autoplay, a replay) costs nothing.</summary>
    public void ReportRun(string board, int score, RunCopy run, int song)
    {
        var options = GameSession.Of(Engine).Options;
        if (options.Autoplay || options.ReplayFile != null)
        {
            return;
        }
        ReportRun(board, score, run.ToReplay(song));
    }

    /// <summary>Submits achievement progress when signed in; otherwise <paramref name="callback"/> is never called.</summary>
    public void ReportProgress(string achievementId, double progress, Action<bool> callback)
    {
        if (IsSignedIn())
        {
            Engine.Social.ReportProgress(achievementId, progress, callback);
        }
    }

    private bool IsSignedIn()
    {
        EnsureService();
        return Engine.Social.IsSignedIn;
    }

    /// <summary>
    /// Before the first frame, or when nothing configured the service yet: the service keeps its files in the player
    /// data folder and takes the --social settings. A server address ("server=URL" on the command line, else the
    /// "server" of social.json in the data folder) makes it the online service; without one the local service stays.
    /// </summary>
    internal static void ConfigureService(EngineLoop loop, GameOptions options)
    {
        string? dataDir = options.DataDir.Length > 0 ? options.DataDir : null;
        string? address = null;
        var rest = new List<string>();
        foreach (var s in options.Social)
        {
            if (s.StartsWith("server=", StringComparison.Ordinal))
            {
                address = s["server=".Length..].Trim();
            }
            else
            {
                rest.Add(s);
            }
        }
        if (address == null && dataDir != null)
        {
            address = SocialSettingsFile.Server(dataDir);
        }
        if (address is { Length: > 0 })
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var server) && (server.Scheme == Uri.UriSchemeHttp || server.Scheme == Uri.UriSchemeHttps))
            {
                if (loop.FindService<Voxa.Engine.Services.Social.ISocialService>() is IDisposable old)
                {
                    old.Dispose();
                }
                loop.Social = new OnlineSocialService(loop, server);
            }
            else
            {
                DebugLog.Log($"The leaderboard server address '{address}' is not an http or https URL; the local social service stays.");
            }
        }
        loop.Social.Configure(dataDir, rest);
    }

    private void EnsureService()
    {
        if (!Engine.Social.IsConfigured)
        {
            ConfigureService(Engine, GameSession.Of(Engine).Options);
        }
    }
}
