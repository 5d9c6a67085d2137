using System.Numerics;

namespace Gravewick.Engine.Tests.Scenes;

public class TemplateTests
{
    [Serializable]
    public sealed class Settings
    {
        public float speed;
        public SceneObject? target;
    }

    private sealed class Wiring : Component
    {
        public SceneObject? muzzle;
        public Transform? grip;
        public Wiring? self;
        public Marker? childMarker;
        public SceneObject? outside;
        public List<Transform> points = [];
        public Settings settings = new();
        public int[] numbers = [1, 2];
        public int createCalls;
        [NonSerialized] public int runtimeOnly;

        protected internal override void OnCreate() => createCalls++;
    }

    private sealed class Marker : Component
    {
        public int value;
    }

    [Fact]
    public void Spawning_copies_state_and_remaps_references_inside_the_template()
    {
        using var host = new HeadlessHost();
        SceneObject outside = null!;
        host.NewScene(s => outside = s.CreateObject("player"));

        var template = new Template("Gun");
        var muzzle = template.AddChild("Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var grip = template.AddChild("Grip");
        var marker = grip.AddComponent<Marker>();
        marker.value = 7;
        var wiring = template.Root.AddComponent<Wiring>();
        wiring.muzzle = muzzle;
        wiring.grip = grip.Transform;
        wiring.self = wiring;
        wiring.childMarker = marker;
        wiring.outside = outside;
        wiring.points = [muzzle.Transform, grip.Transform];
        wiring.settings = new Settings { speed = 3, target = muzzle };
        wiring.runtimeOnly = 99;

        var copy = host.Scene!.Spawn(template, new Vector3(1, 2, 3), Quaternion.Identity);
        var w = copy.GetComponent<Wiring>()!;
        var copiedMuzzle = copy.Transform.Find("Muzzle")!.SceneObject;
        var copiedGrip = copy.Transform.Find("Grip")!;

        Assert.NotSame(wiring, w);
        Assert.Same(copiedMuzzle, w.muzzle);
        Assert.Same(copiedGrip, w.grip);
        Assert.Same(w, w.self);
        Assert.Same(copiedGrip.SceneObject.GetComponent<Marker>(), w.childMarker);
        Assert.Equal(7, w.childMarker!.value);
        Assert.Same(outside, w.outside);
        Assert.Equal([copiedMuzzle.Transform, copiedGrip], w.points);
        Assert.NotSame(wiring.points, w.points);
        Assert.NotSame(wiring.settings, w.settings);
        Assert.Equal(3, w.settings.speed);
        Assert.Same(copiedMuzzle, w.settings.target);
        Assert.NotSame(wiring.numbers, w.numbers);
        Assert.Equal(0, w.runtimeOnly);
        Assert.Equal(1, w.createCalls);
        Assert.Equal(new Vector3(1, 2, 3.5f), copiedMuzzle.Transform.Position);

        // The template itself never ran and is untouched.
        Assert.Equal(0, wiring.createCalls);
        Assert.Same(muzzle, wiring.muzzle);
        Assert.Null(template.Root.Scene);
    }

    [Fact]
    public void Copies_are_independent_of_each_other_and_keep_inactive_children_inactive()
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var template = new Template("Crate");
        template.Root.AddComponent<Marker>().value = 1;
        var hidden = template.AddChild("Hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Marker>();

        var a = host.Scene!.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var b = host.Scene!.Spawn(template, Vector3.UnitX, Mathx.Euler(0, 90, 0));
        a.GetComponent<Marker>()!.value = 5;
        Assert.Equal(1, b.GetComponent<Marker>()!.value);
        Assert.False(a.Transform.Find("Hidden")!.SceneObject.ActiveInHierarchy);
        Assert.Equal(2, host.Scene!.FindAll<Marker>().Count);
        Assert.Equal(90f, b.Transform.EulerAngles.Y, 3);
    }
}
