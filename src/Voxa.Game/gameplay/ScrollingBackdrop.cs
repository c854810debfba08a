using System.Numerics;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;
using Voxa.Engine.Time;

/// <summary>Scrolls a tiled picture on its own object, once per fixed step (so it stands still while frozen).</summary>
public sealed class ScrollingBackdrop : Component
{
    private SpriteRenderer? sprite;
    private float timer;

    /// <summary>Texture heights per second; positive scrolls the picture downwards.</summary>
    public float Speed { get; set; } = 0.1f;

    protected override void OnCreated() => sprite = GetComponent<SpriteRenderer>();

    protected override void OnFixedStep()
    {
        if (sprite == null)
        {
            return;
        }
        timer += Clock.FixedDeltaTime;
        // Wrapped, so the offset keeps its precision however long the scene runs.
        float y = timer * Speed % 1f;
        sprite.TextureOffset = new Vector2(sprite.TextureOffset.X, y);
    }
}
