namespace Voxa.Tests.Screens;

/// <summary>The in-game display's number texts: the same words as formatting each number, made once.</summary>
public sealed class RunTextsTests
{
    public static TheoryData<string, int, string> Cases => new()
    {
        // kind, value, text
        { "percent", 0, "0%" },
        { "percent", 57, "57%" },
        { "percent", 100, "100%" },
        { "percent", 130, "130%" },
        { "score", 0, "0" },
        { "score", 15400, "15400" },
        { "score", 20000, "20000" },
        { "score", 20100, "20100" },
        { "score", 30050, "30050" },
        { "combo", 4, "Perfect" },
        { "combo", 5, "Perfect X5" },
        { "combo", 100, "Perfect X100" },
        { "combo", 101, "Perfect X101" },
        { "seconds", 3, "3" },
        { "seconds", 1200, "1200" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_number_reads_as_it_is_written_and_those_a_run_reaches_are_made_only_once(string kind, int value, string text)
    {
        var texts = new RunTexts(notes: 100);
        string Get() => kind switch
        {
            "percent" => texts.Percent(value),
            "score" => texts.Score(value),
            "combo" => texts.Perfect(value),
            _ => texts.Seconds(value),
        };
        string first = Get();
        Assert.Equal(text, first);
        // Within what 100 notes can reach (scores to 200 a note, combos to 100) the same text comes back.
        bool reachable = kind switch
        {
            "percent" => value <= 100,
            "score" => value <= 20000 && value % 100 == 0,
            "combo" => value <= 100,
            _ => value < 10,
        };
        // (The runtime keeps its own copies of the numbers below 300, so those outside the tables are all larger.)
        Assert.Equal(reachable, ReferenceEquals(first, Get()));
    }
}
