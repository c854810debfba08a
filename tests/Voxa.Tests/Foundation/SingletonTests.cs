/*
 * Checks how long the game's singletons live and how Instance finds them. PlayerInfo is bound to a
 * scene: Instance returns the last created component, or else a shown object with the class's
 * name, and makes one when neither exists. ConfigManager outlives scene loads, and
 * LocalizationManager lives until the loop is replaced. The constructor only registers scenes, so
 * a test that needs a component must load one first.
 */
using Voxa.Engine;
using Voxa.Engine.Scenes;

namespace Voxa.Tests.Foundation;

public sealed class SingletonTests
{
    private readonly EngineLoop loop;

    public SingletonTests()
    {
        loop = GameTestReset.All();
        loop.Scenes.Register("A", static _ => { });
        loop.Scenes.Register("B", static _ => { });
        loop.Scenes.Register("WithInfo", static s => s.Create("PlayerInfo").AddComponent<PlayerInfo>());
        loop.Scenes.Register("HiddenInfo", static s =>
        {
            var obj = s.Create("PlayerInfo");
            obj.AddComponent<PlayerInfo>();
            obj.SetActive(false);
        });
    }

    [Fact]
    public void Instance_finds_the_object_named_after_the_class()
    {
        loop.Scenes.LoadNow("WithInfo");
        var placed = loop.Scenes.Active.FindShown("PlayerInfo")!.GetComponent<PlayerInfo>();

        Assert.Same(placed, PlayerInfo.Instance);
        // A single root means that the lookup made no second object.
        Assert.Single(loop.Scenes.Active.Roots);
    }

    [Fact]
    public void Instance_creates_an_object_of_that_name_when_there_is_none()
    {
        loop.Scenes.LoadNow("A");
        var made = PlayerInfo.Instance;

        Assert.Equal("PlayerInfo", made.SceneObject.Name);
        // The new object sits in the active scene, so it will go when that scene is replaced.
        Assert.Same(loop.Scenes.Active, made.SceneObject.Scene);
        Assert.Same(made, PlayerInfo.Instance);
    }

    [Fact]
    public void A_hidden_object_of_that_name_is_not_found()
    {
        loop.Scenes.LoadNow("HiddenInfo");
        var made = PlayerInfo.Instance;

        Assert.True(made.SceneObject.ActiveInHierarchy);
        // Two roots: the hidden object is still there, and a new shown one was made beside it.
        Assert.Equal(2, loop.Scenes.Active.Roots.Count);
    }

    [Fact]
    public void After_a_scene_change_the_instance_belongs_to_the_new_scene()
    {
        loop.Scenes.LoadNow("A");
        var first = PlayerInfo.Instance;
        loop.Scenes.LoadNow("B");
        var second = PlayerInfo.Instance;

        Assert.NotSame(first, second);
        // The old reference can still be asked whether it is destroyed, so a caller that kept it
        // can tell.
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Equal("B", second.SceneObject.Scene!.Name);
    }

    [Fact]
    public void The_last_created_component_is_the_instance()
    {
        loop.Scenes.LoadNow("A");
        var first = loop.Scenes.Active.Create("one").AddComponent<PlayerInfo>();
        // Neither object bears the class's name, so a lookup by name cannot explain the result;
        // creating the component is what makes it the instance.
        var second = loop.Scenes.Active.Create("two").AddComponent<PlayerInfo>();

        Assert.Same(second, PlayerInfo.Instance);
        Assert.NotSame(first, PlayerInfo.Instance);
    }

    [Fact]
    public void The_catalogue_holder_survives_scene_loads()
    {
        loop.Scenes.LoadNow("A");
        // Made while "A" is active, yet not destroyed with it when "B" loads.
        var config = ConfigManager.Instance;
        loop.Scenes.LoadNow("B");

        Assert.Same(config, ConfigManager.Instance);
        Assert.False(config.IsDestroyed);
    }

    [Fact]
    public void Plain_singletons_live_until_reset()
    {
        var a = LocalizationManager.Instance;
        Assert.Same(a, LocalizationManager.Instance);
        // The reset makes a new loop current, and the singleton is kept in the loop, so the next
        // request makes another.
        GameTestReset.All();
        Assert.NotSame(a, LocalizationManager.Instance);
    }
}
