using System.Numerics;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Tests.Animation;

namespace Gravewick.Engine.Tests.Scenes;

public class ReuseTests
{
    private sealed class Body : Component
    {
        public int health = 10;
        public SceneObject? head;
        public List<Transform> limbs = [];
        public SceneObject? chased;
        [NonSerialized] public int hitsTaken;
        [NonSerialized] public List<int> wounds = [];
        [NonSerialized] public readonly int[] slots = new int[2];
        public int creates;
        public int starts;
        public int enables;

        protected internal override void OnCreate() => creates++;

        protected internal override void OnEnable() => enables++;

        protected internal override void OnStart() => starts++;
    }

    /// <summary>Keeps its buffer over a reuse and clears what a fresh one would not have.</summary>
    private sealed class Pooled : Component, IReusable
    {
        [NonSerialized] public int[] buffer = new int[4];
        [NonSerialized] public int used;
        [NonSerialized] public int reuses;

        public void OnReuse()
        {
            Array.Clear(buffer);
            used = 0;
            reuses++;
        }
    }

    private static Template Zombie()
    {
        var t = new Template("Zombie");
        t.Root.Tag = "Enemy";
        t.Root.Layer = 3;
        var head = t.AddChild("Head");
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        var arm = t.AddChild("Arm");
        arm.Transform.LocalRotation = Mathx.Euler(0, 0, 10);
        var body = t.Root.AddComponent<Body>();
        body.head = head;
        body.limbs = [arm.Transform];
        t.Root.AddComponent<Pooled>();
        return t;
    }

    /// <summary>What a test can see of a zombie copy, as text, so a fresh and a reused one compare field by field.</summary>
    private static Dictionary<string, string> StateOf(SceneObject z)
    {
        var b = z.GetComponent<Body>()!;
        var p = z.GetComponent<Pooled>()!;
        var head = z.Transform.Find("Head")!;
        var arm = z.Transform.Find("Arm")!;
        return new()
        {
            ["tag"] = z.Tag,
            ["layer"] = z.Layer.ToString(),
            ["children"] = z.Transform.ChildCount.ToString(),
            ["head pose"] = head.LocalPosition.ToString(),
            ["arm turn"] = arm.LocalRotation.ToString(),
            ["arm active"] = arm.SceneObject.ActiveSelf.ToString(),
            ["health"] = b.health.ToString(),
            ["head is own child"] = ReferenceEquals(b.head, head.SceneObject).ToString(),
            ["limbs are own"] = (b.limbs.Count == 1 && ReferenceEquals(b.limbs[0], arm)).ToString(),
            ["chased"] = (b.chased?.Name ?? "none"),
            ["hits taken"] = b.hitsTaken.ToString(),
            ["wounds"] = b.wounds.Count.ToString(),
            ["slots"] = string.Join(",", b.slots),
            ["lifecycle"] = $"{b.creates}/{b.enables}/{b.starts}/{b.HasStarted}",
            ["enabled"] = b.Enabled.ToString(),
            ["buffer"] = string.Join(",", p.buffer),
            ["used"] = p.used.ToString(),
        };
    }

    [Fact]
    public void A_reused_copy_is_in_every_field_a_fresh_copy_and_runs_its_lifecycle_again()
    {
        using var host = new HeadlessHost();
        host.NewScene(_ => { });
        var scene = host.Scene!;
        var template = Zombie();
        var fresh = scene.Spawn(template, new Vector3(4, 0, 4), Quaternion.Identity);
        var used = scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var player = scene.CreateObject("Player");
        host.Step();

        // A fight: everything a running zombie changes on itself.
        var b = used.GetComponent<Body>()!;
        b.health = -3;
        b.chased = player;
        b.hitsTaken = 5;
        b.wounds.Add(1);
        b.slots[1] = 9;
        b.limbs.Clear();
        b.Enabled = false;
        var p = used.GetComponent<Pooled>()!;
        var buffer = p.buffer;
        p.buffer[2] = 7;
        p.used = 3;
        used.Tag = "Dead";
        used.Layer = 5;
        used.Transform.Find("Head")!.LocalPosition = new Vector3(1, 0.2f, 0);
        used.Transform.Find("Arm")!.SceneObject.SetActive(false);
        var pool = scene.CreateObject("BloodPool", used.Transform);
        host.Step();

        used.SetActive(false);
        scene.Reuse(template, used, new Vector3(-2, 0, 6), Quaternion.Identity);
        host.Step();

        Assert.Equal(StateOf(fresh), StateOf(used));
        Assert.Equal(new Vector3(-2, 0, 6), used.Transform.Position);
        Assert.True(used.ActiveInHierarchy);
        Assert.True(pool.IsDestroyed);
        // The reusable component reset itself instead of being given a new buffer.
        Assert.Same(buffer, p.buffer);
        Assert.Equal(1, p.reuses);
    }

    [Fact]
    public void A_copy_that_no_longer_matches_its_template_or_is_active_is_refused_and_left_as_it_was()
    {
        using var host = new HeadlessHost();
        host.NewScene(_ => { });
        var scene = host.Scene!;
        var template = Zombie();
        var active = scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var changed = scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        host.Step();
        changed.AddComponent<Pooled>();
        changed.GetComponent<Body>()!.health = 1;
        changed.SetActive(false);

        Assert.Throws<InvalidOperationException>(() => scene.Reuse(template, active, Vector3.One, Quaternion.Identity));
        var e = Assert.Throws<InvalidOperationException>(() => scene.Reuse(template, changed, Vector3.One, Quaternion.Identity));
        Assert.Contains("component", e.Message);
        Assert.False(changed.ActiveSelf);
        Assert.Equal(1, changed.GetComponent<Body>()!.health);
        Assert.Equal(Vector3.Zero, changed.Transform.Position);
    }

    [Fact]
    public void A_reused_animator_starts_over_in_its_default_state_with_default_parameters_and_no_exit_called()
    {
        var log = new List<string>();
        var controller = new AnimatorController("c").AddBool("go");
        var a = controller.AddState("A", AnimTestKit.Still("a"));
        var b = controller.AddState("B", AnimTestKit.Still("b"));
        a.AddHook(new RecordingHook("A", log));
        b.AddHook(new RecordingHook("B", log));
        a.AddTransition(b, 0f).When("go", true);
        var template = new Template("Walker");
        template.Root.AddComponent<Animator>().Controller = controller;

        using var host = new HeadlessHost();
        host.NewScene(_ => { });
        var scene = host.Scene!;
        var copy = scene.Spawn(template, Vector3.Zero, Quaternion.Identity);
        var animator = copy.GetComponent<Animator>()!;
        host.Step(2);
        animator.SetBool("go", true);
        host.Step(3);
        Assert.Equal("B", animator.GetCurrentStateInfo().Name);

        copy.SetActive(false);
        scene.Reuse(template, copy, Vector3.One, Quaternion.Identity);
        log.Clear();
        host.Step(2);
        Assert.Equal("A", animator.GetCurrentStateInfo().Name);
        Assert.False(animator.GetBool("go"));
        Assert.Equal(["A.enter", "A.update", "A.update"], log);

        // And it plays on as before.
        animator.SetBool("go", true);
        host.Step(3);
        Assert.Equal("B", animator.GetCurrentStateInfo().Name);
    }
}
