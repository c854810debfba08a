using System.Globalization;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Services.Social;

/// <summary>
/// The social service of this machine: a local player who signs in, leaderboards of each player's best
/// score and achievement progress kept in files in the player data folder, and the leaderboard and
/// achievement views drawn as overlays in the window. Answers come back on the frame loop a moment later,
/// as a remote service's would. Tests and the command line script failures through the settings. Each engine
/// loop has its own.
/// </summary>
public sealed class SocialService : ISocialService
{
    private EngineLoop? loop;

    /// <summary>The local service of the loop running on this thread.</summary>
    public static SocialService Current => EngineLoop.Running.LocalSocial;

    /// <summary>The loop whose frames deliver this service's answers (set when the loop makes it).</summary>
    internal EngineLoop? Loop
    {
        get => loop;
        set => loop = value;
    }

    public const string LeaderboardFileName = "leaderboards.json";
    public const string AchievementFileName = "achievements.json";

    private LocalPlayer? localPlayer;
    private SocialStore<long>? leaderboards;
    private SocialStore<double>? achievements;
    private readonly List<AchievementDescription> definedAchievements = new();
    private int resetGeneration;

    /// <summary>The player of this machine (named after the OS user unless a setting names another).</summary>
    public LocalPlayer LocalPlayer => localPlayer ??= new LocalPlayer(this, DefaultUserName());

    /// <summary>True once <see cref="Configure"/> has run since start (or the last reset).</summary>
    public bool IsConfigured { get; private set; }

    /// <summary>The folder of the leaderboard and achievement files; null keeps them in memory only.</summary>
    public string? DataDir { get; private set; }

    /// <summary>Refuse every sign-in ("fail-login").</summary>
    public bool FailLogin { get; set; }

    /// <summary>Refuse every score and progress submission ("fail-report").</summary>
    public bool FailReports { get; set; }

    /// <summary>How long a sign-in takes, in real seconds ("login-delay=S", 0 to <see cref="MaxLoginDelaySeconds"/>).</summary>
    public double AuthenticateDelaySeconds { get; set; } = 0.25;

    /// <summary>The longest sign-in a setting may ask for: longer would only look like a sign-in that never ends.</summary>
    public const double MaxLoginDelaySeconds = 60;

    /// <summary>Sign-in requests issued since start (or the last reset).</summary>
    public int AuthenticateRequests { get; private set; }

    /// <summary>Score submissions accepted from a signed-in player since start (or the last reset).</summary>
    public int ScoreReports { get; private set; }

    public SocialStore<long> Leaderboards => leaderboards ??= new SocialStore<long>(FileIn(LeaderboardFileName));

    public SocialStore<double> Achievements => achievements ??= new SocialStore<double>(FileIn(AchievementFileName));

    /// <summary>The achievements the game defines (none unless it adds some).</summary>
    public IReadOnlyList<AchievementDescription> DefinedAchievements => definedAchievements;

    public void DefineAchievement(string id, string title) => definedAchievements.Add(new AchievementDescription(id, title));

    /// <summary>The view open now, if any.</summary>
    public SocialOverlay? OpenView { get; set; }

    public string PlayerName => LocalPlayer.UserName;

    public bool IsSignedIn => LocalPlayer.Authenticated;

    public void Authenticate(Action<bool>? callback) => LocalPlayer.Authenticate(callback);

    /// <summary>True while the leaderboard or achievement view covers the screen (screens skip their own keys).</summary>
    public bool IsViewOpen => OpenView is { IsDestroyed: false };

    /// <summary>
    /// Sets where the files live and applies settings: "fail-login", "fail-report", "login-delay=SECONDS",
    /// "player=NAME". An unknown setting is logged and ignored.
    /// </summary>
    public void Configure(string? dataDir, IEnumerable<string>? settings = null)
    {
        DataDir = dataDir;
        leaderboards = null;
        achievements = null;
        IsConfigured = true;
        if (settings == null)
        {
            return;
        }
        foreach (var s in settings)
        {
            ApplySetting(s);
        }
    }

