/*
 * Turns the command line into GeneratorOptions, sets up the cache if asked, and hands over to
 * Generator.Run, which logs its own progress and summary. Arguments are read from left to right,
 * and nothing is written before they have all been accepted. The exit code is 0 for success or
 * help, 1 for an IOException caught from the run, and 2 for a bad command line.
 */
using System.Globalization;
using Voxa.ContentGen;

const string usage = """
    Voxa.ContentGen --out DIR [options]
      writes the game's songs, beat maps, previews, pictures, catalogue and ad id file into DIR
      and the file DIR/.generated last.
    options:
      --only-missing        do nothing when DIR/.generated is current; otherwise make what is missing
      --songs N             make only the first N songs of the catalogue (0: none)
      --bars N              cut every song after N bars (a quick run)
      --spectrograms DIR    also draw a spectrogram of every song into DIR
      --contact-sheet FILE  also draw every picture onto one sheet
      --cache DIR|user      keep what is made in DIR (user: the user's cache folder) and take it
                            from there when the same generator made it before
      --sources DIR         the generator's source folder, whose files name the cache entry
                            (needed with --cache)
    """;

string? outDir = null, spectrograms = null, sheet = null, cacheRoot = null, sources = null;
// Null means the whole catalogue, which differs from 0, meaning no songs.
int? songs = null;
int bars = 0;
bool onlyMissing = false;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // Moves i onto the value, so the loop does not read it again as an option. The next argument
    // is taken whatever it looks like; if there is none, the exception leads to the usage text and
    // exit code 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    try
    {
        switch (a)
        {
            case "--out":
                outDir = Next();
                break;
            case "--only-missing":
                onlyMissing = true;
                break;
            case "--songs":
                // Text such as "ten" throws FormatException and a number too large for int throws
                // OverflowException; both are caught below as usage errors.
                songs = int.Parse(Next(), CultureInfo.InvariantCulture);
                break;
            case "--bars":
                bars = int.Parse(Next(), CultureInfo.InvariantCulture);
                break;
            case "--spectrograms":
                spectrograms = Next();
                break;
            case "--contact-sheet":
                sheet = Next();
                break;
            case "--cache":
                cacheRoot = Next();
                break;
            case "--sources":
                sources = Next();
                break;
            case "--help" or "-h":
                Console.WriteLine(usage);
                return 0;
            default:
                throw new ArgumentException($"unknown option {a}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"Voxa.ContentGen: {e.Message}");
        Console.Error.WriteLine(usage);
        return 2;
    }
}
if (outDir is null)
{
    Console.Error.WriteLine("Voxa.ContentGen: --out DIR is required");
    Console.Error.WriteLine(usage);
    return 2;
}
ContentCache? cache = null;
// The word "off" acts as if no cache had been named, and "user" is a keyword too, so a folder of
// either name has to be given as a path such as ./user.
if (cacheRoot is not null && cacheRoot != "off")
{
    string? root = cacheRoot == "user" ? ContentCache.UserRoot() : Path.GetFullPath(cacheRoot);
    // A cache that cannot be set up is reported but does not stop the run: cache stays null and
    // the content is made in full.
    if (sources is null || !Directory.Exists(sources))
    {
        Console.Error.WriteLine($"Voxa.ContentGen: --cache needs --sources naming the generator's source folder; no cache this time");
    }
    else if (root is null)
    {
        Console.Error.WriteLine("Voxa.ContentGen: no user cache folder (no home); no cache this time");
    }
    else
    {
        // Becomes part of the cache key, so runs of different length get different entries:
        // "--songs 3" gives "songs=3 bars=0", and no options give "songs=all bars=0". Spectrograms
        // and the contact sheet need no place here, since Run ignores the cache when either is
        // set.
        string options = $"songs={songs?.ToString(CultureInfo.InvariantCulture) ?? "all"} bars={bars.ToString(CultureInfo.InvariantCulture)}";
        cache = new ContentCache(root, ContentCache.ComputeKey(sources, options));
    }
}
try
{
    Generator.Run(new GeneratorOptions
    {
        OutDir = outDir, OnlyMissing = onlyMissing, Songs = songs, Bars = bars,
        SpectrogramDir = spectrograms, ContactSheet = sheet, Cache = cache,
    });
    return 0;
}
catch (IOException e)
{
    Console.Error.WriteLine($"Voxa.ContentGen: could not write the content: {e.Message}");
    return 1;
}
