using OggVorbisEncoder;

namespace Voxa.Tests.Library;

/// <summary>Ogg Vorbis files made in the tests (stereo: the encoder's mono streams do not always decode).</summary>
internal static class OggFixture
{
    public static byte[] Encode(float[] mono, int rate)
    {
        using var ms = new MemoryStream();
        var info = VorbisInfo.InitVariableBitRate(2, rate, 0.4f);
        var comments = new Comments();
        var stream = new OggStream(5);
        stream.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        stream.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        stream.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        void Flush(bool force)
        {
            while (stream.PageOut(out var page, force))
            {
                ms.Write(page.Header);
                ms.Write(page.Body);
            }
        }
        Flush(true);
        var state = ProcessingState.Create(info);
        for (int at = 0; at < mono.Length; at += 1024)
        {
            int n = Math.Min(1024, mono.Length - at);
            var chunk = mono[at..(at + n)];
            state.WriteData(new[] { chunk, chunk }, n, 0);
            while (state.PacketOut(out var packet))
            {
                stream.PacketIn(packet);
                Flush(false);
            }
        }
        state.WriteEndOfStream();
        while (state.PacketOut(out var packet))
        {
            stream.PacketIn(packet);
        }
        Flush(true);
        return ms.ToArray();
    }
}
