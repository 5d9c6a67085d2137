using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Flow;
using Gravewick.Game.Missions;
using static Gravewick.Game.Content.Kit.SceneKit;
using static Gravewick.Game.Content.Models.ModelParts;
using Outfit = Gravewick.Game.Content.Models.HumanoidBodyBuilder.Outfit;

namespace Gravewick.Game.Content;

/// <summary>
/// The survival courtyard, the shipped survival scene ("SurvivalArena" in the build list): the courtyard of a ward block at night, 32 × 26 m inside its walls. A
/// roofed walk with pillars runs round an open, moonlit yard; planters, trees, benches, an
/// ambulance, crates and gurneys give cover; a rocket launcher, a minigun and stacks of grenades
/// and mines lie about, and two armed mines wait in the walk's corners. Four doorways, one in each
/// wall and each under a red emergency lamp, open onto closed vestibules screened from the yard,
/// where the waves are spawned out of the player's sight. The middle of the yard is kept clear:
/// the run's health boxes drop there.
/// </summary>
public static class SurvivalCourtyardScene
{
    public const string Name = "SurvivalArena";

    /// <summary>The end screen's line when the run ends.</summary>
    public const string GameOverMessage = "The dead have taken the courtyard.";

    public const float HalfWidth = 16f;
    public const float HalfDepth = 13f;
    public const float Height = SceneKit.StoreyHeight;

    /// <summary>Inner edge of the roofed walk: the open yard lies within these half sizes.</summary>
    public const float YardHalfWidth = 12.5f;
    public const float YardHalfDepth = 9.5f;

    /// <summary>Radius round the origin that nothing stands in, for the dropped health boxes.</summary>
    public const float DropClearance = 2.2f;

    /// <summary>Width of the doorways to the vestibules, and how deep the vestibules are.</summary>
    public const float DoorWidth = 1.8f;
    public const float VestibuleDepth = 3.2f;

    /// <summary>How far behind its doorway a vestibule's screen stands.</summary>
    public const float BaffleDistance = 1.3f;

    /// <summary>Where the player's feet start, south of the drop point, looking north.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0.05f, -4.5f);

    /// <summary>The weapons carried, in switching order; the rifle is drawn at the start.</summary>
    public static readonly IReadOnlyList<string> Carried = ["Pistol", "AssaultRifle", "Shotgun"];

    /// <summary>Each doorway's centre on its wall and the direction out of the yard through it.</summary>
    public static readonly IReadOnlyList<(Vector3 At, Vector3 Out)> Doorways =
    [
        (new Vector3(-6f, 0, HalfDepth), Vector3.UnitZ),
        (new Vector3(6f, 0, -HalfDepth), -Vector3.UnitZ),
        (new Vector3(-HalfWidth, 0, 4f), -Vector3.UnitX),
        (new Vector3(HalfWidth, 0, -4f), Vector3.UnitX),
    ];

    private static readonly Material Paving = new("yard paving", Color.FromBytes(104, 104, 98)) { Texture = ProceduralTexture.Tiles(3, 0.55f, 41), TextureScale = 0.35f };
    private static readonly Material Soil = new("planter soil", Color.FromBytes(46, 38, 30)) { Texture = ProceduralTexture.Noise(0.4f, 42), TextureScale = 0.5f };
    private static readonly Material Hedge = new("hedge", Color.FromBytes(38, 62, 40)) { Texture = ProceduralTexture.Grime(0.6f, 43), TextureScale = 0.4f };
    private static readonly Material Bark = new("bark", Color.FromBytes(58, 46, 36)) { Texture = ProceduralTexture.Noise(0.5f, 44) };
    private static readonly Material Kerb = new("kerb stone", Color.FromBytes(140, 138, 128)) { Texture = ProceduralTexture.Noise(0.3f, 45) };
    private static readonly Material Facade = new("facade", Color.FromBytes(118, 124, 116)) { Texture = ProceduralTexture.Grime(0.55f, 46), TextureScale = 0.2f };
    private static readonly Material LitWindow = new("lit ward window", Color.FromBytes(70, 90, 80)) { Emission = Color.FromBytes(120, 150, 115) };
    private static readonly Material AmbulanceWhite = new("ambulance", Color.FromBytes(210, 212, 204)) { Texture = ProceduralTexture.Grime(0.3f, 47), Shininess = 0.5f };
    private static readonly Material DropMark = new("drop mark", Color.FromBytes(190, 190, 180)) { Texture = ProceduralTexture.Grime(0.4f, 48) };
    private static readonly Material MoonDisc = new("moon", Color.FromBytes(200, 210, 230)) { Emission = Color.FromBytes(190, 200, 225) };

