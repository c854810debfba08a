/*
 * Builds the targets that FuzzRunner.Run goes through in turn, each pairing good seed files with a
 * function that judges one input. That function returns null when the input was read properly,
 * FuzzRunner.Refused when it was turned down as promised, or a sentence naming the broken promise;
 * an exception that escapes it counts as a crash. The audio targets share RunClip. The
 * preferences, leaderboard and achievement targets share RunStore, which reaches each store
 * through two delegates and asks Plain which seed entries must survive the damage.
 */
using Voxa.Engine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Voxa.Engine.Assets;
using Voxa.Engine.Audio;
using Voxa.Engine.Platform;
using Voxa.Engine.Services.Ads;
using Voxa.Engine.Services.Social;
using Voxa.Engine.Storage;
using Voxa.Engine.Tests.Audio;
using Voxa.Engine.Timeline;

namespace Voxa.Fuzz;

/// <summary>
/// The engine's readers as fuzz targets: Ogg Vorbis and WAV clips, beat maps, the preferences, leaderboard and
/// achievement files, and the house ad settings. Each input goes through the reader the game uses, in a
/// folder of its own, and is held to what the reader promises.
/// </summary>
public static class EngineTargets
{
    public static IReadOnlyList<FuzzTarget> All()
    {
        var all = new List<FuzzTarget> { Ogg(), Wav(), BeatMap(), Prefs(), Leaderboards(), Achievements(), AdSettings() };
        // The runner picks targets[i % Count], so having the MP3 target or not changes which
        // inputs the others get from the same seed. With 350 inputs, seven targets get 50 each and
        // eight get 43 or 44.
        if (Mp3() is { } mp3)
        {
            all.Insert(2, mp3);
        }
        return all;
    }

    // ---- audio -------------------------------------------------------------------------------------------

    public static FuzzTarget Ogg()
    {
        // Half a second of clean mono, and a second and a half of noisy stereo whose amplitude of
        // 1.2 goes beyond full scale.
        var seeds = new[]
        {
            OggFiles.Encode(Tone(AudioMixer.OutputRate / 2, 1, 0.5f, noise: 0), 1, AudioMixer.OutputRate),
            OggFiles.Encode(Tone(AudioMixer.OutputRate * 3 / 2, 2, 1.2f, noise: 0.3f), 2, AudioMixer.OutputRate),
        };
        return new FuzzTarget("ogg", seeds, isText: false, RunClip, MutateOgg);
    }

    public static FuzzTarget Wav()
    {
        var tone = Tone(4000, 2, 0.9f, noise: 0.2f);
        // Covers 16-bit and 24-bit integers and 32-bit floats. Only the float file keeps its peaks
        // of 1.5, because WriteWav clamps the integer formats to the range -1 to 1.
        var seeds = new[] { WriteWav(tone, 2, 44100, 16), WriteWav(tone, 2, 22050, 24), WriteWav(Tone(3000, 1, 1.5f, 0), 1, 48000, 32) };
        return new FuzzTarget("wav", seeds, isText: false, RunClip);
    }

