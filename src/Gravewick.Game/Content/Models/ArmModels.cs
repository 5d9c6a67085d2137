using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using static Gravewick.Game.Content.Models.ModelParts;
using G = Gravewick.Game.Content.Models.GunMaterials;
using M = Gravewick.Game.Content.Models.ModelMaterials;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// The player's own arms in first person: a forearm in a sleeve with its cuff, and a hand whose
/// fingers close round what it holds, grouped, with the thumb on the far side. The right hand
/// grips upright (a pistol grip, a stock's wrist), its palm on the right and the fingers round the
/// front; the left hand cups a round fore-end from below, the fingers up its right side. Each hand's
/// origin is the middle of what it holds, so the weapon places it by one point and a rake.
/// </summary>
public static class ArmModels
{
    private const int Rings = 2;
    private const int Segments = 6;

    /// <summary>The right hand round an upright grip of half-width <paramref name="halfWidth"/>, raked back by <paramref name="rake"/> radians, with its sleeve.</summary>
    public static SceneObject RightHand(SceneObject parent, Vector3 at, float rake, float halfWidth = 0.015f)
    {
        var hand = Child(parent, "RightHand", at);
        hand.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, rake);
        float w = halfWidth;

        // A direction in the weapon's frame as the raked hand sees it: the forearm runs the same way whatever the grip's angle.
        Vector3 Unrake(Vector3 v) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -rake));
        Part(hand, "Hand", M.PlayerSkin, Key("fp right hand", w, rake), b =>
        {
            // The back of the hand along the right side of the grip, the heel behind it.
            b.AddBox(new Vector3(w + 0.01f, -0.012f, -0.004f), new Vector3(0.017f, 0.066f, 0.058f))
             .AddCapsule(new Vector3(w + 0.004f, -0.03f, -0.028f), new Vector3(w + 0.004f, 0.008f, -0.03f), 0.012f, Rings, Segments);

            // Index finger laid along the frame above the guard, the other three round the front.
            Finger(b, new Vector3(w + 0.012f, 0.026f, 0.018f), new Vector3(w * 0.4f, 0.03f, 0.05f), new Vector3(-w * 0.2f, 0.028f, 0.068f), 0.0085f);
            float[] heights = [0.004f, -0.016f, -0.036f];
            for (int i = 0; i < heights.Length; i++)
            {
                float y = heights[i], r = 0.0088f - (i * 0.0006f);
                Finger(b, new Vector3(w + 0.012f, y, 0.018f), new Vector3(w * 0.3f, y - 0.002f, 0.038f), new Vector3(-w - 0.004f, y - 0.003f, 0.022f), r);
            }

            // The thumb from the web of the hand over to the left side.
            Finger(b, new Vector3(w + 0.004f, 0.016f, -0.026f), new Vector3(-w * 0.4f, 0.028f, -0.018f), new Vector3(-w - 0.006f, 0.024f, 0.01f), 0.0092f);

            // The wrist going back and down into the cuff, whatever the grip's rake.
            var wrist = new Vector3(w * 0.6f, -0.02f, -0.03f);
            b.AddCapsule(wrist, wrist + Unrake(new Vector3(0.008f, -0.03f, -0.05f)), 0.02f, Rings, Segments + 2);
        });
        var cuff = new Vector3(w * 0.6f, -0.02f, -0.03f) + Unrake(new Vector3(0.01f, -0.034f, -0.056f));
        Sleeve(hand, "RightSleeve", cuff, cuff + Unrake(new Vector3(0.07f, -0.11f, -0.27f)));
        return hand;
    }

    /// <summary>The left hand cupping a fore-end of radius <paramref name="radius"/> that runs along z, with its sleeve.</summary>
    public static SceneObject LeftHand(SceneObject parent, Vector3 at, float radius)
    {
        var hand = Child(parent, "LeftHand", at);
        float r = radius;
        Part(hand, "Hand", M.PlayerSkin, Key("fp left hand", r), b =>
        {
            // The palm under the fore-end, fingers up its right side, the thumb along its left.
            b.AddBox(new Vector3(0.002f, -r - 0.011f, -0.002f), new Vector3(0.046f, 0.018f, 0.07f));
            float[] along = [0.024f, 0.007f, -0.01f, -0.027f];
            for (int i = 0; i < along.Length; i++)
            {
                float z = along[i], f = 0.0085f - (Math.Abs(i - 1) * 0.0005f);
                Finger(b, new Vector3(0.016f, -r - 0.008f, z), new Vector3(r + 0.007f, -r * 0.2f, z + 0.003f), new Vector3((r * 0.55f) + 0.004f, r * 0.8f, z + 0.004f), f);
            }

            Finger(b, new Vector3(-0.016f, -r - 0.008f, -0.022f), new Vector3(-r - 0.007f, -r * 0.15f, 0.0f), new Vector3(-r * 0.6f, r * 0.7f, 0.026f), 0.0095f);
            b.AddCapsule(new Vector3(-0.006f, -r - 0.012f, -0.03f), new Vector3(-0.03f, -r - 0.045f, -0.085f), 0.02f, Rings, Segments + 2);
        });
        Sleeve(hand, "LeftSleeve", new Vector3(-0.034f, -r - 0.05f, -0.09f), new Vector3(-0.15f, -r - 0.16f, -0.36f));
        return hand;
    }

    /// <summary>A finger in two bent lengths through three points, narrowing to its tip.</summary>
    private static void Finger(MeshBuilder b, Vector3 knuckle, Vector3 joint, Vector3 tip, float radius) =>
        b.AddCapsule(knuckle, joint, radius, Rings, Segments)
         .AddCapsule(joint, tip, radius * 0.88f, Rings, Segments);

    /// <summary>A sleeve from the cuff at <paramref name="cuff"/> back toward the elbow at <paramref name="elbow"/>, widening, with a turned-back cuff.</summary>
    private static void Sleeve(SceneObject hand, string name, Vector3 cuff, Vector3 elbow)
    {
        var dir = Vector3.Normalize(elbow - cuff);
        Part(hand, name, G.Sleeve, Key("fp sleeve", cuff.X, cuff.Y, cuff.Z, elbow.X, elbow.Y, elbow.Z), b => b
            .AddCone(cuff, elbow, 0.034f, 0.047f, 10)
            .AddCone(cuff - (dir * 0.004f), cuff + (dir * 0.028f), 0.037f, 0.038f, 10));
    }
}