    /// <summary>What a variant does to the player at the start, and whether a scripted trigger finger fires.</summary>
    public sealed record Variant(int StartHealth = -1, float FireFrom = -1f);

    public static void Build(Scene scene) => Build(scene, new Variant());

    public static void Build(Scene scene, Variant variant)
    {
        scene.Environment.Ambient = new Color(0.095f, 0.105f, 0.125f);
        scene.Environment.FogColor = new Color(0.012f, 0.018f, 0.032f);
        scene.Environment.FogDensity = 0.035f;
        CollisionLayers.NameLevelLayers(scene);
        WeaponSet.SetUpLayers(scene);

        // First, so that its creation raises the stored maximum before the player's health reads it.
        var director = scene.CreateObject("FightDirector").AddComponent<FightDirector>();
        director.startHealth = variant.StartHealth;
        director.fireFrom = variant.FireFrom;
        director.range = 40f;

        BuildYard(scene);
        BuildWalk(scene);
        BuildVestibules(scene);
        Furnish(scene);
        AddLights(scene);
        var manager = FlowScreens.AddGameManager(scene);
        manager.levelEndScreen!.GetComponent<EndScreen>()!.gameOverMessage = GameOverMessage;
        var rig = PlayerRig.Build(scene, PlayerStart, 0f, "Survive", 1 << CollisionLayers.Ground);
        director.player = rig.Health;
        WeaponSet.Equip(scene, rig.Camera.Transform, Carried, held: 1);
        AddSurvival(scene, rig);
        StockWeapons(scene);
        scene.CreateObject("WaveHunt").AddComponent<WaveHunt>();

        var box = ZombieTemplates.HealthBox(10);
        scene.Spawn(box, new Vector3(-14.6f, 0, -11.6f), Quaternion.Identity).Name = "HealthBox";
        scene.Spawn(box, new Vector3(14.6f, 0, 11.6f), Quaternion.Identity).Name = "HealthBox";
        TouchControls(scene);

        Ambience(scene, 0.35f);
    }

    /// <summary>The spawn points: two in each vestibule, set back beside its doorway so the yard cannot see them.</summary>
    public static IEnumerable<Vector3> SpawnPoints()
    {
        foreach (var (at, outward) in Doorways)
        {
            var side = Vector3.Cross(Vector3.UnitY, outward);
            var inside = at + (outward * 2.3f);
            yield return inside + (side * 1.2f);
            yield return inside - (side * 1.2f);
        }
    }

    private static void AddSurvival(Scene scene, PlayerRig.Parts rig)
    {
        var obj = scene.CreateObject("Survival");
        var spawner = obj.AddComponent<WaveManager>();
        // Endless, and rising to twenty a wave; the run's levels weaken the guns on top.
        spawner.totalWaves = int.MaxValue;
        spawner.timeBetweenWaves = 15f;
        spawner.spawnLimit = 20;
        spawner.spawnIncrement = 2;
        int i = 0;
        foreach (var at in SpawnPoints())
        {
            var point = scene.CreateObject($"SpawnPoint{i++}", obj.Transform);
            point.Transform.Position = at;
            spawner.spawnPoints.Add(point.Transform);
        }

        spawner.spawnObjects.AddRange(
        [
            ZombieTemplates.Zombie(ZombieTemplates.Kind.Walker, Outfit.Patient, 0),
            ZombieTemplates.Zombie(ZombieTemplates.Kind.Walker, Outfit.Doctor, 1),
            ZombieTemplates.Zombie(ZombieTemplates.Kind.Walker, Outfit.Nurse, 2),
            ZombieTemplates.Zombie(ZombieTemplates.Kind.Runner, Outfit.Nurse, 0),
            ZombieTemplates.Zombie(ZombieTemplates.Kind.Runner, Outfit.Patient, 1),
            ZombieTemplates.Zombie(ZombieTemplates.Kind.Crawler, Outfit.Doctor, 2),
        ]);

        var survival = obj.AddComponent<SurvivalMode>();
        survival.healthBox = ZombieTemplates.HealthBox(10);
        survival.messageUI = rig.Objective;
    }

