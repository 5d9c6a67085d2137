using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Audio;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Enemies;
using Gravewick.Game.Tests.Enemies;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Content;

public class ZombieTemplatesTests
{
    /// <summary>
    /// Columns are kind, outfit, animator controller name, starting health and chase speed. The
    /// last three follow the kind alone: both walker rows expect 60 and 1.6 whatever the outfit.
    /// </summary>
    public static TheoryData<ZombieTemplates.Kind, HumanoidBodyBuilder.Outfit, string, int, float> Kinds => new()
    {
        { ZombieTemplates.Kind.Walker, HumanoidBodyBuilder.Outfit.Patient, "Zombie Walk", 60, 1.6f },
        { ZombieTemplates.Kind.Walker, HumanoidBodyBuilder.Outfit.Doctor, "Zombie Walk", 60, 1.6f },
        { ZombieTemplates.Kind.Runner, HumanoidBodyBuilder.Outfit.Nurse, "Zombie Run", 45, 3.8f },
        { ZombieTemplates.Kind.Runner, HumanoidBodyBuilder.Outfit.Patient, "Zombie Run", 45, 3.8f },
        { ZombieTemplates.Kind.Crawler, HumanoidBodyBuilder.Outfit.Doctor, "Zombie Crawl", 30, 0.9f },
        { ZombieTemplates.Kind.Crawler, HumanoidBodyBuilder.Outfit.Nurse, "Zombie Crawl", 30, 0.9f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_spawned_zombie_stands_idle_then_chases_the_player_it_sees_and_falls_when_killed(
        ZombieTemplates.Kind kind, HumanoidBodyBuilder.Outfit outfit, string controller, int health, float speed)
    {
        using var rig = new ZombieRig(new Vector3(0, 0, -40));
        var zombie = rig.Scene.Spawn(ZombieTemplates.Zombie(kind, outfit), Vector3.Zero, Quaternion.Identity);
        rig.Host.RunFor(1f);
        var ai = zombie.GetComponent<ZombieAI>()!;
        var healthManager = zombie.GetComponent<EnemyHealthManager>()!;
        Assert.Equal(CollisionLayers.Enemy, zombie.Layer);
        Assert.Equal(controller, zombie.GetComponent<Animator>()!.Controller!.Name);
        Assert.Equal("Idle", zombie.GetComponent<Animator>()!.GetCurrentStateInfo().Name);
        Assert.Equal(health, healthManager.CurrentHealth);
        Assert.Single(zombie.GetComponents<NavigationAgent>());
        Assert.NotNull(zombie.GetComponent<AudioSource>());
        Assert.NotEmpty(zombie.GetComponent<ZombieSFX>()!.idleClips);
        Assert.False(ai.isAlert);

        rig.Player.Transform.Position = new Vector3(0, 0, ai.detectionDistance - 1f);
        rig.Host.RunFor(1f);
        Assert.True(ai.IsChasing);
        Assert.Equal(speed, ai.Agent!.Speed);
        Assert.True(zombie.Transform.Position.Z > 0.1f, "the zombie did not move toward the player");
        Assert.Equal("Move", zombie.GetComponent<Animator>()!.GetCurrentStateInfo().Name);

        healthManager.GetDamage(health);
        rig.Host.RunFor(1.5f);
        var fall = zombie.GetComponent<ZombieDeathFall>()!;
        Assert.True(fall.HasFallen);
        Assert.Equal("Death", fall.fall!.GetCurrentStateInfo().Name);
        Assert.DoesNotContain(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Templates_are_shared_per_look_and_sleepers_are_their_own()
    {
        var a = ZombieTemplates.Zombie(ZombieTemplates.Kind.Walker, HumanoidBodyBuilder.Outfit.Nurse, 1);
        Assert.Same(a, ZombieTemplates.Zombie(ZombieTemplates.Kind.Walker, HumanoidBodyBuilder.Outfit.Nurse, 4));
        // The flag must help tell templates apart: spawns are copied from their template, so a
        // shared one would pass the sleeper's setting on to ordinary walkers.
        var sleeper = ZombieTemplates.Zombie(ZombieTemplates.Kind.Walker, HumanoidBodyBuilder.Outfit.Nurse, 1, canBeAlerted: false);
        Assert.NotSame(a, sleeper);
        Assert.True(a.Root.GetComponent<ZombieAI>()!.canBeAlerted);
        Assert.False(sleeper.Root.GetComponent<ZombieAI>()!.canBeAlerted);
    }

    [Fact]
    public void A_zombie_chasing_a_player_on_a_crate_top_stops_at_the_nearest_point_it_can_reach()
    {
        using var rig = new ZombieRig(new Vector3(0, 1.2f, 6), extra: s =>
        {
            var crate = s.CreateObject("Crate");
            crate.Transform.Position = new Vector3(0, 0.6f, 6);
            // Centred at 0.6 and 1.2 high, the crate reaches from the floor to the player's feet
            // at 1.2. Its near face is at Z = 6 - 1 = 5, which is why the zombie is expected
            // between 4 and 5.2.
            crate.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.2f, 2f);
        });
        var zombie = rig.Scene.Spawn(ZombieTemplates.Zombie(ZombieTemplates.Kind.Runner), Vector3.Zero, Quaternion.Identity);
        var ai = zombie.GetComponent<ZombieAI>()!;
        rig.Host.RunFor(6f);
        Assert.True(ai.isAlert);
        var at = zombie.Transform.Position;
        // It waits at the foot of the crate, on the floor, never on top.
        Assert.True(at.Y < 0.1f, $"the zombie climbed to {at}");
        Assert.InRange(at.Z, 4f, 5.2f);
        Assert.True(ai.IsAttacking || ai.IsChasing);
        Assert.DoesNotContain(rig.Host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_health_box_turns_heals_the_player_who_walks_in_and_is_gone()
    {
        using var rig = new ZombieRig(new Vector3(-3, 0.05f, 0), playerHealth: 20);
        var box = rig.Scene.Spawn(ZombieTemplates.HealthBox(10), Vector3.Zero, Quaternion.Identity);
        rig.Host.Step(2);
        var visual = box.Transform.Find("Visual")!;
        float yaw = visual.EulerAngles.Y;
        rig.Host.Step(5);
        Assert.NotEqual(yaw, visual.EulerAngles.Y);
        Assert.Equal(Pickup.Type.Health, box.GetComponent<Pickup>()!.type);

        // Set to 5 so that the heal of 10 shows in full as 15, below the rig's 20.
        rig.PlayerHealth.health = 5;
        var mover = rig.Player.GetComponent<CharacterController>()!;
        // The condition also does the walking: each call moves the player 0.1 toward the box at
        // the origin, with a small push down, until the box is gone.
        Assert.True(rig.Host.RunUntil(() =>
        {
            mover.Move(new Vector3(0.1f, -0.02f, 0));
            return !box.Exists();
        }, 5f));
        Assert.Equal(15, rig.PlayerHealth.health);
        // The chime rings on where the box was, once.
        var chime = Assert.Single(rig.Scene.FindAll<AudioSource>(), s => s.Name == "PickupChime");
        Assert.True(chime.IsPlaying);
        Assert.Same(Gravewick.Game.Content.Sounds.SoundLibrary.Shared.PickupChime, chime.Clip);
    }
}
