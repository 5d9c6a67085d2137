using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content.Models;
using static Gravewick.Game.Content.Models.ModelParts;

namespace Gravewick.Game.Content.Levels;

/// <summary>
/// The roof's own prop kinds: ventilation blocks and water tanks to fight round, the helipad's painted
/// deck, the searchlight's mast, and the city spread out below the parapet.
/// </summary>
public static class RoofKinds
{
    private static readonly Material Galvanised = new("galvanised metal", Color.FromBytes(120, 126, 128)) { Texture = ProceduralTexture.Noise(0.35f, 61), TextureScale = 0.8f, Shininess = 0.45f };
    private static readonly Material Grille = new("vent grille", Color.FromBytes(30, 32, 34)) { Texture = ProceduralTexture.Tiles(8, 0.5f, 62), TextureScale = 1.5f };
    private static readonly Material TankPaint = new("tank paint", Color.FromBytes(88, 104, 96)) { Texture = ProceduralTexture.Grime(0.5f, 63), TextureScale = 0.6f };
    private static readonly Material PadPaint = new("helipad paint", Color.FromBytes(46, 52, 50)) { Texture = ProceduralTexture.Grime(0.45f, 64), TextureScale = 0.3f };
    private static readonly Material PadMarking = new("helipad marking", Color.FromBytes(214, 210, 190)) { Emission = Color.FromBytes(26, 26, 22) };
    private static readonly Material PadLamp = new("helipad lamp", Color.FromBytes(255, 190, 60)) { Emission = Color.FromBytes(255, 170, 40) };
    private static readonly Material SearchLens = new("searchlight lens", Color.FromBytes(255, 250, 230)) { Emission = Color.FromBytes(255, 248, 225) };
    private static readonly Material Tower = new("far tower", Color.FromBytes(14, 16, 22));
    private static readonly Material CityWindow = new("city window", Color.FromBytes(255, 210, 140)) { Emission = Color.FromBytes(230, 180, 110) };
    private static readonly Material StreetLamp = new("street lamp", Color.FromBytes(255, 150, 60)) { Emission = Color.FromBytes(255, 140, 50) };
    private static readonly Material AircraftLamp = new("aircraft lamp", Color.FromBytes(255, 40, 30)) { Emission = Color.FromBytes(255, 30, 20) };

    /// <summary>A ventilation block of size [width, height, depth]: a metal housing, grilles down its long sides and a fan cowl on top; solid.</summary>
    public static readonly LevelProps.Kind VentBlock = new(3, [2.4f, 1.6f, 1.6f], (s, n, at, yaw, _, size) =>
    {
        var v = new Vector3(size[0], size[1], size[2]);
        var block = Root(s, n, at, yaw);
        Part(block, "Housing", Galvanised, Key("vent housing", v.X, v.Y, v.Z), b => b
            .AddBox(new Vector3(0, v.Y / 2f, 0), v)
            .AddCylinder(new Vector3(0, v.Y, 0), new Vector3(0, v.Y + 0.35f, 0), MathF.Min(v.X, v.Z) * 0.3f, 16));
        Part(block, "Grilles", Grille, Key("vent grilles", v.X, v.Y, v.Z), b => b
            .AddBox(new Vector3(0, v.Y * 0.45f, (v.Z / 2f) + 0.01f), new Vector3(v.X * 0.8f, v.Y * 0.55f, 0.02f))
            .AddBox(new Vector3(0, v.Y * 0.45f, (-v.Z / 2f) - 0.01f), new Vector3(v.X * 0.8f, v.Y * 0.55f, 0.02f)));
        return LevelProps.SolidOn(block, v);
    }, size => new Vector3(size[0], size[1], size[2]));

