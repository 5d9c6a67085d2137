using System.Collections;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Particles;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Weapons;

/// <summary>
/// A thrown grenade. A blast grenade waits its fuse, then throws every rigid body in its sphere
/// outward and hands its full damage to everything there that can take it, with an explosion,
/// a bang and a shake when the camera is near. A smoke grenade waits, releases its smoke and,
/// while the smoke lasts, hurts everything in its own sphere about every half second.
/// </summary>
public sealed class Gernade : Component
{
    /// <summary>Kind of grenade, fixed on the template.</summary>
    public enum GernadeType
    {
        Blast = 0,
        Smoke = 1,
    }

    /// <summary>Seconds between two smoke damage ticks.</summary>
    public const float SmokeTick = 0.5f;

    /// <summary>Seconds the smoke and the grenade stay after the smoke's own duration.</summary>
    public const float SmokeLinger = 5f;

    /// <summary>Damage per hit; the thrower sets it.</summary>
    public int damage;
    public GernadeType gernadeType = GernadeType.Blast;
    public Template? explosionPrefab;
    public AudioClip? explosionAudio;

    /// <summary>Fuse: seconds from the grenade's first frame to the blast.</summary>
    public float blastTimer;

    /// <summary>Radius of the blast sphere, world units.</summary>
    public float blastRange;

    /// <summary>Base strength of the push; the blast gives twice this.</summary>
    public float blastForce;

    /// <summary>Camera shake duration, seconds.</summary>
    public float frequency;

    /// <summary>Camera shake offset.</summary>
    public float amplitude;

    /// <summary>The smoke effect; its particle duration sets how long the smoke lasts.</summary>
    public Template? smokePrefab;
    public AudioClip? smokeAudio;

    /// <summary>Seconds from the grenade's first frame to the smoke.</summary>
    public float timeToStartSmoke;

    /// <summary>Radius of the smoke damage sphere, world units.</summary>
    public float smokeRange;

    /// <summary>The released smoke while it exists.</summary>
    public SceneObject? tempSmoke;

    /// <summary>Seconds since the last smoke damage tick.</summary>
    public float counter;

    [NonSerialized] private readonly List<Collider> smoked = [];

    protected override void OnStart()
    {
        if (gernadeType == GernadeType.Blast)
        {
            StartRoutine(Explode());
        }
        else if (gernadeType == GernadeType.Smoke)
        {
            StartRoutine(SpreadSmoke());
        }
    }

    protected override void OnUpdate()
    {
        if (gernadeType != GernadeType.Smoke || !tempSmoke.Exists())
        {
            return;
        }

        if (counter >= SmokeTick)
        {
            ApplySmokeImpact();
            counter = 0f;
        }
        else
        {
            counter += Time.DeltaTime;
        }
    }

    private IEnumerator Explode()
    {
        yield return new WaitForSeconds(blastTimer);
        ApplyBlastImpact();
        var at = Transform.Position;
        if (explosionPrefab is not null)
        {
            Spawn(explosionPrefab, at, explosionPrefab.Root.Transform.Rotation);
        }

        Explosives.Sound(Scene, "Gernade Audio Source", at, explosionAudio, 0.7f);
        ShakeCamera();
        Destroy(SceneObject);
    }

    private IEnumerator SpreadSmoke()
    {
        yield return new WaitForSeconds(timeToStartSmoke);
        float lasts = (smokePrefab is null ? 0f : ParticleEmitter.DurationOf(smokePrefab)) + SmokeLinger;
        if (smokePrefab is not null)
        {
            tempSmoke = Spawn(smokePrefab, Transform.Position, smokePrefab.Root.Transform.Rotation);
            Destroy(tempSmoke, lasts);
        }

        if (smokeAudio is not null)
        {
            var source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            source.PlayOneShot(smokeAudio);
        }

        Destroy(SceneObject, lasts);
    }

    private void ApplyBlastImpact() =>
        Explosives.Blast(Scene, Transform.Position, blastRange, 2f * blastForce, blastForce / 5f, ApplyDamageToNearby);

    private void ApplySmokeImpact()
    {
        if (!(smokeRange > 0f))
        {
            return;
        }

        Scene.Physics.OverlapSphere(Transform.Position, smokeRange, smoked);
        foreach (var collider in smoked.ToArray())
        {
            ApplyDamageToNearby(collider);
        }
    }

    private void ApplyDamageToNearby(Collider _colInfo) => Explosives.DamageableOn(_colInfo)?.GetDamage(damage);

    private void ShakeCamera() => Explosives.ShakeNear(Scene, Transform.Position, blastRange, frequency, amplitude);
}
