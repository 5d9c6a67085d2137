/*
 * Checks that a RenderQueue which keeps what it found in earlier gathers still follows the scene
 * when the scene changes. Build makes a small scene, one queue gathers it over three frames, Apply
 * makes a single change, and then that queue and a new one gather the same scene with no step
 * between them. The outcome is judged twice: Drawn against Expected, which is worked out from the
 * scene without any queue, and Gathered line by line between the two queues. A second theory moves
 * an animated body for 24 frames and compares each drawn matrix with the one its renderer holds.
 */
using System.Numerics;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.Tests.Animation;

namespace Gravewick.Engine.Tests.Rendering;

/// <summary>
/// A render queue that has drawn a scene before remembers what it found (which renderers stand
/// alone, which batch each part of a body went into): after any change it must gather exactly what
/// a queue seeing the scene for the first time gathers.
/// </summary>
public class GatherAfterChangesTests
{
    private const float Aspect = 969f / 540f;
    /// <summary>
    /// The bodies share these mesh and material instances, so equal parts of different bodies can
    /// be copies in one batch. Apply swaps the reference on a single renderer and never alters the
    /// shared instance, which would change the other bodies and later test cases too.
    /// </summary>
    private static readonly Mesh Torso = Mesh.Box(new Vector3(0.4f, 0.6f, 0.25f), "torso");
    private static readonly Mesh Limb = Mesh.Box(new Vector3(0.1f, 0.5f, 0.1f), "limb");
    private static readonly Mesh Block = Mesh.Box(new Vector3(0.3f, 1.6f, 0.3f), "block");
    private static readonly Mesh Crate = Mesh.Box(new Vector3(0.6f), "crate");
    private static readonly Material Skin = new("skin", new Color(0.5f, 0.6f, 0.5f));
    private static readonly Material Cloth = new("cloth", new Color(0.4f, 0.4f, 0.7f));
    private static readonly Material Wood = new("wood", new Color(0.5f, 0.35f, 0.2f));

    /// <summary>
    /// Each value is one case of the theory below, fed in through AllChanges. Apply has no branch
    /// for Nothing, so the scene stays as it was. A value added here is run at once, but until
    /// Apply gets a branch for it, it only repeats Nothing.
    /// </summary>
    public enum Change
    {
        Nothing,
        BodyWalks,
        ArmSwings,
        CrateAdded,
        CrateDestroyed,
        BodySwitchedOff,
        BodySwitchedBackOn,
        PartGetsAnotherMesh,
        PartGetsAnotherMaterial,
        PartHidden,
        PartSwitchedOff,
        PartSwitchedBackOn,
        PartDestroyed,
        PartDisabled,
        CrateJoinsTheBody,
        PartLeavesItsForm,
        PartTakenAwayAndMoved,
        LampsLightTheBodies,
        BodyWalksOffAndBack,
    }

    /// <summary>
    /// Carries what Apply needs to reach the scene. Whoever calls Build owns the Host and has to
    /// dispose it.
    /// </summary>
    private sealed record World(HeadlessHost Host, Scene Scene, LodGroup[] Bodies, MeshRenderer Crate);

    private static World Build()
    {
        var host = new HeadlessHost();
        // These two are filled inside the setup callback, which has to have run by the time
        // NewScene returns. The empty array and the null are there only so that the locals are
        // assigned before the lambda captures them.
        LodGroup[] bodies = [];
        MeshRenderer? crate = null;
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 1.6f, 0);
            cam.Transform.LookAt(new Vector3(0, 1.2f, 8));
            cam.AddComponent<Camera>().FieldOfView = 70f;
            bodies = new LodGroup[4];
            for (int i = 0; i < bodies.Length; i++)
            {
                var body = s.CreateObject($"Body{i}");
                // The bodies stand in a slanting row going away from the eye: body 0 at (-1.5, 0,
                // 3), body 1 at (-0.5, 0, 5), body 2 at (0.5, 0, 7) and body 3 at (1.5, 0, 9).
                // None hides at the same spot as another, so a copy drawn for the wrong body shows
                // up in the compared positions.
                body.Transform.Position = new Vector3(-1.5f + i, 0, 3f + (i * 2f));
                var chest = s.CreateObject("Chest", body.Transform);
                chest.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
                Part(s, chest, "Torso", Torso, Cloth, 0, Vector3.Zero);
                var arm = s.CreateObject("Arm", chest.Transform);
                arm.Transform.LocalPosition = new Vector3(0.25f, 0.2f, 0);
                Part(s, arm, "Arm.Mesh", Limb, Skin, 0, new Vector3(0, -0.25f, 0));
                // Torso and arm make up level 0 and this single block is level 2; level 1 has no
                // part of its own. The group is added after its parts, and the cases that later
                // alter which parts belong to it call Refresh.
                Part(s, chest, "Body.Far", Block, Cloth, 2, new Vector3(0, -0.4f, 0));
                bodies[i] = body.AddComponent<LodGroup>();
            }

