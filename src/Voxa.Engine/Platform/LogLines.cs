namespace Voxa.Engine.Platform;

/// <summary>The last lines one loop logged, the log file they go to, and who is listening for more.</summary>
public sealed class LogLines
{
    private const int Kept = 512;
    private readonly Queue<string> recent = new();
    private readonly object gate = new();
    private StreamWriter? file;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<string>? Written;

    /// <summary>The log file lines go to, when one is open.</summary>
    internal StreamWriter? File
    {
        get
        {
            lock (gate)
            {
                return file;
            }
        }
    }

    internal void Add(string line, StreamWriter? fallbackFile)
    {
        lock (gate)
        {
            if (recent.Count >= Kept)
            {
                recent.Dequeue();
            }
            recent.Enqueue(line);
            var to = file ?? fallbackFile;
            if (to != null)
            {
                try
                {
                    to.WriteLine(line);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or NotSupportedException)
                {
                    if (to == file)
                    {
                        file = null;
                    }
                }
            }
        }
        Written?.Invoke(line);
    }

    /// <summary>Starts appending to voxa.log in the given folder; false (after a line on standard error) when it cannot.</summary>
    internal StreamWriter? OpenFile(string dataDir)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(dataDir);
                file = new StreamWriter(new FileStream(Path.Combine(dataDir, "voxa.log"), FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot open voxa.log in {dataDir}: {ex.Message}");
            }
            return file;
        }
    }

    internal void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Oldest first.</summary>
    public string[] Recent
    {
        get
        {
            lock (gate)
            {
                return recent.ToArray();
            }
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            recent.Clear();
        }
    }
}
