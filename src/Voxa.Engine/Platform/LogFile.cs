using System.Text;

namespace Voxa.Engine.Platform;

/// <summary>
/// voxa.log in a data folder, kept to <see cref="DebugLog.MaxFileBytes"/>: a line that would take it past that
/// turns it into voxa.log.1 (replacing the one before) and starts a fresh one; a log an earlier run left too big
/// is rotated when it is opened; a line longer than <see cref="DebugLog.MaxFileLineChars"/> is cut, with its
/// length said. Writes come from any thread.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private readonly object gate = new();
    private readonly string path;
    private StreamWriter? writer;
    private long bytes;

    private LogFile(string path)
    {
        this.path = path;
    }

    /// <summary>The log of a data folder, or null (after a line on standard error) when it cannot be opened.</summary>
    public static LogFile? Open(string dataDir)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot open {DebugLog.FileName} in {dataDir}: {ex.Message}");
            return null;
        }
        var log = new LogFile(Path.Combine(dataDir, DebugLog.FileName));
        log.OpenWriter();
        if (log.writer == null)
        {
            return null;
        }
        if (log.bytes >= DebugLog.MaxFileBytes)
        {
            log.Rotate();
        }
        return log;
    }

    public void Write(string line)
    {
        if (line.Length > DebugLog.MaxFileLineChars)
        {
            int cut = char.IsHighSurrogate(line[DebugLog.MaxFileLineChars - 1]) ? DebugLog.MaxFileLineChars - 1 : DebugLog.MaxFileLineChars;
            line = line[..cut] + $"… ({line.Length} characters)";
        }
        long size = Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        lock (gate)
        {
            if (writer == null)
            {
                return;
            }
            if (bytes + size > DebugLog.MaxFileBytes && bytes > 0)
            {
                Rotate();
            }
            try
            {
                writer?.WriteLine(line);
                bytes += size;
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException)
            {
                writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    private void OpenWriter()
    {
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            bytes = stream.Length;
            writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            writer = null;
            Console.Error.WriteLine($"Cannot open {path}: {ex.Message}");
        }
    }

    /// <summary>voxa.log becomes voxa.log.1 (the one before goes) and a fresh voxa.log is started.</summary>
    private void Rotate()
    {
        writer?.Dispose();
        writer = null;
        try
        {
            File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot rotate {path}: {ex.Message}");
        }
        OpenWriter();
    }
}
