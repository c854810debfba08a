using System.Buffers;
using System.Text.Json;

namespace Voxa.Server.Api;

/// <summary>
/// Reads a request's body whole, up to a cap: a body that says or turns out to be larger is refused before it is
/// parsed, whatever the web server in front lets through (the in-memory test host enforces no limit of its own).
/// </summary>
public static class RequestBody
{
    /// <summary>The cap of a run submission: a replay of the longest song with room to spare.</summary>
    public const int RunCap = 256 * 1024;

    /// <summary>The cap of every other body.</summary>
    public const int SmallCap = 4 * 1024;

    /// <summary>The body's bytes, or null when it is over <paramref name="cap"/>.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int cap, CancellationToken ct)
    {
        if (request.ContentLength is long declared && declared > cap)
        {
            return null;
        }
        var buffer = new ArrayBufferWriter<byte>(4096);
        while (true)
        {
            var span = buffer.GetMemory(4096);
            int n = await request.Body.ReadAsync(span, ct);
            if (n == 0)
            {
                return buffer.WrittenSpan.ToArray();
            }
            buffer.Advance(n);
            if (buffer.WrittenCount > cap)
            {
                return null;
            }
        }
    }

    /// <summary>The body as a JSON object, or null when it does not parse as one.</summary>
    public static JsonDocument? ParseObject(byte[] body)
    {
        try
        {
            var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                return doc;
            }
            doc.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
