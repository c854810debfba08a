using System.Numerics;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Rendering;

/// <summary>A fading ribbon of the object's recent positions. Hosts draw <see cref="Points"/> oldest first.</summary>
public class Trail : Component
{
    private readonly Vector2[] points = new Vector2[64];
    private readonly float[] ages = new float[64];
    private int count;

    public Color Color { get; set; } = new(0.3f, 0.9f, 1f, 0.8f);

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.25f;

    /// <summary>Width in world units at the head.</summary>
    public float Width { get; set; } = 0.35f;

    public string Sprite { get; set; } = "Textures/trail";

    public bool Emitting { get; set; } = true;

    public int SortingOrder { get; set; } = -1;

    public int Count => count;

    public Vector2 PointAt(int i) => points[i];

    /// <summary>0 for a new point, 1 for one about to vanish.</summary>
    public float AgeAt(int i) => Time <= 0 ? 1 : Math.Clamp(ages[i] / Time, 0, 1);

    public void Clear() => count = 0;

    protected override void OnShown() => Clear();

    protected override void OnFrame()
    {
        // Ages follow unscaled time so a frozen game still lets the ribbon fade away.
        float dt = Voxa.Engine.Time.Clock.UnscaledDeltaTime;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            ages[i] += dt;
            if (ages[i] < Time)
            {
                points[kept] = points[i];
                ages[kept] = ages[i];
                kept++;
            }
        }
        count = kept;
        if (Emitting && Voxa.Engine.Time.Clock.DeltaTime > 0)
        {
            if (count == points.Length)
            {
                Array.Copy(points, 1, points, 0, count - 1);
                Array.Copy(ages, 1, ages, 0, count - 1);
                count--;
            }
            var p = SceneObject.Position;
            points[count] = new Vector2(p.X, p.Y);
            ages[count] = 0;
            count++;
        }
    }
}
