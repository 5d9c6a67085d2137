using System.Numerics;
using Gravewick.Engine;
using static Gravewick.Game.Content.Models.GunShapes;
using static Gravewick.Game.Content.Models.ModelParts;
using G = Gravewick.Game.Content.Models.GunMaterials;
using M = Gravewick.Game.Content.Models.ModelMaterials;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// Guns, explosives and pickups built from primitives. Guns point their barrel along local +z
/// with the grip below the origin, which is where the hand holds them; the muzzle is the child
/// "Muzzle" at the barrel's end.
/// </summary>
public static class WeaponModels
{
    /// <summary>Rake of the pistol's grip, radians back from upright.</summary>
    public const float PistolRake = 0.3f;

    /// <summary>Rake of the rifle's pistol grip, radians back from upright.</summary>
    public const float RifleRake = 0.35f;

    public static SceneObject Pistol(SceneObject root)
    {
        // Notch and post: two rear ears with the gap between them, a thin front post with a lit
        // dot on its top; aimed, the post's top sits in the notch on the line the bullet flies.
        Part(root, "Slide", G.BluedSteel, "pistol slide", b => b
            .AddProfile(0.03f, Outline(-0.035f, 0.02f, 0.155f, 0.02f, 0.155f, 0.044f, 0.149f, 0.05f, -0.03f, 0.05f, -0.035f, 0.045f))
            .AddBox(new Vector3(0, 0.054f, 0.15f), new Vector3(0.004f, 0.008f, 0.006f))
            .AddBox(new Vector3(-0.0075f, 0.054f, -0.025f), new Vector3(0.007f, 0.008f, 0.008f))
            .AddBox(new Vector3(0.0075f, 0.054f, -0.025f), new Vector3(0.007f, 0.008f, 0.008f))
            // Grip serrations at the back of the slide, just proud of its flanks.
            .AddBands(new Vector3(0, 0.035f, -0.03f), new Vector3(0, 0, 0.0055f), new Vector3(0.032f, 0.024f, 0.0025f), 5));
        Part(root, "SightDot", M.LedGreen, "pistol sight dot", b => b.AddBox(new Vector3(0, 0.0565f, 0.1465f), new Vector3(0.0026f, 0.0026f, 0.001f)));
        // The barrel's hood showing in the ejection port and its crown at the muzzle.
        Part(root, "Barrel", G.BrightSteel, "pistol barrel", b => b
            .AddBox(new Vector3(0, 0.0495f, 0.04f), new Vector3(0.016f, 0.002f, 0.034f))
            .AddTube(0.035f, 0.15f, 0.158f, 0.0058f, 10));
        Part(root, "Frame", G.Polymer, "pistol frame", b => b
            .AddProfile(0.026f, Outline(-0.032f, 0.004f, 0.145f, 0f, 0.153f, 0.007f, 0.153f, 0.02f, -0.032f, 0.02f))
            .AddBands(new Vector3(0, -0.0015f, 0.085f), new Vector3(0, 0, 0.018f), new Vector3(0.022f, 0.004f, 0.009f), 3)
            .AddBox(new Vector3(0, -0.012f, 0.058f), new Vector3(0.012f, 0.028f, 0.006f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f))
            .AddBox(new Vector3(0, -0.026f, 0.03f), new Vector3(0.012f, 0.005f, 0.052f))
            .AddBox(new Vector3(0, -0.008f, 0.032f), new Vector3(0.006f, 0.02f, 0.005f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f)));
        Part(root, "Grip", G.GripPolymer, "pistol grip", b => b
            .AddProfile(-0.0145f, 0.0145f, Rake(PistolRake, new Vector3(0, 0.008f, -0.012f)),
                Outline(-0.026f, 0.012f, 0.02f, 0.012f, 0.022f, -0.088f, 0.016f, -0.098f, -0.02f, -0.098f, -0.028f, -0.088f))
            // The beavertail over the web of the hand.
            .AddBox(new Vector3(0, 0.016f, -0.045f), new Vector3(0.024f, 0.008f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f)));
        // The magazine rides inside the grip, its base plate showing below; it slides out along the grip.
        Part(root, "Magazine", G.BluedSteel, "pistol magazine", b => b
            .AddProfile(-0.0105f, 0.0105f, Rake(PistolRake, new Vector3(0, 0.008f, -0.012f)), Outline(-0.02f, 0.0f, 0.016f, 0.0f, 0.016f, -0.1f, -0.02f, -0.1f))
            .AddProfile(-0.015f, 0.015f, Rake(PistolRake, new Vector3(0, 0.008f, -0.012f)), Outline(-0.024f, -0.099f, 0.02f, -0.099f, 0.018f, -0.107f, -0.024f, -0.107f)));
        Child(root, "Muzzle", new Vector3(0, 0.035f, 0.16f));
        return root;
    }

