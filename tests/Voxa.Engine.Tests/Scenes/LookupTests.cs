/*
 * Checks how scene objects are found, placed and cloned. FindShown looks through the scene by name
 * and sees only shown objects, while Find walks a path down from one object and sees hidden ones
 * as well. The remaining tests work a parent and child transform through by hand and make objects
 * from a template, both directly and through the Resources registry.
 */
using System.Numerics;
using Voxa.Engine.Assets;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tests.Support;

namespace Voxa.Engine.Tests.EngineCore.Scenes;

public class LookupTests
{
    [Fact]
    public void Find_shown_skips_hidden_objects_and_those_under_hidden_parents()
    {
        var t = new TestLoop();
        var scene = t.Load("S", s =>
        {
            s.Create("GameManager").SetActive(false);
            var panel = s.Create("panel");
            panel.CreateChild("target");
            panel.SetActive(false);
            s.Create("other").CreateChild("GameManager2");
        });
        Assert.Null(scene.FindShown("GameManager"));
        Assert.Null(scene.FindShown("target"));
        // A name must match in full: neither "GameManager" nor "GameManager2" answers to its
        // prefix.
        Assert.Null(scene.FindShown("GameManage"));
        var shown = scene.Create("GameManager");
        // The hidden object of the same name was created earlier and must not get in the way.
        Assert.Same(shown, scene.FindShown("GameManager"));
        scene.FindShown("other")!.SetActive(false);
        Assert.Null(scene.FindShown("GameManager2"));
    }

    /// <summary>
    /// Each part of the path names a direct child of the one before, so "Fill" alone fails because
    /// it is a grandchild. A trailing slash leaves an empty last name, which matches no child.
    /// </summary>
    [Theory]
    [InlineData("processBar/Fill", "Fill")]
    [InlineData("energy/value", "value")]
    [InlineData("StartBtn", "StartBtn")]
    [InlineData("processBar/Missing", null)]
    [InlineData("Fill", null)]
    [InlineData("processBar/Fill/", null)]
    public void Child_paths_walk_direct_children_including_hidden_ones(string path, string? expected)
    {
        var t = new TestLoop();
        var panel = t.Load("S", s => s.Create("panel")).FindShown("panel")!;
        var bar = panel.CreateChild("processBar");
        // Hidden on purpose: "processBar/Fill" must still be found through it.
        bar.SetActive(false);
        bar.CreateChild("Fill");
        panel.CreateChild("energy").CreateChild("value");
        panel.CreateChild("StartBtn");
        Assert.Equal(expected, panel.Find(path)?.Name);
    }

    [Fact]
    public void World_transform_follows_parent_position_rotation_and_scale()
    {
        var parent = new SceneObject("p") { LocalPosition = new Vector3(1, 0, 0), LocalEulerAngles = new Vector3(0, 0, 90), LocalScale = new Vector3(2, 2, 1) };
        var child = new SceneObject("c");
        child.SetParent(parent);
        child.LocalPosition = new Vector3(1, 0, 0);
        // Scale, then rotate, then move: (1, 0, 0) doubles to (2, 0, 0), turns 90 degrees to (0,
        // 2, 0), and the parent's position makes it (1, 2, 0).
        AssertNear(new Vector3(1, 2, 0), child.Position);
        // This is the parent's own position, so the local position must come out as zero.
        child.Position = new Vector3(1, 0, 0);
        AssertNear(Vector3.Zero, child.LocalPosition);
        child.EulerAngles = new Vector3(0, 0, 45);
        // A world angle of 45 under a parent turned by 90 leaves 45 - 90 = -45.
        Assert.Equal(-45, child.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void Templates_clone_fresh_components_with_the_template_values()
    {
        var t = new TestLoop();
        var scene = t.Load("S", s => s.Create("holder"));
        // The factory builds a new object with new components on each run, so clones must not
        // share a Tagged.
        var template = new ObjectTemplate("FlyText", () =>
        {
            var o = new SceneObject("FlyText");
            o.AddComponent(new Tagged { Value = 7 });
            o.CreateChild("text");
            return o;
        });
        Resources.RegisterTemplate("Prefabs/TestFly", template);
        var holder = scene.FindShown("holder")!;
        var a = Resources.LoadTemplate("Prefabs/TestFly")!.Instantiate(new Vector3(3, 4, 0), holder);
        var b = template.Instantiate();
        Assert.NotSame(a.GetComponent<Tagged>(), b.GetComponent<Tagged>());
        Assert.Equal(7, b.GetComponent<Tagged>()!.Value);
        // The holder is shown in the running scene, so the clone's components are created by the
        // time Instantiate returns.
        Assert.True(a.GetComponent<Tagged>()!.IsCreated);
        Assert.Same(holder, a.Parent);
        Assert.Equal(new Vector3(3, 4, 0), a.Position);
        Assert.NotNull(a.Find("text"));
        // Made without a parent, the clone becomes a root of the active scene.
        Assert.Contains(b, scene.Roots);
        Assert.Null(Resources.LoadTemplate("Prefabs/Nothing"));
    }

    private sealed class Tagged : Component
    {
        public int Value;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Allows for float rounding, as a 90 degree turn does not give exact zeros.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
