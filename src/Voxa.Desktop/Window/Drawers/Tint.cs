namespace Voxa.Desktop.Drawers;

/// <summary>A tint of a whole subtree: buttons darken while pressed and brighten under the pointer.</summary>
internal readonly struct Tint
{
    public readonly float Mul;
    public readonly float Add;

    public Tint(float mul, float add)
    {
        Mul = mul;
        Add = add;
    }

    public static Tint None => new(1, 0);

    public Tint Then(float mul, float add) => new(Mul * mul, Add * mul + add);
}
