using Voxa.Analysis;
using Voxa.Engine;

namespace Voxa.Library;

/// <summary>
/// --import PATH...: adds the files (and the audio files under folders) to the player's library before the
/// first scene, a few at a time on worker threads, and prints one line per file. The songs are in the library
/// afterwards whether the game then goes on (--scene, --seconds) or quits.
/// </summary>
public static class CommandLineImport
{
    /// <summary>Imports and applies every file; returns true when all of them became songs.</summary>
    public static bool Run(EngineLoop loop, IReadOnlyList<string> paths, Difficulty difficulty, TextWriter output)
    {
        var library = SongLibrary.Of(loop);
        library.DefaultDifficulty = difficulty;
        if (!library.Enabled)
        {
            output.WriteLine("not imported: there is no data folder to keep the songs in");
            return false;
        }
        var files = MusicFolders.Expand(paths);
        var outcomes = new ImportOutcome[files.Count];
        string folder = library.Folder!;
        // Each analysis runs on one core; a few at once keep the machine's other work going.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        Parallel.For(0, files.Count, options, i =>
        {
            using var cancel = new CancellationTokenSource(ImportWorker.ItemTimeout);
            outcomes[i] = ImportJob.Run(files[i], difficulty, folder, cancel.Token);
        });
        bool all = true;
        foreach (var outcome in outcomes)
        {
            library.ApplyDirect(outcome);
            output.WriteLine(outcome.Line());
            all &= outcome.Ok;
        }
        output.Flush();
        return all;
    }
}
