/*
 * Tests how FontLocator builds the ordered fallback chain and how FontCollection cuts one face out
 * of a collection. The chain tests go through the Chain helper, which replaces tool output, file
 * existence and environment variables with scripted answers, so no installed font affects them.
 * They compare the chain, the logged lines and sometimes the commands run. The collection tests
 * build a tiny two-face file in memory and read the result back byte by byte.
 */
using System.Buffers.Binary;
using Voxa.Engine.Platform;
using Voxa.Host;
using Voxa.Desktop;
using Voxa.Tests.Foundation;

namespace Voxa.Tests.Host;

/// <summary>Choosing the fallback chain from the bundled fonts and the system's, and reading one face out of a collection.</summary>
public class FontTests
{
    /// <summary>
    /// These paths are only compared as text against the list of files each test declares to exist;
    /// nothing is opened on disk.
    /// </summary>
    private const string Game = "/game";
    private const string Latin = "/fonts/DejaVuSans.ttf";
    private const string Cjk = "/fonts/NotoSansCJK-Regular.ttc";
    private static readonly string BundledLatin = Path.Combine(Game, FontLocator.FontsFolder, FontLocator.BundledLatinFile);
    private static readonly string BundledCjk = Path.Combine(Game, FontLocator.FontsFolder, FontLocator.BundledCjkFile);

    /// <summary>The chain for scripted fontconfig answers and files, with the lines it logged and the tools it ran.</summary>
    private static (IReadOnlyList<FontFace> Chain, string[] Lines, List<string> Ran) Chain(
        HostSystem system, string? latinMatch, string? cjkMatch, string? chineseList, params string[] files)
    {
        // The lines returned come from the shared debug log, so it is reset first; otherwise an
        // earlier test's lines would break the exact comparisons.
        GameTestReset.All();
        var ran = new List<string>();
        var chain = FontLocator.FindChain(new FontSearch(system, Game,
            (tool, args) =>
            {
                ran.Add(tool + " " + args);
                // fc-list gets the language listing. Other commands get the Chinese match if their
                // arguments mention zh-cn, else the Latin one. A null answer plays the part of a
                // tool that could not be run.
                return tool == "fc-list" ? chineseList : args.Contains("zh-cn") ? cjkMatch : latinMatch;
            },
            f => files.Contains(f),
            name => name == "WINDIR" ? @"C:\Windows" : null));
        return (chain, DebugLog.Recent, ran);
    }

    [Fact]
    public void The_bundled_fonts_come_first_then_the_chinese_face_fontconfig_chose()
    {
        // A match answer is "path|index": the "|2" becomes face index 2 in the expected chain. The
        // system Latin font exists too but stays out, since the bundled one already fills that
        // place.
        var (chain, lines, ran) = Chain(HostSystem.Linux, Latin + "|0", Cjk + "|2", Cjk + ": \n/fonts/other.ttc: \n", BundledLatin, BundledCjk, Latin, Cjk);

        Assert.Equal(new[] { new FontFace(BundledLatin), new FontFace(BundledCjk), new FontFace(Cjk, 2) }, chain);
        Assert.Empty(lines);
        Assert.DoesNotContain(ran, r => r.Contains("lang=en", StringComparison.Ordinal)); // the bundled Latin face needs no search
    }

    [Fact]
    public void Without_a_system_chinese_font_the_bundled_face_serves_with_one_line_naming_the_package()
    {
        // fontconfig falls back to the Latin font for Chinese, and lists nothing for the language.
        var (chain, lines, _) = Chain(HostSystem.Linux, Latin + "|0", Latin + "|0", "", BundledLatin, BundledCjk, Latin);

        Assert.Equal(new[] { new FontFace(BundledLatin), new FontFace(BundledCjk) }, chain);
        Assert.Equal(new[] { FontLocator.NoSystemCjkLine }, lines);
        Assert.Contains(FontLocator.CjkPackage, FontLocator.NoSystemCjkLine);
    }

    [Theory]
    [InlineData(HostSystem.Windows)]
    [InlineData(HostSystem.MacOS)]
    public void Windows_and_macOS_take_the_system_font_from_its_folder_without_running_anything(HostSystem system)
    {
        // Path.Combine uses the separator of the machine running the test, so the Windows row
        // gives the same text as the locator on other systems too.
        string systemCjk = system == HostSystem.Windows ? Path.Combine(@"C:\Windows", "Fonts", "msyh.ttc") : "/System/Library/Fonts/STHeiti Light.ttc";
        // Usable fontconfig answers and an existing Cjk file are supplied on purpose: the chain
        // shows they are ignored, and the empty command list shows that nothing was asked.
        var (chain, lines, ran) = Chain(system, Latin + "|0", Cjk + "|2", Cjk, BundledLatin, BundledCjk, systemCjk, Cjk);

        Assert.Equal(new[] { new FontFace(BundledLatin), new FontFace(BundledCjk), new FontFace(systemCjk) }, chain);
        Assert.Empty(lines);
        Assert.Empty(ran);
    }

