using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Voxa.Rules;

/// <summary>
/// The identity of the notes a run was judged against: SHA-256 over the sample rate, the note count and every
/// note's start and payload (32-bit little-endian each), as lowercase hex. Two maps with the same notes at the
/// same rate share it, whatever else their files hold.
/// </summary>
public static class BeatMapHash
{
    public static string Of(ReadOnlySpan<Note> notes, int sampleRate)
    {
        var bytes = new byte[8 + notes.Length * 8];
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(0), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), notes.Length);
        for (int i = 0; i < notes.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8 + i * 8), notes[i].Start);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12 + i * 8), notes[i].Payload);
        }
        return Convert.ToHexStringLower(SHA256.HashData(bytes));
    }
}
