using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;

namespace Gravewick.Game.Weapons;

/// <summary>
/// A planted mine. Every frame it looks into a small world-aligned box just above itself, and
/// the first frame anything at all is inside it explodes: rigid bodies in its sphere are thrown
/// outward, everything there that can take damage takes the full damage, with an effect, a bang
/// and a shake when the camera is near.
/// </summary>
public sealed class Landmine : Component
{
    /// <summary>Height of the trigger box's centre above the mine, along the mine's own up.</summary>
    public const float TriggerLift = 0.15f;

    /// <summary>Half sizes of the trigger box along the world axes: 0.6 wide, 0.2 high, 0.6 deep.</summary>
    public static readonly Vector3 TriggerHalfExtents = new(0.3f, 0.1f, 0.3f);

    /// <summary>Damage per hit; the planter sets it.</summary>
    public int damage;
    public Template? explosionPrefab;
    public AudioClip? explosionAudio;

    /// <summary>Radius of the blast sphere, world units.</summary>
    public float blastRange;

    /// <summary>Base strength of the push; the blast gives three times this.</summary>
    public float blastForce;

    /// <summary>Camera shake duration, seconds.</summary>
    public float frequency;

    /// <summary>Camera shake offset.</summary>
    public float amplitude;

    [NonSerialized] private readonly List<Collider> inBox = [];
    [NonSerialized] private bool exploded;

    protected override void OnUpdate()
    {
        if (exploded)
        {
            return;
        }

        var centre = Transform.Position + (TriggerLift * Transform.Up);
        if (Scene.Physics.OverlapBox(centre, TriggerHalfExtents, Quaternion.Identity, inBox) > 0)
        {
            Explode();
        }
    }

    private void Explode()
    {
        exploded = true;
        var at = Transform.Position;
        ApplyBlastImpact();
        if (explosionPrefab is not null)
        {
            Spawn(explosionPrefab, at, explosionPrefab.Root.Transform.Rotation);
        }

        Explosives.Sound(Scene, "Gernade Audio Source", at, explosionAudio, 0.7f);
        ShakeCamera();
        Destroy(SceneObject);
    }

    private void ApplyBlastImpact() =>
        Explosives.Blast(Scene, Transform.Position, blastRange, 3f * blastForce, blastForce / 5f, ApplyDamageToNearby);

    private void ApplyDamageToNearby(Collider _colInfo)
    {
        if (Explosives.DamageableOn(_colInfo) is { } target)
        {
            Log.Info("damageable found");
            target.GetDamage(damage);
        }
    }

    private void ShakeCamera() => Explosives.ShakeNear(Scene, Transform.Position, blastRange, frequency, amplitude);
}
