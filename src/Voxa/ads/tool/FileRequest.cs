namespace Ad.Tool;

/// <summary>
/// A GET request for a local file: the read runs off the frame loop and the caller polls <see cref="IsDone"/>
/// once per frame, as with a web request.
/// </summary>
public sealed class FileRequest
{
    private readonly Task<string> read;
    private readonly string path;

    private FileRequest(string path)
    {
        this.path = path;
        read = Task.Run(() => File.ReadAllText(path));
    }

    public static FileRequest Get(string path) => new(path);

    public bool IsDone => read.IsCompleted;

    /// <summary>The error text once done, or null on success.</summary>
    public string? Error => !read.IsCompleted || read.IsCompletedSuccessfully
        ? null
        : "Cannot read " + path + ": " + (read.Exception?.InnerException?.Message ?? "request cancelled");

    /// <summary>The downloaded text once done without error.</summary>
    public string? Text => read.IsCompletedSuccessfully ? read.Result : null;
}
