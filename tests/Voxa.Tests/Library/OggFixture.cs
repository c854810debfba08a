using Voxa.Ogg;

namespace Voxa.Tests.Library;

/// <summary>Ogg Vorbis files made in the tests (stereo: the encoder's mono streams do not always decode).</summary>
internal static class OggFixture
{
    public static byte[] Encode(float[] mono, int rate) =>
        OggVorbisWriter.EncodeChannels(new OggVorbisWriter.Settings(2, rate, 0.4f, Serial: 5, Chunk: 1024), new[] { mono, mono });
}
