/*
 * Checks how AdServiceSettings gathers its values from defaults, ads.json and KEY=VALUE arguments.
 * Load reads the file first and applies the arguments over it, and Apply handles a single
 * argument. A setting that can't be used is logged and leaves the value as it was. The last test
 * follows the same path from the program's options to the running service.
 */
using Ad.Tool;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;
using Voxa.Host;

namespace Voxa.Tests.Ads;

[Collection("Ads")]
public sealed class AdServiceSettingsTests : IDisposable
{
    private readonly AdStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void The_file_is_read_first_and_the_command_line_wins()
    {
        // "latency" sets both ends of the range to 2, then latency-min=0.1 lowers only the
        // minimum. The quoted "7" shows that a number given as a string is accepted.
        File.WriteAllText(Path.Combine(stage.Dir, "ads.json"), """{ "fill": 0.25, "latency": 2, "reward-seconds": "7" }""");

        var s = AdServiceSettings.Load(stage.Dir, new[] { "latency-min=0.1", "show-fail=1", "network=off" });

        Assert.Equal(0.25, s.Fill);
        Assert.Equal(0.1, s.LatencyMin);
        Assert.Equal(2, s.LatencyMax);
        Assert.Equal(7, s.RewardSeconds);
        Assert.Equal(1, s.ShowFailure);
        // The network setting shows up in the static SystemInfo, outside the settings object.
        Assert.Equal(NetworkReachability.NotReachable, SystemInfo.Reachability);
    }

    /// <summary>
    /// NaN has its own row because it compares false with everything, so a check made only of "less
    /// than" and "greater than" would let it pass.
    /// </summary>
    [Theory]
    [InlineData("fill=2", "fill")]
    [InlineData("latency=-1", "latency")]
    [InlineData("fill", "KEY=VALUE")]
    [InlineData("colour=red", "unknown setting")]
    [InlineData("seed=x", "seed")]
    [InlineData("latency=3000000", "latency")]
    [InlineData("latency=1e300", "latency")]
    [InlineData("latency-min=61", "latency-min")]
    [InlineData("latency-max=1e300", "latency-max")]
    [InlineData("event-delay=86400", "event-delay")]
    [InlineData("reward-seconds=1e300", "reward-seconds")]
    [InlineData("reward-amount=1e300", "reward-amount")]
    [InlineData("latency=NaN", "latency")]
    public void A_bad_setting_is_logged_once_and_changes_nothing(string setting, string mention)
    {
        var s = new AdServiceSettings();
        Assert.False(s.Apply(setting));
        Assert.Equal(1.0, s.Fill);
        Assert.Equal(0.5, s.LatencyMin);
        Assert.Single(stage.Lines, l => l.Contains(mention, StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_out_of_range_in_the_file_costs_only_itself_and_a_repeated_member_counts_last()
    {
        File.WriteAllText(Path.Combine(stage.Dir, "ads.json"), """{ "latency": 1e300, "fill": 0.2, "fill": 0.5, "reward-seconds": 3 }""");
        var s = AdServiceSettings.Load(stage.Dir, Array.Empty<string>());
        // The latency pair keeps its defaults 0.5 and 1.5, while fill takes the second of its two
        // values.
        Assert.Equal((0.5, 1.5, 0.5, 3.0), (s.LatencyMin, s.LatencyMax, s.Fill, s.RewardSeconds));
        Assert.Single(stage.Lines, l => l.Contains("'latency'", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_file_keeps_the_defaults()
    {
        File.WriteAllText(Path.Combine(stage.Dir, "ads.json"), "[1, 2");
        var s = AdServiceSettings.Load(stage.Dir, Array.Empty<string>());
        Assert.Equal(1.0, s.Fill);
        Assert.Single(stage.Lines, l => l.Contains("ads.json", StringComparison.Ordinal));
    }

    [Fact]
    public void Start_up_reads_the_player_data_folder_and_the_ads_options()
    {
        File.WriteAllText(Path.Combine(stage.Dir, "ads.json"), """{ "fill": 0.5 }""");
        var options = AppOptions.Parse(new[] { "--ads", "reward-seconds=2", "--data-dir", stage.Dir });
        AdServiceStartup.Configure(stage.Loop, options.ToGameOptions());
        // The stage set RewardSeconds to 1, so 0.5 and 2 show that Configure replaced those
        // settings.
        Assert.Equal(0.5, AdService.Current.Settings.Fill);
        Assert.Equal(2, AdService.Current.Settings.RewardSeconds);
    }
}
