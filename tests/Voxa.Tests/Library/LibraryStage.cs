using System.Collections.Concurrent;
using Voxa.Analysis.Fixtures;
using Voxa.Engine;
using Voxa.Engine.Platform;
using Voxa.Library;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Library;

/// <summary>
/// A player's machine for the library tests: a data folder, a music folder and the player's own files in it
/// (synthetic pieces written as WAV), and a game loop over that data folder that can be started again (a
/// restart) and stepped until the library's worker is done.
/// </summary>
public sealed class LibraryStage : IDisposable
{
    // Rendering a piece takes a moment; the samples never change, so each is rendered once per test run.
    private static readonly ConcurrentDictionary<string, SynthPiece> Rendered = new();

    private double now;

    public LibraryStage()
    {
        Root = Path.Combine(Path.GetTempPath(), "voxa-library-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        Music = Path.Combine(Root, "music");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Music);
        Restart();
    }

    public string Root { get; }

    public string DataDir { get; }

    /// <summary>The player's own folder of songs (not one the game scans; see <see cref="DataMusic"/>).</summary>
    public string Music { get; }

    /// <summary>music/ in the data folder, which the game looks in.</summary>
    public string DataMusic => Path.Combine(DataDir, "music");

    public EngineLoop Loop { get; private set; } = null!;

    public SongLibrary Library => SongLibrary.Of(Loop);

    /// <summary>A new game over the same data folder, as after quitting and starting again.</summary>
    public void Restart()
    {
        Loop = GameTestReset.All();
        GameSession.Of(Loop).Options = new GameOptions { DataDir = DataDir, Headless = true };
    }

    public static SynthPiece Piece(string name, double seconds = 24) => Rendered.GetOrAdd(name + "/" + seconds, _ =>
    {
        var all = Pieces.All(seconds);
        var score = all.FirstOrDefault(s => s.Name.StartsWith(name, StringComparison.Ordinal))
            ?? throw new ArgumentException($"no piece '{name}'");
        return score.Render(Pieces.SampleRate);
    });

    /// <summary>Writes a piece as a 16-bit mono WAV file into <paramref name="folder"/> (the music folder when null).</summary>
    public string WriteSong(string piece, string fileName, string? folder = null, double seconds = 24)
    {
        string path = Path.Combine(folder ?? Music, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var p = Piece(piece, seconds);
        Wav.Write(path, p.Samples, p.SampleRate);
        return path;
    }

    /// <summary>Steps the game until the library's worker has handed back everything (bounded: it never hangs a test).</summary>
    public void Settle(double maxSeconds = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            Step();
            if (!Library.Busy)
            {
                Step();
                return;
            }
            Thread.Sleep(2);
        }
        while (watch.Elapsed.TotalSeconds < maxSeconds);
        Assert.Fail("The library's worker did not finish.");
    }

    public void Step()
    {
        now += 1 / 60.0;
        Loop.Step(1 / 60f, now);
    }

    /// <summary>Imports files through the library (as a drop on the window does) and waits for the worker.</summary>
    public void Import(params string[] paths)
    {
        Library.Import(paths);
        Settle();
    }

    public string[] LogLines(string containing) => DebugLog.Recent.Where(l => l.Contains(containing, StringComparison.Ordinal)).ToArray();

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
