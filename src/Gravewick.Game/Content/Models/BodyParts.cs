using System.Numerics;
using Gravewick.Engine.Rendering;
using static Gravewick.Game.Content.Models.BodyShapes;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// The shapes of a body's parts, each in its bone's own space (the joint at the origin, limbs
/// hanging down −y, the face toward +z), as rows of cross-sections for <see cref="BodyShapes"/>.
/// The full form sweeps them finely; the coarser forms keep only some of the sections
/// (<see cref="Coarse"/>), so every form has the same outline.
/// </summary>
public static class BodyParts
{
    /// <summary>Where the eyes sit on the head (the right one; the left is mirrored).</summary>
    public static readonly Vector3 EyeAt = new(0.034f, 0.128f, 0.098f);

    /// <summary>The middle of the open mouth.</summary>
    public static readonly Vector3 MouthAt = new(0, 0.042f, 0.1f);

    private const float UpperArmLength = 0.28f;
    private const float LowerArmLength = 0.26f;
    private const float UpperLegLength = 0.43f;
    private const float LowerLegLength = 0.42f;

    /// <summary>The skull from the chin (the jaw hanging open) to the crown: the brow, the cheekbones, a round back of the head.</summary>
    public static readonly Section[] Skull =
    [
        Section.Pole(new Vector3(0, -0.032f, 0.055f)),
        new(new Vector3(0, -0.022f, 0.055f), 0.03f, 0.028f, 0.03f),
        new(new Vector3(0, 0.01f, 0.045f), 0.056f, 0.05f, 0.05f, 0.2f),
        new(new Vector3(0, 0.05f, 0.035f), 0.07f, 0.068f, 0.07f, 0.2f),
        new(new Vector3(0, 0.09f, 0.025f), 0.08f, 0.08f, 0.085f, 0.15f),
        new(new Vector3(0, 0.13f, 0.02f), 0.088f, 0.082f, 0.098f),
        new(new Vector3(0, 0.172f, 0.01f), 0.088f, 0.082f, 0.1f),
        new(new Vector3(0, 0.212f, 0f), 0.07f, 0.066f, 0.084f),
        Section.Pole(new Vector3(0, 0.245f, -0.005f)),
    ];

    /// <summary>A cap of hair over the crown and the back of the head, its line higher at the brow.</summary>
    public static readonly Section[] Hair =
    [
        Section.Pole(new Vector3(0, 0.11f, -0.03f)),
        new(new Vector3(0, 0.13f, -0.012f), 0.093f, 0.06f, 0.106f),
        new(new Vector3(0, 0.18f, 0.004f), 0.094f, 0.088f, 0.108f),
        new(new Vector3(0, 0.222f, -0.002f), 0.072f, 0.07f, 0.088f),
        Section.Pole(new Vector3(0, 0.256f, -0.006f)),
    ];

    /// <summary>The neck, a little thicker where it meets the shoulders.</summary>
    public static readonly Section[] Neck =
    [
        Section.Pole(new Vector3(0, -0.035f, 0)),
        Section.Round(new Vector3(0, -0.02f, 0), 0.055f),
        Section.Round(new Vector3(0, 0.05f, 0.004f), 0.045f),
        Section.Round(new Vector3(0, 0.11f, 0.01f), 0.047f),
        Section.Pole(new Vector3(0, 0.125f, 0.01f)),
    ];

    /// <summary>The palm and the fingers held together in one block, the wrist at the joint; front is the back of the hand's outer side.</summary>
    public static readonly Section[] Palm =
    [
        Section.Pole(new Vector3(0, 0.012f, 0)),
        new(new Vector3(0, 0, 0.004f), 0.028f, 0.017f, 0.017f),
        new(new Vector3(0, -0.045f, 0.008f), 0.042f, 0.017f, 0.017f, 0.5f),
        new(new Vector3(0, -0.085f, 0.008f), 0.04f, 0.014f, 0.014f, 0.5f),
        new(new Vector3(0, -0.12f, 0.006f), 0.037f, 0.011f, 0.011f, 0.4f),
        new(new Vector3(0, -0.15f, 0.004f), 0.03f, 0.009f, 0.009f),
        Section.Pole(new Vector3(0, -0.162f, 0.004f)),
    ];

