using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The projectile guns spawn: a small rigid body that, on its first contact, damages what it hit
/// through <see cref="IDamageable"/>, shows one impact effect, pushes a damageable body along its
/// flight and removes itself. The gun writes <see cref="damage"/> and <see cref="force"/> at spawn.
/// </summary>
public sealed class Bullet : Component, ICollisionListener
{
    /// <summary>Seconds an impact effect stays before it is destroyed.</summary>
    public const float EffectLifetime = 2f;

    /// <summary>Impact shown on things without a damage effect of their own; optional.</summary>
    public Template? hitImpact;
    public int damage;

    /// <summary>Impulse in N·s given to a damageable body that is hit.</summary>
    public float force;

    /// <summary>The layers of the level's walls and floors, which take holes and blood.</summary>
    public const int SurfaceLayers = (1 << 0) | (1 << Content.Kit.CollisionLayers.Ground);

    /// <summary>The firing this bullet belongs to, told when the bullet hurts something; set by the gun.</summary>
    [NonSerialized] public Shot? shot;

    [NonSerialized] private Rigidbody? body;
    [NonSerialized] private Vector3 flightVelocity;
    [NonSerialized] private bool spent;

    /// <summary>The rotation turning world forward (0, 0, 1) onto <paramref name="normal"/> by the shortest arc.</summary>
    public static Quaternion FacingOutOf(Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var n = Vector3.Normalize(normal);
        float dot = Vector3.Dot(Vector3.UnitZ, n);
        if (dot < -0.999999f)
        {
            // Straight back: any half turn about an axis across forward will do.
            return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }

        var axis = Vector3.Cross(Vector3.UnitZ, n);
        return Quaternion.Normalize(new Quaternion(axis, 1f + dot));
    }

    protected override void OnCreate() => body = GetComponent<Rigidbody>();

    protected override void OnFixedUpdate()
    {
        // The velocity before the step: the contact's solver has already turned it by the time
        // the report arrives, and the push follows the flight, not the rebound.
        if (body.Exists())
        {
            flightVelocity = body!.Velocity;
        }
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (spent)
        {
            return;
        }

        spent = true;
        Vector3 point = Transform.Position;
        Vector3 normal = -Direction();
        if (collision.Contacts.Length > 0)
        {
            point = collision.Contacts[0].Point;
            normal = collision.Contacts[0].Normal;
        }

        var facing = FacingOutOf(normal);
        var target = collision.SceneObject.GetComponentInParent<IDamageable>();
        if (target is not null)
        {
            target.GetDamage(damage);
            shot?.Struck(target);
            collision.SceneObject.GetComponentInParent<Enemies.HitReaction>()?.Hit(point, Direction(), damage);
            if (target.damageEffect is { } effect)
            {
                Destroy(Spawn(effect, point, facing), EffectLifetime);
                hitImpact = null;
            }

            // Only a body on the struck object itself is pushed, and only when it can be hurt.
            if (collision.SceneObject.GetComponent<Rigidbody>() is { } struck)
            {
                struck.ApplyImpulse(Direction() * force, point);
            }

            FindFirst<HitMarker>()?.Show();
        }

        if (hitImpact is not null)
        {
            Destroy(Spawn(hitImpact, point, facing), EffectLifetime);
        }

        if (target is null)
        {
            // A hole only where it stays put: on the level's own surfaces, not on what can be knocked about.
            if (collision.SceneObject.GetComponent<Rigidbody>() is null && (SurfaceLayers & (1 << collision.SceneObject.Layer)) != 0)
            {
                ImpactMarks.Hole(Scene, point, normal);
            }
        }
        else if (target is Enemies.EnemyHealthManager)
        {
            ImpactMarks.BloodBehind(Scene, point, Direction());
        }

        // Out of the simulation now, so a second step of this frame cannot touch anything else.
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }

    private Vector3 Direction()
    {
        var v = flightVelocity.LengthSquared() > 0f ? flightVelocity : body?.Velocity ?? Vector3.Zero;
        return v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
    }
}
