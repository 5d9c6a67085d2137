using System.Numerics;
using Gravewick.Engine.Rendering;

namespace Gravewick.Engine.Particles;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted (scaled time).</summary>
    public float Age;

    /// <summary>Seconds it lives; it is removed in the frame its age reaches this.</summary>
    public float Lifetime;

    /// <summary>Turn of its quad on screen, in degrees.</summary>
    public float Rotation;

    /// <summary>Degrees per second its quad turns.</summary>
    public float Spin;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => Lifetime > 0f ? Mathx.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>
/// A particle effect (muzzle flash, impact dust, blood, explosion, smoke). It emits for
/// <see cref="Duration"/> seconds of scaled game time from the moment its object is active in a
/// running scene (a burst first, then a steady rate), along its object's forward within a cone.
/// Particles are simulated every frame in the animation phase, with the scene's cosmetic random
/// source, so a headless run repeats exactly; the desktop draws them as camera-facing quads.
/// </summary>
public sealed class ParticleEmitter : Component
{
    [NonSerialized] private readonly List<Particle> particles = [];
    [NonSerialized] private float age;
    [NonSerialized] private float emitDebt;
    [NonSerialized] private bool burstDone;

    /// <summary>Seconds the effect keeps emitting (the effect's duration).</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Emit for ever instead of stopping after <see cref="Duration"/>.</summary>
    public bool Loop { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 20f;

    /// <summary>Particles emitted at once in the first frame.</summary>
    public int Burst { get; set; }

    /// <summary>Shortest particle life, seconds.</summary>
    public float LifetimeMin { get; set; } = 0.5f;

    /// <summary>Longest particle life, seconds.</summary>
    public float LifetimeMax { get; set; } = 1f;

    /// <summary>Slowest launch speed, metres per second.</summary>
    public float SpeedMin { get; set; } = 1f;

    /// <summary>Fastest launch speed, metres per second.</summary>
    public float SpeedMax { get; set; } = 2f;

    /// <summary>Half-angle of the launch cone around the object's forward, degrees (180 throws every way).</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Radius of the sphere particles start in, metres.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Acceleration in world space, metres per second squared (negative y falls, positive rises).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second (air drag), 0 .. 10.</summary>
    public float Drag { get; set; }

    /// <summary>Quad size at birth, metres.</summary>
    public float StartSize { get; set; } = 0.2f;

    /// <summary>Quad size at death, metres.</summary>
    public float EndSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Largest random spin, degrees per second either way.</summary>
    public float SpinMax { get; set; } = 90f;

    /// <summary>Glowing particles add their light to the picture (flash, fire); others are blended over it (smoke, blood).</summary>
    public bool Additive { get; set; }

    /// <summary>Live particles are capped here; the oldest give way.</summary>
    public int MaxParticles { get; set; } = 400;

    /// <summary>Destroys the emitter's object once it has stopped and its last particle died.</summary>
    public bool DestroyWhenDone { get; set; }

    /// <summary>Live particles, oldest first.</summary>
    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>Seconds since the emitter started (scaled time).</summary>
    public float Age => age;

    /// <summary>True while new particles still come out.</summary>
    public bool IsEmitting => Loop || age < Duration;

    /// <summary>True while emitting or while any particle lives.</summary>
    public bool IsAlive => IsEmitting || particles.Count > 0;

    /// <summary>Seconds from start until the last particle can have died.</summary>
    public float TotalLifetime => Duration + LifetimeMax;

    /// <summary>Size of a particle at <paramref name="progress"/> 0..1 of its life.</summary>
    public float SizeAt(float progress) => StartSize + ((EndSize - StartSize) * Mathx.Clamp01(progress));

    /// <summary>Colour of a particle at <paramref name="progress"/> 0..1 of its life.</summary>
    public Color ColorAt(float progress) => StartColor.Lerp(EndColor, progress);

    /// <summary>The duration of the first particle effect in a template (its root, then its children), 0 when it has none.</summary>
    public static float DurationOf(Template template) =>
        template.Root.GetComponentInChildren<ParticleEmitter>(includeInactive: true)?.Duration ?? 0f;

    /// <summary>Starts again from the beginning, dropping live particles.</summary>
    public void Restart()
    {
        particles.Clear();
        age = 0f;
        emitDebt = 0f;
        burstDone = false;
    }

    protected internal override void OnEnable() => Scene.GetOrAddSystem(s => new ParticleSystem(s)).Add(this);

    protected internal override void OnDisable() => Scene.GetSystem<ParticleSystem>()?.Remove(this);

    /// <summary>Advances by <paramref name="dt"/> scaled seconds: ages and moves particles, removes the dead, emits new ones.</summary>
    internal void Step(float dt, GameRandom random)
    {
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }

            p.Velocity += Gravity * dt;
            p.Velocity *= MathF.Max(0f, 1f - (Math.Clamp(Drag, 0f, 10f) * dt));
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            particles[i] = p;
        }

        bool emitting = IsEmitting;
        if (!burstDone)
        {
            burstDone = true;
            for (int i = 0; i < Burst; i++)
            {
                Emit(random);
            }
        }

        if (emitting && Rate > 0f)
        {
            // Emit only for the part of the frame that lies inside the duration.
            float span = Loop ? dt : MathF.Min(dt, Duration - age);
            emitDebt += Rate * MathF.Max(span, 0f);
            while (emitDebt >= 1f)
            {
                emitDebt -= 1f;
                Emit(random);
            }
        }

        age += dt;
        if (DestroyWhenDone && !IsAlive)
        {
            Destroy(SceneObject);
        }
    }

    private void Emit(GameRandom random)
    {
        if (particles.Count >= Math.Max(MaxParticles, 1))
        {
            particles.RemoveAt(0);
        }

        var rotation = Transform.Rotation;
        var direction = Vector3.Transform(ConeDirection(random, Math.Clamp(Spread, 0f, 180f)), rotation);
        var offset = EmitRadius > 0f ? ConeDirection(random, 180f) * (EmitRadius * MathF.Cbrt(random.Value)) : Vector3.Zero;
        float life = random.Range(MathF.Max(LifetimeMin, 1e-3f), MathF.Max(LifetimeMax, LifetimeMin));
        particles.Add(new Particle
        {
            Position = Transform.Position + offset,
            Velocity = direction * random.Range(SpeedMin, MathF.Max(SpeedMax, SpeedMin)),
            Age = 0f,
            Lifetime = life,
            Rotation = random.Range(0f, 360f),
            Spin = random.Range(-SpinMax, SpinMax),
        });
    }

    /// <summary>A unit vector within <paramref name="halfAngle"/> degrees of +z, evenly over the cap.</summary>
    private static Vector3 ConeDirection(GameRandom random, float halfAngle)
    {
        float cosMax = MathF.Cos(halfAngle * Mathx.Deg2Rad);
        float z = random.Range(cosMax, 1f);
        float phi = random.Range(0f, MathF.Tau);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }
}
