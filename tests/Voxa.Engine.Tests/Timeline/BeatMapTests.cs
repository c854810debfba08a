/*
 * Checks that beat map JSON is parsed into ordered tracks, that bad files are refused with a log
 * line, and that a music player drives a map's sample position. The sorting test parses text
 * directly, while the bad-file test writes it under a temporary resource root so that it goes
 * through BeatMapLoader.Load. The playback test registers a parsed map and steps the loop
 * inherited from AudioFixture.
 */
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;
using Voxa.Engine.Tests.Audio;
using Voxa.Engine.Timeline;

namespace Voxa.Engine.Tests.Timeline;

public class BeatMapTests : AudioFixture
{
    /// <summary>
    /// Events are out of order, two share sample 88200 and the one at 110250 has no payload, so one
    /// map exercises sorting, ties and the default value.
    /// </summary>
    private const string Map = """
        {"format":"voxa-beatmap","version":1,"audio":"Songs/test","sampleRate":44100,"tracks":[
          {"id":"Notes","events":[{"start":110250},{"start":88200,"payload":1},{"start":88200,"payload":2},{"start":0,"payload":-3}]},
          {"id":"Other","events":[]}]}
        """;

    [Fact]
    public void Loads_tracks_sorted_with_a_missing_payload_as_zero()
    {
        var map = BeatMapLoader.Parse(Map, "m");
        Assert.Equal("Songs/test", map.AudioPath);
        Assert.Equal(44100, map.SampleRate);
        var events = map.GetTrackById("Notes")!.GetAllEvents();
        Assert.Equal(new[] { 0, 88200, 88200, 110250 }, events.Select(e => e.StartSample));
        // Events on the same sample keep their file order.
        Assert.Equal(new[] { -3, 1, 2, 0 }, events.Select(e => e.GetIntValue()));
        // GetIntValue gives 0 for this event, so HasIntPayload is what tells a missing payload
        // from a written 0.
        Assert.False(events[3].HasIntPayload);
        Assert.Empty(map.GetTrackById("Other")!.GetAllEvents());
        // Track ids are matched with regard to case.
        Assert.Null(map.GetTrackById("notes"));
    }

    public static TheoryData<string> BadMaps => new()
    {
        "{",
        """{"audio":"Songs/a","tracks":[]}""",
        """{"audio":"Songs/a","sampleRate":0,"tracks":[]}""",
        """{"format":"something-else","audio":"Songs/a","sampleRate":44100,"tracks":[]}""",
        """{"format":"voxa-beatmap","version":2,"audio":"Songs/a","sampleRate":44100,"tracks":[]}""",
        """{"audio":"Songs/a","sampleRate":44100,"tracks":[{"id":"Notes","events":[{"start":-5}]}]}""",
        """{"audio":"Songs/a","sampleRate":44100,"tracks":[{"id":"Notes","events":[{"start":5,"payload":1.5}]}]}""",
        """{"audio":"Songs/a","sampleRate":44100,"tracks":[{"id":"Notes","events":[{"start":"5"}]}]}""",
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void A_bad_file_gives_one_log_line_and_no_map(string json)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"voxa-maps-{Guid.NewGuid():N}");
        // Root is static and outlives the test, so the old value is put back in the finally block
        // even when an assertion fails.
        string oldRoot = Assets.Resources.Root;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "KoreoAsset", "Koreaphy"));
            File.WriteAllText(Path.Combine(dir, "KoreoAsset", "Koreaphy", "7.json"), json);
            Assets.Resources.Root = dir;
            Assert.Null(BeatMapLoader.Load("KoreoAsset/Koreaphy/7"));
            Assert.Single(DebugLog.Recent, l => l.Contains("KoreoAsset/Koreaphy/7"));
            Assert.Null(BeatMapLoader.Load("KoreoAsset/Koreaphy/8"));
        }
        finally
        {
            Assets.Resources.Root = oldRoot;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Music_player_keeps_the_maps_position_and_holds_it_while_paused()
    {
        var map = BeatMapLoader.Parse(Map, "m");
        BeatMapService.Current.Register(map);
        Assert.Same(map, BeatMapService.Current.GetMapAtIndex(0));
        Assert.Null(BeatMapService.Current.GetMapAtIndex(1));

        var obj = Loop.Scenes.Active.Create("music");
        var music = obj.AddComponent<MusicPlayer>();
        music.LoadSong(map, 1000, false);
        music.Audio.Clip = Constant(0, Rate * 10); // no song file in tests: give it a clip directly
        music.Audio.TimeSamples = 1000;
        // Time passes before Play, yet the position must stay at the start sample, 1000.
        Step(0.5f);
        Assert.Equal(1000, map.LatestSampleTime);

        music.Play();
        Step(0.5f);
        Assert.Equal(1000 + Rate / 2, map.LatestSampleTime);
        music.Pause();
        Step(0.25f, 4);
        Assert.Equal(1000 + Rate / 2, map.LatestSampleTime);
        music.Play();
        Step(0.25f);
        // Only the 0.5 s and 0.25 s played are counted, three quarters of Rate; the paused time
        // adds nothing.
        Assert.Equal(1000 + Rate * 3 / 4, map.LatestSampleTime);
        Assert.Equal(music.Audio.TimeSamples, map.LatestSampleTime);
    }
}
