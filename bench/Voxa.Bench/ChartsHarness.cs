/*
 * Scores the beat-map analyser and the aubio command-line tools on the same audio against known
 * beat and onset times. Run gathers Piece records from Shipped and Synthetic and passes each to
 * Ours and, if aubio is there, to Aubio. Both turn their findings into a Scores record through the
 * same helpers (Match, Share, CurveAccuracy, TempoRight), so the figures compare like with like.
 * Totals then averages the records and Goals turns the averages into pass or fail. Times are in
 * seconds from the start of the piece; sample positions are divided by the rate as they come in.
 * The JSON goes to standard output and progress to standard error.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using NVorbis;
using Voxa.Analysis;
using Voxa.Analysis.Fixtures;
using Voxa.ContentGen.Audio;

namespace Voxa.Bench;

/// <summary>
/// "charts": how well the beat-map analysis does, against exact ground truth, and against aubio on the same
/// files. The pieces are the shipped songs (decoded from their OGG files; their beat maps give the beats and
/// the notes, and composing them again gives the start of every sound) and the synthetic set of the
/// fixtures. Each is analysed on one thread, timed, and written as WAV for aubioonset, aubiotrack and
/// aubio tempo. Prints one JSON document: a row per piece and the totals for both, with the goals.
/// Figures: tempo right within 4 % (main tempo; for pieces whose tempo changes, also the share of beats whose
/// local tempo is right), beat F-measure at ±70 ms, onset F-measure at ±50 ms against every onset, the share
/// of placed notes within 25 and 50 ms of a real onset (for aubio, of its onsets), and speed in × real time.
/// Options: --out FILE, --difficulty easy|normal|hard, --seconds S (synthetic length, default 48),
/// --only TEXT (pieces whose name holds it), --no-aubio, --keep (leave the WAV folder).
/// </summary>
internal static class ChartsHarness
{
    /// <summary>
    /// A fraction of the true tempo: at 120 BPM, 115.2 to 124.8 is right.
    /// </summary>
    private const double TempoTolerance = 0.04;
    /// <summary>
    /// Seconds to either side of the true time, as is OnsetTolerance.
    /// </summary>
    private const double BeatTolerance = 0.07;
    private const double OnsetTolerance = 0.05;

    /// <summary>
    /// Runs when the assembly is loaded, so the name is in Harnesses.All without a central list to
    /// edit.
    /// </summary>
    [ModuleInitializer]
    internal static void Register()
    {
        Harnesses.All["charts"] = Run;
    }

    /// <summary>
    /// Beats must be in ascending order, and Onsets too, because Match walks them once. BeatBpm[i]
    /// is the tempo from Beats[i] to the next beat; it must not be empty, since TempoRight takes
    /// its maximum and minimum. MapNotes is empty for synthetic pieces.
    /// </summary>
    private sealed record Piece(string Name, string Set, float[] Samples, int Rate, double[] Beats, double[] Onsets, double[] MapNotes, double Bpm, double[] BeatBpm);

    private static void Run(string[] args)
    {
        string? outFile = null, only = null;
        var difficulty = Difficulty.Normal;
        double seconds = 48;
        bool aubio = true, keep = false;
        for (int i = 0; i < args.Length; i++)
        {
            // The guards make an option that lacks its value fall through and be ignored; the
            // value is skipped by the extra step of i.
            switch (args[i])
            {
                case "--out" when i + 1 < args.Length: outFile = args[++i]; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--difficulty" when i + 1 < args.Length: difficulty = Enum.Parse<Difficulty>(args[++i], true); break;
                case "--no-aubio": aubio = false; break;
                case "--keep": keep = true; break;
            }
        }
        if (aubio && !HasAubio())
        {
            Console.Error.WriteLine("charts: aubio-tools is not installed (apt-get install -y aubio-tools); comparing without it");
            aubio = false;
        }
        // One core for everything timed here, aubio's processes included (they inherit it).
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
        {
            using var self = Process.GetCurrentProcess();
            // The value is a bit mask: 1 allows the first core only. It has to be set before the
            // first aubio process starts, or that process would not inherit it.
            self.ProcessorAffinity = 1;
        }
        // The process id keeps runs at the same time out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), $"voxa-charts-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        try
        {
            // ToList matters: both sources are lazy, so a second enumeration would decode and
            // render everything again, and the totals need an index. The name filter sees finished
            // pieces, so --only shortens the analysis but not the preparation.
            var pieces = Shipped().Concat(Synthetic(seconds)).Where(p => only == null || p.Name.Contains(only, StringComparison.OrdinalIgnoreCase)).ToList();
            // The first analysis pays for the JIT; it is not timed.
            if (pieces.Count > 0)
            {
                BeatMapAnalyzer.Analyze(pieces[0].Samples, pieces[0].Rate, difficulty);
            }
            var rows = new JsonArray();
            var ours = new List<Scores>();
            var theirs = new List<Scores>();
            foreach (Piece p in pieces)
            {
                Scores us = Ours(p, difficulty, out JsonObject usJson);
                ours.Add(us);
                var row = new JsonObject
                {
                    ["name"] = p.Name,
                    ["set"] = p.Set,
                    ["seconds"] = R(p.Samples.Length / (double)p.Rate, 1),
                    ["bpm"] = R(p.Bpm, 2),
                    ["ours"] = usJson,
                };
                if (aubio)
                {
                    string wav = Path.Combine(dir, Safe(p.Name) + ".wav");
                    Wav.Write(wav, p.Samples, p.Rate);
                    Scores them = Aubio(p, wav, out JsonObject themJson);
                    theirs.Add(them);
                    row["aubio"] = themJson;
                }
                rows.Add(row);
                Console.Error.WriteLine($"charts: {p.Name}: tempo {us.TempoOk} beatF {us.BeatF:0.000} onsetF {us.OnsetF:0.000} notes25 {us.On25:0.000} x{us.Speed:0}");
            }
            // ours was filled in the order of pieces, so index i finds the set a score belongs to.
            // With --only one set may be empty, and its total is then an empty object.
            var doc = new JsonObject
            {
                ["difficulty"] = difficulty.ToString().ToLowerInvariant(),
                ["pieces"] = rows,
                ["totals"] = new JsonObject
                {
                    ["ours"] = Totals(ours),
                    ["oursShipped"] = Totals(ours.Where((_, i) => pieces[i].Set == "shipped").ToList()),
                    ["oursSynthetic"] = Totals(ours.Where((_, i) => pieces[i].Set == "synthetic").ToList()),
                },
            };
            if (aubio)
            {
                doc["totals"]!["aubio"] = Totals(theirs);
            }
            // Goals sees the rounded totals, so a share of 0.9496 has become 0.95 and reaches a
            // goal of 0.95.
            doc["goals"] = Goals(Totals(ours), aubio ? Totals(theirs) : null);
            string json = doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            Console.WriteLine(json);
            if (outFile != null)
            {
                File.WriteAllText(outFile, json + "\n");
            }
        }
        finally
        {
            // In the finally block, so the WAV folder also goes when a piece throws.
            if (!keep)
            {
                Directory.Delete(dir, true);
            }
            else
            {
                Console.Error.WriteLine($"charts: WAV files kept in {dir}");
            }
        }
    }

    /// <summary>
    /// The F-measures, On25, On50 and TempoCurve are shares from 0 to 1, and Speed is audio seconds
    /// per second of work. On25 and On50 judge placed notes for the analyser but detected onsets
    /// for aubio, whose Notes is likewise its onset count.
    /// </summary>
    private sealed record Scores(bool TempoOk, double BeatF, double OnsetF, double On25, double On50, double Speed, double AudioSeconds, double CpuSeconds, int Notes, double TempoCurve);

    private static Scores Ours(Piece p, Difficulty difficulty, out JsonObject json)
    {
        // Only the analysis is inside the measured time; the scoring below is not.
        var clock = Stopwatch.StartNew();
        AnalysisOutcome outcome = BeatMapAnalyzer.Analyze(p.Samples, p.Rate, difficulty);
        double elapsed = clock.Elapsed.TotalSeconds;
        double audio = p.Samples.Length / (double)p.Rate;
        // A failed analysis scores zero everywhere but keeps its time, so it pulls the averages
        // down instead of dropping out of them.
        if (outcome.Result is not { } r)
        {
            json = new JsonObject { ["error"] = outcome.Message };
            return new Scores(false, 0, 0, 0, 0, audio / elapsed, audio, elapsed, 0, 0);
        }
        double[] beats = r.BeatSamples.Select(b => b / (double)p.Rate).ToArray();
        double[] onsets = r.Onsets.Select(o => o.Seconds).ToArray();
        double[] notes = r.Notes.Select(n => n.Sample / (double)p.Rate).ToArray();
        // Worked out before TempoRight, which decides by it when the tempo of the piece changes.
        double curve = CurveAccuracy(p, beats);
        bool tempoOk = TempoRight(p, r.Bpm, curve);
        var beat = Match(beats, p.Beats, BeatTolerance);
        var onset = Match(onsets, p.Onsets, OnsetTolerance);
        double on25 = Share(notes, p.Onsets, 0.025), on50 = Share(notes, p.Onsets, 0.05);
        // Pairs each note with the next: notes at 1.0, 1.5 and 1.8 give gaps of 0.5 and 0.3, so
        // 0.3. Fewer than two notes have no gap, and the default of 0 keeps Min from throwing.
        double minGap = notes.Zip(notes.Skip(1), (a, b) => b - a).DefaultIfEmpty(0).Min();
        int centre = r.Notes.Count(n => n.Payload == 1);
        // notesPerSecond divides by the span from first to last note, but by at least one second,
        // so a lone note or a tight cluster does not give a huge rate: 9 notes from 2.0 to 6.0
        // give 2.25. mapNotesFound is 0 for synthetic pieces, which have no map notes.
        json = new JsonObject
        {
            ["bpm"] = R(r.Bpm, 2),
            ["tempoOk"] = tempoOk,
            ["tempoCurveOk"] = R(curve, 3),
            ["beatF"] = R(beat.F, 3),
            ["onsetF"] = R(onset.F, 3),
            ["onsetPrecision"] = R(onset.P, 3),
            ["onsetRecall"] = R(onset.R, 3),
            ["mapNotesFound"] = R(Share(p.MapNotes, onsets, OnsetTolerance), 3),
            ["notes"] = notes.Length,
            ["notesPerSecond"] = R(notes.Length / Math.Max(1, notes.Length > 1 ? notes[^1] - notes[0] : 1), 2),
            ["centreShare"] = R(centre / (double)Math.Max(1, notes.Length), 3),
            ["firstNote"] = R(notes.Length > 0 ? notes[0] : 0, 2),
            ["minGap"] = R(minGap, 3),
            ["noteSpeed"] = r.NoteSpeed,
            ["notesOnOnset25ms"] = R(on25, 3),
            ["notesOnOnset50ms"] = R(on50, 3),
            ["seconds"] = R(elapsed, 3),
            ["xRealtime"] = R(audio / elapsed, 1),
        };
        return new Scores(tempoOk, beat.F, onset.F, on25, on50, audio / elapsed, audio, elapsed, notes.Length, curve);
    }

    /// <summary>
    /// Runs three separate tools on the WAV file. Their times include starting the process and
    /// reading the file, which the analyser's time does not, as it gets its samples in memory.
    /// </summary>
    private static Scores Aubio(Piece p, string wav, out JsonObject json)
    {
        double audio = p.Samples.Length / (double)p.Rate;
        (string onsetOut, double tOnset) = Exec("aubioonset", "-i", wav);
        (string trackOut, double tTrack) = Exec("aubiotrack", "-i", wav);
        (string tempoOut, double tTempo) = Exec("aubio", "tempo", wav);
        double[] onsets = Numbers(onsetOut);
        double[] beats = Numbers(trackOut);
        // Numbers drops the words around the figure. No number at all gives 0, which counts as a
        // wrong tempo for a steady piece.
        double bpm = Numbers(tempoOut).FirstOrDefault();
        double curve = CurveAccuracy(p, beats);
        bool tempoOk = TempoRight(p, bpm, curve);
        var beat = Match(beats, p.Beats, BeatTolerance);
        var onset = Match(onsets, p.Onsets, OnsetTolerance);
        // aubio places no notes, so its onsets stand in their place.
        double on25 = Share(onsets, p.Onsets, 0.025), on50 = Share(onsets, p.Onsets, 0.05);
        // aubio's work for beats and onsets, the two a beat map needs.
        double cpu = tOnset + tTrack;
        json = new JsonObject
        {
            ["bpm"] = R(bpm, 2),
            ["tempoOk"] = tempoOk,
            ["tempoCurveOk"] = R(curve, 3),
            ["beatF"] = R(beat.F, 3),
            ["onsetF"] = R(onset.F, 3),
            ["onsetPrecision"] = R(onset.P, 3),
            ["onsetRecall"] = R(onset.R, 3),
            ["mapNotesFound"] = R(Share(p.MapNotes, onsets, OnsetTolerance), 3),
            ["onsetsOnOnset25ms"] = R(on25, 3),
            ["onsetsOnOnset50ms"] = R(on50, 3),
            ["seconds"] = new JsonObject { ["aubioonset"] = R(tOnset, 3), ["aubiotrack"] = R(tTrack, 3), ["aubioTempo"] = R(tTempo, 3) },
            ["xRealtime"] = R(audio / cpu, 1),
        };
        return new Scores(tempoOk, beat.F, onset.F, on25, on50, audio / cpu, audio, cpu, onsets.Length, 0);
    }

    /// <summary>
    /// A steady piece's tempo is right when the main tempo is within 4 %; one whose tempo changes (by more than
    /// 4 %) has no one tempo, and is right when the found beats give the local tempo of 90 % of its beats.
    /// </summary>
    private static bool TempoRight(Piece p, double bpm, double curve)
    {
        // A tempo going from 100 to 110 is not steady, as 110 is above 104, so the curve decides;
        // 100 to 103 is steady and is judged by the main tempo.
        bool steady = p.BeatBpm.Max() <= (1 + TempoTolerance) * p.BeatBpm.Min();
        return steady ? Math.Abs(bpm - p.Bpm) <= TempoTolerance * p.Bpm : curve >= 0.9;
    }

    /// <summary>Share of the ground-truth beats whose local tempo the found beats give within 4 %.</summary>
    private static double CurveAccuracy(Piece p, double[] beats)
    {
        // Two beats give a single interval, too little for a local tempo.
        if (beats.Length < 3)
        {
            return 0;
        }
        int ok = 0, total = 0;
        for (int i = 0; i + 1 < p.Beats.Length; i++)
        {
            // The middle between two true beats, so a small shift of the found beats still picks
            // the matching interval.
            double t = 0.5 * (p.Beats[i] + p.Beats[i + 1]);
            int j = Array.BinarySearch(beats, t);
            // A negative result is the complement of the index of the first later beat. Either way
            // beats[j - 1] is before t and beats[j] is at or after it.
            j = j < 0 ? ~j : j;
            // Before the first found beat or after the last there is no interval around t. It
            // counts as a miss, so beats that cover only part of the piece lower the share.
            if (j <= 0 || j >= beats.Length)
            {
                total++;
                continue;
            }
            // The local tempo of the found beats: the median of the intervals around this point.
            var around = new List<double>();
            // Up to five intervals, from two before to two after, cut at the ends of the array.
            // The median shrugs off a skipped beat: 0.5, 0.5, 1.0, 0.5, 0.5 still gives 0.5, or
            // 120 BPM.
            for (int k = Math.Max(1, j - 2); k <= Math.Min(beats.Length - 1, j + 2); k++)
            {
                around.Add(beats[k] - beats[k - 1]);
            }
            around.Sort();
            double bpm = 60 / around[around.Count / 2];
            total++;
            if (Math.Abs(bpm - p.BeatBpm[i]) <= TempoTolerance * p.BeatBpm[i])
            {
                ok++;
            }
        }
        // total is 0 only when the piece has fewer than two true beats.
        return total == 0 ? 0 : ok / (double)total;
    }

    /// <summary>
    /// Accuracy is averaged per piece, so a short piece weighs as much as a long one. Speed divides
    /// all the audio by all the work, so long pieces weigh more there.
    /// </summary>
    private static JsonObject Totals(List<Scores> s)
    {
        // Average throws on an empty list; the empty object also tells Goals that there is nothing
        // to compare with.
        if (s.Count == 0)
        {
            return new JsonObject();
        }
        double audio = s.Sum(x => x.AudioSeconds), cpu = s.Sum(x => x.CpuSeconds);
        return new JsonObject
        {
            ["pieces"] = s.Count,
            ["tempoRight"] = R(s.Count(x => x.TempoOk) / (double)s.Count, 3),
            ["beatF"] = R(s.Average(x => x.BeatF), 3),
            ["onsetF"] = R(s.Average(x => x.OnsetF), 3),
            ["onOnset25ms"] = R(s.Average(x => x.On25), 3),
            ["onOnset50ms"] = R(s.Average(x => x.On50), 3),
            ["xRealtime"] = R(audio / cpu, 1),
            ["secondsFor4Minutes"] = R(240 * cpu / audio, 3),
        };
    }

    private static JsonObject Goals(JsonObject us, JsonObject? them)
    {
        // Works for entries stored as double, as those from R are; the integer "pieces" would not
        // convert.
        double V(JsonObject o, string k) => o[k]!.GetValue<double>();
        var g = new JsonObject
        {
            ["tempoRight>=0.95"] = V(us, "tempoRight") >= 0.95,
            ["beatF>=0.9"] = V(us, "beatF") >= 0.9,
            ["notesOnOnset25ms>=0.95"] = V(us, "onOnset25ms") >= 0.95,
            ["xRealtime>=100"] = V(us, "xRealtime") >= 100,
        };
        if (them != null && them.Count > 0)
        {
            foreach (string k in new[] { "tempoRight", "beatF", "onsetF", "onOnset25ms", "onOnset50ms", "xRealtime" })
            {
                // A tie counts as ahead. Higher is better for each of these keys, which a new one
                // must keep to.
                g["aheadOfAubio." + k] = V(us, k) >= V(them, k);
            }
        }
        return g;
    }

    /// <summary>Greedy one-to-one matching of found times to true times within a tolerance.</summary>
    private static (double P, double R, double F) Match(double[] found, IReadOnlyList<double> truth, double tol)
    {
        if (found.Length == 0 || truth.Count == 0)
        {
            return (0, 0, 0);
        }
        // Both lists must be ascending. With found 1.00, 1.03, 2.00, truth 1.02, 2.01 and a
        // tolerance of 0.05, 1.00 takes 1.02, 1.03 is passed over and 2.00 takes 2.01: precision
        // 2/3, recall 1, F 0.8.
        int i = 0, j = 0, hits = 0;
        while (i < found.Length && j < truth.Count)
        {
            double d = found[i] - truth[j];
            if (Math.Abs(d) <= tol)
            {
                hits++;
                i++;
                j++;
            }
            else if (d < 0)
            {
                // This found time is too early for the current true time and so for the later ones
                // too; it stays unmatched and costs precision. The other branch passes over a
                // missed true time, which costs recall.
                i++;
            }
            else
            {
                j++;
            }
        }
        double p = hits / (double)found.Length, r = hits / (double)truth.Count;
        // Without a hit both shares are 0, and the check avoids dividing 0 by 0.
        return (p, r, p + r > 0 ? 2 * p * r / (p + r) : 0);
    }

    /// <summary>Share of the times that have a reference time within the tolerance.</summary>
    private static double Share(IReadOnlyList<double> times, IReadOnlyList<double> reference, double tol)
    {
        if (times.Count == 0)
        {
            return 0;
        }
        // The search needs order, so neither list has to come sorted. Unlike in Match, several
        // times may share one reference.
        var sorted = reference.OrderBy(x => x).ToArray();
        int ok = 0;
        foreach (double t in times)
        {
            int k = Array.BinarySearch(sorted, t - tol);
            // Now the first reference at or after t - tol, so one comparison with the upper end
            // settles it. For t = 1.00, a tolerance of 0.025 and references 0.90 and 1.02, the
            // search for 0.975 lands on 1.02, which is below 1.025 and counts.
            k = k < 0 ? ~k : k;
            if (k < sorted.Length && sorted[k] <= t + tol)
            {
                ok++;
            }
        }
        return ok / (double)times.Count;
    }

    /// <summary>
    /// Yields one piece at a time as it is enumerated. A song without its OGG or map file is
    /// reported and skipped, so the totals cover only the songs found.
    /// </summary>
    private static IEnumerable<Piece> Shipped()
    {
        string resources = Path.Combine(RepoRoot(), "src", "Voxa.Game", "resources");
        foreach (SongPlan plan in SongPlan.All)
        {
            string ogg = Path.Combine(resources, "Songs", plan.Name + ".ogg");
            // Map files are numbered from the plan's Id plus one.
            string map = Path.Combine(resources, "KoreoAsset", "Koreaphy", (plan.Id + 1).ToString(CultureInfo.InvariantCulture) + ".json");
            if (!File.Exists(ogg) || !File.Exists(map))
            {
                Console.Error.WriteLine($"charts: {plan.Name} is missing (build the game first to generate it)");
                continue;
            }
            (float[] mono, int rate) = Decode(ogg);
            using var doc = JsonDocument.Parse(File.ReadAllText(map));
            // The map stores starts as sample positions, turned into seconds with the rate of the
            // decoded OGG, so the two must share a rate. A map without the named track makes First
            // throw.
            double[] Track(string id) => doc.RootElement.GetProperty("tracks").EnumerateArray()
                .First(t => t.GetProperty("id").GetString() == id).GetProperty("events").EnumerateArray()
                .Select(e => e.GetProperty("start").GetInt32() / (double)rate).ToArray();
            double[] beats = Track("Beats");
            double[] notes = Track("Notes");
            // The onsets are right only if composing the plan gives the same arrangement that the
            // OGG file was made from.
            Arrangement arr = Composer.Compose(plan);
            // Notes of a Pad harmony are left out, so an onset detected at one, with no other
            // sound near, counts against precision.
            var starts = arr.Drums.Select(d => d.Sample)
                .Concat(arr.Bass.Select(n => n.Sample))
                .Concat(plan.Harmony == HarmonyKind.Pad ? Enumerable.Empty<int>() : arr.Harmony.Select(n => n.Sample))
                .Concat(arr.Arp.Select(n => n.Sample))
                .Concat(arr.Lead.Select(n => n.Sample))
                .Select(s => s / (double)rate).OrderBy(s => s).ToList();
            var merged = new List<double>();
            foreach (double s in starts)
            {
                // Sounds that start together are one onset; kept apart, they would lower recall,
                // as Match uses each found time once. The gap is measured from the last kept
                // start: of 1.000, 1.015 and 1.030, the first and the last stay.
                if (merged.Count == 0 || s - merged[^1] > 0.02)
                {
                    merged.Add(s);
                }
            }
            double bpm = plan.Bpm;
            // The plan has one tempo, so it is repeated for each beat to fill BeatBpm.
            yield return new Piece(plan.Name, "shipped", mono, rate, beats, merged.ToArray(), notes, bpm, Enumerable.Repeat(bpm, beats.Length).ToArray());
        }
    }

    /// <summary>
    /// The ground truth comes with the rendered piece, so nothing is read from disk.
    /// </summary>
    private static IEnumerable<Piece> Synthetic(double seconds)
    {
        foreach (Score s in Pieces.All(seconds))
        {
            SynthPiece p = s.Render(Pieces.SampleRate);
            yield return new Piece(p.Name, "synthetic", p.Samples, p.SampleRate, p.Beats.ToArray(), p.Onsets.ToArray(), Array.Empty<double>(), p.MainBpm, p.Bpm.ToArray());
        }
    }

    private static (float[] Mono, int Rate) Decode(string path)
    {
        using var reader = new VorbisReader(path);
        int ch = reader.Channels;
        var all = new List<float>();
        var buf = new float[4096 * ch];
        int read;
        // The count is in single values over all channels, not frames, and 0 marks the end of the
        // stream.
        while ((read = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            for (int i = 0; i + ch <= read; i += ch)
            {
                float s = 0;
                for (int c = 0; c < ch; c++)
                {
                    s += buf[i + c];
                }
                // The mean of the channels, not the sum, keeps the mono signal within the range of
                // the source.
                all.Add(s / ch);
            }
        }
        return (all.ToArray(), reader.SampleRate);
    }

    private static bool HasAubio()
    {
        try
        {
            // Only whether the process starts matters: a program that cannot be found raises the
            // Win32Exception caught below. The other two aubio commands are not tried here.
            Exec("aubioonset", "--help");
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Returns standard output and the wall time from before the start until the process has ended
    /// and its output is read.
    /// </summary>
    private static (string Output, double Seconds) Exec(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        var clock = Stopwatch.StartNew();
        using var proc = Process.Start(psi)!;
        // Read in the background while standard output is read here. Reading one after the other
        // could hang: a tool that fills the pipe nobody reads would wait for this process, and
        // this process for the tool.
        var err = proc.StandardError.ReadToEndAsync();
        string output = proc.StandardOutput.ReadToEnd();
        proc.WaitForExit();
        _ = err.Result;
        return (output, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Keeps the words that parse as numbers, in their order, and drops the rest, a literal NaN
    /// included.
    /// </summary>
    private static double[] Numbers(string text) =>
        text.Split(new[] { '\n', ' ', '\t', '\r' }, StringSplitOptions.RemoveEmptyEntries)
            .Select(w => double.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) ? v : double.NaN)
            .Where(v => !double.IsNaN(v)).ToArray();

    private static string RepoRoot()
    {
        // Climbs from the folder of the running program; GetDirectoryName gives null above the
        // root, which ends the loop. The current directory is the fallback when no parent holds
        // the solution file.
        for (string? d = AppContext.BaseDirectory; d != null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "Voxa.sln")))
            {
                return d;
            }
        }
        return Directory.GetCurrentDirectory();
    }

    /// <summary>
    /// Names that differ only in punctuation or spaces get the same file name, and the later piece
    /// overwrites the earlier WAV.
    /// </summary>
    private static string Safe(string name) => string.Concat(name.Select(c => char.IsLetterOrDigit(c) ? c : '_'));

    /// <summary>
    /// JSON has no NaN or infinity and the serializer throws on them, so such a value is written as
    /// 0.
    /// </summary>
    private static double R(double v, int digits) => double.IsFinite(v) ? Math.Round(v, digits) : 0;
}
