/*
 * Checks the HUD arc that points toward a blow, at two levels. The angle arithmetic is tested
 * directly through the static SignedYaw, without a scene. The other tests call Rig for a headless
 * scene with a viewer, an arc image and the indicator, then call Show with a world point and read
 * back the arc's texture, alpha and ShownAngle as frames pass. Each of them disposes the host that
 * Rig hands over.
 */
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.UI;
using Gravewick.Game.Content;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Player;

public class DamageDirectionIndicatorTests
{
    [Theory]
    // Forward +z; positive turns are to the right (+x) in the left-handed, y-up frame.
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(0f, -1f, 0f, -90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(0f, 1f, 1f, 45f)]
    [InlineData(90f, 0f, 1f, -90f)]
    [InlineData(90f, -1f, 0f, 180f)]
    [InlineData(180f, 0.0001f, 1f, 180f)]
    public void The_blow_s_side_is_measured_on_the_floor_from_the_viewer_s_facing(float viewerYaw, float x, float z, float expected)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, viewerYaw, 0));
        // Height never matters: a blow from a crawler below reads like one from ahead.
        float angle = DamageDirectionIndicator.SignedYaw(forward, new Vector3(x, -3f, z));
        // Compares the angles modulo a full turn, because straight behind may come out as 180 or
        // -180. With angle -180 and expected 180 the difference is -360, which wraps to 0 and
        // passes.
        Assert.Equal(0f, ((((angle - expected) % 360f) + 540f) % 360f) - 180f, 1);
        Assert.InRange(angle, -180f, 180f);
    }

    private static (HeadlessHost Host, DamageDirectionIndicator Indicator, Transform Viewer) Rig()
    {
        var host = new HeadlessHost();
        DamageDirectionIndicator indicator = null!;
        Transform viewer = null!;
        host.NewScene(s =>
        {
            viewer = s.CreateObject("Eye").Transform;
            var canvas = Ui.Canvas(s);
            var arc = Ui.RawImage(canvas, "Arc", new Rect(0, 0, 969, 540), HudTextures.DirectionArcs[0], Engine.Rendering.Color.White);
            indicator = canvas.SceneObject.AddComponent<DamageDirectionIndicator>();
            indicator.arc = arc;
            // The viewer and textures are assigned while the scene is being built, so they are in
            // place before the first frame runs.
            indicator.viewer = viewer;
            indicator.sectorTextures = HudTextures.DirectionArcs;
        });
        host.Step();
        return (host, indicator, viewer);
    }

    /// <summary>
    /// A quarter turn to the right is texture 4, so each texture covers 22.5 degrees clockwise from
    /// ahead. Left-hand angles wrap: -45 degrees is two steps back from 0, which gives 14.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0)]
    [InlineData(5f, 0f, 4)]
    [InlineData(0f, -5f, 8)]
    [InlineData(-5f, 0f, 12)]
    [InlineData(-5f, 5f, 14)]
    public void The_arc_of_the_blow_s_side_shows_and_fades_in_real_time(float x, float z, int sector)
    {
        var (host, indicator, _) = Rig();
        using var _ = host;
        Assert.Equal(0f, indicator.arc!.Alpha);
        indicator.Show(new Vector3(x, 0, z));
        Assert.Same(HudTextures.DirectionArcs[sector], indicator.arc.Texture);
        Assert.Equal(indicator.peakAlpha, indicator.arc.Alpha, 3);

        // Bullet time does not hold the fade up.
        host.Runtime.Time.TimeScale = 0.2f;
        // At time scale 0.2 a linear fade on scaled time would have run a tenth of its length here
        // and still show 90% of the peak, so the 80% bound tells the two clocks apart.
        host.RunFor(indicator.showSeconds / 2f);
        Assert.InRange(indicator.arc.Alpha, 0.05f, indicator.peakAlpha * 0.8f);
        // The extra 0.1 s carries the fade past its end, so alpha can be compared with exactly
        // zero.
        host.RunFor((indicator.showSeconds / 2f) + 0.1f);
        Assert.Equal(0f, indicator.arc.Alpha);
    }

    [Fact]
    public void The_arc_follows_the_viewer_turning_while_it_fades()
    {
        var (host, indicator, viewer) = Rig();
        using var _ = host;
        indicator.Show(new Vector3(0, 0, 10));
        Assert.Equal(0f, indicator.ShownAngle, 2);
        viewer.Rotation = Mathx.Euler(0, 90, 0);
        host.Step();
        // The blow stays at +z in the world while the viewer now faces +x, so it lies to the left:
        // -90 degrees, texture 12. Show is not called again.
        Assert.Equal(-90f, indicator.ShownAngle, 2);
        Assert.Same(HudTextures.DirectionArcs[12], indicator.arc!.Texture);
    }

    [Fact]
    public void A_point_that_is_not_a_number_is_refused()
    {
        var (host, indicator, _) = Rig();
        using var _ = host;
        indicator.Show(new Vector3(float.NaN, 0, 1));
        Assert.Equal(0f, indicator.arc!.Alpha);
    }
}
