using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Game.Content;
using Gravewick.Game.Weapons;

namespace Gravewick.Game.Tests.Weapons;

/// <summary>The guns as the player holds them: the sight picture on the eye line, the hands on the gun.</summary>
public class HeldGunLookTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly WeaponManager manager;

    public HeldGunLookTests()
    {
        GameScenes.Register(host.Runtime.Scenes);
        var scene = host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Guns"));
        host.Step(2);
        manager = scene.FindFirst<WeaponManager>()!;
    }

    public void Dispose() => host.Dispose();

    private SceneObject Weapon(string name) => manager.totalWeapons.First(w => w.Name == name);

    private static Transform ModelOf(SceneObject weapon) => weapon.Transform.Find("Sway/Model") ?? weapon.Transform.Find("Model")!;

    /// <summary>Every triangle of the renderers under <paramref name="root"/> matching <paramref name="keep"/>, in the space of <paramref name="space"/>.</summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C, string Part)> Triangles(Transform root, Transform space, Func<MeshRenderer, bool> keep)
    {
        var list = new List<(Vector3, Vector3, Vector3, string)>();
        foreach (var r in root.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (!keep(r))
            {
                continue;
            }

            var mesh = r.Mesh!;
            Vector3 P(int i) => space.InverseTransformPoint(r.Transform.TransformPoint(mesh.Positions[mesh.Indices[i]]));
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                list.Add((P(t), P(t + 1), P(t + 2), r.SceneObject.Name));
            }
        }

        return list;
    }

    /// <summary>Distance along the ray to the triangle, or null when the ray misses it.</summary>
    private static float? Hit(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f)
        {
            return null;
        }

        var s = origin - a;
        float u = Vector3.Dot(s, p) / det;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) / det;
        float t = Vector3.Dot(e2, q) / det;
        return u >= 0f && v >= 0f && u + v <= 1f && t > 0f ? t : null;
    }

    public static TheoryData<string, string, bool> Sights => new()
    {
        // Gun, the part the eye lines up, whether the line passes over its top (else through its middle).
        { "Pistol", "SightDot", true },
        { "AssaultRifle", "SightDot", false },
        { "Shotgun", "Bead", true },
    };

    [Theory]
    [MemberData(nameof(Sights))]
    public void Aimed_the_sight_sits_on_the_eye_line_and_nothing_else_of_the_gun_or_hands_blocks_it(string name, string sightPart, bool overTop)
    {
        var weapon = Weapon(name);
        var gun = weapon.GetComponent<Gun>()!;
        var model = ModelOf(weapon);
        // Aimed, the gun's origin sits at its aim position under the holder, whose origin is the eye.
        var eye = -gun.aimPosition;
        var sight = model.Find(sightPart)!.SceneObject.GetComponent<MeshRenderer>()!;
        var points = sight.Mesh!.Positions.Select(p => model.InverseTransformPoint(sight.Transform.TransformPoint(p))).ToList();
        float y = overTop ? points.Max(p => p.Y) : (points.Max(p => p.Y) + points.Min(p => p.Y)) / 2f;
        float x = (points.Max(p => p.X) + points.Min(p => p.X)) / 2f;
        Assert.True(MathF.Abs(y - eye.Y) < 0.0015f, $"{name}: the {sightPart} is {(y - eye.Y) * 1000f:F1} mm off the eye line's height");
        Assert.True(MathF.Abs(x - eye.X) < 0.0005f, $"{name}: the {sightPart} is {(x - eye.X) * 1000f:F1} mm to the side of the eye line");

        // Half a millimetre above the line, so a bead the line grazes does not count as blocking it.
        var origin = eye + new Vector3(0, 0.0005f, 0);
        foreach (var (a, b, c, part) in Triangles(model, model, r => r.SceneObject.Name != sightPart))
        {
            Assert.True(Hit(origin, Vector3.UnitZ, a, b, c) is null, $"{name}: the {part} stands in the sight picture");
        }
    }

    public static TheoryData<string, string> HeldBy => new()
    {
        { "Pistol", "RightHand" },
        { "AssaultRifle", "RightHand" },
        { "AssaultRifle", "LeftHand" },
        { "Shotgun", "RightHand" },
        { "Shotgun", "LeftHand" },
        { "Minigun", "RightHand" },
        { "Minigun", "LeftHand" },
        { "RocketLauncher", "RightHand" },
        { "RocketLauncher", "LeftHand" },
        { "BlastGrenade", "RightHand" },
        { "Landmine", "RightHand" },
    };

    [Theory]
    [MemberData(nameof(HeldBy))]
    public void Each_hand_closes_on_its_weapon_and_its_sleeve_runs_back_toward_the_player(string name, string handName)
    {
        var model = ModelOf(Weapon(name));
        var hand = model.Find(handName)!;
        var handPoints = Triangles(hand, model, r => r.SceneObject.Name == "Hand").SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        var weapon = Triangles(model, model, r => !IsArm(r.Transform, model));
        Assert.NotEmpty(handPoints);

        // Some of the hand's skin lies on the weapon's surface, within a few millimetres.
        float nearest = handPoints.Min(h => weapon.Min(t => Vector3.Distance(h, Closest(h, t.A, t.B, t.C))));
        Assert.True(nearest < 0.004f, $"{name}: the {handName} is {nearest * 100f:F1} cm from the weapon");

        // The sleeve leaves the hand backward and downward, toward the player's body below the eye.
        var sleeve = Triangles(hand, model, r => r.SceneObject.Name.EndsWith("Sleeve", StringComparison.Ordinal)).SelectMany(t => new[] { t.A, t.B, t.C }).ToList();
        Assert.NotEmpty(sleeve);
        Assert.True(sleeve.Min(p => p.Z) < handPoints.Min(p => p.Z) - 0.15f, $"{name}: the {handName}'s sleeve does not run back from the hand");
        Assert.True(sleeve.Min(p => p.Y) < handPoints.Min(p => p.Y) - 0.05f, $"{name}: the {handName}'s sleeve does not fall away below the hand");
    }

    /// <summary>The point of triangle abc nearest to <paramref name="p"/>.</summary>
    private static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        float vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + (ab * (d1 / (d1 - d3)));
        }

        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        float vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        float va = (d3 * d6) - (d5 * d4);
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        float denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }

    private static bool IsArm(Transform t, Transform model)
    {
        for (var at = t; at is not null && at != model; at = at.Parent)
        {
            if (at.SceneObject.Name is "RightHand" or "LeftHand")
            {
                return true;
            }
        }

        return false;
    }
}
