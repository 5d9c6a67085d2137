/*
 * Checks deferred destruction of objects and components in a headless scene. The tests that use a
 * host build a scene, request a destroy and step frames, since the request is carried out by a
 * later frame and not by the call. Results are read through Exists(), which also answers on a
 * destroyed or null reference, and through the call counter in Marker.
 */
namespace Gravewick.Engine.Tests.Scenes;

public class DestructionTests
{
    private sealed class Marker : Component
    {
        public int destroyCalls;

        protected internal override void OnDestroy() => destroyCalls++;
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_then_counts_as_missing_everywhere()
    {
        using var host = new HeadlessHost();
        SceneObject target = null!, child = null!;
        Marker marker = null!, childMarker = null!;
        host.NewScene(s =>
        {
            target = s.CreateObject("target");
            target.Tag = "Pickup";
            marker = target.AddComponent<Marker>();
            child = s.CreateObject("child", target.Transform);
            childMarker = child.AddComponent<Marker>();
        });
        host.Step();
        var scene = host.Scene!;

        // The request alone changes nothing yet: the target exists and is found by tag until the
        // next frame has run.
        scene.Destroy(target);
        Assert.True(target.Exists());
        Assert.NotNull(scene.FindWithTag("Pickup"));

        host.Step();
        Assert.False(target.Exists());
        Assert.False(child.Exists());
        Assert.False(marker.Exists());
        Assert.False(childMarker.Exists());
        Assert.Null(scene.FindWithTag("Pickup"));
        Assert.Null(scene.FindFirst<Marker>());
        Assert.DoesNotContain(target, scene.Objects);
        Assert.Equal(1, marker.destroyCalls);
        Assert.Equal(1, childMarker.destroyCalls);

        // A second destroy of a dead object is harmless.
        scene.Destroy(target);
        host.Step();
        Assert.Equal(1, marker.destroyCalls);
    }

    [Fact]
    public void The_existence_test_treats_null_as_missing()
    {
        SceneObject? none = null;
        Component? noComponent = null;
        Transform? noTransform = null;
        Assert.False(none.Exists());
        Assert.False(noComponent.Exists());
        Assert.False(noTransform.Exists());
    }

    /// <summary>
    /// A frame is 0.04 s times the time scale. A delay of 1 s takes 25 frames at full speed and 50
    /// at half; 0.1 s takes 3, because two frames reach just 0.08 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 25)]
    [InlineData(1f, 0.5f, 50)]
    [InlineData(0.1f, 1f, 3)]
    public void Delayed_destroy_waits_scaled_seconds(float delay, float timeScale, int framesUntilGone)
    {
        using var host = new HeadlessHost();
        SceneObject target = null!;
        host.NewScene(s => target = s.CreateObject("shell"));
        host.Step();
        host.Runtime.Time.TimeScale = timeScale;
        host.Scene!.Destroy(target, delay);
        // Stopping one frame short pins the exact frame, so a destroy that comes early fails as
        // surely as a late one.
        host.Step(framesUntilGone - 1);
        Assert.True(target.Exists());
        host.Step();
        Assert.False(target.Exists());
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object()
    {
        using var host = new HeadlessHost();
        Marker marker = null!;
        host.NewScene(s => marker = s.CreateObject("holder").AddComponent<Marker>());
        host.Scene!.Destroy(marker);
        host.Step();
        Assert.False(marker.Exists());
        // The destroyed marker still gives its SceneObject, which the test needs to ask the owner
        // about it.
        Assert.True(marker.SceneObject.Exists());
        Assert.Null(marker.SceneObject.GetComponent<Marker>());
        Assert.Equal(1, marker.destroyCalls);
    }
}
