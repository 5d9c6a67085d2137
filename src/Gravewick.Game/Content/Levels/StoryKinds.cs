using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Particles;
using Gravewick.Engine.Physics;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Models;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content.Levels;

/// <summary>
/// The story levels' own prop kinds: parked cars, the barricade a blast clears, the bomb as planted
/// (ticking, hidden until the script shows it) and the blast itself (hidden until shown), and the tutorial's target dummy.
/// </summary>
public static class StoryKinds
{
    /// <summary>The solid box of a parked car: body and cabin.</summary>
    public static readonly Vector3 CarSize = new(1.9f, 1.5f, 4.4f);

    /// <summary>The solid box of a barricade of boards and sheet metal.</summary>
    public static readonly Vector3 BarricadeSize = new(3.4f, 2.6f, 1f);

    public static readonly LevelProps.Kind Car = new(0, [], (s, n, at, yaw, _, _) => LevelProps.SolidOn(BuildCar(Root(s, n, at, yaw)), CarSize), _ => CarSize);

    public static readonly LevelProps.Kind Barricade = new(0, [], (s, n, at, yaw, _, _) => LevelProps.SolidOn(BuildBarricade(Root(s, n, at, yaw)), BarricadeSize), _ => BarricadeSize);

    /// <summary>The planted bomb: hidden at the start; the script shows it when the player plants the bomb.</summary>
    public static readonly LevelProps.Kind PlantedBomb = new(0, [], (s, n, at, _, _, _) =>
    {
        var bomb = StoryPieces.PlantedBomb(s, at);
        bomb.Name = n;
        bomb.SetActive(false);
        return bomb;
    }, _ => null);

    /// <summary>The blast: hidden until the script shows it, then the explosion, its sound and the camera's shake.</summary>
    public static readonly LevelProps.Kind Exploder = new(0, [], (s, n, at, _, _, _) =>
    {
        var blast = StoryPieces.Exploder(s, at);
        blast.Name = n;
        return blast;
    }, _ => null);

    /// <summary>A fire of size [radius]: flames licking up, smoke rising over them and an orange light that never holds still; walked through, not into.</summary>
    public static readonly LevelProps.Kind Fire = new(1, [0.8f], (s, n, at, yaw, _, size) => BuildFire(Root(s, n, at, yaw), size[0]), _ => null);

    public static SceneObject BuildFire(SceneObject root, float radius)
    {
        var flames = Child(root, "Flames", Vector3.Zero, new Vector3(-90, 0, 0));
        var f = flames.AddComponent<ParticleEmitter>();
        f.Loop = true;
        f.Rate = 36f;
        f.LifetimeMin = 0.45f;
        f.LifetimeMax = 0.9f;
        f.SpeedMin = 0.8f;
        f.SpeedMax = 1.8f;
        f.Spread = 22f;
        f.EmitRadius = radius;
        f.Gravity = new Vector3(0, 1.5f, 0);
        f.StartSize = 0.55f;
        f.EndSize = 0.15f;
        f.StartColor = new Color(1f, 0.62f, 0.18f, 1f);
        f.EndColor = new Color(0.6f, 0.08f, 0f, 0f);
        f.Additive = true;
        f.MaxParticles = 80;
        var smoke = Child(root, "Smoke", new Vector3(0, 1.2f, 0), new Vector3(-90, 0, 0));
        var m = smoke.AddComponent<ParticleEmitter>();
        m.Loop = true;
        m.Rate = 6f;
        m.LifetimeMin = 2.5f;
        m.LifetimeMax = 4f;
        m.SpeedMin = 0.4f;
        m.SpeedMax = 0.9f;
        m.Spread = 18f;
        m.EmitRadius = radius * 0.8f;
        m.StartSize = 0.7f;
        m.EndSize = 2.6f;
        m.SpinMax = 20f;
        m.StartColor = new Color(0.09f, 0.08f, 0.07f, 0.6f);
        m.EndColor = new Color(0.09f, 0.08f, 0.07f, 0f);
        m.MaxParticles = 40;
        var glow = Child(root, "Glow", new Vector3(0, 1f, 0)).AddComponent<Light>();
        glow.Color = new Color(1f, 0.5f, 0.18f);
        glow.Intensity = 2.4f;
        glow.Range = 10f;
        glow.Flicker = 0.45f;
        glow.FlickerRate = 11f;
        return root;
    }

    /// <summary>The tutorial's target dummy: a cardboard body with a red ring on a post, hit by shots.</summary>
    public static readonly LevelProps.Kind TargetDummy = new(0, [], (s, n, at, yaw, _, _) => BuildDummy(Root(s, n, at, yaw)), _ => null);

    public static SceneObject BuildDummy(SceneObject root)
    {
        Part(root, "Body", ModelMaterials.Cardboard, "tutorial dummy", b => b
            .AddCapsule(new Vector3(0, 0.95f, 0), new Vector3(0, 1.35f, 0), 0.24f, 6, 14)
            .AddSphere(new Vector3(0, 1.68f, 0), 0.14f, 8, 12));
        Part(root, "Post", ModelMaterials.Wood, "tutorial dummy post", b => b.AddCylinder(Vector3.Zero, new Vector3(0, 0.75f, 0), 0.04f, 8));
        Part(root, "Ring", ModelMaterials.WarningRed, "tutorial dummy ring", b => b.AddCylinder(new Vector3(0, 1.2f, 0.235f), new Vector3(0, 1.2f, 0.25f), 0.09f, 16));
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 1.1f, 0.5f);
        box.Center = new Vector3(0, 1.25f, 0);
        return root;
    }

    /// <summary>A parked car or van: a painted body, a glass cabin and four wheels.</summary>
    public static SceneObject BuildCar(SceneObject car)
    {
        Part(car, "Body", ModelMaterials.PaintedMetal, "car body", b => b.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.9f, 0.8f, 4.4f)));
        Part(car, "Cabin", ModelMaterials.Glass, "car cabin", b => b.AddBox(new Vector3(0, 1.2f, -0.3f), new Vector3(1.7f, 0.55f, 2.2f)));
        Part(car, "Wheels", ModelMaterials.Rubber, "car wheels", b =>
        {
            foreach (var (x, z) in new[] { (-0.9f, 1.4f), (0.9f, 1.4f), (-0.9f, -1.4f), (0.9f, -1.4f) })
            {
                b.AddBox(new Vector3(x, 0.3f, z), new Vector3(0.25f, 0.6f, 0.6f));
            }
        });
        return car;
    }

    /// <summary>A heap of boards in front of a sheet of metal.</summary>
    public static SceneObject BuildBarricade(SceneObject heap)
    {
        Part(heap, "Boards", ModelMaterials.Wood, "barricade boards", b => b
            .AddBox(new Vector3(0, 0.6f, 0), new Vector3(3.2f, 1.2f, 0.8f))
            .AddBox(new Vector3(-0.5f, 1.6f, 0.1f), new Vector3(2f, 0.8f, 0.6f))
            .AddBox(new Vector3(0.8f, 2.2f, -0.1f), new Vector3(1.2f, 0.5f, 0.5f)));
        Part(heap, "Metal", ModelMaterials.DarkMetal, "barricade metal", b => b.AddBox(new Vector3(0, 1.3f, -0.45f), new Vector3(3.4f, 2.6f, 0.1f)));
        return heap;
    }
}
