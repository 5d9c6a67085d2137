using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;

namespace Gravewick.Game.Weapons;

/// <summary>
/// The marks a shot leaves on the level: a hole where it struck a wall or floor, and where it went
/// through a zombie, blood on the wall behind and a splash on the floor below. Purely for the eye:
/// nothing that plays reads them.
/// </summary>
public static class ImpactMarks
{
    /// <summary>Metres across a bullet hole.</summary>
    public const float HoleSize = 0.09f;

    /// <summary>Seconds a hole shows, and the last of them over which it fades.</summary>
    public const float HoleLife = 30f;
    public const float HoleFade = 8f;

    /// <summary>Metres across a splash of blood on a wall or floor.</summary>
    public const float BloodSize = 0.55f;
    public const float BloodLife = 40f;
    public const float BloodFade = 10f;

    /// <summary>How far behind a struck zombie blood still reaches a wall.</summary>
    public const float BloodReach = 2.6f;

    /// <summary>Marks the surfaces keep at once; the oldest give way.</summary>
    public const int MarksKept = 160;

    private static readonly Color HoleTint = new(1f, 1f, 1f, 1f);
    private static readonly Color BloodTint = new(0.55f, 0.03f, 0.03f, 0.92f);

    /// <summary>A bullet hole at <paramref name="point"/> on a surface facing <paramref name="normal"/>.</summary>
    public static void Hole(Scene scene, Vector3 point, Vector3 normal)
    {
        var marks = Marks(scene);
        marks.Add(DecalKind.Hole, point, normal, HoleSize * Jitter(point, 1, 0.8f, 1.2f), HoleTint, HoleLife, HoleFade, Jitter(point, 2, 0f, MathF.Tau));
    }

    /// <summary>Blood thrown on from a hit at <paramref name="point"/> by a shot flying along <paramref name="direction"/>.</summary>
    public static void BloodBehind(Scene scene, Vector3 point, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-8f)
        {
            return;
        }

        var marks = Marks(scene);
        var dir = Vector3.Normalize(direction);
        if (scene.Physics.Raycast(point + (dir * 0.35f), dir, out var wall, BloodReach, Bullet.SurfaceLayers) && wall.Rigidbody is null)
        {
            // The farther the wall, the wider and thinner the splash.
            float spread = 0.7f + (wall.Distance / BloodReach * 0.6f);
            marks.Add(DecalKind.Blood, wall.Point, wall.Normal, BloodSize * spread * Jitter(wall.Point, 3, 0.8f, 1.2f), BloodTint, BloodLife, BloodFade, Jitter(wall.Point, 4, 0f, MathF.Tau));
        }

        var drop = point + (new Vector3(dir.X, 0f, dir.Z) * 0.5f);
        if (scene.Physics.Raycast(drop, -Vector3.UnitY, out var floor, 3f, Bullet.SurfaceLayers) && floor.Rigidbody is null)
        {
            marks.Add(DecalKind.Blood, floor.Point, floor.Normal, BloodSize * Jitter(floor.Point, 5, 0.6f, 1f), BloodTint, BloodLife, BloodFade, Jitter(floor.Point, 6, 0f, MathF.Tau));
        }
    }

    private static Decals Marks(Scene scene)
    {
        var marks = Decals.Of(scene);
        if (marks.Capacity != MarksKept)
        {
            marks.Capacity = MarksKept;
        }

        return marks;
    }

    // Variety from the place itself: the game's random numbers are left alone, so marks never change how a run plays out.
    private static float Jitter(Vector3 at, int salt, float min, float max)
    {
        uint h = ((uint)(int)MathF.Round(at.X * 997f) * 73856093U) ^ ((uint)(int)MathF.Round(at.Y * 991f) * 19349663U)
            ^ ((uint)(int)MathF.Round(at.Z * 983f) * 83492791U) ^ ((uint)salt * 2654435761U);
        h ^= h >> 15;
        h *= 0x2c1b3c6dU;
        h ^= h >> 12;
        return min + ((max - min) * ((h & 0xFFFFFF) / (float)0x1000000));
    }
}
