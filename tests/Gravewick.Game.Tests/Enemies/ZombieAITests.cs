/*
 * Checks how a zombie sees, alerts others, chases and attacks by running frames in a headless
 * engine. Tests that need a scene build a ZombieRig with a floor and a player, add zombies, then
 * advance with Step, RunFor or RunUntil and read the zombie's state and its navigation agent. A
 * zombie's set-up runs on the first frame after it is created, so settings go in before that frame
 * and the agent is read after it. The tests about zombies waking each other put the player 30 m
 * away, beyond sight range, so that only a hit or another zombie can start a chase.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Tests.Enemies;

public class ZombieAITests
{
    /// <summary>A point <paramref name="distance"/> away from the origin at <paramref name="degrees"/> off +z (positive toward +x).</summary>
    private static Vector3 At(float degrees, float distance)
    {
        // Sine goes to x and cosine to z because the angle is measured from +z, the way a zombie
        // with yaw 0 faces. At(90, 5) is about (5, 0, 0) and At(-90, 5) about (-5, 0, 0).
        float r = degrees * Mathx.Deg2Rad;
        return new Vector3(MathF.Sin(r) * distance, 0f, MathF.Cos(r) * distance);
    }

    /// <summary>
    /// The detection angle is the limit to either side of forward, not the full width of the cone:
    /// with 90, a player at 89 or -89 degrees is seen. The limit itself lies outside, so 90 and -90
    /// degrees are not.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, true)]
    [InlineData(89f, 5f, true)]
    [InlineData(90f, 5f, false)]
    [InlineData(-89f, 5f, true)]
    [InlineData(-90f, 5f, false)]
    [InlineData(150f, 5f, false)]
    [InlineData(45f, 11.9f, true)]
    [InlineData(45f, 12.01f, false)]
    public void The_zombie_sees_the_player_only_inside_its_cone_and_range(float degrees, float distance, bool chases)
    {
        using var rig = new ZombieRig(At(degrees, distance));
        var zombie = rig.Zombie(Vector3.Zero, detectionDistance: 12f, detectionAngle: 90f);
        // One frame covers both the zombie's set-up and its first look at the player.
        rig.Step();
        Assert.Equal(chases, zombie.IsChasing);
        Assert.Equal(chases, zombie.isAlert);
        // The nearest row puts the player at 5 m, well beyond the default stopping distance of 1.6
        // m, so even a zombie that sees the player must not be attacking.
        Assert.False(zombie.IsAttacking);
    }

    [Fact]
    public void A_right_angle_is_exactly_ninety_degrees()
    {
        // Compared without a tolerance because the cone excludes its own limit: a result rounded
        // to just under 90 would let a zombie see a player standing exactly at its side.
        Assert.Equal(90.0, ZombieAI.AngleTo(Vector3.UnitZ, Vector3.UnitX));
        // Lengths 3 and 7 show that the directions need not be unit vectors, and the negative x
        // that the angle has no sign.
        Assert.Equal(90.0, ZombieAI.AngleTo(new Vector3(0, 0, 3), new Vector3(-7, 0, 0)));
        Assert.True(ZombieAI.AngleTo(Vector3.UnitZ, At(89f, 5f)) < 90.0);
        Assert.Equal(180.0, ZombieAI.AngleTo(Vector3.UnitZ, -Vector3.UnitZ), 6);
    }

    /// <summary>
    /// The stopping distance itself counts as within reach: 1.6 attacks and 1.61 chases. Either way
    /// the zombie is alert and its agent heads for the player, but an attacker moves at the creep
    /// speed instead of the chase speed of 1.6 set by the rig.
    /// </summary>
    [Theory]
    [InlineData(1.6f, true)]
    [InlineData(1.59f, true)]
    [InlineData(1.61f, false)]
    public void A_player_at_the_stopping_distance_is_attacked_not_chased(float distance, bool attacks)
    {
        using var rig = new ZombieRig(new Vector3(0, 0, distance));
        var zombie = rig.Zombie(Vector3.Zero, stoppingDistance: 1.6f);
        rig.Step();
        Assert.Equal(attacks, zombie.IsAttacking);
        Assert.Equal(!attacks, zombie.IsChasing);
        Assert.True(zombie.isAlert);
        Assert.Equal(attacks ? ZombieAI.AttackCreepSpeed : 1.6f, zombie.Agent!.Speed);
        Assert.Equal(new Vector3(0, 0, distance), zombie.Agent.Destination);
        // The attack leaves the detection values where they were; the chase raises them.
        Assert.Equal(attacks ? 90f : 360f, zombie.currentDetectionAngle, 0.5f);
    }

    [Fact]
    public void The_chase_raises_range_and_angle_which_decay_slowly_back_past_their_bases()
    {
        using var rig = new ZombieRig(new Vector3(0, 0, 8));
        var zombie = rig.Zombie(Vector3.Zero, detectionDistance: 12f, detectionAngle: 90f);
        rig.Step();
        Assert.True(zombie.IsChasing);
        // Chased this frame, decayed once after it.
        Assert.Equal(360f - 0.08f, zombie.currentDetectionAngle, 3);
        // A chase sets the range to 100 times its base, 12 × 100 = 1200, and one frame of 0.04 s
        // at 2 per second takes off 0.08.
        Assert.Equal(1200f - 0.08f, zombie.currentDetectionDistance, 2);

        // The player goes out of sight behind the zombie, 60 m away: still well inside the widened range.
        rig.Player.Transform.Position = new Vector3(0, 0, -60);
        // The player is now 180 degrees off forward and 60 m away, outside the base cone and
        // range, so this chase depends on the values raised in the frame before.
        rig.Step();
        Assert.True(zombie.IsChasing);
        Assert.Equal(new Vector3(0, 0, -60), zombie.Agent!.Destination);

        // Frozen in place (no chase refresh), the values fall by 2 per second and stop just under the base.
        rig.Player.Transform.Position = new Vector3(0, 0, -5000);
        // Read after the second chase has raised the angle again, so the fall measured next starts
        // from about 360.
        float before = zombie.currentDetectionAngle;
        rig.Host.RunFor(10f);
        Assert.Equal(before - 20f, zombie.currentDetectionAngle, 1);
        Assert.True(zombie.IsChasing, "out of range, the zombie keeps its last state");
        Assert.Equal(new Vector3(0, 0, -60), zombie.Agent.Destination);
        // Falling from 360 to 90 at 2 per second takes about 135 s, and the two runs add up to 150
        // s. Without a floor the angle would reach about 60; the range allows one last decay of
        // 0.08 below the base.
        rig.Host.RunFor(140f);
        Assert.InRange(zombie.currentDetectionAngle, 90f - 0.08f, 90f);
    }

    [Fact]
    public void An_alert_spreads_one_zombie_a_frame_and_only_to_alertable_ones()
    {
        // The player stands far off to the west: no zombie sees it, only the alert moves them.
        using var rig = new ZombieRig(new Vector3(-30, 0, 0));
        var chain = new List<ZombieAI>();
        for (int i = 0; i < 4; i++)
        {
            // Neighbours stand 3 m apart with a 4 m range, so each zombie reaches the next one but
            // not the one after it, 6 m away.
            chain.Add(rig.Zombie(new Vector3(i * 3f, 0, 0), yaw: 90f, detectionDistance: 4f, name: $"Chain{i}"));
        }

        // Stands 2.5 m from the first zombie, well inside its reach, so only canBeAlerted can keep
        // it asleep.
        var sleeper = rig.Zombie(new Vector3(0, 0, 2.5f), yaw: 90f, detectionDistance: 4f, canBeAlerted: false, name: "Sleeper");
        rig.Step();
        Assert.All(chain, z => Assert.False(z.isAlert));

        // The hit alerts the first zombie at once, so the next frame already wakes the second.
        // This must follow the Step above, which runs the zombies' set-up.
        chain[0].GetComponent<EnemyHealthManager>()!.GetDamage(1);
        var alertFrames = new List<int[]>();
        for (int f = 0; f < 5; f++)
        {
            rig.Step();
            alertFrames.Add([.. chain.Select(z => z.isAlert ? 1 : 0)]);
        }

        // A newly woken zombie passes the alert on only in the following frame. If it did so in
        // the frame it woke, the whole chain could light up at once, depending on update order.
        Assert.Equal([1, 1, 0, 0], alertFrames[0]);
        Assert.Equal([1, 1, 1, 0], alertFrames[1]);
        Assert.Equal([1, 1, 1, 1], alertFrames[2]);
        Assert.All(chain, z => Assert.True(z.IsChasing));
        Assert.False(sleeper.isAlert);
        Assert.False(sleeper.IsChasing);
    }

    /// <summary>
    /// Each row changes one condition of a second zombie near an alerted one. At 4.2 m its capsule
    /// surface is 3.9 m away and it wakes; at 4.35 m it is 4.05 m away and stays asleep.
    /// </summary>
    [Theory]
    // The sphere reaches the other capsule's surface, not only its centre: 4.2 m off with a 0.3 m radius is inside 4 m.
    [InlineData(4.2f, ZombieRig.EnemyLayer, false, false, true)]
    [InlineData(4.35f, ZombieRig.EnemyLayer, false, false, false)]
    // Only the enemy layers are searched.
    [InlineData(2f, 3, false, false, false)]
    // A collider on a child object does not carry the behaviour, and triggers are not searched.
    [InlineData(2f, ZombieRig.EnemyLayer, true, false, false)]
    [InlineData(2f, ZombieRig.EnemyLayer, false, true, false)]
    public void The_alert_sphere_wakes_only_zombies_whose_own_collider_on_the_enemy_layers_it_touches(float apart, int layer, bool childCollider, bool trigger, bool woken)
    {
        using var rig = new ZombieRig(new Vector3(-30, 0, 0));
        var alert = rig.Zombie(Vector3.Zero, yaw: 90f, detectionDistance: 4f);
        var other = rig.Zombie(new Vector3(apart, 0, 0), yaw: 90f, detectionDistance: 4f, name: "Other");
        other.SceneObject.Layer = layer;
        var capsule = other.GetComponent<CapsuleCollider>()!;
        capsule.IsTrigger = trigger;
        if (childCollider)
        {
            // The zombie's own capsule is switched off and a copy of the same size goes on a child
            // on the enemy layer, so the sphere still touches a collider, but one whose object has
            // no ZombieAI.
            capsule.Enabled = false;
            var part = rig.Scene.CreateObject("Torso", other.Transform);
            part.Layer = ZombieRig.EnemyLayer;
            var c = part.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1.7f;
            c.Center = new Vector3(0, 0.85f, 0);
        }

        rig.Step();
        alert.GetComponent<EnemyHealthManager>()!.GetDamage(1);
        // Several frames, so a zombie expected to stay asleep must withstand repeated searches and
        // not just the first.
        rig.Step(3);
        Assert.Equal(woken, other.isAlert);
    }

    [Fact]
    public void A_zombie_that_comes_back_after_being_switched_off_can_still_be_woken()
    {
        using var rig = new ZombieRig(new Vector3(-30, 0, 0));
        var alert = rig.Zombie(Vector3.Zero, yaw: 90f, detectionDistance: 5f);
        var other = rig.Zombie(new Vector3(2, 0, 0), yaw: 90f, detectionDistance: 5f, name: "Other");
        rig.Step();
        // Switched off after its set-up has run, and before the hit, so the alert searches of the
        // next frames cannot wake it.
        other.SceneObject.SetActive(false);
        alert.GetComponent<EnemyHealthManager>()!.GetDamage(1);
        rig.Step(3);
        Assert.False(other.isAlert);
        other.SceneObject.SetActive(true);
        // No second hit is dealt: the first zombie has to be still searching when the other
        // returns.
        rig.Step(2);
        Assert.True(other.isAlert);
    }

    /// <summary>
    /// Turning canBeAlerted off only stops a zombie being woken by others. A hit still makes it
    /// chase, and once alert it wakes a neighbour 2 m away.
    /// </summary>
    [Fact]
    public void A_sleeper_still_sees_the_player_reacts_to_hits_and_wakes_others()
    {
        using var rig = new ZombieRig(new Vector3(-30, 0, 0));
        var sleeper = rig.Zombie(Vector3.Zero, yaw: 90f, detectionDistance: 4f, canBeAlerted: false);
        var neighbour = rig.Zombie(new Vector3(2, 0, 0), yaw: 90f, detectionDistance: 4f);
        rig.Step();
        sleeper.GetComponent<EnemyHealthManager>()!.GetDamage(1);
        rig.Step(2);
        Assert.True(sleeper.IsChasing);
        Assert.True(neighbour.isAlert);
    }

    [Fact]
    public void A_dead_alert_zombie_keeps_alerting_newcomers()
    {
        using var rig = new ZombieRig(new Vector3(-30, 0, 0));
        var dead = rig.Zombie(Vector3.Zero, yaw: 90f, detectionDistance: 5f, health: 10);
        // Created inactive, so it is absent from the alert searches until it is switched on after
        // the death.
        var late = rig.Zombie(new Vector3(3, 0, 0), yaw: 90f, detectionDistance: 5f, active: false, name: "Late");
        rig.Step();
        // Damage of 50 against 10 health kills it. The rig leaves destroyOnDie false, so the body
        // stays in the scene and can go on alerting, though it no longer chases.
        dead.GetComponent<EnemyHealthManager>()!.GetDamage(50);
        rig.Step(2);
        Assert.False(dead.GetComponent<EnemyHealthManager>()!.isAlive);
        Assert.False(dead.IsChasing);
        Assert.True(dead.isAlert);

        late.SceneObject.SetActive(true);
        rig.Step(3);
        Assert.True(late.isAlert);
        Assert.True(late.IsChasing);
    }

    [Fact]
    public void A_zombie_hit_from_behind_chases_at_once()
    {
        // The player is behind the zombie and 8 m away against a range of 5 m, so it fails both
        // sight checks until the hit.
        using var rig = new ZombieRig(new Vector3(0, 0, -8));
        var zombie = rig.Zombie(Vector3.Zero, detectionDistance: 5f);
        rig.Step(3);
        Assert.False(zombie.isAlert);
        zombie.GetComponent<EnemyHealthManager>()!.GetDamage(5);
        // No Step comes between the hit and these checks: the damage call itself must set the
        // state, destination and speed.
        Assert.True(zombie.isAlert);
        Assert.True(zombie.IsChasing);
        Assert.Equal(new Vector3(0, 0, -8), zombie.Agent!.Destination);
        Assert.Equal(1.6f, zombie.Agent.Speed);
    }

    /// <summary>
    /// With a range of 0 the player 6 m ahead is not noticed. A hit still starts a chase to where
    /// the player stood, but later frames do not renew the destination.
    /// </summary>
    [Fact]
    public void With_no_detection_range_a_zombie_only_attacks_within_reach_and_a_hit_sends_it_once()
    {
        using var rig = new ZombieRig(new Vector3(0, 0, 6));
        var zombie = rig.Zombie(Vector3.Zero, detectionDistance: 0f, stoppingDistance: 1.5f);
        rig.Step(5);
        Assert.False(zombie.isAlert);
        zombie.GetComponent<EnemyHealthManager>()!.GetDamage(1);
        rig.Step();
        Assert.True(zombie.IsChasing);
        // The chase range is 0 × 100, so moving the player does not move the destination.
        rig.Player.Transform.Position = new Vector3(3, 0, 6);
        rig.Step();
        Assert.Equal(new Vector3(0, 0, 6), zombie.Agent!.Destination);
        Assert.DoesNotContain(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_a_player_the_zombie_stays_idle_until_hit()
    {
        using var rig = new ZombieRig(new Vector3(0, 0, 3));
        // The tag is removed before the zombie's first frame, so its set-up finds no player. A hit
        // then sets the chasing state, but there is no target to give the agent a path.
        rig.Player.Tag = "Untagged";
        var zombie = rig.Zombie(Vector3.Zero);
        rig.Step(5);
        Assert.False(zombie.isAlert);
        zombie.GetComponent<EnemyHealthManager>()!.GetDamage(1);
        rig.Step();
        Assert.True(zombie.IsChasing);
        Assert.False(zombie.Agent!.HasPath);
    }

    [Theory]
    [InlineData(ZombieAI.ZombieMovementType.Walk, "Zombie Walk")]
    [InlineData(ZombieAI.ZombieMovementType.Run, "Zombie Run")]
    [InlineData(ZombieAI.ZombieMovementType.Crawl, "Zombie Crawl")]
    public void The_movement_type_installs_its_controller_variant_and_the_agent_is_added_at_start(ZombieAI.ZombieMovementType type, string controller)
    {
        using var rig = new ZombieRig(new Vector3(0, 0, -20));
        var zombie = rig.Zombie(Vector3.Zero, stoppingDistance: 2f);
        // Set before the first Step, because the controller for the movement type is installed
        // during set-up; the agent does not exist until then either.
        zombie.movementType = type;
        zombie.applyRootMotion = true;
        Assert.Null(zombie.GetComponent<NavigationAgent>());
        rig.Step();
        var animator = zombie.GetComponent<Animator>()!;
        Assert.Equal(controller, animator.Controller!.Name);
        Assert.True(animator.ApplyRootMotion);
        var agent = zombie.GetComponent<NavigationAgent>();
        Assert.NotNull(agent);
        Assert.Same(agent, zombie.Agent);
        // The agent's stopping distance is 0.7 times the zombie's: 2 × 0.7 = 1.4. It halts well
        // inside attack range instead of on its edge.
        Assert.Equal(1.4f, agent!.StoppingDistance, 5);
        Assert.True(animator.GetBool("isAlive"));
        Assert.False(animator.GetBool("isChasing"));
    }

    [Fact]
    public void An_agent_already_on_the_zombie_is_kept()
    {
        using var rig = new ZombieRig(new Vector3(0, 0, -20));
        var zombie = rig.Zombie(Vector3.Zero, withAgent: true);
        var own = zombie.GetComponent<NavigationAgent>();
        rig.Step();
        // Set-up must reuse an agent that is already there; a second one on the same object would
        // leave two components steering it.
        Assert.Single(zombie.SceneObject.GetComponents<NavigationAgent>());
        Assert.Same(own, zombie.Agent);
    }

    [Fact]
    public void Blows_reach_the_player_until_the_player_is_dead()
    {
        using var rig = new ZombieRig(new Vector3(0, 0, 1), playerHealth: 5);
        var zombie = rig.Zombie(Vector3.Zero);
        rig.Step();
        // Called directly, without waiting for the attack clip, so the damage is exact. Health is
        // not clamped at zero: 5 - 2 - 4 = -1.
        zombie.ApplyDamage(2);
        Assert.Equal(3, rig.PlayerHealth.health);
        zombie.ApplyDamage(4);
        Assert.Equal(-1, rig.PlayerHealth.health);
        // Gives the player's death time to take effect; a further blow then has to leave health at
        // -1.
        rig.Host.RunFor(0.35f);
        Assert.False(rig.PlayerHealth.isAlive);
        zombie.ApplyDamage(4);
        Assert.Equal(-1, rig.PlayerHealth.health);
    }

    [Fact]
    public void The_attack_clip_lands_blows_through_its_events()
    {
        using var rig = new ZombieRig(new Vector3(0, 0, 1.2f), playerHealth: 40);
        var zombie = rig.Zombie(Vector3.Zero);
        rig.Host.RunFor(4f);
        Assert.True(zombie.IsAttacking);
        // A walker swings every 1.3 s and each blow takes 2.
        Assert.InRange(rig.PlayerHealth.health, 40 - 8, 40 - 4);
        // An odd loss would mean that something other than whole blows of 2 had reached the
        // player.
        Assert.Equal(0, (40 - rig.PlayerHealth.health) % 2);
    }

    [Fact]
    public void A_chasing_zombie_walks_round_a_wall_and_stops_short_of_the_player()
    {
        // The player stands behind a wall between it and the zombie.
        using var rig = new ZombieRig(new Vector3(0, 0, 8), extra: s => ZombieRig.Wall(s, new Vector3(0, 1.5f, 4), new Vector3(6, 3, 0.4f)));
        var zombie = rig.Zombie(Vector3.Zero, detectionDistance: 12f, stoppingDistance: 1.6f);
        zombie.GetComponent<EnemyHealthManager>()!.GetDamage(0);
        rig.Step();
        // Comes after the Step because set-up adds the agent that the chase steers.
        zombie.Chase();
        float widest = 0f;
        bool arrived = rig.Host.RunUntil(() =>
        {
            // The end condition also records the largest sideways distance as it is tested, since
            // the final position alone would not show which way the zombie came.
            widest = MathF.Max(widest, MathF.Abs(zombie.Transform.Position.X));
            return zombie.IsAttacking;
        }, 30f);
        Assert.True(arrived, $"the zombie stuck at {zombie.Transform.Position}");
        // It went round an end of the wall, which reaches 3 m to either side.
        Assert.True(widest > 3f, $"it never went round the wall (widest {widest})");
        rig.Host.RunFor(2f);
        // Height is dropped from both positions so that only the distance along the floor counts.
        float gap = Vector3.Distance(zombie.Transform.Position with { Y = 0 }, rig.Player.Transform.Position with { Y = 0 });
        // The agent was told to stop 0.7 × the attack range short, and the attack keeps it creeping no closer.
        Assert.Equal(1.6f * 0.7f, gap, 0.05f);
    }
}
