namespace Voxa.Engine.Platform;

/// <summary>
/// The debug log: one line per event, no levels. Lines go to standard error and, once a data folder is set,
/// to voxa.log there. Tests can watch lines through <see cref="LineWritten"/> or read <see cref="Recent"/>.
/// </summary>
public static class DebugLog
{
    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static readonly Queue<string> recent = new();

    public static event Action<string>? LineWritten;

    /// <summary>Write lines to standard error too (on by default; tests may turn it off).</summary>
    public static bool ToStandardError { get; set; } = true;

    public static void Log(string line)
    {
        lock (Gate)
        {
            if (recent.Count >= 512)
            {
                recent.Dequeue();
            }
            recent.Enqueue(line);
            if (ToStandardError)
            {
                Console.Error.WriteLine(line);
            }
            try
            {
                file?.WriteLine(line);
            }
            catch (IOException)
            {
                file = null;
            }
        }
        LineWritten?.Invoke(line);
    }

    public static void Log(object? value) => Log(value?.ToString() ?? "null");

    public static void Exception(Exception ex, string where) => Log($"{where}: {ex.GetType().Name}: {ex.Message}");

    /// <summary>The last few hundred lines, oldest first.</summary>
    public static string[] Recent
    {
        get
        {
            lock (Gate)
            {
                return recent.ToArray();
            }
        }
    }

    public static void ClearRecent()
    {
        lock (Gate)
        {
            recent.Clear();
        }
    }

    /// <summary>Starts appending to voxa.log in the given folder.</summary>
    public static void OpenFile(string dataDir)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(dataDir);
                file?.Dispose();
                file = new StreamWriter(new FileStream(Path.Combine(dataDir, "voxa.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"Cannot open voxa.log in {dataDir}: {ex.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
