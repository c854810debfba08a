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

    public static AudioClip? LoadFile(string file, string name)
    {
        try
        {
            using var reader = new NVorbis.VorbisReader(file);
            int channels = reader.Channels;
            var data = new List<float>((int)Math.Min(int.MaxValue / 2, reader.TotalSamples * channels));
            var buf = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    data.Add(buf[i]);
                }
            }
            return new AudioClip(name, data.ToArray(), channels, reader.SampleRate);
        }
        catch (Exception ex)
        {
            DebugLog.Log($"Audio file {file} does not decode: {ex.Message}");
            return null;
        }
    }
}
