namespace Voxa.Engine.Animation;

/// <summary>What a curve of an animation state drives on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,
    ScaleX,
    ScaleY,
    ScaleZ,
    ColorR,
    ColorG,
    ColorB,
    ColorA,
}

/// <summary>
/// A named state of an animation controller: keyframed curves over the local position, local scale and colour
/// of the controller's object or of its children (by child path). Built in code:
/// <c>new AnimationState("scroll", 1f).Curve("cover", AnimatedProperty.ScaleX, curve)</c>.
/// </summary>
public sealed class AnimationState
{
    private readonly List<Binding> bindings = new();
    private float? length;

    public AnimationState(string name, float? length = null, bool loop = false)
    {
        Name = name;
        Hash = AnimationController.StringToHash(name);
        this.length = length;
        Loop = loop;
    }

    public string Name { get; }

    public int Hash { get; }

    /// <summary>Plays over and over; otherwise it holds its last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds of one pass: the given length, or the end of the longest curve.</summary>
    public float Length
    {
        get
        {
            if (length is { } l)
            {
                return l;
            }
            float max = 0;
            for (int i = 0; i < bindings.Count; i++)
            {
                max = Math.Max(max, bindings[i].Curve.Duration);
            }
            return max;
        }
        set => length = value;
    }

    internal IReadOnlyList<Binding> Bindings => bindings;

    /// <summary>Adds a curve over a property of the controller's own object.</summary>
    public AnimationState Curve(AnimatedProperty property, KeyframeCurve curve) => Curve("", property, curve);

    /// <summary>Adds a curve over a property of a child found by path ("" is the controller's own object).</summary>
    public AnimationState Curve(string path, AnimatedProperty property, KeyframeCurve curve)
    {
        bindings.Add(new Binding(path ?? "", property, curve));
        return this;
    }

    internal sealed record Binding(string Path, AnimatedProperty Property, KeyframeCurve Curve);
}