    public static SceneObject AssaultRifle(SceneObject root)
    {
        Part(root, "Receiver", G.Alloy, "rifle receiver", b => b
            .AddProfile(0.036f, Outline(-0.1f, 0.018f, 0.2f, 0.018f, 0.2f, 0.07f, 0.195f, 0.075f, -0.095f, 0.075f, -0.1f, 0.07f))
            // The flat top's rail, a riser under the sight, the charging handle.
            .AddBox(new Vector3(0, 0.0765f, 0.045f), new Vector3(0.022f, 0.003f, 0.29f))
            .AddBands(new Vector3(0, 0.0805f, -0.088f), new Vector3(0, 0, 0.0125f), new Vector3(0.026f, 0.006f, 0.007f), 23)
            .AddBox(new Vector3(0, 0.093f, 0.1f), new Vector3(0.02f, 0.022f, 0.042f))
            .AddBox(new Vector3(0, 0.068f, -0.108f), new Vector3(0.03f, 0.01f, 0.018f))
            // The lower half: magazine well, trigger guard and trigger.
            .AddBox(new Vector3(0, 0.002f, 0.12f), new Vector3(0.034f, 0.034f, 0.072f))
            .AddProfile(0.03f, Outline(-0.095f, 0.02f, 0.16f, 0.02f, 0.16f, 0.008f, -0.06f, -0.004f, -0.095f, 0.004f))
            .AddBox(new Vector3(0, -0.03f, 0.045f), new Vector3(0.01f, 0.004f, 0.075f))
            .AddBox(new Vector3(0, -0.013f, 0.081f), new Vector3(0.01f, 0.034f, 0.005f))
            // The buffer tube the stock slides on.
            .AddTube(0.045f, -0.1f, -0.25f, 0.015f, 10));
        Part(root, "Steel", G.BluedSteel, "rifle barrel", b => b
            .AddTube(0.04f, 0.2f, 0.6f, 0.0095f, 10)
            .AddBox(new Vector3(0, 0.05f, 0.46f), new Vector3(0.024f, 0.032f, 0.02f))
            .AddBox(new Vector3(0, 0.075f, 0.46f), new Vector3(0.008f, 0.04f, 0.01f))
            .AddTube(0.04f, 0.6f, 0.63f, 0.0115f, 10)
            .AddBox(new Vector3(0.0185f, 0.052f, 0.03f), new Vector3(0.002f, 0.02f, 0.055f))
            .AddBox(new Vector3(0, -0.012f, 0.045f), new Vector3(0.005f, 0.02f, 0.004f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f))
            .AddCylinder(new Vector3(0.019f, 0.062f, -0.04f), new Vector3(0.03f, 0.062f, -0.055f), 0.006f, 8));
        Part(root, "Furniture", G.Polymer, "rifle furniture", b => b
            .AddTube(0.04f, 0.2f, 0.45f, 0.03f, 8)
            .AddBands(new Vector3(0, 0.006f, 0.22f), new Vector3(0, 0, 0.025f), new Vector3(0.02f, 0.008f, 0.012f), 9)
            .AddProfile(0.04f, Outline(-0.2f, 0.075f, -0.4f, 0.082f, -0.405f, -0.045f, -0.2f, 0.022f))
            .AddBox(new Vector3(0, 0.085f, -0.3f), new Vector3(0.03f, 0.008f, 0.16f)));
        Part(root, "Grip", G.GripPolymer, "rifle grip", b => b
            .AddProfile(-0.015f, 0.015f, Rake(RifleRake, new Vector3(0, 0.004f, -0.03f)),
                Outline(-0.022f, 0f, 0.02f, 0f, 0.018f, -0.092f, -0.02f, -0.098f, -0.026f, -0.088f)));
        Part(root, "Pad", G.Rubber, "rifle butt pad", b => b.AddBox(new Vector3(0, 0.018f, -0.411f), new Vector3(0.042f, 0.132f, 0.014f)));
        // A curved box magazine, its top in the well; it leaves downward.
        Part(root, "Magazine", G.BluedSteel, "rifle magazine", b => b
            .AddProfile(0.026f, Outline(0.092f, 0.0f, 0.148f, 0.0f, 0.154f, -0.07f, 0.098f, -0.07f))
            .AddProfile(0.026f, Outline(0.098f, -0.07f, 0.154f, -0.07f, 0.172f, -0.13f, 0.118f, -0.136f))
            .AddProfile(0.03f, Outline(0.114f, -0.134f, 0.176f, -0.128f, 0.178f, -0.137f, 0.116f, -0.144f)));
        // A lit dot sight on the receiver: an open square frame the eye looks through, the red dot
        // floating in its middle at the height of the eye when aimed (0.125 above the grip).
        Part(root, "DotSight", G.BluedSteel, "rifle dot sight", b => b
            .AddBox(new Vector3(0, 0.1065f, 0.1f), new Vector3(0.014f, 0.006f, 0.05f))
            .AddBox(new Vector3(0, 0.1085f, 0.12f), new Vector3(0.036f, 0.003f, 0.012f))
            .AddBox(new Vector3(0, 0.1415f, 0.12f), new Vector3(0.036f, 0.003f, 0.012f))
            .AddBox(new Vector3(-0.0165f, 0.125f, 0.12f), new Vector3(0.003f, 0.036f, 0.012f))
            .AddBox(new Vector3(0.0165f, 0.125f, 0.12f), new Vector3(0.003f, 0.036f, 0.012f)));
        Part(root, "SightDot", M.LedRed, "rifle sight dot", b => b.AddSphere(new Vector3(0, 0.125f, 0.126f), 0.0011f, 4, 8));
        Child(root, "Muzzle", new Vector3(0, 0.04f, 0.63f));
        return root;
    }