    /// <summary>Where armed mines lie from the start: in the walk's corners by the north-west and south-east doorways.</summary>
    public static readonly IReadOnlyList<Vector3> LyingMines = [new(-14.6f, 0f, 11.6f), new(14.6f, 0f, -11.6f)];

    /// <summary>World weapons to pick up: the launcher on the south bench, the minigun by the ambulance, explosive stacks near the start.</summary>
    private static void StockWeapons(Scene scene)
    {
        foreach (var (name, at, yaw) in new[]
        {
            ("RocketLauncher", new Vector3(-2.5f, 0.49f, -7.55f), 5f),
            ("Minigun", new Vector3(0.4f, 0.01f, 5.9f), 80f),
            ("BlastGrenade", new Vector3(-1.6f, 0.01f, -6.2f), 10f),
            ("SmokeGrenade", new Vector3(-2.1f, 0.01f, -5.7f), -20f),
            ("Landmine", new Vector3(1.8f, 0.01f, -6.4f), 0f),
        })
        {
            scene.Spawn(ExplosiveTemplates.WorldWeapon(name), at, Mathx.Euler(0, yaw, 0)).Name = "World" + name;
        }

        foreach (var at in LyingMines)
        {
            var mine = scene.Spawn(ExplosiveTemplates.Landmine, at, Quaternion.Identity);
            // What a planted mine would carry from its planter.
            mine.GetComponent<Weapons.Landmine>()!.damage = 100;
        }
    }

    private static void BuildYard(Scene scene)
    {
        float w = HalfWidth * 2f, d = HalfDepth * 2f;
        // One slab under the whole block and its vestibules; the yard's paving lies on it.
        float outerW = w + (VestibuleDepth * 2f) + 1f, outerD = d + (VestibuleDepth * 2f) + 1f;
        Floor(scene, "Floor", outerW, outerD);
        PavingOf(Root(scene, "Paving"), YardHalfWidth * 2f, YardHalfDepth * 2f);
        DropPoint(Root(scene, "DropPoint"));
        Moon(Root(scene, "Moon", new Vector3(14f, 24f, 26f)));
    }

    /// <summary>The yard's paving stones, <paramref name="width"/> × <paramref name="depth"/>, lying on the floor.</summary>
    public static SceneObject PavingOf(SceneObject root, float width, float depth)
    {
        Part(root, "Stones", Paving, Key("yard paving", width / 2f, depth / 2f),
            b => b.AddBox(new Vector3(0, 0.005f, 0), new Vector3(width, 0.01f, depth)));
        return root;
    }

    /// <summary>The drop point: a pale square with a red cross, where the medics' boxes land.</summary>
    public static SceneObject DropPoint(SceneObject mark)
    {
        Part(mark, "Square", DropMark, "drop square", b => b.AddBox(new Vector3(0, 0.012f, 0), new Vector3(2.4f, 0.004f, 2.4f)));
        Part(mark, "Cross", ModelMaterials.CrossRed, "drop cross", b => b
            .AddBox(new Vector3(0, 0.016f, 0), new Vector3(1.6f, 0.004f, 0.5f))
            .AddBox(new Vector3(0, 0.016f, 0), new Vector3(0.5f, 0.004f, 1.6f)));
        return mark;
    }

    /// <summary>The moon's disc, for high over a wing.</summary>
    public static SceneObject Moon(SceneObject root)
    {
        Part(root, "Disc", MoonDisc, "moon disc", b => b.AddSphere(Vector3.Zero, 1.6f, 8, 16));
        return root;
    }

