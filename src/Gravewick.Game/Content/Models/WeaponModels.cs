using System.Numerics;
using Gravewick.Engine;
using static Gravewick.Game.Content.Models.ModelParts;
using M = Gravewick.Game.Content.Models.ModelMaterials;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// Guns, explosives and pickups built from primitives. Guns point their barrel along local +z
/// with the grip below the origin, which is where the hand holds them; the muzzle is the child
/// "Muzzle" at the barrel's end.
/// </summary>
public static class WeaponModels
{
    public static SceneObject Pistol(SceneObject root)
    {
        // Notch and post: two rear ears with the gap between them, a thin front post with a lit
        // dot on its top; aimed, the post's top sits in the notch on the line the bullet flies.
        Part(root, "Slide", M.GunMetal, "pistol slide", b => b
            .AddBox(new Vector3(0, 0.035f, 0.06f), new Vector3(0.03f, 0.03f, 0.19f))
            .AddBox(new Vector3(0, 0.054f, 0.15f), new Vector3(0.004f, 0.008f, 0.006f))
            .AddBox(new Vector3(-0.0075f, 0.054f, -0.025f), new Vector3(0.007f, 0.008f, 0.008f))
            .AddBox(new Vector3(0.0075f, 0.054f, -0.025f), new Vector3(0.007f, 0.008f, 0.008f)));
        Part(root, "SightDot", M.LedGreen, "pistol sight dot", b => b.AddBox(new Vector3(0, 0.0565f, 0.1465f), new Vector3(0.0026f, 0.0026f, 0.001f)));
        Part(root, "Frame", M.GunGrip, "pistol frame", b => b
            .AddBox(new Vector3(0, 0.01f, 0.07f), new Vector3(0.026f, 0.022f, 0.15f))
            .AddBox(new Vector3(0, -0.045f, -0.01f), new Vector3(0.028f, 0.11f, 0.045f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f))
            .AddBox(new Vector3(0, -0.02f, 0.045f), new Vector3(0.008f, 0.008f, 0.05f)));
        Child(root, "Muzzle", new Vector3(0, 0.035f, 0.16f));
        return root;
    }

