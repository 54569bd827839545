/*
 * Simulates one burst at a time in world space, so particles already flying do not follow the
 * object. Play fills the array and sets IsPlaying; OnFrame then moves and ages the living
 * particles until none is left and clears the flag. Dead particles keep their slots, and Age
 * against Lifetime tells them apart. Activation lists the system in World.ActiveParticleSystems
 * and deactivation takes it out.
 */
using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>A burst of small particles flying out from the object and fading; it stops playing when the last one is gone.</summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly Random Scatter = new();

    [Serialized]
    private float gravity = -7f;

    private Particle[] particles = [];

    [field: Serialized]
    public int BurstCount { get; set; } = 18;

    [field: Serialized]
    public float Lifetime { get; set; } = 0.7f;

    [field: Serialized]
    public float Speed { get; set; } = 4f;

    [field: Serialized]
    public float Size { get; set; } = 0.16f;

    [field: Serialized]
    public Color StartColor { get; set; } = Color.White;

    [field: Serialized]
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    [field: Serialized]
    public bool PlayOnActivate { get; set; } = true;

    public bool IsPlaying { get; private set; }

    /// <summary>The particles of the current burst (some may be gone).</summary>
    public ReadOnlySpan<Particle> Particles => particles;

    /// <summary>The colour of a particle at a point of its life.</summary>
    public Color ColorAt(float progress) => Color.Lerp(StartColor, EndColor, progress);

    public void Play()
    {
        // The array is reused while the count stays the same, so playing again overwrites a burst
        // still in flight. A negative count gives an empty array.
        if (particles.Length != BurstCount)
        {
            particles = new Particle[Math.Max(0, BurstCount)];
        }

        var origin = Transform.Position;
        for (var i = 0; i < particles.Length; i++)
        {
            // Y runs from 0.3 to 1.3, so particles start upward and the vector has a length
            // Normalize can divide by.
            var direction = new Vector3((Scatter.NextSingle() * 2) - 1, Scatter.NextSingle() + 0.3f, (Scatter.NextSingle() * 2) - 1);
            // Speed varies from 50 to 100% and lifetime from 60 to 100%: the defaults give 2 to 4
            // units per second and 0.42 to 0.7 seconds.
            particles[i] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Normalize(direction) * Speed * (0.5f + (Scatter.NextSingle() * 0.5f)),
                Age = 0,
                Lifetime = Lifetime * (0.6f + (Scatter.NextSingle() * 0.4f)),
            };
        }

        IsPlaying = particles.Length > 0;
    }

    public void Stop()
    {
        IsPlaying = false;
        // Zeroed particles have Age 0 and Lifetime 0, so IsAlive is false for readers of
        // Particles.
        Array.Clear(particles);
    }

    internal override void EngineActivate()
    {
        World.ActiveParticleSystems.Add(this);
        base.EngineActivate();
    }

    internal override void EngineDeactivate()
    {
        World.ActiveParticleSystems.Remove(this);
        base.EngineDeactivate();
    }

    protected internal override void OnActivate()
    {
        if (PlayOnActivate)
        {
            Play();
        }
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying)
        {
            return;
        }

        var dt = GameTime.DeltaTime;
        var alive = false;
        for (var i = 0; i < particles.Length; i++)
        {
            // Particle is a struct; without the ref the changes would go to a copy.
            ref var p = ref particles[i];
            if (!p.IsAlive)
            {
                continue;
            }

            p.Velocity += new Vector3(0, gravity * dt, 0);
            p.Position += p.Velocity * dt;
            p.Age += dt;
            // Tested after ageing, so IsPlaying drops in the same frame the last particle expires.
            alive |= p.IsAlive;
        }

        IsPlaying = alive;
    }
}