    /// <summary>The ragged end of a sleeve torn off above the elbow, round the upper arm.</summary>
    public static readonly Section[] TornCuff =
    [
        Section.Pole(new Vector3(0, 0.07f, 0)),
        new(new Vector3(0, 0.05f, 0), 0.063f, 0.064f, 0.062f),
        new(new Vector3(0, -0.06f, 0), 0.061f, 0.062f, 0.06f, 0f, 5, 0.1f),
        Section.Pole(new Vector3(0, -0.075f, 0)),
    ];

    /// <summary>The pelvis and the seat, from the waist to the crotch.</summary>
    public static Section[] Pelvis(float girth) =>
    [
        Section.Pole(new Vector3(0, 0.075f, 0)),
        new Section(new Vector3(0, 0.06f, 0), 0.155f, 0.095f, 0.1f, 0.3f).Scaled(girth, girth),
        new Section(new Vector3(0, -0.02f, 0), 0.165f, 0.09f, 0.115f, 0.3f).Scaled(girth, girth),
        new Section(new Vector3(0, -0.1f, 0), 0.125f, 0.07f, 0.09f, 0.2f).Scaled(girth, girth),
        Section.Pole(new Vector3(0, -0.135f, 0)),
    ];

    /// <summary>The belly, a paunch on a heavy body.</summary>
    public static Section[] Belly(float girth, bool paunch) =>
    [
        Section.Pole(new Vector3(0, -0.04f, 0)),
        new Section(new Vector3(0, -0.03f, 0), 0.155f, 0.095f, 0.1f, 0.3f).Scaled(girth, girth),
        new Section(new Vector3(0, 0.08f, 0), 0.148f, paunch ? 0.13f : 0.1f, 0.09f, 0.3f).Scaled(girth, girth),
        new Section(new Vector3(0, 0.2f, 0), 0.155f, 0.1f, 0.092f, 0.3f).Scaled(girth, girth),
        Section.Pole(new Vector3(0, 0.23f, 0)),
    ];

    /// <summary>The ribcage up to the shoulders and the base of the neck, leaning forward with the hunch.</summary>
    public static Section[] Torso(float girth, float hunch)
    {
        float z = 0.015f * hunch;
        return
        [
            Section.Pole(new Vector3(0, -0.03f, 0)),
            new Section(new Vector3(0, -0.02f, 0), 0.152f, 0.1f, 0.095f, 0.3f).Scaled(girth, girth),
            new Section(new Vector3(0, 0.08f, z * 0.4f), 0.168f, 0.112f, 0.1f, 0.35f).Scaled(girth, girth),
            new Section(new Vector3(0, 0.18f, z * 0.7f), 0.185f, 0.114f, 0.106f, 0.45f).Scaled(girth, girth),
            new Section(new Vector3(0, 0.255f, z), 0.185f, 0.095f, 0.1f, 0.25f).Scaled(MathF.Sqrt(girth), girth),
            new Section(new Vector3(0, 0.3f, z), 0.16f, 0.072f, 0.078f, 0.4f).Scaled(MathF.Sqrt(girth), girth),
            new Section(new Vector3(0, 0.335f, z + 0.01f), 0.07f, 0.05f, 0.05f),
            Section.Pole(new Vector3(0, 0.345f, z + 0.01f)),
        ];
    }

    /// <summary>The far stand-in's trunk, from the chest down over the belly and the hips.</summary>
    public static Section[] Trunk(float girth, float hunch) =>
    [
        Section.Pole(new Vector3(0, -0.36f, -0.01f * hunch)),
        new Section(new Vector3(0, -0.3f, -0.01f * hunch), 0.165f, 0.095f, 0.11f, 0.3f).Scaled(girth, girth),
        new Section(new Vector3(0, 0.24f, 0.015f * hunch), 0.2f, 0.1f, 0.1f, 0.6f).Scaled(MathF.Sqrt(girth), girth),
        Section.Pole(new Vector3(0, 0.335f, 0.015f * hunch)),
    ];

