/// <summary>The Chinese texts of the desktop additions.</summary>
public sealed partial class Chinese : IDesktopTexts
{
    public string Settings => "设置";

    public string MusicVolume => "音乐音量";

    public string EffectsVolume => "音效音量";

    public string AudioOffset => "音频偏移";

    public string Calibrate => "校准…";

    public string TapKeys => "点击按键";

    public string PressAKey => "请按一个键…";

    /// <summary>
    /// The backspace key is named in the text itself, so changing the key that clears a slot means
    /// rewording this.
    /// </summary>
    public string TapKeysHint => "点击一个按键槽，再按下要用的键（退格键清空）。";

    public string Fullscreen => "全屏";

    public string FrameRateCap => "帧率上限";

    public string HitErrorBar => "击打误差条";

    public string On => "开";

    public string Off => "关";

    public string Back => "返回";

    public string Milliseconds => "{0} 毫秒";

    public string Paused => "已暂停";

    public string Resume => "继续";

    public string Restart => "重新开始";

    public string QuitToSongs => "返回歌曲列表";

    public string Calibration => "校准";

    /// <summary>
    /// The 24 is fixed in the text, not filled in, so a different number of beats needs an edit
    /// here too.
    /// </summary>
    public string CalibrationHint => "跟着 24 下节拍点击：\n鼠标、点击键或手柄按键都可以。";

    public string CalibrationStartButton => "开始";

    /// <summary>
    /// {0} is the current tap and {1} the total: 3 and 24 give "第 3 下，共 24 下".
    /// </summary>
    public string CalibrationProgress => "第 {0} 下，共 {1} 下";

    public string Early => "偏早";

    public string Late => "偏晚";

    /// <summary>
    /// No unit follows {0}, so the value passed in has to bring its own.
    /// </summary>
    public string CalibrationResult => "你的偏移：{0}";

    public string UseOffset => "使用";

    public string TryAgain => "再试一次";

    public string TooFewTaps => "只有 {0} 次点击有效（需要 {1} 次）。请再试一次。";

    /// <summary>
    /// {0} is the measured spread and {1} the largest allowed; swapped arguments would still format
    /// but mislead the player.
    /// </summary>
    public string TooSpread => "点击太不均匀（离散 {0} 毫秒，最多 {1}）。请再试一次。";

    public string MaxCombo => "最大连击";

    public string Accuracy => "准确率";

    /// <summary>
    /// The wording already says early, so {0} needs a magnitude: 12 gives "平均早 12 毫秒", while -12
    /// would show a stray minus.
    /// </summary>
    public string EarlyBy => "平均早 {0} 毫秒";

    public string LateBy => "平均晚 {0} 毫秒";

    public string OnTheBeat => "正好踩在节拍上";

    /// <summary>
    /// The ± belongs to the text, so {0} takes an unsigned number.
    /// </summary>
    public string SpreadBy => "离散 ±{0} 毫秒";

    public string NoTapsJudged => "没有判定的点击";

    public string NewBest => "新纪录！";

    public string Combo => "连击";

    public string SongListBackHint => "Esc：返回";

    public string Leaderboard => "排行榜";

    public string Achievements => "成就";

    public string NoScores => "暂无成绩";

    public string NoAchievements => "本游戏没有成就";

    public string Close => "关闭";

    public string AdBanner => "新歌：{0}\n点击试玩";

    public string AdPlay => "开始";

    public string AdSongPage => "轻触其他位置返回游戏";

    public string AdWatchToEnd => "看完即可获得奖励";

    public string AdNewSong => "Voxa 有新歌在等你";

    public string AdRewardIn => "{0} 秒后获得奖励。现在关闭将没有奖励。";

    public string AdRewardEarned => "已获得奖励！关闭即可领取。";

    public string AdLoading => "广告加载中...";
}
