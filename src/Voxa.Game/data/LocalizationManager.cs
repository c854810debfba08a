using Voxa.Engine.Platform;

/// <summary>
/// The current language and its text table. The first text request picks the language from the system
/// language; the title screen may switch it. The choice is not stored: each start picks again.
/// </summary>
public sealed class LocalizationManager : SingletonClass<LocalizationManager>
{
    private ILangueKey? langueTextKey;
    private LangueType currentLangue = LangueType.CHINESE;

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

    /// <summary>The current language; CHINESE until the first text request has chosen.</summary>
    public LangueType GetCurrentLangue() => currentLangue;
}
