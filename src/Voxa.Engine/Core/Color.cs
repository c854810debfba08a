namespace Voxa.Engine;

/// <summary>An RGBA colour with components from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>From 0-255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>Anything with a colour that a fade tween can change (sprites, images, texts).</summary>
public interface IColorHolder
{
    Color Color { get; set; }

    /// <summary>False once the holder's object is destroyed; tweens on it then end silently.</summary>
    bool IsAlive { get; }
}

/// <summary>Anything with a fill amount from 0 to 1 (images).</summary>
public interface IFillHolder
{
    float FillAmount { get; set; }

    bool IsAlive { get; }
}