            var c = s.CreateObject("Crate");
            c.Transform.Position = new Vector3(1, 0.3f, 5);
            crate = c.AddComponent<MeshRenderer>();
            crate.Mesh = Crate;
            crate.Material = Wood;
        });
        scene.Environment.FogDensity = 0f;
        return new World(host, scene, bodies, crate!);
    }

    private static MeshRenderer Part(Scene s, SceneObject bone, string name, Mesh mesh, Material material, int level, Vector3 offset)
    {
        var o = s.CreateObject(name, bone.Transform);
        o.Transform.LocalPosition = offset;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.DetailLevel = level;
        return r;
    }

    /// <summary>
    /// Changes the scene between the last gather of the seasoned queue and the compared one. Cases
    /// made of two halves let that queue gather in the middle, so that it has to take in the state
    /// between; without that gather, switching off and on again would look to it like no change at
    /// all. Cases that touch a body use body 1 and leave the other three as they are, so a change
    /// that spills over to them is caught as well.
    /// </summary>
    private static void Apply(World w, Change change, RenderQueue seasoned)
    {
        var s = w.Scene;
        var body = w.Bodies[1];
        switch (change)
        {
            case Change.BodyWalks:
                body.Transform.Position += new Vector3(0.3f, 0, -0.5f);
                break;
            case Change.ArmSwings:
                body.Transform.Find("Chest/Arm")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1.2f);
                break;
            case Change.CrateAdded:
                var o = s.CreateObject("Crate2");
                o.Transform.Position = new Vector3(-1, 0.3f, 4);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = Crate;
                r.Material = Wood;
                break;
            case Change.CrateDestroyed:
                s.Destroy(w.Crate.SceneObject);
                // One step after Destroy gives the scene a frame to let go of the object before
                // either queue gathers it.
                w.Host.Step();
                break;
            case Change.BodySwitchedOff:
                body.SceneObject.SetActive(false);
                break;
            case Change.BodySwitchedBackOn:
                body.SceneObject.SetActive(false);
                w.Host.Step();
                seasoned.Collect(s, Aspect);
                body.SceneObject.SetActive(true);
                break;
            case Change.PartGetsAnotherMesh:
                // Index 0 is used as the torso and index 1 as the arm, the order in which Build
                // made them. Setting the mesh to Block gives a pair of Block and Cloth that the
                // level 2 parts also have, so the part must move to another batch and not just
                // stay in its old one with a new shape.
                body.Renderers(0)[0].Mesh = Block;
                break;
            case Change.PartGetsAnotherMaterial:
                body.Renderers(0)[1].Material = Wood;
                break;
            case Change.PartHidden:
                body.Renderers(0)[0].Visible = false;
                break;
            case Change.PartSwitchedOff:
                body.Renderers(0)[1].SceneObject.SetActive(false);
                break;
            case Change.PartSwitchedBackOn:
                body.Renderers(0)[1].SceneObject.SetActive(false);
                w.Host.Step();
                seasoned.Collect(s, Aspect);
                body.Renderers(0)[1].SceneObject.SetActive(true);
                break;
            case Change.PartDestroyed:
                s.Destroy(body.Renderers(0)[0].SceneObject);
                w.Host.Step();
                break;
            case Change.PartDisabled:
                body.Renderers(0)[0].Enabled = false;
                break;
            case Change.CrateJoinsTheBody:
                // A level of 0 takes the crate out of the renderers that stand alone, and the new
                // parent puts it under the body. The group takes it into its list at Refresh, so
                // the level and the parent must be set first.
                w.Crate.DetailLevel = 0;
                w.Crate.SceneObject.Transform.SetParent(body.Transform);
                body.Refresh();
                break;
            case Change.PartLeavesItsForm:
                // A negative level marks a renderer as belonging to no form. After Refresh the arm
                // has to be drawn once, as a renderer on its own, though it still hangs from the
                // body.
                body.Renderers(0)[1].DetailLevel = -1;
                body.Refresh();
                break;
            case Change.PartTakenAwayAndMoved:
                // Carried off (the group is not told), then moved on its own.
                var arm = body.Renderers(0)[1].Transform;
                arm.SetParent(null);
                w.Host.Step();
                seasoned.Collect(s, Aspect);
                arm.Position += new Vector3(0.5f, 0.2f, 0.3f);
                break;
            case Change.LampsLightTheBodies:
                // More lamps than one object takes, so each body gets its own set.
                for (int i = 0; i < 6; i++)
                {
                    // The lamps run from (-3, 2.5, 2) to (3, 2.5, 9.5), each 1.2 m further right
                    // and 1.5 m deeper than the last. With a range of 3 m, different bodies are
                    // near different lamps.
                    var lamp = s.CreateObject($"Lamp{i}");
                    lamp.Transform.Position = new Vector3(-3f + (i * 1.2f), 2.5f, 2f + (i * 1.5f));
                    lamp.AddComponent<Light>().Range = 3f;
                }

                break;
            case Change.BodyWalksOffAndBack:
                var at = body.Transform.Position;
                // At z = -20 the body is behind the eye, which looks along +z from the origin. The
                // queue gathers once without it, and the body then returns 0.4 m deeper than it
                // was, so a position kept from before it left would be wrong.
                body.Transform.Position = new Vector3(0, 0, -20);
                w.Host.Step();
                seasoned.Collect(s, Aspect);
                body.Transform.Position = at + new Vector3(0, 0, 0.4f);
                break;
        }
    }

    /// <summary>
    /// Writes one line for each batch: mesh, material, lights, copies and fill. Nothing is sorted,
    /// so two queues are equal only if their batches, and the copies inside each batch, also come
    /// in the same order.
    /// </summary>
    private static List<string> Gathered(RenderQueue q)
    {
        var lines = new List<string>();
        foreach (var b in q.Batches)
        {
            var lights = string.Join(",", b.Lights.ToArray().Select(l => l.Position.ToString()));
            // To a tenth of a millimetre: a held pose is carried by the group's matrix, which may differ in the last bits.
            var copies = string.Join(";", b.Transforms.Select(m => $"({m.M41:F4} {m.M42:F4} {m.M43:F4} {m.M11:F4} {m.M12:F4} {m.M22:F4} {m.M33:F4})"));
            lines.Add($"{b.Mesh.Name}/{b.Material.Name} lit by [{lights}] x{b.Transforms.Count}: {copies} fill {string.Join(";", b.Fill)}");
        }

        return lines;
    }

    // What should be drawn, read from the scene itself: the chosen form of every group (its list of
    // renderers, as it stands until the group is refreshed) and every renderer outside a group,
    // wherever each actually stands, if it is active, enabled and shown (everything here is in view).
    private static List<string> Expected(Scene scene)
    {
        var lines = new List<string>();
        void Add(MeshRenderer r)
        {
            // A renderer without a material is listed under the queue's default one, since that is
            // the name its batch carries in Drawn.
            if (r.IsActiveAndEnabled && r.Visible && r.Mesh is not null)
            {
                var m = r.Transform.LocalToWorld;
                lines.Add($"{r.Mesh.Name}/{(r.Material ?? RenderQueue.DefaultMaterial).Name} ({m.M41:F3} {m.M42:F3} {m.M43:F3})");
            }
        }

        foreach (var g in scene.FindAll<LodGroup>())
        {
            // Goes by the level the group has now, so this must be read after the queues have
            // gathered. A part carried away from the body is still in this list until Refresh, and
            // is expected where it stands itself.
            foreach (var r in g.Renderers(g.CurrentLevel))
            {
                Add(r);
            }
        }

        foreach (var r in scene.FindAll<MeshRenderer>())
        {
            // Renderers with a level of 0 or more were reached through their group above; taking
            // them here as well would count them twice.
            if (r.DetailLevel < 0)
            {
                Add(r);
            }
        }

        // Both this list and the one from Drawn are sorted by ordinal value, so the comparison is
        // about what is drawn and where, not about the order of batches. Duplicates stay in, so a
        // copy drawn twice makes the lists differ.
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    private static List<string> Drawn(RenderQueue q)
    {
        var lines = new List<string>();
        foreach (var b in q.Batches)
        {
            foreach (var m in b.Transforms)
            {
                lines.Add($"{b.Mesh.Name}/{b.Material.Name} ({m.M41:F3} {m.M42:F3} {m.M43:F3})");
            }
        }

        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    [Theory]
    [MemberData(nameof(AllChanges))]
    public void After_a_change_a_queue_that_drew_before_gathers_what_a_new_one_does(Change change)
    {
        var w = Build();
        using var _ = w.Host;
        var seasoned = new RenderQueue();
        // Three frames let the queue settle on the unchanged scene, so that the change meets a
        // queue with something to remember.
        for (int f = 0; f < 3; f++)
        {
            w.Host.Step();
            seasoned.Collect(w.Scene, Aspect);
        }

        Apply(w, change, seasoned);
        seasoned.Collect(w.Scene, Aspect);
        var fresh = new RenderQueue();
        fresh.Collect(w.Scene, Aspect);
        // This comparison does not depend on the new queue. If both queues made the same mistake,
        // the next one would still pass and only this one would fail.
        Assert.Equal(Expected(w.Scene), Drawn(seasoned));
        Assert.Equal(Gathered(fresh), Gathered(seasoned));
        Assert.Equal(fresh.Stats.VisibleRenderers, seasoned.Stats.VisibleRenderers);
        Assert.Equal(fresh.Stats.Triangles, seasoned.Stats.Triangles);
        // Two empty results would be equal too, so this makes sure that something was drawn.
        Assert.True(seasoned.Stats.VisibleRenderers > 0);
    }

    public static TheoryData<Change> AllChanges() => [.. Enum.GetValues<Change>()];

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_walking_body_is_drawn_where_its_parts_are_whether_its_pose_is_held_or_not(int interval)
    {
        using var host = new HeadlessHost();
        var parts = new List<MeshRenderer>();
        LodGroup? group = null;
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 1.6f, 0);
            cam.Transform.LookAt(new Vector3(0, 1.2f, 8));
            cam.AddComponent<Camera>();
            var body = AnimTestKit.BuildRig(s);
            body.Transform.Position = new Vector3(0, 0, 4);
            foreach (var bone in new[] { "Hips", "Chest", "Head", "LowerArm.L", "Hand.R", "Foot.L" })
            {
                // Each part hangs from a bone with an offset, so that a turning bone also moves
                // its part. The parts share one mesh, take no material and are all level 0, which
                // is why a single batch can be expected further down.
                var at = AnimTestKit.Bone(s, bone + ".Mesh", s.FindByName(bone)!, new Vector3(0, -0.1f, 0.05f));
                var r = at.AddComponent<MeshRenderer>();
                r.Mesh = Limb;
                r.DetailLevel = 0;
                parts.Add(r);
            }

            var swing = new AnimationClip("swing", 1f, true)
                .Rotate(HumanBodyBones.LeftUpperArm, t => new Vector3(-80f * MathF.Sin(t * MathF.Tau), 0, 0))
                .Rotate(HumanBodyBones.Spine, t => new Vector3(0, 20f * MathF.Sin(t * MathF.Tau), 0));
            var controller = new AnimatorController("swing");
            controller.AddState("Swing", swing);
            body.AddComponent<Animator>().Controller = controller;
            group = body.AddComponent<LodGroup>();
            // With 4 the animator may hold its pose for frames while the body keeps moving; with 1
            // it has no frames to skip. The drawn matrices have to be right in both cases.
            group.AnimationIntervals = [interval];
        });
        scene.Environment.FogDensity = 0f;
        var q = new RenderQueue();
        for (int f = 0; f < 24; f++)
        {
            // The body moves and turns in each frame, whether or not it poses: over 24 frames it
            // goes 0.48 m sideways and 1.2 m deeper and ends turned by 23 × 0.05 = 1.15 radians. A
            // matrix left over from the last pose would therefore be off by far more than the
            // tolerance of 0.0001.
            group!.Transform.Position += new Vector3(0.02f, 0, 0.05f);
            group.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, f * 0.05f);
            host.Step();
            q.Collect(scene, Aspect);
            // Copies come in the group's order of its renderers.
            var order = group.Renderers(0);
            var drawn = q.Batches.Single().Transforms;
            Assert.Equal(parts.Count, drawn.Count);
            for (int i = 0; i < order.Count; i++)
            {
                var actual = order[i].Transform.LocalToWorld;
                string name = order[i].SceneObject.Name;
                Assert.True(Vector3.Distance(actual.Translation, drawn[i].Translation) < 1e-4f, $"frame {f}, {name}: drawn at {drawn[i].Translation}, stands at {actual.Translation}");
                // The first row of the matrix is where the part's own x axis points in the world,
                // so this catches a part that is in the right place but wrongly turned.
                Assert.True(Vector3.Distance(new Vector3(actual.M11, actual.M12, actual.M13), new Vector3(drawn[i].M11, drawn[i].M12, drawn[i].M13)) < 1e-4f, $"frame {f}, {name} turned differently");
            }
        }
    }
}
