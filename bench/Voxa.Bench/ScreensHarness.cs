using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Voxa.Host;
using Voxa.Engine.Input;

namespace Voxa.Bench;

/// <summary>
/// "screens": the game beside a bare MonoGame program (bench/Voxa.Bare: clear, one sprite, one line of text,
/// the same 540×960 window, vsync and fixed step), both in the same run, and the figures as JSON on the last
/// line.
///
/// Headless (the game alone): the song list's median frame and the game scene's; frames over 4 ms while the
/// list is scrolled song by song (twice round, so first and later selections both count); the time from
/// process start to the game scene's first frame; a whole song played by the autoplay bot, process included,
/// as a multiple of real time, and the managed bytes per frame of that run.
///
/// In a window (under Xvfb with software GL when no display is set: the harness runs itself again under
/// xvfb-run): the process CPU of each screen (title, song list, game with the bot playing) in cores, between a
/// warm-up and the end, against the bare program's; the game scene's median frame (update and draw) against the
/// bare program's; and the time from process start to the end of the first frame of the title (the run quits
/// at once: --seconds 0.001, the same for both), against the bare program's, as medians over alternating runs.
///
/// Both programs are built beforehand with the configuration the harness runs in
/// (dotnet build -c Release). VOXA_SCROLL_TRACE=1 prints each slow list frame with the collections it held and the
/// latest collection's kind, what it kept and its pause. The scroll runs three times: as fast as frames go (a press
/// every 28 frames, a few milliseconds apart), quick (a press every tenth of a second of real time, as fast as a
/// finger taps a key) and paced (a press every half second, as a player looks through the list).
/// Options: --window-seconds S (measured per screen, default 5), --starts N (runs per
/// start figure, default 5), --no-window, --headless-only (the same).
/// </summary>
internal static class ScreensHarness
{
    private const double WarmSeconds = 3;
    private const double HitchMs = 4;

    [ModuleInitializer]
    internal static void Register()
    {
        Harnesses.All["screens"] = Run;
        Harnesses.All["screens-scroll"] = Scroll;
    }