    private static void BuildWalk(Scene scene)
    {
        // Outer walls, broken by the doorways.
        OuterWall(scene, "WallNorth", HalfDepth, 0f, alongX: true, Doorways[0].At.X);
        OuterWall(scene, "WallSouth", -HalfDepth, 180f, alongX: true, Doorways[1].At.X);
        OuterWall(scene, "WallWest", -HalfWidth, -90f, alongX: false, Doorways[2].At.Z);
        OuterWall(scene, "WallEast", HalfWidth, 90f, alongX: false, Doorways[3].At.Z);

        // The wards' upper floors above the walk: a façade with lit and dark windows, seen from the yard.
        float upper = 6f;
        foreach (var (name, at, yaw, length) in new[]
        {
            ("FacadeNorth", new Vector3(0, Height, YardHalfDepth + 0.1f), 0f, YardHalfWidth * 2f),
            ("FacadeSouth", new Vector3(0, Height, -YardHalfDepth - 0.1f), 180f, YardHalfWidth * 2f),
            ("FacadeWest", new Vector3(-YardHalfWidth - 0.1f, Height, 0), -90f, YardHalfDepth * 2f),
            ("FacadeEast", new Vector3(YardHalfWidth + 0.1f, Height, 0), 90f, YardHalfDepth * 2f),
        })
        {
            FacadeOf(Root(scene, name, at, yaw), length, upper, yaw);
        }

        // The walk's roof: four slabs round the open yard.
        float walkX = HalfWidth - YardHalfWidth, walkZ = HalfDepth - YardHalfDepth;
        HospitalProps.Ceiling(Root(scene, "RoofNorth", new Vector3(0, Height, YardHalfDepth + (walkZ / 2f))), HalfWidth * 2f, walkZ);
        HospitalProps.Ceiling(Root(scene, "RoofSouth", new Vector3(0, Height, -YardHalfDepth - (walkZ / 2f))), HalfWidth * 2f, walkZ);
        HospitalProps.Ceiling(Root(scene, "RoofWest", new Vector3(-YardHalfWidth - (walkX / 2f), Height, 0)), walkX, YardHalfDepth * 2f);
        HospitalProps.Ceiling(Root(scene, "RoofEast", new Vector3(YardHalfWidth + (walkX / 2f), Height, 0)), walkX, YardHalfDepth * 2f);

        // Pillars along the yard's edge, a kerb between them.
        int p = 0;
        for (float x = -YardHalfWidth; x <= YardHalfWidth + 0.01f; x += YardHalfWidth / 3f)
        {
            Pillar(scene, p++, new Vector3(x, 0, YardHalfDepth));
            Pillar(scene, p++, new Vector3(x, 0, -YardHalfDepth));
        }

        for (float z = -YardHalfDepth + (YardHalfDepth / 2.5f); z < YardHalfDepth - 0.01f; z += YardHalfDepth / 2.5f)
        {
            Pillar(scene, p++, new Vector3(YardHalfWidth, 0, z));
            Pillar(scene, p++, new Vector3(-YardHalfWidth, 0, z));
        }
    }

    /// <summary>A ward block's upper floors seen from the yard: a façade <paramref name="length"/> long and <paramref name="upper"/> high with two rows of windows, about one in three lit (the pattern follows <paramref name="yaw"/>).</summary>
    public static SceneObject FacadeOf(SceneObject facade, float length, float upper, float yaw)
    {
        Part(facade, "Wall", Facade, Key("facade", length, upper), b => b.AddBox(new Vector3(0, upper / 2f, 0), new Vector3(length + 0.2f, upper, 0.2f)));
        Part(facade, "Cornice", Kerb, Key("cornice", length), b => b.AddBox(new Vector3(0, upper, 0), new Vector3(length + 0.5f, 0.25f, 0.5f)));
        int windows = (int)(length / 3.2f);
        for (int i = 0; i < windows; i++)
        {
            float x = (-length / 2f) + (length * (i + 0.5f) / windows);
            for (int floorIndex = 0; floorIndex < 2; floorIndex++)
            {
                // Roughly one window in three still lit: the wards were left in a hurry.
                bool lit = ((i * 7) + (floorIndex * 3) + (int)yaw) % 3 == 0;
                Part(facade, $"Window{i}_{floorIndex}", lit ? LitWindow : ModelMaterials.Moonlight, "facade window",
                    b => b.AddBox(Vector3.Zero, new Vector3(1.3f, 1.4f, 0.04f)), new Vector3(x, 1.1f + (floorIndex * 2.6f), 0.12f));
            }
        }

        return facade;
    }

