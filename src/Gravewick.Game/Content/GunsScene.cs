using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Player;
using static Gravewick.Game.Content.Kit.SceneKit;
using static Gravewick.Game.Content.Models.ModelParts;
using M = Gravewick.Game.Content.Models.ModelMaterials;

namespace Gravewick.Game.Content;

/// <summary>
/// The gun range: a long hall with dummies at 5, 10 and 20 m down the firing lane, a 5 cm
/// sheet with a dummy close behind it (nothing may come through), loose crates that bullets do
/// not shove, and the player at the firing line holding the rifle with every gun carried.
/// </summary>
public static class GunsScene
{
    /// <summary>Where the player's feet start, looking down the lane (+z).</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0.05f, -12f);

    /// <summary>Distances of the open-lane dummies from the firing line, metres.</summary>
    public static readonly IReadOnlyList<float> DummyDistances = [5f, 10f, 20f];

    /// <summary>The weapons carried, in switching order; the rifle is drawn.</summary>
    public static readonly IReadOnlyList<string> Carried = ["Pistol", "AssaultRifle", "Shotgun", "Minigun"];

    public static void Build(Scene scene)
    {
        scene.Environment.Ambient = new Color(0.28f, 0.29f, 0.31f);
        var floor = new Material("range floor", Color.FromBytes(120, 122, 112)) { Texture = ProceduralTexture.Tiles(4, 0.6f, 31), TextureScale = 0.5f };
        var wall = M.WallPaint;
        Solid(scene, "Floor", new Vector3(0, -0.25f, 0), new Vector3(14, 0.5f, 34), floor);
        Solid(scene, "BackStop", new Vector3(0, 2f, 17.25f), new Vector3(14, 4, 0.5f), M.Cardboard);
        Solid(scene, "RearWall", new Vector3(0, 2f, -17.25f), new Vector3(14, 4, 0.5f), wall);
        Solid(scene, "WestWall", new Vector3(-7.25f, 2f, 0), new Vector3(0.5f, 4, 34), wall);
        Solid(scene, "EastWall", new Vector3(7.25f, 2f, 0), new Vector3(0.5f, 4, 34), wall);
        Solid(scene, "Bench", new Vector3(0, 0.45f, -10.9f), new Vector3(5f, 0.9f, 0.6f), M.Wood);
        Solid(scene, "FiringLine", new Vector3(0, 0.005f, -10.4f), new Vector3(13f, 0.01f, 0.1f), M.WarningRed);

        var hud = Ui.Canvas(scene, "RangeBoard", 4);
        hud.Interactive = false;
        var board = Ui.Panel(hud, "Board", new Rect(14, 14, 250, 128), new Color(0.03f, 0.04f, 0.05f, 0.6f));
        board.RaycastTarget = false;
        Ui.Text(board, "Title", new Rect(10, 4, 230, 24), "GUN RANGE", 20f, TextAlignment.MiddleLeft).Color = Ui.Accent;
        var effects = DummyEffect();
        int row = 0;
        foreach (var d in DummyDistances)
        {
            var label = Ui.Text(board, $"Tally{row}", new Rect(10, 30 + (row * 22), 230, 22), "", 16f, TextAlignment.MiddleLeft);
            Dummy(scene, $"Dummy{d:0}m", new Vector3(row == 0 ? 1.1f : row == 1 ? -1.6f : 0f, 0, PlayerStart.Z + d), $"{d:0} m", effects, label);
            row++;
        }

        // The thin sheet: 5 cm of steel with a dummy standing right behind it.
        Solid(scene, "ThinWall", new Vector3(4.5f, 1.2f, 0f), new Vector3(2.2f, 2.4f, 0.05f), M.PaintedMetal);
        var hidden = Ui.Text(board, "TallyBehind", new Rect(10, 30 + (row * 22), 230, 22), "", 16f, TextAlignment.MiddleLeft);
        Dummy(scene, "DummyBehindWall", new Vector3(4.5f, 0, 0.6f), "behind wall", effects, hidden);

        for (int i = 0; i < 4; i++)
        {
            var crate = Root(scene, $"Crate{i}", new Vector3(-4.5f + ((i % 2) * 0.9f), (i / 2) * 0.82f, 4f));
            HospitalProps.Crate(crate);
            var box = crate.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.8f, 0.8f, 0.8f);
            box.Center = new Vector3(0, 0.4f, 0);
            crate.AddComponent<Rigidbody>().Mass = 4f;
        }

