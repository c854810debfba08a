/*
 * Pins down how the song catalogue is parsed and held. Most cases feed CSV text straight to
 * `ConfigManager.LoadConfig` and compare a text rendering of the songs, while the later ones write
 * a Music.csv to a temporary resource root and go through `ConfigManager.Instance`. For those, the
 * root must be set and a scene loaded before the instance is first touched. The log is part of the
 * contract throughout, so the engine is reset before each case.
 */
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Data;

public sealed class ConfigManagerTests : IDisposable
{
    private const string Head = "songs of the night\nID,name,icon,speed\n";
    /// <summary>
    /// Stays null in tests that parse text alone, so `Dispose` has nothing to delete for them.
    /// </summary>
    private string? tempRoot;

    public ConfigManagerTests() => GameTestReset.All();

    public void Dispose()
    {
        if (tempRoot != null)
        {
            Directory.Delete(tempRoot, recursive: true);
        }
    }

    /// <summary>
    /// Returns the songs along with the flag, because a load that stops early still keeps the
    /// records read before the bad line.
    /// </summary>
    private static (bool Complete, Dictionary<int, MusicConfig> Songs) Load(string csv)
    {
        var songs = new Dictionary<int, MusicConfig>();
        bool complete = ConfigManager.LoadConfig(csv, songs, "Music");
        return (complete, songs);
    }

    /// <summary>
    /// Renders each song as key:ID/[name]/[icon]/speed, sorted by key. Key and ID both appear so
    /// that a mismatch shows, the brackets make spaces visible, and the invariant culture keeps 5.5
    /// from becoming "5,5" on some machines.
    /// </summary>
    private static string Describe(Dictionary<int, MusicConfig> songs)
    {
        var keys = new List<int>(songs.Keys);
        keys.Sort();
        return string.Join(" | ", keys.Select(k => $"{k}:{songs[k].ID}/[{songs[k].name}]/[{songs[k].icon}]/{songs[k].speed.ToString(System.Globalization.CultureInfo.InvariantCulture)}"));
    }

