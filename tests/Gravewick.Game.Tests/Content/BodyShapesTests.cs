using System.Numerics;
using Gravewick.Engine.Tests.Rendering;
using Gravewick.Game.Content.Models;
using static Gravewick.Game.Content.Models.BodyShapes;

namespace Gravewick.Game.Tests.Content;

public class BodyShapesTests
{
    private static readonly Section[] RoundLimb =
    [
        Section.Pole(new Vector3(0, 0.05f, 0)),
        Section.Round(Vector3.Zero, 0.05f),
        Section.Round(new Vector3(0, -0.2f, 0), 0.04f),
        Section.Pole(new Vector3(0, -0.24f, 0)),
    ];

    public static TheoryData<string, Section[], int, Vector3> Shapes => new()
    {
        { "round limb", RoundLimb, 8, Vector3.UnitZ },
        { "squarish trunk, deeper behind", BodyParts.Torso(1.12f, 1f), 9, Vector3.UnitZ },
        { "skirt with folds", BodyParts.Skirt(0.5f, 1f, 4), 12, Vector3.UnitZ },
        { "hand bending forward", BodyParts.Palm, 5, Vector3.UnitX },
        { "foot swept forward, facing up", BodyParts.FootSections(true), 5, Vector3.UnitY },
        { "skull", BodyParts.Skull, 9, Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Sweeps_are_closed_face_outward_and_cost_two_triangles_a_side_a_band(string name, Section[] sections, int segments, Vector3 front)
    {
        foreach (var mesh in new[] { Sweep(name, sections, segments, front), CoarseSweep(name, sections, 4, front) })
        {
            MeshChecks.AssertClosedAndConsistent(mesh);
            MeshChecks.AssertFacesOutward(mesh);
        }

        Assert.Equal(2 * segments * (sections.Length - 2), Sweep(name, sections, segments, front).TriangleCount);
    }

    [Fact]
    public void A_ball_is_shaded_smooth_its_normals_pointing_away_from_its_middle_even_across_the_seam()
    {
        var centre = new Vector3(0.1f, 0.2f, -0.1f);
        var ball = Ellipsoid("ball", centre, new Vector3(0.1f), 7, 10);
        var byPlace = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < ball.Positions.Length; i++)
        {
            var radial = Vector3.Normalize(ball.Positions[i] - centre);
            Assert.True(Vector3.Dot(radial, ball.Normals[i]) > 0.95f, $"vertex {i}: normal {ball.Normals[i]} against {radial}");
            // The doubled seam column shades like the column it doubles: no crease down the back.
            if (byPlace.TryGetValue(ball.Positions[i], out var seen))
            {
                Assert.True(Vector3.Dot(seen, ball.Normals[i]) > 0.999f, $"two normals at {ball.Positions[i]}");
            }

            byPlace[ball.Positions[i]] = ball.Normals[i];
        }
    }

    [Fact]
    public void A_flat_cap_where_a_part_tucks_into_its_neighbour_leaves_the_side_facing_sideways()
    {
        // A trunk whose top closes 1 cm above its last ring: that ring is the visible side at a joint.
        // Bent toward the cap it would shade as a dark groove round the waist.
        var trunk = Sweep("trunk", [
            Section.Pole(new Vector3(0, -0.01f, 0)),
            Section.Round(Vector3.Zero, 0.15f),
            Section.Round(new Vector3(0, 0.2f, 0), 0.15f),
            Section.Pole(new Vector3(0, 0.21f, 0)),
        ], 10);
        for (int i = 0; i < trunk.Positions.Length; i++)
        {
            if (MathF.Abs(trunk.Positions[i].Y - 0.2f) < 1e-4f)
            {
                Assert.True(MathF.Abs(trunk.Normals[i].Y) < 0.1f, $"side normal {trunk.Normals[i]} leans toward the cap");
            }
        }

        // A dome (a crown, a shoulder) still rounds off toward its pole.
        var limb = Sweep("limb", RoundLimb, 8);
        for (int i = 0; i < limb.Positions.Length; i++)
        {
            if (MathF.Abs(limb.Positions[i].Y) < 1e-4f)
            {
                Assert.True(limb.Normals[i].Y > 0.12f, $"shoulder normal {limb.Normals[i]} does not round toward the pole");
            }
        }
    }

    [Fact]
    public void A_four_sided_coarse_limb_is_as_wide_as_the_round_one_seen_from_the_front_and_the_side()
    {
        var round = Sweep("round", RoundLimb, 12);
        var coarse = CoarseSweep("coarse", RoundLimb, 4);
        Assert.InRange(coarse.BoundsMax.X, round.BoundsMax.X * 0.97f, round.BoundsMax.X * 1.05f);
        Assert.InRange(coarse.BoundsMax.Z, round.BoundsMax.Z * 0.97f, round.BoundsMax.Z * 1.05f);
        // The plain sweep of four sides is the thin diamond the coarse one avoids: its faces pass well inside.
        var diamond = Sweep("diamond", RoundLimb, 4);
        var faceMiddle = (diamond.Positions[diamond.Indices[0]] + diamond.Positions[diamond.Indices[1]] + diamond.Positions[diamond.Indices[2]]) / 3f;
        Assert.True(new Vector2(faceMiddle.X, faceMiddle.Z).Length() < 0.04f);
    }

    [Fact]
    public void A_sweep_without_poles_at_its_ends_or_with_one_in_its_middle_is_refused()
    {
        var open = new[] { Section.Round(Vector3.Zero, 0.1f), Section.Round(Vector3.UnitY, 0.1f), Section.Pole(2 * Vector3.UnitY) };
        Assert.Contains("pole at each end", Assert.Throws<ArgumentException>(() => Sweep("open", open, 6)).Message);
        var pinched = new[] { Section.Pole(Vector3.Zero), Section.Round(Vector3.UnitY, 0.1f), Section.Pole(2 * Vector3.UnitY), Section.Round(3 * Vector3.UnitY, 0.1f), Section.Pole(4 * Vector3.UnitY) };
        Assert.Contains("only the end sections", Assert.Throws<ArgumentException>(() => Sweep("pinched", pinched, 6)).Message);
    }
}
