/*
 * Tests importing songs from the command line, from parsing the options to playing the results.
 * The parsing tests need only AppOptions, while the other two write generated songs to disk and
 * run the real headless host on them. LibraryStage supplies the music, data and report folders.
 * Successive runs in a test share its data folder, which is how a second import finds cached beat
 * maps and how a play run finds songs that an earlier run imported.
 */
using System.Text.Json.Nodes;
using Voxa.Host;
using Voxa.Library;

namespace Voxa.Tests.Library;

/// <summary>--import on the command line, its report, and runs of the imported songs.</summary>
public sealed class CommandLineImportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's library.
    /// </summary>
    private readonly LibraryStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Arguments, expected paths, expected difficulty. The second row shows that --difficulty may
    /// come before --import and that "Easy" is stored as "easy".
    /// </summary>
    public static TheoryData<string[], string[], string?> Lines => new()
    {
        { new[] { "--import", "a.ogg", "b", "--difficulty", "hard" }, new[] { "a.ogg", "b" }, "hard" },
        { new[] { "--difficulty", "Easy", "--import", "folder", "--headless" }, new[] { "folder" }, "easy" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Import_takes_every_path_up_to_the_next_option(string[] args, string[] paths, string? difficulty)
    {
        var o = AppOptions.Parse(args);
        // Both sides are made absolute, so the test holds whether the parser keeps paths as typed
        // or expands them.
        Assert.Equal(paths.Select(Path.GetFullPath), o.Import.Select(Path.GetFullPath));
        Assert.Equal(difficulty, o.Difficulty);
        // Neither row has --scene or --seconds, so true is expected for both; --headless in the
        // second row does not change that.
        Assert.Equal(!args.Contains("--scene") && !args.Contains("--seconds"), o.ImportOnly);
    }

    [Theory]
    [InlineData("--import")]
    [InlineData("--import --headless")]
    [InlineData("--import a.mp3 --difficulty extreme")]
    public void A_bad_import_line_is_refused_naming_the_option(string line)
    {
        var ex = Assert.Throws<FormatException>(() => AppOptions.Parse(line.Split(' ')));
        // The first two lines give --import no path, since an option following it is not taken as
        // one. The third has a path but an unknown difficulty, so the message must name
        // --difficulty instead.
        Assert.Contains(line.Contains("extreme") ? "--difficulty" : "--import", ex.Message);
    }

    [ShippedContentFact]
    public void Import_alone_prints_a_line_per_file_fills_the_reports_imports_and_quits()
    {
        stage.WriteSong("pop kit", "album/pop.wav");
        stage.WriteSong("swing ride", "album/swing.wav");
        File.WriteAllText(Path.Combine(stage.Music, "album", "cover.txt"), "not a song");
        string bad = Path.Combine(stage.Music, "broken.mp3");
        File.WriteAllText(bad, "ID3 but nothing after");
        string report = Path.Combine(stage.Root, "report.json");
        var output = new StringWriter();
        var options = AppOptions.Parse(new[] { "--data-dir", stage.DataDir, "--import", Path.Combine(stage.Music, "album"), bad, "--difficulty", "hard", "--report", report });

        Assert.True(options.ImportOnly);
        int code = HeadlessHost.RunFromCommandLine(options);

        // One broken file is enough for exit code 1, even though the two songs beside it import.
        Assert.Equal(1, code);
        var imports = JsonNode.Parse(File.ReadAllText(report))!["imports"]!.AsArray();
        // Two songs from the folder plus the broken file named directly. The folder's cover.txt
        // gets no entry, not even a failed one.
        Assert.Equal(3, imports.Count);
        foreach (var entry in imports.Take(2))
        {
            Assert.True((bool)entry!["ok"]!);
            Assert.Null(entry["error"]);
            Assert.True(File.Exists((string)entry["beatMap"]!));
            Assert.EndsWith("map.hard.json", (string)entry["beatMap"]!);
            Assert.InRange((double)entry["durationS"]!, 20, 40);
            Assert.True((int)entry["notes"]! > 10);
            Assert.True((double)entry["analysisMs"]! > 0);
            double bpm = (double)entry["bpm"]!;
            // Within 4% of either tempo: 115.2 to 124.8 or 134.4 to 145.6 BPM. Both songs may
            // match either, as the check does not tie a tempo to a title.
            Assert.True(Math.Abs(bpm / 120 - 1) < 0.04 || Math.Abs(bpm / 140 - 1) < 0.04, $"{bpm} BPM");
        }
        Assert.Equal(new[] { "pop", "swing" }, imports.Take(2).Select(e => (string)e!["title"]!));
        var failed = imports[2]!;
        // A failed file keeps its place in the order given and carries an error but no title, the
        // reverse of the entries above.
        Assert.Equal((bad, false), ((string)failed["path"]!, (bool)failed["ok"]!));
        Assert.False(string.IsNullOrEmpty((string?)failed["error"]));
        Assert.Null(failed["title"]);

        // Run again: the same files come from the cache at once, still one line each.
        var again = AppOptions.Parse(new[] { "--data-dir", stage.DataDir, "--import", Path.Combine(stage.Music, "album"), "--difficulty", "hard" });
        stage.Restart();
        // True this time because the broken file is left out. Only this run writes to output, so
        // the lines counted below are all its own.
        Assert.True(CommandLineImport.Run(stage.Loop, again.Import, Analysis.Difficulty.Hard, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Contains("beat map from the cache", l));
        // Importing the same files twice must not list them twice.
        Assert.Equal(2, stage.Library.Songs.Count);
    }

    /// <summary>A tempo change, two swung pieces and a fast breakbeat.</summary>
    [ShippedContentFact]
    public void Autoplay_wins_every_imported_song_with_no_death()
    {
        var files = new[] { "tempo step", "swing ride", "breakbeat", "hip-hop swing" }.Select(p => stage.WriteSong(p, p.Replace(' ', '-') + ".wav", seconds: 30)).ToArray();
        var import = AppOptions.Parse(new[] { "--headless", "--data-dir", stage.DataDir, "--import" }.Concat(files).ToArray());
        // All four must import, because the loop below finds each one by its position.
        Assert.Equal(0, HeadlessHost.RunFromCommandLine(import));
        // Imported songs are numbered after the shipped ones, in the order given. With 10 shipped
        // songs, files[0] would be song 10 and files[3] song 13.
        int shipped = ConfigManagerCount();

        for (int i = 0; i < files.Length; i++)
        {
            string report = Path.Combine(stage.Root, $"run{i}.json");
            var play = AppOptions.Parse(new[]
            {
                "--headless", "--data-dir", stage.DataDir, "--scene", "Game", "--song", (shipped + i).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--autoplay", "--seconds", "60", "--report", report,
            });
            Assert.Equal(0, HeadlessHost.RunFromCommandLine(play));
            var run = JsonNode.Parse(File.ReadAllText(report))!["run"]!;
            // The song number is read back from the report too, which proves that the imported
            // song was played and not some other.
            Assert.Equal((shipped + i, "win", 0), ((int)run["song"]!, (string)run["result"]!, (int)run["deaths"]!));
        }
    }

    private static int ConfigManagerCount()
    {
        // The shipped catalogue's data lines.
        string csv = File.ReadAllText(Path.Combine(Voxa.Engine.Assets.ResourceStore.FindRoot(), "Music.csv"));
        // Skips the two heading lines; the length test drops the empty piece that Split leaves
        // after a final newline, which would otherwise shift every song number by one.
        return csv.Split('\n').Skip(2).Count(l => l.Length > 0);
    }
}
