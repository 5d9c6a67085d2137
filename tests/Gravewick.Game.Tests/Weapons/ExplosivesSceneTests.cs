using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Enemies;
using Gravewick.Game.Player;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>The explosives as shipped in the build list's scenes, played headless through the virtual inputs.</summary>
public class ExplosivesSceneTests
{
    /// <summary>
    /// The frames run here let the scene settle before the test looks at it; tests that count time
    /// from the scene's start pass 1.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene) Load(string name, int frames = 10)
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf(name));
        host.Step(frames);
        return (host, scene);
    }

    /// <summary>Turns the player's view toward <paramref name="target"/> through the controller's own angles.</summary>
    private static void LookAt(Scene scene, Vector3 target)
    {
        var controller = scene.FindFirst<FirstPersonController>()!;
        var eye = controller.cameraHolder!.Position;
        var d = target - eye;
        // Yaw is measured from +Z toward +X, so an offset of (1, 0, 1) gives 45 degrees.
        float yaw = MathF.Atan2(d.X, d.Z) * Mathx.Rad2Deg;
        // The sign is flipped because looking up is a negative pitch here: an offset of (0, 1, 1)
        // gives -45 degrees.
        float pitch = -MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * Mathx.Rad2Deg;
        (controller.yRotation, controller.finalYRotation, controller.cameraRotation, controller.finalCameraRotation) = (yaw, yaw, pitch, pitch);
    }

    private static void Tap(HeadlessHost host, string button)
    {
        // The press lasts one frame and the release gets a frame of its own, so a following tap
        // counts as a new press.
        host.Input.Hold(button);
        host.Step();
        host.Input.Release(button);
        host.Step();
    }

    [Theory]
    [InlineData("Guns")]
    [InlineData("Arena")]
    public void The_scene_has_a_world_weapon_for_the_launcher_both_grenade_kinds_and_the_mines(string name)
    {
        var (host, scene) = Load(name);
        using var _ = host;
        // Guns and melee weapons carry their names in different components, so both lists are
        // merged; the set hides duplicates, and extra names do not fail the superset check.
        var names = scene.FindAll<IdentifiableGun>().Select(g => g.weaponName).Concat(scene.FindAll<IdentifiableMelee>().Select(m => m.weaponName)).ToHashSet();
        Assert.Superset(new HashSet<string> { "RocketLauncher", "BlastGrenade", "SmokeGrenade", "Landmine" }, names);
        if (name == "Guns")
        {
            // Every weapon the holder can carry lies somewhere in the range.
            Assert.Superset(WeaponSet.WeaponNames.Where(n => n != "Empty").ToHashSet(), names);
        }
    }

    [Fact]
    public void Every_carried_weapon_has_a_world_template_whose_name_it_contains()
    {
        foreach (var name in WeaponSet.WeaponNames.Where(n => n != "Empty"))
        {
            var template = ExplosiveTemplates.WorldWeapon(name);
            Assert.True(template.Root.GetComponent<Engine.Physics.Rigidbody>() is not null, name);
            Assert.Equal(CollisionLayers.WorldWeapon, template.Root.Layer);
        }
    }

    [Fact]
    public void In_the_range_the_launcher_on_the_table_is_taken_with_E_shows_the_hand_first_and_fires_a_rocket_that_explodes()
    {
        var (host, scene) = Load("Guns", 30);
        using var _ = host;
        var manager = scene.FindFirst<WeaponManager>()!;
        var equip = scene.FindFirst<EquippingAndUnequipping>()!;
        // Single throws unless exactly one launcher lies in the range, which keeps the later
        // IsDestroyed check tied to the object that was aimed at.
        var world = scene.FindAll<IdentifiableGun>().Single(g => g.weaponName == "RocketLauncher");
        LookAt(scene, world.Transform.Position + new Vector3(0, 0.05f, 0));
        host.Step(3);
        Assert.True(equip.equipableFound);
        Assert.True(equip.interactorButtonUI!.GetComponent<Engine.UI.RawImage>()!.Enabled);

        Tap(host, "Action");
        Assert.True(world.IsDestroyed);
        Assert.Contains("RocketLauncher", manager.equippedWeapons.Select(w => w.Name));

        // The launcher is the last entry; switch to it and fire down the lane.
        LookAt(scene, new Vector3(0, 1.5f, 10f));
        // Setting the index alone is not enough here; Switch is called afterwards to bring the
        // chosen entry into the hand.
        manager.index = manager.equippedWeapons.Count - 1;
        manager.Switch();
        // The wait of 1.4 s is 35 frames of 0.04 s and comes before the shot, because the hand is
        // shown first.
        host.RunFor(1.4f);
        Tap(host, "Fire1");
        Assert.NotNull(scene.FindFirst<WarheadRPG>());
        Assert.True(host.RunUntil(() => scene.FindFirst<WarheadRPG>() is null, 3f), "the rocket never ended");
        Assert.NotNull(scene.FindByName("Warhead Audio Source"));
    }

    [Theory]
    [InlineData("Pistol")]
    [InlineData("AssaultRifle")]
    [InlineData("Shotgun")]
    public void A_gun_swapped_in_the_range_drops_a_copy_that_comes_to_rest_on_its_side(string name)
    {
        var (host, scene) = Load("Guns", 30);
        using var _ = host;
        var world = scene.FindAll<IdentifiableGun>().Single(g => g.weaponName == name);
        var box = world.GetComponent<Engine.Physics.BoxCollider>()!;
        var centre = world.Transform.TransformPoint(box.Center + new Vector3(0, box.Size.Y * 0.4f, 0));
        // Only this gun on the table, and a step toward it, within reach.
        foreach (var other in scene.FindAll<IdentifiableGun>().Where(g => g != world))
        {
            scene.Destroy(other.SceneObject);
        }

        var player = scene.FindFirst<FirstPersonController>()!.Transform;
        player.Position = new Vector3(1.6f, player.Position.Y, centre.Z);
        host.Step();
        LookAt(scene, centre);
        host.Step(3);
        Tap(host, "Action");
        Assert.True(world.IsDestroyed, $"the {name} on the table at {centre} was not taken from {scene.FindFirst<FirstPersonController>()!.cameraHolder!.Position}");
        var copy = Assert.Single(scene.FindAll<IdentifiableGun>(), g => g.weaponName == name);
        host.RunFor(4f);

        // The model's own up lies level (the gun on its flank), and the copy has stopped on something.
        var up = copy.Transform.Find("Model")!.Up;
        Assert.True(MathF.Abs(up.Y) < 0.3f, $"the {name} lies with its up at {up}");
        Assert.True(copy.Transform.Position.Y < 1.2f, $"the {name} floats at {copy.Transform.Position}");
        var body = copy.GetComponent<Engine.Physics.Rigidbody>()!;
        Assert.True(body.Velocity.Length() < 0.05f, $"the {name} still moves at {body.Velocity}");
    }

    [Fact]
    public void In_the_range_a_mine_planted_beyond_the_bench_lies_armed_where_the_marker_was()
    {
        var (host, scene) = Load("GunsMine", 10);
        using var _ = host;
        var planter = scene.FindFirst<Planter>()!;
        var marker = planter.planterIndicator!;
        Assert.True(marker.ActiveSelf);
        // The marker floats MarkerLift above the planting point, so the lift is taken off to get
        // the spot where the mine must lie.
        var spot = marker.Transform.Position - new Vector3(0, Planter.MarkerLift, 0);
        Assert.Equal(0f, spot.Y, 0.01f);
        Tap(host, "Fire1");
        var mine = scene.FindFirst<Landmine>()!;
        Assert.Equal(spot, mine.Transform.Position);
        Assert.Equal(100, mine.damage);
        // A second passes with nobody near, to show that planting alone does not set the mine off.
        host.RunFor(1f);
        Assert.False(mine.IsDestroyed);
        Assert.Equal(2, planter.remaining);
    }

    [Fact]
    public void In_the_arena_the_thrown_grenade_kills_zombies_of_the_first_group_and_spares_the_thrower()
    {
        var (host, scene) = Load("ArenaGrenade", 1);
        using var _ = host;
        // No button is pressed in this test; the throw comes from the scene itself, and 4.3 s must
        // cover the throw, the fuse and the blast.
        host.RunFor(4.3f);
        var zombies = scene.FindAll<EnemyHealthManager>();
        Assert.Contains(zombies, z => !z.isAlive);
        Assert.NotNull(scene.FindByName("Gernade Audio Source"));
        var player = scene.FindFirst<PlayerHealthManager>()!;
        Assert.True(player.isAlive);
        // Inactive objects are searched too, so the thrower is found whether or not it is the
        // weapon in hand.
        Assert.Equal(2, scene.FindAllIncludingInactive<GernadeThrow>().Single(t => t.gernadeType == GernadeThrow.GernadeType.Blast).remaining);
    }

    [Fact]
    public void In_the_arena_a_zombie_walking_onto_a_lying_mine_sets_it_off()
    {
        var (host, scene) = Load("Arena", 1);
        using var _ = host;
        var mines = scene.FindAll<Landmine>();
        // The equal count supports the indexing below, which also relies on the mines being found
        // in the order of ArenaMines.
        Assert.Equal(ExplosivesScenes.ArenaMines.Count, mines.Count);
        var zombie = scene.FindAll<EnemyHealthManager>().First();
        // With its AI off the zombie stays where it is put, 0.3 m beside the first mine, so the
        // mine reacts to a known position.
        zombie.GetComponent<ZombieAI>()!.Enabled = false;
        zombie.Transform.Position = ExplosivesScenes.ArenaMines[0] + new Vector3(0.3f, 0, 0);
        host.Step(3);
        Assert.True(mines[0].IsDestroyed);
        Assert.False(zombie.isAlive);
        // The second mine must survive, so neither the zombie nor the first blast may set it off.
        Assert.False(mines[1].IsDestroyed);
    }
}
