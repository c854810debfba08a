/*
 * Checks how command-line options are parsed. Bad lines must raise a FormatException whose exact
 * message names the option, and good values must land in the parsed result. Two tests go through
 * AppOptions.Parse, while the range test drives OptionReader directly to choose its own limits.
 */
using Voxa.Host;

namespace Voxa.Tests.Host;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--seconds", "--seconds needs a value.")]
    [InlineData("--headless --scene", "--scene needs a value.")]
    [InlineData("--seconds soon", "--seconds needs a positive number.")]
    [InlineData("--song -1", "--song needs a song ID (0 or more).")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'. Try --help.")]
    public void A_bad_line_is_refused_with_a_message_naming_the_option(string line, string message)
    {
        // Each row splits at single spaces, so no value here can itself contain one. Assert.Throws
        // accepts FormatException itself, not a subclass.
        Assert.Equal(message, Assert.Throws<FormatException>(() => AppOptions.Parse(line.Split(' '))).Message);
    }

    [Theory]
    [InlineData("--players 0", "--players needs a number from 1 to 1000.")]
    [InlineData("--players NaN", "--players needs a number from 1 to 1000.")]
    [InlineData("--players", "--players needs a value.")]
    public void A_number_out_of_its_range_is_refused_naming_its_option(string line, string message)
    {
        var r = new OptionReader(line.Split(' '));
        // Number reads the value after the current option, so the reader must first stand on one.
        Assert.True(r.MoveNext());
        Assert.Equal(message, Assert.Throws<FormatException>(() => r.Number(1, 1000)).Message);
    }

    [Fact]
    public void Values_are_read_after_their_options_and_paths_made_full()
    {
        // "--player" looks like an option, yet --social takes it as its value.
        var o = AppOptions.Parse(new[] { "--social", "--player", "--report", "r.json", "--import", "a", "b", "--seconds", "2.5" });
        Assert.Equal(new[] { "--player" }, o.Social);
        Assert.Equal(Path.GetFullPath("r.json"), o.Report);
        Assert.Equal(new[] { "a", "b" }, o.Import);
        Assert.Equal(2.5, o.Seconds);
    }
}
