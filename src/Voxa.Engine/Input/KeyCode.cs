namespace Voxa.Engine.Input;

/// <summary>
/// A key of the keyboard, numbered as the desktop framework numbers its keys (the common virtual-key codes), so a
/// window host hands its polled keys over by value. Any value 1..255 is a key; the named ones are those the game
/// speaks of or shows by name.
/// </summary>
public enum KeyCode : byte
{
    None = 0,
    Back = 8,
    Tab = 9,
    Enter = 13,
    Pause = 19,
    CapsLock = 20,
    Escape = 27,
    Space = 32,
    PageUp = 33,
    PageDown = 34,
    End = 35,
    Home = 36,
    Left = 37,
    Up = 38,
    Right = 39,
    Down = 40,
    Insert = 45,
    Delete = 46,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    NumPad0 = 96, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    Multiply = 106,
    Add = 107,
    Subtract = 109,
    Decimal = 110,
    Divide = 111,
    F1 = 112, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 160,
    RightShift = 161,
    LeftControl = 162,
    RightControl = 163,
    LeftAlt = 164,
    RightAlt = 165,
    Semicolon = 186,
    Plus = 187,
    Comma = 188,
    Minus = 189,
    Period = 190,
    Question = 191,
    Tilde = 192,
    OpenBrackets = 219,
    Pipe = 220,
    CloseBrackets = 221,
    Quotes = 222,
}

/// <summary>The buttons of a gamepad the game reads.</summary>
[Flags]
public enum PadButtons
{
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Up = 1 << 4,
    Down = 1 << 5,
    Left = 1 << 6,
    Right = 1 << 7,
    Start = 1 << 8,
    Back = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,

    /// <summary>The four face buttons: any of them taps during play.</summary>
    Face = A | B | X | Y,
}

/// <summary>A set of keys (256 bits, a value type: copying it copies the set). Nothing allocates.</summary>
public struct KeySet : IEquatable<KeySet>
{
    private ulong b0;
    private ulong b1;
    private ulong b2;
    private ulong b3;

    public static KeySet Of(params KeyCode[] keys)
    {
        var s = default(KeySet);
        foreach (var k in keys)
        {
            s.Add(k);
        }
        return s;
    }

    public readonly bool IsEmpty => (b0 | b1 | b2 | b3) == 0;

    public readonly bool Contains(KeyCode key)
    {
        int i = (int)key;
        ulong bit = 1UL << (i & 63);
        return (i >> 6) switch
        {
            0 => (b0 & bit) != 0,
            1 => (b1 & bit) != 0,
            2 => (b2 & bit) != 0,
            _ => (b3 & bit) != 0,
        };
    }

    public void Add(KeyCode key) => Set(key, true);

    public void Remove(KeyCode key) => Set(key, false);

    public void Set(KeyCode key, bool on)
    {
        int i = (int)key;
        if (i == 0)
        {
            return;
        }
        ulong bit = 1UL << (i & 63);
        ref ulong word = ref b0;
        switch (i >> 6)
        {
            case 1:
                word = ref b1;
                break;
            case 2:
                word = ref b2;
                break;
            case 3:
                word = ref b3;
                break;
        }
        word = on ? word | bit : word & ~bit;
    }

    /// <summary>The lowest key of the set, or <see cref="KeyCode.None"/> when it is empty.</summary>
    public readonly KeyCode First()
    {
        for (int i = 1; i < 256; i++)
        {
            if (Contains((KeyCode)i))
            {
                return (KeyCode)i;
            }
        }
        return KeyCode.None;
    }

    public readonly int Count =>
        System.Numerics.BitOperations.PopCount(b0) + System.Numerics.BitOperations.PopCount(b1)
        + System.Numerics.BitOperations.PopCount(b2) + System.Numerics.BitOperations.PopCount(b3);

    public static KeySet operator &(KeySet a, KeySet b) => new() { b0 = a.b0 & b.b0, b1 = a.b1 & b.b1, b2 = a.b2 & b.b2, b3 = a.b3 & b.b3 };

    public static KeySet operator |(KeySet a, KeySet b) => new() { b0 = a.b0 | b.b0, b1 = a.b1 | b.b1, b2 = a.b2 | b.b2, b3 = a.b3 | b.b3 };

    public static KeySet operator ~(KeySet a) => new() { b0 = ~a.b0 & ~1UL, b1 = ~a.b1, b2 = ~a.b2, b3 = ~a.b3 };

    public static bool operator ==(KeySet a, KeySet b) => a.Equals(b);

    public static bool operator !=(KeySet a, KeySet b) => !a.Equals(b);

    public readonly bool Equals(KeySet other) => b0 == other.b0 && b1 == other.b1 && b2 == other.b2 && b3 == other.b3;

    public override readonly bool Equals(object? obj) => obj is KeySet k && Equals(k);

    public override readonly int GetHashCode() => HashCode.Combine(b0, b1, b2, b3);

    /// <summary>The legacy flags of the keys in this set that have one.</summary>
    public readonly Keys ToFlags()
    {
        var f = Keys.None;
        if (Contains(KeyCode.Space))
        {
            f |= Keys.Space;
        }
        if (Contains(KeyCode.Enter))
        {
            f |= Keys.Enter;
        }
        if (Contains(KeyCode.Escape))
        {
            f |= Keys.Escape;
        }
        if (Contains(KeyCode.Up))
        {
            f |= Keys.Up;
        }
        if (Contains(KeyCode.Down))
        {
            f |= Keys.Down;
        }
        if (Contains(KeyCode.Left))
        {
            f |= Keys.Left;
        }
        if (Contains(KeyCode.Right))
        {
            f |= Keys.Right;
        }
        return f;
    }

    /// <summary>The keys of legacy flags as a set.</summary>
    public static KeySet FromFlags(Keys flags)
    {
        var s = default(KeySet);
        s.Set(KeyCode.Space, (flags & Keys.Space) != 0);
        s.Set(KeyCode.Enter, (flags & Keys.Enter) != 0);
        s.Set(KeyCode.Escape, (flags & Keys.Escape) != 0);
        s.Set(KeyCode.Up, (flags & Keys.Up) != 0);
        s.Set(KeyCode.Down, (flags & Keys.Down) != 0);
        s.Set(KeyCode.Left, (flags & Keys.Left) != 0);
        s.Set(KeyCode.Right, (flags & Keys.Right) != 0);
        return s;
    }
}
