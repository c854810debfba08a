/*
 * Compares the build's version, commit, help text, title screen and icon with what the repository
 * and the screen layout call for, and checks the data folder chosen for each system. The expected
 * version is read from Directory.Build.props, found by climbing from the test's output folder, so
 * a new version needs no change here. The data folder test passes in its own environment lookup
 * and paths, so all systems can be checked on any one of them.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Voxa.Engine.Platform;
using Voxa.Engine.Ui;
using Voxa.Host;
using Voxa.Scenes;
using Voxa.Tests.Screens;

namespace Voxa.Tests.Host;

/// <summary>The build's version and commit where a player sees them, and the data folder of each system.</summary>
public sealed class BuildInfoTests
{
    /// <summary>
    /// Climbs from the output folder until a folder holds Voxa.sln. Throwing at the top gives a
    /// clear message when the tests run outside the repository.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Voxa.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no Voxa.sln above the test's folder");
    }

    [Fact]
    public void The_version_is_the_projects_and_the_commit_a_short_hash_or_unknown()
    {
        string props = Path.Combine(RepoRoot(), "Directory.Build.props");
        // Single demands exactly one Version element; a second one in the file would throw here.
        string expected = XDocument.Load(props).Descendants("Version").Single().Value;

        Assert.Equal(expected, BuildInfo.Version);
        Assert.Matches(new Regex("^([0-9a-f]{7,40}|unknown)$"), BuildInfo.Commit);
        Assert.Equal($"{expected} ({BuildInfo.Commit})", BuildInfo.Text);
        Assert.StartsWith($"Voxa {BuildInfo.Text}{Environment.NewLine}", AppOptions.HelpText);
        Assert.Contains("--data-dir", AppOptions.HelpText);
    }

    [Fact]
    public void The_title_shows_the_version_in_its_top_left_corner_clear_of_the_language_list()
    {
        using var stage = new ScreenStage();
        stage.Open(SceneNames.Enter);
        var version = stage.Get<UiText>("version");
        Assert.Equal("v" + BuildInfo.Text, version.Text);

        // Canvas heights grow upwards and min is the lower-left corner, so on the 1080 by 1920
        // canvas the top-left corner means min.Y above 960 and min.X below 270.
        var (min, size) = version.SceneObject.GetComponent<UiRect>()!.CanvasRect;
        var (listMin, listSize) = stage.Get<UiRect>("EnterPanel/Dropdown").CanvasRect;
        Assert.True(min.X >= 0 && min.Y >= 0 && min.X + size.X <= 1080 && min.Y + size.Y <= 1920, $"the version text at {min} {size} leaves the screen");
        Assert.True(min.Y > 1920 / 2 && min.X < 1080 / 4, $"the version text at {min} is not in the top-left corner");
        // Being clear of the list on one side is enough: the text either ends left of it or starts
        // above its top edge.
        Assert.True(min.X + size.X < listMin.X || min.Y > listMin.Y + listSize.Y, "the version text runs into the language list");
    }

    [ShippedContentFact]
    public void The_launcher_carries_the_games_icon_where_the_window_library_looks_for_it()
    {
        // The window library takes the entry assembly's "Icon.bmp" as the window's icon.
        using var icon = typeof(Voxa.Program).Assembly.GetManifestResourceStream("Icon.bmp");
        Assert.NotNull(icon);
        // Thirty bytes reach just past the bitmap header's bits-per-pixel field, two bytes at
        // offset 28. The value 32 leaves room for an alpha channel.
        var head = new byte[30];
        icon!.ReadExactly(head);
        Assert.Equal((byte)'B', head[0]);
        Assert.Equal((byte)'M', head[1]);
        Assert.Equal(32, BitConverter.ToInt16(head, 28));
    }

    /// <summary>
    /// XDG_DATA_HOME counts on Linux alone, and only as an absolute path; the macOS and first
    /// Windows rows set it to show that it is ignored there.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Linux, "/xdg/data", "", "/xdg/data/voxa")]
    [InlineData(HostSystem.Linux, null, "", "/home/p/.local/share/voxa")]
    [InlineData(HostSystem.Linux, "relative/data", "", "/home/p/.local/share/voxa")] // XDG: a relative path is ignored
    [InlineData(HostSystem.MacOS, "/xdg/data", "", "/home/p/Library/Application Support/Voxa")]
    [InlineData(HostSystem.Windows, "/xdg/data", "R:/Roaming", "R:/Roaming/Voxa")]
    [InlineData(HostSystem.Windows, null, "", "E:/FromEnv/Voxa")] // no known folder: %APPDATA%
    public void Each_system_keeps_the_players_data_in_its_own_place(HostSystem system, string? xdg, string appData, string expected)
    {
        // APPDATA is set in every row, so the row with R:/Roaming also proves that the known
        // folder goes before the variable.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["APPDATA"] = "E:/FromEnv" };
        string dir = AppOptions.DefaultDataDir(system, name => env.GetValueOrDefault(name), "/home/p", appData);
        // Separators are evened out, because path joining uses the backslash when the test itself
        // runs on Windows.
        Assert.Equal(expected, dir.Replace('\\', '/'));
    }
}
