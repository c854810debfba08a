namespace Voxa.Engine.Tweens;

/// <summary>Easing curves. <see cref="OutQuad"/> is the default.</summary>
public enum Ease
{
    OutQuad = 0,
    Linear = 1,
    Flash = 2,
    InOutFlash = 3,
    OutCubic = 4,
    InOutBack = 5,
}

public static class Easing
{
    /// <summary>Eased progress for t in [0, 1]; every curve starts at 0 and ends at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0)
        {
            return 0;
        }
        if (t >= 1)
        {
            return 1;
        }
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.Flash:
                // A quick rise that settles: the shape of a camera flash.
                return 1 - (1 - t) * (1 - t) * (1 - t) * (1 - t);
            case Ease.InOutFlash:
                return t < 0.5f ? 8 * t * t * t * t : 1 - 8 * (1 - t) * (1 - t) * (1 - t) * (1 - t);
            case Ease.OutCubic:
            {
                float u = 1 - t;
                return 1 - u * u * u;
            }
            case Ease.InOutBack:
            {
                const float c1 = 1.70158f;
                const float c2 = c1 * 1.525f;
                return t < 0.5f
                    ? (2 * t) * (2 * t) * ((c2 + 1) * 2 * t - c2) / 2
                    : ((2 * t - 2) * (2 * t - 2) * ((c2 + 1) * (t * 2 - 2) + c2) + 2) / 2;
            }
            default:
                return 1 - (1 - t) * (1 - t);
        }
    }
}