    /// <summary>
    /// Each row holds a reason, the CSV text, the expected rendering and whether the load
    /// completes. The first group completes, with defaults for missing or empty cells. The second
    /// stops at the bad line: the "Late" records after it never appear, though they are well
    /// formed.
    /// </summary>
    public static TheoryData<string, string, string, bool> Cases => new()
    {
        { "two songs", Head + "0,Neon,cover0,5.5\n1,Drift,cover1,-6e1", "0:0/[Neon]/[cover0]/5.5 | 1:1/[Drift]/[cover1]/-60", true },
        { "trailing line feed is an empty last line", Head + "0,Neon,cover0,5.5\n", "0:0/[Neon]/[cover0]/5.5", true },
        { "blank lines between records are skipped", Head + "\n0,Neon,cover0,5\n\n1,Drift,cover1,6\n", "0:0/[Neon]/[cover0]/5 | 1:1/[Drift]/[cover1]/6", true },
        { "header only", Head, "", true },
        { "header without line feed", "x\nID,name,icon,speed", "", true },
        { "duplicate ID keeps the later line", Head + "0,Neon,a,1\n0,Drift,b,2", "0:0/[Drift]/[b]/2", true },
        { "fewer cells keep defaults", Head + "0,Neon", "0:0/[Neon]/[]/0", true },
        { "empty cells keep defaults", Head + "1,,cover1,", "1:1/[]/[cover1]/0", true },
        { "empty ID cell is stored under 0 and replaces it", Head + "0,Neon,a,1\n,Drift,b,2", "0:0/[Drift]/[b]/2", true },
        { "spaces kept in text, allowed around numbers", Head + " 3 , Neon ,a, 2.5 ", "3:3/[ Neon ]/[a]/2.5", true },
        { "header order is free", "x\nname,ID,speed,icon\nNeon,0,4,c0\nDrift,1,5,c1", "0:0/[Neon]/[c0]/4 | 1:1/[Drift]/[c1]/5", true },
        { "line 0 is never read", "0,Zero,z,9\nID,name,icon,speed\n1,One,o,1", "1:1/[One]/[o]/1", true },
        { "empty header cell skips its column", "x\nID,,icon\n0,ignored,c0", "0:0/[]/[c0]/0", true },
        { "unknown column with an empty cell is harmless", "x\nID,extra,name\n0,,Neon", "0:0/[Neon]/[]/0", true },

        { "fewer than two lines", "just one line", "", false },
        { "more cells than the header stops at that line", Head + "0,Neon,a,1\n1,Drift,b,2,surplus\n2,Late,c,3", "0:0/[Neon]/[a]/1", false },
        { "letters under ID stop at that line", Head + "0,Neon,a,1\nx,Drift,b,2\n2,Late,c,3", "0:0/[Neon]/[a]/1", false },
        { "letters under speed", Head + "0,Neon,a,fast", "", false },
        { "integer beyond 32 bits", Head + "0,Neon,a,1\n2147483648,Drift,b,2", "0:0/[Neon]/[a]/1", false },
        { "a line of spaces is a data line and fails under ID", Head + "0,Neon,a,1\n   \n1,Drift,b,2", "0:0/[Neon]/[a]/1", false },
        { "unknown column with a value", "x\nID,Name\n0,Neon", "", false },
        { "header names are case-sensitive", "x\nid,name\n0,Neon", "", false },
        { "CRLF fails on the first data line", "x\r\nID,name,icon,speed\r\n0,Neon,a,1\r\n", "", false },
        { "non-finite speed", Head + "0,Neon,a,NaN\n", "", false },
        { "float overflow", Head + "0,Neon,a,1e60\n", "", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Loading_follows_the_catalogue_rules(string why, string csv, string expected, bool complete)
    {
        var (done, songs) = Load(csv);

        // A plain `Assert.True` is used so that the message can carry the reason and the actual
        // rendering.
        Assert.True(expected == Describe(songs), $"{why}: got {Describe(songs)}");
        Assert.True(complete == done, why);
        // A failure is one log line naming the line; a complete load logs nothing.
        var lines = DebugLog.Recent;
        Assert.Equal(complete ? 0 : 1, lines.Length);
    }

    [Theory]
    [InlineData("0,Neon,a,1\nx,Drift,b,2", 4, "\"x\" under \"ID\" is not a whole number")]
    [InlineData("0,Neon,a,1,2", 3, "5 cells")]
    [InlineData("0,Neon,a,1e60", 3, "not a finite decimal number")]
    [InlineData("2147483648,Neon,a,1", 3, "outside the 32-bit integer range")]
    public void The_error_line_names_the_line_and_the_cause(string data, int lineNumber, string cause)
    {
        Load(Head + data);

        string line = Assert.Single(DebugLog.Recent);
        Assert.Contains($"line {lineNumber}:", line);
        Assert.Contains(cause, line);
    }

    /// <summary>
    /// Lines are split at the line feed, so the carriage return stays on the last header cell and
    /// no property matches "speed\r". The failure comes at the first record because its last cell,
    /// "1\r", isn't empty; an unknown column with an empty cell does no harm.
    /// </summary>
    [Fact]
    public void The_crlf_error_names_the_carriage_return()
    {
        Load("x\r\nID,name,icon,speed\r\n0,Neon,a,1\r\n");
        Assert.Contains("\"speed\\r\"", Assert.Single(DebugLog.Recent));
    }

    [Fact]
    public void SetObjectPropertyValue_converts_by_property_type()
    {
        var song = new MusicConfig();
        ConfigManager.SetObjectPropertyValue(song, "ID", "-12");
        ConfigManager.SetObjectPropertyValue(song, "speed", "1.25e1");
        ConfigManager.SetObjectPropertyValue(song, "name", " x\r");

        // 1.25e1 is read as 12.5, and text keeps its leading space and carriage return untouched.
        Assert.Equal((-12, 12.5f, " x\r"), (song.ID, song.speed, song.name));
        // Property names are case-sensitive, and a fraction is refused for a whole number, not
        // rounded.
        Assert.Throws<FormatException>(() => ConfigManager.SetObjectPropertyValue(song, "Speed", "1"));
        Assert.Throws<FormatException>(() => ConfigManager.SetObjectPropertyValue(song, "ID", "1.5"));
    }

    /// <summary>
    /// Passing null leaves the folder without a Music.csv, which is the missing-catalogue case.
    /// </summary>
    private void UseResources(string? musicCsv)
    {
        tempRoot = Directory.CreateTempSubdirectory("voxa-catalogue-").FullName;
        if (musicCsv != null)
        {
            File.WriteAllText(Path.Combine(tempRoot, "Music.csv"), musicCsv);
        }
        Resources.Root = tempRoot;
    }

    [Fact]
    public void The_holder_loads_the_shipped_catalogue_once_and_keeps_a_partial_one_after_a_bad_line()
    {
        UseResources(Head + "0,Neon,a,1\n1,Drift,b,2\nbad,Late,c,3\n");
        Voxa.Engine.EngineLoop.Current!.Scenes.Register("S", static _ => { });
        Voxa.Engine.EngineLoop.Current!.Scenes.LoadNow("S");

        var config = ConfigManager.Instance;

        Assert.Equal(2, config.DicMusicConfig.Count);
        Assert.Equal("Drift", config.DicMusicConfig[1].name);
        Assert.NotNull(config.music_Csv);
        Assert.Contains(DebugLog.Recent, l => l.Contains("line 5", StringComparison.Ordinal));
        // The rejected song leaves no placeholder, so looking up its ID throws.
        Assert.Throws<KeyNotFoundException>(() => config.DicMusicConfig[2]);
    }

    /// <summary>
    /// A missing file is no exception: the dictionary is empty, the text asset null, and the single
    /// log line is the only sign.
    /// </summary>
    [Fact]
    public void A_missing_catalogue_leaves_it_empty_with_one_log_line()
    {
        UseResources(null);
        var loop = Voxa.Engine.EngineLoop.Running;
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");

        Assert.Empty(ConfigManager.Instance.DicMusicConfig);
        Assert.Null(ConfigManager.Instance.music_Csv);
        Assert.Single(DebugLog.Recent);
    }

    /// <summary>
    /// IDs 0 and 2 both load; the hole between them is only reported.
    /// </summary>
    [Fact]
    public void A_gap_in_the_ids_is_reported()
    {
        UseResources(Head + "0,Neon,a,1\n2,Drift,b,2\n");
        var loop = Voxa.Engine.EngineLoop.Running;
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");

        Assert.Equal(2, ConfigManager.Instance.DicMusicConfig.Count);
        Assert.Contains("ID 1 is missing", Assert.Single(DebugLog.Recent));
    }

    /// <summary>
    /// These names would clash with keys used for stored preferences. Unlike a malformed cell, such
    /// a record is skipped alone and reading goes on, so "Drift" on the next line still loads.
    /// </summary>
    [Theory]
    [InlineData("Energy")]
    [InlineData("Music")]
    [InlineData("isClearAllAd")]
    [InlineData("Progcess1")]
    [InlineData("settings.volume")]
    public void A_song_named_after_a_preference_key_is_skipped_with_one_line(string name)
    {
        UseResources(Head + "0,Neon,a,1\n1," + name + ",b,2\n2,Drift,c,3\n");
        var loop = Voxa.Engine.EngineLoop.Running;
        loop.Scenes.Register("S", static _ => { });
        loop.Scenes.LoadNow("S");

        var songs = ConfigManager.Instance.DicMusicConfig;
        Assert.Equal(new[] { "Neon", "Drift" }, songs.Values.Select(s => s.name));
        Assert.Contains(DebugLog.Recent, l => l.Contains("line 4 skipped", StringComparison.Ordinal) && l.Contains(name, StringComparison.Ordinal));
        // The bare word and the form with a space stay usable as song names, although "Progcess1"
        // is reserved.
        Assert.False(PreferenceKeys.IsReserved("Progcess"));
        Assert.False(PreferenceKeys.IsReserved("Progcess 1"));
    }
}
