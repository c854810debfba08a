using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Voxa.Engine;
using Voxa.Engine.Audio;
using Voxa.Engine.Timeline;
using Voxa.Desktop.Audio;

namespace Voxa.Bench;

/// <summary>
/// "clock": plays a click track through the real device path, with OpenAL Soft's wave writer standing in
/// for the sound card, records the music position the game reports every frame, and compares it with where
/// the clicks land in the written file. The heard position at real time t is the file's frame at t: the
/// writer turns out frames at the output rate from the moment it starts, which the harness finds by watching
/// the file grow, less the buffer of the card it stands for (one period: OpenAL mixes a period ahead of the
/// one being played). The last line is a JSON summary: p99ErrorMs (reported against heard), driftMs (how much the
/// mean error over the track's last 10 seconds differs from that over its first 10), meanErrorMs, and the
/// drift of the clicks themselves in the file (a dropped or repeated block would show there).
/// audioThreadCpuPct is the share of a core the audio thread used while the track played.
/// Options: --seconds S (track length, default 180), --keep (leave the work folder).
/// </summary>
internal static class ClockHarness
{
    private const int Rate = AudioMixer.OutputRate;
    private const int ClickEvery = Rate / 2;
    private const int ClickFirst = Rate / 4;
    private const int ClickLength = 64;
    private const int Period = 512;
    private const int Periods = 2;

    // The writer stands for a card that holds this much after mixing: a frame it writes is heard once the
    // periods ahead of it have played (OpenAL declares the same as the device's latency).
    private const int CardBuffer = (Periods - 1) * Period;

    [ModuleInitializer]
    internal static void Register()
    {
        Harnesses.All["clock"] = Outer;
        Harnesses.All["clock-run"] = Inner;
    }

    private static void Outer(string[] args)
    {
        double seconds = 180;
        bool keep = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--seconds" && i + 1 < args.Length)
            {
                seconds = double.Parse(args[++i], CultureInfo.InvariantCulture);
            }
            else if (args[i] == "--keep")
            {
                keep = true;
            }
        }
        string dir = Path.Combine(Path.GetTempPath(), $"voxa-clock-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        string wave = Path.Combine(dir, "heard.wav");
        string conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"""
            [general]
            drivers=wave
            frequency={Rate}
            channels=stereo
            sample-type=float32
            period_size={Period}
            periods={Periods}
            output-limiter=false
            dither=false

            [wave]
            file={wave}
            """);

