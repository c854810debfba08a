using Voxa.Engine;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;

/// <summary>
/// Where the notes are to be hit: a short bar across the centre lane at the judgement height (the notes fall down
/// the centre line while the figure stands on its rail, so without it the instant is hard to see). It flashes
/// when a press lands.
/// </summary>
public sealed class TargetMarker : Component
{
    public const float FlashSeconds = 0.15f;

    public static readonly Color Resting = new(0.2f, 0.88f, 1f, 0.55f);
    public static readonly Color Lit = new(1f, 1f, 1f, 1f);

    public PlayerController? player;

    private SpriteRenderer? sprite;
    private Action? onTap;
    private float flash;

    /// <summary>Seconds of flash left (real time).</summary>
    public float FlashLeft => flash;

    protected override void OnCreated()
    {
        sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
        {
            sprite.Color = Resting;
        }
        onTap = Flash;
        if (player != null)
        {
            player.TapLanded += onTap;
        }
    }

    protected override void OnDestroyed()
    {
        if (player != null && onTap != null)
        {
            player.TapLanded -= onTap;
        }
    }

    public void Flash() => flash = FlashSeconds;

    protected override void OnFrame()
    {
        if (sprite == null)
        {
            return;
        }
        if (flash > 0)
        {
            flash = Math.Max(0, flash - Engine.Time.UnscaledDeltaTime);
        }
        float t = flash / FlashSeconds;
        sprite.Color = new Color(
            Resting.R + (Lit.R - Resting.R) * t,
            Resting.G + (Lit.G - Resting.G) * t,
            Resting.B + (Lit.B - Resting.B) * t,
            Resting.A + (Lit.A - Resting.A) * t);
        float s = 1f + 0.25f * t;
        SceneObject.LocalScale = new System.Numerics.Vector3(s, 1f + 0.8f * t, 1f);
    }
}
