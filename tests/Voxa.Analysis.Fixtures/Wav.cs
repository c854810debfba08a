/*
 * Writes a WAV header and then the samples in one forward pass, so both size fields are computed
 * from the sample count before any audio is written.
 */
namespace Voxa.Analysis.Fixtures;

/// <summary>16-bit mono PCM WAV files, for tools that read audio from disk.</summary>
public static class Wav
{
    public static void Write(string path, float[] samples, int rate)
    {
        using var fs = File.Create(path);
        using var w = new BinaryWriter(fs);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (float x in samples)
        {
            // Full scale 1.0 becomes 32767, and louder input such as 1.5 clips there instead of
            // wrapping.
            w.Write((short)Math.Clamp((int)Math.Round(x * 32767.0), -32768, 32767));
        }
    }
}
