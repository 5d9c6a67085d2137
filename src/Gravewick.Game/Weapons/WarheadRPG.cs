using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Particles;
using Gravewick.Engine.Physics;
using Gravewick.Game.Player;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The warhead of a rocket. It flies through the player who fired it, leaves a hit effect on a
/// damageable thing it strikes and ends at its first other contact. The explosion belongs to its
/// end, whatever the cause (impact, or the launcher's lifetime running out in flight): a shake
/// when the camera is near, the explosion effect, a push and full damage for everything in its
/// sphere, and the bang.
/// </summary>
public sealed class WarheadRPG : Component, ICollisionListener
{
    /// <summary>Seconds a hit effect stays at the point of impact.</summary>
    public const float HitEffectLifetime = 2f;

    /// <summary>Seconds the explosion effect outlives its own particle duration.</summary>
    public const float EffectLinger = 5f;

    /// <summary>Damage per hit; the launcher sets it to its own damage.</summary>
    public int damage;

    /// <summary>Explosion effect template; it carries a particle effect. Optional.</summary>
    public Template? explosionEffect;

    /// <summary>Radius of the blast sphere, world units.</summary>
    public float explosionRadius;

    /// <summary>Base strength of the push; the blast gives three times this.</summary>
    public float explosionForce;
    public AudioClip? explosionAudio;

    /// <summary>Camera shake duration, seconds.</summary>
    public float frequency;

    /// <summary>Camera shake offset.</summary>
    public float amplitude;

    /// <summary>The firing this rocket belongs to, told when its blast hurts something; set by the launcher.</summary>
    [NonSerialized] public Shot? shot;

    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private Vector3 flightVelocity;
    [NonSerialized] private Vector3 flightSpin;
    [NonSerialized] private bool struck;

    public void OnCollisionEnter(Collision collision)
    {
        if (struck)
        {
            return;
        }

        if (collision.SceneObject.GetComponent<FirstPersonController>() is not null)
        {
            foreach (var own in SceneObject.GetComponents<Collider>())
            {
                Scene.Physics.IgnoreCollision(own, collision.Collider);
            }

            // The contact has already turned the rocket this step; it flies on as it came.
            if (body.Exists())
            {
                body!.Velocity = flightVelocity;
                body.AngularVelocity = flightSpin;
            }

            return;
        }

        struck = true;
        if (collision.SceneObject.GetComponent<IDamageable>() is { damageEffect: { } effect } && collision.Contacts.Length > 0)
        {
            var contact = collision.Contacts[0];
            Destroy(Spawn(effect, contact.Point, Bullet.FacingOutOf(contact.Normal)), HitEffectLifetime);
        }

        Destroy(SceneObject);
    }

    protected override void OnCreate() => body = GetComponent<Rigidbody>();

    protected override void OnFixedUpdate()
    {
        if (body.Exists())
        {
            flightVelocity = body!.Velocity;
            flightSpin = body.AngularVelocity;
        }
    }

    protected override void OnDestroy()
    {
        // Leaving with the scene is no detonation.
        if (Scene.IsEnding)
        {
            return;
        }

        ShakeCamera();
        InitiateExplosionEffect();
        ApplyExplosionImpact();
        PlayExplosionAudio();
    }

    private void ShakeCamera() => Explosives.ShakeNear(Scene, Transform.Position, explosionRadius, frequency, amplitude);

    private void InitiateExplosionEffect()
    {
        if (explosionEffect is null)
        {
            return;
        }

        var copy = Spawn(explosionEffect, Transform.Position, explosionEffect.Root.Transform.Rotation);
        Destroy(copy, ParticleEmitter.DurationOf(explosionEffect) + EffectLinger);
    }

    private void ApplyExplosionImpact() =>
        Explosives.Blast(Scene, Transform.Position, explosionRadius, 3f * explosionForce, explosionForce / 5f, ApplyDamageToNearby);

    private void ApplyDamageToNearby(Collider _colInfo)
    {
        if (Explosives.DamageableOn(_colInfo) is { } target)
        {
            target.GetDamage(damage);
            shot?.Struck(target);
        }
    }

    private void PlayExplosionAudio() => Explosives.Sound(Scene, "Warhead Audio Source", Transform.Position, explosionAudio, 0.5f);
}
