using Voxa.Engine.Platform;

namespace Voxa.Engine.Services;

/// <summary>
/// The texts the platform's own views show (the leaderboard and achievement views, the house advertisements). The
/// game hands them over from its language tables through <see cref="Provider"/>, so the views speak the language
/// the player chose; without a provider they follow the device's language, Chinese or English. Texts with {0} are
/// formats. One per engine loop.
/// </summary>
public sealed class ServiceTexts
{
    public string Leaderboard { get; init; } = "Leaderboard";
    public string Achievements { get; init; } = "Achievements";
    public string NoScores { get; init; } = "No scores yet";
    public string NoAchievements { get; init; } = "This game has no achievements";
    public string Close { get; init; } = "Close";
    public string AdBanner { get; init; } = "New: {0}\ntap to play";
    public string AdSongPage { get; init; } = "Tap anywhere else to come back to the game";
    public string AdPlay { get; init; } = "Play";
    public string AdWatchToEnd { get; init; } = "Watch to the end to earn your reward";
    public string AdNewSong { get; init; } = "A new song is waiting for you in Voxa";
    public string AdRewardIn { get; init; } = "Reward in {0} s. Closing now earns nothing.";
    public string AdRewardEarned { get; init; } = "Reward earned! Close to collect it.";

    /// <summary>The game's texts, asked for each time a view is built (the language may have changed since).</summary>
    public Func<ServiceTexts>? Provider { get; set; }

    private static readonly ServiceTexts English = new();

    private static readonly ServiceTexts Chinese = new()
    {
        Leaderboard = "排行榜",
        Achievements = "成就",
        NoScores = "暂无成绩",
        NoAchievements = "本游戏没有成就",
        Close = "关闭",
        AdBanner = "新歌：{0}\n点击试玩",
        AdSongPage = "轻触其他位置返回游戏",
        AdPlay = "开始",
    };

    /// <summary>The texts for a view of <paramref name="loop"/>: the game's, or the device language's.</summary>
    public static ServiceTexts For(EngineLoop loop)
    {
        var provider = loop.FindService<ServiceTexts>()?.Provider;
        if (provider != null)
        {
            try
            {
                return provider();
            }
            catch (Exception ex)
            {
                DebugLog.Exception(ex, "the game's texts for the platform's views");
            }
        }
        return loop.Device.Language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional
            ? Chinese
            : English;
    }

    /// <summary>Formats a text with one value, the text itself when it is no format.</summary>
    public static string Format(string format, object? value)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