    /// <summary>A gown's skirt or a coat's tail, hanging <paramref name="length"/> below the hips, with <paramref name="folds"/> folds.</summary>
    public static Section[] Skirt(float length, float girth, int folds)
    {
        float fold = folds > 0 ? 0.06f : 0f;
        return
        [
            Section.Pole(new Vector3(0, 0.07f, 0)),
            new Section(new Vector3(0, 0.06f, 0), 0.17f, 0.11f, 0.12f, 0.3f).Scaled(girth, girth),
            new Section(new Vector3(0, -0.16f, -0.005f), 0.205f, 0.15f, 0.16f, 0f, folds, fold * 0.6f).Scaled(girth, girth),
            new Section(new Vector3(0, -length + 0.03f, -0.01f), 0.235f, 0.18f, 0.19f, 0f, folds, fold).Scaled(girth, girth),
            Section.Pole(new Vector3(0, -length, -0.01f)),
        ];
    }

    /// <summary>The skull with its nose and ears.</summary>
    public static void Head(MeshBuilder b, int segments)
    {
        b.Add(Sweep("skull", Skull, segments));
        b.Add(Sweep("nose", [
            Section.Pole(new Vector3(0, 0.118f, 0.1f)),
            new(new Vector3(0, 0.088f, 0.112f), 0.014f, 0.012f, 0.01f),
            Section.Pole(new Vector3(0, 0.07f, 0.108f)),
        ], 4));
        foreach (float x in new[] { -1f, 1f })
        {
            b.Add(Ellipsoid("ear", Vector3.Zero, new Vector3(0.012f, 0.026f, 0.018f), 3, 4), Matrix4x4.CreateTranslation(0.083f * x, 0.11f, 0f));
        }
    }

    /// <summary>The dark sunken sockets round the eyes, standing a little out of the face.</summary>
    public static void Sockets(MeshBuilder b, int segments)
    {
        foreach (float x in new[] { -1f, 1f })
        {
            b.Add(Ellipsoid("socket", Vector3.Zero, new Vector3(0.027f, 0.02f, 0.011f), 3, segments), Matrix4x4.CreateTranslation(EyeAt.X * x, EyeAt.Y, EyeAt.Z - 0.001f));
        }
    }

    /// <summary>The two eyes in their sockets (coarse: two small glowing beads, a little larger, standing out of the face).</summary>
    public static void Eyes(MeshBuilder b, int segments, bool coarse = false)
    {
        foreach (float x in new[] { -1f, 1f })
        {
            b.Add(
                coarse ? Ellipsoid("coarse eye", Vector3.Zero, new Vector3(0.017f, 0.013f, 0.01f), 3, segments) : Ellipsoid("eye", Vector3.Zero, new Vector3(0.0135f, 0.0115f, 0.008f), 4, segments),
                Matrix4x4.CreateTranslation(EyeAt.X * x, EyeAt.Y, EyeAt.Z + (coarse ? 0.01f : 0.006f)));
        }
    }

    /// <summary>A flat patch lying on the front of the chest at height <paramref name="y"/> (a shirt front, a tie), <paramref name="lift"/> out from the cloth.</summary>
    public static void OnChest(MeshBuilder b, float girth, float hunch, float y, Vector3 radii, float lift)
    {
        float z = FrontAt(Torso(girth, hunch), y) + lift;
        b.Add(Ellipsoid("chest patch", Vector3.Zero, radii, 4, 5), Matrix4x4.CreateTranslation(0, y, z - (radii.Z * 0.5f)));
    }

