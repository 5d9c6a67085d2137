using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.UI;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Missions;

public class ObjectiveArrowTests
{
    private const float W = CanvasMapping.Width;
    private const float H = CanvasMapping.Height;
    private const float M = ObjectiveArrow.EdgeMargin;

    public static TheoryData<string, Vector3, bool, float, float?, float?> Goals => new()
    {
        // where, goal in the camera's frame, in view, heading, canvas x and y when fixed by an edge.
        { "straight ahead", new(0, 0, 10), true, 180f, W / 2f, null },
        { "far right, ahead", new(40, 0, 10), false, 90f, W - M, H / 2f },
        { "far left, ahead", new(-40, 0, 10), false, 270f, M, H / 2f },
        { "high above, ahead", new(0, 40, 10), false, 0f, W / 2f, M },
        { "behind, to the right", new(3, 0, -10), false, 90f, W - M, H / 2f },
        { "behind, to the left", new(-3, 0, -10), false, 270f, M, H / 2f },
        { "right behind", new(0, 0, -10), false, 90f, W - M, null },
    };

    [Theory]
    [MemberData(nameof(Goals))]
    public void The_arrow_stands_over_a_goal_in_view_and_on_the_edge_toward_one_out_of_it(string where, Vector3 local, bool inView, float heading, float? x, float? y)
    {
        var (point, h, seen) = ObjectiveArrow.Place(local, 65f);
        Assert.True(inView == seen, where);
        Assert.True(MathF.Abs(heading - h) < 0.5f, $"{where}: heading {h}");
        if (x is { } px)
        {
            Assert.True(MathF.Abs(px - point.X) < 0.5f, $"{where}: x {point.X}");
        }

        if (y is { } py)
        {
            Assert.True(MathF.Abs(py - point.Y) < 0.5f, $"{where}: y {point.Y}");
        }

        Assert.InRange(point.X, M - 0.01f, W - M + 0.01f);
        Assert.InRange(point.Y, M - 0.01f, H - M + 0.01f);
    }

    [Fact]
    public void A_goal_in_view_but_off_centre_puts_the_arrow_above_where_it_is_seen()
    {
        // 2 m right of a goal 10 m ahead: right of the middle, on the goal's side.
        var (point, _, seen) = ObjectiveArrow.Place(new Vector3(2, 0, 10), 65f);
        Assert.True(seen);
        Assert.InRange(point.X, (W / 2f) + 60f, W - M);
        Assert.True(point.Y < H / 2f);
    }

    [Fact]
    public void Each_heading_has_its_own_picture_and_nearby_headings_share_one()
    {
        Assert.Same(ObjectiveArrow.PictureFor(0f), ObjectiveArrow.PictureFor(360f));
        Assert.Same(ObjectiveArrow.PictureFor(90f), ObjectiveArrow.PictureFor(92f));
        Assert.NotSame(ObjectiveArrow.PictureFor(0f), ObjectiveArrow.PictureFor(90f));
        // The picture for "up" is opaque above its middle and clear below the shaft's foot... and the
        // one for "down" the other way round.
        var up = ObjectiveArrow.PictureFor(0f);
        var down = ObjectiveArrow.PictureFor(180f);
        Assert.True(up[32, 12].A > 0.5f);
        Assert.True(up[32, 60].A < 0.1f);
        Assert.True(down[32, 52].A > 0.5f);
        Assert.True(down[32, 3].A < 0.1f);
    }

    [Fact]
    public void In_a_level_the_arrow_follows_the_scripts_goal_with_the_distance_and_hides_with_no_goal()
    {
        ObjectiveArrow arrow = null!;
        HospitalLevel1 script = null!;
        using var rig = new LevelRig(r =>
        {
            var eye = r.Scene.CreateObject("Eye", r.Player.Transform);
            eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
            var camera = eye.AddComponent<Camera>();
            camera.FieldOfView = 65f;
            arrow = r.Arrow.AddComponent<ObjectiveArrow>();
            arrow.view = camera;
            arrow.image = Ui.RawImage(arrow, "Arrow Image", new Rect(0, 0, 44, 44), null, Color.White);
            arrow.distanceLabel = Ui.Text(arrow.image, "Distance", new Rect(0, 44, 44, 20), "");
            script = r.Exit.AddComponent<HospitalLevel1>();
            script.messageUI = r.Label;
            script.arrowUI = r.Arrow;
            script.message = "Out!";
        });
        rig.Host.Step(2);
        // No box and no zombies: done at once, arrow on and pointing at the exit 6 m east.
        Assert.True(rig.ArrowShown);
        Assert.Equal(ObjectiveKind.Exit, GoalOf(script).Kind);
        // The player faces +z; the exit lies to the right, out of view.
        Assert.False(arrow.OnTarget);
        Assert.InRange(arrow.Heading, 80f, 100f);
        Assert.Equal("6 m", arrow.distanceLabel!.Value);
        Assert.True(arrow.image!.Enabled);

        // Turned to face it, the arrow stands over it.
        rig.Player.Transform.Rotation = Mathx.Euler(0, 90, 0);
        rig.Host.Step();
        Assert.True(arrow.OnTarget);
        Assert.Equal(180f, arrow.Heading);
        Assert.Equal(W / 2f, arrow.image.Rect.X + (ObjectiveArrow.Size / 2f), 1);
    }

    private static Objective GoalOf(ILevelObjective level)
    {
        Assert.True(level.TryGetObjective(out var goal));
        return goal;
    }

    [Fact]
    public void The_briefing_chime_rings_for_a_new_briefing_only()
    {
        BriefingChime chime = null!;
        Text label = null!;
        using var host = new HeadlessHost();
        host.NewScene(s =>
        {
            var canvas = Ui.Canvas(s);
            label = Ui.Text(canvas, "Message", new Rect(0, 0, 300, 30), "Ready");
            chime = label.SceneObject.AddComponent<BriefingChime>();
        });
        host.Step();
        Assert.Equal(0, chime.Rings);
        foreach (var (text, rings) in new[]
        {
            ("Collect Bomb", 1),
            ("Collect Bomb", 1),
            ("Plant Bomb Near Main Door!", 2),
            (HospitalLevel3.CountdownText + "00:05", 3),
            (HospitalLevel3.CountdownText + "00:04", 3),
            (HospitalLevel3.CountdownText + "00:03", 3),
            ("", 3),
            ("Goto Main Door!", 4),
        })
        {
            label.Value = text;
            host.Step();
            Assert.True(rings == chime.Rings, $"after \"{text}\": {chime.Rings} rings, not {rings}");
        }
    }
}
