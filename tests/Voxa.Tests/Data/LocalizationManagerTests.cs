/*
 * Checks how LocalizationManager picks and swaps its table of texts. The choice is lazy: the first
 * GetLanueTextKey call reads SystemInfo.Language, so each test sets that language before asking
 * for a text. ChangeLangue overrides the choice for as long as the manager lives. The constructor
 * resets the game, so every case starts with a manager that has not chosen yet.
 */
using Voxa.Engine.Platform;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Data;

public sealed class LocalizationManagerTests
{
    public LocalizationManagerTests() => GameTestReset.All();

    [Theory]
    [InlineData(SystemLanguage.Chinese, LangueType.CHINESE)]
    [InlineData(SystemLanguage.ChineseSimplified, LangueType.CHINESE)]
    [InlineData(SystemLanguage.ChineseTraditional, LangueType.CHINESE)]
    [InlineData(SystemLanguage.English, LangueType.ENGLISH)]
    [InlineData(SystemLanguage.Other, LangueType.ENGLISH)]
    [InlineData(SystemLanguage.Unknown, LangueType.ENGLISH)]
    public void The_first_text_request_chooses_from_the_system_language(SystemLanguage system, LangueType expected)
    {
        SystemInfo.Language = system;
        var manager = LocalizationManager.Instance;

        // Until a text is requested the manager reports CHINESE, the enum's zero value, whatever
        // the system language is. GetCurrentLangue therefore tells nothing reliable before that
        // first request.
        Assert.Equal(LangueType.CHINESE, manager.GetCurrentLangue());
        var table = manager.GetLanueTextKey();

        Assert.Equal(expected, manager.GetCurrentLangue());
        Assert.IsType(expected == LangueType.CHINESE ? typeof(Chinese) : typeof(English), table);
    }

    [Theory]
    [InlineData("ja_JP.UTF-8", LangueType.ENGLISH)]
    [InlineData("zh_TW.UTF-8", LangueType.CHINESE)]
    [InlineData("zh-Hant-HK", LangueType.CHINESE)]
    [InlineData("C", LangueType.ENGLISH)]
    public void Locales_map_through_the_system_language(string locale, LangueType expected)
    {
        SystemInfo.Language = SystemInfo.FromLocale(locale);
        // Called only for its effect of making the choice; the table itself is not needed.
        LocalizationManager.Instance.GetLanueTextKey();
        Assert.Equal(expected, LocalizationManager.Instance.GetCurrentLangue());
    }

    [Fact]
    public void Changing_the_language_replaces_the_table_until_the_next_start()
    {
        SystemInfo.Language = SystemLanguage.ChineseSimplified;
        var manager = LocalizationManager.Instance;
        // Set before any text was requested. The request that follows must keep English and not
        // choose again from the Chinese system language.
        manager.ChangeLangue(LangueType.ENGLISH);
        Assert.Equal("Start", manager.GetLanueTextKey().Start);

        // C# allows the cast although 7 is no member of the enum; the manager ignores it and keeps
        // English.
        manager.ChangeLangue((LangueType)7);
        Assert.Equal((LangueType.ENGLISH, "Rank"), (manager.GetCurrentLangue(), manager.GetLanueTextKey().Rank));

        // A new start (fresh process state) chooses from the system language again.
        GameTestReset.All();
        SystemInfo.Language = SystemLanguage.ChineseSimplified;
        Assert.Equal("开始游戏", LocalizationManager.Instance.GetLanueTextKey().Start);
    }

    [Fact]
    public void The_tables_hold_the_games_texts()
    {
        // Lists the texts in a fixed order that both literal arrays below follow, so a new entry
        // belongs at the same place in all three.
        static string[] All(ILangueKey k) => new[]
        {
            k.Start, k.Rank, k.Select, k.GameWin, k.GameLose, k.LastScore, k.HighScore, k.Revive, k.Again, k.Return, k.Guide, k.ChineseText, k.EnglishText,
        };
        Assert.Equal(new[] { "开始游戏", "排行榜", "选择歌曲", "游戏胜利", "游戏失败", "最后得分", "歌曲最高得分", "复活", "再来一次", "返回", "点击开始", "中文", "英文" }, All(new Chinese()));
        Assert.Equal(new[] { "Start", "Rank", "Select Song", "Game Win", "Game Lose", "LastScore", "HighScore", "Revive", "Again", "Return", "Click to Start", "Chinese", "English" }, All(new English()));
        // The numbers matter beyond the names: index 0 of the title's language dropdown also means
        // Chinese.
        Assert.Equal((0, 1), ((int)LangueType.CHINESE, (int)LangueType.ENGLISH));
    }
}
