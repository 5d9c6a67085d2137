using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content.Levels;

/// <summary>
/// The prop kinds a level file may place, by name: how each is built and the solid box it stands in
/// (null for flat or hanging things the player walks through or under). Sizes come from the prop's
/// <c>size</c> when the kind takes one, else from the kind's default.
/// </summary>
public static class LevelProps
{
    /// <summary>Height of a pillar whose size is not given.</summary>
    public const float PillarHeight = 3.4f;

    /// <summary>
    /// One prop kind: how many numbers its size takes, the default size, the builder and its solid box;
    /// <see cref="InTheSky"/> for things seen far off (the moon) that stand in no room.
    /// </summary>
    public sealed record Kind(int SizeLength, float[] DefaultSize, Func<Scene, string, Vector3, float, LevelProp, float[], SceneObject> Build, Func<float[], Vector3?> Solid, bool InTheSky = false);

    private static readonly Vector3 BedSize = new(0.95f, 0.9f, 2.1f);
    private static readonly Vector3 CabinetSize = new(0.9f, 1.9f, 0.45f);
    private static readonly Vector3 TableSize = new(1.2f, 0.9f, 0.6f);

    private static readonly Dictionary<string, Kind> Kinds = new(StringComparer.Ordinal)
    {
        ["Bed"] = Furniture(HospitalProps.Bed, BedSize),
        ["Cabinet"] = Furniture(HospitalProps.Cabinet, CabinetSize),
        ["Table"] = Furniture(HospitalProps.Table, TableSize),
        ["Crate"] = new(1, [0.8f], (s, n, at, yaw, _, size) => SolidOn(HospitalProps.Crate(Root(s, n, at, yaw), size[0]), new Vector3(size[0])), size => new Vector3(size[0])),
        ["Pillar"] = new(1, [PillarHeight], (s, n, at, yaw, _, size) => Pillar(Root(s, n, at, yaw), size[0]), size => new Vector3(0.62f, size[0], 0.62f)),
        ["ReceptionDesk"] = new(3, [8f, 1.1f, 0.8f], (s, n, at, yaw, _, size) => Desk(Root(s, n, at, yaw), new Vector3(size[0], size[1], size[2])), size => new Vector3(size[0], size[1], size[2])),
        ["BloodPool"] = new(1, [0.5f], (s, n, at, yaw, _, size) => HospitalProps.BloodPool(Root(s, n, at, yaw), size[0]), _ => null),
        ["Papers"] = new(0, [], (s, n, at, yaw, p, _) => HospitalProps.Papers(Root(s, n, at, yaw), p.Seed), _ => null),
        ["Window"] = new(2, [1.4f, 1.1f], (s, n, at, yaw, _, size) => HospitalProps.Window(Root(s, n, at, yaw), size[0], size[1]), _ => null),
        ["CeilingLamp"] = new(0, [], (s, n, at, yaw, _, _) => HospitalProps.CeilingLamp(Root(s, n, at, yaw)), _ => null),
        ["EmergencyLamp"] = new(0, [], (s, n, at, yaw, _, _) => HospitalProps.EmergencyLamp(Root(s, n, at, yaw)), _ => null),
        ["ExitSign"] = new(0, [], (s, n, at, yaw, _, _) => HospitalProps.ExitSign(Root(s, n, at, yaw)), _ => null),
        ["Ceiling"] = new(2, [4f, 4f], (s, n, at, yaw, _, size) => HospitalProps.Ceiling(Root(s, n, at, yaw), size[0], size[1]), _ => null),
        ["Paving"] = new(2, [10f, 10f], (s, n, at, yaw, _, size) => SurvivalCourtyardScene.PavingOf(Root(s, n, at, yaw), size[0], size[1]), _ => null),
        ["Facade"] = new(2, [20f, 6f], (s, n, at, yaw, _, size) => SurvivalCourtyardScene.FacadeOf(Root(s, n, at, yaw), size[0], size[1], yaw), _ => null),
        ["DropPoint"] = new(0, [], (s, n, at, yaw, _, _) => SurvivalCourtyardScene.DropPoint(Root(s, n, at, yaw)), _ => null),
        ["Moon"] = new(0, [], (s, n, at, yaw, _, _) => SurvivalCourtyardScene.Moon(Root(s, n, at, yaw)), _ => null, InTheSky: true),
        ["Planter"] = Furniture(SurvivalCourtyardScene.Planter, SurvivalCourtyardScene.PlanterSize),
        ["Tree"] = Furniture(SurvivalCourtyardScene.Tree, SurvivalCourtyardScene.TreeSize),
        ["Bench"] = Furniture(SurvivalCourtyardScene.Bench, SurvivalCourtyardScene.BenchSize),
        ["LampPost"] = Furniture(SurvivalCourtyardScene.LampPost, SurvivalCourtyardScene.LampPostSize),
        ["Ambulance"] = new(0, [], (s, n, at, yaw, _, _) => SolidOn(SurvivalCourtyardScene.Ambulance(Root(s, n, at, yaw)), SurvivalCourtyardScene.AmbulanceSize, SurvivalCourtyardScene.AmbulanceOffset), _ => SurvivalCourtyardScene.AmbulanceSize),
        ["CardboardBox"] = new(3, [0.5f, 0.4f, 0.4f], (s, n, at, yaw, _, size) => SolidOn(HospitalProps.CardboardBox(Root(s, n, at, yaw), new Vector3(size[0], size[1], size[2])), new Vector3(size[0], size[1], size[2])), size => new Vector3(size[0], size[1], size[2])),
        ["Car"] = StoryKinds.Car,
        ["Barricade"] = StoryKinds.Barricade,
        ["PlantedBomb"] = StoryKinds.PlantedBomb,
        ["Exploder"] = StoryKinds.Exploder,
        ["TargetDummy"] = StoryKinds.TargetDummy,
        ["VentBlock"] = RoofKinds.VentBlock,
        ["WaterTank"] = RoofKinds.WaterTank,
        ["Helipad"] = RoofKinds.Helipad,
        ["Searchlight"] = RoofKinds.Searchlight,
        ["Skyline"] = RoofKinds.Skyline,
        ["DrawerWall"] = MorgueKinds.DrawerWall,
        ["Fire"] = StoryKinds.Fire,
    };