    /// <summary>A blood stain soaked into the front of the chest at (x, y), of half sizes <paramref name="size"/>.</summary>
    public static void Stain(MeshBuilder b, float girth, float hunch, Vector2 at, Vector2 size)
    {
        float z = FrontAt(Torso(girth, hunch), at.Y) - 0.006f;
        b.Add(Ellipsoid("stain", Vector3.Zero, new Vector3(size.X, size.Y, 0.012f), 3, 6), Matrix4x4.CreateRotationZ(0.35f) * Matrix4x4.CreateTranslation(at.X, at.Y, z));
        b.Add(Ellipsoid("stain drip", Vector3.Zero, new Vector3(size.X * 0.35f, size.Y * 0.9f, 0.012f), 3, 4), Matrix4x4.CreateTranslation(at.X + (size.X * 0.4f), at.Y - size.Y, FrontAt(Torso(girth, hunch), at.Y - size.Y) - 0.006f));
    }

    /// <summary>The upper arm from the shoulder cap (above the joint) to the elbow.</summary>
    public static Mesh UpperArm(int segments, bool coarse = false) => Limb(coarse ? "mid upper arm" : "upper arm", Vector3.Zero, new Vector3(0, -UpperArmLength, 0), 0.055f, coarse
        ? [(-0.05f, 0.056f, 0.056f, 0.054f), (0.85f, 0.045f, 0.045f, 0.044f)]
        : [(-0.1f, 0.05f, 0.05f, 0.048f), (0.15f, 0.058f, 0.059f, 0.054f), (0.6f, 0.048f, 0.047f, 0.045f), (1f, 0.041f, 0.041f, 0.041f)], segments, coarse);

    /// <summary>The forearm from the elbow to the wrist, thick below the elbow.</summary>
    public static Mesh LowerArm(int segments, bool coarse = false) => Limb(coarse ? "mid lower arm" : "lower arm", Vector3.Zero, new Vector3(0, -LowerArmLength, 0), 0.03f, coarse
        ? [(0.15f, 0.044f, 0.041f, 0.041f), (0.85f, 0.031f, 0.024f, 0.024f)]
        : [(0f, 0.042f, 0.042f, 0.04f), (0.25f, 0.045f, 0.041f, 0.04f), (0.75f, 0.033f, 0.026f, 0.026f), (1f, 0.028f, 0.021f, 0.021f)], segments, coarse);

    /// <summary>The thigh from the hip to the knee.</summary>
    public static Mesh UpperLeg(int segments, bool coarse = false) => Limb(coarse ? "mid upper leg" : "upper leg", Vector3.Zero, new Vector3(0, -UpperLegLength, 0), 0.05f, coarse
        ? [(0.1f, 0.08f, 0.076f, 0.084f), (0.9f, 0.055f, 0.053f, 0.052f)]
        : [(0f, 0.082f, 0.076f, 0.086f), (0.3f, 0.076f, 0.076f, 0.075f), (0.75f, 0.06f, 0.058f, 0.055f), (1f, 0.052f, 0.05f, 0.05f)], segments, coarse);

    /// <summary>The shin from the knee to the ankle, the calf swelling behind.</summary>
    public static Mesh LowerLeg(int segments, bool coarse = false) => Limb(coarse ? "mid lower leg" : "lower leg", Vector3.Zero, new Vector3(0, -LowerLegLength, 0), 0.035f, coarse
        ? [(0.25f, 0.054f, 0.047f, 0.058f), (0.9f, 0.035f, 0.032f, 0.032f)]
        : [(0f, 0.05f, 0.052f, 0.05f), (0.3f, 0.055f, 0.045f, 0.062f), (0.75f, 0.038f, 0.035f, 0.035f), (1f, 0.033f, 0.03f, 0.03f)], segments, coarse);

    /// <summary>A whole arm of the far stand-in, or the upper arm alone when the forearm is lost.</summary>
    public static Mesh WholeArm(bool stump) => stump
        ? Limb("far stump arm", Vector3.Zero, new Vector3(0, -UpperArmLength, 0), 0.05f, [(0.1f, 0.055f, 0.055f, 0.055f), (0.9f, 0.045f, 0.045f, 0.045f)], 4, coarse: true)
        : Limb("far arm", Vector3.Zero, new Vector3(0, -(UpperArmLength + LowerArmLength), 0), 0.06f, [(0.1f, 0.056f, 0.056f, 0.056f), (0.8f, 0.04f, 0.036f, 0.036f)], 4, coarse: true);

