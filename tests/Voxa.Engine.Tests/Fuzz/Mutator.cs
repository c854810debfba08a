/*
 * Turns a valid input file into a damaged one, so that a parser can be fed inputs near enough to
 * real ones to get past its first checks. Mutate stacks one to three steps, each feeding its
 * result to the next, and picks between byte-level and text-level damage. Every choice, including
 * those made through Next and NextDouble, draws from one shared Random, so an input is repeated
 * only by the same seed and the same sequence of calls. Adding, removing or reordering a draw
 * changes everything after it.
 */
using System.Globalization;
using System.Text;

namespace Voxa.Fuzz;

/// <summary>
/// A seeded mutator of input files: bit flips, bytes set to edge values, truncation, deleted, repeated and
/// spliced chunks, and, for text, numbers made huge or odd, deep nesting, long strings and repeated members.
/// The same seed gives the same inputs, so a failure found once is found again.
/// </summary>
public sealed class Mutator
{
    /// <summary>
    /// The limits of signed and unsigned bytes, then characters that carry structure in JSON and
    /// CSV.
    /// </summary>
    private static readonly byte[] EdgeBytes = { 0x00, 0x01, 0x7F, 0x80, 0xFF, (byte)'"', (byte)',', (byte)'\n', (byte)'{', (byte)'[', (byte)'-' };

    /// <summary>
    /// Values at and just past the 32-bit and 64-bit limits, values a double cannot hold (1e400
    /// overflows, 1e-400 underflows to zero), and spellings parsers disagree on, such as "1,5" or a
    /// digit outside ASCII.
    /// </summary>
    private static readonly string[] OddNumbers =
    {
        "1e300", "-1e300", "1e400", "-1", "0", "-0", "2147483647", "2147483648", "-2147483649", "9223372036854775807",
        "9223372036854775808", "18446744073709551616", "1.5", "0.0000001", "1e-400", "NaN", "Infinity", "-Infinity", "0x10", "1,5", "٣",
    };

    private readonly Random random;

    public Mutator(int seed) => random = new Random(seed);

    /// <summary>
    /// Draws from the same stream as the mutations, so a call here shifts the mutations that follow
    /// it.
    /// </summary>
    public int Next(int max) => random.Next(max);

    public double NextDouble() => random.NextDouble();

    /// <summary>One to three mutations stacked on <paramref name="input"/>; <paramref name="pool"/> gives material to splice in.</summary>
    public byte[] Mutate(byte[] input, IReadOnlyList<byte[]> pool, bool text)
    {
        // No copy is made here because the steps leave their argument unchanged. The result can
        // still be the input array itself, when text steps find nothing to swap, so a caller
        // should not write into it.
        byte[] data = input;
        int count = 1 + random.Next(3);
        for (int i = 0; i < count; i++)
        {
            // When text is false the && stops before the coin toss, so binary and text runs use up
            // the random stream differently.
            data = text && random.Next(2) == 0 ? MutateText(data) : MutateBytes(data, pool);
        }
        return data;
    }