    private static void Run(string[] args)
    {
        double windowSeconds = 5;
        int starts = 5;
        bool window = true;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--window-seconds" && i + 1 < args.Length)
            {
                windowSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--starts" && i + 1 < args.Length)
            {
                starts = int.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else if (args[i] is "--no-window" or "--headless-only")
            {
                window = false;
            }
        }
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !args.Contains("--inside-xvfb"))
        {
            // One X server for the whole run, so both programs see the same display.
            var xvfb = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
            foreach (string a in new[] { "-a", "-s", "-screen 0 540x960x24" })
            {
                xvfb.ArgumentList.Add(a);
            }
            AddSelf(xvfb, "screens");
            foreach (string a in args)
            {
                xvfb.ArgumentList.Add(a);
            }
            xvfb.ArgumentList.Add("--inside-xvfb");
            using var p = Process.Start(xvfb)!;
            p.WaitForExit();
            return;
        }

        string voxa = Built("src/Voxa", "Voxa");
        string bare = Built("bench/Voxa.Bare", "Voxa.Bare");
        string work = Path.Combine(Path.GetTempPath(), $"voxa-screens-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        var result = new JsonObject();
        try
        {
            result["headless"] = Headless(voxa, work, starts);
            if (window)
            {
                result["window"] = Window(voxa, bare, work, windowSeconds, starts);
            }
        }
        finally
        {
            Directory.Delete(work, true);
        }
        Console.WriteLine(result.ToJsonString());
    }

    private static JsonObject Headless(string voxa, string work, int starts)
    {
        var list = Report(voxa, work, "list", "--headless", "--scene", "Main", "--seconds", "60");
        var (wall, song) = Timed(voxa, work, "song", "--headless", "--scene", "Game", "--song", "0", "--autoplay");
        var startTimes = new List<double>();
        for (int i = 0; i < starts; i++)
        {
            startTimes.Add(Timed(voxa, work, "start" + i, "--headless", "--scene", "Game", "--song", "0", "--seconds", "0.017").Wall);
        }
        var scroll = ScrollChild(work, "fast", null);
        var scrollQuick = ScrollChild(work, "quick", 0.1);
        var scrollPaced = ScrollChild(work, "paced", 0.5);
        double songSeconds = song?["seconds"]?.GetValue<double>() ?? 0;
        var o = new JsonObject
        {
            ["listFrameP50Ms"] = P50(list),
            ["gameFrameP50Ms"] = P50(song),
            ["listOverGame"] = Ratio(P50(list), P50(song)),
            ["scroll"] = scroll,
            ["scrollQuick"] = scrollQuick,
            ["scrollPaced"] = scrollPaced,
            ["startToGameFrameS"] = Round(Median(startTimes)),
            ["songSeconds"] = songSeconds,
            ["songWallS"] = Round(wall),
            ["songSpeedX"] = Round(songSeconds / wall, 1),
            ["songResult"] = song?["run"]?["result"]?.GetValue<string>(),
            ["allocatedBytesPerFrame"] = song?["allocatedBytesPerFrame"]?.GetValue<double>(),
        };
        Console.WriteLine($"headless: {o.ToJsonString()}");
        return o;
    }

    private static JsonObject Window(string voxa, string bare, string work, double seconds, int starts)
    {
        string? font = FindFont();
        double total = WarmSeconds + seconds + 1;
        var bareArgs = new List<string> { "--seconds", Str(total), "--report", Path.Combine(work, "bare.json") };
        if (font != null)
        {
            bareArgs.AddRange(new[] { "--font", font });
        }
        var o = new JsonObject();
        double bareCores = Sampled(bare, bareArgs, seconds);
        double bareFrame = ReadJson(Path.Combine(work, "bare.json"))?["frameMs"]?["p50"]?.GetValue<double>() ?? double.NaN;
        o["bare"] = new JsonObject { ["cores"] = Round(bareCores), ["frameP50Ms"] = bareFrame };
        foreach (var (name, scene) in new[] { ("title", "Enter"), ("list", "Main"), ("game", "Game") })
        {
            string report = Path.Combine(work, name + "-window.json");
            var a = new List<string> { "--data-dir", Path.Combine(work, "data-" + name), "--scene", scene, "--seconds", Str(total), "--report", report };
            if (scene == "Game")
            {
                a.AddRange(new[] { "--song", "0", "--autoplay" });
            }
            double cores = Sampled(voxa, a, seconds);
            double frame = ReadJson(report)?["frameMs"]?["p50"]?.GetValue<double>() ?? double.NaN;
            o[name] = new JsonObject
            {
                ["cores"] = Round(cores),
                ["cpuOverBare"] = Ratio(cores, bareCores),
                ["frameP50Ms"] = frame,
                ["frameOverBare"] = Ratio(frame, bareFrame),
            };
        }

        // Process start to the first frame of the title, alternating the two programs.
        var game = new List<double>();
        var plain = new List<double>();
        for (int i = 0; i < starts; i++)
        {
            plain.Add(Timed(bare, work, "bare-start", font == null ? new[] { "--seconds", "0.001" } : new[] { "--seconds", "0.001", "--font", font }).Wall);
            game.Add(Timed(voxa, work, "title-start" + i, "--scene", "Enter", "--seconds", "0.001").Wall);
        }
        o["coldStart"] = new JsonObject
        {
            ["titleS"] = Round(Median(game)),
            ["bareS"] = Round(Median(plain)),
            ["overBare"] = Ratio(Median(game), Median(plain)),
        };
        Console.WriteLine($"window: {o.ToJsonString()}");
        return o;
    }

    /// <summary>The song list, headless, in this process: a song picked with Up or Down every 28 frames, or with
    /// --every SECONDS at most that often in real time.</summary>
    private static void Scroll(string[] args)
    {
        string dir = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : Path.Combine(Path.GetTempPath(), $"voxa-scroll-{Environment.ProcessId}");
        int every = Array.IndexOf(args, "--every");
        TimeSpan? pressEvery = every >= 0 && every + 1 < args.Length ? TimeSpan.FromSeconds(double.Parse(args[every + 1], CultureInfo.InvariantCulture)) : null;
        Engine.Platform.DebugLog.ToStandardError = false;
        var options = AppOptions.Parse(new[] { "--headless", "--scene", "Main", "--data-dir", dir });
        var loop = GameBootstrap.Start(options);
        var host = new HeadlessHost(loop);
        var times = new List<double>(4096);
        long started = 0;
        bool measuring = false;
        int gcs = 0;
        TimeSpan paused = default;
        host.BeforeFrame += _ =>
        {
            gcs = GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000;
            paused = GC.GetTotalPauseDuration();
            started = Stopwatch.GetTimestamp();
        };
        host.AfterFrame += _ =>
        {
            if (measuring)
            {
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if (times[^1] > HitchMs && Environment.GetEnvironmentVariable("VOXA_SCROLL_TRACE") == "1")
                {
                    Console.Error.WriteLine(FormattableString.Invariant($"scroll: frame {times.Count} took {times[^1]:F2} ms, collections {GC.CollectionCount(0) + GC.CollectionCount(1) * 100 + GC.CollectionCount(2) * 10000 - gcs} pause {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F2} ms, last: {LastCollection()}"));
                }
            }
        };
        host.Step(120);
        measuring = true;
        // To the last song, back to the first and down to the last again: every song is picked twice or more,
        // the first time with its preview not yet loaded.
        int songs = ConfigManager.Instance.DicMusicConfig.Count;
        var panel = loop.Scenes.Active.FindShown("MainPanel")!.GetComponent<MainPanel>()!;
        int selections = 0;
        foreach (var (key, presses) in new[] { (Keys.Down, songs - 1 - panel.currtnIndex), (Keys.Up, songs - 1), (Keys.Down, songs - 1) })
        {
            for (int i = 0; i < presses; i++)
            {
                int before = panel.currtnIndex;
                long pressed = Stopwatch.GetTimestamp();
                host.PressKey(key);
                host.Step(28);
                if (pressEvery is { } wait && Stopwatch.GetElapsedTime(pressed) is var spent && spent < wait)
                {
                    // The time a player's next press takes in real time: what the workers do meanwhile (reading
                    // the neighbours ahead, decoding the preview) goes on as it would.
                    Thread.Sleep(wait - spent);
                }
                selections += panel.currtnIndex != before ? 1 : 0;
            }
        }
        var sorted = times.OrderBy(t => t).ToList();
        Console.WriteLine(new JsonObject
        {
            ["selections"] = selections,
            ["frames"] = times.Count,
            ["framesOver4Ms"] = times.Count(t => t > HitchMs),
            ["p50Ms"] = Round(sorted[sorted.Count / 2], 4),
            ["maxMs"] = Round(sorted[^1], 3),
        }.ToJsonString());
    }

    /// <summary>The latest collection: its generation, what it kept (promoted) and the heap after it.</summary>
    private static string LastCollection()
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        return FormattableString.Invariant($"gen {info.Generation}{(info.Concurrent ? " background" : "")}, promoted {info.PromotedBytes / 1024} KB, heap {info.HeapSizeBytes / (1024 * 1024)} MB, pause {info.PauseDurations[0].TotalMilliseconds:F2}+{info.PauseDurations[1].TotalMilliseconds:F2} ms");
    }

