/*
 * Pins down the conventions and pose arithmetic of Transform: the signs of yaw and pitch,
 * conversion to and from Euler angles, reparenting, looking and turning, and the refusal of loops
 * and non-finite values. Most tests build bare objects with Obj, outside any scene, and compare
 * vectors through Near. The not-a-number test runs in a HeadlessHost because it counts the errors
 * in the runtime's log.
 */
using System.Numerics;

namespace Gravewick.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// A NaN distance is not less than the tolerance, so a broken vector fails here too.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static SceneObject Obj(string name = "o") => new(name);

    [Fact]
    public void Positive_yaw_turns_forward_toward_right_and_positive_pitch_tilts_it_down()
    {
        var o = Obj();
        o.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitZ, o.Transform.Right);

        o.Transform.EulerAngles = new Vector3(30, 0, 0);
        Assert.True(o.Transform.Forward.Y < 0);
        Near(new Vector3(0, -MathF.Sin(30 * Mathx.Deg2Rad), MathF.Cos(30 * Mathx.Deg2Rad)), o.Transform.Forward);

        // Pitch is about the yawed object's own x axis.
        o.Transform.EulerAngles = new Vector3(30, 90, 0);
        // Yaw 90 turns forward to +X and pitch 30 tilts it down, giving about (0.866, -0.5, 0).
        // Pitch about the world x axis would leave forward at (1, 0, 0).
        Near(new Vector3(MathF.Cos(30 * Mathx.Deg2Rad), -MathF.Sin(30 * Mathx.Deg2Rad), 0), o.Transform.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 270, 5)]
    [InlineData(80, 200, 0)]
    [InlineData(275, 45, 120)]
    public void Euler_angles_round_trip(float pitch, float yaw, float roll)
    {
        var q = Mathx.Euler(pitch, yaw, roll);
        var back = Mathx.Euler(Mathx.ToEuler(q));
        // Compares rotations, not angles, because different angle triples can describe the same
        // rotation. The absolute value accepts a quaternion of opposite sign.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{Mathx.ToEuler(q)}");
        var e = Mathx.ToEuler(q);
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        var parent = Obj("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = Obj("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Near(Vector3.UnitZ, kept.Transform.Forward);

        var moved = Obj("moved");
        moved.Transform.Position = new Vector3(0, 0, 1);
        moved.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), moved.Transform.LocalPosition);
        // The local (0, 0, 1) is doubled by the parent's scale to (0, 0, 2), turned by yaw 90 to
        // (2, 0, 0), then shifted by (10, 0, 0).
        Near(new Vector3(12, 0, 0), moved.Transform.Position);
        Near(Vector3.UnitX, moved.Transform.Forward);

        // Moving the parent carries both children; their cached poses refresh.
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(2, 5, 0), moved.Transform.Position);
        Assert.Equal(["kept", "moved"], parent.Transform.Children.Select(c => c.SceneObject.Name));

        moved.Transform.SetParent(null);
        // Detaching without the second argument keeps the world position, though the local one was
        // (0, 0, 1).
        Near(new Vector3(2, 5, 0), moved.Transform.Position);
        Assert.Single(parent.Transform.Children);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_ancestor()
    {
        var a = Obj("a");
        var b = Obj("b");
        b.Transform.SetParent(a.Transform);
        // This would close a loop. The call is ignored without throwing, and the existing link
        // from b to a survives.
        a.Transform.SetParent(b.Transform);
        Assert.Null(a.Transform.Parent);
        Assert.Same(a.Transform, b.Transform.Parent);
    }

    [Fact]
    public void LookAt_and_rotation_about_own_axes()
    {
        var o = Obj();
        o.Transform.Position = new Vector3(0, 0, 0);
        o.Transform.LookAt(new Vector3(5, 0, 5), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), o.Transform.Forward);
        Near(Vector3.UnitY, o.Transform.Up);
        Assert.Equal(45f, o.Transform.EulerAngles.Y, 3);

        o.Transform.Rotate(new Vector3(0, 45, 0));
        Near(Vector3.UnitX, o.Transform.Forward);
        // After the two 45 degree yaws the object's own x axis points along -Z, so this turn tips
        // forward from +X to straight down. A turn about the world x axis would leave forward
        // unchanged.
        o.Transform.Rotate(Vector3.UnitX, 90);
        Near(-Vector3.UnitY, o.Transform.Forward);
    }

    [Fact]
    public void Not_a_number_never_enters_a_transform()
    {
        using var host = new HeadlessHost();
        SceneObject o = null!;
        host.NewScene(s => o = s.CreateObject("o"));
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Position = new Vector3(float.NaN, 0, 0);
        o.Transform.LocalRotation = new Quaternion(float.NaN, 0, 0, 1);
        o.Transform.LocalScale = new Vector3(1, float.PositiveInfinity, 1);
        Near(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(Quaternion.Identity, o.Transform.LocalRotation);
        // One error for each of the three bad assignments, infinity included; the earlier valid
        // assignment logs none.
        Assert.Equal(3, host.Runtime.Log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