    /// <summary>
    /// Works on a clone, so neither data nor the pool entries are changed. The pool must hold at
    /// least one entry: with none, Next(0) gives 0 and indexing the pool throws.
    /// </summary>
    public byte[] MutateBytes(byte[] data, IReadOnlyList<byte[]> pool)
    {
        if (data.Length == 0)
        {
            // The cases below need a byte to pick, so an empty input grows to one edge byte
            // instead.
            return new[] { EdgeBytes[random.Next(EdgeBytes.Length)] };
        }
        var copy = (byte[])data.Clone();
        switch (random.Next(8))
        {
            case 0:
                // A few bits flipped.
                for (int n = 1 + random.Next(4); n > 0; n--)
                {
                    copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
                }
                return copy;
            case 1:
                copy[random.Next(copy.Length)] = EdgeBytes[random.Next(EdgeBytes.Length)];
                return copy;
            case 2:
                // Four bytes set to an edge value of a 32-bit field (a length, a count, a rate).
                {
                    // With 10 bytes, at is 0 to 6 and all four bytes fit. With fewer than 4 bytes
                    // it is 0, and the loop below stops at the end of the array.
                    int at = random.Next(Math.Max(1, copy.Length - 3));
                    uint v = random.Next(5) switch { 0 => 0u, 1 => 0xFFFFFFFFu, 2 => 0x7FFFFFFFu, 3 => 0x80000000u, _ => (uint)random.Next() };
                    for (int b = 0; b < 4 && at + b < copy.Length; b++)
                    {
                        // Lowest byte first, so 0x80000000 is written as 00 00 00 80.
                        copy[at + b] = (byte)(v >> (8 * b));
                    }
                    return copy;
                }
            case 3:
                // Keeps 0 to Length - 1 bytes: at least one is cut off, and the result may be
                // empty.
                return copy[..random.Next(copy.Length)];
            case 4:
                {
                    var (at, length) = Chunk(copy.Length);
                    // Drops the chunk by joining what lies before it to what lies after it.
                    return Concat(copy.AsSpan(0, at), copy.AsSpan(at + length));
                }
            case 5:
                {
                    var (at, length) = Chunk(copy.Length);
                    // The first part runs to the end of the chunk and the second starts again at
                    // its beginning, so the chunk appears twice in a row.
                    return Concat(copy.AsSpan(0, at + length), copy.AsSpan(at));
                }
            case 6:
                {
                    // A chunk of another input spliced in.
                    var other = pool[random.Next(pool.Count)];
                    if (other.Length == 0)
                    {
                        return copy;
                    }
                    var (from, length) = Chunk(other.Length);
                    int at = random.Next(copy.Length);
                    // The chunk overwrites between 0 and length bytes, so this ranges from a pure
                    // insertion to a full replacement. Math.Min keeps the resume point inside the
                    // array when at is near the end.
                    return Concat(copy.AsSpan(0, at), other.AsSpan(from, length), copy.AsSpan(Math.Min(copy.Length, at + random.Next(length + 1))));
                }
            default:
                {
                    var noise = new byte[1 + random.Next(64)];
                    random.NextBytes(noise);
                    int at = random.Next(copy.Length);
                    return Concat(copy.AsSpan(0, at), noise, copy.AsSpan(at));
                }
        }
    }

    private byte[] MutateText(byte[] data)
    {
        // Invalid bytes decode to U+FFFD, so the cases that encode the string again lose them. The
        // default case works on data itself, which lets its broken sequences through intact.
        string s = Encoding.UTF8.GetString(data);
        switch (random.Next(6))
        {
            case 0:
                {
                    // A number made huge, negative, fractional or no number at all.
                    var numbers = NumberSpans(s);
                    string odd = OddNumbers[random.Next(OddNumbers.Length)];
                    if (numbers.Count == 0)
                    {
                        return Encoding.UTF8.GetBytes(s + odd);
                    }
                    var (at, length) = numbers[random.Next(numbers.Count)];
                    return Encoding.UTF8.GetBytes(string.Concat(s.AsSpan(0, at), odd, s.AsSpan(at + length)));
                }
            case 1:
                {
                    // Deep nesting around a value, or an opening that never closes.
                    int depth = random.Next(2) == 0 ? 100 + random.Next(200) : 5000 + random.Next(50_000);
                    bool close = random.Next(3) != 0;
                    char open = random.Next(2) == 0 ? '[' : '{';
                    string inner = open == '[' ? "1" : "\"a\":1";
                    // The last brace is added apart because inner supplies the innermost member.
                    // Depth 3 gives {"a":{"a":{"a":1}}} once the tail is added.
                    string nest = open == '[' ? string.Concat(Enumerable.Repeat("[", depth)) : string.Concat(Enumerable.Repeat("{\"a\":", depth - 1)) + "{";
                    string tail = close ? new string(open == '[' ? ']' : '}', depth) : "";
                    int at = ValuePosition(s);
                    return Encoding.UTF8.GetBytes(s[..at] + nest + inner + tail + s[at..]);
                }
            case 2:
                {
                    // A long string: a name, a value, or a whole line.
                    string run = new((char)('a' + random.Next(26)), random.Next(2) == 0 ? 10_000 : 300_000 + random.Next(700_000));
                    // Searches from a random place so that different quotes get hit. The quote may
                    // open or close a string, so the run can land inside one or just after it. Max
                    // keeps the call valid for empty text.
                    int quote = s.IndexOf('"', random.Next(Math.Max(1, s.Length)));
                    int at = quote >= 0 ? quote + 1 : random.Next(s.Length + 1);
                    return Encoding.UTF8.GetBytes(string.Concat(s.AsSpan(0, at), run, s.AsSpan(at)));
                }
            case 3:
                {
                    // A line repeated (in JSON: a member named twice; in CSV: a record twice).
                    var lines = s.Split('\n').ToList();
                    int i = random.Next(lines.Count);
                    // Split returns at least one line, so both picks are in range. The copy goes
                    // in before line i and need not land next to its source.
                    lines.Insert(i, lines[random.Next(lines.Count)]);
                    return Encoding.UTF8.GetBytes(string.Join('\n', lines));
                }
            case 4:
                {
                    // A structural character swapped for another.
                    const string structure = "{}[],:\"\n\r ";
                    var positions = new List<int>();
                    for (int i = 0; i < s.Length; i++)
                    {
                        if (structure.Contains(s[i], StringComparison.Ordinal))
                        {
                            positions.Add(i);
                        }
                    }
                    if (positions.Count == 0)
                    {
                        return data;
                    }
                    var chars = s.ToCharArray();
                    // The new character may equal the old one, in which case the text stays as it
                    // was.
                    chars[positions[random.Next(positions.Count)]] = structure[random.Next(structure.Length)];
                    return Encoding.UTF8.GetBytes(chars);
                }
            default:
                {
                    // Text the reader may not expect: a byte-order mark, a NUL, an unpaired surrogate, an invalid byte.
                    byte[][] odd = { new byte[] { 0xEF, 0xBB, 0xBF }, new byte[] { 0 }, new byte[] { 0xED, 0xA0, 0x80 }, new byte[] { 0xC3 }, "\r\n"u8.ToArray() };
                    var piece = odd[random.Next(odd.Length)];
                    int at = random.Next(data.Length + 1);
                    return Concat(data.AsSpan(0, at), piece, data.AsSpan(at));
                }
        }
    }

