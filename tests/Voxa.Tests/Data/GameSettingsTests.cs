/*
 * Checks how GameSettings keeps the player's choices in the preferences: the round trip through a
 * file, the limits on stored values, the four tap-key slots, and starting straight on a given
 * scene. GameSettings.Of reads the settings from a loop's preferences, so a store or a stored
 * value must be in place before it is called. A restart is played by building a second loop over
 * the same directory. xUnit makes a new instance for each case, so each has its own directory,
 * which Dispose removes.
 */
using Voxa.Engine;
using Voxa.Engine.Input;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;
using Voxa.Host;
using Voxa.Scenes;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Data;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "voxa-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // Some cases never create the directory; the DirectoryNotFoundException that follows
            // is an IOException, so it is swallowed below.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Each call stands for one process start: a new loop with nothing in memory, over the same
    /// files on disk.
    /// </summary>
    private EngineLoop LoopOnDisk()
    {
        var loop = GameTestReset.All();
        loop.Preferences = new FilePreferencesStore(dir);
        return loop;
    }

    [Fact]
    public void Settings_survive_a_restart_under_their_own_keys()
    {
        var first = LoopOnDisk();
        var s = GameSettings.Of(first);
        s.SetMusicVolume(0.3f);
        s.SetEffectsVolume(0.7f);
        s.SetAudioOffsetMs(-42);
        // Full screen and the hit error bar are set to the opposite of their starting values, so
        // reading them back cannot succeed by default alone.
        s.SetFullscreen(true);
        s.SetFrameCap(144);
        s.SetHitErrorBar(false);
        // Slots 1 and 3 change while 0 and 2 keep Space and X, so the second start must mix stored
        // and default keys.
        Assert.True(s.SetTapKey(1, KeyCode.J));
        Assert.True(s.SetTapKey(3, KeyCode.None));

        // No save is asked for in between, so the setters themselves must have brought the values
        // to the file.
        var again = GameSettings.Of(LoopOnDisk());
        Assert.Equal((0.3f, 0.7f, -42, true, 144, false), (again.MusicVolume, again.EffectsVolume, again.AudioOffsetMs, again.Fullscreen, again.FrameCap, again.HitErrorBar));
        Assert.Equal(new[] { KeyCode.Space, KeyCode.J, KeyCode.X, KeyCode.None }, again.TapKeys);

        // Every key written is one of the settings' own, which no key of the game's own and no song can be.
        var written = File.ReadAllText(Path.Combine(dir, FilePreferencesStore.FileName));
        string[] gameKeys = { PreferenceKeys.MUSIC, PreferenceKeys.ENERGY, PreferenceKeys.PROGCESS, PreferenceKeys.ISCLEARADBANNER,
            PreferenceKeys.ISCLEARADREWARD, PreferenceKeys.ISCLEARADINTERSTITIAL, PreferenceKeys.ISCLEARADREWARDEDINTERSTITIAL, PreferenceKeys.ISCLEARALLAD };
        // The file groups entries by kind of value, so the names sit one level below the root and
        // the groups are flattened first.
        foreach (var key in System.Text.Json.JsonDocument.Parse(written).RootElement.EnumerateObject().SelectMany(kind => kind.Value.EnumerateObject()))
        {
            Assert.StartsWith(GameSettings.Prefix, key.Name);
            Assert.DoesNotContain(key.Name, gameKeys);
        }
    }

    [Theory]
    [InlineData(GameSettings.AudioOffsetKey, 900, "-300..300", 300)]
    [InlineData(GameSettings.AudioOffsetKey, -301, "-300..300", -300)]
    [InlineData(GameSettings.FrameCapKey, 75, "60, 120, 144", 60)]
    [InlineData(GameSettings.TapKeyPrefix + "0", 400, "0..255", 255)]
    public void A_stored_value_out_of_range_is_logged_once_and_read_as_the_nearest_allowed(string key, int stored, string told, int read)
    {
        var loop = GameTestReset.All();
        // Stored before Of reads it, and the log is cleared in between so that only messages from
        // reading count. The frame cap of 75 is 15 from 60 and 45 from 120, so it becomes 60; an
        // offset of 900 stops at 300.
        loop.Preferences.SetInt(key, stored);
        DebugLog.ClearRecent();
        var s = GameSettings.Of(loop);
        int value = key == GameSettings.AudioOffsetKey ? s.AudioOffsetMs : key == GameSettings.FrameCapKey ? s.FrameCap : (int)s.TapKeys[0];
        Assert.Equal(read, value);
        // Exactly one line may match, either by the key or, for the frame cap, by its wording.
        Assert.Single(DebugLog.Recent, l => l.Contains(key.Length > 0 ? key : "?") || l.Contains("frame-rate cap"));
        Assert.Contains(DebugLog.Recent, l => l.Contains(told));
        // Read, not written back: the store keeps what it had until the player changes it.
        Assert.Equal(stored, loop.Preferences.GetInt(key));
    }

    [Fact]
    public void Rebinding_moves_a_key_between_slots_and_never_leaves_none()
    {
        var s = GameSettings.Of(GameTestReset.All());
        Assert.True(s.SetTapKey(0, KeyCode.X));
        // X sat in slot 2, so giving it to slot 0 empties slot 2, and Space drops out altogether.
        Assert.Equal(new[] { KeyCode.X, KeyCode.Z, KeyCode.None, KeyCode.Enter }, s.TapKeys);
        s.SetTapKey(1, KeyCode.None);
        s.SetTapKey(3, KeyCode.None);
        // Slots 1 and 3 are empty by now, so slot 0 holds the last key: clearing it is refused
        // with false and the key stays.
        Assert.False(s.SetTapKey(0, KeyCode.None));
        Assert.Equal(KeyCode.X, s.TapKeys[0]);
        Assert.True(s.TapKeySet.Contains(KeyCode.X));
        Assert.Equal(1, s.TapKeySet.Count);
    }

    [Theory]
    [InlineData(SceneNames.Settings)]
    [InlineData(SceneNames.Calibration)]
    public void The_command_line_can_start_on_the_settings_and_the_calibration(string scene)
    {
        Directory.CreateDirectory(dir);
        var loop = GameBootstrap.Start(new AppOptions { Scene = scene, Headless = true, DataDir = dir }, usePreferencesFile: false);
        new HeadlessHost(loop).Step(2);
        Assert.Equal(scene, loop.Scenes.ActiveSceneName);
    }
}