    public static SceneObject Shotgun(SceneObject root)
    {
        Part(root, "Barrel", G.BluedSteel, "shotgun barrel", b => b
            .AddTube(0.05f, 0.1f, 0.7f, 0.012f, 12)
            // The rib the bead sits on, the magazine tube with its cap, the clamp between them.
            .AddBox(new Vector3(0, 0.0632f, 0.4f), new Vector3(0.007f, 0.0025f, 0.58f))
            .AddTube(0.022f, 0.1f, 0.64f, 0.011f, 10)
            .AddTube(0.022f, 0.64f, 0.655f, 0.0125f, 10)
            .AddBox(new Vector3(0, 0.036f, 0.6f), new Vector3(0.014f, 0.03f, 0.012f))
            // The receiver, its trigger guard and trigger.
            .AddProfile(0.044f, Outline(-0.11f, -0.005f, 0.12f, -0.005f, 0.12f, 0.062f, 0.1f, 0.067f, -0.07f, 0.067f, -0.11f, 0.05f))
            .AddBox(new Vector3(0, -0.03f, -0.02f), new Vector3(0.012f, 0.005f, 0.072f))
            .AddBox(new Vector3(0, -0.017f, 0.014f), new Vector3(0.012f, 0.03f, 0.005f))
            .AddBox(new Vector3(0, -0.014f, -0.01f), new Vector3(0.005f, 0.02f, 0.004f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f)));
        Part(root, "Bolt", G.BrightSteel, "shotgun bolt", b => b.AddBox(new Vector3(0.0215f, 0.04f, 0.03f), new Vector3(0.002f, 0.022f, 0.06f)));
        // The pump slides on the magazine tube; the left hand works it.
        Part(root, "Pump", G.Walnut, "shotgun pump", b => b
            .AddTube(0f, -0.09f, 0.09f, 0.022f, 12)
            .AddBands(new Vector3(0, 0, -0.07f), new Vector3(0, 0, 0.028f), new Vector3(0.05f, 0.044f, 0.008f), 6),
            new Vector3(0, 0.022f, 0.37f));
        Part(root, "Stock", G.Walnut, "shotgun stock", b => b
            .AddProfile(0.04f, Outline(-0.11f, 0.056f, -0.11f, -0.016f, -0.44f, -0.084f, -0.445f, 0.062f)));
        Part(root, "Pad", G.Rubber, "shotgun butt pad", b => b.AddBox(new Vector3(0, -0.011f, -0.451f), new Vector3(0.043f, 0.15f, 0.014f)));
        // A bright bead at the muzzle end of the rib: aimed, it sits where the pattern goes.
        Part(root, "Bead", M.KeyGold, "shotgun bead", b => b.AddSphere(new Vector3(0, 0.067f, 0.69f), 0.0035f, 4, 8));
        // The shell the left hand pushes into the loading port under the receiver during a reload;
        // at rest it waits inside the receiver.
        var shell = Child(root, "LoadingShell", new Vector3(0, 0.018f, 0.07f));
        ShellParts(shell, 0.065f, 0.0105f);
        Child(root, "Muzzle", new Vector3(0, 0.05f, 0.71f));
        return root;
    }

