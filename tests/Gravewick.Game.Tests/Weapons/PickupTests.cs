/*
 * Checks who can collect a Pickup and what it does: the player's character mover uses it up, and a
 * health pickup adds its value, while zombies, loose bodies and the player's child colliders leave
 * it alone. Rig builds a small world with the box at the origin and the player and zombie 4 m away
 * on different axes, so each can be moved through it separately. The tests move one of them a step
 * per frame and watch whether the box still exists and how the health changes.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

public class PickupTests
{
    /// <summary>A floor, the player's mover and health at the west end, a pickup's trigger in the middle and a zombie's kinematic capsule.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(int maxHealth, Pickup.Type type, int healthValue)
        {
            Host = TestWorld.HostWithMaxHealth(maxHealth);
            Scene = Host.NewScene(s =>
            {
                TestWorld.Floor(s, 40);

                Mover = TestWorld.Player(s, new Vector3(-4, 0.05f, 0));
                Player = Mover.SceneObject;
                Health = Player.AddComponent<PlayerHealthManager>();
                // A child collider of the player, ahead of it at the height of the box, never collects.
                var hand = s.CreateObject("Hand", Player.Transform);
                hand.Transform.LocalPosition = new Vector3(0.5f, 0.5f, 0);
                var handCollider = hand.AddComponent<SphereCollider>();
                handCollider.Radius = 0.1f;
                hand.AddComponent<Rigidbody>().IsKinematic = true;
                // The mover would otherwise walk into its own hand.
                s.Physics.IgnoreCollision(Mover, handCollider);

                Box = s.CreateObject("HealthBox");
                Box.Transform.Position = new Vector3(0, 0.4f, 0);
                var trigger = Box.AddComponent<BoxCollider>();
                trigger.Size = new Vector3(0.8f, 0.8f, 0.8f);
                trigger.IsTrigger = true;
                Pickup = Box.AddComponent<Pickup>();
                Pickup.type = type;
                Pickup.healthValue = healthValue;

                Zombie = s.CreateObject("Zombie");
                Zombie.Transform.Position = new Vector3(0, 0, -4);
                var capsule = Zombie.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 1.7f;
                capsule.Center = new Vector3(0, 0.85f, 0);
                Zombie.AddComponent<Rigidbody>().IsKinematic = true;
            });
            // One frame lets the components start, after which the pickup already holds its
            // reference to the player.
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public Scene Scene { get; }

        public SceneObject Player { get; private set; } = null!;

        public CharacterController Mover { get; private set; } = null!;

        public PlayerHealthManager Health { get; private set; } = null!;

        public SceneObject Box { get; private set; } = null!;

        public Pickup Pickup { get; private set; } = null!;

        public SceneObject Zombie { get; private set; } = null!;

        /// <summary>Walks the player 8 m east through the pickup in 0.1 m steps, a step a frame.</summary>
        public void WalkPlayerThrough()
        {
            for (int i = 0; i < 80; i++)
            {
                // The slight downward part keeps the mover pressed to the floor as it walks from x
                // = -4 to x = 4.
                Mover.Move(new Vector3(0.1f, -0.01f, 0));
                Host.Step();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The rows cover an ordinary gain (100 - 60 + 25 = 65), a gain past the maximum (100 - 10 + 25
    /// = 115) and a value of 0, which still uses up the pickup and leaves 15 - 5 = 10.
    /// </summary>
    [Theory]
    [InlineData(100, 60, 25, 65)]
    [InlineData(100, 10, 25, 115)]
    [InlineData(15, 5, 0, 10)]
    public void The_player_walking_into_a_health_pickup_gains_its_value_and_the_pickup_is_gone(int max, int lost, int value, int expected)
    {
        using var rig = new Rig(max, Pickup.Type.Health, value);
        rig.Health.health -= lost;
        Assert.Same(rig.Player, rig.Pickup.player);
        // int.MinValue means the box has not gone yet. If it is never collected, the value stays
        // and the comparison with the expected health fails.
        int healthWhenGone = int.MinValue;
        for (int i = 0; i < 80 && healthWhenGone == int.MinValue; i++)
        {
            rig.Mover.Move(new Vector3(0.1f, -0.01f, 0));
            rig.Host.Step();
            // Health is read in the very frame the box disappears, because a later health tick
            // would cut 115 back to 100 and hide the full gain.
            if (!rig.Box.Exists())
            {
                healthWhenGone = rig.Health.health;
            }
        }

        Assert.Equal(expected, healthWhenGone);
        // Above the maximum only until the next health tick.
        rig.Host.RunFor(0.35f);
        Assert.Equal(Math.Min(expected, max), rig.Health.health);
    }

    [Fact]
    public void An_other_pickup_touched_by_the_player_is_destroyed_and_changes_nothing_else()
    {
        using var rig = new Rig(100, Pickup.Type.Other, 25);
        rig.Health.health = 40;
        rig.WalkPlayerThrough();
        Assert.False(rig.Box.Exists());
        Assert.Equal(40, rig.Health.health);
    }

    [Fact]
    public void A_zombie_walking_through_a_pickup_leaves_it_in_place()
    {
        using var rig = new Rig(100, Pickup.Type.Health, 25);
        rig.Health.health = 40;
        bool overlapped = false;
        for (int i = 0; i < 80; i++)
        {
            rig.Zombie.Transform.Position += new Vector3(0, 0, 0.1f);
            rig.Host.Step();
            // Proves the zombie really was inside: its centre within 0.3 m of the origin lies well
            // inside the box's half depth of 0.4 m. Otherwise a surviving pickup would prove
            // nothing.
            overlapped |= MathF.Abs(rig.Zombie.Transform.Position.Z) < 0.3f;
        }

        Assert.True(overlapped);
        Assert.True(rig.Box.Exists());
        Assert.Equal(40, rig.Health.health);
        // The same pickup is still there for the player.
        rig.WalkPlayerThrough();
        // The second walk shows that the zombie's pass did not use up or disable the pickup: 40 +
        // 25 = 65.
        Assert.False(rig.Box.Exists());
        Assert.Equal(65, rig.Health.health);
    }

    /// <summary>
    /// The falling body has a collider and a Rigidbody but no CharacterController, so the pickup
    /// finds no player to compare with and its reference stays null.
    /// </summary>
    [Fact]
    public void Without_a_character_mover_in_the_scene_nothing_collects()
    {
        using var host = new HeadlessHost();
        SceneObject box = null!;
        SceneObject body = null!;
        host.NewScene(s =>
        {
            box = s.CreateObject("Box");
            var trigger = box.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            box.AddComponent<Pickup>().type = Pickup.Type.Other;
            body = s.CreateObject("Falling");
            body.Transform.Position = new Vector3(0, 3, 0);
            body.AddComponent<SphereCollider>();
            body.AddComponent<Rigidbody>();
        });
        // Under ordinary gravity a 3 m drop takes about 0.8 s, so the body has time to pass
        // through the trigger.
        host.RunFor(2f);
        Assert.True(box.Exists());
        Assert.Null(box.GetComponent<Pickup>()!.player);
    }
}
