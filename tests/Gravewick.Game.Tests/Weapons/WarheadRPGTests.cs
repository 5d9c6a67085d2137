using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Particles;
using Gravewick.Engine.Physics;
using Gravewick.Game.Enemies;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>Rockets fired by a real launcher along +z from 1 m up, at 20 m/s, into the blast rig.</summary>
public class WarheadRPGTests
{
    private const float Radius = 4f;
    /// <summary>
    /// Small against the zombies' 500 health, so a hit leaves 500 - 120 = 380 and one full hit can
    /// be told from none or two.
    /// </summary>
    private const int Damage = 120;

    /// <summary>
    /// Leaves the rocket's damage unset: the launcher has to hand its own over, which
    /// FireAndWaitForTheBlast checks.
    /// </summary>
    private static Template Rocket()
    {
        var t = new Template("Rocket");
        var w = t.Root.AddComponent<WarheadRPG>();
        w.explosionRadius = Radius;
        w.explosionForce = 20f;
        var fx = new Template("Explosion");
        // The effect's removal time is counted from this duration, so changing it moves the times
        // in the removal test.
        fx.Root.AddComponent<ParticleEmitter>().Duration = 0.3f;
        w.explosionEffect = fx;
        t.Root.AddComponent<SphereCollider>().Radius = 0.05f;
        var body = t.Root.AddComponent<Rigidbody>();
        body.Mass = 0.1f;
        // Without gravity the rocket stays at its launch height of 1 m, which the checks on the
        // blast's Y rely on.
        body.UseGravity = false;
        // At 20 m/s the 0.05 m sphere crosses the 0.4 m wall in 0.02 s, so checking only its
        // position at each step could miss the wall.
        body.ContinuousCollision = true;
        return t;
    }

