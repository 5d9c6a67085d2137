using System.Collections.Concurrent;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// Builds a humanoid body out of bone objects, so the animation layer can pose it by name.
/// <para>
/// Naming contract: under the object passed to <see cref="Build"/> sits one bone "Hips"; its
/// children are "Spine" → "Chest" → "Neck" → "Head", "Chest" → "UpperArm.L" → "LowerArm.L" →
/// "Hand.L" (and ".R"), and "Hips" → "UpperLeg.L" → "LowerLeg.L" → "Foot.L" (and ".R").
/// Every bone is a transform at its joint with an identity local rotation in the rest pose;
/// the meshes are child objects of the bones whose names end in ".Mesh" (more than one per
/// bone for layered clothes), hanging from the joint: arms and legs hang straight down.
/// Left is −x, right +x, forward +z, and the root object stands on the floor at y = 0.
/// </para>
/// <para>
/// Every body comes in three forms hung from the same bones, switched by a
/// <see cref="LodGroup"/> on the root: the full one (~1,050 triangles), a simplified one of boxes
/// and coarse round parts (~270) whose parts are named "….Mid.Mesh", and a stand-in of six boxes
/// (72, and a coarse skirt for gowns and coats) named "….Far.Mesh". They share outline, colours and pose, so the switch does not show.
/// </para>
/// </summary>
public static class HumanoidBodyBuilder
{
    /// <summary>Every bone name, parents before children.</summary>
    public static readonly IReadOnlyList<string> BoneNames =
    [
        "Hips", "Spine", "Chest", "Neck", "Head",
        "UpperArm.L", "LowerArm.L", "Hand.L", "UpperArm.R", "LowerArm.R", "Hand.R",
        "UpperLeg.L", "LowerLeg.L", "Foot.L", "UpperLeg.R", "LowerLeg.R", "Foot.R",
    ];

    /// <summary>The parent of each bone; "Hips" hangs from the object the body is built on.</summary>
    public static readonly IReadOnlyDictionary<string, string> BoneParents = new Dictionary<string, string>
    {
        ["Spine"] = "Hips",
        ["Chest"] = "Spine",
        ["Neck"] = "Chest",
        ["Head"] = "Neck",
        ["UpperArm.L"] = "Chest",
        ["LowerArm.L"] = "UpperArm.L",
        ["Hand.L"] = "LowerArm.L",
        ["UpperArm.R"] = "Chest",
        ["LowerArm.R"] = "UpperArm.R",
        ["Hand.R"] = "LowerArm.R",
        ["UpperLeg.L"] = "Hips",
        ["LowerLeg.L"] = "UpperLeg.L",
        ["Foot.L"] = "LowerLeg.L",
        ["UpperLeg.R"] = "Hips",
        ["LowerLeg.R"] = "UpperLeg.R",
        ["Foot.R"] = "LowerLeg.R",
    };

    /// <summary>Height of the hip joint above the feet, in metres.</summary>
    public const float HipHeight = 0.95f;

    private const float UpperArmLength = 0.28f;
    private const float LowerArmLength = 0.26f;
    private const float UpperLegLength = 0.43f;
    private const float LowerLegLength = 0.42f;

    private static readonly ConcurrentDictionary<string, Mesh> Meshes = new();

    /// <summary>Who the body belongs to: the clothes, the skin and the posture.</summary>
    public enum Outfit
    {
        /// <summary>A zombie patient in a pale blue gown, bare legs and feet.</summary>
        Patient,

        /// <summary>A zombie doctor in a long white coat over dark trousers.</summary>
        Doctor,

        /// <summary>A zombie nurse in green scrubs.</summary>
        Nurse,

        /// <summary>The player: upright, living skin, a dark jacket.</summary>
        Player,
    }

    /// <summary>
    /// Adds the bones and meshes under <paramref name="root"/> (a scene object or a template's
    /// object) and returns the "Hips" bone. <paramref name="skinVariant"/> picks one of three
    /// grey-green skins for the zombie outfits.
    /// </summary>
    public static SceneObject Build(SceneObject root, Outfit outfit, int skinVariant = 0)
    {
        var hipsBone = BuildFull(root, outfit, skinVariant, out var look);
        BuildSimplified(root, outfit, look);
        BuildStandIn(root, outfit, look);
        if (root.GetComponent<LodGroup>() is null)
        {
            var group = root.AddComponent<LodGroup>();
            group.Size = 1.8f;
            group.Impostor = true;
        }

        return hipsBone;
    }

