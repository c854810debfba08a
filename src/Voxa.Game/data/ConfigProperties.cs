using System.Globalization;

/// <summary>
/// A record type the catalogue loader can fill: made with default values, with a whole-number
/// <see cref="ID"/>, and a table naming each property the text may set.
/// </summary>
public interface IConfigRecord<TSelf> where TSelf : IConfigRecord<TSelf>, new()
{
    int ID { get; }

    /// <summary>The properties a header cell may name, by their exact (case-sensitive) names.</summary>
    static abstract ConfigProperties<TSelf> Properties { get; }
}

/// <summary>The kinds of value a catalogue cell can hold.</summary>
public enum ConfigValueKind
{
    Int,
    Text,
    Float,
}

/// <summary>One settable property of a record type: name, kind and setter.</summary>
public sealed class ConfigProperty<T>
{
    private readonly Action<T, int>? setInt;
    private readonly Action<T, string>? setText;
    private readonly Action<T, float>? setFloat;

    internal ConfigProperty(string name, Action<T, int>? setInt, Action<T, string>? setText, Action<T, float>? setFloat, ConfigValueKind kind)
    {
        Name = name;
        Kind = kind;
        this.setInt = setInt;
        this.setText = setText;
        this.setFloat = setFloat;
    }

    public string Name { get; }

    public ConfigValueKind Kind { get; }

    /// <summary>Converts the cell text to the property's kind and sets it; throws <see cref="FormatException"/> naming the cause.</summary>
    public void Set(T record, string text)
    {
        switch (Kind)
        {
            case ConfigValueKind.Int:
                setInt!(record, ParseInt(text));
                break;
            case ConfigValueKind.Float:
                setFloat!(record, ParseFloat(text));
                break;
            default:
                setText!(record, text);
                break;
        }
    }

    private int ParseInt(string text)
    {
        const NumberStyles style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
        if (int.TryParse(text, style, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }
        // Only digits (with a sign) that would not parse: they are too many for the type.
        throw new FormatException(IsDigitRun(text)
            ? $"\"{Escape(text)}\" under \"{Name}\" is outside the 32-bit integer range"
            : $"\"{Escape(text)}\" under \"{Name}\" is not a whole number");
    }

    private float ParseFloat(string text)
    {
        // Invariant culture: the decimal separator is always a point, whatever the player's locale.
        // "NaN", "Infinity" and values too large for a float are no speed a song could use.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
        {
            return value;
        }
        throw new FormatException($"\"{Escape(text)}\" under \"{Name}\" is not a finite decimal number");
    }

    private static bool IsDigitRun(string text)
    {
        var t = text.AsSpan().Trim();
        if (t.Length > 0 && (t[0] == '-' || t[0] == '+'))
        {
            t = t[1..];
        }
        if (t.Length == 0)
        {
            return false;
        }
        foreach (char c in t)
        {
            if (c < '0' || c > '9')
            {
                return false;
            }
        }
        return true;
    }

    internal static string Escape(string text) => text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal);
}

/// <summary>The table of settable properties of one record type, built once per type.</summary>
public sealed class ConfigProperties<T>
{
    private readonly Dictionary<string, ConfigProperty<T>> byName = new(StringComparer.Ordinal);

    public ConfigProperties<T> Int(string name, Action<T, int> set) => Add(new ConfigProperty<T>(name, set, null, null, ConfigValueKind.Int));

    public ConfigProperties<T> Text(string name, Action<T, string> set) => Add(new ConfigProperty<T>(name, null, set, null, ConfigValueKind.Text));

    public ConfigProperties<T> Float(string name, Action<T, float> set) => Add(new ConfigProperty<T>(name, null, null, set, ConfigValueKind.Float));

    public bool TryGet(string name, out ConfigProperty<T> property) => byName.TryGetValue(name, out property!);

    public IEnumerable<string> Names => byName.Keys;

    private ConfigProperties<T> Add(ConfigProperty<T> p)
    {
        byName.Add(p.Name, p);
        return this;
    }
}
