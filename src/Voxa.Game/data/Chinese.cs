/// <summary>The Chinese texts.</summary>
public sealed partial class Chinese : ILangueKey
{
    public string Start => "开始游戏";

    /// <summary>
    /// Same wording as Leaderboard, a separate property of this partial class, so rewording one
    /// leaves the other behind.
    /// </summary>
    public string Rank => "排行榜";

    public string Select => "选择歌曲";

    public string GameWin => "游戏胜利";

    public string GameLose => "游戏失败";

    public string LastScore => "最后得分";

    public string HighScore => "歌曲最高得分";

    public string Revive => "复活";

    public string Again => "再来一次";

    public string Return => "返回";

    /// <summary>
    /// The text tells the player to tap to start; it is no heading for a guide.
    /// </summary>
    public string Guide => "点击开始";

    public string ChineseText => "中文";

    public string EnglishText => "英文";
}