        Lamp(scene, "LampLine", new Vector3(0, 3.6f, -10f), new Color(1f, 0.95f, 0.85f), 12f, 1.3f);
        Lamp(scene, "LampMid", new Vector3(0, 3.6f, 0f), new Color(0.9f, 1f, 0.95f), 12f, 1.2f);
        Lamp(scene, "LampFar", new Vector3(0, 3.6f, 10f), new Color(1f, 0.9f, 0.8f), 12f, 1.2f);

        var player = TestRoomScene.BuildPlayer(scene, PlayerStart);
        var camera = player.Transform.Find("CameraHolder/Camera")!;
        WeaponSet.Equip(scene, camera, Carried, held: 1);
        ExplosivesScenes.StockRange(scene);
        var stick = scene.CreateObject("Joystick");
        stick.AddComponent<TouchJoystick>();

        var help = Ui.Canvas(scene, "RangeHelp", 3);
        help.Interactive = false;
        var keys = Ui.Text(help, "Keys", new Rect(284, 8, 400, 40), "", 15f);
        keys.Color = new Color(0.85f, 0.85f, 0.8f, 0.9f);
        var hint = keys.SceneObject.AddComponent<KeyHintText>();
        hint.label = keys;
        hint.template = "{Fire} fire, throw, plant · {Aim} aim · {Reload} reload · {PickUp} pick up · wheel, 1–6 or {NextWeapon} switch";
    }

    /// <summary>Brown splinters and dust for the dummies.</summary>
    private static Template DummyEffect()
    {
        var t = EffectTemplates.BulletImpact();
        // Relies on the emitter sitting on the template's root object; only its colours and
        // particle count are changed here.
        var e = t.Root.GetComponent<Engine.Particles.ParticleEmitter>()!;
        e.StartColor = new Color(0.55f, 0.4f, 0.22f, 0.95f);
        e.EndColor = new Color(0.45f, 0.32f, 0.18f, 0f);
        e.Burst = 14;
        return t;
    }

    /// <summary>A straw-and-board dummy on a post, 1.8 m tall, facing the firing line.</summary>
    private static void Dummy(Scene scene, string name, Vector3 feet, string displayName, Template effect, Text label)
    {
        // The half turn points the model's +z side, where the ring is, back toward the player.
        var root = Root(scene, name, feet, 180f);
        var body = Part(root, "Body", M.Cardboard, "range dummy", b => b
            .AddCapsule(new Vector3(0, 0.95f, 0), new Vector3(0, 1.35f, 0), 0.24f, 6, 14)
            .AddSphere(new Vector3(0, 1.68f, 0), 0.14f, 8, 12));
        Part(root, "Post", M.Wood, "range dummy post", b => b
            .AddCylinder(new Vector3(0, 0, 0), new Vector3(0, 0.75f, 0), 0.04f, 8)
            .AddBox(new Vector3(0, 0.02f, 0), new Vector3(0.6f, 0.04f, 0.6f)));
        Part(root, "Ring", M.WarningRed, "range dummy ring", b => b
            .AddCylinder(new Vector3(0, 1.2f, 0.235f), new Vector3(0, 1.2f, 0.25f), 0.09f, 16));
        // Spans 0.7 to 1.8 m above the feet, so this one box takes in the body and nearly all of
        // the head but not the lower post.
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 1.1f, 0.5f);
        box.Center = new Vector3(0, 1.25f, 0);
        var dummy = root.AddComponent<ShootingDummy>();
        dummy.hitEffect = effect;
        // Only the body's renderer is passed on; the post and ring are separate parts.
        dummy.body = body.GetComponent<MeshRenderer>();
        dummy.label = label;
        dummy.displayName = displayName;
    }
}
