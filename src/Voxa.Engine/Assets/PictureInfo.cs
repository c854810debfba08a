using System.Buffers.Binary;

namespace Voxa.Engine.Assets;

/// <summary>Picture facts read without decoding: the pixel size from a PNG header.</summary>
public static class PictureInfo
{
    /// <summary>The pixel size of a picture resource, or false when it is missing or not a PNG. Sizes are kept
    /// by the current loop's resources, whose folder they were read from.</summary>
    public static bool TryGetSize(string path, out int width, out int height)
    {
        var sizes = EngineLoop.Running.Assets.PictureSizes;
        if (sizes.TryGetValue(path, out var s))
        {
            (width, height) = s;
            return width > 0;
        }
        width = height = 0;
        string? file = Resources.Resolve(path, ".png");
        if (file != null)
        {
            try
            {
                using var fs = File.OpenRead(file);
                Span<byte> head = stackalloc byte[24];
                if (fs.Read(head) == 24 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
                    height = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
                }
            }
            catch (IOException)
            {
            }
        }
        sizes[path] = (width, height);
        return width > 0;
    }
}
