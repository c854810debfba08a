namespace Voxa.Engine.Platform;

/// <summary>
/// The debug log: one line per event, no levels. Lines go to standard error and, once a data folder is set,
/// to voxa.log there. The lines and the file belong to the loop running on the logging thread
/// (<see cref="LogLines"/>), so a test reads and watches only its own game's lines; a line logged on a thread
/// with no loop (the audio or ad worker) is kept by the process, and goes to the file the host opened for the
/// whole process.
/// </summary>
public static class DebugLog
{
    /// <summary>The largest voxa.log grows to; then it becomes voxa.log.1 (replacing the one before) and a new one starts.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The longest line the file takes; a longer one is cut there, with its length said.</summary>
    public const int MaxFileLineChars = 16 * 1024;

    public const string FileName = "voxa.log";

    private static readonly object Gate = new();
    private static readonly LogLines processLines = new();
    private static LogFile? processFile;

    /// <summary>Every line the current loop (or, on a thread without one, the process) logs from now on.</summary>
    public static event Action<string>? LineWritten
    {
        add => Lines.Written += value;
        remove => Lines.Written -= value;
    }

    /// <summary>Write lines to standard error too (on by default; tests may turn it off).</summary>
    public static bool ToStandardError { get; set; } = true;

    private static LogLines Lines => EngineLoop.Current?.Log ?? processLines;

    public static void Log(string line)
    {
        if (ToStandardError)
        {
            lock (Gate)
            {
                Console.Error.WriteLine(line);
            }
        }
        var lines = Lines;
        lines.Add(line, lines == processLines ? Volatile.Read(ref processFile) : null);
    }

    public static void Log(object? value) => Log(value?.ToString() ?? "null");

    /// <summary>Logs a line for <paramref name="loop"/> from a thread of its own that serves it (the process's when null).</summary>
    public static void LogFor(EngineLoop? loop, string line) => LogTo(loop?.Log, line);

    /// <summary>Logs a line for the loop that owns <paramref name="lines"/>, from any thread (a worker serving it).</summary>
    internal static void LogTo(LogLines? lines, string line)
    {
        if (lines == null)
        {
            Log(line);
            return;
        }
        if (ToStandardError)
        {
            lock (Gate)
            {
                Console.Error.WriteLine(line);
            }
        }
        lines.Add(line, null);
    }

    public static void Exception(Exception ex, string where) => Log($"{where}: {ex.GetType().Name}: {ex.Message}");

    /// <summary>The last few hundred lines of the current loop (or of the process), oldest first.</summary>
    public static string[] Recent => Lines.Recent;

    public static void ClearRecent() => Lines.Clear();

    /// <summary>
    /// Starts appending the current loop's lines to voxa.log in the given folder. The host of the game passes
    /// <paramref name="forWholeProcess"/>, so lines of threads without a loop go there too.
    /// </summary>
    public static void OpenFile(string dataDir, bool forWholeProcess = false)
    {
        var file = Lines.OpenFile(dataDir);
        if (forWholeProcess)
        {
            Volatile.Write(ref processFile, file);
        }
    }

    /// <summary>Closes the current loop's log file.</summary>
    public static void CloseFile()
    {
        var lines = Lines;
        if (lines.File is { } file)
        {
            Interlocked.CompareExchange(ref processFile, null, file);
        }
        lines.CloseFile();
    }
}
