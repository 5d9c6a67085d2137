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
/// <see cref="LodGroup"/> on the root: the full one of smooth swept parts with a face (~1,200
/// triangles, see <see cref="BodyParts"/>), a simplified one of the same shapes swept coarsely
/// (~300) whose parts are named "….Mid.Mesh", and a stand-in of a trunk, a head, whole arms and
/// legs (~120, and a coarse skirt for gowns and coats) named "….Far.Mesh". They share outline,
/// colours and pose, so the switch does not show.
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
    /// object) and returns the "Hips" bone. <paramref name="skinVariant"/> picks the zombie's look
    /// (<see cref="BodyLook.Of"/>): its skin, build, hair, a torn sleeve, a lost forearm, a wound.
    /// </summary>
    public static SceneObject Build(SceneObject root, Outfit outfit, int skinVariant = 0)
    {
        var look = BodyLook.Of(outfit, skinVariant);
        var dress = DressOf(outfit, look);
        var hipsBone = BuildBones(root, dress.Hunch);
        BuildFull(root, outfit, look, dress);
        BuildSimplified(root, outfit, look, dress);
        BuildStandIn(root, outfit, look, dress);
        if (root.GetComponent<LodGroup>() is null)
        {
            var group = root.AddComponent<LodGroup>();
            group.Size = 1.8f;
            group.Impostor = true;
        }

        return hipsBone;
    }

    /// <summary>
    /// Dresses a body made by <see cref="Build"/> as variant <paramref name="variant"/> of
    /// <paramref name="outfit"/> instead: the same bones and the same part objects, their meshes and
    /// materials swapped, parts the new look lacks hidden and the ones it adds made. Only what is
    /// drawn changes, so a zombie copied from a shared template can take a look of its own.
    /// </summary>
    public static void Restyle(SceneObject root, Outfit outfit, int variant)
    {
        var look = BodyLook.Of(outfit, variant);
        var dress = DressOf(outfit, look);
        BuildFull(root, outfit, look, dress);
        BuildSimplified(root, outfit, look, dress);
        BuildStandIn(root, outfit, look, dress);
        root.GetComponent<LodGroup>()?.Refresh();
    }

    /// <summary>The materials a body wears, part by part, and how far it hunches.</summary>
    private readonly record struct Dress(Material Skin, Material Top, Material Pelvis, Material Sleeve, Material TornSide, Material Forearm, Material TornForearm, Material Legs, Material Feet, float Hunch);

    private static Dress DressOf(Outfit outfit, BodyLook look)
    {
        var skin = look.Skin;
        var (top, sleeve, forearm, legs, feet) = outfit switch
        {
            Outfit.Patient => (ModelMaterials.Gown, ModelMaterials.Gown, skin, skin, skin),
            Outfit.Doctor => (ModelMaterials.WhiteCoat, ModelMaterials.WhiteCoat, ModelMaterials.WhiteCoat, ModelMaterials.Trousers, ModelMaterials.Shoes),
            Outfit.Nurse => (ModelMaterials.Scrubs, ModelMaterials.Scrubs, skin, ModelMaterials.Scrubs, ModelMaterials.Shoes),
            _ => (ModelMaterials.Jacket, ModelMaterials.Jacket, ModelMaterials.Jacket, ModelMaterials.Trousers, ModelMaterials.Shoes),
        };

        // A torn sleeve bares the arm from the shoulder down.
        var tornSide = look.TornSleeve ? skin : sleeve;
        var tornForearm = look.TornSleeve ? skin : forearm;
        // The zombie hunch lives in where the joints sit, never in the rest rotations.
        float hunch = outfit == Outfit.Player ? 0f : 1f;
        return new Dress(skin, top, outfit == Outfit.Patient ? ModelMaterials.Gown : legs, sleeve, tornSide, forearm, tornForearm, legs, feet, hunch);
    }

    private static SceneObject BuildBones(SceneObject root, float hunch)
    {
        var hips = Bone(root, "Hips", new Vector3(0, HipHeight, 0));
        var spine = Bone(hips, "Spine", new Vector3(0, 0.1f, 0.01f * hunch));
        var chest = Bone(spine, "Chest", new Vector3(0, 0.2f, 0.03f * hunch));
        var neck = Bone(chest, "Neck", new Vector3(0, 0.29f - (0.02f * hunch), 0.02f + (0.05f * hunch)));
        Bone(neck, "Head", new Vector3(0, 0.09f, 0.03f * hunch));
        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            var upperArm = Bone(chest, $"UpperArm.{side}", new Vector3(0.22f * sx, 0.25f, 0.03f * hunch));
            var lowerArm = Bone(upperArm, $"LowerArm.{side}", new Vector3(0, -UpperArmLength, 0));
            Bone(lowerArm, $"Hand.{side}", new Vector3(0, -LowerArmLength, 0));
            var upperLeg = Bone(hips, $"UpperLeg.{side}", new Vector3(0.1f * sx, -0.06f, 0));
            var lowerLeg = Bone(upperLeg, $"LowerLeg.{side}", new Vector3(0, -UpperLegLength, 0));
            Bone(lowerLeg, $"Foot.{side}", new Vector3(0, -LowerLegLength, 0));
        }

        return hips;
    }

    /// <summary>The full form: smooth swept parts, a face with sockets, eyes, nose, ears and an open mouth, ~1,200 triangles.</summary>
    private static void BuildFull(SceneObject root, Outfit outfit, BodyLook look, Dress d)
    {
        float g = look.Girth;
        string build = $"h{d.Hunch:0} b{look.Build}";
        Part(Find(root, "Hips"), "Pelvis.Mesh", d.Pelvis, $"pelvis {build}", b => b.Add(BodyShapes.Sweep("pelvis", BodyParts.Pelvis(g), 7)));
        Part(Find(root, "Spine"), "Belly.Mesh", d.Top, $"belly {build}", b => b.Add(BodyShapes.Sweep("belly", BodyParts.Belly(g, look.Build == 2), 7)));
        Part(Find(root, "Chest"), "Torso.Mesh", d.Top, $"torso {build}", b => b.Add(BodyShapes.Sweep("torso", BodyParts.Torso(g, d.Hunch), 8)));
        Part(Find(root, "Neck"), "Neck.Mesh", d.Skin, "neck", b => b.Add(BodyShapes.Sweep("neck", BodyParts.Neck, 6)));

        var head = Find(root, "Head");
        Part(head, "Skull.Mesh", d.Skin, "head", b => BodyParts.Head(b, 9));
        Part(head, "Sockets.Mesh", ModelMaterials.EyeSocket, "eye sockets", b => BodyParts.Sockets(b, 6));
        Part(head, "Eyes.Mesh", ModelMaterials.Eyes, "eyes", b => BodyParts.Eyes(b, 6));
        if (outfit != Outfit.Player)
        {
            Part(head, "Mouth.Mesh", ModelMaterials.Mouth, "open mouth", b => b.Add(BodyShapes.Ellipsoid("mouth", BodyParts.MouthAt, new Vector3(0.028f, 0.024f, 0.014f), 3, 8)));
            Part(head, "Teeth.Mesh", ModelMaterials.Teeth, "teeth", b => b.Add(BodyShapes.Ellipsoid("teeth", BodyParts.MouthAt + new Vector3(0, 0.017f, 0.006f), new Vector3(0.022f, 0.006f, 0.01f), 3, 5)));
        }

        if (look.Hair)
        {
            Part(head, "Hair.Mesh", ModelMaterials.Hair, "hair", b => b.Add(BodyShapes.Sweep("hair", BodyParts.Hair, 9)));
        }
        else
        {
            Without(root, "Head", "Hair.Mesh");
        }

        if (look.Wound)
        {
            Part(head, "Wound.Mesh", ModelMaterials.Wound, "cheek wound", b => b.Add(
                BodyShapes.Ellipsoid("cheek wound", Vector3.Zero, new Vector3(0.024f, 0.03f, 0.008f), 4, 5),
                Matrix4x4.CreateRotationY(0.75f) * Matrix4x4.CreateTranslation(0.058f, 0.075f, 0.075f)));
        }
        else
        {
            Without(root, "Head", "Wound.Mesh");
        }

        var chest = Find(root, "Chest");
        if (outfit == Outfit.Patient)
        {
            Part(Find(root, "Hips"), "Gown.Mesh", ModelMaterials.Gown, $"gown skirt b{look.Build}", b => b.Add(BodyShapes.Sweep("gown skirt", BodyParts.Skirt(0.42f, g, 4), 12)));
            Part(chest, "Stain.Mesh", ModelMaterials.Blood, $"gown stain {build}", b => BodyParts.Stain(b, g, d.Hunch, new Vector2(0.06f, 0.1f), new Vector2(0.055f, 0.07f)));
        }
        else if (outfit == Outfit.Doctor)
        {
            Part(Find(root, "Hips"), "CoatTail.Mesh", ModelMaterials.WhiteCoat, $"coat tail b{look.Build}", b => b.Add(BodyShapes.Sweep("coat tail", BodyParts.Skirt(0.5f, g, 4), 10)));
            Part(chest, "Stain.Mesh", ModelMaterials.Blood, $"coat stain {build}", b => BodyParts.Stain(b, g, d.Hunch, new Vector2(-0.08f, 0.15f), new Vector2(0.045f, 0.08f)));
            Part(chest, "Shirt.Mesh", ModelMaterials.Shirt, $"shirt {build}", b => BodyParts.OnChest(b, g, d.Hunch, 0.2f, new Vector3(0.05f, 0.07f, 0.012f), 0f));
            Part(chest, "Tie.Mesh", ModelMaterials.Tie, $"tie {build}", b => BodyParts.OnChest(b, g, d.Hunch, 0.15f, new Vector3(0.016f, 0.09f, 0.01f), 0.008f));
        }
        else if (outfit == Outfit.Nurse)
        {
            // The scrubs' V neck shows the skin beneath.
            Part(chest, "Neckline.Mesh", d.Skin, $"neckline {build}", b => BodyParts.OnChest(b, g, d.Hunch, 0.255f, new Vector3(0.05f, 0.05f, 0.012f), 0f));
        }

        foreach (var side in Sides)
        {
            bool torn = look.TornSleeve && side == "R";
            bool lost = look.MissingForearm && side == "L";
            var upperArm = Find(root, "UpperArm." + side);
            Part(upperArm, $"UpperArm.{side}.Mesh", torn ? d.TornSide : d.Sleeve, "upper arm", b => b.Add(BodyParts.UpperArm(6)));
            if (torn)
            {
                Part(upperArm, $"Cuff.{side}.Mesh", d.Sleeve, "torn cuff", b => b.Add(BodyShapes.Sweep("torn cuff", BodyParts.TornCuff, 6)));
            }
            else
            {
                Without(root, "UpperArm." + side, $"Cuff.{side}.Mesh");
            }

            if (lost)
            {
                Without(root, "LowerArm." + side, $"LowerArm.{side}.Mesh");
                Without(root, "Hand." + side, $"Hand.{side}.Mesh");
                Part(upperArm, $"Stump.{side}.Mesh", ModelMaterials.Wound, "arm stump", b => b.Add(BodyShapes.Ellipsoid("arm stump", new Vector3(0, -UpperArmLength + 0.005f, 0), new Vector3(0.042f, 0.03f, 0.042f), 4, 7)));
            }
            else
            {
                Without(root, "UpperArm." + side, $"Stump.{side}.Mesh");
                Part(Find(root, "LowerArm." + side), $"LowerArm.{side}.Mesh", torn ? d.TornForearm : d.Forearm, "lower arm", b => b.Add(BodyParts.LowerArm(6)));
                Part(Find(root, "Hand." + side), $"Hand.{side}.Mesh", d.Skin, "hand", b => BodyParts.Hand(b, 5));
            }

            Part(Find(root, "UpperLeg." + side), $"UpperLeg.{side}.Mesh", d.Legs, "upper leg", b => b.Add(BodyParts.UpperLeg(7)));
            Part(Find(root, "LowerLeg." + side), $"LowerLeg.{side}.Mesh", d.Legs, "lower leg", b => b.Add(BodyParts.LowerLeg(6)));
            Part(Find(root, "Foot." + side), $"Foot.{side}.Mesh", d.Feet, outfit == Outfit.Patient ? "bare foot" : "shoe", b => b.Add(BodyParts.Foot(5, outfit != Outfit.Patient)));
        }
    }

    /// <summary>The middle form: the same shapes swept coarsely, ~300 triangles.</summary>
    private static void BuildSimplified(SceneObject root, Outfit outfit, BodyLook look, Dress d)
    {
        const int Mid = 1;
        // The coarse forms are drawn for many bodies at once: they keep one build for all, so the
        // crowd draws in few batches; a lean or heavy body differs by a tenth, lost at their size.
        const float g = 1f;
        string build = $"h{d.Hunch:0}";
        Part(Find(root, "Hips"), "Pelvis.Mid.Mesh", d.Pelvis, $"mid pelvis {build}", b => b.Add(BodyShapes.CoarseSweep("mid pelvis", BodyParts.Coarse(BodyParts.Pelvis(g), 2), 4)), Mid);
        Part(Find(root, "Spine"), "Belly.Mid.Mesh", d.Top, $"mid belly {build}", b => b.Add(BodyShapes.CoarseSweep("mid belly", BodyParts.Coarse(BodyParts.Belly(g, false), 2), 4)), Mid);
        Part(Find(root, "Chest"), "Torso.Mid.Mesh", d.Top, $"mid torso {build}", b => b.Add(BodyShapes.CoarseSweep("mid torso", BodyParts.Coarse(BodyParts.Torso(g, d.Hunch), 2), 6)), Mid);
        Part(Find(root, "Neck"), "Neck.Mid.Mesh", d.Skin, "mid neck", b => b.Add(BodyShapes.CoarseSweep("mid neck", BodyParts.Coarse(BodyParts.Neck, 1), 4)), Mid);
        var head = Find(root, "Head");
        Part(head, "Skull.Mid.Mesh", d.Skin, "mid head", b => b.Add(BodyShapes.CoarseSweep("mid skull", BodyParts.Coarse(BodyParts.Skull, 3), 6)), Mid);
        Part(head, "Eyes.Mid.Mesh", ModelMaterials.Eyes, "mid eyes", b => BodyParts.Eyes(b, 4, coarse: true), Mid);
        if (look.Hair)
        {
            Part(head, "Hair.Mid.Mesh", ModelMaterials.Hair, "mid hair", b => b.Add(BodyShapes.CoarseSweep("mid hair", BodyParts.Coarse(BodyParts.Hair, 1), 4)), Mid);
        }
        else
        {
            Without(root, "Head", "Hair.Mid.Mesh");
        }

        if (outfit == Outfit.Patient)
        {
            Part(Find(root, "Hips"), "Gown.Mid.Mesh", ModelMaterials.Gown, "mid gown skirt", b => b.Add(BodyShapes.CoarseSweep("mid gown skirt", BodyParts.Coarse(BodyParts.Skirt(0.42f, g, 0), 2), 6)), Mid);
        }
        else if (outfit == Outfit.Doctor)
        {
            Part(Find(root, "Hips"), "CoatTail.Mid.Mesh", ModelMaterials.WhiteCoat, "mid coat tail", b => b.Add(BodyShapes.CoarseSweep("mid coat tail", BodyParts.Coarse(BodyParts.Skirt(0.5f, g, 0), 2), 6)), Mid);
        }

        foreach (var side in Sides)
        {
            bool torn = look.TornSleeve && side == "R";
            bool lost = look.MissingForearm && side == "L";
            Part(Find(root, "UpperArm." + side), $"UpperArm.{side}.Mid.Mesh", torn ? d.TornSide : d.Sleeve, "mid upper arm", b => b.Add(BodyParts.UpperArm(4, coarse: true)), Mid);
            if (!lost)
            {
                Part(Find(root, "LowerArm." + side), $"LowerArm.{side}.Mid.Mesh", torn ? d.TornForearm : d.Forearm, "mid lower arm", b => b.Add(BodyParts.LowerArm(4, coarse: true)), Mid);
                Part(Find(root, "Hand." + side), $"Hand.{side}.Mid.Mesh", d.Skin, "mid hand", b => b.Add(BodyShapes.CoarseSweep("mid hand", BodyParts.Coarse(BodyParts.Palm, 1), 4, Vector3.UnitX)), Mid);
            }
            else
            {
                Without(root, "LowerArm." + side, $"LowerArm.{side}.Mid.Mesh");
                Without(root, "Hand." + side, $"Hand.{side}.Mid.Mesh");
            }

            Part(Find(root, "UpperLeg." + side), $"UpperLeg.{side}.Mid.Mesh", d.Legs, "mid upper leg", b => b.Add(BodyParts.UpperLeg(4, coarse: true)), Mid);
            Part(Find(root, "LowerLeg." + side), $"LowerLeg.{side}.Mid.Mesh", d.Legs, "mid lower leg", b => b.Add(BodyParts.LowerLeg(4, coarse: true)), Mid);
            Part(Find(root, "Foot." + side), $"Foot.{side}.Mid.Mesh", d.Feet, "mid foot", b => b.Add(BodyShapes.CoarseSweep("mid foot", BodyParts.Coarse(BodyParts.FootSections(false), 1), 4, Vector3.UnitY)), Mid);
        }
    }

    /// <summary>The distant stand-in (the far cards are baked from it): a trunk, a round head with its eyes, whole arms and legs, and a coarse skirt for gowns and coats.</summary>
    private static void BuildStandIn(SceneObject root, Outfit outfit, BodyLook look, Dress d)
    {
        const int Far = 2;
        const float g = 1f;
        if (outfit == Outfit.Patient)
        {
            Part(Find(root, "Hips"), "Gown.Far.Mesh", ModelMaterials.Gown, "far gown skirt", b => b.Add(BodyShapes.CoarseSweep("far gown skirt", BodyParts.Coarse(BodyParts.Skirt(0.42f, g, 0), 1), 4)), Far);
        }
        else if (outfit == Outfit.Doctor)
        {
            Part(Find(root, "Hips"), "CoatTail.Far.Mesh", ModelMaterials.WhiteCoat, "far coat tail", b => b.Add(BodyShapes.CoarseSweep("far coat tail", BodyParts.Coarse(BodyParts.Skirt(0.5f, g, 0), 1), 4)), Far);
        }

        // The trunk hangs from the chest, down to the hips: a walker leaning into its stride bows the
        // chest and the head with it, and a trunk standing on the spine would swallow the head.
        Part(Find(root, "Chest"), "Body.Far.Mesh", d.Top, $"far torso h{d.Hunch:0}", b => b.Add(BodyShapes.CoarseSweep("far trunk", BodyParts.Trunk(g, d.Hunch), 6)), Far);
        // A round head even this far: seen from above, a crowd reads by its heads.
        Part(Find(root, "Head"), "Head.Far.Mesh", d.Skin, "far head", b => b.Add(BodyShapes.CoarseSweep("far skull", BodyParts.Coarse(BodyParts.Skull, 2), 4)), Far);
        // And its eyes: in a dark ward a far crowd shows first by their glow.
        // A glowing bar drawn larger than the eyes are, as their glow would look from this far.
        Part(Find(root, "Head"), "Eyes.Far.Mesh", ModelMaterials.Eyes, "far eyes", b => b.AddBox(BodyParts.EyeAt with { X = 0, Z = BodyParts.EyeAt.Z + 0.01f }, new Vector3(0.13f, 0.05f, 0.02f)), Far);
        foreach (var side in Sides)
        {
            bool lost = look.MissingForearm && side == "L";
            bool torn = look.TornSleeve && side == "R";
            Part(Find(root, "UpperArm." + side), $"Arm.{side}.Far.Mesh", torn ? d.TornSide : d.Sleeve, lost ? "far stump arm" : "far arm", b => b.Add(BodyParts.WholeArm(lost)), Far);
            Part(Find(root, "UpperLeg." + side), $"Leg.{side}.Far.Mesh", d.Legs, "far leg", b => b.Add(BodyParts.WholeLeg()), Far);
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

    /// <summary>The part <paramref name="name"/> under <paramref name="bone"/>, made or (restyling a body) found again, drawing the mesh cached under <paramref name="meshKey"/>.</summary>
    private static void Part(SceneObject bone, string name, Material material, string meshKey, Action<MeshBuilder> build, int detailLevel = 0)
    {
        var obj = PartOf(bone, name) ?? Child(bone, name);
        var renderer = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
        renderer.DetailLevel = detailLevel;
        // One mesh per kind of part, shared by every body: a crowd draws as a few instanced batches.
        var mesh = Meshes.GetOrAdd(meshKey, key =>
        {
            var b = new MeshBuilder();
            build(b);
            return b.ToMesh(key);
        });
        // Set only what changed: each change makes the render queue read every body's parts again.
        if (!ReferenceEquals(renderer.Mesh, mesh))
        {
            renderer.Mesh = mesh;
        }

        if (!ReferenceEquals(renderer.Material, material))
        {
            renderer.Material = material;
        }

        if (!renderer.Visible)
        {
            renderer.Visible = true;
        }
    }

    /// <summary>Hides part <paramref name="name"/> of a body being restyled, if it has one (a body being built has none yet).</summary>
    private static void Without(SceneObject root, string bone, string name)
    {
        if (PartOf(Find(root, bone), name)?.GetComponent<MeshRenderer>() is { Visible: true } r)
        {
            r.Visible = false;
        }
    }

    private static SceneObject? PartOf(SceneObject bone, string name)
    {
        foreach (var child in bone.Transform.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }
        }

        return null;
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
