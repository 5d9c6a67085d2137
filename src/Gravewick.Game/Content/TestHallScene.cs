using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using static Gravewick.Game.Content.Kit.SceneKit;
using static Gravewick.Game.Content.Models.ModelParts;
using Outfit = Gravewick.Game.Content.Models.HumanoidBodyBuilder.Outfit;

namespace Gravewick.Game.Content;

/// <summary>
/// The test hall, the "Arena" scenes of the build list: a hospital hall at night, 28 × 22 m. A reception desk stands between the
/// player's start and the first group of three walkers, pillars run across the hall, beds, gurneys,
/// cabinets and crates stand about, and a partition with two doorways closes off a ward at the
/// north end. The hall is laid out to be fought a few zombies at a time: an alert wakes every
/// alertable zombie within the waker's sight range whatever walls stand between, so the first
/// group is the only alertable one in the hall, the ward's runners wait in its far corners beyond
/// that group's reach, and the rest are sleepers that the player wakes by walking into their sight.
/// Health boxes lie along the south wall, in the east aisle and in the ward; the armed mines sit in
/// the south corners, off every path.
/// </summary>
public static class TestHallScene
{
    public const float HalfWidth = 14f;
    public const float HalfDepth = 11f;
    public const float Height = SceneKit.StoreyHeight;

    /// <summary>z of the partition between the hall and the ward.</summary>
    public const float PartitionZ = 4f;

    /// <summary>Where the player's feet start, looking north (+z) over the desk at the first group.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0.05f, -9.6f);

    /// <summary>The weapons carried, in switching order; the rifle is drawn at the start.</summary>
    public static readonly IReadOnlyList<string> Carried = ["Pistol", "AssaultRifle", "Shotgun"];

    /// <summary>Centre and full size of the reception desk.</summary>
    public static readonly (Vector3 Centre, Vector3 Size) Desk = (new Vector3(0f, 0.55f, 0.8f), new Vector3(8f, 1.1f, 0.8f));

    /// <summary>What a variant of the arena does to the player at the start, and whether a scripted trigger finger fires.</summary>
    public sealed record Variant(int StartHealth = -1, float FireFrom = -1f);

    public static void Build(Scene scene) => Build(scene, new Variant());

    public static void Build(Scene scene, Variant variant)
    {
        scene.Environment.Ambient = new Color(0.07f, 0.085f, 0.09f);
        scene.Environment.FogColor = new Color(0.012f, 0.02f, 0.024f);
        scene.Environment.FogDensity = 0.045f;
        CollisionLayers.NameLevelLayers(scene);
        WeaponSet.SetUpLayers(scene);

        // First, so that its creation raises the stored maximum before the player's health reads it.
        var director = scene.CreateObject("FightDirector").AddComponent<FightDirector>();
        director.startHealth = variant.StartHealth;
        director.fireFrom = variant.FireFrom;

        BuildHall(scene);
        Furnish(scene);
        AddLights(scene);
        FlowScreens.AddGameManager(scene);
        var rig = PlayerRig.Build(scene, PlayerStart, 0f, "Clear the hall", 1 << CollisionLayers.Ground);
        director.player = rig.Health;
        WeaponSet.Equip(scene, rig.Camera.Transform, Carried, held: 1);
        AddZombies(scene);
        AddPickups(scene);
        ExplosivesScenes.StockArena(scene);
        TouchControls(scene);

        Ambience(scene, 0.35f);
    }

    private static void BuildHall(Scene scene)
    {
        Room(scene, Vector3.Zero, HalfWidth * 2f, HalfDepth * 2f, Height);
        HospitalProps.Window(Root(scene, "WindowWest1", new Vector3(-HalfWidth + 0.11f, 1.2f, -5f), 90f), 1.6f, 1.2f);
        HospitalProps.Window(Root(scene, "WindowWest2", new Vector3(-HalfWidth + 0.11f, 1.2f, 0.5f), 90f), 1.6f, 1.2f);
        HospitalProps.Window(Root(scene, "WindowEast", new Vector3(HalfWidth - 0.11f, 1.2f, -6f), -90f), 1.6f, 1.2f);

        // The partition: three pieces between two doorways 1.6 m wide, lintels over them.
        float[] doorways = [-7f, 5f];
        const float gap = 1.6f;
        WallWithDoorways(scene, piece => $"Partition{piece}", new Vector3(0, 0, PartitionZ), Vector3.UnitX, HalfWidth, 180f, doorways, gap, Height);
        foreach (float x in doorways)
        {
            Lintel(scene, $"Lintel{x}", new Vector3(x, 0, PartitionZ), 0f, gap, Height);
            HospitalProps.ExitSign(Root(scene, $"Sign{x}", new Vector3(x, 2.7f, PartitionZ - 0.14f), 180f));
        }

        // Pillars across the hall.
        foreach (var at in new[] { new Vector3(-9, 0, -3), new Vector3(-3.5f, 0, -3.5f), new Vector3(3.5f, 0, -3.5f), new Vector3(9, 0, -3), new Vector3(-9, 0, 1.5f), new Vector3(9, 0, 1.5f) })
        {
            Pillar(scene, "Pillar", at, Height);
        }
    }