    /// <summary>
    /// Picks a random range inside size bytes: up to 16 long half the time, otherwise up to 4096.
    /// For size 10 the length is 1 to 10 and the start 0 to 10 - length, so start + length never
    /// passes size. Size 0 gives (0, 0).
    /// </summary>
    private (int At, int Length) Chunk(int size)
    {
        int length = 1 + random.Next(Math.Max(1, Math.Min(size, random.Next(2) == 0 ? 16 : 4096)));
        length = Math.Min(length, size);
        return (random.Next(size - length + 1), length);
    }

    /// <summary>
    /// Picks a place where a value could start: just after a ':', '[' or ','. In {"a":1} that is
    /// index 5. Characters inside strings count too, and text with none of the three gets any
    /// position, its end included.
    /// </summary>
    private int ValuePosition(string s)
    {
        var colons = new List<int>();
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] is ':' or '[' or ',')
            {
                colons.Add(i + 1);
            }
        }
        return colons.Count > 0 ? colons[random.Next(colons.Count)] : random.Next(s.Length + 1);
    }

    /// <summary>
    /// Finds runs that look like numbers by a loose scan, not a grammar: "1-2" is one run. In
    /// "a:-5,6" the spans are (2, 2) and (5, 1).
    /// </summary>
    private static List<(int At, int Length)> NumberSpans(string s)
    {
        var spans = new List<(int, int)>();
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsAsciiDigit(s[i]) || (s[i] == '-' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1])))
            {
                int start = i;
                while (i + 1 < s.Length && (char.IsAsciiDigit(s[i + 1]) || s[i + 1] is '.' or 'e' or 'E' or '+' or '-'))
                {
                    // Moving the outer index along keeps a run from being counted again from its
                    // second digit.
                    i++;
                }
                spans.Add((start, i - start + 1));
            }
        }
        return spans;
    }

    /// <summary>
    /// Copies into a new array, so the result shares no memory with the inputs. Leaving c out adds
    /// an empty span.
    /// </summary>
    private static byte[] Concat(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b, ReadOnlySpan<byte> c = default)
    {
        var result = new byte[a.Length + b.Length + c.Length];
        a.CopyTo(result);
        b.CopyTo(result.AsSpan(a.Length));
        c.CopyTo(result.AsSpan(a.Length + b.Length));
        return result;
    }

    /// <summary>A number as the text formats write it.</summary>
    public static string Text(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
