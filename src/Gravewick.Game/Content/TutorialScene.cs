using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Content.Kit;
using Gravewick.Game.Content.Models;
using Gravewick.Game.Missions;
using static Gravewick.Game.Content.Kit.SceneKit;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content;

/// <summary>
/// The tutorial at build index 1: a quiet, well-lit training ward with a weapon table in view from
/// the start (a pistol and the rifle) and a target dummy 8 m away. The tutorial's script runs the
/// messages; a ring lights the on-screen control each message is about.
/// </summary>
public static class TutorialScene
{
    public const string Name = "Tutorial";

    /// <summary>Where each indicator's ring goes on the canvas, by the tutorial's order of controls, and its radius.</summary>
    public static readonly (Vector2 Centre, float Radius)[] IndicatorPlaces =
    [
        (new Vector2(130, 400), 96f),   // joystick
        (new Vector2(727, 270), 150f),  // look area
        (new Vector2(60, 250), 48f),    // bullet time
        (new Vector2(900, 170), 46f),   // switch
        (new Vector2(870, 400), 70f),   // fire
        (new Vector2(885, 280), 46f),   // reload
        (new Vector2(760, 455), 50f),   // aim
    ];

    public static void Build(Scene scene)
    {
        scene.CreateObject("HealthFloor").AddComponent<StoryPieces.StoredHealthFloor>();
        scene.Environment.Ambient = new Color(0.12f, 0.13f, 0.13f);
        scene.Environment.FogColor = new Color(0.02f, 0.025f, 0.03f);
        scene.Environment.FogDensity = 0.02f;
        CollisionLayers.NameLevelLayers(scene);
        WeaponSet.SetUpLayers(scene);

        Room(scene, Vector3.Zero, 14f, 18f, 3.2f);
        for (int i = 0; i < 3; i++)
        {
            Furniture(scene, $"Bed{i}", new Vector3(-5.6f, 0, -4f + (i * 3.2f)), 90f, HospitalProps.Bed, new Vector3(0.95f, 0.9f, 2.1f));
        }

        Furniture(scene, "WeaponTable", new Vector3(0f, 0, -3.8f), 0f, HospitalProps.Table, new Vector3(1.2f, 0.9f, 0.6f));
        scene.Spawn(ExplosiveTemplates.WorldWeapon("Pistol"), new Vector3(-0.3f, 0.92f, -3.8f), Mathx.Euler(0, 80, 0)).Name = "WorldPistol";
        scene.Spawn(ExplosiveTemplates.WorldWeapon("AssaultRifle"), new Vector3(0.3f, 0.92f, -3.8f), Mathx.Euler(0, 100, 0)).Name = "WorldAssaultRifle";
        Dummy(scene, new Vector3(0f, 0, 2.5f));
        int l = 0;
        foreach (var at in new[] { new Vector3(0, 0, -5), new Vector3(0, 0, 0), new Vector3(0, 0, 5), new Vector3(-4, 0, -2), new Vector3(4, 0, 2) })
        {
            HospitalProps.CeilingLamp(Root(scene, $"Lamp{l}", at with { Y = 3.2f }));
            Lamp(scene, $"LampLight{l++}", at with { Y = 2.8f }, new Color(0.85f, 0.95f, 0.9f), 9f, 1.5f);
        }

        var rig = PlayerRig.Build(scene, new Vector3(0f, 0.05f, -6.5f), 0f, "", 1 << CollisionLayers.Ground);
        // Empty hands only: the first weapon comes from the table.
        WeaponSet.Equip(scene, rig.Camera.Transform, [], held: 0);

        var obj = scene.CreateObject("HowToPlay");
        FlowScreens.AddGameManager(scene, on: obj);
        var tutorial = obj.AddComponent<HowToPlay>();
        tutorial.message = rig.Objective;
        if (rig.Objective.Transform.Parent?.SceneObject.GetComponent<Panel>() is { } panel)
        {
            panel.Color = panel.Color.WithAlpha(0.55f);
            panel.Rect = new Rect(134, 30, 700, 34);
            rig.Objective.Rect = new Rect(0, 0, 700, 34);
        }

        var overlay = Ui.Canvas(scene, "Tutorial Overlay", PlayerRig.HudSortOrder + 1);
        tutorial.touchPanelImg = Ui.Image(overlay, "Look Area", new Rect(484.5f, 0, 484.5f, 540), new Color(1f, 1f, 1f, 0f));
        for (int i = 0; i < IndicatorPlaces.Length; i++)
        {
            var (centre, radius) = IndicatorPlaces[i];
            var ring = Ui.Panel(overlay, $"Indicator{i}", new Rect(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), new Color(1f, 0.85f, 0.2f, 0.18f));
            ring.CornerRadius = i == 1 ? 24f : radius;
            ring.BorderColor = new Color(1f, 0.85f, 0.2f, 0.95f);
            ring.RaycastTarget = false;
            tutorial.inputIndicators.Add(ring.SceneObject);
        }

        var hint = Ui.Text(overlay, "Key Hint", new Rect(0, 0, 80, 34), "", 22f);
        hint.Color = new Color(1f, 0.88f, 0.25f);
        hint.OutlineWidth = 2.5f;
        var keys = obj.AddComponent<TutorialKeyHint>();
        keys.tutorial = tutorial;
        keys.hint = hint;

        TouchControls(scene);
        Ambience(scene, 0.25f);
    }

    private static void Dummy(Scene scene, Vector3 feet)
    {
        var root = Root(scene, "TargetDummy", feet, 180f);
        Part(root, "Body", ModelMaterials.Cardboard, "tutorial dummy", b => b
            .AddCapsule(new Vector3(0, 0.95f, 0), new Vector3(0, 1.35f, 0), 0.24f, 6, 14)
            .AddSphere(new Vector3(0, 1.68f, 0), 0.14f, 8, 12));
        Part(root, "Post", ModelMaterials.Wood, "tutorial dummy post", b => b.AddCylinder(Vector3.Zero, new Vector3(0, 0.75f, 0), 0.04f, 8));
        Part(root, "Ring", ModelMaterials.WarningRed, "tutorial dummy ring", b => b.AddCylinder(new Vector3(0, 1.2f, 0.235f), new Vector3(0, 1.2f, 0.25f), 0.09f, 16));
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 1.1f, 0.5f);
        box.Center = new Vector3(0, 1.25f, 0);
    }
}
