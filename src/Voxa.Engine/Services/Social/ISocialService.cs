namespace Voxa.Engine.Services.Social;

/// <summary>
/// The social service the game talks to: sign-in of the local player, score and progress submissions, and the
/// leaderboard and achievement views. The loop owns one (<see cref="EngineLoop.Social"/>): the local service of
/// this machine (<see cref="SocialService"/>) unless the game hands it another, such as an online one. Answers
/// come back on the frame loop.
/// </summary>
public interface ISocialService
{
    /// <summary>True once <see cref="Configure"/> has run.</summary>
    bool IsConfigured { get; }

    /// <summary>Where the service keeps its files (null: nowhere) and its settings.</summary>
    void Configure(string? dataDir, IEnumerable<string>? settings = null);

    /// <summary>The name the local player goes by.</summary>
    string PlayerName { get; }

    /// <summary>The last sign-in succeeded.</summary>
    bool IsSignedIn { get; }

    /// <summary>Asks to sign in; the callback hears the answer on the frame loop.</summary>
    void Authenticate(Action<bool>? callback);

    void ReportScore(long score, string leaderboardId, Action<bool>? callback);

    void ReportProgress(string achievementId, double progress, Action<bool>? callback);

    void ShowLeaderboardUI(string leaderboardId);

    void ShowAchievementsUI();

    /// <summary>The view open now, if any (the view itself clears it when it goes).</summary>
    SocialOverlay? OpenView { get; set; }

    /// <summary>True while the leaderboard or achievement view covers the screen (screens skip their own keys).</summary>
    bool IsViewOpen => OpenView is { IsDestroyed: false };
}
