/*
 * Checks that Scene.Spawn turns a template into independent live objects. The tests fill a
 * template with components, spawn it and compare the copy with the source. References to parts of
 * the template must point at the matching parts of the copy, references to outside objects stay as
 * they are, and collections and settings objects are new. The second class covers values behind
 * interface or object fields, delegates, which make a spawn fail, and components that cannot be
 * constructed.
 */
using System.Numerics;

namespace Gravewick.Engine.Tests.Scenes;

public class TemplateTests
{
    /// <summary>
    /// A plain serializable class, not a component: it is copied as a new object whose own
    /// reference to a template part is remapped too.
    /// </summary>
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
        /// <summary>
        /// Marked NonSerialized, so spawning skips it: the template holds 99 and the copy has the
        /// default 0.
        /// </summary>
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
        // The root is spawned at (1, 2, 3) without rotation and the muzzle's local offset (0, 0,
        // 0.5) is copied, which gives z = 3.5.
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
        // The two copies hold four markers between them; FindAll leaves out the two on the
        // inactive Hidden children.
        Assert.Equal(2, host.Scene!.FindAll<Marker>().Count);
        Assert.Equal(90f, b.Transform.EulerAngles.Y, 3);
    }
}

/// <summary>
/// Setup builds one Rifle template whose Holder refers to a Sight child through differently typed
/// fields; the tests alter the template or its copies from there.
/// </summary>
public class TemplateSpawnRulesTests
{
    public interface IAim
    {
    }

    public sealed class Sight : Component, IAim
    {
    }

    public sealed class Holder : Component
    {
        /// <summary>
        /// The declared types IAim and object do not tell that a template part is stored, so
        /// remapping has to go by the actual value.
        /// </summary>
        public IAim? aim;
        public object? anything;
        public List<float> weights = [];
        public List<IAim> aims = [];
        /// <summary>
        /// Readonly stops assignment after construction, yet the copy must still get the items in a
        /// list of its own.
        /// </summary>
        public readonly List<int> fixedList = [];
        public Transform?[] points = [];
        public Action? callback;
        public event Action? Fired;

        /// <summary>
        /// An event can be raised only from inside its class, so the tests need this method.
        /// </summary>
        public void Fire() => Fired?.Invoke();
    }

    /// <summary>
    /// Its one constructor takes an argument, which leaves no parameterless one for spawning to
    /// use.
    /// </summary>
    private sealed class NoDefaultConstructor(int value) : Component
    {
        public int value = value;
    }

