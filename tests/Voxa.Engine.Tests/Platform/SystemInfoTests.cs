/*
 * Checks three platform services: mapping locale names to a system language, the seeded random
 * range, and the log file. The tests that use random numbers or the log create a TestLoop first,
 * before they touch those static members.
 */
using Voxa.Engine.Platform;

namespace Voxa.Engine.Tests.EngineCore.Platform;

public class SystemInfoTests
{
    /// <summary>
    /// Region or script decides between the two Chinese variants, and a bare "zh" stays general. A
    /// real but unlisted language gives Other, while "C", empty and null give Unknown.
    /// </summary>
    [Theory]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("en_US.UTF-8", SystemLanguage.English)]
    [InlineData("fr_FR", SystemLanguage.Other)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Locales_map_to_system_languages(string? locale, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemInfo.FromLocale(locale));
    }

    [Fact]
    public void Random_range_is_half_open_and_seedable()
    {
        _ = new Support.TestLoop();
        SystemInfo.Seed(5);
        var first = Enumerable.Range(0, 200).Select(_ => SystemInfo.RandomRange(0, 3)).ToArray();
        // With 200 draws all three values turn up, and 3, the upper bound, must not.
        Assert.Equal(new[] { 0, 1, 2 }, first.Distinct().Order());
        SystemInfo.Seed(5);
        Assert.Equal(first, Enumerable.Range(0, 200).Select(_ => SystemInfo.RandomRange(0, 3)));
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(4, SystemInfo.RandomRange(4, 4));
    }

    [Fact]
    public void The_log_writes_one_line_per_event_to_its_file()
    {
        _ = new Support.TestLoop();
        // Only the path is made here; OpenFile has to create the directory.
        string dir = Path.Combine(Path.GetTempPath(), "voxa-log-" + Guid.NewGuid().ToString("N"));
        try
        {
            DebugLog.OpenFile(dir);
            DebugLog.Log("first event");
            DebugLog.Log("second event");
            DebugLog.CloseFile();
            var lines = File.ReadAllLines(Path.Combine(dir, "voxa.log"));
            Assert.Equal(new[] { "first event", "second event" }, lines);
            Assert.Contains("second event", DebugLog.Recent);
        }
        finally
        {
            // Closes again in case an assertion or call failed earlier, since an open file can
            // block the delete on Windows.
            DebugLog.CloseFile();
            Directory.Delete(dir, true);
        }
    }
}
