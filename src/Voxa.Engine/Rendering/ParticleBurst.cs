/*
 * Simulates short-lived particles and exposes the live ones for a host to draw. Play fills the
 * start of a reused array with randomised particles, replacing those still in flight; OnFrame then
 * ages, moves and retires them until none is left. Both keep the live particles packed at the
 * front, so entries past the live count are stale and stay out of the span.
 */
using System.Numerics;
using Voxa.Engine.Scenes;

namespace Voxa.Engine.Rendering;

/// <summary>
/// A short burst of particles thrown out from the object (hit sparks, death and win effects).
/// The simulation runs here on game time; hosts draw <see cref="Particles"/>.
/// </summary>
public class ParticleBurst : Component
{
    public struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Spin;
        public float Rotation;
    }

    private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    /// <summary>
    /// Fixed start, so each new instance repeats the same sequence; later bursts continue it.
    /// </summary>
    private uint seed = 12345;

    public string Sprite { get; set; } = "Textures/spark";

    public Color Color { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    public int Count { get; set; } = 24;

    public float Speed { get; set; } = 4f;

    public float Lifetime { get; set; } = 0.6f;

    /// <summary>Particle size in world units.</summary>
    public float ParticleSize { get; set; } = 0.25f;

    public float Gravity { get; set; } = -4f;

    public bool Additive { get; set; } = true;

    /// <summary>Burst when the object is shown.</summary>
    public bool PlayOnShown { get; set; } = true;

    public int SortingOrder { get; set; } = 10;

    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, alive);

    protected override void OnShown()
    {
        if (PlayOnShown)
        {
            Play();
        }
    }

    /// <summary>Throws out a fresh burst at the object's position.</summary>
    public void Play()
    {
        // The array only grows, so repeated bursts of the same or a smaller count allocate
        // nothing.
        if (particles.Length < Count)
        {
            particles = new Particle[Count];
        }
        var origin = new Vector2(SceneObject.Position.X, SceneObject.Position.Y);
        alive = Count;
        for (int i = 0; i < Count; i++)
        {
            float angle = Next() * MathF.Tau;
            float speed = Speed * (0.35f + 0.65f * Next());
            // With the defaults, life falls between 0.36 and 0.6 seconds and size between 0.15 and
            // 0.35 units.
            particles[i] = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                Age = 0,
                Life = Lifetime * (0.6f + 0.4f * Next()),
                Size = ParticleSize * (0.6f + 0.8f * Next()),
                Spin = (Next() - 0.5f) * 720f,
                Rotation = Next() * 360f,
            };
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.Clock.DeltaTime;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            p.Velocity.Y += Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            if (p.Age >= p.Life)
            {
                // Fills the gap with the last live particle, so order is not kept. With five alive
                // and entry 1 expiring, entry 4 moves to 1, and stepping i back lets it advance
                // this frame too.
                particles[i] = particles[alive - 1];
                alive--;
                i--;
            }
        }
    }

    private float Next()
    {
        // Unsigned overflow wraps by design. The top 24 bits divided by 2^24 fit a float exactly,
        // giving [0, 1).
        seed = seed * 1664525u + 1013904223u;
        return (seed >> 8) / 16777216f;
    }
}
