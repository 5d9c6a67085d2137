using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Physics;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>
/// The blast every explosive shares, checked for grenades, mines and rockets alike: full damage
/// for each collider that reaches into the sphere and none for one that does not, the push with
/// each kind's factor, the shake inside four radii and the bang on an object of its own.
/// </summary>
public class ExplosionTests
{
    public enum Kind
    {
        Grenade,
        Mine,
        Rocket,
    }

    private static readonly AudioClip Bang = new("bang", new float[4410]);

    /// <summary>An explosive of <paramref name="kind"/> at <paramref name="at"/>, armed to go off at once.</summary>
    private static SceneObject Arm(Scene scene, Kind kind, Vector3 at, int damage, float radius, float force)
    {
        var bomb = scene.CreateObject(kind.ToString());
        bomb.Transform.Position = at;
        switch (kind)
        {
            case Kind.Grenade:
                var g = bomb.AddComponent<Gernade>();
                (g.damage, g.blastRange, g.blastForce, g.blastTimer, g.explosionAudio, g.frequency, g.amplitude) = (damage, radius, force, 0.08f, Bang, 0.3f, 0.05f);
                break;
            case Kind.Mine:
                var m = bomb.AddComponent<Landmine>();
                (m.damage, m.blastRange, m.blastForce, m.explosionAudio, m.frequency, m.amplitude) = (damage, radius, force, Bang, 0.3f, 0.05f);
                break;
            default:
                var w = bomb.AddComponent<WarheadRPG>();
                (w.damage, w.explosionRadius, w.explosionForce, w.explosionAudio, w.frequency, w.amplitude) = (damage, radius, force, Bang, 0.3f, 0.05f);
                break;
        }

        return bomb;
    }

    /// <summary>Sets the explosive off (a fuse runs out, a box lands on the mine, the rocket ends) and steps to the frame it is gone.</summary>
    private static void Detonate(BlastRig rig, Kind kind, SceneObject bomb)
    {
        if (kind == Kind.Mine)
        {
            var weight = rig.Scene.CreateObject("Weight");
            weight.Transform.Position = bomb.Transform.Position + new Vector3(0, 0.15f, 0);
            weight.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        }
        else if (kind == Kind.Rocket)
        {
            rig.Scene.Destroy(bomb);
        }

        for (int i = 0; i < 50 && !bomb.IsDestroyed; i++)
        {
            rig.Step();
        }

        Assert.True(bomb.IsDestroyed, $"{kind} did not go off");
    }

    public static TheoryData<Kind, float, bool> ZombiesAroundTheBlast()
    {
        var data = new TheoryData<Kind, float, bool>();
        foreach (var kind in Enum.GetValues<Kind>())
        {
            // Feet this far along x from a blast of radius 5; the capsule's surface lies 0.3 nearer.
            data.Add(kind, 2f, true);
            data.Add(kind, 5.2f, true);
            data.Add(kind, 5.35f, false);
            data.Add(kind, 8f, false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ZombiesAroundTheBlast))]
    public void A_blast_of_50_kills_a_40_health_zombie_whose_collider_reaches_in_and_spares_one_just_outside(Kind kind, float distance, bool hit)
    {
        var at = new Vector3(0, 0.1f, 0);
        using var rig = new BlastRig(playerAt: new Vector3(0, 0, -4.5f), cameraAt: new Vector3(0, 30, 0));
        var zombie = rig.Zombie(new Vector3(distance, 0, 0), health: 40);
        rig.Step();
        Detonate(rig, kind, Arm(rig.Scene, kind, at, 50, 5f, 10f));

        Assert.Equal(hit ? -10 : 40, zombie.CurrentHealth);
        if (kind == Kind.Rocket)
        {
            // A rocket's blast comes with its destruction at the very end of a frame; the death
            // is settled with the next frame's. Grenades and mines settle in the frame itself.
            rig.Step();
        }

        Assert.Equal(!hit, zombie.isAlive);
        // The player's capsule reaches within 4.2 of the blast: the same full damage, no falloff.
        Assert.Equal(BlastRig.PlayerHealth - 50, rig.Health.health);
    }

