/*
 * Plays a small generated game through to its result screen and checks which advertisement appears
 * there, what closing it does and when the cover is visible. `StartGame` must run first in each
 * test: it writes the data files, configures the ad service, registers the scenes, initialises the
 * ad manager and only then loads the game scene. Tests then run the headless host until a
 * condition holds, and use `Settle` to let service answers and frames alternate. Log lines are
 * gathered through an event and serve as evidence beside the live objects.
 */
using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Audio;
using System.Numerics;
using Voxa.Engine.Platform;
using Voxa.Engine.Scenes;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Storage;
using Voxa.Engine.Ui;
using Voxa.Host;
using Voxa.Scenes;
using Voxa.Tests.Foundation;
using Voxa.Tests.Gameplay;

namespace Voxa.Tests.Ads;

/// <summary>The result screen's advertisements over a real "Game" scene and the house ad service.</summary>
[Collection("Ads")]
public sealed class ResultScreenAdTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own folder, so leftovers of one run can't be read by another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "voxa-ads-game-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> lines = new();
    private EngineLoop loop = null!;
    private HeadlessHost host = null!;

    public void Dispose()
    {
        // `DebugLog` is static, so without this the event would keep the finished test alive and
        // go on filling its list.
        DebugLog.LineWritten -= OnLine;
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLine(string line)
    {
        // Lines may be written from other threads, hence the lock. `Lines` takes the same lock and
        // returns a copy, so a test can enumerate it while logging goes on.
        lock (lines)
        {
            lines.Add(line);
        }
    }

    private List<string> Lines
    {
        get
        {
            lock (lines)
            {
                return new List<string>(lines);
            }
        }
    }

    /// <summary>
    /// A frame may handle an answer and thereby start a new request, as when a close triggers the
    /// next load. One wait is therefore not enough, and four rounds of wait and step let such
    /// chains finish. The wait fails the test after 5 seconds.
    /// </summary>
    private void Settle()
    {
        for (int i = 0; i < 4; i++)
        {
            Assert.True(AdService.Current.WaitForIdle(TimeSpan.FromSeconds(5)));
            host.Step();
        }
    }

    /// <summary>A one-song game with six notes a second apart, the ad manager initialised as at boot.</summary>
    private void StartGame(bool autoplay, double fill = 1)
    {
        // The reset comes before everything else because it supplies the loop, and the session
        // options, resource root, preferences and ad settings below are then set on a clean state.
        loop = GameTestReset.All();
        GameSession.Current.Options = new GameOptions { Autoplay = autoplay, Headless = true };
        DebugLog.LineWritten += OnLine;
        Directory.CreateDirectory(Path.Combine(root, "KoreoAsset", "Koreaphy"));
        Directory.CreateDirectory(Path.Combine(root, "Data", "AdIDText"));
        File.WriteAllText(Path.Combine(root, "Music.csv"), "songs\nID,name,icon,speed\n0,Fixture,cover0,4\n");
        var notes = new (int, int?)[6];
        for (int i = 0; i < notes.Length; i++)
        {
            // Positions are in samples: i = 0 gives 2 s and i = 5 gives 7 s, which the 9-second
            // clip below leaves room for.
            notes[i] = ((2 + i) * GameStage.Rate, null);
        }
        File.WriteAllText(Path.Combine(root, "KoreoAsset", "Koreaphy", "1.json"), GameStage.MapJson(notes));
        File.WriteAllText(Path.Combine(root, "Data", "AdIDText", "AndroidAdID.json"), AdStage.IdFile);
        Resources.Root = root;
        var clip = new AudioClip("fixture", new float[9 * GameStage.Rate], 1, GameStage.Rate);
        // No audio file is written under the root. The load gets a delegate that hands back the
        // clip built in memory.
        Resources.Load<AudioClip>(GameStage.AudioPath, _ => clip);
        Preferences.SetInt("Music", 0);
        // Zero latency and a fixed seed keep runs repeatable. A reward takes 1 second, which is
        // why the revive test runs 1.2.
        AdService.Current.Settings = new AdServiceSettings { LatencyMin = 0, LatencyMax = 0, EventDelay = 0, RewardSeconds = 1, Seed = 3, Fill = fill };

        loop.Scenes.Register("A", static _ => { });
        loop.Scenes.Register(SceneNames.Main, static _ => { });
        loop.Scenes.Register(SceneNames.Game, static scene =>
        {
            GameWorld.Build(scene);
            BuildResultScreen(scene);
        });
        Templates.RegisterAll();
        loop.Scenes.LoadNow("A");
        host = new HeadlessHost(loop);
        bool ready = false;
        AdManager.Instance.DataInit(AdIDFileName.AndroidAdID, 0, false, () => ready = true);
        Settle();
        // The ad manager must have reported ready before the game scene loads, since the result
        // screen asks it for ads.
        Assert.True(ready);
        loop.Scenes.Load(SceneNames.Game);
        Settle();
    }

    /// <summary>The result screen's controls under the paths its component looks for.</summary>
    private static void BuildResultScreen(Scene scene)
    {
        var canvas = scene.Create("ResultCanvas");
        canvas.AddComponent<Canvas>().SortOrder = 10;
        var panel = canvas.CreateChild("GameOverPanel");
        panel.LocalPosition = new Vector3(540, 960, 0);
        panel.AddComponent<UiRect>().Size = new Vector2(1080, 1920);
        Text(panel, "titleText");
        // All four buttons get the same shape: a rectangle, a button and a child called "Text".
        foreach (var name in new[] { "againBtn", "returnBtn", "reviewBtn", "rankBtn" })
        {
            var b = panel.CreateChild(name);
            b.AddComponent<UiRect>();
            b.AddComponent<UiButton>();
            Text(b, "Text");
        }
        // The score texts are nested, giving the paths "lastScore/score" and "bestScore/score".
        Text(Text(panel, "lastScore").Obj, "score");
        Text(Text(panel, "bestScore").Obj, "score");
        // Added last, when all the controls it looks up are already in place.
        panel.AddComponent<GameOverPanel>();
    }

    private static UiText Text(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>();
        return o.AddComponent<UiText>();
    }

    /// <summary>
    /// Searches below every root of the active scene, and throws when there is none, so a broken
    /// set-up shows up as such and not as a null reference later. The result is looked up afresh on
    /// each call.
    /// </summary>
    private GameOverPanel Panel()
    {
        var roots = loop.Scenes.Active.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponentInChildren<GameOverPanel>() is { } p)
            {
                return p;
            }
        }
        throw new InvalidOperationException("no result screen");
    }

    private void TapClose()
    {
        var close = AdService.Current.Presenter!.CloseButton;
        Assert.NotNull(close);
        host.TapObject(close!.Obj);
        Settle();
    }

    [Fact]
    public void A_won_run_shows_an_interstitial_that_goes_away_on_close_and_loads_the_next()
    {
        StartGame(autoplay: true);

        // The last note falls at 7 s and the clip ends at 9 s, so 15 s leaves time for the run to
        // end and the ad to open.
        Assert.True(host.RunUntil(() => AdService.Current.FullScreen != null, 15));
        Settle();
        Assert.Equal(FullScreenKind.Interstitial, AdService.Current.FullScreen!.Kind);
        Assert.Contains("打开谷歌插页广告", Lines);
        Assert.Contains("插屏广告铺满全屏", Lines);

        TapClose();
        Assert.Contains("关闭插屏广告", Lines);
        Assert.Null(AdService.Current.FullScreen);
        // Two loads at start-up (the id file repeats "i1"), one more after the close.
        Assert.Equal(3, Lines.Count(l => l == "谷歌插屏广告初始化成功:i1"));
        Assert.True(Panel().SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "显示完成，谷歌激励广告被关闭")]
    [InlineData(false, "显示未完成，谷歌激励广告被关闭")]
    public void The_revive_button_revives_only_when_the_rewarded_advertisement_was_watched_to_the_end(bool watch, string closeLine)
    {
        StartGame(autoplay: false);
        // After this one tap nobody plays the notes, so the run is lost and the result screen
        // comes up.
        host.Tap();
        var panel = Panel();
        Assert.True(host.RunUntil(() => panel.SceneObject.ActiveSelf, 10));
        var states = new List<AdState>();
        AdStateCallback spy = states.Add;

        panel.OnReveiwBtnClick();
        var unit = (Ad.Google.GoogleReward)((Ad.Google.GoogleManager)AdManager.Instance.iad!).dict_Reward["r1"];
        // The spy is appended to the callback the click has installed; assigning it would drop the
        // panel's own handler and with it the revive. AdEnter has already been reported by then,
        // so `states` starts at AdPlaying and AdEnter is looked for in the log instead.
        unit.callback += spy;
        Settle();
        Assert.Equal(FullScreenKind.Rewarded, AdService.Current.FullScreen!.Kind);
        if (watch)
        {
            host.RunSeconds(1.2);
            Settle();
        }
        TapClose();

        Assert.Contains(closeLine, Lines);
        Assert.Equal(watch ? new[] { AdState.AdPlaying, AdState.AdSucceed } : new[] { AdState.AdPlaying, AdState.AdExit }, states);
        Assert.Contains("广告当前状态:AdEnter", Lines);
        // The revive hides the result screen; an early close leaves it up.
        Assert.Equal(!watch, panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// With a fill of 0 no load succeeds, so the canvas placed for the ad must not leave its cover
    /// over the result screen.
    /// </summary>
    [Fact]
    public void An_interstitial_that_cannot_come_leaves_the_result_screen_uncovered()
    {
        StartGame(autoplay: true, fill: 0);
        Assert.True(host.RunUntil(() => Panel().SceneObject.ActiveSelf, 20));
        host.RunSeconds(0.5);

        // `Single` also demands that exactly one live ad canvas exists; destroyed ones still
        // listed among the roots are left out.
        var canvas = loop.Scenes.Active.Roots.Single(r => r.Name == "AdCanvas" && !r.IsDestroyed);
        Assert.Contains("谷歌插屏广告加载失败，请重新尝试", Lines);
        Assert.False(canvas.Find("Cover")!.ActiveSelf);
    }

    [Fact]
    public void The_cover_shows_only_while_a_full_screen_advertisement_is_on_its_way()
    {
        StartGame(autoplay: false);
        var service = AdService.Current;
        // Answers are held before the load starts, so the request stays on its way for as long as
        // the first checks need.
        service.HoldAnswers();
        var ad = new InterstitialAd("probe");
        ad.LoadAd(new AdRequest.Builder().Build());
        AdTool.Instance.ShowAdCanvanPanel();
        // One frame lets the cover follow the service's state.
        host.Step();
        var cover = AdTool.Instance.goAdCanvas!.Find("Cover")!;
        Assert.True(service.FullScreenOnItsWay);
        Assert.True(cover.ActiveSelf);

        // The answer ends the waiting, and the cover must go although the canvas itself is still
        // there.
        service.ReleaseAnswers();
        Settle();
        Assert.False(service.FullScreenOnItsWay);
        Assert.False(cover.ActiveSelf);
    }
}
