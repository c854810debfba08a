/*
 * Builds the lines the song list shows the player, each as a Said that holds the English and the
 * Chinese wording together. Both are filled in when the line is made, and the language is chosen
 * only when Now is read, so a Said kept as SongLibrary's Notice follows a later change of
 * language. Nothing here keeps state: the fixed lines are shared values, and the methods put a
 * title, count or problem into both wordings.
 */
using Voxa.Analysis;

namespace Voxa.Library;

/// <summary>A line for the player in both languages of the game.</summary>
public readonly record struct Said(string English, string Chinese)
{
    /// <summary>The line in the language the screens speak now.</summary>
    public string Now => LocalizationManager.Instance.GetCurrentLangue() == LangueType.CHINESE ? Chinese : English;
}

/// <summary>What the song list says about the player's own songs, in English and Chinese.</summary>
public static class LibraryTexts
{
    public static readonly Said AddMusic = new("Add music", "添加音乐");

    public static readonly Said AddHint = new("Drop songs here, or press Add", "把歌曲拖到这里，或按“添加”");

    public static readonly Said AddButton = new("Add", "添加");

    public static readonly Said Waiting = new("waiting to be analysed", "等待分析");

    public static readonly Said FileGone = new("the file is gone", "文件不见了");

    public static readonly Said NoDataFolder = new("Songs cannot be added: there is no data folder", "无法添加歌曲：没有数据文件夹");

    public static Said Analysing(int percent) => new($"analysing {percent}%", $"分析中 {percent}%");

    /// <summary>
    /// The last arm takes Normal and also any value without an arm of its own, so an unexpected
    /// difficulty reads as "Normal" instead of throwing.
    /// </summary>
    public static Said DifficultyName(Difficulty d) => d switch
    {
        Difficulty.Easy => new("Easy", "简单"),
        Difficulty.Hard => new("Hard", "困难"),
        _ => new("Normal", "普通"),
    };

    /// <summary>
    /// The dot goes in only when both parts exist: artist "Ann" at 127.6 gives "Ann · 128 BPM", no
    /// chart gives "Ann", and neither gives an empty line. Nothing in it needs translating, so one
    /// string serves both languages.
    /// </summary>
    public static Said Facts(LibrarySong song)
    {
        var chart = song.Chart;
        string bpm = chart == null ? "" : chart.Bpm.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " BPM";
        string artist = song.Artist;
        string en = artist.Length > 0 && bpm.Length > 0 ? artist + " · " + bpm : artist + bpm;
        return new(en, en);
    }

    public static Said Added(string title) => new($"Added: {title}", $"已添加：{title}");

    public static Said AlreadyIn(string title) => new($"Already in your songs: {title}", $"已在你的歌曲中：{title}");

    public static Said FoundAgain(string title) => new($"Found again: {title}", $"已重新找到：{title}");

    public static Said Removed(string title) => new($"Removed from your songs: {title} (the file stays where it is)", $"已从你的歌曲中移除：{title}（文件保留原处）");

    /// <summary>
    /// With 0 folders this is the final word, as ScanMusicFolders stops there; otherwise NoNewSongs
    /// or FoundNew replaces it once the search ends.
    /// </summary>
    public static Said Looking(int folders) => folders == 0
        ? new("No music folder found (~/Music, or music/ in the data folder)", "没有找到音乐文件夹（~/Music，或数据文件夹中的 music/）")
        : new("Looking for songs in your music folder…", "正在音乐文件夹中寻找歌曲…");

    public static Said NoNewSongs => new("No new songs in your music folder", "音乐文件夹中没有新歌曲");

    public static Said FoundNew(int count) => new($"Adding {count} new song{(count == 1 ? "" : "s")}…", $"正在添加 {count} 首新歌曲…");

    public static Said StillAnalysing(string title) => new($"{title} is still being analysed", $"{title} 仍在分析中");

    public static Said Gone(string title) => new($"The file of {title} is gone; put it back or add it again", $"{title} 的文件不见了；请放回原处或重新添加");

    /// <summary>
    /// Takes each language's half of Reason, so the two never mix within one line.
    /// </summary>
    public static Said NotAdded(string file, ImportProblem problem) => new($"Not added: {file}: {Reason(problem).English}", $"未添加：{file}：{Reason(problem).Chinese}");

    /// <summary>
    /// These phrases follow a colon in NotAdded, hence no closing full stop. A problem without an
    /// arm here falls to the general line that points to the log.
    /// </summary>
    public static Said Reason(ImportProblem problem) => problem switch
    {
        ImportProblem.Missing => new("there is no such file", "没有这个文件"),
        ImportProblem.Unreadable => new("it cannot be read", "无法读取"),
        ImportProblem.TooLarge => new("it is too large", "文件太大"),
        ImportProblem.NotAudio => new("it is not a song file this game reads", "不是本游戏能读取的歌曲文件"),
        ImportProblem.Unsupported => new("FLAC is not supported (use OGG, MP3, Opus or WAV)", "不支持 FLAC（请用 OGG、MP3、Opus 或 WAV）"),
        ImportProblem.Corrupt => new("the audio is damaged", "音频已损坏"),
        ImportProblem.TooShort => new("it is shorter than 5 seconds", "短于 5 秒"),
        ImportProblem.TooLong => new("it is longer than 20 minutes", "长于 20 分钟"),
        ImportProblem.Silent => new("it is silent", "没有声音"),
        ImportProblem.NoRhythm => new("no beat was found in it", "没有找到节拍"),
        ImportProblem.Cancelled => new("cancelled", "已取消"),
        _ => new("something went wrong (see voxa.log)", "出错了（见 voxa.log）"),
    };
}
