/*
 * Runs whole headless sessions from a parsed command line and checks the JSON report they write.
 * Run registers a small scene built by the test, plays it and returns the parsed report; the
 * Allocator component gives that scene a known memory load or a quit at a set frame. The last test
 * steps a host directly, to see that a quit request does not outlive the game it was made in.
 */
using System.Text.Json.Nodes;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Host;

namespace Voxa.Tests.Host;

/// <summary>The headless command line: --seconds, quit requests and the --report summary.</summary>
public class HeadlessRunTests : HostTestBase
{
    /// <summary>Allocates on every frame, or only while its scene is young, to check the report's warm-up rule.</summary>
    private sealed class Allocator : Component
    {
        public int Frames;
        public int UntilFrame = int.MaxValue;
        /// <summary>
        /// Frames is already 1 at the first comparison, so -1 never matches and no quit is
        /// requested.
        /// </summary>
        public int QuitAtFrame = -1;
        /// <summary>
        /// Storing the array in a static field keeps the allocation observable, so the JIT cannot
        /// remove it.
        /// </summary>
        public static object? Sink;

        protected override void OnFrame()
        {
            Frames++;
            if (Frames <= UntilFrame)
            {
                Sink = new byte[1000];
            }
            if (Frames == QuitAtFrame)
            {
                GameSession.Of(Engine).RequestQuit();
            }
        }
    }

    private JsonObject Run(string scene, Action<Scene> build, params string[] args)
    {
        string report = Path.Combine(Scratch, "report.json");
        var options = AppOptions.Parse(new[] { "--headless", "--data-dir", Path.Combine(Scratch, "data"), "--scene", scene, "--report", report }.Concat(args).ToList());
        // The scene is registered in the callback, before the run loads it by the name given in
        // --scene.
        Assert.Equal(0, HeadlessHost.RunFromCommandLine(options, scenes => scenes.Register(scene, build)));
        return JsonNode.Parse(File.ReadAllText(report))!.AsObject();
    }

    [Fact]
    public void Report_holds_the_runs_figures_and_the_run_section()
    {
        var report = Run("Quiet", s => GameSession.Of(s.Loop).RunReport = () => new JsonObject { ["result"] = "win" }, "--seconds", "2");

        Assert.Equal(new[] { "Quiet" }, report["scenes"]!.AsArray().Select(n => (string)n!));
        // The simulation steps 60 frames per second, so two seconds are exactly 120 frames however
        // fast the machine is.
        Assert.Equal(120, (int)report["frames"]!);
        Assert.Equal(2.0, (double)report["seconds"]!, 3);
        var ms = report["frameMs"]!.AsObject();
        // Real frame times vary between machines, so only their order is checked.
        Assert.True((double)ms["p50"]! <= (double)ms["p99"]! && (double)ms["p99"]! <= (double)ms["max"]!);
        Assert.Equal("win", (string)report["run"]!["result"]!);
        Assert.True(File.Exists(Path.Combine(Scratch, "data", "voxa.log")));
    }

    [Theory]
    [InlineData(100, false)] // allocates only while the scene warms up: not counted
    [InlineData(int.MaxValue, true)] // allocates every frame: counted
    public void Allocation_figure_leaves_out_each_scenes_warm_up(int allocateUntil, bool counted)
    {
        // Five seconds are 300 frames. If the first 100 were counted, 100 arrays of 1000 bytes
        // over 300 frames would give at least 333 bytes per frame, well above the limit of 100
        // below.
        var report = Run("Alloc", s => s.Create("a").AddComponent(new Allocator { UntilFrame = allocateUntil }), "--seconds", "5");

        double perFrame = (double)report["allocatedBytesPerFrame"]!;
        if (counted)
        {
            // Each array takes its 1000 bytes plus an object header, so an average over counted
            // frames cannot fall below 1000.
            Assert.True(perFrame >= 1000, $"{perFrame} bytes per frame");
        }
        else
        {
            Assert.True(perFrame < 100, $"{perFrame} bytes per frame");
        }
        // This scene sets no RunReport, so the report has no run section.
        Assert.Null(report["run"]);
    }

    [Fact]
    public void Quit_request_ends_the_run_after_that_frame()
    {
        // The quit comes during frame 30, which still completes and counts: 30 frames at 60 per
        // second make 0.5 seconds, far short of the 60 allowed. UntilFrame = 0 turns allocation
        // off.
        var report = Run("Quits", s => s.Create("a").AddComponent(new Allocator { UntilFrame = 0, QuitAtFrame = 30 }), "--seconds", "60");

        Assert.Equal(30, (int)report["frames"]!);
        Assert.Equal(0.5, (double)report["seconds"]!, 3);
    }

    [Fact]
    public void New_host_forgets_an_earlier_quit_request()
    {
        var earlier = GameBootstrap.Start(new AppOptions { Scene = "Empty", DataDir = Scratch }, usePreferencesFile: false);
        // The request is made on the first game before the second starts; a leftover request would
        // end the second run short of its full second.
        GameSession.Of(earlier).RequestQuit();
        var loop = GameBootstrap.Start(new AppOptions { Scene = "Empty", DataDir = Scratch }, usePreferencesFile: false);
        var host = new HeadlessHost(loop);
        host.RunSeconds(1);
        Assert.Equal(1.0, host.SimTime, 3);
    }
}
