using Voxa.Engine.Assets;
using Voxa.Engine.Platform;

namespace Voxa.Engine.Audio;

/// <summary>Loads clips from resources (OGG Vorbis or WAV). A file that does not decode gives one log line and no clip.</summary>
public static class AudioClipLoader
{
    public static AudioClip? Load(string path) => Resources.Load(path, LoadUncached);

    private static AudioClip? LoadUncached(string path)
    {
        string? file = Resources.Resolve(path, ".ogg", ".wav");
        if (file == null)
        {
            DebugLog.Log($"Audio resource '{path}' not found.");
            return null;
        }
        return LoadFile(file, Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>Decodes a file by its content (WAV header, otherwise Ogg Vorbis).</summary>
    public static AudioClip? LoadFile(string file, string name)
    {
        try
        {
            return Decode(File.ReadAllBytes(file), name);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            DebugLog.Log($"Audio file {file} does not decode: {ex.Message}");
            return null;
        }
    }

    /// <summary>Decodes bytes of a WAV or Ogg Vorbis file; throws when they do not decode.</summary>
    public static AudioClip Decode(byte[] bytes, string name)
    {
        // WAV, MP3 and Opus have decoders of their own; FLAC is refused there with its reason.
        if (AudioFormats.DecodeOwnKinds(bytes, name) is { } own)
        {
            return own;
        }
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = new NVorbis.VorbisReader(stream, closeOnDispose: false);
        int channels = reader.Channels;
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException($"{channels} channels (mono or stereo only)");
        }
        long expected = reader.TotalSamples > 0 ? reader.TotalSamples * channels : 0;
        var data = new float[Math.Min(expected, int.MaxValue / 2)];
        int filled = 0;
        var buf = new float[4096 * channels];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            if (filled + n > data.Length)
            {
                Array.Resize(ref data, Math.Max(filled + n, data.Length * 2));
            }
            Array.Copy(buf, 0, data, filled, n);
            filled += n;
        }
        if (filled == 0)
        {
            throw new InvalidDataException("no audio in the stream");
        }
        if (filled != data.Length)
        {
            Array.Resize(ref data, filled);
        }
        return new AudioClip(name, data, channels, reader.SampleRate);
    }
}
