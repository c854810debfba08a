using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Ad.Tool;
using Voxa.Engine;
using Voxa.Engine.Assets;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Storage;
using Voxa.Host;
using Voxa.Scenes;

namespace Voxa.Bench;

/// <summary>
/// "adids": how the ad manager's start-up grows with the ad id file. For banner tables of 1,000 rows up to just
/// under the 1 MB an ad id file may have (every row its own unit), it times the start-up from the fetch until
/// every unit's first load has been answered, and says whether a file over the limit is refused. The last line
/// is a JSON summary: per size the rows, bytes, milliseconds and microseconds per row.
/// Options: --rows N,N,... (default 1000,5000,20000,40000).
/// </summary>
internal static class AdIdScaleHarness
{
    [ModuleInitializer]
    internal static void Register() => Harnesses.All["adids"] = Run;

    private static void Run(string[] args)
    {
        int[] sizes = { 1000, 5000, 20000, 40000 };
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--rows")
            {
                sizes = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            }
        }
        DebugLog.ToStandardError = false;
        var results = new List<string>();
        foreach (int rows in sizes.Append(60000))
        {
            string file = IdFile(rows);
            var (ms, done, units) = StartUp(file);
            string line = string.Create(CultureInfo.InvariantCulture,
                $"{{\"rows\": {rows}, \"bytes\": {Encoding.UTF8.GetByteCount(file)}, \"completed\": {(done ? "true" : "false")}, \"units\": {units}, \"ms\": {ms:0}, \"usPerRow\": {ms * 1000 / rows:0.0}}}");
            Console.Error.WriteLine(line);
            results.Add(line);
        }
        Console.WriteLine("{\"sizes\": [" + string.Join(", ", results) + "]}");
    }

    private static string IdFile(int rows)
    {
        var sb = new StringBuilder("{\"DeviceID\": \"device\", \"Banner\": [");
        for (int i = 0; i < rows; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture, $"[\"b{i}\",\"id-{i}\"]");
        }
        sb.Append("], \"Reward\": [[\"r1\", \"r\"]], \"Interstitial\": [], \"RewardedInterstitial\": []}");
        return sb.ToString();
    }

    private static (double Ms, bool Done, int Units) StartUp(string idFile)
    {
        string dir = Directory.CreateTempSubdirectory("voxa-adids-").FullName;
        var previous = EngineLoop.Current;
        try
        {
            // Each start-up is a fresh game: a loop of its own, with its own services and singletons.
            var host = Voxa.Fuzz.GameTargets.StartWithAdIdFile(new EngineLoop().MakeCurrent(), dir, System.Text.Encoding.UTF8.GetBytes(idFile));
            bool done = false, refused = false;
            var watch = Stopwatch.StartNew();
            AdManager.Instance.DataInit(AdIDFileName.AndroidAdID, 0, false, () => done = true, () => refused = true);
            while (!done && !refused && watch.Elapsed < TimeSpan.FromMinutes(5))
            {
                host.Step();
            }
            // Every unit's first load answered and handled on the frame loop.
            for (int i = 0; i < 3; i++)
            {
                AdService.Current.WaitForIdle(TimeSpan.FromMinutes(5));
                host.Step();
            }
            double ms = watch.Elapsed.TotalMilliseconds;
            int units = AdManager.Instance.iad is Ad.Google.GoogleManager g ? g.dict_Banner.Count : 0;
            return (ms, done, units);
        }
        finally
        {
            EngineLoop.Current = previous;
            Directory.Delete(dir, recursive: true);
        }
    }
}
