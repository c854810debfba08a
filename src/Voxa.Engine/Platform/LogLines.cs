namespace Voxa.Engine.Platform;

/// <summary>The last lines one loop logged, the log file they go to, and who is listening for more.</summary>
public sealed class LogLines
{
    private const int Kept = 512;
    private readonly Queue<string> recent = new();
    private readonly object gate = new();
    private LogFile? file;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public event Action<string>? Written;

    /// <summary>The log file lines go to, when one is open.</summary>
    internal LogFile? File
    {
        get
        {
            lock (gate)
            {
                return file;
            }
        }
    }

    internal void Add(string line, LogFile? fallbackFile)
    {
        lock (gate)
        {
            if (recent.Count >= Kept)
            {
                recent.Dequeue();
            }
            recent.Enqueue(line);
            (file ?? fallbackFile)?.Write(line);
        }
        Written?.Invoke(line);
    }

    /// <summary>Starts appending to voxa.log in the given folder (null, after a line on standard error, when it cannot).</summary>
    internal LogFile? OpenFile(string dataDir)
    {
        lock (gate)
        {
            file?.Dispose();
            file = LogFile.Open(dataDir);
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
