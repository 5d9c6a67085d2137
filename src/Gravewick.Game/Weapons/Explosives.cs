using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Game.Player;

namespace Gravewick.Game.Weapons;

/// <summary>
/// What every explosive does when it goes off: a push and full damage for everything in a
/// sphere, a shake when the camera is near, the bang on a short-lived object of its own.
/// Grenades, mines and rockets call these with their own numbers.
/// </summary>
internal static class Explosives
{
    /// <summary>Seconds the object carrying an explosion's sound lives.</summary>
    public const float AudioLifetime = 3f;

    /// <summary>Multiple of the blast radius within which the camera shakes.</summary>
    public const float ShakeReach = 4f;

    // One list for every query of the game's main thread, so a blast allocates nothing for its colliders.
    private static readonly List<Collider> Hits = [];

    /// <summary>
    /// Every collider of every layer within <paramref name="radius"/> of <paramref name="centre"/>:
    /// its rigid body, if any, gets an explosion impulse of <paramref name="force"/> with
    /// <paramref name="upwards"/> lift; then <paramref name="hurt"/> is called with it and decides
    /// whether the collider can take damage.
    /// </summary>
    public static void Blast(Scene scene, Vector3 centre, float radius, float force, float upwards, Action<Collider> hurt)
    {
        if (!(radius > 0f))
        {
            return;
        }

        scene.Physics.OverlapSphere(centre, radius, Hits);
        // The hurt callback may set off something that queries again: walk a copy.
        var found = Hits.ToArray();
        foreach (var collider in found)
        {
            if (collider.AttachedRigidbody is { } body && !body.IsDestroyed)
            {
                body.AddExplosionForce(force, centre, radius, upwards, ForceMode.Impulse);
            }

            hurt(collider);
        }
    }

    /// <summary>The damage contract on the collider's own object (not its parents), or null.</summary>
    public static IDamageable? DamageableOn(Collider collider) =>
        collider.IsDestroyed ? null : collider.SceneObject.GetComponent<IDamageable>();

    /// <summary>Shakes the scene's first camera shake when it lies closer than four radii.</summary>
    public static void ShakeNear(Scene scene, Vector3 centre, float radius, float frequency, float amplitude)
    {
        if (scene.FindFirst<CameraShake>() is { } shake && Vector3.Distance(shake.Transform.Position, centre) < ShakeReach * radius)
        {
            shake.StartRoutine(shake.ShakeCamera(frequency, amplitude));
        }
    }

    /// <summary>Plays <paramref name="clip"/> once from a new object at <paramref name="at"/> that is gone three seconds later.</summary>
    public static void Sound(Scene scene, string name, Vector3 at, AudioClip? clip, float spatialBlend)
    {
        DangerCaptions.Report(scene, DangerSound.Explosion, at);
        if (clip is null)
        {
            return;
        }

        var obj = scene.CreateObject(name);
        obj.Transform.Position = at;
        var source = obj.AddComponent<AudioSource>();
        source.SpatialBlend = spatialBlend;
        source.PlayOneShot(clip);
        scene.Destroy(obj, AudioLifetime);
    }

    /// <summary>The rotation turning world up onto <paramref name="normal"/> by the shortest arc.</summary>
    public static Quaternion UpOnto(Vector3 normal)
    {
        if (normal.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var n = Vector3.Normalize(normal);
        float dot = Vector3.Dot(Vector3.UnitY, n);
        if (dot < -0.999999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        return Quaternion.Normalize(new Quaternion(Vector3.Cross(Vector3.UnitY, n), 1f + dot));
    }
}
