using BenchmarkDotNet.Attributes;
using Voxa.Engine;
using Voxa.Engine.Scenes;
using Voxa.Engine.Tweens;

namespace Voxa.Bench;

/// <summary>
/// The notes' pattern at scale: 1,000 objects, each starting one 0.1 s move tween every frame, for 600 frames
/// at 60 frames a second. Reported per frame (one operation = one frame). The first invocations warm the tween
/// pool and the lists; after that a frame should allocate nothing.
/// Run: dotnet run -c Release --project bench/Voxa.Bench -- --filter '*TweenBenchmark*'
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmark
{
    public const int Objects = 1000;
    public const int Frames = 600;
    private const float Dt = 1 / 60f;

    private EngineLoop loop = null!;
    private SceneObject[] objects = null!;
    private double realtime;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        loop = new EngineLoop().MakeCurrent();
        loop.Scenes.Register("Bench", s =>
        {
            for (int i = 0; i < Objects; i++)
            {
                s.Create("note");
            }
        });
        loop.Scenes.LoadNow("Bench");
        var roots = loop.Scenes.Active.Roots;
        objects = new SceneObject[roots.Count];
        for (int i = 0; i < roots.Count; i++)
        {
            objects[i] = roots[i];
        }
        // Warm-up outside the measurement: fill the pool to its steady size.
        RunFrames(60);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void MoveTweenPerObjectPerFrame() => RunFrames(Frames);

    private void RunFrames(int count)
    {
        for (int f = 0; f < count; f++)
        {
            frame++;
            float y = -(frame % 600) * 0.01f;
            for (int i = 0; i < objects.Length; i++)
            {
                objects[i].MoveYTo(y, 0.1f);
            }
            realtime += Dt;
            loop.Step(Dt, realtime);
        }
    }

    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void RegisterHarness() => Harnesses.All["tweens"] = Harness;

    /// <summary>
    /// A quick look without BenchmarkDotNet: dotnet run -c Release --project bench/Voxa.Bench -- tweens
    /// (time and bytes allocated per frame after warm-up).
    /// </summary>
    public static void Harness(string[] args)
    {
        var b = new TweenBenchmark();
        b.Setup();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        b.RunFrames(Frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{Objects} objects x {Frames} frames: {watch.Elapsed.TotalMilliseconds / Frames:F3} ms/frame, {(double)bytes / Frames:F1} bytes/frame, {b.loop.Tweens.ActiveCount} tweens running");
    }
}
