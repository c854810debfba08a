using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Engine.Storage;

namespace Voxa.Host;

/// <summary>
/// Gathers the figures of one run for <c>--report</c>: the scenes loaded, frames, seconds, the CPU time of each
/// frame's update and draw, and the managed bytes the frame loop allocates once a scene has settled. Both hosts
/// wrap each frame in <see cref="BeginFrame"/> / <see cref="EndFrame"/>; nothing here allocates per frame.
/// </summary>
public sealed class RunReporter
{
    /// <summary>Frames of each scene left out of the allocation figure (loading, warming caches).</summary>
    public const int WarmUpFrames = 120;

    private readonly EngineLoop loop;
    private float[] frameMs = new float[1 << 16];
    private int frames;
    private long frameStart;
    private long allocStart;
    private int sceneFrames;
    private int loadedCount;
    private long measuredBytes;
    private long measuredFrames;

    public RunReporter(EngineLoop loop)
    {
        this.loop = loop;
        loadedCount = loop.Scenes.LoadedNames.Count;
    }

    public int Frames => frames;

    /// <summary>Managed bytes per frame after each scene's warm-up; 0 until a scene has run that long.</summary>
    public double AllocatedBytesPerFrame => measuredFrames == 0 ? 0 : (double)measuredBytes / measuredFrames;

    public void BeginFrame()
    {
        allocStart = GC.GetAllocatedBytesForCurrentThread();
        frameStart = Stopwatch.GetTimestamp();
    }

    public void EndFrame()
    {
        long end = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        int loaded = loop.Scenes.LoadedNames.Count;
        if (loaded != loadedCount)
        {
            // A scene load happened in this frame: its building is not steady state.
            loadedCount = loaded;
            sceneFrames = 0;
        }
        else
        {
            sceneFrames++;
            if (sceneFrames > WarmUpFrames)
            {
                measuredBytes += alloc;
                measuredFrames++;
            }
        }
        if (frames == frameMs.Length)
        {
            Array.Resize(ref frameMs, frameMs.Length * 2);
        }
        frameMs[frames++] = (float)((end - frameStart) * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>The report as a JSON object; <paramref name="seconds"/> is the run's length (simulated when headless).</summary>
    public JsonObject Build(double seconds)
    {
        var scenes = new JsonArray();
        foreach (var name in loop.Scenes.LoadedNames)
        {
            scenes.Add(name);
        }
        var sorted = frameMs.AsSpan(0, frames).ToArray();
        Array.Sort(sorted);
        var report = new JsonObject
        {
            ["scenes"] = scenes,
            ["frames"] = frames,
            ["seconds"] = Math.Round(seconds, 3),
            ["frameMs"] = new JsonObject
            {
                ["p50"] = Round(Percentile(sorted, 0.50)),
                ["p99"] = Round(Percentile(sorted, 0.99)),
                ["max"] = Round(sorted.Length == 0 ? 0 : sorted[^1]),
            },
            ["allocatedBytesPerFrame"] = Math.Round(AllocatedBytesPerFrame, 1),
            // False when the player's progress could not be kept: the data folder or the preferences file refused a write.
            ["saved"] = GameSession.Of(loop).SaveProblem == null && loop.Preferences is not FilePreferencesStore { LastWriteError: not null },
        };
        JsonNode? run = null;
        try
        {
            run = GameSession.Of(loop).RunReport?.Invoke();
        }
        catch (Exception ex)
        {
            DebugLog.Exception(ex, "report run section");
        }
        if (run != null)
        {
            report["run"] = run;
        }
        if (GameSession.Of(loop).ImportsReport?.Invoke() is { } imports)
        {
            report["imports"] = imports;
        }
        return report;
    }

    /// <summary>Writes the report; a failure is one log line, never a crash on the way out.</summary>
    public void Write(string path, double seconds)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            AtomicFile.WriteAllText(path, Build(seconds).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLog.Log($"Cannot write the report {path}: {ex.Message}");
        }
    }

    /// <summary>Nearest-rank percentile of sorted values.</summary>
    internal static double Percentile(float[] sorted, double q)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static double Round(double ms) => Math.Round(ms, 3, MidpointRounding.AwayFromZero);
}