    /// <summary>MP3 from the test fixtures beside the program (null where they are not, as in the bench).</summary>
    public static FuzzTarget? Mp3()
    {
        // Either fixture alone is enough for a target; with neither there is none, since the
        // runner draws a seed from the list and an empty one has nothing to draw.
        var seeds = new[] { "click-plain.mp3", "click-gapless.mp3" }
            .Select(n => Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", n))
            .Where(File.Exists)
            .Select(File.ReadAllBytes)
            .ToArray();
        return seeds.Length == 0 ? null : new FuzzTarget("mp3", seeds, isText: false, RunClip);
    }

    /// <summary>A clip decodes, or is refused with the one exception the loader promises; a decoded clip is playable.</summary>
    private static string? RunClip(byte[] input)
    {
        AudioClip clip;
        // Only InvalidDataException counts as a refusal. Any other exception passes through to the
        // runner, which records a crash, so widening this catch would hide failures.
        try
        {
            clip = AudioClipLoader.Decode(input, "fuzz");
        }
        catch (InvalidDataException)
        {
            return FuzzRunner.Refused;
        }
        // Samples counts frames while Data holds interleaved values, so 1000 stereo frames need
        // exactly 2000 values. A clip without frames breaks the promise too: such a file has to be
        // refused.
        if (clip.Samples <= 0 || clip.Data.Length != clip.Samples * clip.Channels)
        {
            return $"a clip of {clip.Samples} frames in {clip.Data.Length} samples";
        }
        if (clip.Frequency is < AudioClipLoader.MinRate or > AudioClipLoader.MaxRate || clip.Length > AudioClipLoader.MaxSeconds)
        {
            return $"a clip at {clip.Frequency} Hz of {clip.Length} s";
        }
        return null;
    }

    /// <summary>Damage that passes the page checksum: bytes changed inside the file with every page's checksum made
    /// right again, or a page's granule position set to an edge value.</summary>
    private static byte[] MutateOgg(byte[] seed, Mutator mutator)
    {
        var pages = OggFiles.Pages(seed);
        if (mutator.Next(2) == 0)
        {
            long[] edges = { 0, -1, 1, 448, long.MaxValue, long.MinValue, 1L << 40, 1L << 31, (1L << 32) + 5, int.MaxValue };
            // One time in three the value lies near the last page's granule, from 10000 below to
            // 9999 above, which makes the stated length slightly wrong. Otherwise it is one of the
            // edge values.
            long granule = mutator.Next(3) == 0 ? pages[^1].Granule + mutator.Next(20_000) - 10_000 : edges[mutator.Next(edges.Length)];
            return OggFiles.WithGranule(seed, mutator.Next(pages.Count), granule);
        }
        var damaged = mutator.MutateBytes(seed, new[] { seed });
        // Pages are looked up again in the damaged bytes, because the seed's offsets need not hold
        // after the mutation. Without new checksums a decoder could drop the damaged pages at the
        // checksum test, and the code behind it would hardly be tried.
        foreach (var page in OggFiles.Pages(damaged))
        {
            OggFiles.FixChecksum(damaged, page.Offset, page.Length);
        }
        return damaged;
    }

    private static float[] Tone(int frames, int channels, float amplitude, float noise)
    {
        // Seeded with the frame count, so the seed files have the same noise on each run and a
        // failing input can be made again from its number.
        var random = new Random(frames);
        var data = new float[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < channels; c++)
            {
                // Channel 0 carries 330 Hz and channel 1 carries 440 Hz, so mixed-up channels
                // differ. The weights of sine and noise add up to 1, which keeps the peak within
                // amplitude.
                data[(f * channels) + c] = amplitude * (((1 - noise) * MathF.Sin(2 * MathF.PI * (330 + (110 * c)) * f / 44100f)) + (noise * (float)((random.NextDouble() * 2) - 1)));
            }
        }
        return data;
    }

