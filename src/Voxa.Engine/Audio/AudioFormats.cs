namespace Voxa.Engine.Audio;

/// <summary>The audio file kinds the game knows by their first bytes.</summary>
public enum AudioFormat
{
    Unknown,
    Wav,
    OggVorbis,
    Opus,
    Mp3,
    Flac,
}

/// <summary>
/// Tells an audio file's kind by its content (never by its name) and decodes the kinds that have a decoder of
/// their own here: WAV, MP3 and Opus. Ogg Vorbis goes to the clip loader's own decoder. FLAC is recognised
/// and refused with one clear reason: no maintained managed decoder for it is available to this game.
/// </summary>
public static class AudioFormats
{
    public const string FlacRefusal = "FLAC files are not supported (convert the song to OGG, MP3, Opus or WAV)";

    /// <summary>File name endings the import looks for in folders.</summary>
    public static readonly string[] Extensions = { ".ogg", ".oga", ".mp3", ".wav", ".wave", ".opus", ".flac" };

    public static AudioFormat Detect(ReadOnlySpan<byte> b)
    {
        if (WavDecoder.LooksLikeWav(b))
        {
            return AudioFormat.Wav;
        }
        if (b.Length >= 4 && b[..4].SequenceEqual("fLaC"u8))
        {
            return AudioFormat.Flac;
        }
        if (OpusDecoder.LooksLikeOpus(b))
        {
            return AudioFormat.Opus;
        }
        if (b.Length >= 4 && b[..4].SequenceEqual("OggS"u8))
        {
            return AudioFormat.OggVorbis;
        }
        if (b.Length >= 10 && b[..3].SequenceEqual("ID3"u8))
        {
            // An ID3v2 tag in front of FLAC audio happens too.
            int size = (b[6] & 0x7F) << 21 | (b[7] & 0x7F) << 14 | (b[8] & 0x7F) << 7 | (b[9] & 0x7F);
            int after = 10 + size + ((b[5] & 0x10) != 0 ? 10 : 0);
            return after + 4 <= b.Length && b.Slice(after, 4).SequenceEqual("fLaC"u8) ? AudioFormat.Flac : AudioFormat.Mp3;
        }
        return Mp3Decoder.LooksLikeMpeg(b) ? AudioFormat.Mp3 : AudioFormat.Unknown;
    }

    /// <summary>
    /// Decodes a file of a kind decoded here, or returns null for Ogg Vorbis and unknown bytes (the caller's
    /// decoder takes those). Throws <see cref="InvalidDataException"/> when the file does not decode and
    /// <see cref="NotSupportedException"/> for a kind the game does not play.
    /// </summary>
    public static AudioClip? DecodeOwnKinds(byte[] bytes, string name) => Detect(bytes) switch
    {
        AudioFormat.Wav => WavDecoder.Decode(bytes, name),
        AudioFormat.Mp3 => Mp3Decoder.Decode(bytes, name),
        AudioFormat.Opus => OpusDecoder.Decode(bytes, name),
        AudioFormat.Flac => throw new NotSupportedException(FlacRefusal),
        _ => null,
    };
}