    /// <summary>A whole leg of the far stand-in, hip to sole.</summary>
    public static Mesh WholeLeg() =>
        Limb("far leg", new Vector3(0, 0, 0.005f), new Vector3(0, -(UpperLegLength + LowerLegLength), 0.02f), 0.04f, [(0.08f, 0.08f, 0.08f, 0.08f), (0.85f, 0.045f, 0.05f, 0.05f)], 4, coarse: true);

    /// <summary>The hand: the palm and the fingers held together, and the thumb on the front.</summary>
    public static void Hand(MeshBuilder b, int segments)
    {
        b.Add(Sweep("palm", Palm, segments, Vector3.UnitX));
        b.Add(Sweep("thumb", [
            Section.Pole(new Vector3(0, -0.02f, 0.022f)),
            Section.Round(new Vector3(0, -0.035f, 0.036f), 0.012f),
            Section.Round(new Vector3(0, -0.065f, 0.046f), 0.01f),
            Section.Pole(new Vector3(0, -0.08f, 0.047f)),
        ], 4));
    }

    /// <summary>The foot from the heel to the toes, lying forward of the ankle with its sole at the floor (a shoe a little fuller).</summary>
    public static Section[] FootSections(bool shoe)
    {
        float s = shoe ? 1.08f : 1f;
        return
        [
            Section.Pole(new Vector3(0, -0.008f, -0.078f)),
            new Section(new Vector3(0, -0.005f, -0.062f), 0.036f, 0.03f, 0.033f).Scaled(s, 1f),
            new Section(new Vector3(0, 0, 0f), 0.044f, 0.036f, 0.039f, 0.3f).Scaled(s, 1f),
            new Section(new Vector3(0, -0.012f, 0.08f), 0.05f, 0.022f, 0.027f, 0.4f).Scaled(s, 1f),
            new Section(new Vector3(0, -0.02f, 0.135f), 0.044f, 0.015f, 0.019f, 0.3f).Scaled(s, 1f),
            Section.Pole(new Vector3(0, -0.024f, 0.155f)),
        ];
    }

    /// <summary>The foot's mesh.</summary>
    public static Mesh Foot(int segments, bool shoe) => Sweep(shoe ? "shoe" : "bare foot", FootSections(shoe), segments, Vector3.UnitY);

    /// <summary>
    /// The poles of <paramref name="sections"/> and <paramref name="keep"/> of the sections between,
    /// spread evenly: the same outline, swept with fewer triangles.
    /// </summary>
    public static Section[] Coarse(IReadOnlyList<Section> sections, int keep)
    {
        int inner = sections.Count - 2;
        keep = Math.Clamp(keep, 1, inner);
        var result = new Section[keep + 2];
        result[0] = sections[0];
        result[^1] = sections[^1];
        for (int j = 0; j < keep; j++)
        {
            int at = 1 + (int)MathF.Floor((j + 0.5f) * inner / keep);
            result[j + 1] = sections[Math.Min(at, inner)];
        }

        return result;
    }

    /// <summary>How far forward the front of <paramref name="sections"/> (rising along y) reaches at height <paramref name="y"/>.</summary>
    public static float FrontAt(IReadOnlyList<Section> sections, float y)
    {
        for (int i = 1; i + 2 < sections.Count; i++)
        {
            var a = sections[i];
            var c = sections[i + 1];
            if (y <= c.Centre.Y || i + 3 == sections.Count)
            {
                float t = Math.Clamp((y - a.Centre.Y) / (c.Centre.Y - a.Centre.Y), 0f, 1f);
                return float.Lerp(a.Centre.Z + a.Front, c.Centre.Z + c.Front, t);
            }
        }

        return sections[1].Centre.Z + sections[1].Front;
    }
}