    public static SceneObject AssaultRifle(SceneObject root)
    {
        Part(root, "Receiver", M.GunMetal, "rifle receiver", b => b
            .AddBox(new Vector3(0, 0.03f, 0.05f), new Vector3(0.045f, 0.07f, 0.32f))
            .AddCylinder(new Vector3(0, 0.04f, 0.2f), new Vector3(0, 0.04f, 0.62f), 0.011f, 10)
            .AddBox(new Vector3(0, 0.09f, 0.05f), new Vector3(0.025f, 0.03f, 0.12f))
            .AddBox(new Vector3(0, 0.075f, 0.46f), new Vector3(0.008f, 0.04f, 0.01f)));
        Part(root, "Furniture", M.GunGrip, "rifle furniture", b => b
            .AddBox(new Vector3(0, 0.035f, 0.32f), new Vector3(0.05f, 0.055f, 0.22f))
            .AddBox(new Vector3(0, 0.015f, -0.25f), new Vector3(0.04f, 0.08f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.08f))
            .AddBox(new Vector3(0, -0.05f, -0.03f), new Vector3(0.03f, 0.1f, 0.04f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f)));
        Part(root, "Magazine", M.GunMetal, "rifle magazine", b => b
            .AddBox(new Vector3(0, -0.06f, 0.12f), new Vector3(0.026f, 0.14f, 0.06f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f)));
        // A lit dot sight on the receiver: an open square frame the eye looks through, the red dot
        // floating in its middle at the height of the eye when aimed (0.125 above the grip).
        Part(root, "DotSight", M.GunMetal, "rifle dot sight", b => b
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
        Part(root, "Barrel", M.GunMetal, "shotgun barrel", b => b
            .AddCylinder(new Vector3(0, 0.05f, 0.05f), new Vector3(0, 0.05f, 0.7f), 0.014f, 10)
            .AddCylinder(new Vector3(0, 0.022f, 0.1f), new Vector3(0, 0.022f, 0.6f), 0.012f, 10)
            .AddBox(new Vector3(0, 0.035f, 0), new Vector3(0.045f, 0.06f, 0.2f)));
        Part(root, "Wood", M.Wood, "shotgun wood", b => b
            .AddCylinder(new Vector3(0, 0.022f, 0.3f), new Vector3(0, 0.022f, 0.48f), 0.022f, 10)
            .AddBox(new Vector3(0, 0.0f, -0.27f), new Vector3(0.042f, 0.09f, 0.34f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.1f))
            .AddBox(new Vector3(0, -0.04f, -0.08f), new Vector3(0.032f, 0.09f, 0.05f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f)));
        // A bright bead at the muzzle end of the rib: aimed, it sits where the pattern goes.
        Part(root, "Bead", M.KeyGold, "shotgun bead", b => b.AddSphere(new Vector3(0, 0.067f, 0.69f), 0.0035f, 4, 8));
        Child(root, "Muzzle", new Vector3(0, 0.05f, 0.71f));
        return root;
    }

    /// <summary>The minigun; its six barrels are the child "Barrels", centred on the spin axis (local z) so it can turn them.</summary>
    public static SceneObject Minigun(SceneObject root)
    {
        Part(root, "Housing", M.GunMetal, "minigun housing", b => b
            .AddBox(new Vector3(0, 0.02f, -0.05f), new Vector3(0.14f, 0.16f, 0.3f))
            .AddCylinder(new Vector3(0, 0.02f, 0.1f), new Vector3(0, 0.02f, 0.18f), 0.075f, 14)
            .AddBox(new Vector3(0, 0.13f, -0.08f), new Vector3(0.03f, 0.07f, 0.2f)));
        Part(root, "Handles", M.GunGrip, "minigun handles", b => b
            .AddBox(new Vector3(0, -0.1f, -0.12f), new Vector3(0.035f, 0.12f, 0.045f))
            .AddCylinder(new Vector3(-0.12f, 0.14f, 0.02f), new Vector3(0.12f, 0.14f, 0.02f), 0.015f, 8));
        Part(root, "AmmoBox", M.Olive, "minigun ammo box", b => b.AddBox(new Vector3(0.15f, -0.05f, -0.05f), new Vector3(0.12f, 0.14f, 0.2f)));
        var barrels = Child(root, "Barrels", new Vector3(0, 0.02f, 0.18f));
        Part(barrels, "Cluster", M.DarkMetal, "minigun barrels", b =>
        {
            for (int i = 0; i < 6; i++)
            {
                float a = MathF.Tau * i / 6f;
                var off = new Vector3(MathF.Cos(a) * 0.042f, MathF.Sin(a) * 0.042f, 0);
                b.AddCylinder(off, off + new Vector3(0, 0, 0.55f), 0.012f, 8);
            }

            b.AddCylinder(new Vector3(0, 0, 0.2f), new Vector3(0, 0, 0.23f), 0.062f, 14);
            b.AddCylinder(new Vector3(0, 0, 0.5f), new Vector3(0, 0, 0.53f), 0.062f, 14);
        });
        Child(root, "Muzzle", new Vector3(0, 0.02f, 0.74f));
        return root;
    }

    public static SceneObject RocketLauncher(SceneObject root)
    {
        Part(root, "Tube", M.Olive, "launcher tube", b => b
            .AddCylinder(new Vector3(0, 0.08f, -0.45f), new Vector3(0, 0.08f, 0.55f), 0.055f, 16)
            .AddCone(new Vector3(0, 0.08f, -0.6f), new Vector3(0, 0.08f, -0.45f), 0.075f, 0.055f, 16));
        Part(root, "Fittings", M.GunMetal, "launcher fittings", b => b
            .AddBox(new Vector3(0, -0.03f, 0.05f), new Vector3(0.035f, 0.11f, 0.045f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f))
            .AddBox(new Vector3(0, -0.02f, 0.3f), new Vector3(0.03f, 0.09f, 0.04f))
            .AddBox(new Vector3(-0.07f, 0.13f, 0.12f), new Vector3(0.03f, 0.06f, 0.12f)));
        Part(root, "Warhead", M.Olive, "launcher warhead", b => Rocket(b, new Vector3(0, 0.08f, 0.55f)));
        Child(root, "Muzzle", new Vector3(0, 0.08f, 0.6f));
        return root;
    }

    /// <summary>A rocket in flight, nose along +z.</summary>
    public static SceneObject RocketProjectile(SceneObject root)
    {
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
            Part(root, "Body", M.Olive, "grenade body", b => b.Add(new Engine.Rendering.MeshBuilder().AddSphere(Vector3.Zero, 0.03f, 6, 10).ToMesh("egg"),
                Matrix4x4.CreateScale(1f, 1.3f, 1f) * Matrix4x4.CreateTranslation(0, 0.04f, 0)));
        }

        float top = smoke ? 0.12f : 0.08f;
        Part(root, "Fuse", M.PaintedMetal, smoke ? "smoke fuse" : "grenade fuse", b => b
            .AddCylinder(new Vector3(0, top - 0.01f, 0), new Vector3(0, top + 0.015f, 0), 0.012f, 8)
            .AddBox(new Vector3(0, top - 0.01f, 0.03f), new Vector3(0.012f, 0.06f, 0.006f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f))
            .AddCylinder(new Vector3(0.012f, top + 0.005f, -0.012f), new Vector3(0.018f, top + 0.005f, -0.012f), 0.012f, 8));
        return root;
    }

