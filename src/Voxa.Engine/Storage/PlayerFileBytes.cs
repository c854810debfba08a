using System.Text;

namespace Voxa.Engine.Storage;

/// <summary>Reads a player's JSON file for parsing. A file that is not valid UTF-8 (a damaged byte) is read with
/// the damaged bytes replaced, so every name and value the parser hands out is text; the caller counts it as
/// damage and keeps the original aside.</summary>
public static class PlayerFileBytes
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] Read(string path, out bool repaired)
    {
        var bytes = File.ReadAllBytes(path);
        repaired = false;
        try
        {
            Strict.GetCharCount(bytes);
            return bytes;
        }
        catch (DecoderFallbackException)
        {
            repaired = true;
            return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes));
        }
    }
}
