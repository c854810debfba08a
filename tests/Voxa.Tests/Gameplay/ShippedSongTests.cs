/*
 * Lets the bot play two songs of the real catalogue from start to win, then runs the recorded
 * presses through ReplayRunner and expects the same tally and score. There is no GameStage here:
 * the test sets options and the chosen song, registers the scenes, loads the game scene and drives
 * it with a HeadlessHost. That order matters, because the scene is built inside LoadNow from what
 * is set by then.
 */
using Voxa.Engine.Assets;
using Voxa.Engine.Storage;
using Voxa.Engine.Time;
using Voxa.Host;
using Voxa.Rules;
using Voxa.Scenes;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Gameplay;

public sealed class ShippedSongTests
{
    [ShippedContentFact]
    public void Autoplay_wins_the_first_and_the_densest_shipped_song_without_a_death_and_its_replay_agrees()
    {
        GameTestReset.All();
        int count = ConfigManager.Instance.DicMusicConfig.Count;
        Assert.True(count > 0);
        foreach (int song in new[] { 0, count - 1 })
        {
            // A fresh loop and session for each song, so a quit request left from the first cannot
            // end the second at once.
            var loop = GameTestReset.All();
            GameSession.Current.Options = new GameOptions { Autoplay = true, Headless = true };
            Preferences.SetInt(PreferenceKeys.MUSIC, song);
            loop.Scenes.Register(SceneNames.Main, static _ => { });
            loop.Scenes.Register(SceneNames.Game, GameWorld.Build);
            loop.Scenes.LoadNow(SceneNames.Game);
            var host = new HeadlessHost(loop);
            var gm = GameManager.Instance;
            Assert.True(gm.IsReady, $"song {song} did not load");

            Assert.True(host.RunUntil(() => GameSession.Current.QuitRequested, gm.MusicAudio!.Clip!.Length + 5), $"song {song} did not end");

            Assert.Equal("win", gm.Record.Result);
            // The server judges submitted runs with these very settings, worked out from the catalogue alone.
            Assert.Equal(StandardRun.For(gm.SampleRate, gm.noteSpeed), gm.Rules.Settings);
            Assert.Equal(0, gm.Record.Deaths);
            // Hits of both grades add up to the number of events, so no note went unjudged.
            Assert.Equal(gm.Record.Perfect + gm.Record.Great, gm.Player().allEvents.Count);
            // The run's recorded presses give the same score and counts through the rules alone.
            var again = ReplayRunner.Run(gm.Replay, gm.Rules.Notes, gm.Rules.Settings);
            Assert.Equal(gm.Rules.Tally, again.Tally);
            Assert.Equal(gm.score, again.Score);
        }
    }
}

internal static class GameManagerTestExtensions
{
    /// <summary>
    /// Finds the player by the name of its root object in the manager's own scene; First throws if
    /// there is none.
    /// </summary>
    public static PlayerController Player(this GameManager gm) =>
        gm.SceneObject.Scene!.Roots.First(r => r.Name == "Player").GetComponent<PlayerController>()!;
}
