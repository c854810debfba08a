using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Services;

/// <summary>
/// The current language and its text table. The first text request picks the language from the system
/// language; the title screen may switch it. The choice is not stored: each start picks again.
/// </summary>
public sealed class LocalizationManager : SingletonClass<LocalizationManager>
{
    private ILangueKey? langueTextKey;
    private LangueType currentLangue = LangueType.CHINESE;

    public LocalizationManager()
    {
        // The platform's own views (leaderboard, house ads) speak the game's language from now on.
        if (EngineLoop.Current is { } loop)
        {
            loop.Service<ServiceTexts>().Provider = ServiceTextsNow;
        }
    }

    /// <summary>The platform views' texts in the current language.</summary>
    private ServiceTexts ServiceTextsNow()
    {
        var t = GetDesktopTexts();
        return new ServiceTexts
        {
            Leaderboard = t.Leaderboard,
            Achievements = t.Achievements,
            NoScores = t.NoScores,
            NoAchievements = t.NoAchievements,
            Close = t.Close,
            AdBanner = t.AdBanner,
            AdSongPage = t.AdSongPage,
            AdPlay = t.AdPlay,
            AdWatchToEnd = t.AdWatchToEnd,
            AdNewSong = t.AdNewSong,
            AdRewardIn = t.AdRewardIn,
            AdRewardEarned = t.AdRewardEarned,
        };
    }

    /// <summary>The current table, choosing one from the system language on first use.</summary>
    public ILangueKey GetLanueTextKey()
    {
        if (langueTextKey == null)
        {
            Auto();
        }
        return langueTextKey!;
    }

    /// <summary>Chinese for the three Chinese system languages; English for every other and for an unknown one.</summary>
    public void Auto()
    {
        switch (SystemInfo.Language)
        {
            case SystemLanguage.Chinese:
            case SystemLanguage.ChineseSimplified:
            case SystemLanguage.ChineseTraditional:
                ChangeLangue(LangueType.CHINESE);
                break;
            default:
                ChangeLangue(LangueType.ENGLISH);
                break;
        }
    }

    /// <summary>Installs the table of <paramref name="type"/>; any other value changes nothing.</summary>
    public void ChangeLangue(LangueType type)
    {
        switch (type)
        {
            case LangueType.CHINESE:
                langueTextKey = new Chinese();
                currentLangue = LangueType.CHINESE;
                break;
            case LangueType.ENGLISH:
                langueTextKey = new English();
                currentLangue = LangueType.ENGLISH;
                break;
        }
    }

    /// <summary>The current table's texts of the desktop additions (English for a table that has none).</summary>
    public IDesktopTexts GetDesktopTexts() => GetLanueTextKey() as IDesktopTexts ?? new English();

    /// <summary>The current language; CHINESE until the first text request has chosen.</summary>
    public LangueType GetCurrentLangue() => currentLangue;
}