    [Theory]
    [InlineData(Kind.Grenade, 5f, 19f, true)]
    [InlineData(Kind.Grenade, 5f, 20f, false)]
    [InlineData(Kind.Mine, 5f, 19.9f, true)]
    [InlineData(Kind.Mine, 5f, 20.5f, false)]
    [InlineData(Kind.Rocket, 4f, 15f, true)]
    [InlineData(Kind.Rocket, 4f, 16f, false)]
    public void The_camera_shakes_only_when_closer_than_four_radii(Kind kind, float radius, float distance, bool shakes)
    {
        var at = new Vector3(0, 0.1f, 0);
        using var rig = new BlastRig(playerAt: new Vector3(-20, 0, -20), cameraAt: at + new Vector3(0, 0, distance));
        Detonate(rig, kind, Arm(rig.Scene, kind, at, 10, radius, 10f));
        Assert.Equal(shakes, rig.Shaking);
    }

    [Theory]
    [InlineData(Kind.Grenade, 2f)]
    [InlineData(Kind.Mine, 3f)]
    [InlineData(Kind.Rocket, 3f)]
    public void A_loose_body_is_thrown_out_and_up_by_its_kinds_multiple_of_the_force(Kind kind, float factor)
    {
        var at = new Vector3(0, 0.25f, 0);
        Rigidbody? crate = null;
        using var rig = new BlastRig(new Vector3(-20, 0, -20), new Vector3(0, 30, 0), (_, s) =>
        {
            var box = s.CreateObject("Crate");
            box.Transform.Position = new Vector3(3f, 0.25f, 0);
            box.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            crate = box.AddComponent<Rigidbody>();
            crate.Mass = 1f;
        });
        rig.Step(10);
        Detonate(rig, kind, Arm(rig.Scene, kind, at, 0, 5f, 10f));
        var v = crate!.Velocity;

        // Linear falloff by the nearest point of the crate (2.75 m of the 5 m radius), pushed from 2 m below the centre.
        float expected = factor * 10f * (1f - (2.75f / 5f));
        Assert.InRange(v.Length(), expected * 0.9f, expected * 1.1f);
        var away = Vector3.Normalize(new Vector3(3f, 2f, 0));
        Assert.True(Vector3.Dot(Vector3.Normalize(v), away) > 0.98f, $"pushed along {v}");
    }

    [Theory]
    [InlineData(Kind.Grenade, "Gernade Audio Source", 0.7f)]
    [InlineData(Kind.Mine, "Gernade Audio Source", 0.7f)]
    [InlineData(Kind.Rocket, "Warhead Audio Source", 0.5f)]
    public void The_bang_plays_once_from_its_own_object_that_is_gone_three_seconds_later(Kind kind, string name, float blend)
    {
        var at = new Vector3(1, 0.1f, 2);
        using var rig = new BlastRig(new Vector3(-20, 0, -20), new Vector3(0, 30, 0));
        Detonate(rig, kind, Arm(rig.Scene, kind, at, 0, 3f, 1f));
        var sound = rig.Scene.FindByName(name);
        Assert.NotNull(sound);
        Assert.Equal(at, sound.Transform.Position);
        var source = sound.GetComponent<AudioSource>()!;
        Assert.Equal(blend, source.SpatialBlend);
        Assert.Equal(1, source.VoiceCount);
        rig.RunFor(2.9f);
        Assert.False(sound.IsDestroyed);
        rig.RunFor(0.2f);
        Assert.True(sound.IsDestroyed);
    }

    [Theory]
    [InlineData(Kind.Grenade)]
    [InlineData(Kind.Mine)]
    [InlineData(Kind.Rocket)]
    public void Each_damageable_collider_takes_the_full_damage_once_and_a_child_collider_without_the_contract_none(Kind kind)
    {
        HitLog? near = null, far = null, body = null;
        using var rig = new BlastRig(new Vector3(-20, 0, -20), new Vector3(0, 30, 0), (r, s) =>
        {
            near = r.Target(new Vector3(1, 0.5f, 0), "Near");
            far = r.Target(new Vector3(2.5f, 0.5f, 0), "Far");
            // Two colliders on one object with the contract: one hit per collider.
            var twin = r.Target(new Vector3(0, 0.5f, 2f), "Twin");
            twin.SceneObject.AddComponent<SphereCollider>().Radius = 0.2f;
            // A limb collider under it without the contract counts for nothing.
            var limb = s.CreateObject("Limb", twin.Transform);
            limb.AddComponent<SphereCollider>().Radius = 0.2f;
            body = twin;
        });
        Detonate(rig, kind, Arm(rig.Scene, kind, new Vector3(0, 0.1f, 0), 25, 3f, 0f));
        Assert.Equal([25], near!.Hits.Select(h => h.Damage));
        Assert.Equal([25], far!.Hits.Select(h => h.Damage));
        Assert.Equal([25, 25], body!.Hits.Select(h => h.Damage));
    }
}
