using System.Globalization;

namespace Voxa.Host;

/// <summary>
/// Walks a command line one option at a time and reads the values after it. A missing or bad value is a
/// <see cref="FormatException"/> naming the option, so every program's parser says what was wrong the same way.
/// </summary>
public sealed class OptionReader
{
    private readonly IReadOnlyList<string> args;
    private int at = -1;

    public OptionReader(IReadOnlyList<string> args)
    {
        this.args = args;
    }

    /// <summary>The option being read.</summary>
    public string Option => args[at];

    /// <summary>Moves to the next option; false once there are no more.</summary>
    public bool MoveNext() => ++at < args.Count;

    /// <summary>The value after the option.</summary>
    public string Value() => at + 1 < args.Count ? args[++at] : throw new FormatException($"{Option} needs a value.");

    /// <summary>The value after the option, as a full path.</summary>
    public string PathValue() => Path.GetFullPath(Value());

    /// <summary>The value after the option, as a number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public double Number(double min, double max)
    {
        string option = Option;
        return double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max
            ? v
            : throw new FormatException($"{option} needs a number from {min} to {max}.");
    }

    /// <summary>Every value up to the next option (a word starting with "--").</summary>
    public List<string> Values()
    {
        var values = new List<string>();
        while (at + 1 < args.Count && !args[at + 1].StartsWith("--", StringComparison.Ordinal))
        {
            values.Add(args[++at]);
        }
        return values;
    }

    /// <summary>The error for an option the program does not know.</summary>
    public FormatException Unknown(string hint = "") => new($"Unknown option '{Option}'.{hint}");
}
