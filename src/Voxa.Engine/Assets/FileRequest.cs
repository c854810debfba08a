using System.Text;
using Voxa.Engine.Tasks;

namespace Voxa.Engine.Assets;

/// <summary>
/// A GET request for a local file, polled from a frame task:
/// <code>
/// var request = FileRequest.Get(url).Send();
/// yield return request;            // or: while (!request.IsDone) yield return null;
/// if (string.IsNullOrEmpty(request.Error)) use(request.Bytes);
/// </code>
/// The address is a plain path or a "file://" URL. A "!" splits the address into the application package and
/// an entry inside it ("file://" + <see cref="Resources.ApplicationDataPath"/> + "!assets/GameAsset/songs");
/// the package here is the shipped resources folder, so the entry is a path below it.
/// The answer arrives in the frame after the request is sent, never in the same frame, so callers always
/// see at least one frame of "not done" as they would with a real download.
/// </summary>
public sealed class FileRequest : IWaitCondition
{
    private long sentFrame = -1;
    private bool done;
    private byte[]? bytes;
    private string? text;
    private string? error;

    private FileRequest(string url)
    {
        Url = url;
    }

    /// <summary>Makes a GET request for an address; <see cref="Send"/> starts it.</summary>
    public static FileRequest Get(string url) => new(url ?? "");

    public string Url { get; }

    /// <summary>Starts the request (once; later calls do nothing) and returns it, so it can be yielded.</summary>
    public FileRequest Send()
    {
        if (sentFrame < 0)
        {
            sentFrame = EngineLoop.Current?.Time.FrameCount ?? 0;
            if (EngineLoop.Current == null)
            {
                // Without a running loop there are no frames to wait for.
                Complete();
            }
        }
        return this;
    }

    /// <summary>True once the request has finished, with or without an error. Sends it if nobody did.</summary>
    public bool IsDone
    {
        get
        {
            if (done)
            {
                return true;
            }
            Send();
            long frame = EngineLoop.Current?.Time.FrameCount ?? long.MaxValue;
            if (frame > sentFrame)
            {
                Complete();
            }
            return done;
        }
    }

    bool IWaitCondition.KeepWaiting => !IsDone;

    /// <summary>The error text once done; null while running and after a success.</summary>
    public string? Error => IsDone ? error : null;

    /// <summary>The downloaded bytes after a success, otherwise null.</summary>
    public byte[]? Bytes => IsDone ? bytes : null;

    /// <summary>The downloaded bytes as UTF-8 text (a leading byte-order mark removed), otherwise null.</summary>
    public string? Text
    {
        get
        {
            if (!IsDone || bytes == null)
            {
                return null;
            }
            if (text == null)
            {
                var span = bytes.AsSpan();
                if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF)
                {
                    span = span[3..];
                }
                text = Encoding.UTF8.GetString(span);
            }
            return text;
        }
    }

    /// <summary>The local file an address names, or null with the reason when it names none.</summary>
    public static string? ToLocalPath(string url, out string? error)
    {
        error = null;
        string path = url;
        if (path.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.UnescapeDataString(path["file://".Length..]);
        }
        else if (path.Contains("://", StringComparison.Ordinal))
        {
            error = "Cannot connect to destination host: only local file addresses are served (" + url + ")";
            return null;
        }
        if (path.Length == 0)
        {
            error = "Malformed URL: empty address";
            return null;
        }
        int bang = path.IndexOf('!');
        if (bang >= 0)
        {
            string package = path[..bang];
            string entry = path[(bang + 1)..].TrimStart('/');
            if (entry.Length == 0 || entry.Split('/', '\\').Contains(".."))
            {
                error = "Malformed URL: bad package entry in " + url;
                return null;
            }
            path = Path.Combine(package, entry);
        }
        return path;
    }

    private void Complete()
    {
        if (done)
        {
            return;
        }
        done = true;
        string? path = ToLocalPath(Url, out string? reason);
        if (path == null)
        {
            error = reason;
            return;
        }
        try
        {
            if (Directory.Exists(path))
            {
                error = "Cannot read " + Url + ": it is a folder";
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex is FileNotFoundException or DirectoryNotFoundException
                ? "Cannot read " + Url + ": file not found"
                : "Cannot read " + Url + ": " + ex.Message;
        }
    }

    public override string ToString() => "GET " + Url + (done ? error == null ? " (done)" : " (" + error + ")" : " (running)");
}
