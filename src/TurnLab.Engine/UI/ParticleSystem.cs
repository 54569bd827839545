using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>A burst of small particles flying out from the object and fading; it stops playing when the last one is gone.</summary>
public sealed class ParticleSystem : Behaviour
{
    private static readonly Random Scatter = new();

    [Serialized]
    private int burstCount = 18;

    [Serialized]
    private float lifetime = 0.7f;

    [Serialized]
    private float speed = 4f;

    [Serialized]
    private float size = 0.16f;

    [Serialized]
    private float gravity = -7f;

    [Serialized]
    private Color startColor = Color.White;

    [Serialized]
    private Color endColor = new(1, 1, 1, 0);

    [Serialized]
    private bool playOnActivate = true;

    private Particle[] particles = [];

    public int BurstCount
    {
        get => burstCount;
        set => burstCount = value;
    }

    public float Lifetime
    {
        get => lifetime;
        set => lifetime = value;
    }

    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    public float Size
    {
        get => size;
        set => size = value;
    }

    public Color StartColor
    {
        get => startColor;
        set => startColor = value;
    }

    public Color EndColor
    {
        get => endColor;
        set => endColor = value;
    }

    public bool PlayOnActivate
    {
        get => playOnActivate;
        set => playOnActivate = value;
    }

    public bool IsPlaying { get; private set; }

    /// <summary>The particles of the current burst (some may be gone).</summary>
    public ReadOnlySpan<Particle> Particles => particles;

    /// <summary>The colour of a particle at a point of its life.</summary>
    public Color ColorAt(float progress) => Color.Lerp(startColor, endColor, progress);

    public void Play()
    {
        if (particles.Length != burstCount)
        {
            particles = new Particle[Math.Max(0, burstCount)];
        }

        var origin = Transform.Position;
        for (var i = 0; i < particles.Length; i++)
        {
            var direction = new Vector3((Scatter.NextSingle() * 2) - 1, Scatter.NextSingle() + 0.3f, (Scatter.NextSingle() * 2) - 1);
            particles[i] = new Particle
            {
                Position = origin,
                Velocity = Vector3.Normalize(direction) * speed * (0.5f + (Scatter.NextSingle() * 0.5f)),
                Age = 0,
                Lifetime = lifetime * (0.6f + (Scatter.NextSingle() * 0.4f)),
            };
        }

        IsPlaying = particles.Length > 0;
    }

    public void Stop()
    {
        IsPlaying = false;
        Array.Clear(particles);
    }

    internal override void EngineActivate()
    {
        World.Require().ActiveParticleSystems.Add(this);
        base.EngineActivate();
    }

    internal override void EngineDeactivate()
    {
        World.Require().ActiveParticleSystems.Remove(this);
        base.EngineDeactivate();
    }

    protected internal override void OnActivate()
    {
        if (playOnActivate)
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
            ref var p = ref particles[i];
            if (!p.IsAlive)
            {
                continue;
            }

            p.Velocity += new Vector3(0, gravity * dt, 0);
            p.Position += p.Velocity * dt;
            p.Age += dt;
            alive |= p.IsAlive;
        }

        IsPlaying = alive;
    }
}