    /// <summary>The rig with a launcher at (0, 1, -1) pointing along +z and, unless <paramref name="wallAt"/> is null, a wall across the lane there.</summary>
    private static (BlastRig Rig, Gun Launcher) Range(Vector3 playerAt, float? wallAt, float lifetime = 3f, Action<BlastRig, Scene>? extra = null)
    {
        // Filled inside the setup callback, which has to run before the rig's constructor returns
        // for the launcher! below to hold.
        Gun? launcher = null;
        var rig = new BlastRig(playerAt, new Vector3(0, 30, 0), (r, s) =>
        {
            if (wallAt is { } z)
            {
                var wall = s.CreateObject("Wall");
                // The box is 0.4 m deep, so shifting its centre by half of that puts the near face
                // exactly at z: for 10 the centre is 10.2 and the face 10.0.
                wall.Transform.Position = new Vector3(0, 1.5f, z + 0.2f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(12, 3, 0.4f);
            }

            var obj = s.CreateObject("RocketLauncher");
            obj.Transform.Position = new Vector3(0, 1f, -1f);
            launcher = obj.AddComponent<Gun>();
            launcher.enableAiming = false;
            launcher.damage = Damage;
            launcher.bulletPrefab = Rocket();
            // A launch value of 2 on a rocket of mass 0.1 gives the flight speed of 2 / 0.1 = 20
            // m/s.
            launcher.bulletSpeed = 2f;
            launcher.bulletDestroyTime = lifetime;
            launcher.magLimit = 1;
            launcher.bulletsInCurrentMag = 1;
            launcher.shootPoints.Add(s.CreateObject("Muzzle", obj.Transform).Transform);
            // Runs last, within the same scene setup, so a test's zombies and targets exist before
            // the first step.
            extra?.Invoke(r, s);
        });
        return (rig, launcher!);
    }

    private static SceneObject FireAndWaitForTheBlast(BlastRig rig)
    {
        // The button is held for a single step, after which the rocket must already be in the
        // scene.
        rig.Host.Input.Hold("Fire1");
        rig.Step();
        rig.Host.Input.Release("Fire1");
        var rocket = rig.Scene.FindFirst<WarheadRPG>();
        Assert.NotNull(rocket);
        Assert.Equal(Damage, rocket.damage);
        // Four seconds outlast the default lifetime of 3 s, so even a rocket that misses
        // everything has to blow up before this gives up.
        Assert.True(rig.Host.RunUntil(() => rig.Scene.FindByName("Explosion") is not null, 4f), "no explosion");
        return rig.Scene.FindByName("Explosion")!;
    }

    [Fact]
    public void A_rocket_at_a_wall_explodes_there_and_hurts_a_zombie_reaching_within_the_radius_but_not_one_beyond()
    {
        EnemyHealthManager? near = null, far = null;
        var (rig, _) = Range(new Vector3(-8, 0.05f, -3), wallAt: 10f, extra: (r, _) =>
        {
            // Seen from above, this zombie stands about 2.7 m from a blast at (0, 10), inside the
            // radius of 4. The far one is at least 4.6 m off the rocket's line, and its body must
            // not bridge the remaining 0.6 m.
            near = r.Zombie(new Vector3(2.5f, 0, 9f), health: 500);
            far = r.Zombie(new Vector3(4.6f, 0, 9.5f), health: 500);
        });
        using var _ = rig;
        var blast = FireAndWaitForTheBlast(rig);
        Assert.InRange(blast.Transform.Position.Z, 9.6f, 10.01f);
        Assert.Equal(1f, blast.Transform.Position.Y, 0.05f);
        rig.Step();
        Assert.Equal(500 - Damage, near!.CurrentHealth);
        Assert.Equal(500, far!.CurrentHealth);
        Assert.Equal(BlastRig.PlayerHealth, rig.Health.health);
    }

    /// <summary>
    /// With the blast at about z = 10, a player at 3 is 7 m away and unhurt, while one at 7.5 is
    /// 2.5 m away and hurt. Both stand right in the lane, so a blast on contact would show up as a
    /// wrong Z.
    /// </summary>
    [Theory]
    [InlineData(3f, false)]
    [InlineData(7.5f, true)]
    public void A_rocket_flies_through_the_player_in_its_way_and_the_player_is_hurt_only_within_the_radius_of_the_wall_behind(float playerZ, bool hurt)
    {
        var (rig, _) = Range(new Vector3(0, 0.05f, playerZ), wallAt: 10f);
        using var _ = rig;
        var blast = FireAndWaitForTheBlast(rig);
        Assert.InRange(blast.Transform.Position.Z, 9.6f, 10.01f);
        Assert.Equal(0f, blast.Transform.Position.X, 0.05f);
        rig.Step();
        Assert.Equal(hurt ? BlastRig.PlayerHealth - Damage : BlastRig.PlayerHealth, rig.Health.health);
    }

    [Fact]
    public void A_rocket_that_hits_nothing_explodes_in_mid_air_when_the_launchers_lifetime_runs_out()
    {
        HitLog? above = null;
        // The flight should end near z = -1 + 20 * 0.5 = 9. The target hangs 2.5 m above the lane,
        // too high to be struck but within the blast radius over the whole accepted range of Z.
        var (rig, _) = Range(new Vector3(-8, 0.05f, -3), wallAt: null, lifetime: 0.5f, extra: (r, _) => above = r.Target(new Vector3(0, 3.5f, 9.5f)));
        using var _ = rig;
        var blast = FireAndWaitForTheBlast(rig);
        // Half a second at 20 m/s from the muzzle at z = -1, give or take the frame it ended in.
        Assert.InRange(blast.Transform.Position.Z, 8.2f, 9.8f);
        Assert.Equal(1f, blast.Transform.Position.Y, 0.05f);
        // One hit with the full amount: the blast neither strikes twice nor weakens with distance.
        Assert.Equal([Damage], above!.Hits.Select(h => h.Damage));
        Assert.Null(rig.Scene.FindFirst<WarheadRPG>());
    }

    [Fact]
    public void A_rocket_striking_a_zombie_leaves_its_blood_where_it_struck_for_two_seconds_and_the_blast_hurts_it()
    {
        var blood = new Template("Blood");
        EnemyHealthManager? zombie = null;
        // The wall at 20 is only a backstop; the zombie at 6 is struck first, on its near side at
        // 6 - ZombieRadius.
        var (rig, _) = Range(new Vector3(-8, 0.05f, -3), wallAt: 20f, extra: (r, _) => zombie = r.Zombie(new Vector3(0, 0, 6f), health: 500, blood: blood));
        using var _ = rig;
        FireAndWaitForTheBlast(rig);
        var splash = rig.Scene.FindByName("Blood");
        Assert.NotNull(splash);
        Assert.Equal(6f - BlastRig.ZombieRadius, splash.Transform.Position.Z, 0.1f);
        // Facing out of the zombie, back along the flight.
        Assert.True(splash.Transform.Forward.Z < -0.9f, $"facing {splash.Transform.Forward}");
        rig.Step();
        Assert.Equal(500 - Damage, zombie!.CurrentHealth);
        // The splash is now a little over 1.8 s old and must still be there; the next 0.3 s take
        // it past 2 s.
        rig.RunFor(1.8f);
        Assert.False(splash.IsDestroyed);
        rig.RunFor(0.3f);
        Assert.True(splash.IsDestroyed);
    }

    /// <summary>A blast is one shot: struck once for the two zombies it hurts, and not at all when it hurts only the player.</summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_rocket_is_one_shot_struck_once_for_all_its_blast_hurts_but_the_player(bool zombies, int struck)
    {
        EnemyHealthManager? a = null, b = null;
        var (rig, _) = Range(new Vector3(0.5f, 0.05f, 8f), wallAt: 10f, extra: (r, _) =>
        {
            if (zombies)
            {
                a = r.Zombie(new Vector3(2f, 0, 9f), health: 500);
                b = r.Zombie(new Vector3(-2f, 0, 9f), health: 500);
            }
        });
        using var _ = rig;
        FireAndWaitForTheBlast(rig);
        rig.Step();
        Assert.True(rig.Health.health < BlastRig.PlayerHealth, "the player stands in the blast");
        if (zombies)
        {
            Assert.Equal((500 - Damage, 500 - Damage), (a!.CurrentHealth, b!.CurrentHealth));
        }

        var tally = ShotTally.Of(rig.Scene);
        Assert.Equal((1, struck), (tally.Fired, tally.Struck));
    }

    [Fact]
    public void The_explosion_effect_is_removed_five_seconds_after_its_own_duration()
    {
        var (rig, _) = Range(new Vector3(-8, 0.05f, -3), wallAt: 10f);
        using var _ = rig;
        var blast = FireAndWaitForTheBlast(rig);
        // Removal is due at 0.3 + 5 = 5.3 s, so the effect is checked just before, at 5.2 s, and
        // just after, at 5.4 s.
        rig.RunFor(5.2f);
        Assert.False(blast.IsDestroyed);
        rig.RunFor(0.2f);
        Assert.True(blast.IsDestroyed);
    }

    [Fact]
    public void A_rocket_still_flying_when_its_scene_ends_goes_with_the_scene_without_a_blast()
    {
        HitLog? beside = null;
        var rig = new BlastRig(new Vector3(-8, 0.05f, -3), new Vector3(0, 30, 0), (r, s) =>
        {
            // The rocket first, so the scene's end reaches it while the target still stands.
            var rocket = s.Spawn(Rocket(), new Vector3(0, 1, 0), Quaternion.Identity);
            // No launcher fires this rocket, so its damage is set by hand; otherwise a wrong blast
            // might deal nothing and go unnoticed.
            rocket.GetComponent<WarheadRPG>()!.damage = Damage;
            // Only 1 m from the rocket, so a blast during teardown would be recorded here.
            beside = r.Target(new Vector3(1, 1, 0));
        });
        rig.Host.NewScene();
        rig.Step();
        Assert.Empty(beside!.Hits);
        Assert.DoesNotContain(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
        rig.Dispose();
    }
}
