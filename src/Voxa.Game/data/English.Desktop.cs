/// <summary>The English texts of the desktop additions.</summary>
public sealed partial class English : IDesktopTexts
{
    public string Settings => "Settings";

    public string MusicVolume => "Music volume";

    public string EffectsVolume => "Effects volume";

    public string AudioOffset => "Audio offset";

    public string Calibrate => "Calibrate…";

    public string TapKeys => "Tap keys";

    public string PressAKey => "Press a key…";

    public string TapKeysHint => "Click a slot, then press a key (Backspace empties it).";

    public string Fullscreen => "Fullscreen";

    public string FrameRateCap => "Frame-rate cap";

    public string HitErrorBar => "Hit-error bar";

    public string On => "On";

    public string Off => "Off";

    public string Back => "Back";

    /// <summary>
    /// The sign has to come in with the argument, as the format adds none: "+20" gives "+20 ms".
    /// </summary>
    public string Milliseconds => "{0} ms";

    public string Paused => "Paused";

    public string Resume => "Resume";

    public string Restart => "Restart";

    public string QuitToSongs => "Quit to song list";

    public string Calibration => "Calibration";

    /// <summary>
    /// The click count is written into the text, whereas CalibrationProgress takes its total as
    /// {1}, so a change in the number of clicks needs an edit here too.
    /// </summary>
    public string CalibrationHint => "Tap along with the 24 clicks:\nthe mouse, a tap key or a gamepad button.";

    public string CalibrationStartButton => "Start";

    public string CalibrationProgress => "Click {0} of {1}";

    public string Early => "Early";

    public string Late => "Late";

    /// <summary>
    /// No unit here because the argument already carries one: "+20 ms" gives "Your offset: +20 ms".
    /// </summary>
    public string CalibrationResult => "Your offset: {0}";

    public string UseOffset => "Use it";

    public string TryAgain => "Try again";

    public string TooFewTaps => "Only {0} taps landed ({1} needed). Try again.";

    public string TooSpread => "Your taps were too uneven (spread {0} ms, at most {1}). Try again.";

    public string MaxCombo => "Max combo";

    public string Accuracy => "Accuracy";

    /// <summary>
    /// The word gives the direction, so the number goes in without a sign: 12 gives "12 ms early",
    /// while -12 would read "-12 ms early".
    /// </summary>
    public string EarlyBy => "{0} ms early";

    public string LateBy => "{0} ms late";

    public string OnTheBeat => "right on the beat";

    /// <summary>
    /// The ± is part of the text, so the argument is a plain magnitude.
    /// </summary>
    public string SpreadBy => "spread ±{0} ms";

    public string NoTapsJudged => "No taps judged";

    public string NewBest => "New best!";

    public string Combo => "Combo";

    public string SongListBackHint => "Esc: back";

    /// <summary>
    /// LocalizationManager.ServiceTextsNow copies this text and those down to AdRewardEarned into a
    /// new ServiceTexts, so a text added for the platform's views needs a line there as well.
    /// </summary>
    public string Leaderboard => "Leaderboard";

    public string Achievements => "Achievements";

    public string NoScores => "No scores yet";

    public string NoAchievements => "This game has no achievements";

    public string Close => "Close";

    public string AdBanner => "New: {0}\ntap to play";

    public string AdPlay => "Play";

    public string AdSongPage => "Tap anywhere else to come back to the game";

    public string AdWatchToEnd => "Watch to the end to earn your reward";

    public string AdNewSong => "A new song is waiting for you in Voxa";

    /// <summary>
    /// ServiceTextsNow passes this on with {0} unfilled, so the placeholder must survive any
    /// rewording.
    /// </summary>
    public string AdRewardIn => "Reward in {0} s. Closing now earns nothing.";

    public string AdRewardEarned => "Reward earned! Close to collect it.";

    /// <summary>
    /// Unlike the other advertisement texts, this one is not copied into ServiceTexts.
    /// </summary>
    public string AdLoading => "Loading advertisement...";
}
