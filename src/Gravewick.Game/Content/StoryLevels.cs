using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Flow;
using Gravewick.Game.Missions;
using static Gravewick.Game.Content.Kit.SceneKit;
using static Gravewick.Game.Content.Models.ModelParts;
using Kind = Gravewick.Game.Content.ZombieTemplates.Kind;
using Outfit = Gravewick.Game.Content.Models.HumanoidBodyBuilder.Outfit;

namespace Gravewick.Game.Content;

/// <summary>
/// The six story levels, built in code on one floor-plan scheme: a closed storey split by walls
/// with doorways, lamps over every place a zombie comes from, props for cover, the zombies, the
/// items, and the exit trigger carrying the level script. Each level is a <see cref="Plan"/>.
/// </summary>
public static class StoryLevels
{
    /// <summary>A wall across the storey at <paramref name="Z"/> (along x), with doorways at the x offsets <paramref name="Doors"/>.</summary>
    public sealed record CrossWall(float Z, float[] Doors, float DoorWidth = 1.8f);

    /// <summary>A wall along the storey at <paramref name="X"/> from <paramref name="From"/> to <paramref name="To"/> in z, with doorways at the z values <paramref name="Doors"/>.</summary>
    public sealed record LongWall(float X, float From, float To, float[] Doors, float DoorWidth = 1.8f);

    /// <summary>A zombie of the level at its place and heading; a sleeper only wakes when it sees the player.</summary>
    public sealed record Placed(Kind Kind, Outfit Outfit, Vector3 At, float Yaw, bool Sleeper = false);

    /// <summary>What sort of prop, standing at a place and turned by a yaw.</summary>
    public enum Prop
    {
        Bed,
        Cabinet,
        Table,
        Crate,
        Pillar,
        Car,
    }

    /// <summary>Everything a level is made of.</summary>
    public sealed record Plan(
        string Name,
        int StoryLevel,
        int NextScene,
        float Width,
        float Depth,
        float Height,
        Vector3 Start,
        float StartYaw,
        Vector3 Exit,
        string[] Carried,
        CrossWall[] CrossWalls,
        LongWall[] LongWalls,
        (Prop Kind, Vector3 At, float Yaw)[] Props,
        (Vector3 At, Color Color, float Range, float Intensity, float Flicker)[] Lamps,
        Placed[] Zombies,
        Vector3[] HealthBoxes,
        Color Ambient,
        float Fog);

    private static readonly Color Fluorescent = new(0.72f, 0.95f, 0.82f);
    private static readonly Color Emergency = new(1f, 0.14f, 0.08f);
    private static readonly Color Cold = new(0.55f, 0.75f, 1f);
    private static readonly Color Sodium = new(1f, 0.72f, 0.38f);

    /// <summary>What a level built from a plan hands back to its objectives.</summary>
    public sealed record Built(PlayerRig.Parts Rig, GameManager Manager, SceneObject Arrow, SceneObject Exit);