    /// <summary>Every kind's name, in a fixed order, for the list a problem offers.</summary>
    public static IReadOnlyList<string> Names => [.. Kinds.Keys.Order(StringComparer.Ordinal)];

    public static bool TryGet(string name, out Kind kind) => Kinds.TryGetValue(name, out kind!);

    /// <summary>Adds a prop kind (content that grows its own kinds registers them before levels load).</summary>
    public static void Register(string name, Kind kind) => Kinds[name] = kind;

    /// <summary>A static box collider on the ground layer standing on the object's floor.</summary>
    public static SceneObject SolidOn(SceneObject obj, Vector3 size, Vector3 offset = default)
    {
        obj.Layer = CollisionLayers.Ground;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = offset + new Vector3(0, size.Y / 2f, 0);
        return obj;
    }

    /// <summary>A tiled pillar 0.62 m square and <paramref name="height"/> tall, solid.</summary>
    public static SceneObject Pillar(SceneObject pillar, float height)
    {
        Part(pillar, "Tiles", ModelMaterials.WallTiles, "pillar tiles", b => b.AddBox(new Vector3(0, HospitalProps.TileBandHeight / 2f, 0), new Vector3(0.62f, HospitalProps.TileBandHeight, 0.62f)));
        Part(pillar, "Plaster", ModelMaterials.WallPaint, Key("pillar plaster", height), b => b.AddBox(new Vector3(0, (height + HospitalProps.TileBandHeight) / 2f, 0), new Vector3(0.6f, height - HospitalProps.TileBandHeight, 0.6f)));
        return SolidOn(pillar, new Vector3(0.62f, height, 0.62f));
    }

    /// <summary>A reception desk of full size <paramref name="size"/>: a wooden counter with a metal front panel, solid.</summary>
    public static SceneObject Desk(SceneObject desk, Vector3 size)
    {
        Part(desk, "Counter", ModelMaterials.Wood, Key("desk counter", size.X, size.Z), b => b
            .AddBox(new Vector3(0, 0.5f, 0), new Vector3(size.X, 1f, size.Z))
            .AddBox(new Vector3(0, 1.04f, -0.05f), new Vector3(size.X + 0.1f, 0.08f, size.Z + 0.2f)));
        Part(desk, "Panel", ModelMaterials.PaintedMetal, Key("desk panel", size.X), b => b.AddBox(new Vector3(0, 0.45f, -0.41f), new Vector3(size.X - 0.3f, 0.7f, 0.02f)));
        return SolidOn(desk, size);
    }

    private static Kind Furniture(Func<SceneObject, SceneObject> build, Vector3 solid) =>
        new(0, [], (s, n, at, yaw, _, _) => SolidOn(build(Root(s, n, at, yaw)), solid), _ => solid);
}