    private static void Furnish(Scene scene)
    {
        // The reception desk the first group has to walk round.
        var desk = Root(scene, "ReceptionDesk", Desk.Centre with { Y = 0 });
        Part(desk, "Counter", ModelMaterials.Wood, "desk counter", b => b
            .AddBox(new Vector3(0, 0.5f, 0), new Vector3(Desk.Size.X, 1f, Desk.Size.Z))
            .AddBox(new Vector3(0, 1.04f, -0.05f), new Vector3(Desk.Size.X + 0.1f, 0.08f, Desk.Size.Z + 0.2f)));
        Part(desk, "Panel", ModelMaterials.PaintedMetal, "desk panel", b => b.AddBox(new Vector3(0, 0.45f, -0.41f), new Vector3(Desk.Size.X - 0.3f, 0.7f, 0.02f)));
        Solid(desk, Desk.Size);
        HospitalProps.Papers(Root(scene, "DeskPapers", new Vector3(-1.2f, 1.085f, 0.8f)), 4);

        Furniture(scene, "BedWest", new Vector3(-11.5f, 0, -8f), 90f, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
        Furniture(scene, "Gurney", new Vector3(-5.5f, 0, -6.5f), 28f, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
        Furniture(scene, "BedEast", new Vector3(11.5f, 0, -1.5f), 0f, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
        for (int i = 0; i < 4; i++)
        {
            Furniture(scene, $"WardBed{i}", new Vector3(-11.2f + (i * 3.1f), 0, 9.4f), 180f, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
        }

        Furniture(scene, "WardBedEast", new Vector3(9.5f, 0, 9.4f), 180f, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
        Furniture(scene, "Cabinet1", new Vector3(-13.5f, 0, -1.5f), 90f, HospitalProps.Cabinet, new Vector3(0.9f, 1.9f, 0.45f));
        Furniture(scene, "Cabinet2", new Vector3(-13.5f, 0, -2.5f), 90f, HospitalProps.Cabinet, new Vector3(0.9f, 1.9f, 0.45f));
        Furniture(scene, "Cabinet3", new Vector3(13.5f, 0, 6.5f), -90f, HospitalProps.Cabinet, new Vector3(0.9f, 1.9f, 0.45f));
        Furniture(scene, "Cabinet4", new Vector3(2f, 0, PartitionZ + 0.4f), 0f, HospitalProps.Cabinet, new Vector3(0.9f, 1.9f, 0.45f));
        Furniture(scene, "Table", new Vector3(6.5f, 0, -8.5f), 15f, HospitalProps.Table, new Vector3(1.2f, 0.9f, 0.6f));
        foreach (var (name, at, yaw, size) in new[]
        {
            ("Crate1", new Vector3(6f, 0, -5.5f), 10f, 0.9f),
            ("Crate2", new Vector3(6.9f, 0, -5.2f), -15f, 0.8f),
            ("Crate3", new Vector3(-6.5f, 0, 2f), 30f, 0.9f),
            ("Crate4", new Vector3(11f, 0, 5.5f), 5f, 0.8f),
        })
        {
            var crate = HospitalProps.Crate(Root(scene, name, at, yaw), size);
            Solid(crate, new Vector3(size, size, size));
        }

        HospitalProps.BloodPool(Root(scene, "OldBlood1", new Vector3(-2.5f, 0, -1.5f), 20f), 0.7f);
        HospitalProps.BloodPool(Root(scene, "OldBlood2", new Vector3(7.5f, 0, 7f), 110f), 0.5f);
        HospitalProps.Papers(Root(scene, "Papers1", new Vector3(2.5f, 0, -6f)), 5);
        HospitalProps.Papers(Root(scene, "Papers2", new Vector3(-8f, 0, 7f)), 9);
    }

    private static void AddLights(Scene scene)
    {
        int i = 0;
        foreach (var (at, flicker) in new[]
        {
            (new Vector3(0, Height, -6.5f), 0f), (new Vector3(-8, Height, -6.5f), 0f), (new Vector3(8, Height, -6.5f), 0.6f),
            (new Vector3(0, Height, -0.5f), 0f), (new Vector3(-8, Height, -0.5f), 0.9f), (new Vector3(8, Height, -0.5f), 0f),
            (new Vector3(-6, Height, 8f), 0f), (new Vector3(6, Height, 8f), 0.8f),
        })
        {
            HospitalProps.CeilingLamp(Root(scene, $"Lamp{i}", at));
            var lamp = Root(scene, $"LampLight{i}", at - new Vector3(0, 0.4f, 0));
            var light = lamp.AddComponent<Light>();
            light.Color = new Color(0.72f, 0.95f, 0.82f);
            light.Intensity = 1.35f;
            light.Range = 8.5f;
            light.Flicker = flicker;
            light.FlickerRate = 8f;
            light.FlickerSeed = 31 + i;
            i++;
        }

        foreach (float x in new[] { -7f, 5f })
        {
            HospitalProps.EmergencyLamp(Root(scene, $"Emergency{x}", new Vector3(x + 1.1f, 2.5f, PartitionZ - 0.12f), 180f));
            var red = Root(scene, $"EmergencyLight{x}", new Vector3(x + 1.1f, 2.3f, PartitionZ - 0.6f));
            var light = red.AddComponent<Light>();
            light.Color = new Color(1f, 0.12f, 0.08f);
            light.Intensity = 1.1f;
            light.Range = 5f;
        }

        var moon = Root(scene, "Moonlight", new Vector3(-12.5f, 1.8f, -2f));
        var blue = moon.AddComponent<Light>();
        blue.Color = new Color(0.35f, 0.45f, 0.9f);
        blue.Intensity = 0.8f;
        blue.Range = 7f;
    }

    private static void AddZombies(Scene scene)
    {
        // The first group, right behind the middle of the desk and facing the start: seen at once,
        // just inside a walker's sight, and with the desk to walk round the first blow is eight
        // seconds off. They wake only each other: every alertable zombie elsewhere stands further
        // than a walker's alert reach from wherever this group walks on its way to the start.
        Zombie(scene, ZombieTemplates.Kind.Walker, Outfit.Patient, 0, new Vector3(-0.7f, 0, 1.8f), 182f);
        Zombie(scene, ZombieTemplates.Kind.Walker, Outfit.Doctor, 1, new Vector3(0.4f, 0, 2.1f), 176f);
        Zombie(scene, ZombieTemplates.Kind.Walker, Outfit.Nurse, 2, new Vector3(1.3f, 0, 1.75f), 188f);

        // Sleepers along the hall's sides, woken by the player walking into their sight (or by a
        // bullet), never by the fight at the desk: a crawler in the west aisle and a walker by the
        // east pillars, looking back toward the middle of the hall.
        Zombie(scene, ZombieTemplates.Kind.Crawler, Outfit.Doctor, 2, new Vector3(-11.6f, 0, -4.6f), 70f, canBeAlerted: false);
        Zombie(scene, ZombieTemplates.Kind.Walker, Outfit.Nurse, 1, new Vector3(12f, 0, 1.2f), -130f, canBeAlerted: false);

        // The ward: sleepers watching the doorways and a runner in each far corner, the only spots
        // out of the first group's alert reach. A sleeper that sees the player wakes the runner on
        // its side of the ward, so going through a doorway brings a walker and a runner, not the
        // whole ward.
        Zombie(scene, ZombieTemplates.Kind.Walker, Outfit.Patient, 2, new Vector3(-9.8f, 0, 7.4f), 160f, canBeAlerted: false);
        Zombie(scene, ZombieTemplates.Kind.Runner, Outfit.Nurse, 0, new Vector3(-12.9f, 0, 10.3f), 150f);
        Zombie(scene, ZombieTemplates.Kind.Crawler, Outfit.Patient, 1, new Vector3(-3.4f, 0, 7.4f), 190f, canBeAlerted: false);
        Zombie(scene, ZombieTemplates.Kind.Walker, Outfit.Doctor, 0, new Vector3(7.2f, 0, 7.2f), 200f, canBeAlerted: false);
        Zombie(scene, ZombieTemplates.Kind.Runner, Outfit.Doctor, 2, new Vector3(12.9f, 0, 10.3f), -150f);
    }

    private static void AddPickups(Scene scene)
    {
        // One a few steps along the south wall from the start, one in the east aisle and one in the
        // ward as the prize for clearing it; none beside the mines in the south corners.
        var box = ZombieTemplates.HealthBox(10);
        scene.Spawn(box, new Vector3(-5.5f, 0, -10.1f), Quaternion.Identity).Name = "HealthBox";
        scene.Spawn(box, new Vector3(11.2f, 0, -4.6f), Quaternion.Identity).Name = "HealthBox";
        scene.Spawn(box, new Vector3(0f, 0, 9.8f), Quaternion.Identity).Name = "HealthBox";
    }

    private static void Zombie(Scene scene, ZombieTemplates.Kind kind, Outfit outfit, int skin, Vector3 at, float yaw, bool canBeAlerted = true)
    {
        var z = scene.Spawn(ZombieTemplates.Zombie(kind, outfit, skin, canBeAlerted), at, Mathx.Euler(0, yaw, 0));
        z.Name = $"Zombie {kind} {outfit}";
    }
}