    private static void OuterWall(Scene scene, string name, float at, float yaw, bool alongX, float door)
    {
        float half = alongX ? HalfWidth : HalfDepth;
        // Two pieces either side of the doorway, and a lintel over it.
        var centre = alongX ? new Vector3(0, 0, at) : new Vector3(at, 0, 0);
        WallWithDoorways(scene, piece => name + (piece == 0 ? "A" : "B"), centre, alongX ? Vector3.UnitX : Vector3.UnitZ, half, yaw, [door], DoorWidth, Height);
        var lintelAt = alongX ? new Vector3(door, 0, at) : new Vector3(at, 0, door);
        Lintel(scene, name + "Lintel", lintelAt, yaw, DoorWidth, Height);
        var inward = alongX ? new Vector3(0, 0, -MathF.Sign(at)) : new Vector3(-MathF.Sign(at), 0, 0);
        HospitalProps.ExitSign(Root(scene, name + "Sign", lintelAt + new Vector3(0, 2.75f, 0) + (inward * 0.14f), yaw + 180f));
        HospitalProps.EmergencyLamp(Root(scene, name + "Emergency", lintelAt + new Vector3(0, 3.1f, 0) + (inward * 0.12f), yaw + 180f));

        // Windows onto the dark wards either side of the doorway.
        foreach (float offset in new[] { -0.55f, 0.55f })
        {
            float along = door + (offset * half);
            if (MathF.Abs(along) > half - 1.5f)
            {
                continue;
            }

            var windowAt = (alongX ? new Vector3(along, 1.2f, at) : new Vector3(at, 1.2f, along)) + (inward * 0.11f);
            HospitalProps.Window(Root(scene, $"{name}Window{offset}", windowAt, yaw + 180f), 1.6f, 1.2f);
        }
    }

    private static void BuildVestibules(Scene scene)
    {
        int i = 0;
        foreach (var (at, outward) in Doorways)
        {
            var side = Vector3.Cross(Vector3.UnitY, outward);
            float yaw = MathF.Atan2(outward.X, outward.Z) * Mathx.Rad2Deg;
            float width = DoorWidth + 5.2f;
            var back = at + (outward * VestibuleDepth);
            WallPiece(scene, $"Vestibule{i}Back", back, yaw, width + 0.2f);
            // A screen just inside the doorway: the way in turns round its ends, and no line from the
            // yard through the doorway gets past it to the spawn points behind.
            WallPiece(scene, $"Vestibule{i}Screen", at + (outward * BaffleDistance), yaw, width - 2f);
            WallPiece(scene, $"Vestibule{i}Left", at + (outward * (VestibuleDepth / 2f)) + (side * (width / 2f)), yaw + 90f, VestibuleDepth);
            WallPiece(scene, $"Vestibule{i}Right", at + (outward * (VestibuleDepth / 2f)) - (side * (width / 2f)), yaw - 90f, VestibuleDepth);
            var roof = Root(scene, $"Vestibule{i}Roof", at + (outward * (VestibuleDepth / 2f)) + new Vector3(0, Height, 0), yaw);
            HospitalProps.Ceiling(roof, width, VestibuleDepth);
            var light = Root(scene, $"Vestibule{i}Light", at + (outward * 1.6f) + new Vector3(0, 2.6f, 0)).AddComponent<Light>();
            light.Color = new Color(1f, 0.12f, 0.08f);
            light.Intensity = 1.2f;
            light.Range = 6f;
            light.Flicker = i == 2 ? 0.5f : 0f;
            light.FlickerRate = 5f;
            light.FlickerSeed = 70 + i;
            HospitalProps.BloodPool(Root(scene, $"Vestibule{i}Blood", at + (outward * 1.2f) + (side * 0.6f), 40f * i), 0.6f);
            i++;
        }
    }