    /// <summary>A water tank of size [radius, height] on a steel stand; solid.</summary>
    public static readonly LevelProps.Kind WaterTank = new(2, [1.3f, 2.6f], (s, n, at, yaw, _, size) =>
    {
        float r = size[0], h = size[1];
        var tank = Root(s, n, at, yaw);
        Part(tank, "Tank", TankPaint, Key("water tank", r, h), b => b
            .AddCylinder(new Vector3(0, 0.5f, 0), new Vector3(0, h, 0), r, 20)
            .AddCone(new Vector3(0, h, 0), new Vector3(0, h + (r * 0.3f), 0), r, 0.1f, 20));
        Part(tank, "Stand", ModelMaterials.DarkMetal, Key("water tank stand", r), b =>
        {
            foreach (var (x, z) in new[] { (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f) })
            {
                b.AddBox(new Vector3(x * r, 0.25f, z * r), new Vector3(0.12f, 0.5f, 0.12f));
            }
        });
        return LevelProps.SolidOn(tank, new Vector3(2f * r, h, 2f * r));
    }, size => new Vector3(2f * size[0], size[1], 2f * size[0]));

    /// <summary>The helipad's deck of size [radius]: a dark painted disc, its ring, the H and amber lamps round the edge; walked over.</summary>
    public static readonly LevelProps.Kind Helipad = new(1, [6f], (s, n, at, yaw, _, size) =>
    {
        float r = size[0];
        var pad = Root(s, n, at, yaw);
        Part(pad, "Deck", PadPaint, Key("helipad deck", r), b => b.AddCylinder(Vector3.Zero, new Vector3(0, 0.03f, 0), r, 40));
        Part(pad, "Marking", PadMarking, Key("helipad marking", r), b =>
        {
            // The ring as short straight pieces, then the H.
            const int pieces = 36;
            for (int i = 0; i < pieces; i++)
            {
                float a = i * 2f * MathF.PI / pieces;
                var at2 = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (r * 0.8f);
                b.AddBox(at2 + new Vector3(0, 0.04f, 0), new Vector3(0.3f, 0.01f, r * 0.8f * 2f * MathF.PI / pieces), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
            }

            float hh = r * 0.35f;
            b.AddBox(new Vector3(-hh * 0.6f, 0.04f, 0), new Vector3(0.45f, 0.01f, hh * 2f));
            b.AddBox(new Vector3(hh * 0.6f, 0.04f, 0), new Vector3(0.45f, 0.01f, hh * 2f));
            b.AddBox(new Vector3(0, 0.04f, 0), new Vector3(hh * 1.2f, 0.01f, 0.45f));
        });
        Part(pad, "Lamps", PadLamp, Key("helipad lamps", r), b =>
        {
            for (int i = 0; i < 12; i++)
            {
                float a = i * 2f * MathF.PI / 12;
                b.AddBox(new Vector3(MathF.Cos(a) * r, 0.06f, MathF.Sin(a) * r), new Vector3(0.16f, 0.08f, 0.16f));
            }
        });
        return pad;
    }, _ => null);

    /// <summary>A searchlight on a steel mast, its lamp head 3.4 m up, tilted down over the pad; the mast is solid. Its light is the level's to place.</summary>
    public static readonly LevelProps.Kind Searchlight = new(0, [], (s, n, at, yaw, _, _) =>
    {
        var mast = Root(s, n, at, yaw);
        Part(mast, "Mast", ModelMaterials.DarkMetal, "searchlight mast", b => b
            .AddCylinder(Vector3.Zero, new Vector3(0, 3.2f, 0), 0.09f, 10)
            .AddBox(new Vector3(0, 0.05f, 0), new Vector3(0.7f, 0.1f, 0.7f)));
        var head = Child(mast, "Head", new Vector3(0, 3.4f, 0), new Vector3(35f, 0, 0));
        Part(head, "Drum", Galvanised, "searchlight drum", b => b.AddCylinder(new Vector3(0, 0, -0.3f), new Vector3(0, 0, 0.25f), 0.32f, 16));
        Part(head, "Lens", SearchLens, "searchlight lens", b => b.AddCylinder(new Vector3(0, 0, 0.25f), new Vector3(0, 0, 0.28f), 0.28f, 16));
        return LevelProps.SolidOn(mast, new Vector3(0.5f, 3.2f, 0.5f));
    }, _ => new Vector3(0.5f, 3.2f, 0.5f));

    /// <summary>
    /// The city below, round the prop's place out to size [radius]: dark towers whose tops stay under the
    /// roof, a few lit windows each, rows of street lamps far down and red lamps on the tallest; seen over
    /// the parapet, never reached.
    /// </summary>
    public static readonly LevelProps.Kind Skyline = new(1, [90f], (s, n, at, yaw, p, size) => BuildSkyline(Root(s, n, at, yaw), size[0], p.Seed), _ => null, InTheSky: true);

    public static SceneObject BuildSkyline(SceneObject city, float radius, int seed)
    {
        var towers = new List<(Vector3 At, Vector3 Size)>();
        uint h = (uint)seed * 2654435761u + 1u;
        float Next()
        {
            h ^= h << 13;
            h ^= h >> 17;
            h ^= h << 5;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }

        const int count = 48;
        for (int i = 0; i < count; i++)
        {
            float a = (i + (Next() * 0.6f)) * 2f * MathF.PI / count;
            float d = radius * (0.45f + (Next() * 0.55f));
            float w = 8f + (Next() * 14f);
            // Lower blocks near the hospital, towers rising over the parapet farther off.
            float top = -8f + (Next() * (d / radius) * 34f);
            float bottom = -60f;
            towers.Add((new Vector3(MathF.Cos(a) * d, (top + bottom) / 2f, MathF.Sin(a) * d), new Vector3(w, top - bottom, w * (0.7f + (Next() * 0.6f)))));
        }

        Part(city, "Towers", Tower, Key("skyline towers", radius, seed), b =>
        {
            foreach (var (at, sz) in towers)
            {
                b.AddBox(at, sz, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Atan2(at.Z, at.X)));
            }
        });
        Part(city, "Windows", CityWindow, Key("skyline windows", radius, seed), b =>
        {
            foreach (var (at, sz) in towers)
            {
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Atan2(at.Z, at.X));
                var face = Vector3.Transform(new Vector3(-1f, 0, 0), turn);
                var along = Vector3.Transform(new Vector3(0, 0, 1f), turn);
                float top = at.Y + (sz.Y / 2f);
                for (float y = top - 3f; y > top - 30f; y -= 3.2f)
                {
                    for (float x = (-sz.Z / 2f) + 1.5f; x < (sz.Z / 2f) - 1f; x += 2.6f)
                    {
                        if (Next() < 0.3f)
                        {
                            b.AddBox(at + (face * ((sz.X / 2f) + 0.05f)) + (along * x) + new Vector3(0, y - at.Y, 0), new Vector3(0.1f, 1.4f, 1.3f), turn);
                        }
                    }
                }
            }
        });
        Part(city, "Streets", StreetLamp, Key("skyline streets", radius, seed), b =>
        {
            for (int ring = 0; ring < 3; ring++)
            {
                float d = radius * (0.4f + (ring * 0.28f));
                int lamps = 60 + (ring * 30);
                for (int i = 0; i < lamps; i++)
                {
                    float a = i * 2f * MathF.PI / lamps;
                    b.AddBox(new Vector3(MathF.Cos(a) * d, -52f, MathF.Sin(a) * d), new Vector3(0.8f, 0.8f, 0.8f));
                }
            }
        });
        Part(city, "Beacons", AircraftLamp, Key("skyline beacons", radius, seed), b =>
        {
            foreach (var (at, sz) in towers.Where(t => t.At.Y + (t.Size.Y / 2f) > 0f))
            {
                b.AddBox(at + new Vector3(0, (sz.Y / 2f) + 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f));
            }
        });
        return city;
    }
}
