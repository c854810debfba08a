namespace Voxa.Engine.Platform;

/// <summary>
/// The debug log: one line per event, no levels. Lines go to standard error and, once a data folder is set,
/// to voxa.log there. Tests can watch lines through <see cref="LineWritten"/> or read <see cref="Recent"/>.
/// </summary>
public static class DebugLog
{
    /// <summary>The largest voxa.log grows to; then it becomes voxa.log.1 (replacing the one before) and a new one starts.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    /// <summary>The longest line the file takes; a longer one is cut there, with its length said.</summary>
    public const int MaxFileLineChars = 16 * 1024;

    public const string FileName = "voxa.log";

    private static readonly object Gate = new();
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;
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
            WriteToFile(line);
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

    /// <summary>Starts appending to voxa.log in the given folder (a log left too big by an earlier run is rotated first).</summary>
    public static void OpenFile(string dataDir)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = Path.Combine(dataDir, FileName);
            try
            {
                Directory.CreateDirectory(dataDir);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                filePath = null;
                Console.Error.WriteLine($"Cannot open {FileName} in {dataDir}: {ex.Message}");
                return;
            }
            Open();
            if (fileBytes >= MaxFileBytes)
            {
                Rotate();
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }

    /// <summary>Appends one line (under the gate), rotating first when it would take the file past its size.</summary>
    private static void WriteToFile(string line)
    {
        if (file == null)
        {
            return;
        }
        if (line.Length > MaxFileLineChars)
        {
            int cut = char.IsHighSurrogate(line[MaxFileLineChars - 1]) ? MaxFileLineChars - 1 : MaxFileLineChars;
            line = line[..cut] + $"… ({line.Length} characters)";
        }
        long bytes = System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        if (fileBytes + bytes > MaxFileBytes && fileBytes > 0)
        {
            Rotate();
        }
        try
        {
            file?.WriteLine(line);
            fileBytes += bytes;
        }
        catch (IOException)
        {
            file = null;
        }
    }

    private static void Open()
    {
        try
        {
            var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            fileBytes = stream.Length;
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            file = null;
            Console.Error.WriteLine($"Cannot open {filePath}: {ex.Message}");
        }
    }

    /// <summary>voxa.log becomes voxa.log.1 (the one before goes) and a fresh voxa.log is started.</summary>
    private static void Rotate()
    {
        file?.Dispose();
        file = null;
        try
        {
            File.Move(filePath!, filePath + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot rotate {filePath}: {ex.Message}");
        }
        Open();
    }
}