    private static (HeadlessHost Host, Template Template, Holder Holder, Sight Sight) Setup()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var template = new Template("Rifle");
        var holder = template.Root.AddComponent<Holder>();
        var sight = template.AddChild("Sight").AddComponent<Sight>();
        holder.aim = sight;
        holder.anything = sight.SceneObject;
        holder.weights = [0.5f, 2f];
        holder.aims = [sight];
        holder.fixedList.Add(4);
        holder.points = [sight.Transform, null];
        return (host, template, holder, sight);
    }

    [Fact]
    public void References_behind_interfaces_and_object_fields_are_remapped_and_collections_are_fresh()
    {
        var (host, template, holder, _) = Setup();
        // Deconstruction cannot declare a using variable, so the host gets a second name that
        // disposes it at the end of the test.
        using var _host = host;
        var copy = host.Scene!.Spawn(template);
        var h = copy.GetComponent<Holder>()!;
        var sight = copy.Transform.Find("Sight")!.SceneObject;
        Assert.Same(sight.GetComponent<Sight>(), h.aim);
        Assert.Same(sight, h.anything);
        Assert.Equal([sight.GetComponent<Sight>()!], h.aims);
        Assert.Equal([sight.Transform, null], h.points);
        Assert.Equal([0.5f, 2f], h.weights);
        Assert.Equal([4], h.fixedList);
        h.weights[0] = 9f;
        h.fixedList.Add(5);
        Assert.Equal(0.5f, holder.weights[0]);
        Assert.Equal([4], holder.fixedList);
    }

    /// <summary>
    /// Each row gives a label, a way to put a delegate into the template and the text that the
    /// error must contain. A delegate field is named by object, component and field; one stored in
    /// an object field is reported in general words after the object's name. The button row expects
    /// the name of its child, Fire, and not that of the root.
    /// </summary>
    public static TheoryData<string, Action<Template, Holder>, string> Delegates => new()
    {
        { "callback field", (_, h) => h.callback = () => { }, "Rifle.Holder.callback" },
        { "event", (_, h) => h.Fired += () => { }, "Rifle.Holder.Fired" },
        { "code-built button call", (t, _) => t.AddChild("Fire").AddComponent<Gravewick.Engine.UI.Button>().OnClick.Add(Gravewick.Engine.UI.UiCall.Of(() => { })), "Fire.UiCall.action" },
        { "delegate in an object field", (_, h) => h.anything = new Action(() => { }), "Rifle.a list, array or object field" },
    };

    [Theory]
    [MemberData(nameof(Delegates))]
    public void A_template_holding_a_delegate_is_refused_by_name_and_spawns_nothing(string kind, Action<Template, Holder> wire, string named)
    {
        var (host, template, holder, _) = Setup();
        using var _host = host;
        // Counted before the spawn, so a partly built copy would show as a difference. The step
        // further down would also bring out objects that were added with a delay.
        int before = host.Scene!.Objects.Count;
        wire(template, holder);
        var e = Assert.Throws<InvalidOperationException>(() => host.Scene!.Spawn(template));
        Assert.True(e.Message.Contains(named, StringComparison.Ordinal), $"{kind}: {e.Message}");
        Assert.Contains("Template Rifle", e.Message);
        Assert.Equal(before, host.Scene!.Objects.Count);
        host.Step();
        Assert.Empty(host.Scene!.FindAll<Holder>());
    }

    [Fact]
    public void Handlers_wired_on_a_copy_belong_to_that_copy_only()
    {
        var (host, template, _, _) = Setup();
        using var _host = host;
        var a = host.Scene!.Spawn(template).GetComponent<Holder>()!;
        var b = host.Scene!.Spawn(template).GetComponent<Holder>()!;
        int fired = 0;
        // Subscribed on one copy alone. If copies shared the delegate, firing the other would
        // raise the count; if the template held it, the last spawn would be refused.
        a.Fired += () => fired++;
        b.Fire();
        Assert.Equal(0, fired);
        Assert.NotNull(host.Scene!.Spawn(template)); // the template itself still holds no handler
    }

    [Fact]
    public void A_disabled_component_and_its_update_mode_are_copied_as_set_on_the_template()
    {
        var (host, template, holder, sight) = Setup();
        using var _host = host;
        holder.Enabled = false;
        sight.UpdateMode = UpdateMode.WhilePaused;
        var copy = host.Scene!.Spawn(template);
        Assert.False(copy.GetComponent<Holder>()!.Enabled);
        Assert.Equal(UpdateMode.WhilePaused, copy.GetComponentInChildren<Sight>()!.UpdateMode);
    }

    [Fact]
    public void A_component_that_cannot_be_made_fails_the_spawn_and_leaves_nothing_in_the_scene()
    {
        var (host, template, _, _) = Setup();
        using var _host = host;
        // Added last, after parts that can be copied, so the checks below would show any Sight
        // left over from a spawn that broke off.
        template.AddChild("Odd").AddComponent(new NoDefaultConstructor(3));
        int before = host.Scene!.Objects.Count;
        var e = Assert.Throws<InvalidOperationException>(() => host.Scene!.Spawn(template));
        Assert.Contains("parameterless constructor", e.Message);
        Assert.Equal(before, host.Scene!.Objects.Count);
        Assert.Empty(host.Scene!.FindAll<Sight>());
    }
}
