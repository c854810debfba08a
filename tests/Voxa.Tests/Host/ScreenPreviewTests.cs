/*
 * Checks the --preview option from three sides: reaching each state, parsing its name, and listing
 * it in the help. The first test starts a real game per state, runs it in a HeadlessHost and polls
 * that state's predicate from the Cases table. The predicates look only at the live scene, the
 * ads, the social view and GameManager, through the Find, Shown and Result helpers. The other two
 * tests need no running game.
 */
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Ui;
using Voxa.Host;
using Voxa.Scenes;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Host;

/// <summary>--preview: each state is reached headless as it is in the window, and the command line names them.</summary>
public class ScreenPreviewTests : HostTestBase
{
    /// <summary>
    /// Searches root by root and returns the first hit, or null. Hidden objects are included, so a
    /// non-null result does not mean the player can see it.
    /// </summary>
    private static T? Find<T>(EngineLoop loop) where T : Component
    {
        foreach (var root in loop.Scenes.Active.Roots)
        {
            if (root.GetComponentInChildren<T>(includeHidden: true) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// A null object and one switched off by a parent both count as not shown.
    /// </summary>
    private static bool Shown(SceneObject? obj) => obj is { ActiveInHierarchy: true };

    /// <summary>Each state and what a player would see there.</summary>
    private static readonly (string State, string[] Ads, Func<EngineLoop, bool> Reached)[] Cases =
    {
        ("languages", Array.Empty<string>(), l => Find<EnterPanel>(l)?.dropDown is { IsOpen: true }),
        ("leaderboard", Array.Empty<string>(), l => l.Social.OpenView != null),
        ("banner", Array.Empty<string>(), l => l.Ads.Banners.Any(b => b.IsDrawn) && !GameManager.Instance.isGameOver),
        ("songpage", Array.Empty<string>(), l => l.Ads.Presenter?.StoreButton != null),
        ("pause", Array.Empty<string>(), l => Find<PausePanel>(l)?.MenuShown == true),
        ("resume", Array.Empty<string>(), l => GameManager.Instance.ResumeCount > 0 && Find<PausePanel>(l)?.MenuShown == false),
        ("lose", Array.Empty<string>(), l => Result(l) == "Game Lose" && !Shown(Find<GameOverPanel>(l)!.AdNumImgCase)),
        ("revive", Array.Empty<string>(), l => Result(l) == "Game Lose" && Shown(Find<GameOverPanel>(l)!.AdNumImgCase)),
        ("rewarded", Array.Empty<string>(), l => l.Ads.FullScreen != null && l.Ads.RewardSecondsLeft > 0),
        ("win", new[] { "fill=0" }, l => Result(l) == "Game Win"),
    };

    /// <summary>
    /// Null until the panel is active, because Find returns hidden panels too. Losing with or
    /// without a revive offer gives the same title, so those cases also test AdNumImgCase; the null
    /// check here runs first and makes their `!` sound.
    /// </summary>
    private static string? Result(EngineLoop loop) =>
        Find<GameOverPanel>(loop) is { } panel && Shown(panel.SceneObject) ? panel.titleText?.Text : null;

    [ShippedContentFact]
    public void Every_state_is_reached_as_a_player_would_reach_it()
    {
        // Order counts as well as content, so a state added without a case fails here before any
        // game is started.
        Assert.Equal(ScreenPreview.States.Select(s => s.State), Cases.Select(c => c.State));
        foreach (var (state, ads, reached) in Cases)
        {
            // The case's own settings follow the two common ones: for "win", "fill=0" becomes a
            // further "--ads", "fill=0" pair.
            var options = AppOptions.Parse(new[] { "--preview", state, "--ads", "latency=0", "--ads", "event-delay=0" }
                .Concat(ads.SelectMany(a => new[] { "--ads", a })).ToArray());
            // A folder per state keeps what one run saves from changing the next.
            options.DataDir = Path.Combine(Scratch, state);
            var loop = GameBootstrap.Start(options, usePreferencesFile: false);
            var host = new HeadlessHost(loop);
            Assert.True(host.RunUntil(() => reached(loop), 20), $"--preview {state} never got there");
            // And it stays: nothing the preview does later moves the screen on.
            host.RunSeconds(0.5);
            Assert.True(reached(loop), $"--preview {state} left its state");
        }
    }

    [Fact]
    public void An_unknown_state_is_refused_naming_the_states()
    {
        var ex = Assert.Throws<FormatException>(() => AppOptions.Parse(new[] { "--preview", "credits" }));
        Assert.Contains("'credits'", ex.Message);
        Assert.Contains(ScreenPreview.HelpList, ex.Message);
        // Names match in any case and are stored in lower case.
        Assert.Equal("win", AppOptions.Parse(new[] { "--preview", "WIN" }).Preview);
    }

    [Fact]
    public void The_help_names_every_scene_and_every_state()
    {
        var scenes = new EngineLoop().MakeCurrent().Scenes;
        GameScenes.RegisterAll(scenes);
        // Takes the first usage line that mentions --scene and the one after it, as the names may
        // wrap.
        string sceneLine = string.Concat(AppOptions.Usage.Split('\n').SkipWhile(l => !l.Contains("--scene")).Take(2));
        foreach (var name in scenes.RegisteredNames)
        {
            Assert.Contains(name, sceneLine);
        }
        // Undoes the wrapping: trimmed lines joined by single spaces let the list match across
        // line breaks.
        string help = string.Join(' ', AppOptions.Usage.Split('\n').Select(l => l.Trim()));
        Assert.Contains(ScreenPreview.HelpList, help);
    }
}