    /// <summary>Builds the storey, lights, props, player, zombies and health boxes of a plan, with its exit trigger.</summary>
    public static Built BuildPlan(Scene scene, Plan plan)
    {
        scene.CreateObject("HealthFloor").AddComponent<StoryPieces.StoredHealthFloor>();
        scene.Environment.Ambient = plan.Ambient;
        scene.Environment.FogColor = new Color(0.012f, 0.02f, 0.024f);
        scene.Environment.FogDensity = plan.Fog;
        CollisionLayers.NameLevelLayers(scene);
        WeaponSet.SetUpLayers(scene);

        Room(scene, Vector3.Zero, plan.Width, plan.Depth, plan.Height);
        float hw = plan.Width / 2f, hd = plan.Depth / 2f;
        int n = 0;
        foreach (var wall in plan.CrossWalls)
        {
            int w = n++;
            WallWithDoorways(scene, p => $"Wall{w}.{p}", new Vector3(0, 0, wall.Z), Vector3.UnitX, hw, 0f, wall.Doors, wall.DoorWidth, plan.Height);
            foreach (float x in wall.Doors)
            {
                Lintel(scene, $"Lintel{w}.{x}", new Vector3(x, 0, wall.Z), 0f, wall.DoorWidth, plan.Height);
            }
        }

        foreach (var wall in plan.LongWalls)
        {
            int w = n++;
            float mid = (wall.From + wall.To) / 2f;
            float half = (wall.To - wall.From) / 2f;
            WallWithDoorways(scene, p => $"Wall{w}.{p}", new Vector3(wall.X, 0, mid), Vector3.UnitZ, half, 90f, wall.Doors.Select(d => d - mid), wall.DoorWidth, plan.Height);
            foreach (float z in wall.Doors)
            {
                Lintel(scene, $"Lintel{w}.{z}", new Vector3(wall.X, 0, z), 90f, wall.DoorWidth, plan.Height);
            }
        }

        int i = 0;
        foreach (var (kind, at, yaw) in plan.Props)
        {
            string name = $"{kind}{i++}";
            switch (kind)
            {
                case Prop.Bed:
                    Furniture(scene, name, at, yaw, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
                    break;
                case Prop.Cabinet:
                    Furniture(scene, name, at, yaw, HospitalProps.Cabinet, new Vector3(0.9f, 1.9f, 0.45f));
                    break;
                case Prop.Table:
                    Furniture(scene, name, at, yaw, HospitalProps.Table, new Vector3(1.2f, 0.9f, 0.6f));
                    break;
                case Prop.Crate:
                    Solid(HospitalProps.Crate(Root(scene, name, at, yaw), 0.9f), new Vector3(0.9f, 0.9f, 0.9f));
                    break;
                case Prop.Pillar:
                    Pillar(scene, name, at, plan.Height);
                    break;
                case Prop.Car:
                    Car(scene, name, at, yaw);
                    break;
            }
        }

        i = 0;
        foreach (var (at, color, range, intensity, flicker) in plan.Lamps)
        {
            HospitalProps.CeilingLamp(Root(scene, $"Lamp{i}", at with { Y = plan.Height }));
            // Every place a zombie comes from is lit enough to see it from 15 m.
            var light = Lamp(scene, $"LampLight{i}", at with { Y = plan.Height - 0.4f }, color, range * 1.2f, intensity * 1.3f);
            light.Flicker = flicker;
            light.FlickerRate = 8f;
            light.FlickerSeed = 17 + i;
            i++;
        }

        var manager = FlowScreens.AddGameManager(scene, plan.StoryLevel, plan.NextScene);
        var rig = PlayerRig.Build(scene, plan.Start, plan.StartYaw, "", 1 << CollisionLayers.Ground);
        WeaponSet.Equip(scene, rig.Camera.Transform, plan.Carried, held: 1);
        var arrow = StoryPieces.Arrow(rig);

        foreach (var z in plan.Zombies)
        {
            var copy = scene.Spawn(ZombieTemplates.Zombie(z.Kind, z.Outfit, i++ % 3, !z.Sleeper), z.At, Mathx.Euler(0, z.Yaw, 0));
            copy.Name = $"Zombie {z.Kind} {z.Outfit}";
        }

        foreach (var at in plan.HealthBoxes)
        {
            scene.Spawn(ZombieTemplates.HealthBox(10), at, Quaternion.Identity).Name = "HealthBox";
        }

        // The way out: a lit exit sign over a 2.4 m trigger the player walks into.
        var exit = scene.CreateObject("Exit");
        exit.Transform.Position = plan.Exit + new Vector3(0, 1.2f, 0);
        var trigger = exit.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(2.4f, 2.4f, 2.4f);
        HospitalProps.ExitSign(Root(scene, "ExitSign", plan.Exit + new Vector3(0, 2.6f, 0)));
        Lamp(scene, "ExitLight", plan.Exit + new Vector3(0, 2.2f, 0), new Color(0.3f, 1f, 0.45f), 5f, 1.2f);

        TouchControls(scene);
        Ambience(scene, 0.35f);
        return new Built(rig, manager, arrow, exit);
    }

    /// <summary>A parked car or van: a body and a cabin on the ground layer, solid.</summary>
    private static void Car(Scene scene, string name, Vector3 at, float yaw)
    {
        var car = Root(scene, name, at, yaw);
        Part(car, "Body", ModelMaterials.PaintedMetal, "car body", b => b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.9f, 0.8f, 4.4f)));
        Part(car, "Cabin", ModelMaterials.Glass, "car cabin", b => b.AddBox(new Vector3(0, 1.2f, -0.3f), new Vector3(1.7f, 0.55f, 2.2f)));
        Part(car, "Wheels", ModelMaterials.Rubber, "car wheels", b =>
        {
            foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
            {
                b.AddBox(new Vector3(x, 0.3f, z), new Vector3(0.25f, 0.6f, 0.6f));
            }
        });
        Solid(car, new Vector3(1.9f, 1.5f, 4.4f));
    }

    private static (Vector3, Color, float, float, float) L(float x, float z, Color? color = null, float range = 8.5f, float intensity = 1.3f, float flicker = 0f) =>
        (new Vector3(x, 0, z), color ?? Fluorescent, range, intensity, flicker);

    private static Placed W(float x, float z, float yaw, Outfit o = Outfit.Patient, bool sleeper = false) => new(Kind.Walker, o, new Vector3(x, 0, z), yaw, sleeper);

    private static Placed R(float x, float z, float yaw, Outfit o = Outfit.Nurse) => new(Kind.Runner, o, new Vector3(x, 0, z), yaw);

    private static Placed C(float x, float z, float yaw, Outfit o = Outfit.Doctor) => new(Kind.Crawler, o, new Vector3(x, 0, z), yaw);

    private static readonly string[] PistolOnly = ["Pistol"];
    private static readonly string[] PistolRifle = ["Pistol", "AssaultRifle"];
    private static readonly string[] ThreeGuns = ["Pistol", "AssaultRifle", "Shotgun"];

    // Chapter 2's crowds need more rounds than three guns hold: the minigun comes along.
    private static readonly string[] HeavyGuns = ["Pistol", "AssaultRifle", "Shotgun", "Minigun"];

    /// <summary>Ward A: patients' rooms off a corridor, the nurses' station under a red lamp, the supply room with the health box.</summary>
    public static readonly Plan WardA = new(
        "WardA", 1, 4, 26f, 20f, 3.2f,
        Start: new Vector3(-9f, 0.05f, -7.5f), StartYaw: 0f, Exit: new Vector3(12.2f, 0, 0f), Carried: PistolOnly,
        CrossWalls: [new(2f, [-9f, 0f, 9f]), new(-2f, [-9f, 0f, 9f], 5f)],
        LongWalls: [new(-4.5f, 2f, 10f, []), new(4.5f, 2f, 10f, []), new(-4.5f, -10f, -2f, []), new(4.5f, -10f, -2f, [])],
        Props: [(Prop.Bed, new(-11f, 0, 7.5f), 180f), (Prop.Bed, new(-7f, 0, 7.5f), 180f), (Prop.Bed, new(-1.5f, 0, 7.5f), 180f), (Prop.Bed, new(2f, 0, 7.5f), 180f),
            (Prop.Bed, new(7f, 0, 7.5f), 180f), (Prop.Bed, new(11f, 0, 7.5f), 180f), (Prop.Table, new(0f, 0, -5f), 0f), (Prop.Table, new(-1.6f, 0, -5f), 0f),
            (Prop.Cabinet, new(2.5f, 0, -9.5f), 180f), (Prop.Cabinet, new(9f, 0, -9.6f), 180f), (Prop.Cabinet, new(11f, 0, -9.6f), 180f), (Prop.Crate, new(7f, 0, -6f), 20f),
            (Prop.Bed, new(-11.5f, 0, -6f), 90f), (Prop.Crate, new(-6f, 0, 0.9f), 10f)],
        Lamps: [L(-9f, -6f, intensity: 0.5f, flicker: 0.8f), L(-8f, 0), L(0, 0), L(8f, 0), L(0, -6f, Emergency, 7f, 1.4f), L(-8f, 6f, range: 7f), L(0, 6f, range: 7f),
            L(8f, 6f, range: 7f, flicker: 0.6f), L(9f, -6f, range: 7f)],
        // Two walkers far down the corridor, the station's three asleep until they see the player,
        // the rooms' sleepers for the clear-out; the supply room with the box is across from the start.
        Zombies: [W(10f, 0.5f, -90f), W(11f, -0.6f, -90f, Outfit.Doctor), W(-0.8f, -6.5f, 180f, Outfit.Nurse, true), W(0.8f, -7f, 170f, sleeper: true), W(1.8f, -5.8f, 160f, Outfit.Doctor, true),
            W(-1f, 6f, 170f, Outfit.Nurse, true), W(1.5f, 5f, 200f, sleeper: true), W(8f, 5f, 180f, Outfit.Doctor, true), W(10f, 6.5f, 160f, sleeper: true), W(7.5f, -7f, 0f, Outfit.Nurse, true),
            W(-0.5f, 8.8f, 180f, sleeper: true), W(9f, -8.5f, 0f, sleeper: true), C(10.5f, 4f, 200f), C(2.5f, 8f, 200f)],
        HealthBoxes: [], Ambient: new Color(0.06f, 0.075f, 0.08f), Fog: 0.045f);

    /// <summary>The laboratory: benches, the sealed sample room, the locked main door, the office where the key turns up.</summary>
    public static readonly Plan Laboratory = new(
        "Laboratory", 2, 5, 28f, 22f, 3.4f,
        Start: new Vector3(-11f, 0.05f, -9f), StartYaw: 30f, Exit: new Vector3(13.2f, 0, -8f), Carried: PistolRifle,
        CrossWalls: [new(3f, [-10f, 2f, 10f], 2.4f)],
        LongWalls: [new(-5f, 3f, 11f, [7f]), new(5f, 3f, 11f, [7f]), new(6f, -11f, 3f, [-7f, 0f], 2.4f)],
        Props: [(Prop.Table, new(-8f, 0, -4f), 0f), (Prop.Table, new(-5.5f, 0, -4f), 0f), (Prop.Table, new(-3f, 0, -4f), 0f), (Prop.Table, new(-8f, 0, -7f), 0f),
            (Prop.Table, new(-3f, 0, -7f), 0f), (Prop.Cabinet, new(-13.5f, 0, -2f), 90f), (Prop.Cabinet, new(-13.5f, 0, -3f), 90f), (Prop.Cabinet, new(2f, 0, -10.5f), 180f),
            (Prop.Crate, new(1f, 0, -2f), 15f), (Prop.Pillar, new(0f, 0, -6f), 0f), (Prop.Table, new(10f, 0, 9f), 0f), (Prop.Cabinet, new(13.5f, 0, 6f), -90f),
            (Prop.Table, new(-10f, 0, 8.5f), 0f), (Prop.Crate, new(9f, 0, -3f), 40f)],
        Lamps: [L(-10f, -8f), L(-5f, -5f), L(1f, -8f), L(1f, 0f, flicker: 0.7f), L(-10f, 7f, Cold, 7f, 1.5f), L(0f, 7f), L(10f, 7f, Sodium, 7f), L(10f, -6f), L(10f, 0f, Emergency, 6f)],
        Zombies: [W(-2f, -1f, 200f), W(2f, -9f, -60f, Outfit.Doctor), W(-9f, 0f, 120f, Outfit.Nurse), W(-10f, 6f, 150f, Outfit.Doctor), W(-9f, 9f, 180f, sleeper: true),
            W(0f, 6f, 180f), W(1.5f, 9f, 170f, Outfit.Nurse), W(-1.5f, 9.5f, 190f), W(9f, 5f, 180f, Outfit.Doctor, true), W(11f, 9.5f, 200f), W(9.5f, -9f, -90f), W(12f, -2f, -90f, Outfit.Nurse),
            R(12.5f, 9.8f, 200f), R(-12.5f, 10f, 150f, Outfit.Patient), R(3f, 10f, 180f), C(-6f, -9.5f, 40f), C(8f, -6f, -80f)],
        HealthBoxes: [new(-12.5f, 0, -10f), new(12f, 0, 10f)], Ambient: new Color(0.06f, 0.075f, 0.085f), Fog: 0.04f);

    /// <summary>The main lobby: reception desk and waiting area, pillars, the barricaded main door; the bomb in the security office.</summary>
    public static readonly Plan Lobby = new(
        "MainLobby", 3, 6, 30f, 24f, 3.6f,
        Start: new Vector3(0f, 0.05f, 3.5f), StartYaw: 180f, Exit: new Vector3(0f, 0, -10.8f), Carried: ThreeGuns,
        CrossWalls: [new(6f, [-9f, 9f], 2.4f)],
        LongWalls: [new(-9f, -12f, -5f, [-8f]), new(9f, -12f, -5f, [-8f])],
        Props: [(Prop.Table, new(-2f, 0, 0f), 0f), (Prop.Table, new(0f, 0, 0f), 0f), (Prop.Table, new(2f, 0, 0f), 0f), (Prop.Pillar, new(-6f, 0, -2f), 0f),
            (Prop.Pillar, new(6f, 0, -2f), 0f), (Prop.Pillar, new(-6f, 0, 3f), 0f), (Prop.Pillar, new(6f, 0, 3f), 0f), (Prop.Bed, new(-3.5f, 0, -6f), 90f), (Prop.Bed, new(3.5f, 0, -6f), 90f),
            (Prop.Crate, new(-1f, 0, -4f), 20f), (Prop.Crate, new(1.5f, 0, -4.5f), -10f), (Prop.Cabinet, new(-13f, 0, 11.5f), 0f), (Prop.Table, new(-12f, 0, 8f), 90f), (Prop.Crate, new(12f, 0, 9f), 0f)],
        Lamps: [L(0, 0, Sodium, 9f, 1.4f, 0.4f), L(-8f, -2f), L(8f, -2f), L(0, -8f, Emergency, 7f, 1.5f), L(-12f, -8f, range: 6f), L(12f, -8f, range: 6f), L(-10f, 9f, Cold, 7f), L(0, 9f), L(10f, 9f)],
        Zombies: [W(-4f, -3f, 30f), W(4f, -3f, -30f, Outfit.Doctor), W(-12f, -2f, 90f, Outfit.Nurse), W(12f, 1f, -90f), W(-11f, 10f, 120f, Outfit.Doctor), W(11f, 10f, 200f, Outfit.Nurse, true),
            W(-12f, -10f, 30f), W(12f, -10f, -30f, Outfit.Doctor)],
        HealthBoxes: [new(-13.5f, 0, 4f), new(13.5f, 0, -2f)], Ambient: new Color(0.065f, 0.07f, 0.08f), Fog: 0.035f);

    /// <summary>The car park: pillars in rows, parked cars, the exit ramp blocked by a crashed van; a security booth.</summary>
    public static readonly Plan CarPark = new(
        "CarPark", 4, 8, 34f, 26f, 3.2f,
        Start: new Vector3(-14f, 0.05f, -10f), StartYaw: 45f, Exit: new Vector3(15.2f, 0, 9.5f), Carried: HeavyGuns,
        CrossWalls: [],
        LongWalls: [new(-10f, 6f, 13f, [9.5f])],
        Props: [(Prop.Pillar, new(-6f, 0, -6f), 0f), (Prop.Pillar, new(0f, 0, -6f), 0f), (Prop.Pillar, new(6f, 0, -6f), 0f), (Prop.Pillar, new(12f, 0, -6f), 0f),
            (Prop.Pillar, new(-6f, 0, 2f), 0f), (Prop.Pillar, new(0f, 0, 2f), 0f), (Prop.Pillar, new(6f, 0, 2f), 0f), (Prop.Pillar, new(12f, 0, 2f), 0f),
            (Prop.Car, new(-3f, 0, -10f), 0f), (Prop.Car, new(3f, 0, -10.2f), 4f), (Prop.Car, new(9f, 0, -10f), -3f), (Prop.Car, new(-3f, 0, 6f), 180f), (Prop.Car, new(3f, 0, 6.5f), 175f),
            (Prop.Car, new(9f, 0, -1.5f), 90f), (Prop.Car, new(-9f, 0, -2f), 80f), (Prop.Table, new(-13f, 0, 10f), 0f), (Prop.Cabinet, new(-16.3f, 0, 8f), 90f)],
        Lamps: [L(-12f, -8f, Sodium, 9f), L(-3f, -8f, Sodium, 9f), L(6f, -8f, Sodium, 9f, 1.3f, 0.5f), L(-3f, 4f, Sodium, 9f), L(6f, 4f, Sodium, 9f), L(13f, 9f, Emergency, 7f, 1.5f), L(-13f, 9f, Cold, 6f)],
        Zombies: [W(-6f, -2f, 120f), W(0f, -2f, 180f, Outfit.Doctor), W(6f, -3f, 200f), W(12f, -2f, 220f, Outfit.Nurse), W(0f, 9f, 180f), W(8f, 8f, 200f, Outfit.Doctor, true),
            W(14f, 4f, 250f), W(-4f, 11f, 150f, Outfit.Nurse), W(15f, -11f, -60f), W(-14f, 2f, 100f), R(15f, 12f, 220f), R(10f, 12f, 200f, Outfit.Patient), R(-14.5f, 12f, 150f), R(15.5f, -3f, -90f),
            R(2f, 12f, 180f, Outfit.Doctor), R(-2f, -12f, 0f), C(4f, -4f, 200f), C(-8f, 8f, 160f), C(12f, 6f, 210f)],
        HealthBoxes: [new(-16f, 0, -12f), new(16f, 0, -12f)], Ambient: new Color(0.09f, 0.09f, 0.085f), Fog: 0.04f);

    /// <summary>The morgue: cold light, a wall of drawers, gurneys in tight corridors, the service lift, the pathologist's office.</summary>
    public static readonly Plan Morgue = new(
        "Morgue", 5, 9, 24f, 20f, 3f,
        Start: new Vector3(-10f, 0.05f, -8f), StartYaw: 0f, Exit: new Vector3(10.8f, 0, -8f), Carried: HeavyGuns,
        CrossWalls: [new(-3f, [-9f, 0f], 2.4f), new(3f, [-4f, 8f], 2.4f)],
        LongWalls: [new(4f, -10f, -3f, [-6.5f], 2.4f), new(-6f, 3f, 10f, [6.5f], 2.4f)],
        Props: [(Prop.Bed, new(-7f, 0, 0f), 90f), (Prop.Bed, new(-2f, 0, 0.2f), 90f), (Prop.Bed, new(4f, 0, -0.2f), 90f), (Prop.Cabinet, new(-11.5f, 0, -6f), 90f),
            (Prop.Cabinet, new(-11.5f, 0, -7f), 90f), (Prop.Cabinet, new(-11.5f, 0, -8f), 90f), (Prop.Cabinet, new(-11.5f, 0, -5f), 90f), (Prop.Table, new(-1f, 0, -7f), 0f),
            (Prop.Bed, new(0.5f, 0, -6f), 0f), (Prop.Table, new(-9f, 0, 8f), 90f), (Prop.Cabinet, new(-11.5f, 0, 6f), 90f), (Prop.Bed, new(1f, 0, 7f), 0f), (Prop.Bed, new(9f, 0, 6f), 0f), (Prop.Crate, new(7f, 0, -9f), 0f)],
        Lamps: [L(-9f, -7f, Cold, 7f, 1.5f), L(0f, -7f, Cold, 7f, 1.5f, 0.5f), L(-6f, 0f, Cold), L(4f, 0f, Cold, flicker: 0.7f), L(9f, -7f, Emergency, 6f, 1.4f), L(-9f, 7f, Sodium, 6f), L(2f, 7f, Cold, 7f), L(9f, 7f, Cold, 7f)],
        Zombies: [W(-3f, -6f, 180f), W(2f, -9f, 90f, Outfit.Doctor), W(-9f, 1f, 90f, Outfit.Nurse), W(0f, 1.5f, 180f), W(9f, 1f, 250f, Outfit.Doctor, true), W(-10f, 5f, 150f),
            W(3f, 8f, 180f, Outfit.Nurse), W(9f, 9f, 200f), R(10.5f, -1.5f, 250f), R(-11f, 9f, 150f, Outfit.Doctor), R(6f, 9.5f, 180f), R(-2f, 9f, 160f, Outfit.Patient), W(10f, -9.5f, -60f), W(0f, -2f, 180f),
            C(-5f, -8f, 90f), C(-8f, 2f, 90f), C(6f, -2f, 250f), C(-4f, 6f, 160f), C(7f, 5f, 200f), C(1f, 5f, 190f)],
        HealthBoxes: [new(-11f, 0, 9f), new(-6f, 0, -9.5f)], Ambient: new Color(0.05f, 0.065f, 0.085f), Fog: 0.05f);

    /// <summary>The roof: ventilation blocks and water tanks in three zones, the stairwell head, the helipad with the radio.</summary>
    public static readonly Plan Roof = new(
        "Roof", 6, -1, 36f, 30f, 4.2f,
        Start: new Vector3(-15f, 0.05f, -12f), StartYaw: 40f, Exit: new Vector3(12f, 0, 11f), Carried: HeavyGuns,
        CrossWalls: [],
        LongWalls: [],
        Props: [(Prop.Crate, new(-10f, 0, -6f), 10f), (Prop.Crate, new(-9f, 0, -6.8f), 40f), (Prop.Pillar, new(-6f, 0, -9f), 0f), (Prop.Pillar, new(-6f, 0, -8.4f), 0f),
            (Prop.Crate, new(-3f, 0, -2f), 0f), (Prop.Crate, new(0f, 0, 0f), 30f), (Prop.Pillar, new(3f, 0, -4f), 0f), (Prop.Pillar, new(-12f, 0, 4f), 0f), (Prop.Crate, new(-8f, 0, 8f), 15f),
            (Prop.Cabinet, new(6f, 0, -10f), 0f), (Prop.Cabinet, new(7f, 0, -10f), 0f), (Prop.Crate, new(8f, 0, 4f), 20f), (Prop.Crate, new(15f, 0, 5f), 0f), (Prop.Table, new(12f, 0, 12.5f), 0f)],
        Lamps: [L(-14f, -12f, Sodium, 8f), L(-6f, -4f, Cold, 10f, 1.2f), L(4f, -6f, Cold, 10f, 1.2f), L(-8f, 8f, Cold, 10f, 1.2f), L(12f, 8f, new Color(1f, 1f, 0.9f), 14f, 1.8f), L(12f, 11f, Emergency, 6f, 1.5f)],
        Zombies: [W(-8f, -3f, 200f), W(-4f, -6f, 220f, Outfit.Doctor), W(2f, -8f, 250f), W(-2f, 2f, 200f, Outfit.Nurse), W(5f, 0f, 230f), W(-12f, 8f, 160f, Outfit.Doctor, true),
            W(-4f, 10f, 180f), W(4f, 7f, 200f, Outfit.Nurse), W(10f, 6f, 220f), W(14f, 9f, 240f), W(9f, 12f, 200f, Outfit.Doctor), W(15f, 13f, 220f),
            R(16f, -12f, -60f), R(-16f, 12f, 140f), R(0f, 13f, 180f, Outfit.Doctor), R(16f, 0f, 270f), R(8f, -12f, 0f, Outfit.Patient), R(12f, 3f, 200f), R(6f, 13f, 180f), R(16f, 8f, 250f), R(-10f, 13f, 160f, Outfit.Doctor), R(3f, 3f, 220f),
            C(-5f, 4f, 180f), C(6f, -4f, 230f), C(10f, 9f, 220f), C(14f, 12f, 230f)],
        HealthBoxes: [new(-1f, 0, -12f)], Ambient: new Color(0.1f, 0.11f, 0.15f), Fog: 0.025f);

    /// <summary>Level 1 at build index 3.</summary>
    public static void BuildWardA(Scene scene, int level, int next)
    {
        var built = BuildPlan(scene, WardA with { StoryLevel = level, NextScene = next });
        var script = built.Exit.AddComponent<HospitalLevel1>();
        script.messageUI = built.Rig.Objective;
        script.arrowUI = built.Arrow;
        script.message = "Ward clear! Get to the stairwell!";
        script.healthBox = scene.Spawn(ZombieTemplates.HealthBox(10), new Vector3(-9.5f, 0, 8.6f), Quaternion.Identity);
        script.healthBox.Name = "HealthBox";
    }

    /// <summary>Level 2 at build index 4.</summary>
    public static void BuildLaboratory(Scene scene, int level, int next) => BuildDoorAndKey(scene, Laboratory with { StoryLevel = level, NextScene = next }, null);

    /// <summary>Level 5 at build index 8: the laboratory's script with the morgue's own briefings.</summary>
    public static void BuildMorgue(Scene scene, int level, int next) => BuildDoorAndKey(scene, Morgue with { StoryLevel = level, NextScene = next }, s =>
    {
        s.obj1_breifing = "Collect the Vaccine Case!";
        s.obj2_breifing = "Goto the Service Lift!";
        s.obj3_breifing = "The Lift Will Not Come! Find the Key Card!";
    });

    private static void BuildDoorAndKey(Scene scene, Plan plan, Action<HospitalLevel2>? briefings)
    {
        var built = BuildPlan(scene, plan);
        bool morgue = plan.Name == Morgue.Name;
        var script = built.Exit.AddComponent<HospitalLevel2>();
        script.messageUI = built.Rig.Objective;
        script.arrowUI = built.Arrow;
        script.dnaSample = morgue
            ? StoryPieces.Collectable(scene, "VaccineCase", new Vector3(-1f, 0, -8.5f), ModelMaterials.HealthWhite, new Vector3(0.45f, 0.3f, 0.3f), new Color(0.6f, 0.8f, 1f))
            : StoryPieces.Collectable(scene, "DnaSample", new Vector3(-10f, 0, 9f), ModelMaterials.SampleGlow, new Vector3(0.12f, 0.3f, 0.12f), new Color(0.3f, 1f, 0.45f));
        script.key = morgue
            ? StoryPieces.Collectable(scene, "KeyCard", new Vector3(-10f, 0, 8.5f), ModelMaterials.KeyGold, new Vector3(0.3f, 0.02f, 0.2f), new Color(1f, 0.85f, 0.4f))
            : StoryPieces.Collectable(scene, "Key", new Vector3(10f, 0, 9.5f), ModelMaterials.KeyGold, new Vector3(0.25f, 0.05f, 0.1f), new Color(1f, 0.85f, 0.4f));
        briefings?.Invoke(script);
    }

    /// <summary>Level 3 at build index 5.</summary>
    public static void BuildLobby(Scene scene, int level, int next)
    {
        var built = BuildPlan(scene, Lobby with { StoryLevel = level, NextScene = next });
        var waves = built.Exit.AddComponent<WaveManager>();
        waves.totalWaves = 12;
        waves.timeBetweenWaves = 12f;
        waves.spawnLimit = 6;
        waves.spawnIncrement = 2;
        foreach (var (name, at) in new[] { ("Corridor", new Vector3(-13f, 0, 10f)), ("Stairs", new Vector3(13f, 0, 10f)), ("Lift", new Vector3(0f, 0, 11f)) })
        {
            var point = scene.CreateObject("SpawnPoint " + name, built.Exit.Transform);
            point.Transform.Position = at;
            waves.spawnPoints.Add(point.Transform);
        }

        waves.spawnObjects.AddRange([
            ZombieTemplates.Zombie(Kind.Walker, Outfit.Patient, 0), ZombieTemplates.Zombie(Kind.Walker, Outfit.Doctor, 1),
            ZombieTemplates.Zombie(Kind.Runner, Outfit.Nurse, 2), ZombieTemplates.Zombie(Kind.Walker, Outfit.Nurse, 0)]);
        var script = built.Exit.AddComponent<HospitalLevel3>();
        script.messageUI = built.Rig.Objective;
        script.arrowUI = built.Arrow;
        script.timeInSeconds = 60;
        script.bombObject = StoryPieces.Collectable(scene, "Bomb", new Vector3(-12.5f, 0, -10f), ModelMaterials.BombCase, new Vector3(0.5f, 0.3f, 0.35f), new Color(1f, 0.3f, 0.2f));
        script.plantedBombObject = StoryPieces.PlantedBomb(scene, new Vector3(1.5f, 0, -10.7f));
        script.exploder = StoryPieces.Exploder(scene, new Vector3(0f, 1f, -11.5f));
        script.doorBlockerObject = Barricade(scene, new Vector3(0f, 0, -11.5f));
    }

    /// <summary>Level 4 at build index 7.</summary>
    public static void BuildCarPark(Scene scene, int level, int next)
    {
        var built = BuildPlan(scene, CarPark with { StoryLevel = level, NextScene = next });
        var script = built.Exit.AddComponent<HospitalLevel4>();
        script.messageUI = built.Rig.Objective;
        script.arrowUI = built.Arrow;
        script.bombObject = StoryPieces.Collectable(scene, "Bomb", new Vector3(-13f, 0, 11f), ModelMaterials.BombCase, new Vector3(0.5f, 0.3f, 0.35f), new Color(1f, 0.3f, 0.2f));
        script.plantedBombObject = StoryPieces.PlantedBomb(scene, new Vector3(14f, 0, 8f));
        script.exploder = StoryPieces.Exploder(scene, new Vector3(16f, 1f, 9.5f));
        script.blocker = Barricade(scene, new Vector3(16.4f, 0, 9.5f), 90f);
        script.keys = StoryPieces.Collectable(scene, "Keys", new Vector3(9f, 0, 1.5f), ModelMaterials.KeyGold, new Vector3(0.2f, 0.05f, 0.12f), new Color(1f, 0.6f, 0.1f));
    }

    /// <summary>Level 6 at build index 9.</summary>
    public static void BuildRoof(Scene scene, int level, int next)
    {
        var built = BuildPlan(scene, Roof with { StoryLevel = level, NextScene = next });
        var script = built.Exit.AddComponent<Hospital_Level6>();
        script.messageUI = built.Rig.Objective;
        script.arrowUI = built.Arrow;
    }

    /// <summary>What blocks a way out: a heap of crates and a van's side, solid until the blast removes it.</summary>
    private static SceneObject Barricade(Scene scene, Vector3 at, float yaw = 0f)
    {
        var heap = Root(scene, "Barricade", at, yaw);
        Part(heap, "Boards", ModelMaterials.Wood, "barricade boards", b => b
            .AddBox(new Vector3(0, 0.6f, 0), new Vector3(3.2f, 1.2f, 0.8f))
            .AddBox(new Vector3(-0.5f, 1.6f, 0.1f), new Vector3(2f, 0.8f, 0.6f))
            .AddBox(new Vector3(0.8f, 2.2f, -0.1f), new Vector3(1.2f, 0.5f, 0.5f)));
        Part(heap, "Metal", ModelMaterials.DarkMetal, "barricade metal", b => b.AddBox(new Vector3(0, 1.3f, -0.45f), new Vector3(3.4f, 2.6f, 0.1f)));
        Solid(heap, new Vector3(3.4f, 2.6f, 1f));
        return heap;
    }
}