    /// <summary>The minigun; its six barrels are the child "Barrels", centred on the spin axis (local z) so it can turn them.</summary>
    public static SceneObject Minigun(SceneObject root)
    {
        Part(root, "Housing", G.BluedSteel, "minigun housing", b => b
            .AddProfile(0.14f, Outline(-0.2f, -0.06f, 0.1f, -0.06f, 0.1f, 0.09f, 0.075f, 0.1f, -0.17f, 0.1f, -0.2f, 0.07f))
            .AddTube(0.02f, 0.1f, 0.18f, 0.075f, 14)
            .AddBox(new Vector3(0, 0.13f, -0.08f), new Vector3(0.03f, 0.07f, 0.2f)));
        Part(root, "Motor", G.Alloy, "minigun motor", b => b
            .AddCylinder(new Vector3(-0.088f, 0.0f, -0.16f), new Vector3(-0.088f, 0.0f, -0.02f), 0.032f, 12)
            .AddBands(new Vector3(-0.088f, 0.0f, -0.145f), new Vector3(0, 0, 0.02f), new Vector3(0.07f, 0.07f, 0.006f), 6));
        Part(root, "Handles", G.GripPolymer, "minigun handles", b => b
            .AddBox(new Vector3(0, -0.1f, -0.12f), new Vector3(0.035f, 0.12f, 0.045f))
            .AddCylinder(new Vector3(-0.12f, 0.14f, 0.02f), new Vector3(0.12f, 0.14f, 0.02f), 0.015f, 8));
        // The ammunition box hangs on the right with its belt chute; a reload swaps it.
        var box = Child(root, "AmmoBox", new Vector3(0.15f, -0.05f, -0.05f));
        Part(box, "Can", G.LauncherGreen, "minigun ammo box", b => b
            .AddBox(Vector3.Zero, new Vector3(0.12f, 0.14f, 0.2f))
            .AddBox(new Vector3(0, 0.074f, 0), new Vector3(0.126f, 0.01f, 0.206f))
            .AddBox(new Vector3(0.062f, 0.04f, 0), new Vector3(0.006f, 0.03f, 0.05f)));
        Part(box, "Chute", G.BluedSteel, "minigun belt chute", b => b
            .AddBands(new Vector3(-0.06f, 0.08f, 0.0f), new Vector3(-0.014f, 0.006f, 0), new Vector3(0.016f, 0.014f, 0.05f), 4));
        var barrels = Child(root, "Barrels", new Vector3(0, 0.02f, 0.18f));
        Part(barrels, "Cluster", M.DarkMetal, "minigun barrels", b =>
        {
            for (int i = 0; i < 6; i++)
            {
                float a = MathF.Tau * i / 6f;
                var off = new Vector3(MathF.Cos(a) * 0.042f, MathF.Sin(a) * 0.042f, 0);
                b.AddCylinder(off, off + new Vector3(0, 0, 0.55f), 0.012f, 8);
                b.AddCylinder(off + new Vector3(0, 0, 0.53f), off + new Vector3(0, 0, 0.56f), 0.0145f, 8);
            }

            b.AddCylinder(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 0.23f), 0.062f, 14);
            b.AddCylinder(new Vector3(0, 0, 0.5f), new Vector3(0, 0, 0.52f), 0.062f, 14);
            b.AddCylinder(new Vector3(0, 0, -0.01f), new Vector3(0, 0, 0.55f), 0.018f, 8);
        });
        Child(root, "Muzzle", new Vector3(0, 0.02f, 0.74f));
        return root;
    }

    public static SceneObject RocketLauncher(SceneObject root)
    {
        Part(root, "Tube", G.LauncherGreen, "launcher tube", b => b
            .AddTube(0.08f, -0.45f, 0.55f, 0.055f, 16)
            .AddCone(new Vector3(0, 0.08f, -0.6f), new Vector3(0, 0.08f, -0.45f), 0.075f, 0.055f, 16));
        Part(root, "Fittings", G.BluedSteel, "launcher fittings", b => b
            .AddBox(new Vector3(0, -0.03f, 0.05f), new Vector3(0.035f, 0.11f, 0.045f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f))
            .AddBox(new Vector3(0, -0.02f, 0.3f), new Vector3(0.03f, 0.09f, 0.04f))
            // Rings at both ends and round the middle, the sight's bracket and its lens tube.
            .AddTube(0.08f, 0.52f, 0.56f, 0.06f, 16)
            .AddTube(0.08f, -0.46f, -0.43f, 0.06f, 16)
            .AddTube(0.08f, 0.16f, 0.18f, 0.058f, 16)
            .AddBox(new Vector3(-0.065f, 0.1f, 0.12f), new Vector3(0.02f, 0.02f, 0.06f))
            .AddBox(new Vector3(-0.078f, 0.13f, 0.12f), new Vector3(0.03f, 0.05f, 0.12f))
            .AddCylinder(new Vector3(-0.078f, 0.135f, 0.055f), new Vector3(-0.078f, 0.135f, 0.18f), 0.014f, 10));
        Part(root, "Pad", G.Rubber, "launcher shoulder pad", b => b
            .AddBox(new Vector3(0, 0.012f, -0.2f), new Vector3(0.05f, 0.022f, 0.16f)));
        // The loaded rocket's nose out of the front; it goes with the shot and a reload puts the next in.
        Part(root, "Warhead", G.Warhead, "launcher warhead", b => Rocket(b, Vector3.Zero), new Vector3(0, 0.08f, 0.55f));
        Child(root, "Muzzle", new Vector3(0, 0.08f, 0.6f));
        return root;
    }

    /// <summary>A shotgun shell along +z: the red hull and the brass head at its back.</summary>
    public static void ShellParts(SceneObject root, float length, float radius)
    {
        float head = length * 0.25f;
        Part(root, "Hull", G.ShellHull, ModelParts.Key("shell hull", length, radius), b => b.AddTube(0f, (-length / 2f) + head, length / 2f, radius, 8));
        Part(root, "Head", G.Brass, ModelParts.Key("shell head", length, radius), b => b
            .AddTube(0f, -length / 2f, (-length / 2f) + head, radius * 1.03f, 8)
            .AddTube(0f, -length / 2f, (-length / 2f) + 0.002f, radius * 1.15f, 8));
    }

    /// <summary>A rotation of a grip's shape back by <paramref name="rake"/> radians about x, placed at <paramref name="at"/>.</summary>
    private static Matrix4x4 Rake(float rake, Vector3 at) => Matrix4x4.CreateRotationX(rake) * Matrix4x4.CreateTranslation(at);

    /// <summary>A rocket in flight, nose along +z.</summary>
    public static SceneObject RocketProjectile(SceneObject root)
    {
        // Two thin crossed plates make four tail fins, each standing 0.08 - 0.035 = 0.045 out of
        // the body.
        Part(root, "Body", M.Olive, "rocket body", b => b
            .AddCylinder(new Vector3(0, 0, -0.3f), new Vector3(0, 0, 0.05f), 0.035f, 12)
            .AddBox(new Vector3(0, 0, -0.27f), new Vector3(0.16f, 0.005f, 0.06f))
            .AddBox(new Vector3(0, 0, -0.27f), new Vector3(0.005f, 0.16f, 0.06f)));
        Part(root, "Nose", M.GunMetal, "rocket nose", b => Rocket(b, Vector3.Zero));
        return root;
    }

    /// <summary>A blast grenade (egg-shaped with lever and pin) or a smoke canister.</summary>
    public static SceneObject Grenade(SceneObject root, bool smoke = false)
    {
        if (smoke)
        {
            Part(root, "Canister", M.Olive, "smoke canister", b => b.AddCylinder(new Vector3(0, 0, 0), new Vector3(0, 0.12f, 0), 0.032f, 12));
            Part(root, "Band", M.PaintedMetal, "smoke band", b => b.AddCylinder(new Vector3(0, 0.08f, 0), new Vector3(0, 0.1f, 0), 0.034f, 12));
        }
        else
        {
            // The sphere becomes a temporary mesh because the stretch is applied through a matrix.
            // Scale comes first in the product: the egg is then 0.039 tall each way around y 0.04,
            // whereas the reverse order would also stretch the lift to 0.052.
            Part(root, "Body", M.Olive, "grenade body", b => b.Add(new Engine.Rendering.MeshBuilder().AddSphere(Vector3.Zero, 0.03f, 6, 10).ToMesh("egg"),
                Matrix4x4.CreateScale(1f, 1.3f, 1f) * Matrix4x4.CreateTranslation(0, 0.04f, 0)));
        }

        // Height of the body's top: the canister's 0.12, or the egg's 0.04 + 0.039, rounded to
        // 0.08.
        float top = smoke ? 0.12f : 0.08f;
        // The delegate captures the height, so each variant needs its own key; with a shared one,
        // whichever grenade was built first would fix the fuse height of both. The fuse starts 1
        // cm below the top to leave no gap.
        Part(root, "Fuse", M.PaintedMetal, smoke ? "smoke fuse" : "grenade fuse", b => b
            .AddCylinder(new Vector3(0, top - 0.01f, 0), new Vector3(0, top + 0.015f, 0), 0.012f, 8)
            .AddBox(new Vector3(0, top - 0.01f, 0.03f), new Vector3(0.012f, 0.06f, 0.006f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f))
            .AddCylinder(new Vector3(0.012f, top + 0.005f, -0.012f), new Vector3(0.018f, top + 0.005f, -0.012f), 0.012f, 8));
        return root;
    }

    /// <summary>
    /// Builds the mine upwards from its base at y 0, each layer starting at the height where the
    /// one below ends.
    /// </summary>
    public static SceneObject Landmine(SceneObject root)
    {
        Part(root, "Body", M.Olive, "mine body", b => b
            .AddCone(new Vector3(0, 0, 0), new Vector3(0, 0.05f, 0), 0.14f, 0.12f, 16)
            .AddCylinder(new Vector3(0, 0.05f, 0), new Vector3(0, 0.065f, 0), 0.06f, 12));
        Part(root, "Plate", M.DarkMetal, "mine plate", b => b.AddCylinder(new Vector3(0, 0.065f, 0), new Vector3(0, 0.072f, 0), 0.045f, 12));
        // Sits on the rim between the raised centre (radius 0.06) and the body's top edge (0.12),
        // half sunk at y 0.05.
        Part(root, "Light", M.LedRed, "mine light", b => b.AddSphere(new Vector3(0.085f, 0.05f, 0), 0.008f, 3, 6));
        return root;
    }

    /// <summary>
    /// Builds the health box standing on y 0, with a cross on its +z face and another on its lid.
    /// </summary>
    public static SceneObject HealthBox(SceneObject root)
    {
        Part(root, "Case", M.HealthWhite, "health case", b => b
            .AddBox(new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.2f, 0.26f))
            .AddBox(new Vector3(0, 0.22f, 0), new Vector3(0.14f, 0.03f, 0.03f)));
        // Each bar is 4 mm thick and centred 1 mm outside the case, whose faces are at z 0.13 and
        // y 0.2. It thus stands 3 mm proud, and its faces do not flicker against the case's.
        Part(root, "Cross", M.CrossRed, "health cross", b => b
            .AddBox(new Vector3(0, 0.1f, 0.131f), new Vector3(0.12f, 0.04f, 0.004f))
            .AddBox(new Vector3(0, 0.1f, 0.131f), new Vector3(0.04f, 0.12f, 0.004f))
            .AddBox(new Vector3(0, 0.201f, 0), new Vector3(0.12f, 0.004f, 0.04f))
            .AddBox(new Vector3(0, 0.201f, 0), new Vector3(0.04f, 0.004f, 0.12f)));
        return root;
    }

    /// <summary>A DNA sample: a glass vial of glowing green fluid with metal caps.</summary>
    public static SceneObject DnaSample(SceneObject root)
    {
        Part(root, "Fluid", M.SampleGlow, "sample fluid", b => b.AddCylinder(new Vector3(0, 0.03f, 0), new Vector3(0, 0.13f, 0), 0.02f, 10));
        // The caps are wider than the fluid (0.026 against 0.02) and meet its ends at y 0.03 and
        // 0.13.
        Part(root, "Caps", M.PaintedMetal, "sample caps", b => b
            .AddCylinder(new Vector3(0, 0, 0), new Vector3(0, 0.03f, 0), 0.026f, 10)
            .AddCylinder(new Vector3(0, 0.13f, 0), new Vector3(0, 0.16f, 0), 0.026f, 10));
        return root;
    }

    /// <summary>
    /// Builds a key lying flat in the xz plane. Inside this class the bare name Key means this
    /// method, so the mesh key helper of the same name must be called through ModelParts.
    /// </summary>
    public static SceneObject Key(SceneObject root)
    {
        Part(root, "Key", M.KeyGold, "key", b =>
        {
            for (int i = 0; i < 8; i++)
            {
                // Each segment ends at the angle where the next begins, and the eighth ends at a
                // full turn, so eight straight rods close into a ring of radius 0.025 around z
                // -0.03.
                float a0 = MathF.Tau * i / 8f, a1 = MathF.Tau * (i + 1) / 8f;
                var p0 = new Vector3(MathF.Cos(a0) * 0.025f, 0.004f, -0.03f + (MathF.Sin(a0) * 0.025f));
                var p1 = new Vector3(MathF.Cos(a1) * 0.025f, 0.004f, -0.03f + (MathF.Sin(a1) * 0.025f));
                b.AddCylinder(p0, p1, 0.005f, 6);
            }

            // The shaft starts at 0.03 - 0.035 = -0.005, just where the ring's front edge lies;
            // the two teeth overlap its +x side by 1 mm.
            b.AddBox(new Vector3(0, 0.004f, 0.03f), new Vector3(0.01f, 0.006f, 0.07f))
             .AddBox(new Vector3(0.01f, 0.004f, 0.055f), new Vector3(0.012f, 0.006f, 0.01f))
             .AddBox(new Vector3(0.009f, 0.004f, 0.04f), new Vector3(0.01f, 0.006f, 0.008f));
        });
        return root;
    }

    /// <summary>The bomb to plant: a case with taped charges and a timer with a red lamp.</summary>
    public static SceneObject Bomb(SceneObject root)
    {
        Part(root, "Case", M.BombCase, "bomb case", b => b.AddBox(new Vector3(0, 0.06f, 0), new Vector3(0.36f, 0.12f, 0.24f)));
        Part(root, "Charges", M.WarningRed, "bomb charges", b =>
        {
            for (int i = 0; i < 4; i++)
            {
                // Gives -0.12, -0.04, 0.04 and 0.12, a row centred on the case with 2 cm between
                // charges. At y 0.15 with radius 0.03 they rest on the case's top at 0.12.
                float x = -0.12f + (i * 0.08f);
                b.AddCylinder(new Vector3(x, 0.15f, -0.1f), new Vector3(x, 0.15f, 0.1f), 0.03f, 10);
            }
        });
        // Its underside at y 0.175 sinks 5 mm into the charges, whose tops are at 0.18, so it does
        // not float.
        Part(root, "Timer", M.DarkMetal, "bomb timer", b => b.AddBox(new Vector3(0, 0.2f, 0.05f), new Vector3(0.12f, 0.05f, 0.07f)));
        // Centred 5 mm above the timer's top at 0.225, so most of the lamp shows.
        Part(root, "Lamp", M.LedRed, "bomb lamp", b => b.AddSphere(new Vector3(0.04f, 0.23f, 0.07f), 0.01f, 3, 6));
        return root;
    }

    /// <summary>A rocket's warhead: a cone nose ahead of <paramref name="at"/>.</summary>
    private static void Rocket(Engine.Rendering.MeshBuilder b, Vector3 at) =>
        b.AddCone(at + new Vector3(0, 0, 0.05f), at + new Vector3(0, 0, 0.2f), 0.045f, 0.005f, 12)
         .AddCylinder(at, at + new Vector3(0, 0, 0.05f), 0.045f, 12);
}