    private static void Furnish(Scene scene)
    {
        // Planters with hedges: long, waist-high cover in the four quarters of the yard.
        foreach (var (name, at, yaw) in new[]
        {
            ("PlanterNW", new Vector3(-6.5f, 0, 4.5f), 0f), ("PlanterNE", new Vector3(6.5f, 0, 4.5f), 0f),
            ("PlanterSW", new Vector3(-6.5f, 0, -4.5f), 0f), ("PlanterSE", new Vector3(6.5f, 0, -4.5f), 0f),
        })
        {
            Solid(Planter(Root(scene, name, at, yaw)), PlanterSize);
        }

        // Two old trees in round beds, on the yard's long axis.
        foreach (var (name, at) in new[] { ("TreeWest", new Vector3(-9.5f, 0, 0.5f)), ("TreeEast", new Vector3(9.8f, 0, -0.8f)) })
        {
            Solid(Tree(Root(scene, name, at)), TreeSize);
        }

        // An ambulance left on the yard with its doors open: the biggest cover there is.
        Solid(Ambulance(Root(scene, "Ambulance", new Vector3(3.5f, 0, 7.4f), 84f)), AmbulanceSize, AmbulanceOffset);

        // Benches facing the drop point, gurneys and crates dragged out as barricades.
        foreach (var (name, at, yaw) in new[]
        {
            ("BenchWest", new Vector3(-4.2f, 0, 0.2f), 90f), ("BenchEast", new Vector3(4.4f, 0, -0.4f), -90f),
            ("BenchSouth", new Vector3(-2.5f, 0, -7.6f), 0f),
        })
        {
            Solid(Bench(Root(scene, name, at, yaw)), BenchSize);
        }

        Furniture(scene, "GurneyYard1", new Vector3(-2.8f, 0, 5.8f), 70f, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
        Furniture(scene, "GurneyYard2", new Vector3(8.6f, 0, -6.6f), 15f, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
        Furniture(scene, "GurneyWalk", new Vector3(-14.2f, 0, -6f), 0f, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
        Furniture(scene, "BedWalkNorth", new Vector3(10f, 0, 11.6f), 90f, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
        Furniture(scene, "CabinetWalk1", new Vector3(-10f, 0, -12.6f), 0f, HospitalProps.Cabinet, new Vector3(0.9f, 1.9f, 0.45f));
        Furniture(scene, "CabinetWalk2", new Vector3(15.5f, 0, 6f), -90f, HospitalProps.Cabinet, new Vector3(0.9f, 1.9f, 0.45f));
        Furniture(scene, "TableWalk", new Vector3(-13.8f, 0, 9.5f), 20f, HospitalProps.Table, new Vector3(1.2f, 0.9f, 0.6f));
        foreach (var (name, at, yaw, size) in new[]
        {
            ("Crate1", new Vector3(-7.4f, 0, -1.6f), 12f, 0.9f),
            ("Crate2", new Vector3(-6.6f, 0, -2.1f), -20f, 0.8f),
            ("Crate3", new Vector3(7.2f, 0, 1.8f), 35f, 0.9f),
            ("Crate4", new Vector3(1.8f, 0, -7.8f), 5f, 0.8f),
            ("Crate5", new Vector3(2.6f, 0, -7.5f), -10f, 0.9f),
            ("Crate6", new Vector3(-11f, 0, -8.2f), 25f, 0.8f),
        })
        {
            var crate = HospitalProps.Crate(Root(scene, name, at, yaw), size);
            Solid(crate, new Vector3(size, size, size));
        }

        HospitalProps.BloodPool(Root(scene, "OldBlood1", new Vector3(-3.5f, 0.012f, 3f), 30f), 0.8f);
        HospitalProps.BloodPool(Root(scene, "OldBlood2", new Vector3(5.5f, 0.012f, -2.5f), 160f), 0.5f);
        HospitalProps.Papers(Root(scene, "Papers1", new Vector3(-1.5f, 0.012f, -6f)), 21);
        HospitalProps.Papers(Root(scene, "Papers2", new Vector3(11f, 0, 10.5f)), 22);
    }

    private static void AddLights(Scene scene)
    {
        // Moonlight over the open yard: wide and weak, so the wards' lamps still read.
        var moon = Root(scene, "Moonlight", new Vector3(2f, 13f, 3f)).AddComponent<Light>();
        moon.Color = new Color(0.38f, 0.48f, 0.95f);
        moon.Intensity = 1.4f;
        moon.Range = 34f;

        // Lamp posts at the yard's corners.
        int i = 0;
        foreach (var at in new[] { new Vector3(-10.8f, 0, 7.8f), new Vector3(10.8f, 0, 7.8f), new Vector3(-10.8f, 0, -7.8f), new Vector3(10.8f, 0, -7.8f) })
        {
            Solid(LampPost(Root(scene, $"LampPost{i}", at)), LampPostSize);
            var light = Root(scene, $"LampPostLight{i}", at + new Vector3(0, 3.3f, 0)).AddComponent<Light>();
            light.Color = new Color(0.75f, 0.95f, 0.85f);
            light.Intensity = 1.5f;
            light.Range = 10f;
            light.Flicker = i == 1 ? 0.7f : 0f;
            light.FlickerRate = 7f;
            light.FlickerSeed = 60 + i;
            i++;
        }

        // Strip lights under the walk's roof, two to a side.
        foreach (var (at, flicker) in new[]
        {
            (new Vector3(-7f, Height, 11.2f), 0f), (new Vector3(7f, Height, 11.2f), 0.8f),
            (new Vector3(-7f, Height, -11.2f), 0f), (new Vector3(7f, Height, -11.2f), 0f),
            (new Vector3(-14.2f, Height, -3f), 0.6f), (new Vector3(14.2f, Height, 3f), 0f),
        })
        {
            HospitalProps.CeilingLamp(Root(scene, $"WalkLamp{i}", at));
            var light = Root(scene, $"WalkLampLight{i}", at - new Vector3(0, 0.4f, 0)).AddComponent<Light>();
            light.Color = new Color(0.72f, 0.95f, 0.82f);
            light.Intensity = 1.1f;
            light.Range = 7.5f;
            light.Flicker = flicker;
            light.FlickerRate = 8f;
            light.FlickerSeed = 31 + i;
            i++;
        }
    }

    /// <summary>Solid boxes of the courtyard's pieces, standing on their floors.</summary>
    public static readonly Vector3 PlanterSize = new(3.6f, 1.3f, 1.3f);
    public static readonly Vector3 TreeSize = new(2.2f, 0.9f, 2.2f);
    public static readonly Vector3 AmbulanceSize = new(2.1f, 2.4f, 5.0f);
    public static readonly Vector3 AmbulanceOffset = new(0, 0, 0.1f);
    public static readonly Vector3 BenchSize = new(1.8f, 0.95f, 0.5f);
    public static readonly Vector3 LampPostSize = new(0.2f, 3.6f, 0.2f);

    /// <summary>A planter with a hedge: long, waist-high cover.</summary>
    public static SceneObject Planter(SceneObject planter)
    {
        Part(planter, "Kerb", Kerb, "planter kerb", b => b.AddBox(new Vector3(0, 0.3f, 0), new Vector3(3.6f, 0.6f, 1.3f)));
        Part(planter, "Soil", Soil, "planter soil", b => b.AddBox(new Vector3(0, 0.61f, 0), new Vector3(3.4f, 0.02f, 1.1f)));
        Part(planter, "Hedge", Hedge, "planter hedge", b => b
            .AddBox(new Vector3(0, 0.9f, 0), new Vector3(3.2f, 0.6f, 0.9f))
            .AddSphere(new Vector3(-1.1f, 1.15f, 0), 0.5f, 5, 8)
            .AddSphere(new Vector3(0.4f, 1.2f, 0.1f), 0.55f, 5, 8)
            .AddSphere(new Vector3(1.3f, 1.1f, -0.1f), 0.45f, 5, 8));
        return planter;
    }

    /// <summary>An old tree in a round bed.</summary>
    public static SceneObject Tree(SceneObject tree)
    {
        Part(tree, "Bed", Kerb, "tree bed", b => b.AddCylinder(Vector3.Zero, new Vector3(0, 0.45f, 0), 1.1f, 14));
        Part(tree, "Trunk", Bark, "tree trunk", b => b
            .AddCone(new Vector3(0, 0.45f, 0), new Vector3(0.2f, 3.6f, 0.1f), 0.26f, 0.14f, 8)
            .AddCone(new Vector3(0.1f, 2.6f, 0.05f), new Vector3(0.9f, 3.8f, -0.3f), 0.1f, 0.05f, 6));
        Part(tree, "Crown", Hedge, "tree crown", b => b
            .AddSphere(new Vector3(0.2f, 4.4f, 0.1f), 1.5f, 6, 10)
            .AddSphere(new Vector3(0.9f, 4.0f, -0.4f), 1.0f, 6, 10)
            .AddSphere(new Vector3(-0.6f, 4.1f, 0.5f), 1.1f, 6, 10));
        return tree;
    }

    /// <summary>An ambulance left with its doors open: the biggest cover there is.</summary>
    public static SceneObject Ambulance(SceneObject ambulance)
    {
        Part(ambulance, "Body", AmbulanceWhite, "ambulance body", b => b
            .AddBox(new Vector3(0, 1.35f, -0.6f), new Vector3(2.1f, 2.1f, 3.6f))
            .AddBox(new Vector3(0, 1.0f, 1.85f), new Vector3(2.0f, 1.4f, 1.3f)));
        Part(ambulance, "Stripe", ModelMaterials.WarningRed, "ambulance stripe", b => b.AddBox(new Vector3(0, 1.15f, -0.3f), new Vector3(2.14f, 0.22f, 4.6f)));
        Part(ambulance, "Windscreen", ModelMaterials.Glass, "ambulance glass", b => b.AddBox(new Vector3(0, 1.45f, 2.4f), new Vector3(1.8f, 0.55f, 0.3f)));
        Part(ambulance, "Wheels", ModelMaterials.Rubber, "ambulance wheels", b =>
        {
            foreach (float x in new[] { -1.02f, 1.02f })
            {
                foreach (float z in new[] { -1.6f, 1.6f })
                {
                    b.AddCylinder(new Vector3(x - 0.12f, 0.38f, z), new Vector3(x + 0.12f, 0.38f, z), 0.38f, 10);
                }
            }
        });
        Part(ambulance, "Beacons", ModelMaterials.LedRed, "ambulance beacons", b => b
            .AddBox(new Vector3(-0.6f, 2.45f, 1.0f), new Vector3(0.3f, 0.12f, 0.2f))
            .AddBox(new Vector3(0.6f, 2.45f, 1.0f), new Vector3(0.3f, 0.12f, 0.2f)));
        return ambulance;
    }

    /// <summary>A wooden bench on metal legs.</summary>
    public static SceneObject Bench(SceneObject bench)
    {
        Part(bench, "Seat", ModelMaterials.Wood, "bench seat", b => b
            .AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f))
            .AddBox(new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.3f, 0.05f)));
        Part(bench, "Legs", ModelMaterials.DarkMetal, "bench legs", b => b
            .AddBox(new Vector3(-0.8f, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.42f))
            .AddBox(new Vector3(0.8f, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.42f)));
        return bench;
    }

    /// <summary>A lamp post with its fluorescent head (its light is a light of its own).</summary>
    public static SceneObject LampPost(SceneObject post)
    {
        Part(post, "Pole", ModelMaterials.DarkMetal, "lamp pole", b => b
            .AddCylinder(Vector3.Zero, new Vector3(0, 3.6f, 0), 0.07f, 8)
            .AddBox(new Vector3(0, 3.65f, 0), new Vector3(0.5f, 0.12f, 0.3f)));
        Part(post, "Lamp", ModelMaterials.FluorescentTube, "lamp head", b => b.AddBox(new Vector3(0, 3.57f, 0), new Vector3(0.4f, 0.04f, 0.22f)));
        return post;
    }

    private static void Pillar(Scene scene, int index, Vector3 at) => SceneKit.Pillar(scene, $"Pillar{index}", at, Height);

    private static void WallPiece(Scene scene, string name, Vector3 at, float yaw, float length) =>
        Wall(scene, name, at, yaw, length, Height);
}