    private static byte[] WriteWav(float[] samples, int channels, int rate, int bits)
    {
        int width = bits / 8;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the fmt chunk and 8
        // for the data header make 36. With 8000 samples of 2 bytes it is 16036.
        w.Write(36 + (samples.Length * width));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format tag 3 means floating point and 1 means integer PCM.
        w.Write((short)(bits == 32 ? 3 : 1));
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 Hz gives 176400 and 4.
        w.Write(rate * channels * width);
        w.Write((short)(channels * width));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(samples.Length * width);
        foreach (float s in samples)
        {
            if (bits == 32)
            {
                w.Write(s);
                continue;
            }
            // Scales to the largest positive value of the width, so at 16 bits 1.0 becomes 32767
            // and -1.0 becomes -32767. Clamping first keeps louder samples from overflowing the
            // width.
            int v = (int)Math.Round(Math.Clamp(s, -1f, 1f) * ((1 << (bits - 1)) - 1));
            for (int b = 0; b < width; b++)
            {
                // Writes the low byte first, as WAV requires. Going byte by byte also covers 24
                // bits, for which BinaryWriter has no integer type.
                w.Write((byte)(v >> (8 * b)));
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    // ---- beat maps ---------------------------------------------------------------------------------------

    public static FuzzTarget BeatMap()
    {
        string[] seeds =
        {
            """
            {
              "format": "voxa-beatmap",
              "version": 1,
              "audio": "Songs/Neon Drive",
              "sampleRate": 44100,
              "tracks": [
                { "id": "Notes", "events": [ { "start": 88200, "payload": 1 }, { "start": 110250 }, { "start": 132300, "payload": 0 } ] },
                { "id": "Beats", "events": [ { "start": 11025 }, { "start": 35525 } ] }
              ]
            }
            """,
            """{"audio": "Songs/a", "sampleRate": 48000, "tracks": [{"id": "Notes", "events": []}]}""",
        };
        // The second seed leaves out format and version and has an empty track, so the short form
        // is mutated as well as the full one.
        return new FuzzTarget("beatmap", FuzzFiles.Utf8(seeds), isText: true, input => FuzzFiles.InFolder(dir =>
        {
            Resources.Root = dir;
            Directory.CreateDirectory(Path.Combine(dir, "KoreoAsset", "Koreaphy"));
            // The loader is given the path without root or extension, so the input must lie at
            // exactly this place; elsewhere each input would count as refused and nothing would be
            // tested.
            File.WriteAllBytes(Path.Combine(dir, "KoreoAsset", "Koreaphy", "1.json"), input);
            var map = BeatMapLoader.Load("KoreoAsset/Koreaphy/1");
            if (map == null)
            {
                return FuzzRunner.Refused;
            }
            // Event starts are counted in samples, so a rate of zero or less could not turn them
            // into time.
            if (map.SampleRate <= 0)
            {
                return $"a map at {map.SampleRate} samples per second";
            }
            return null;
        }));
    }

    // ---- the player's files ------------------------------------------------------------------------------

    /// <summary>Entries the seeds hold: (section, key, value as the file writes it).</summary>
    internal static readonly (string Section, string Key, string Raw)[] PrefsEntries =
    {
        ("ints", "Music", "3"), ("ints", "Energy", "99"), ("ints", "Paper Lanterns", "123450"), ("ints", "isClearAdBanner", "1"),
        ("ints", "Neon Drive", "-7"), ("floats", "Progcess0", "0.625"), ("floats", "Progcess1", "1"), ("floats", "Progcess2", "1E-07"),
    };

    public static FuzzTarget Prefs()
    {
        // The store writes its own seed, which keeps the seed in step with the file format. The
        // text is read straight after the last Set call, so this relies on each Set reaching the
        // disk.
        var seed = FuzzFiles.InFolder(dir =>
        {
            var store = new FilePreferencesStore(dir);
            foreach (var (section, key, raw) in PrefsEntries)
            {
                if (section == "ints")
                {
                    store.SetInt(key, int.Parse(raw, CultureInfo.InvariantCulture));
                }
                else
                {
                    store.SetFloat(key, float.Parse(raw, CultureInfo.InvariantCulture));
                }
            }
            return File.ReadAllText(store.FilePath);
        });
        return new FuzzTarget("prefs", FuzzFiles.Utf8(seed, "{\"ints\": {\"Music\": 3}}"), isText: true, input => RunStore(input, FilePreferencesStore.FileName, PrefsEntries, dir =>
        {
            var store = new FilePreferencesStore(dir);
            // The fallbacks int.MinValue and NaN equal none of the entries, so a key that was not
            // read fails the comparison instead of passing by chance.
            return (
                (section, key, raw) => section == "ints"
                    ? store.GetInt(key, int.MinValue) == int.Parse(raw, CultureInfo.InvariantCulture)
                    : store.GetFloat(key, float.NaN).Equals(float.Parse(raw, CultureInfo.InvariantCulture)),
                () => store.SetInt("fuzz", 1));
        }));
    }

    /// <summary>
    /// Player bob is on both boards with different scores, so a store or check that mixed up boards
    /// would show. Zero and negative scores are included because they are easily taken for missing
    /// ones.
    /// </summary>
    internal static readonly (string Section, string Key, string Raw)[] LeaderboardEntries =
    {
        ("VOXA", "alice", "987654321"), ("VOXA", "root", "5"), ("VOXA", "bob", "0"), ("OTHER", "bob", "7"), ("OTHER", "zed", "-3"),
    };

    /// <summary>
    /// Raw must be spelled just as the store writes it, "100" and not "100.0", since Plain compares
    /// text. An entry spelled otherwise would silently drop out of the checks.
    /// </summary>
    internal static readonly (string Section, string Key, string Raw)[] AchievementEntries =
    {
        ("first-win", "ada", "40.5"), ("first-win", "bob", "100"), ("combo", "ada", "0.125"),
    };

    public static FuzzTarget Leaderboards() => SocialTarget<long>("leaderboards", SocialService.LeaderboardFileName, LeaderboardEntries, raw => long.Parse(raw, CultureInfo.InvariantCulture));

    public static FuzzTarget Achievements() => SocialTarget<double>("achievements", SocialService.AchievementFileName, AchievementEntries, raw => double.Parse(raw, CultureInfo.InvariantCulture));

    /// <summary>
    /// Builds the target for either social file; T is the score type, and parse turns an entry's
    /// text into it both for making the seed and for checking what was read.
    /// </summary>
    private static FuzzTarget SocialTarget<T>(string name, string fileName, (string Section, string Key, string Raw)[] entries, Func<string, T> parse)
        where T : struct, IComparable<T>
    {
        var seed = FuzzFiles.InFolder(dir =>
        {
            var store = new SocialStore<T>(Path.Combine(dir, fileName));
            foreach (var (board, player, raw) in entries)
            {
                store.Submit(board, player, parse(raw));
            }
            return File.ReadAllText(Path.Combine(dir, fileName));
        });
        return new FuzzTarget(name, FuzzFiles.Utf8(seed), isText: true, input => RunStore(input, fileName, entries, dir =>
        {
            var store = new SocialStore<T>(Path.Combine(dir, fileName));
            // A player who is missing and a player with another score both count as lost.
            return (
                (board, player, raw) => store.TryGet(board, player, out var v) && v.CompareTo(parse(raw)) == 0,
                () => store.Submit("fuzz", "carol", parse("1")));
        }));
    }

    /// <summary>
    /// Tells whether an opened store returns the given value for this section and key; raw is the
    /// value as text.
    /// </summary>
    private delegate bool Holds(string section, string key, string raw);

    /// <summary>
    /// A store's promises for one damaged file: it opens; the file's bytes are still in the folder (in place, or
    /// in a copy aside); a copy aside never replaces an earlier one; every seed entry the damaged file still states
    /// plainly (its section and key named once, its value as written) is read, and is still there after the
    /// store's next write.
    /// </summary>
    private static string? RunStore(byte[] input, string fileName, (string Section, string Key, string Raw)[] entries, Func<string, (Holds Holds, Action Write)> open) =>
        FuzzFiles.InFolder(dir =>
        {
            string path = Path.Combine(dir, fileName);
            File.WriteAllBytes(path, input);
            // Copies a run made a moment ago, under the names a copy made now would take first.
            var earlier = new Dictionary<string, string>(StringComparer.Ordinal);
            // The stamp has whole seconds, so two names are taken in case the clock moves on
            // before the store opens. At 12:00:05.9 they end in 120005 and 120006, and a copy made
            // at 12:00:06.1 still meets one.
            foreach (var t in new[] { DateTime.UtcNow, DateTime.UtcNow.AddSeconds(1) })
            {
                string aside = path + ".broken-" + t.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
                earlier[aside] = "an earlier copy " + aside;
                File.WriteAllText(aside, earlier[aside]);
            }

            // The damaged file must be in place before this call, because opening is when the
            // store meets it and may set a copy aside.
            var (holds, write) = open(dir);

            foreach (var (aside, content) in earlier)
            {
                if (!File.Exists(aside) || File.ReadAllText(aside) != content)
                {
                    return $"the earlier copy {Path.GetFileName(aside)} was replaced";
                }
            }
            bool kept = false;
            // Any file with exactly the input's bytes will do, whatever its name. The planted
            // copies are passed over, as they are not the store's work.
            foreach (var file in Directory.GetFiles(dir))
            {
                if (!earlier.ContainsKey(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(input))
                {
                    kept = true;
                }
            }
            if (!kept)
            {
                return "the file's bytes are gone: neither in place nor in a copy aside";
            }
            // Worked out from the input and not from the folder, so what the store did to the file
            // cannot change what is expected of it.
            var plain = Plain(input, entries);
            foreach (var (section, key, raw) in plain)
            {
                if (!holds(section, key, raw))
                {
                    return $"\"{section}/{key}\": {raw} was in the file but was not read";
                }
            }
            // Writing is the risky moment: a store that skipped an entry on reading would now save
            // a file without it.
            write();
            // A second store reads the folder afresh, so values still held in the first one's
            // memory cannot hide a loss on disk.
            var (again, _) = open(dir);
            foreach (var (section, key, raw) in plain)
            {
                if (!again(section, key, raw))
                {
                    return $"\"{section}/{key}\": {raw} was lost by the next write";
                }
            }
            // No path here returns Refused: a store has to open whatever the file holds.
            return null;
        });

    /// <summary>The seed entries a damaged file still states plainly, judged by the JSON reader alone.</summary>
    internal static List<(string Section, string Key, string Raw)> Plain(byte[] input, (string Section, string Key, string Raw)[] entries)
    {
        // In the preferences a key is one value whatever its section; on a board, a player is one per board.
        bool oneTable = entries.Any(e => e.Section is "ints" or "floats");
        var found = new List<(string, string, string)>();
        JsonDocument doc;
        try
        {
            // Damaged bytes read as the replacement character, as a reader of text sees them.
            doc = JsonDocument.Parse(Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(input)));
        }
        catch (JsonException)
        {
            // Text that is not JSON states nothing plainly, so RunStore then checks only that the
            // store opens and writes, and that the bytes and earlier copies are kept.
            return found;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return found;
            }
            var sections = new Dictionary<string, int>(StringComparer.Ordinal);
            var keys = new Dictionary<string, int>(StringComparer.Ordinal);
            var raws = new Dictionary<(string, string), string>();
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                // Counted before the type check, so a section that appears once as an object and
                // once as a number counts as two, and its entries are left out.
                sections[section.Name] = sections.GetValueOrDefault(section.Name) + 1;
                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    // A key named in two sections, or twice in one, is no plain statement.
                    string id = oneTable ? entry.Name : section.Name + "\n" + entry.Name;
                    keys[id] = keys.GetValueOrDefault(id) + 1;
                    // A repeated entry overwrites the earlier text, which does no harm because the
                    // counts rule it out below.
                    raws[(section.Name, entry.Name)] = entry.Value.GetRawText();
                }
            }
            foreach (var (section, key, raw) in entries)
            {
                string id = oneTable ? key : section + "\n" + key;
                // The value must match as text: if damage turns 3 into 3.0 or 35, the entry is no
                // longer expected. In the preferences, "Music" under both ints and floats counts
                // twice and is left out, while bob on two boards is two separate ids.
                if (sections.GetValueOrDefault(section) == 1 && keys.GetValueOrDefault(id) == 1 && raws.TryGetValue((section, key), out var r) && r == raw)
                {
                    found.Add((section, key, raw));
                }
            }
        }
        return found;
    }