    private void ApplySetting(string setting)
    {
        int eq = setting.IndexOf('=');
        string key = eq < 0 ? setting : setting[..eq];
        string value = eq < 0 ? "" : setting[(eq + 1)..];
        switch (key)
        {
            case "fail-login":
                FailLogin = true;
                break;
            case "fail-report":
                FailReports = true;
                break;
            case "login-delay":
                if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0 && d <= MaxLoginDelaySeconds)
                {
                    AuthenticateDelaySeconds = d;
                }
                else
                {
                    DebugLog.Log($"Social service: 'login-delay' needs seconds from 0 to 60, not '{Shorten(value)}'; ignored.");
                }
                break;
            case "player" when value.Trim().Length > 0:
                LocalPlayer.UserName = value.Trim();
                break;
            default:
                DebugLog.Log($"Social service: unknown setting '{Shorten(setting)}' ignored (known: fail-login, fail-report, login-delay=SECONDS, player=NAME).");
                break;
        }
    }

    /// <summary>A setting as the log shows it: a value pasted by mistake stays one short line.</summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "… (" + text.Length + " characters)";

    // ---- sign-in -----------------------------------------------------------------------------

    internal void BeginAuthenticate(LocalPlayer player, Action<bool>? callback)
    {
        AuthenticateRequests++;
        int generation = resetGeneration;
        var loop = this.loop;
        if (loop == null)
        {
            FinishAuthenticate(player, callback);
            return;
        }
        double due = loop.Time.RealtimeSinceStartup + AuthenticateDelaySeconds;
        void Poll()
        {
            if (generation != resetGeneration)
            {
                return; // the service was reset meanwhile
            }
            if (loop.Time.RealtimeSinceStartup >= due)
            {
                FinishAuthenticate(player, callback);
            }
            else
            {
                loop.Post(Poll);
            }
        }
        loop.Post(Poll);
    }

    private void FinishAuthenticate(LocalPlayer player, Action<bool>? callback)
    {
        bool ok = !FailLogin;
        player.Authenticated = ok;
        callback?.Invoke(ok);
    }

    // ---- submissions -------------------------------------------------------------------------

    /// <summary>Keeps the local player's score on the board when it beats the kept best; the callback gets
    /// false when the player is not signed in, submissions are refused, or the file cannot be written.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        bool ok = LocalPlayer.Authenticated && !FailReports && !string.IsNullOrEmpty(leaderboardId);
        if (ok)
        {
            ScoreReports++;
            ok = Leaderboards.Submit(leaderboardId, LocalPlayer.UserName, score);
        }
        Answer(callback, ok);
    }

    /// <summary>Keeps the local player's progress of an achievement when it is higher than the kept one.</summary>
    public void ReportProgress(string achievementId, double progress, Action<bool>? callback)
    {
        bool ok = LocalPlayer.Authenticated && !FailReports && !string.IsNullOrEmpty(achievementId) && double.IsFinite(progress);
        if (ok)
        {
            ok = Achievements.Submit(achievementId, LocalPlayer.UserName, progress);
        }
        Answer(callback, ok);
    }

    private void Answer(Action<bool>? callback, bool ok)
    {
        if (callback == null)
        {
            return;
        }
        if (loop is { } l)
        {
            l.Post(() => callback(ok));
        }
        else
        {
            callback(ok);
        }
    }

    // ---- views -------------------------------------------------------------------------------

    /// <summary>Opens the leaderboard view over the running scene (replacing an open view).</summary>
    public void ShowLeaderboardUI(string leaderboardId) => SocialOverlay.OpenLeaderboard(this, leaderboardId);

    /// <summary>Opens the achievements view over the running scene (replacing an open view).</summary>
    public void ShowAchievementsUI() => SocialOverlay.OpenAchievements(this);

    // ---- helpers -----------------------------------------------------------------------------

    private string? FileIn(string name) => DataDir == null ? null : Path.Combine(DataDir, name);

    private string DefaultUserName()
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

    /// <summary>Back to a fresh, unconfigured service.</summary>
    public void Reset()
    {
        if (OpenView is { IsDestroyed: false } view)
        {
            view.SceneObject.Destroy();
        }
        OpenView = null;
        localPlayer = null;
        leaderboards = null;
        achievements = null;
        definedAchievements.Clear();
        DataDir = null;
        IsConfigured = false;
        FailLogin = false;
        FailReports = false;
        AuthenticateDelaySeconds = 0.25;
        AuthenticateRequests = 0;
        ScoreReports = 0;
        resetGeneration++;
    }
}

/// <summary>An achievement the game defines: id and title.</summary>
public sealed record AchievementDescription(string Id, string Title);
