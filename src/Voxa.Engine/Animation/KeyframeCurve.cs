namespace Voxa.Engine.Animation;

/// <summary>One key of a curve: a value at a time in seconds.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>
/// A curve through keyframes, straight between neighbouring keys and flat before the first and after the last.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly Keyframe[] keys;

    public KeyframeCurve(params Keyframe[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>A straight curve from one value to another.</summary>
    public static KeyframeCurve Line(float startTime, float startValue, float endTime, float endValue) =>
        new(new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    public static KeyframeCurve Constant(float value) => new(new Keyframe(0, value));

    public IReadOnlyList<Keyframe> Keys => keys;

    /// <summary>The time of the last key.</summary>
    public float Duration => keys[^1].Time;

    public float Evaluate(float time)
    {
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        int last = keys.Length - 1;
        if (time >= keys[last].Time)
        {
            return keys[last].Value;
        }
        // Few keys per curve: a linear scan is cheaper than a search.
        int i = 1;
        while (keys[i].Time < time)
        {
            i++;
        }
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.Time - a.Time;
        return span <= 0 ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / span);
    }
}