    private readonly record struct Look(Material Skin, Material Top, Material Sleeve, Material Forearm, Material Legs, Material Feet, float Hunch);

    private static SceneObject BuildFull(SceneObject root, Outfit outfit, int skinVariant, out Look look)
    {
        bool zombie = outfit != Outfit.Player;
        var skin = !zombie ? ModelMaterials.PlayerSkin
            : (((skinVariant % 3) + 3) % 3) switch
            {
                0 => ModelMaterials.ZombieSkinA,
                1 => ModelMaterials.ZombieSkinB,
                _ => ModelMaterials.ZombieSkinC,
            };
        var (top, sleeve, forearm, legs, feet) = outfit switch
        {
            Outfit.Patient => (ModelMaterials.Gown, ModelMaterials.Gown, skin, skin, skin),
            Outfit.Doctor => (ModelMaterials.WhiteCoat, ModelMaterials.WhiteCoat, ModelMaterials.WhiteCoat, ModelMaterials.Trousers, ModelMaterials.Shoes),
            Outfit.Nurse => (ModelMaterials.Scrubs, ModelMaterials.Scrubs, skin, ModelMaterials.Scrubs, ModelMaterials.Shoes),
            _ => (ModelMaterials.Jacket, ModelMaterials.Jacket, ModelMaterials.Jacket, ModelMaterials.Trousers, ModelMaterials.Shoes),
        };

        // The zombie hunch lives in where the joints sit, never in the rest rotations.
        float hunch = zombie ? 1f : 0f;
        look = new Look(skin, top, sleeve, forearm, legs, feet, hunch);
        var hips = Bone(root, "Hips", new Vector3(0, HipHeight, 0));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.1f, 0.01f * hunch));
        var chest = Bone(spine, "Chest", new Vector3(0, 0.2f, 0.03f * hunch));
        var neck = Bone(chest, "Neck", new Vector3(0, 0.29f - (0.02f * hunch), 0.02f + (0.05f * hunch)));
        var head = Bone(neck, "Head", new Vector3(0, 0.09f, 0.03f * hunch));

        Part(hips, "Pelvis.Mesh", outfit == Outfit.Patient ? ModelMaterials.Gown : legs, "pelvis", b => b.AddBox(new Vector3(0, 0, 0), new Vector3(0.32f, 0.18f, 0.2f)));
        Part(spine, "Belly.Mesh", top, "belly", b => b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.22f, 0.19f)));
        Part(chest, "Torso.Mesh", top, zombie ? "torso hunched" : "torso", b => b
            .AddBox(new Vector3(0, 0.13f, 0.01f * hunch), new Vector3(0.36f, 0.28f, 0.22f))
            .AddCapsule(new Vector3(-0.17f, 0.25f, 0.015f * hunch), new Vector3(0.17f, 0.25f, 0.015f * hunch), 0.06f, 3, 10));
        Part(neck, "Neck.Mesh", skin, "neck", b => b.AddCylinder(new Vector3(0, -0.02f, 0), new Vector3(0, 0.11f, 0), 0.05f, 10));
        Part(head, "Skull.Mesh", skin, "head", b => b
            .Add(new MeshBuilder().AddSphere(Vector3.Zero, 0.105f, 5, 10).ToMesh("skull"), Matrix4x4.CreateScale(0.88f, 1.05f, 1f) * Matrix4x4.CreateTranslation(0, 0.11f, 0.01f))
            .AddBox(new Vector3(0, 0.03f, 0.04f), new Vector3(0.13f, 0.08f, 0.12f))
            .AddBox(new Vector3(0, 0.1f, 0.105f), new Vector3(0.03f, 0.05f, 0.03f)));
        Part(head, "Eyes.Mesh", ModelMaterials.Eyes, "eyes", b => b
            .AddBox(new Vector3(-0.038f, 0.125f, 0.098f), new Vector3(0.03f, 0.018f, 0.02f))
            .AddBox(new Vector3(0.038f, 0.125f, 0.098f), new Vector3(0.03f, 0.018f, 0.02f)));

        if (outfit == Outfit.Patient)
        {
            // The gown hangs from the hips to above the knees; it does not follow the legs.
            Part(hips, "Gown.Mesh", ModelMaterials.Gown, "gown skirt", b => b.AddCone(new Vector3(0, -0.42f, 0), new Vector3(0, 0.06f, 0), 0.25f, 0.18f, 12));
            Part(chest, "Stain.Mesh", ModelMaterials.Blood, "gown stain", b => b
                .AddBox(new Vector3(0.06f, 0.08f, 0.115f + (0.01f * hunch)), new Vector3(0.12f, 0.09f, 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f))
                .AddBox(new Vector3(0.02f, 0.03f, 0.116f + (0.01f * hunch)), new Vector3(0.05f, 0.12f, 0.01f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.2f)));
        }
        else if (outfit == Outfit.Doctor)
        {
            Part(hips, "CoatTail.Mesh", ModelMaterials.WhiteCoat, "coat tail", b => b.AddCone(new Vector3(0, -0.5f, -0.01f), new Vector3(0, 0.06f, 0), 0.23f, 0.19f, 12));
            Part(chest, "Stain.Mesh", ModelMaterials.Blood, "coat stain", b => b.AddBox(new Vector3(-0.08f, 0.15f, 0.115f + (0.01f * hunch)), new Vector3(0.1f, 0.16f, 0.01f)));
        }

        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            var upperArm = Bone(chest, $"UpperArm.{side}", new Vector3(0.22f * sx, 0.25f, 0.03f * hunch));
            var lowerArm = Bone(upperArm, $"LowerArm.{side}", new Vector3(0, -UpperArmLength, 0));
            var hand = Bone(lowerArm, $"Hand.{side}", new Vector3(0, -LowerArmLength, 0));
            Part(upperArm, $"UpperArm.{side}.Mesh", sleeve, "upper arm", b => b.AddCapsule(new Vector3(0, -0.02f, 0), new Vector3(0, -UpperArmLength + 0.02f, 0), 0.058f, 2, 8));
            Part(lowerArm, $"LowerArm.{side}.Mesh", forearm, "lower arm", b => b.AddCapsule(new Vector3(0, -0.02f, 0), new Vector3(0, -LowerArmLength + 0.02f, 0), 0.047f, 2, 8));
            Part(hand, $"Hand.{side}.Mesh", skin, "hand", b => b
                .AddBox(new Vector3(0, -0.05f, 0), new Vector3(0.045f, 0.1f, 0.085f))
                .AddBox(new Vector3(0, -0.12f, 0.005f), new Vector3(0.035f, 0.06f, 0.075f)));

            var upperLeg = Bone(hips, $"UpperLeg.{side}", new Vector3(0.1f * sx, -0.06f, 0));
            var lowerLeg = Bone(upperLeg, $"LowerLeg.{side}", new Vector3(0, -UpperLegLength, 0));
            var foot = Bone(lowerLeg, $"Foot.{side}", new Vector3(0, -LowerLegLength, 0));
            Part(upperLeg, $"UpperLeg.{side}.Mesh", legs, "upper leg", b => b.AddCapsule(new Vector3(0, -0.03f, 0), new Vector3(0, -UpperLegLength + 0.03f, 0), 0.075f, 2, 8));
            Part(lowerLeg, $"LowerLeg.{side}.Mesh", legs, "lower leg", b => b.AddCapsule(new Vector3(0, -0.03f, 0), new Vector3(0, -LowerLegLength + 0.04f, 0), 0.058f, 2, 8));
            Part(foot, $"Foot.{side}.Mesh", feet, outfit == Outfit.Patient ? "bare foot" : "shoe", b => b
                .AddBox(new Vector3(0, -0.005f, 0.04f), new Vector3(0.095f, 0.07f, 0.22f)));
        }

        return hips;
    }

    /// <summary>The middle form: every part as a box or a coarse round shape, ~270 triangles.</summary>
    private static void BuildSimplified(SceneObject root, Outfit outfit, Look k)
    {
        const int Mid = 1;
        var pelvisMaterial = outfit == Outfit.Patient ? ModelMaterials.Gown : k.Legs;
        Part(Find(root, "Hips"), "Pelvis.Mid.Mesh", pelvisMaterial, "mid pelvis", b => b.AddBox(Vector3.Zero, new Vector3(0.32f, 0.18f, 0.2f)), Mid);
        Part(Find(root, "Spine"), "Belly.Mid.Mesh", k.Top, "mid belly", b => b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(0.3f, 0.22f, 0.19f)), Mid);
        Part(Find(root, "Chest"), "Torso.Mid.Mesh", k.Top, k.Hunch > 0f ? "mid torso hunched" : "mid torso", b => b
            .AddBox(new Vector3(0, 0.15f, 0.01f * k.Hunch), new Vector3(0.42f, 0.32f, 0.22f)), Mid);
        Part(Find(root, "Neck"), "Neck.Mid.Mesh", k.Skin, "mid neck", b => b.AddBox(new Vector3(0, 0.045f, 0), new Vector3(0.09f, 0.13f, 0.09f)), Mid);
        Part(Find(root, "Head"), "Skull.Mid.Mesh", k.Skin, "mid head", b => b
            .Add(new MeshBuilder().AddSphere(Vector3.Zero, 0.105f, 3, 7).ToMesh("mid skull"), Matrix4x4.CreateScale(0.88f, 1.05f, 1f) * Matrix4x4.CreateTranslation(0, 0.11f, 0.01f))
            .AddBox(new Vector3(0, 0.03f, 0.04f), new Vector3(0.13f, 0.08f, 0.12f)), Mid);
        Part(Find(root, "Head"), "Eyes.Mid.Mesh", ModelMaterials.Eyes, "mid eyes", b => b.AddBox(new Vector3(0, 0.125f, 0.098f), new Vector3(0.106f, 0.018f, 0.02f)), Mid);
        if (outfit == Outfit.Patient)
        {
            Part(Find(root, "Hips"), "Gown.Mid.Mesh", ModelMaterials.Gown, "mid gown skirt", b => b.AddCone(new Vector3(0, -0.42f, 0), new Vector3(0, 0.06f, 0), 0.25f, 0.18f, 6), Mid);
        }
        else if (outfit == Outfit.Doctor)
        {
            Part(Find(root, "Hips"), "CoatTail.Mid.Mesh", ModelMaterials.WhiteCoat, "mid coat tail", b => b.AddCone(new Vector3(0, -0.5f, -0.01f), new Vector3(0, 0.06f, 0), 0.23f, 0.19f, 6), Mid);
        }

        foreach (var side in Sides)
        {
            Part(Find(root, "UpperArm." + side), $"UpperArm.{side}.Mid.Mesh", k.Sleeve, "mid upper arm", b => b.AddBox(new Vector3(0, -UpperArmLength / 2f, 0), new Vector3(0.11f, UpperArmLength + 0.06f, 0.11f)), Mid);
            Part(Find(root, "LowerArm." + side), $"LowerArm.{side}.Mid.Mesh", k.Forearm, "mid lower arm", b => b.AddBox(new Vector3(0, -LowerArmLength / 2f, 0), new Vector3(0.09f, LowerArmLength + 0.04f, 0.09f)), Mid);
            Part(Find(root, "Hand." + side), $"Hand.{side}.Mid.Mesh", k.Skin, "mid hand", b => b.AddBox(new Vector3(0, -0.07f, 0), new Vector3(0.045f, 0.15f, 0.085f)), Mid);
            Part(Find(root, "UpperLeg." + side), $"UpperLeg.{side}.Mid.Mesh", k.Legs, "mid upper leg", b => b.AddBox(new Vector3(0, -UpperLegLength / 2f, 0), new Vector3(0.15f, UpperLegLength + 0.06f, 0.15f)), Mid);
            Part(Find(root, "LowerLeg." + side), $"LowerLeg.{side}.Mid.Mesh", k.Legs, "mid lower leg", b => b.AddBox(new Vector3(0, -LowerLegLength / 2f, 0), new Vector3(0.115f, LowerLegLength + 0.04f, 0.115f)), Mid);
            Part(Find(root, "Foot." + side), $"Foot.{side}.Mid.Mesh", k.Feet, "mid foot", b => b.AddBox(new Vector3(0, -0.005f, 0.04f), new Vector3(0.095f, 0.07f, 0.22f)), Mid);
        }
    }

    /// <summary>The distant stand-in: five boxes (torso, whole arms, whole legs), a round head with its eyes, and a coarse skirt for gowns and coats.</summary>
    private static void BuildStandIn(SceneObject root, Outfit outfit, Look k)
    {
        const int Far = 2;
        if (outfit == Outfit.Patient)
        {
            Part(Find(root, "Hips"), "Gown.Far.Mesh", ModelMaterials.Gown, "far gown skirt", b => b.AddCone(new Vector3(0, -0.42f, 0), new Vector3(0, 0.06f, 0), 0.25f, 0.18f, 5), Far);
        }
        else if (outfit == Outfit.Doctor)
        {
            Part(Find(root, "Hips"), "CoatTail.Far.Mesh", ModelMaterials.WhiteCoat, "far coat tail", b => b.AddCone(new Vector3(0, -0.5f, -0.01f), new Vector3(0, 0.06f, 0), 0.23f, 0.19f, 5), Far);
        }

        // The trunk hangs from the chest, down to the hips: a walker leaning into its stride bows the
        // chest and the head with it, and a trunk standing on the spine would swallow the head.
        Part(Find(root, "Chest"), "Body.Far.Mesh", k.Top, k.Hunch > 0f ? "far torso hunched" : "far torso", b => b
            .AddBox(new Vector3(0, 0.045f, 0.01f * k.Hunch), new Vector3(0.4f, 0.53f, 0.22f)), Far);
        // A round head even this far: seen from above, a crowd reads by its heads.
        Part(Find(root, "Head"), "Head.Far.Mesh", k.Skin, "far head", b => b
            .Add(new MeshBuilder().AddSphere(Vector3.Zero, 0.11f, 2, 5).ToMesh("far skull"), Matrix4x4.CreateScale(0.9f, 1.1f, 1f) * Matrix4x4.CreateTranslation(0, 0.1f, 0.02f)), Far);
        // And its eyes: in a dark ward a far crowd shows first by their glow.
        // They are drawn larger than they are, as a glow round them would look from this far.
        Part(Find(root, "Head"), "Eyes.Far.Mesh", ModelMaterials.Eyes, "far eyes", b => b.AddBox(new Vector3(0, 0.125f, 0.122f), new Vector3(0.13f, 0.05f, 0.02f)), Far);
        foreach (var side in Sides)
        {
            Part(Find(root, "UpperArm." + side), $"Arm.{side}.Far.Mesh", k.Sleeve, "far arm", b => b
                .AddBox(new Vector3(0, -(UpperArmLength + LowerArmLength) / 2f, 0), new Vector3(0.1f, UpperArmLength + LowerArmLength + 0.1f, 0.1f)), Far);
            Part(Find(root, "UpperLeg." + side), $"Leg.{side}.Far.Mesh", k.Legs, "far leg", b => b
                .AddBox(new Vector3(0, -(UpperLegLength + LowerLegLength) / 2f, 0.01f), new Vector3(0.14f, UpperLegLength + LowerLegLength + 0.06f, 0.15f)), Far);
        }
    }

    private static readonly string[] Sides = ["L", "R"];

    private static SceneObject Find(SceneObject root, string bone) =>
        FindBone(root, bone)?.SceneObject ?? throw new InvalidOperationException($"body has no bone {bone}");

    /// <summary>A bone by name under <paramref name="root"/> (depth first), or null.</summary>
    public static Transform? FindBone(SceneObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            if (FindBone(child.SceneObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject Bone(SceneObject parent, string name, Vector3 localPosition)
    {
        var bone = Child(parent, name);
        bone.Transform.LocalPosition = localPosition;
        return bone;
    }

    private static void Part(SceneObject bone, string name, Material material, string meshKey, Action<MeshBuilder> build, int detailLevel = 0)
    {
        var obj = Child(bone, name);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.DetailLevel = detailLevel;
        // One mesh per kind of part, shared by every body: a crowd draws as a few instanced batches.
        renderer.Mesh = Meshes.GetOrAdd(meshKey, key =>
        {
            var b = new MeshBuilder();
            build(b);
            return b.ToMesh(key);
        });
        renderer.Material = material;
    }

    /// <summary>A child that works both in a running scene and in a template's detached graph.</summary>
    internal static SceneObject Child(SceneObject parent, string name)
    {
        if (parent.Scene is { } scene)
        {
            return scene.CreateObject(name, parent.Transform);
        }

        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }
}
