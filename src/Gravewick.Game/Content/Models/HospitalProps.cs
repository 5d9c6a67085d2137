using System.Numerics;
using Gravewick.Engine;
using static Gravewick.Game.Content.Models.ModelParts;
using M = Gravewick.Game.Content.Models.ModelMaterials;

namespace Gravewick.Game.Content.Models;

/// <summary>
/// The hospital's set pieces built from primitives: walls, floors, ceilings, doors, beds,
/// cabinets, tables, crates, lamps, signs and windows. Each builder adds its parts as children
/// of the root it is given (a scene object or a template's root); local +z is the model's
/// front and y = 0 its floor.
/// </summary>
public static class HospitalProps
{
    /// <summary>Height of the tiled band at the foot of walls, metres.</summary>
    public const float TileBandHeight = 1.2f;

    /// <summary>A wall <paramref name="length"/> long along x, standing on y = 0: tiles below, painted plaster above, a rail between.</summary>
    public static SceneObject Wall(SceneObject root, float length, float height = 3f, float thickness = 0.2f)
    {
        float band = MathF.Min(TileBandHeight, height);
        Part(root, "Tiles", M.WallTiles, Key("wall tiles", length, band, thickness), b => b.AddBox(new Vector3(0, band / 2f, 0), new Vector3(length, band, thickness)));
        if (height > band)
        {
            Part(root, "Plaster", M.WallPaint, Key("wall plaster", length, height - band, thickness), b => b.AddBox(new Vector3(0, band + ((height - band) / 2f), 0), new Vector3(length, height - band, thickness)));
        }

        Part(root, "Rail", M.DarkMetal, Key("wall rail", length, thickness), b => b.AddBox(new Vector3(0, band, 0), new Vector3(length, 0.06f, thickness + 0.05f)));
        return root;
    }

    /// <summary>A slab of worn linoleum whose top is at y = 0.</summary>
    public static SceneObject Floor(SceneObject root, float width, float depth)
    {
        Part(root, "Linoleum", M.FloorLinoleum, Key("floor", width, depth), b => b.AddBox(new Vector3(0, -0.05f, 0), new Vector3(width, 0.1f, depth)));
        return root;
    }

    /// <summary>A ceiling slab whose underside is at y = 0 of the object.</summary>
    public static SceneObject Ceiling(SceneObject root, float width, float depth)
    {
        Part(root, "Panels", M.Ceiling, Key("ceiling", width, depth), b => b.AddBox(new Vector3(0, 0.05f, 0), new Vector3(width, 0.1f, depth)));
        return root;
    }

    /// <summary>A door in its frame, 1 m wide; the leaf is the child "Leaf" hinged at its left edge so it can swing.</summary>
    public static SceneObject Door(SceneObject root)
    {
        Part(root, "Frame", M.DarkMetal, "door frame", b => b
            .AddBox(new Vector3(-0.55f, 1.075f, 0), new Vector3(0.1f, 2.15f, 0.26f))
            .AddBox(new Vector3(0.55f, 1.075f, 0), new Vector3(0.1f, 2.15f, 0.26f))
            .AddBox(new Vector3(0, 2.2f, 0), new Vector3(1.2f, 0.1f, 0.26f)));
        var leaf = Child(root, "Leaf", new Vector3(-0.5f, 0, 0));
        Part(leaf, "Panel", M.DoorPaint, "door leaf", b => b
            .AddBox(new Vector3(0.5f, 0.55f, 0), new Vector3(1f, 1.1f, 0.05f))
            .AddBox(new Vector3(0.5f, 1.925f, 0), new Vector3(1f, 0.35f, 0.05f))
            .AddBox(new Vector3(0.12f, 1.45f, 0), new Vector3(0.24f, 0.7f, 0.05f))
            .AddBox(new Vector3(0.88f, 1.45f, 0), new Vector3(0.24f, 0.7f, 0.05f)));
        Part(leaf, "Window", M.Glass, "door window", b => b.AddBox(new Vector3(0.5f, 1.45f, 0), new Vector3(0.52f, 0.7f, 0.02f)));
        Part(leaf, "Handle", M.PaintedMetal, "door handle", b => b
            .AddBox(new Vector3(0.88f, 1.0f, 0.06f), new Vector3(0.16f, 0.03f, 0.03f))
            .AddBox(new Vector3(0.88f, 1.0f, -0.06f), new Vector3(0.16f, 0.03f, 0.03f))
            .AddCylinder(new Vector3(0.82f, 1f, -0.07f), new Vector3(0.82f, 1f, 0.07f), 0.02f, 8));
        Part(leaf, "KickPlate", M.DarkMetal, "door kick plate", b => b.AddBox(new Vector3(0.5f, 0.15f, 0), new Vector3(0.96f, 0.25f, 0.06f)));
        return root;
    }

