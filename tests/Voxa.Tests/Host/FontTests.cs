using System.Buffers.Binary;
using Voxa.Engine.Platform;
using Voxa.Host;
using Voxa.Desktop;

namespace Voxa.Tests.Host;

/// <summary>Choosing the fallback chain from fontconfig's answers, and reading one face out of a collection.</summary>
public class FontTests
{
    private const string Latin = "/fonts/DejaVuSans.ttf";
    private const string Cjk = "/fonts/NotoSansCJK-Regular.ttc";

    private static IReadOnlyList<FontFace> Chain(string? latinMatch, string? cjkMatch, string? chineseList, params string[] files)
    {
        DebugLog.ClearRecent();
        return FontLocator.FindChain(
            (tool, args) => tool == "fc-list" ? chineseList : args.Contains("zh-cn") ? cjkMatch : latinMatch,
            f => files.Contains(f));
    }

    [Fact]
    public void Latin_font_then_the_chinese_face_fontconfig_chose()
    {
        var chain = Chain(Latin + "|0", Cjk + "|2", Cjk + ": \n/fonts/other.ttc: \n", Latin, Cjk);
        Assert.Equal(new[] { new FontFace(Latin), new FontFace(Cjk, 2) }, chain);
        Assert.DoesNotContain(FontLocator.MissingCjkLine, DebugLog.Recent);
    }

    [Fact]
    public void Without_a_chinese_font_one_line_names_the_package_and_latin_stays()
    {
        // fontconfig falls back to the Latin font for Chinese, and lists nothing for the language.
        var chain = Chain(Latin + "|0", Latin + "|0", "", Latin);
        Assert.Equal(new[] { new FontFace(Latin) }, chain);
        Assert.Single(DebugLog.Recent, l => l == FontLocator.MissingCjkLine);
        Assert.Contains("fonts-noto-cjk", FontLocator.MissingCjkLine);
    }

    [Fact]
    public void Without_fontconfig_known_files_are_tried()
    {
        var chain = Chain(null, null, null, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc");
        Assert.Equal(2, chain.Count);
        Assert.Empty(DebugLog.Recent);
    }

    /// <summary>A collection of two faces, each with one table whose bytes name the face.</summary>
    private static byte[] TwoFaceCollection()
    {
        var data = new byte[12 + 8 + 2 * (12 + 16) + 8];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 2);
        int face0 = 20, face1 = face0 + 28, tables = face1 + 28;
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), (uint)face0);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(16), (uint)face1);
        for (int f = 0; f < 2; f++)
        {
            int at = f == 0 ? face0 : face1;
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at + 4), 1);
            "name"u8.CopyTo(data.AsSpan(at + 12));
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at + 20), (uint)(tables + f * 4));
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at + 24), 3);
        }
        "AA\0\0BB\0\0"u8.CopyTo(data.AsSpan(tables));
        return data;
    }

    [Fact]
    public void One_face_of_a_collection_becomes_a_standalone_font()
    {
        var font = FontCollection.ExtractFace(TwoFaceCollection(), 1);

        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 8));
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 12));
        Assert.Equal(28, offset);
        Assert.Equal("BB\0", System.Text.Encoding.ASCII.GetString(font, offset, length));
    }

    [Fact]
    public void Broken_collection_is_refused_not_overread()
    {
        var data = TwoFaceCollection();
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(20 + 20), 5000); // face 0's table beyond the end
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(data, 0));
        var single = new byte[] { 0, 1, 0, 0, 0, 0 };
        Assert.Same(single, FontCollection.ExtractFace(single, 3));
    }
}