    public static SceneObject Landmine(SceneObject root)
    {
        Part(root, "Body", M.Olive, "mine body", b => b
            .AddCone(new Vector3(0, 0, 0), new Vector3(0, 0.05f, 0), 0.14f, 0.12f, 16)
            .AddCylinder(new Vector3(0, 0.05f, 0), new Vector3(0, 0.065f, 0), 0.06f, 12));
        Part(root, "Plate", M.DarkMetal, "mine plate", b => b.AddCylinder(new Vector3(0, 0.065f, 0), new Vector3(0, 0.072f, 0), 0.045f, 12));
        Part(root, "Light", M.LedRed, "mine light", b => b.AddSphere(new Vector3(0.085f, 0.05f, 0), 0.008f, 3, 6));
        return root;
    }

    public static SceneObject HealthBox(SceneObject root)
    {
        Part(root, "Case", M.HealthWhite, "health case", b => b
            .AddBox(new Vector3(0, 0.1f, 0), new Vector3(0.4f, 0.2f, 0.26f))
            .AddBox(new Vector3(0, 0.22f, 0), new Vector3(0.14f, 0.03f, 0.03f)));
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
        Part(root, "Caps", M.PaintedMetal, "sample caps", b => b
            .AddCylinder(new Vector3(0, 0, 0), new Vector3(0, 0.03f, 0), 0.026f, 10)
            .AddCylinder(new Vector3(0, 0.13f, 0), new Vector3(0, 0.16f, 0), 0.026f, 10));
        return root;
    }

    public static SceneObject Key(SceneObject root)
    {
        Part(root, "Key", M.KeyGold, "key", b =>
        {
            for (int i = 0; i < 8; i++)
            {
                float a0 = MathF.Tau * i / 8f, a1 = MathF.Tau * (i + 1) / 8f;
                var p0 = new Vector3(MathF.Cos(a0) * 0.025f, 0.004f, -0.03f + (MathF.Sin(a0) * 0.025f));
                var p1 = new Vector3(MathF.Cos(a1) * 0.025f, 0.004f, -0.03f + (MathF.Sin(a1) * 0.025f));
                b.AddCylinder(p0, p1, 0.005f, 6);
            }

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
                float x = -0.12f + (i * 0.08f);
                b.AddCylinder(new Vector3(x, 0.15f, -0.1f), new Vector3(x, 0.15f, 0.1f), 0.03f, 10);
            }
        });
        Part(root, "Timer", M.DarkMetal, "bomb timer", b => b.AddBox(new Vector3(0, 0.2f, 0.05f), new Vector3(0.12f, 0.05f, 0.07f)));
        Part(root, "Lamp", M.LedRed, "bomb lamp", b => b.AddSphere(new Vector3(0.04f, 0.23f, 0.07f), 0.01f, 3, 6));
        return root;
    }

    /// <summary>A rocket's warhead: a cone nose ahead of <paramref name="at"/>.</summary>
    private static void Rocket(Engine.Rendering.MeshBuilder b, Vector3 at) =>
        b.AddCone(at + new Vector3(0, 0, 0.05f), at + new Vector3(0, 0, 0.2f), 0.045f, 0.005f, 12)
         .AddCylinder(at, at + new Vector3(0, 0, 0.05f), 0.045f, 12);
}
