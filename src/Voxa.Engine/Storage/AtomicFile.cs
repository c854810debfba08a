namespace Voxa.Engine.Storage;

/// <summary>Writes a file so that a crash at any moment leaves the old or the new content, never a torn one.</summary>
public static class AtomicFile
{
    /// <param name="path">The file.</param>
    /// <param name="content">Its whole new text.</param>
    /// <param name="unixMode">On Unix, the mode the file is made with (a secret's 0600), never wider even for a moment.</param>
    public static void WriteAllText(string path, string content, UnixFileMode? unixMode = null)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (unixMode is { } mode && !OperatingSystem.IsWindows())
        {
            // A left-over temporary file keeps the mode it had; start afresh so the new mode applies.
            TryDelete(tmp);
            options.UnixCreateMode = mode;
        }
        try
        {
            using (var fs = new FileStream(tmp, options))
            using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
            {
                w.Write(content);
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A write that failed part way (a full disk, a path that is a folder) leaves no half file behind.
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
