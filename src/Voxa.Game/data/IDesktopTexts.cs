/// <summary>
/// The texts of what the desktop game adds to the screens (settings, calibration, pause, statistics, the
/// leaderboard view and the house ads), one property per text. <see cref="Chinese"/> and <see cref="English"/> carry
/// them beside their <see cref="ILangueKey"/> texts; a text with {0} (and {1}) is a format.
/// </summary>
public interface IDesktopTexts
{
    /// <summary>Title of the settings screen, and the gear button's name.</summary>
    string Settings { get; }

    /// <summary>Settings: the music's volume.</summary>
    string MusicVolume { get; }

    /// <summary>Settings: the sound effects' volume.</summary>
    string EffectsVolume { get; }

    /// <summary>Settings: the audio offset.</summary>
    string AudioOffset { get; }

    /// <summary>Settings: the button that opens the calibration.</summary>
    string Calibrate { get; }

    /// <summary>Settings: the keys that tap.</summary>
    string TapKeys { get; }

    /// <summary>Settings: a key slot waiting for its key.</summary>
    string PressAKey { get; }

    /// <summary>Settings: how to bind a key.</summary>
    string TapKeysHint { get; }

    /// <summary>Settings: fullscreen.</summary>
    string Fullscreen { get; }

    /// <summary>Settings: the frame-rate cap.</summary>
    string FrameRateCap { get; }

    /// <summary>Settings: the hit-error bar.</summary>
    string HitErrorBar { get; }

    /// <summary>A switch that is on.</summary>
    string On { get; }

    /// <summary>A switch that is off (also: no frame-rate cap).</summary>
    string Off { get; }

    /// <summary>The button that leaves a screen.</summary>
    string Back { get; }

    /// <summary>A number of milliseconds: {0} is the number with its sign.</summary>
    string Milliseconds { get; }

    /// <summary>Title of the pause menu.</summary>
    string Paused { get; }

    /// <summary>Pause menu: go on playing.</summary>
    string Resume { get; }

    /// <summary>Pause menu: the song again from the start.</summary>
    string Restart { get; }

    /// <summary>Pause menu: back to the song list.</summary>
    string QuitToSongs { get; }

    /// <summary>Title of the calibration screen.</summary>
    string Calibration { get; }

    /// <summary>Calibration: what to do.</summary>
    string CalibrationHint { get; }

    /// <summary>Calibration: start the clicks.</summary>
    string CalibrationStartButton { get; }

    /// <summary>Calibration: {0} clicks played of {1}.</summary>
    string CalibrationProgress { get; }

    /// <summary>The early side of an error bar.</summary>
    string Early { get; }

    /// <summary>The late side of an error bar.</summary>
    string Late { get; }

    /// <summary>Calibration: the offset found; {0} is the offset with its unit.</summary>
    string CalibrationResult { get; }

    /// <summary>Calibration: keep the offset found.</summary>
    string UseOffset { get; }

    /// <summary>Calibration: start again.</summary>
    string TryAgain { get; }

    /// <summary>Calibration refused: {0} taps landed, {1} needed.</summary>
    string TooFewTaps { get; }

    /// <summary>Calibration refused: {0} is the spread in ms, {1} the most allowed.</summary>
    string TooSpread { get; }

    /// <summary>Result statistics: the longest combo.</summary>
    string MaxCombo { get; }

    /// <summary>Result statistics: points won of the most possible.</summary>
    string Accuracy { get; }

    /// <summary>Result statistics: the mean tap error, early; {0} is milliseconds.</summary>
    string EarlyBy { get; }

    /// <summary>Result statistics: the mean tap error, late; {0} is milliseconds.</summary>
    string LateBy { get; }

    /// <summary>Result statistics: a mean tap error under half a millisecond.</summary>
    string OnTheBeat { get; }

    /// <summary>Result statistics: the spread of the tap errors; {0} is milliseconds.</summary>
    string SpreadBy { get; }

    /// <summary>Result statistics: no tap was judged.</summary>
    string NoTapsJudged { get; }

    /// <summary>Result statistics: the run beat the song's best score.</summary>
    string NewBest { get; }

    /// <summary>In play: the combo counter's word.</summary>
    string Combo { get; }

    /// <summary>Song list: how to go back to the title.</summary>
    string SongListBackHint { get; }

    /// <summary>The leaderboard view's title.</summary>
    string Leaderboard { get; }

    /// <summary>The achievement view's title.</summary>
    string Achievements { get; }

    /// <summary>The leaderboard view with nothing to list.</summary>
    string NoScores { get; }

    /// <summary>The achievement view with nothing to list.</summary>
    string NoAchievements { get; }

    /// <summary>The button that closes a view.</summary>
    string Close { get; }

    /// <summary>House ad banner; {0} is the song promoted.</summary>
    string AdBanner { get; }

    /// <summary>The Play button of a banner's song page.</summary>
    string AdPlay { get; }

    /// <summary>House ad: the line under a banner's song page saying how to come back to the game.</summary>
    string AdSongPage { get; }

    /// <summary>House ad: a rewarded advertisement's caption.</summary>
    string AdWatchToEnd { get; }

    /// <summary>House ad: an interstitial's caption.</summary>
    string AdNewSong { get; }

    /// <summary>House ad: seconds left before the reward; {0} is the seconds.</summary>
    string AdRewardIn { get; }

    /// <summary>House ad: the reward is earned.</summary>
    string AdRewardEarned { get; }

    /// <summary>The cover shown while an advertisement loads.</summary>
    string AdLoading { get; }
}
