/*
 * Checks how EnemyHealthManager takes damage and settles death. GetDamage lowers the health at
 * once, but isAlive changes only at the end of a frame, after the updates, so a test must step the
 * host before it looks for death. On death the collider, agent and animator are switched off, and
 * the body is removed later if asked. Two tests work on a bare component to show what it does
 * alone; the others use a zombie from a ZombieRig.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Tests.Enemies;

public class EnemyHealthManagerTests
{
    /// <summary>Writes down, during the frame updates, whether the zombie was alive then.</summary>
    private sealed class AliveProbe : Component
    {
        /// <summary>
        /// Must be set before the first update, which reads it without a null check.
        /// </summary>
        public EnemyHealthManager? health;
        /// <summary>
        /// One entry per update, so the last entry belongs to the latest frame.
        /// </summary>
        public List<bool> seen = [];

        protected override void OnUpdate() => seen.Add(health!.isAlive);
    }

    [Fact]
    public void Two_hits_in_one_frame_both_count_and_death_is_settled_once_after_the_updates()
    {
        using var rig = new ZombieRig(new Vector3(0, 0, -20));
        var zombie = rig.Zombie(Vector3.Zero, health: 30);
        var health = zombie.GetComponent<EnemyHealthManager>()!;
        var probe = zombie.SceneObject.AddComponent<AliveProbe>();
        probe.health = health;
        rig.Step(2);

        health.GetDamage(20);
        health.GetDamage(20);
        // 30 - 20 - 20 = -10: health is not clamped at 0, and the second hit counts because death
        // is not settled yet.
        Assert.Equal(-10, health.CurrentHealth);
        Assert.True(health.isAlive);
        Assert.True(zombie.IsChasing);
        rig.Step();
        // Still alive in this frame's updates, dead at its end.
        Assert.True(probe.seen[^1]);
        Assert.False(health.isAlive);
        Assert.False(zombie.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(zombie.GetComponent<NavigationAgent>()!.Enabled);
        Assert.False(zombie.GetComponent<Animator>()!.Enabled);

        // Later hits change nothing.
        health.GetDamage(100);
        Assert.Equal(-10, health.CurrentHealth);
        rig.Step(3);
        Assert.All(probe.seen.Skip(probe.seen.Count - 3), Assert.False);
        // The behaviour drops the chase at its next update.
        Assert.False(zombie.IsChasing);
        Assert.True(zombie.isAlert);
    }

    [Fact]
    public void A_dead_capsule_no_longer_stops_rays()
    {
        using var rig = new ZombieRig(new Vector3(0, 0, -20));
        var zombie = rig.Zombie(Vector3.Zero, health: 10);
        rig.Step(2);
        var from = new Vector3(0, 1, -3);
        // The ray starts 3 away from the zombie and hits it while it lives, which shows that the
        // miss below comes from the death.
        Assert.True(rig.Scene.Physics.Raycast(from, Vector3.UnitZ, out var hit, 10f) && hit.SceneObject == zombie.SceneObject);
        zombie.GetComponent<EnemyHealthManager>()!.GetDamage(10);
        rig.Step(2);
        Assert.False(rig.Scene.Physics.Raycast(from, Vector3.UnitZ, out hit, 10f) && hit.SceneObject == zombie.SceneObject);
    }

    /// <summary>
    /// The first two rows are dead without a hit. The others go below zero (10 - 30 = -20) and to
    /// exactly zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(10, 30)]
    [InlineData(10, 10)]
    public void A_zombie_at_zero_or_less_is_dead_by_the_end_of_the_frame(int maxHealth, int hit)
    {
        using var rig = new ZombieRig(new Vector3(0, 0, -20));
        var zombie = rig.Zombie(Vector3.Zero, health: maxHealth);
        var health = zombie.GetComponent<EnemyHealthManager>()!;
        rig.Step();
        if (hit > 0)
        {
            Assert.True(health.isAlive);
            health.GetDamage(hit);
            rig.Step();
        }

        Assert.False(health.isAlive);
        Assert.Equal(maxHealth - hit, health.CurrentHealth);
    }

    [Theory]
    [InlineData(true, 2f)]
    [InlineData(true, 0f)]
    [InlineData(false, 2f)]
    public void The_body_is_removed_after_the_wait_only_when_asked(bool destroyOnDie, float wait)
    {
        using var rig = new ZombieRig(new Vector3(0, 0, -20));
        var zombie = rig.Zombie(Vector3.Zero, health: 10, destroyOnDie: destroyOnDie, destroyWait: wait);
        rig.Step();
        zombie.GetComponent<EnemyHealthManager>()!.GetDamage(10);
        rig.Step();
        Assert.Equal(!destroyOnDie || wait > 0f, zombie.SceneObject.Exists());
        // For a wait of 2 the body is checked at about 1.8, still there, and at about 2.1, gone.
        // With a wait of 0 it is gone already in the frame of the death.
        rig.Host.RunFor(wait - 0.2f);
        Assert.Equal(!destroyOnDie || wait > 0f, zombie.SceneObject.Exists());
        rig.Host.RunFor(0.3f);
        Assert.Equal(!destroyOnDie, zombie.SceneObject.Exists());
        // A body that is to be kept must still be there long after.
        rig.Host.RunFor(30f);
        Assert.Equal(!destroyOnDie, zombie.SceneObject.Exists());
    }

    [Fact]
    public void Without_behaviour_agent_animator_or_capsule_a_hit_only_lowers_health_and_death_still_comes()
    {
        using var host = new HeadlessHost();
        EnemyHealthManager health = null!;
        host.NewScene(s =>
        {
            health = s.CreateObject("Bare").AddComponent<EnemyHealthManager>();
            // Set while the scene is built, before the first step, so the component starts with
            // 10.
            health.maxHealth = 10;
        });
        host.Step();
        health.GetDamage(4);
        host.Step();
        Assert.Equal(6, health.CurrentHealth);
        Assert.True(health.isAlive);
        health.GetDamage(6);
        host.Step();
        Assert.False(health.isAlive);
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_damage_effect_is_the_blood_and_cannot_be_replaced()
    {
        var blood = new Template("Blood");
        // Used through the interface, as a caller dealing damage would see it. The setter must
        // accept the new template without throwing and leave the blood in place.
        IDamageable target = new EnemyHealthManager { bloodEffect = blood };
        target.damageEffect = new Template("Other");
        Assert.Same(blood, target.damageEffect);
    }
}