    // ---- house ad settings -------------------------------------------------------------------------------

    public static FuzzTarget AdSettings()
    {
        string[] seeds =
        {
            """{ "fill": 0.8, "latency": 0.3, "reward-seconds": 3 }""",
            """{ "fill": 1, "load-fail": 0.1, "show-fail": 0, "paid": 0.5, "latency-min": 0.2, "latency-max": 2, "event-delay": 0.1, "reward-seconds": 5, "reward-amount": 10, "seed": 7, "network": "carrier" }""",
        };
        // No input may be refused here: Load has to return usable settings for anything in the
        // file, and an exception counts as a crash.
        return new FuzzTarget("ads.json", FuzzFiles.Utf8(seeds), isText: true, input => FuzzFiles.InFolder(dir =>
        {
            File.WriteAllBytes(Path.Combine(dir, "ads.json"), input);
            var s = AdServiceSettings.Load(dir, Array.Empty<string>());
            // NaN fails both comparisons, so these range patterns catch it as well as values that
            // are too small or too large.
            bool chances = new[] { s.Fill, s.LoadFailure, s.ShowFailure, s.Paid }.All(c => c is >= 0 and <= 1);
            bool delays = new[] { s.LatencyMin, s.LatencyMax, s.EventDelay }.All(d => d is >= 0 and <= AdServiceSettings.MaxDelaySeconds);
            bool reward = s.RewardSeconds is >= 0 and <= AdServiceSettings.MaxRewardSeconds && s.RewardAmount is >= 0 and <= AdServiceSettings.MaxRewardAmount;
            // Each delay can be in range while the pair is not: a minimum of 2 with a maximum of
            // 0.2 passes the checks above and is caught only by the last comparison.
            return chances && delays && reward && s.LatencyMin <= s.LatencyMax ? null : "a setting outside its range was taken";
        }));
    }
}
