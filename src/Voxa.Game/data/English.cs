/// <summary>The English texts.</summary>
public sealed partial class English : ILangueKey
{
    /// <summary>
    /// GetDesktopTexts casts the same instance that serves these texts to IDesktopTexts, so one
    /// language change switches both sets.
    /// </summary>
    public string Start => "Start";

    public string Rank => "Rank";

    public string Select => "Select Song";

    public string GameWin => "Game Win";

    public string GameLose => "Game Lose";

    public string LastScore => "LastScore";

    public string HighScore => "HighScore";

    public string Revive => "Revive";

    public string Again => "Again";

    public string Return => "Return";

    public string Guide => "Click to Start";

    /// <summary>
    /// The language is named in English here, not in its own script.
    /// </summary>
    public string ChineseText => "Chinese";

    public string EnglishText => "English";
}
