namespace Voxa.Engine.Storage;

/// <summary>
/// Writing behind the frame loop: a change copies the values into a buffer kept for the purpose (no allocation
/// once it is big enough) and wakes a writer thread, which writes the latest copy atomically and flushed to
/// disk, as the store always does, but without the frame that made the change waiting on the disk. Changes
/// that come while a write is under way are written together next. <see cref="Save"/> and
/// <see cref="LastWriteError"/> wait for what is in flight, so a host that saves on the way out, or reports
/// whether progress was kept, sees every change on disk first.
/// </summary>
public sealed partial class FilePreferencesStore
{
    private readonly object writerGate = new();
    private string[] pendingKeys = Array.Empty<string>();
    private PrefValue[] pendingValues = Array.Empty<PrefValue>();
    private int pendingCount;
    private long handedVersion;
    private long writtenVersion;
    private Thread? writer;

    /// <summary>Write on a thread of the store's own instead of the caller's (off by default: every change
    /// is then on disk when the call returns).</summary>
    public bool WriteBehind { get; init; }

    private void HandToWriter()
    {
        lock (writerGate)
        {
            int n = Values.Count;
            if (pendingKeys.Length < n)
            {
                // Room for the store to grow a good deal before the next copy needs a bigger buffer.
                pendingKeys = new string[n * 2 + 16];
                pendingValues = new PrefValue[pendingKeys.Length];
            }
            int i = 0;
            foreach (var (key, value) in Values)
            {
                pendingKeys[i] = key;
                pendingValues[i++] = value;
            }
            pendingCount = n;
            handedVersion++;
            if (writer == null)
            {
                writer = new Thread(WriteLoop) { IsBackground = true, Name = "Voxa preferences writer" };
                writer.Start();
                FlushOnExit(this);
            }
            Monitor.PulseAll(writerGate);
        }
    }

    // Stores writing behind, flushed when the process ends without a host's save (a terminal's Ctrl+C, a
    // termination signal): a change is on disk within moments, and this closes even that gap.
    private static readonly List<WeakReference<FilePreferencesStore>> WritingBehind = new();

    private static void FlushOnExit(FilePreferencesStore store)
    {
        lock (WritingBehind)
        {
            if (WritingBehind.Count == 0)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    lock (WritingBehind)
                    {
                        foreach (var weak in WritingBehind)
                        {
                            if (weak.TryGetTarget(out var s))
                            {
                                s.Flush();
                            }
                        }
                    }
                };
            }
            WritingBehind.RemoveAll(w => !w.TryGetTarget(out _));
            WritingBehind.Add(new WeakReference<FilePreferencesStore>(store));
        }
    }

    /// <summary>Returns once every change handed over so far is written (or failed to be, and said why).</summary>
    private void Flush()
    {
        if (!WriteBehind)
        {
            return;
        }
        lock (writerGate)
        {
            while (writtenVersion < handedVersion)
            {
                Monitor.Wait(writerGate);
            }
        }
    }

    private void WriteLoop()
    {
        var keys = Array.Empty<string>();
        var values = Array.Empty<PrefValue>();
        while (true)
        {
            long version;
            int count;
            lock (writerGate)
            {
                while (writtenVersion == handedVersion)
                {
                    Monitor.Wait(writerGate);
                }
                version = handedVersion;
                count = pendingCount;
                if (keys.Length < count)
                {
                    keys = new string[pendingKeys.Length];
                    values = new PrefValue[pendingKeys.Length];
                }
                Array.Copy(pendingKeys, keys, count);
                Array.Copy(pendingValues, values, count);
            }
            try
            {
                WriteFile(keys, values, count);
            }
            catch (Exception ex)
            {
                // Nothing may end this thread: the next change tries again.
                LastWriteError = ex.Message;
                Platform.DebugLog.Log($"Cannot write preferences to {FilePath}: {ex.Message}");
            }
            lock (writerGate)
            {
                writtenVersion = version;
                Monitor.PulseAll(writerGate);
            }
        }
    }
}
