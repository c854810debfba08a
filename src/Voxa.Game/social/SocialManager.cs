using Voxa.Engine.Platform;
using Voxa.Engine.Services.Social;
using Voxa.Engine;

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
        Engine.Social.LocalPlayer.Authenticate(HandleAuthenticated);
    }

    public void HandleAuthenticated(bool success)
    {
        DebugLog.Log(success ? "登陆成功" : "登陆失败");
        if (success && !IsDestroyed)
        {
            BoardCatchUp.Run(Engine.Social, LeaderboardId, total => ReportScore(LeaderboardId, total));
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
            Engine.Social.ReportScore(score, leaderboardId, HandleScoreReported);
        }
    }

    public void HandleScoreReported(bool success)
    {
        // A failed submission is not retried: the next best score carries the total again.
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
        return Engine.Social.LocalPlayer.Authenticated;
    }

    /// <summary>Before the first frame, or when nothing configured the service yet: the service keeps its files in
    /// the player data folder and takes the --social settings.</summary>
    internal static void ConfigureService(EngineLoop loop, GameOptions options) =>
        loop.Social.Configure(options.DataDir.Length > 0 ? options.DataDir : null, options.Social);

    private void EnsureService()
    {
        if (!Engine.Social.IsConfigured)
        {
            ConfigureService(Engine, GameSession.Of(Engine).Options);
        }
    }
}
