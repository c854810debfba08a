using System.Diagnostics;
using System.Globalization;
using System.Text;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Storage;

namespace Voxa.Fuzz;

/// <summary>
/// The kill trial of the player's three stores (preferences, leaderboards, achievements): a child process keeps
/// writing a rising counter into a store of some size and prints each value once it is written; the trial kills
/// it at a random moment and then checks that the store reads, holds the last printed value or the one after,
/// and lost none of the rest.
/// </summary>
public static class StoreWriters
{
    public const string Command = "store-writer";

    public static readonly string[] Kinds = { "prefs", "leaderboards", "achievements" };

    private const int Filler = 2000;

    /// <summary>The child's side: lays down a store of <see cref="Filler"/> entries, then writes for ever.</summary>
    public static void WriteForever(string dir, string kind)
    {
        DebugLog.ToStandardError = false;
        Directory.CreateDirectory(dir);
        // The starting file is laid down directly: written entry by entry it would cost one disk flush each.
        var start = new StringBuilder();
        switch (kind)
        {
            case "prefs":
                start.Append("{\"ints\": {}, \"floats\": {");
                for (int i = 0; i < Filler; i++)
                {
                    start.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"\"filler{i}\": {i * 0.5f}");
                }
                File.WriteAllText(Path.Combine(dir, FilePreferencesStore.FileName), start.Append("}}").ToString());
                var prefs = new FilePreferencesStore(dir);
                Loop(n => prefs.SetInt("counter", n));
                break;
            default:
                start.Append("{\"VOXA\": {");
                for (int i = 0; i < Filler; i++)
                {
                    start.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"\"filler{i}\": {i}");
                }
                string path = Path.Combine(dir, FileName(kind));
                File.WriteAllText(path, start.Append("}}").ToString());
                if (kind == "leaderboards")
                {
                    var board = new SocialStore<long>(path);
                    Loop(n => board.Submit("VOXA", "counter", n));
                }
                else
                {
                    var progress = new SocialStore<double>(path);
                    Loop(n => progress.Submit("VOXA", "counter", n));
                }
                break;
        }
    }

    private static void Loop(Action<int> write)
    {
        var stdout = Console.Out;
        for (int n = 1; ; n++)
        {
            write(n);
            stdout.WriteLine(n);
            stdout.Flush();
        }
    }

    private static string FileName(string kind) => kind == "leaderboards" ? SocialService.LeaderboardFileName : SocialService.AchievementFileName;

    /// <summary>The trial's side after the kill: null when the store is whole, else what is wrong with it.</summary>
    public static string? Check(string dir, string kind, int printed)
    {
        var lines = new List<string>();
        void Watch(string line)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
        DebugLog.LineWritten += Watch;
        try
        {
            int counter;
            Func<int, double> filler;
            switch (kind)
            {
                case "prefs":
                    var prefs = new FilePreferencesStore(dir);
                    counter = prefs.GetInt("counter", -1);
                    filler = i => prefs.GetFloat("filler" + i, float.NaN);
                    break;
                case "leaderboards":
                    var board = new SocialStore<long>(Path.Combine(dir, FileName(kind)));
                    counter = board.TryGet("VOXA", "counter", out long c) ? (int)c : -1;
                    filler = i => board.TryGet("VOXA", "filler" + i, out long v) ? v : double.NaN;
                    break;
                default:
                    var progress = new SocialStore<double>(Path.Combine(dir, FileName(kind)));
                    counter = progress.TryGet("VOXA", "counter", out double p) ? (int)p : -1;
                    filler = i => progress.TryGet("VOXA", "filler" + i, out double v) ? v : double.NaN;
                    break;
            }
            if (lines.Count > 0)
            {
                return "unreadable: " + lines[0];
            }
            // Every printed value was written in full; the one after may have reached the disk before the kill.
            if (counter != printed && counter != printed + 1)
            {
                return $"lost: the store holds {counter}, the writer had finished {printed}";
            }
            for (int i = 0; i < Filler; i++)
            {
                double want = kind == "prefs" ? i * 0.5f : i;
                if (filler(i) != want)
                {
                    return $"lost: filler{i} is {filler(i)}, not {want}";
                }
            }
            return null;
        }
        finally
        {
            DebugLog.LineWritten -= Watch;
        }
    }

    /// <summary>One trial: starts the writer with <paramref name="start"/> (which appends the folder and the kind),
    /// kills it after <paramref name="killAfterLines"/> written values and a random moment more, and checks the store.
    /// Returns the check's answer and the last value the writer had finished.</summary>
    public static (string? Problem, int Printed) Trial(Func<ProcessStartInfo> start, string dir, string kind, int killAfterLines, Random random)
    {
        var psi = start();
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.ArgumentList.Add(Command);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(kind);
        using var child = Process.Start(psi)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        int last = 0, lines = 0;
        string? line;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (lines < killAfterLines && DateTime.UtcNow < deadline && (line = child.StandardOutput.ReadLine()) != null)
        {
            last = int.Parse(line, CultureInfo.InvariantCulture);
            lines++;
        }
        if (lines == 0)
        {
            child.Kill();
            return ("the writer never wrote", 0);
        }
        // Land the kill at a random point of the next write (or right after one, when the spin is short).
        Thread.SpinWait(random.Next(0, 200_000));
        child.Kill();
        // Lines already in the pipe were finished writes too.
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (int.TryParse(line, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                last = n;
            }
        }
        child.WaitForExit();
        return (Check(dir, kind, last), last);
    }
}
