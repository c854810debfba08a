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

    /// <summary>The longest clip a file may decode to: a song, not a day of audio.</summary>
    public const double MaxSeconds = 30 * 60;

    /// <summary>The sample rates a clip may have (per channel); others are damage, or a format this game does not play.</summary>
    public const int MinRate = 8000;

    public const int MaxRate = 192_000;

    /// <summary>Decodes bytes of a WAV or Ogg Vorbis file; throws when they do not decode.</summary>
    /// <exception cref="InvalidDataException">When the bytes are damaged, longer than <see cref="MaxSeconds"/>, or of a
    /// format this game does not play.</exception>
    public static AudioClip Decode(byte[] bytes, string name) => Decode(bytes, name, MaxSeconds);

    /// <summary>Decodes with another longest length (tests keep their fixtures short). The kind is told by the
    /// content: WAV, MP3 and Opus have decoders of their own, FLAC is refused with its reason, the rest is Ogg Vorbis.</summary>
    internal static AudioClip Decode(byte[] bytes, string name, double maxSeconds)
    {
        var clip = AudioFormats.Detect(bytes) switch
        {
            AudioFormat.Wav => WavDecoder.Decode(bytes, name, maxSeconds),
            AudioFormat.Mp3 => Mp3Decoder.Decode(bytes, name),
            AudioFormat.Opus => OpusDecoder.Decode(bytes, name),
            AudioFormat.Flac => throw new NotSupportedException(AudioFormats.FlacRefusal),
            _ => VorbisDecoder.Decode(bytes, name, maxSeconds),
        };
        CheckRate(clip.Frequency);
        if (clip.Samples > maxSeconds * clip.Frequency)
        {
            throw new InvalidDataException($"longer than {maxSeconds / 60:0.#} minutes");
        }
        return clip;
    }

    internal static int CheckRate(int rate) =>
        rate is >= MinRate and <= MaxRate ? rate : throw new InvalidDataException($"sample rate {rate} Hz (this game plays {MinRate} to {MaxRate} Hz)");
}