    [Fact]
    public void A_missing_bundled_font_is_one_line_naming_it_and_the_system_fonts_stand_in()
    {
        // BundledLatin is missing from the file list, so the system Latin font takes first place,
        // ahead of the bundled Chinese face.
        var (chain, lines, _) = Chain(HostSystem.Linux, Latin + "|0", Cjk + "|2", Cjk + ": \n", BundledCjk, Latin, Cjk);

        Assert.Equal(new[] { new FontFace(Latin), new FontFace(BundledCjk), new FontFace(Cjk, 2) }, chain);
        Assert.Equal(new[] { FontLocator.MissingBundledLine(BundledLatin) }, lines);
        Assert.Contains(BundledLatin, lines[0]);
    }

    [Fact]
    public void Without_any_chinese_font_one_line_names_the_package_and_latin_stays()
    {
        var (chain, lines, _) = Chain(HostSystem.Linux, Latin + "|0", Latin + "|0", "", Latin);

        Assert.Equal(new[] { new FontFace(Latin) }, chain);
        // Only this line's count is checked, because the missing bundled fonts may log lines of
        // their own.
        Assert.Single(lines, l => l == FontLocator.MissingCjkLine);
        Assert.Contains("fonts-noto-cjk", FontLocator.MissingCjkLine);
        Assert.DoesNotContain(FontLocator.MissingLatinLine, lines);
    }

    [Fact]
    public void Where_fontconfig_runs_and_sees_no_chinese_font_a_file_it_does_not_know_is_not_taken()
    {
        // The player's fontconfig is what decides; a font file lying around unconfigured is not theirs to show.
        var (chain, lines, _) = Chain(HostSystem.Linux, Latin + "|0", Latin + "|0", "", BundledLatin, BundledCjk, "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc");

        Assert.Equal(new[] { new FontFace(BundledLatin), new FontFace(BundledCjk) }, chain);
        Assert.Equal(new[] { FontLocator.NoSystemCjkLine }, lines);
    }

    [Fact]
    public void Without_fontconfig_known_files_are_tried()
    {
        // Null answers mean fontconfig is absent, unlike the empty listing in the tests above,
        // which means it ran and found nothing. Only here may files at well-known paths be used.
        var (chain, lines, _) = Chain(HostSystem.Linux, null, null, null, "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc");

        Assert.Equal(2, chain.Count);
        // The exact list also proves that neither the missing-Latin nor the missing-Chinese line
        // was logged.
        Assert.Equal(new[] { FontLocator.MissingBundledLine(BundledLatin), FontLocator.MissingBundledLine(BundledCjk) }, lines);
    }

    [Fact]
    public void With_no_font_anywhere_both_lines_say_what_will_not_show()
    {
        var (chain, lines, _) = Chain(HostSystem.MacOS, null, null, null);

        Assert.Empty(chain);
        Assert.Contains(FontLocator.MissingLatinLine, lines);
        Assert.Contains(FontLocator.MissingCjkLine, lines);
    }

    /// <summary>A collection of two faces, each with one table whose bytes name the face.</summary>
    private static byte[] TwoFaceCollection()
    {
        // Sizes add up to 84 bytes: a 12-byte collection header, two 4-byte face offsets, then per
        // face a 12-byte header and one 16-byte table record, and last 4 bytes of table data for
        // each face.
        var data = new byte[12 + 8 + 2 * (12 + 16) + 8];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 2);
        // This gives face0 = 20, face1 = 48 and tables = 76. Numbers in the file are big-endian,
        // and offsets count from the start of the whole collection.
        int face0 = 20, face1 = face0 + 28, tables = face1 + 28;
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), (uint)face0);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(16), (uint)face1);
        for (int f = 0; f < 2; f++)
        {
            int at = f == 0 ? face0 : face1;
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at + 4), 1);
            "name"u8.CopyTo(data.AsSpan(at + 12));
            // Face 0's data starts at 76 and face 1's at 80. The length written next is 3 although
            // each slot holds 4 bytes, so a reader that copies the padding as content is caught.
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
        // The first table record starts at byte 12; its offset field lies 8 bytes in and its
        // length field 12 bytes in.
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 8));
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + 12));
        // The offset must be rewritten from 80 to 28, which is the 12-byte header plus one 16-byte
        // record, as the new font holds only this table.
        Assert.Equal(28, offset);
        Assert.Equal("BB\0", System.Text.Encoding.ASCII.GetString(font, offset, length));
    }

    [Fact]
    public void Broken_collection_is_refused_not_overread()
    {
        var data = TwoFaceCollection();
        // Byte 40 is the offset field of face 0's table record: the face starts at 20 and the
        // field lies 20 bytes further. An offset of 5000 points far past the 84 bytes.
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(20 + 20), 5000); // face 0's table beyond the end
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(data, 0));
        var single = new byte[] { 0, 1, 0, 0, 0, 0 };
        // Data without the "ttcf" tag is handed back as the same array, and the face index 3 is
        // not held against it.
        Assert.Same(single, FontCollection.ExtractFace(single, 3));
    }
}
