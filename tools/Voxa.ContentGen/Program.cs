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
    """;

string? outDir = null, spectrograms = null, sheet = null;
int? songs = null;
int bars = 0;
bool onlyMissing = false;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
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
try
{
    Generator.Run(new GeneratorOptions
    {
        OutDir = outDir, OnlyMissing = onlyMissing, Songs = songs, Bars = bars,
        SpectrogramDir = spectrograms, ContactSheet = sheet,
    });
    return 0;
}
catch (IOException e)
{
    Console.Error.WriteLine($"Voxa.ContentGen: could not write the content: {e.Message}");
    return 1;
}