        var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        string self = typeof(ClockHarness).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            psi.ArgumentList.Add(self);
        }
        psi.ArgumentList.Add("clock-run");
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        psi.Environment["ALSOFT_CONF"] = conf;
        psi.Environment.Remove("ALSOFT_DRIVERS");
        using (var child = Process.Start(psi)!)
        {
            child.WaitForExit();
            if (child.ExitCode != 0)
            {
                Console.WriteLine($"clock: the playing process failed ({child.ExitCode})");
                Console.WriteLine("{\"error\":\"playback failed\"}");
                return;
            }
        }
        Analyse(dir, wave, seconds);
        if (!keep)
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>The playing process: the game's own loop, music player and device output.</summary>
    private static void Inner(string[] args)
    {
        string dir = args[0];
        double seconds = double.Parse(args[1], CultureInfo.InvariantCulture);
        string wave = Path.Combine(dir, "heard.wav");
        WriteClickTrack(Path.Combine(dir, "res", "Songs", "click.wav"), (int)(seconds * Rate));
        // The resources folder belongs to the loop: the loop comes first.
        var loop = new EngineLoop().MakeCurrent();
        loop.Assets.Root = Path.Combine(dir, "res");
        var music = loop.Scenes.Active.Create("music").AddComponent<MusicPlayer>();
        var map = new BeatMap("click", "Songs/click", Rate, Array.Empty<BeatTrack>());
        BeatMapService.Current.Register(map);
        music.LoadSong(map, 0, false);

        // Watch the file grow from another thread: each growth is the writer turning out a period.
        var growth = new List<(double T, long Length)>(1 << 16);
        bool watching = true;
        var watcher = new Thread(() =>
        {
            long last = -1;
            while (Volatile.Read(ref watching))
            {
                long len = File.Exists(wave) ? new FileInfo(wave).Length : -1;
                // Taken after the look: the frames seen were written by then, whatever delayed this thread.
                double t = AudioClock.Now;
                if (len != last)
                {
                    growth.Add((t, len));
                    last = len;
                }
                Thread.SpinWait(200);
            }
        }) { IsBackground = true, Priority = ThreadPriority.Highest };
        watcher.Start();

        var desktop = new DesktopAudio(loop.Audio);
        desktop.Start();
        var device = desktop.Device;
        Console.WriteLine(device == null
            ? "clock: no device output opened"
            : $"clock: device output on {LoadedOpenAl() ?? device.Library}, latency reported: {device.KnowsLatency}");
        if (device == null)
        {
            Environment.Exit(2);
        }

        var frames = new List<(double T, int Position, bool Playing)>(1 << 16);
        var (cpuFrom, cpuAt) = (AudioThreadCpu(), AudioClock.Now);
        double start = AudioClock.Now, prev = start, next = start;
        bool started = false, ended = false;
        double endAt = double.MaxValue;
        while (AudioClock.Now < endAt)
        {
            // A 60 Hz frame loop, as the window host runs it.
            next += 1 / 60.0;
            while (AudioClock.Now < next - 0.002)
            {
                Thread.Sleep(1);
            }
            while (AudioClock.Now < next)
            {
                Thread.SpinWait(50);
            }
            double now = AudioClock.Now;
            loop.Step((float)(now - prev), now - start);
            prev = now;
            if (!started && now - start > 0.5)
            {
                music.Play();
                started = true;
            }
            // The moment the frame's position was worked out for.
            frames.Add((device.LastReadTime, map.LatestSampleTime, music.IsPlaying));
            if (started && !music.IsPlaying && !ended)
            {
                ended = true;
                endAt = now + 0.3;
            }
        }
        Console.WriteLine(FormattableString.Invariant($"clock: device latency reported at the end: {device.Latency * 1000:F3} ms"));
        double cpu = (AudioThreadCpu() - cpuFrom) / (AudioClock.Now - cpuAt);
        File.WriteAllText(Path.Combine(dir, "cpu.txt"), cpu.ToString("R", CultureInfo.InvariantCulture));
        desktop.Stop();
        Volatile.Write(ref watching, false);
        watcher.Join();
        var sb = new StringBuilder();
        foreach (var f in frames)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{f.T:R},{f.Position},{(f.Playing ? 1 : 0)}\n");
        }
        File.WriteAllText(Path.Combine(dir, "frames.csv"), sb.ToString());
        sb.Clear();
        foreach (var g in growth)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{g.T:R},{g.Length}\n");
        }
        File.WriteAllText(Path.Combine(dir, "growth.csv"), sb.ToString());
        Environment.Exit(0);
    }

    /// <summary>Seconds the audio thread has run on a core (NaN where the system does not say).</summary>
    private static double AudioThreadCpu()
    {
        try
        {
            foreach (string task in Directory.EnumerateDirectories("/proc/self/task"))
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("Voxa audio", StringComparison.Ordinal))
                {
                    return long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture) / 1e9;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return double.NaN;
    }

    private static string? LoadedOpenAl()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/maps"))
            {
                int at = line.IndexOf('/');
                if (at >= 0 && line.Contains("openal", StringComparison.OrdinalIgnoreCase))
                {
                    return line[at..];
                }
            }
        }
        catch (IOException)
        {
        }
        return null;
    }

    private static void WriteClickTrack(string file, int frames)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var w = new BinaryWriter(File.Create(file));
        w.Write("RIFF"u8);
        w.Write(36 + frames * 4);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)2);
        w.Write(Rate);
        w.Write(Rate * 4);
        w.Write((short)4);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 4);
        for (int i = 0; i < frames; i++)
        {
            int k = i - ClickFirst;
            short v = k >= 0 && k % ClickEvery < ClickLength ? (short)29000 : (short)0;
            w.Write(v);
            w.Write(v);
        }
    }

    private static void Analyse(string dir, string wave, double seconds)
    {
        string cpuFile = Path.Combine(dir, "cpu.txt");
        double cpu = File.Exists(cpuFile) ? double.Parse(File.ReadAllText(cpuFile), CultureInfo.InvariantCulture) : double.NaN;
        var bytes = File.ReadAllBytes(wave);
        int data = FindData(bytes);
        long fileFrames = (bytes.Length - data) / 8;
        // Clicks in the file: the first loud frame after a quiet stretch.
        var clicks = new List<long>();
        long quiet = 0;
        for (long f = 0; f < fileFrames; f++)
        {
            float l = BitConverter.ToSingle(bytes, (int)(data + f * 8));
            if (Math.Abs(l) > 0.45f)
            {
                if (quiet > 1000)
                {
                    clicks.Add(f);
                }
                quiet = 0;
            }
            else
            {
                quiet++;
            }
        }
        int expected = (int)((seconds * Rate - ClickFirst - ClickLength) / ClickEvery) + 1;
        if (clicks.Count == 0)
        {
            Console.WriteLine("clock: no clicks in the written file");
            Console.WriteLine("{\"error\":\"no clicks heard\"}");
            return;
        }
        long lead = clicks[0] - ClickFirst; // file frame of song sample 0
        long clickDrift = clicks[^1] - (ClickFirst + (long)(clicks.Count - 1) * ClickEvery) - lead;

        // When the writer started: it never writes a frame before its time, so the earliest-looking growth wins.
        double t0 = double.MaxValue;
        foreach (string line in File.ReadLines(Path.Combine(dir, "growth.csv")))
        {
            var parts = line.Split(',');
            double t = double.Parse(parts[0], CultureInfo.InvariantCulture);
            long len = long.Parse(parts[1], CultureInfo.InvariantCulture);
            if (len > data)
            {
                t0 = Math.Min(t0, t - (len - data) / 8.0 / Rate);
            }
        }

        var errors = new List<double>();
        var head = new List<double>();
        var tail = new List<double>();
        double lastT = 0;
        var rows = File.ReadLines(Path.Combine(dir, "frames.csv"))
            .Select(l => l.Split(','))
            .Select(p => (T: double.Parse(p[0], CultureInfo.InvariantCulture), Pos: int.Parse(p[1], CultureInfo.InvariantCulture), Playing: p[2] == "1"))
            .ToList();
        foreach (var r in rows)
        {
            if (r.Playing)
            {
                lastT = r.T;
            }
        }
        int backwards = 0;
        int prevPos = 0;
        foreach (var r in rows)
        {
            double heard = (r.T - t0) * Rate - CardBuffer - lead;
            if (r.Playing && r.Pos < prevPos)
            {
                backwards++;
            }
            prevPos = r.Pos;
            // Compare while the song is both playing and being heard.
            if (!r.Playing || heard < Rate * 0.1 || r.Pos <= 0)
            {
                continue;
            }
            double e = (r.Pos - heard) * 1000.0 / Rate;
            errors.Add(e);
            if (r.T > lastT - 10)
            {
                tail.Add(e);
            }
            else if (errors.Count <= 600)
            {
                head.Add(e);
            }
        }
        if (errors.Count == 0)
        {
            Console.WriteLine("{\"error\":\"no frames to compare\"}");
            return;
        }
        var abs = errors.Select(Math.Abs).OrderBy(x => x).ToList();
        double p99 = abs[(int)Math.Min(abs.Count - 1, Math.Ceiling(abs.Count * 0.99) - 1)];
        double p50 = abs[abs.Count / 2];
        double mean = errors.Average();
        double drift = tail.Count > 0 && head.Count > 0 ? tail.Average() - head.Average() : 0;
        Console.WriteLine(FormattableString.Invariant(
            $"clock: {rows.Count} frames, {errors.Count} compared; clicks {clicks.Count}/{expected}; click drift {clickDrift} frames; error mean {mean:F3} ms, p50 {p50:F3} ms, p99 {p99:F3} ms, max {abs[^1]:F3} ms; backwards {backwards}"));
        Console.WriteLine(FormattableString.Invariant(
            $"{{\"p99ErrorMs\":{p99:F3},\"driftMs\":{drift:F3},\"meanErrorMs\":{mean:F3},\"maxErrorMs\":{abs[^1]:F3},\"clickDriftFrames\":{clickDrift},\"clicks\":{clicks.Count},\"expectedClicks\":{expected},\"framesCompared\":{errors.Count},\"backwards\":{backwards},\"cardBufferMs\":{CardBuffer * 1000.0 / Rate:F3},\"audioThreadCpuPct\":{(double.IsNaN(cpu) ? "null" : (cpu * 100).ToString("F2", CultureInfo.InvariantCulture))}}}"));
    }

    private static int FindData(byte[] b)
    {
        int pos = 12;
        while (pos + 8 <= b.Length)
        {
            int size = BitConverter.ToInt32(b, pos + 4);
            if (b[pos] == 'd' && b[pos + 1] == 'a' && b[pos + 2] == 't' && b[pos + 3] == 'a')
            {
                return pos + 8;
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk in the written file");
    }
}