    private static JsonNode? ScrollChild(string work, string name, double? everySeconds)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true };
        AddSelf(psi, "screens-scroll");
        psi.ArgumentList.Add(Path.Combine(work, "data-scroll-" + name));
        if (everySeconds is { } every)
        {
            psi.ArgumentList.Add("--every");
            psi.ArgumentList.Add(every.ToString(CultureInfo.InvariantCulture));
        }
        // As the launcher runs the game.
        psi.Environment["DOTNET_TieredPGO"] = "0";
        psi.Environment["DOTNET_TC_CallCountingDelayMs"] = "0";
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        return last != null && last.StartsWith('{') ? JsonNode.Parse(last) : null;
    }

    /// <summary>Runs a program to its end; the wall time and, when asked for with --report, its report.</summary>
    private static (double Wall, JsonNode? Report) Timed(string program, string work, string name, params string[] args)
    {
        string report = Path.Combine(work, name + ".json");
        var a = new List<string>(args);
        if (program.EndsWith("Voxa", StringComparison.Ordinal) || program.EndsWith("Voxa.dll", StringComparison.Ordinal))
        {
            a.AddRange(new[] { "--data-dir", Path.Combine(work, "data-" + name), "--report", report });
        }
        var psi = Start(program, a);
        var sw = Stopwatch.StartNew();
        using (var p = Process.Start(psi)!)
        {
            p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                p.Kill(true);
            }
            p.WaitForExit();
        }
        return (sw.Elapsed.TotalSeconds, ReadJson(report));
    }

    private static JsonNode? Report(string program, string work, string name, params string[] args) => Timed(program, work, name, args).Report;

    /// <summary>The share of cores the process used from the end of its warm-up for <paramref name="seconds"/>.</summary>
    private static double Sampled(string program, List<string> args, double seconds)
    {
        using var p = Process.Start(Start(program, args))!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        Thread.Sleep(TimeSpan.FromSeconds(WarmSeconds));
        var (cpu0, t0) = (CpuSeconds(p.Id), Stopwatch.GetTimestamp());
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var (cpu1, wall) = (CpuSeconds(p.Id), Stopwatch.GetElapsedTime(t0).TotalSeconds);
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
        }
        p.WaitForExit();
        return (cpu1 - cpu0) / wall;
    }

    /// <summary>User and system seconds of every thread of a process so far.</summary>
    private static double CpuSeconds(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            long ticks = long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture);
            return ticks / 100.0;
        }
        catch (Exception ex) when (ex is IOException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    private static ProcessStartInfo Start(string program, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return psi;
    }

    private static void AddSelf(ProcessStartInfo psi, string command)
    {
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            // Run as "dotnet Voxa.Bench.dll": a wrapper (xvfb-run) is handed the host as well as the assembly.
            if (psi.FileName != Environment.ProcessPath)
            {
                psi.ArgumentList.Add(Environment.ProcessPath!);
            }
            psi.ArgumentList.Add(typeof(ScreensHarness).Assembly.Location);
        }
        else if (psi.FileName != Environment.ProcessPath)
        {
            psi.ArgumentList.Add(Environment.ProcessPath!);
        }
        psi.ArgumentList.Add(command);
    }

    /// <summary>A program of the solution built in the configuration this harness was built in.</summary>
    private static string Built(string project, string name)
    {
        string here = AppContext.BaseDirectory;
        string configuration = here.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var dir = new DirectoryInfo(here);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Voxa.sln")))
        {
            dir = dir.Parent;
        }
        string root = dir?.FullName ?? Directory.GetCurrentDirectory();
        string file = Path.Combine(root, project, "bin", configuration, "net10.0", name);
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"build {project} first (dotnet build -c {configuration}): {file}");
        }
        return file;
    }

    private static string? FindFont()
    {
        foreach (string f in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" })
        {
            if (File.Exists(f))
            {
                return f;
            }
        }
        return null;
    }

    private static JsonNode? ReadJson(string file)
    {
        try
        {
            return File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file)) : null;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static double P50(JsonNode? report) => report?["frameMs"]?["p50"]?.GetValue<double>() ?? double.NaN;

    private static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }
        var s = values.OrderBy(v => v).ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static double Ratio(double a, double b) => Round(a / b, 2);

    private static double Round(double v, int digits = 3) => double.IsFinite(v) ? Math.Round(v, digits) : -1;

    private static string Str(double v) => v.ToString(CultureInfo.InvariantCulture);
}