    /// <summary>A hospital bed 2.1 m long along z: a metal frame on castors, a mattress, a rumpled sheet and a pillow at the head (−z).</summary>
    public static SceneObject Bed(SceneObject root)
    {
        Part(root, "Frame", M.PaintedMetal, "bed frame", b =>
        {
            foreach (float x in new[] { -0.45f, 0.45f })
            {
                foreach (float z in new[] { -1f, 1f })
                {
                    b.AddCylinder(new Vector3(x, 0.1f, z), new Vector3(x, 0.55f, z), 0.025f, 8);
                }

                b.AddCylinder(new Vector3(x, 0.5f, -1f), new Vector3(x, 0.5f, 1f), 0.025f, 8);
                b.AddCylinder(new Vector3(x, 0.75f, 0.3f), new Vector3(x, 0.75f, 0.9f), 0.018f, 8);
                b.AddCylinder(new Vector3(x, 0.5f, 0.45f), new Vector3(x, 0.75f, 0.45f), 0.015f, 6);
                b.AddCylinder(new Vector3(x, 0.5f, 0.85f), new Vector3(x, 0.75f, 0.85f), 0.015f, 6);
            }

            b.AddBox(new Vector3(0, 0.8f, -1.02f), new Vector3(0.95f, 0.5f, 0.04f));
            b.AddBox(new Vector3(0, 0.62f, 1.02f), new Vector3(0.95f, 0.3f, 0.04f));
            b.AddBox(new Vector3(0, 0.5f, 0), new Vector3(0.9f, 0.04f, 1.95f));
        });
        Part(root, "Castors", M.Rubber, "bed castors", b =>
        {
            foreach (float x in new[] { -0.45f, 0.45f })
            {
                foreach (float z in new[] { -1f, 1f })
                {
                    b.AddCylinder(new Vector3(x - 0.025f, 0.05f, z), new Vector3(x + 0.025f, 0.05f, z), 0.05f, 10);
                }
            }
        });
        Part(root, "Mattress", M.Mattress, "bed mattress", b => b.AddBox(new Vector3(0, 0.6f, 0), new Vector3(0.86f, 0.16f, 1.9f)));
        Part(root, "Sheet", M.Sheet, "bed sheet", b => b
            .AddBox(new Vector3(0, 0.69f, 0.25f), new Vector3(0.9f, 0.04f, 1.3f))
            .AddBox(new Vector3(0.1f, 0.72f, 0.05f), new Vector3(0.6f, 0.06f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f))
            .AddBox(new Vector3(0.46f, 0.5f, 0.3f), new Vector3(0.03f, 0.35f, 1.1f)));
        Part(root, "Pillow", M.Sheet, "bed pillow", b => b.AddBox(new Vector3(0, 0.72f, -0.75f), new Vector3(0.6f, 0.1f, 0.35f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.12f)));
        return root;
    }

    /// <summary>A tall metal cabinet (0.9 × 1.9 × 0.45 m) with two doors, handles and a few boxes on top.</summary>
    public static SceneObject Cabinet(SceneObject root)
    {
        Part(root, "Body", M.PaintedMetal, "cabinet body", b => b
            .AddBox(new Vector3(0, 0.97f, 0), new Vector3(0.9f, 1.86f, 0.45f))
            .AddBox(new Vector3(0, 0.02f, 0), new Vector3(0.86f, 0.04f, 0.41f)));
        Part(root, "Doors", M.PaintedMetal, "cabinet doors", b => b
            .AddBox(new Vector3(-0.222f, 0.97f, 0.235f), new Vector3(0.43f, 1.8f, 0.02f))
            .AddBox(new Vector3(0.222f, 0.97f, 0.235f), new Vector3(0.43f, 1.8f, 0.02f)));
        Part(root, "Handles", M.DarkMetal, "cabinet handles", b => b
            .AddBox(new Vector3(-0.04f, 1.0f, 0.26f), new Vector3(0.02f, 0.18f, 0.03f))
            .AddBox(new Vector3(0.04f, 1.0f, 0.26f), new Vector3(0.02f, 0.18f, 0.03f))
            .AddBox(new Vector3(0, 1.35f, 0.255f), new Vector3(0.12f, 0.05f, 0.02f)));
        Part(root, "Boxes", M.Cardboard, "cabinet boxes", b => b
            .AddBox(new Vector3(-0.2f, 2.0f, 0), new Vector3(0.35f, 0.2f, 0.3f))
            .AddBox(new Vector3(0.18f, 1.98f, 0.02f), new Vector3(0.3f, 0.16f, 0.28f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f)));
        return root;
    }

