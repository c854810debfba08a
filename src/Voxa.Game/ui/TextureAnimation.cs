using System.Numerics;
using Voxa.Engine.Rendering;
using Voxa.Engine.Scenes;

/// <summary>
/// Scrolls the texture of a surface over time (moving backgrounds). The x offset is applied negated; ToLeft
/// reverses y. Both axes count on one timer, so a step that moves both advances it twice.
/// </summary>
public sealed class TextureAnimation : Component
{
    public bool MoveX;
    public float XSpeed = 0.1f;
    public float offsetX;
    public bool MoveY;
    public bool ToLeft;
    public float YSpeed = 0.1f;
    public float offsetY;

    /// <summary>The surface whose texture offset is driven; set by the scene.</summary>
    public SpriteRenderer? groundMaterial;

    public float timer;

    protected override void OnCreated()
    {
        if (groundMaterial != null)
        {
            groundMaterial.TextureOffset = Vector2.Zero;
        }
    }

    protected override void OnFixedStep()
    {
        float dt = Voxa.Engine.Time.Clock.FixedDeltaTime;
        if (MoveX)
        {
            timer += dt;
            offsetX = timer * XSpeed;
        }
        if (MoveY)
        {
            timer += dt;
            offsetY = timer * YSpeed;
            if (ToLeft)
            {
                offsetY = -offsetY;
            }
        }
        if (groundMaterial != null)
        {
            groundMaterial.TextureOffset = new Vector2(-offsetX, offsetY);
        }
    }

    /// <summary>Nudges the texture by (0.1, 0); the next fixed step sets the offset from the timer again.</summary>
    public void Move()
    {
        if (groundMaterial != null)
        {
            groundMaterial.TextureOffset += new Vector2(0.1f, 0);
        }
    }
}
