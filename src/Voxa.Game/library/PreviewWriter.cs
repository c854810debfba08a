using Voxa.Analysis;
using Voxa.Ogg;

namespace Voxa.Library;

/// <summary>
/// The song list's preview of a song: the analysis's most energetic stretch (20 to 30 s, starting on a bar
/// line) with its fades, encoded as Ogg Vorbis like the shipped previews. Always in stereo (a mono song on both
/// sides): the encoder's mono modes write streams that do not decode at some qualities and rates.
/// </summary>
public static class PreviewWriter
{
    /// <summary>Encoder quality (about 96 kbit/s for stereo): a preview is heard through the list's music, not studied.</summary>
    public const float Quality = 0.3f;

    /// <summary>The stream's serial number ("voxa").</summary>
    private const int Serial = unchecked((int)0x766F7861);

    /// <summary>Encodes the window of interleaved samples; the samples keep their headroom (Vorbis takes it).</summary>
    public static byte[] Encode(float[] interleaved, int channels, int rate, PreviewWindow window, CancellationToken cancel = default)
    {
        int frames = interleaved.Length / channels;
        int start = Math.Clamp((int)(window.Start * rate), 0, frames);
        int length = Math.Clamp((int)(window.Length * rate), 0, frames - start);
        int fadeIn = (int)(window.FadeIn * rate);
        int fadeOut = (int)(window.FadeOut * rate);
        int right = channels > 1 ? 1 : 0;
        var settings = new OggVorbisWriter.Settings(Channels: 2, rate, Quality, Serial, Tag: "Voxa preview");
        return OggVorbisWriter.Encode(settings, length, (buffers, offset, first, count) =>
        {
            for (int i = 0; i < count; i++)
            {
                int at = first + i;
                float gain = 1f;
                if (at < fadeIn)
                {
                    gain = at / (float)fadeIn;
                }
                if (at > length - fadeOut)
                {
                    gain = Math.Min(gain, (length - at) / (float)fadeOut);
                }
                int src = (start + at) * channels;
                buffers[0][offset + i] = interleaved[src] * gain;
                buffers[1][offset + i] = interleaved[src + right] * gain;
            }
        }, cancel);
    }
}