    /// <summary>A wooden crate of side <paramref name="size"/> with battens on its edges.</summary>
    public static SceneObject Crate(SceneObject root, float size = 0.8f)
    {
        float s = size;
        float t = s * 0.07f;
        Part(root, "Boards", M.Wood, Key("crate boards", s), b => b.AddBox(new Vector3(0, s / 2f, 0), new Vector3(s * 0.96f, s * 0.96f, s * 0.96f)));
        Part(root, "Battens", M.Wood, Key("crate battens", s), b =>
        {
            foreach (float y in new[] { t / 2f, s - (t / 2f) })
            {
                b.AddBox(new Vector3(0, y, (s / 2f) - (t / 2f)), new Vector3(s, t, t));
                b.AddBox(new Vector3(0, y, -(s / 2f) + (t / 2f)), new Vector3(s, t, t));
                b.AddBox(new Vector3((s / 2f) - (t / 2f), y, 0), new Vector3(t, t, s - (2 * t)));
                b.AddBox(new Vector3(-(s / 2f) + (t / 2f), y, 0), new Vector3(t, t, s - (2 * t)));
            }

            foreach (float x in new[] { -1f, 1f })
            {
                foreach (float z in new[] { -1f, 1f })
                {
                    b.AddBox(new Vector3(x * ((s / 2f) - (t / 2f)), s / 2f, z * ((s / 2f) - (t / 2f))), new Vector3(t, s - (2 * t), t));
                }
            }

            b.AddBox(new Vector3(0, s / 2f, s / 2f - (t / 2f)), new Vector3(t, s * 1.25f, t), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f));
        });
        return root;
    }

    /// <summary>A cardboard box of the given size.</summary>
    public static SceneObject CardboardBox(SceneObject root, Vector3 size)
    {
        Part(root, "Box", M.Cardboard, Key("cardboard", size.X, size.Y, size.Z), b => b
            .AddBox(new Vector3(0, size.Y / 2f, 0), size)
            .AddBox(new Vector3(0, size.Y, 0), new Vector3(size.X * 0.3f, 0.004f, size.Z + 0.004f)));
        return root;
    }

    /// <summary>A steel instrument table (1.2 × 0.9 × 0.6 m) with a lower shelf; its top is at y = 0.9.</summary>
    public static SceneObject Table(SceneObject root)
    {
        Part(root, "Top", M.PaintedMetal, "table top", b => b
            .AddBox(new Vector3(0, 0.88f, 0), new Vector3(1.2f, 0.04f, 0.6f))
            .AddBox(new Vector3(0, 0.3f, 0), new Vector3(1.1f, 0.03f, 0.5f)));
        Part(root, "Legs", M.DarkMetal, "table legs", b =>
        {
            foreach (float x in new[] { -0.56f, 0.56f })
            {
                foreach (float z in new[] { -0.26f, 0.26f })
                {
                    b.AddCylinder(new Vector3(x, 0, z), new Vector3(x, 0.86f, z), 0.02f, 8);
                }
            }
        });
        return root;
    }

    /// <summary>A fluorescent ceiling fitting hanging from y = 0 down; its tube glows by itself (put a light under it).</summary>
    public static SceneObject CeilingLamp(SceneObject root)
    {
        Part(root, "Housing", M.PaintedMetal, "lamp housing", b => b
            .AddBox(new Vector3(0, -0.04f, 0), new Vector3(0.3f, 0.08f, 1.25f))
            .AddCylinder(new Vector3(0, 0, -0.5f), new Vector3(0, 0.3f, -0.5f), 0.006f, 5)
            .AddCylinder(new Vector3(0, 0, 0.5f), new Vector3(0, 0.3f, 0.5f), 0.006f, 5));
        Part(root, "Tube", M.FluorescentTube, "lamp tube", b => b
            .AddCylinder(new Vector3(-0.07f, -0.1f, -0.58f), new Vector3(-0.07f, -0.1f, 0.58f), 0.02f, 8)
            .AddCylinder(new Vector3(0.07f, -0.1f, -0.58f), new Vector3(0.07f, -0.1f, 0.58f), 0.02f, 8));
        return root;
    }

    /// <summary>A red emergency lamp in a cage, fixed to a wall behind it (−z).</summary>
    public static SceneObject EmergencyLamp(SceneObject root)
    {
        Part(root, "Base", M.DarkMetal, "emergency base", b => b.AddBox(new Vector3(0, 0, 0.02f), new Vector3(0.18f, 0.18f, 0.04f)));
        Part(root, "Lens", M.LedRed, "emergency lens", b => b.AddSphere(new Vector3(0, 0, 0.07f), 0.07f, 5, 10));
        return root;
    }

    /// <summary>A glowing "EXIT" sign box, 0.6 m wide.</summary>
    public static SceneObject ExitSign(SceneObject root)
    {
        Part(root, "Case", M.DarkMetal, "exit case", b => b.AddBox(Vector3.Zero, new Vector3(0.64f, 0.24f, 0.08f)));
        Part(root, "Face", M.ExitSign, "exit face", b => b.AddBox(new Vector3(0, 0, 0.045f), new Vector3(0.56f, 0.17f, 0.01f)));
        return root;
    }

    /// <summary>A barred window whose pane shows the moonlit night, <paramref name="width"/> by <paramref name="height"/>, bottom at y = 0.</summary>
    public static SceneObject Window(SceneObject root, float width = 1.4f, float height = 1.1f)
    {
        Part(root, "Night", M.Moonlight, Key("window night", width, height), b => b.AddBox(new Vector3(0, height / 2f, 0), new Vector3(width, height, 0.02f)));
        Part(root, "Frame", M.DarkMetal, Key("window frame", width, height), b =>
        {
            b.AddBox(new Vector3(0, 0, 0.02f), new Vector3(width + 0.1f, 0.08f, 0.08f));
            b.AddBox(new Vector3(0, height, 0.02f), new Vector3(width + 0.1f, 0.08f, 0.08f));
            b.AddBox(new Vector3(-width / 2f, height / 2f, 0.02f), new Vector3(0.08f, height, 0.08f));
            b.AddBox(new Vector3(width / 2f, height / 2f, 0.02f), new Vector3(0.08f, height, 0.08f));
            for (int i = 1; i < 5; i++)
            {
                float x = (-width / 2f) + (width * i / 5f);
                b.AddCylinder(new Vector3(x, 0, 0.04f), new Vector3(x, height, 0.04f), 0.012f, 6);
            }
        });
        return root;
    }

    /// <summary>A dark pool of blood on the floor, about <paramref name="radius"/> across.</summary>
    public static SceneObject BloodPool(SceneObject root, float radius = 0.5f)
    {
        Part(root, "Pool", M.Blood, Key("blood pool", radius), b => b
            .AddCylinder(new Vector3(0, 0.001f, 0), new Vector3(0, 0.006f, 0), radius, 14)
            .AddCylinder(new Vector3(radius * 0.8f, 0.001f, radius * 0.3f), new Vector3(radius * 0.8f, 0.005f, radius * 0.3f), radius * 0.4f, 10)
            .AddCylinder(new Vector3(-radius * 0.5f, 0.001f, -radius * 0.7f), new Vector3(-radius * 0.5f, 0.004f, -radius * 0.7f), radius * 0.3f, 10));
        return root;
    }

    /// <summary>Sheets of paper scattered over the floor.</summary>
    public static SceneObject Papers(SceneObject root, int seed = 1)
    {
        Part(root, "Sheets", M.Paper, Key("papers", seed), b =>
        {
            var rng = new GameRandom(seed);
            for (int i = 0; i < 6; i++)
            {
                var at = new Vector3(rng.Range(-0.8f, 0.8f), 0.003f + (i * 0.0015f), rng.Range(-0.8f, 0.8f));
                b.AddBox(at, new Vector3(0.21f, 0.002f, 0.297f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Range(0f, MathF.Tau)));
            }
        });
        return root;
    }
}
