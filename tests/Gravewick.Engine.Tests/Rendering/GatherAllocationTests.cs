/*
 * Measures that stepping a scene of forty animated walkers and gathering it for drawing allocates
 * no managed memory once it has run for a while. The test builds the crowd and its surroundings,
 * runs 200 frames to warm up, then compares the thread's allocation counter before and after 100
 * more. StepCounter hangs on each walker and counts the events of the walk clip, which shows that
 * the animation really ran while nothing was allocated.
 */
using System.Numerics;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Rendering;
using Gravewick.Engine.Tests.Animation;

namespace Gravewick.Engine.Tests.Rendering;

public class GatherAllocationTests
{
    [Fact]
    public void A_walking_crowd_is_stepped_and_gathered_without_garbage()
    {
        using var host = new HeadlessHost();
        var bodies = new List<Transform>();
        var scene = host.NewScene(s =>
        {
            var cam = s.CreateObject("Eye");
            cam.Transform.Position = new Vector3(0, 1.6f, -2);
            cam.Transform.LookAt(new Vector3(0, 1.2f, 8));
            cam.AddComponent<Camera>();
            var walk = new AnimationClip("walk", 1f, true)
                .Rotate(HumanBodyBones.LeftUpperLeg, t => new Vector3(30f * MathF.Sin(t * MathF.Tau), 0, 0))
                .Rotate(HumanBodyBones.RightUpperLeg, t => new Vector3(-30f * MathF.Sin(t * MathF.Tau), 0, 0))
                .Event(0.5f, nameof(StepCounter.Step), 1);
            var controller = new AnimatorController("walker");
            controller.AddState("Walk", walk);
            var limb = Mesh.Box(new Vector3(0.1f, 0.5f, 0.1f), "limb");
            // A level around them: props of several kinds (one batch each, ordered near to far) and a floor.
            for (int i = 0; i < 6; i++)
            {
                var prop = s.CreateObject($"Prop{i}");
                prop.Transform.Position = new Vector3((i % 3) * 2f - 2f, 0.4f, i * 3f);
                prop.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(0.5f + (0.1f * (i % 3))), $"prop {i % 3}");
            }

            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.1f, 10f);
            floor.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(12f, 0.2f, 30f), "floor");
            for (int i = 0; i < 40; i++)
            {
                // The division is between integers, so the walkers stand in five rows of eight.
                // Walker 17, for example, is at x = 17 % 8 - 4 = -3 and z = 2 * 6 - 4 = 8.
                var body = AnimTestKit.BuildRig(s, $"Walker{i}");
                // Near, middle and far, and some behind the eye.
                body.Transform.Position = new Vector3((i % 8) - 4f, 0, (i / 8 * 6f) - 4f);
                for (int level = 0; level < LodGroup.LevelCount; level++)
                {
                    foreach (var bone in new[] { "Hips", "Chest", "Head", "UpperLeg.L", "UpperLeg.R" })
                    {
                        var part = AnimTestKit.Bone(s, $"{bone}.{level}", HumanoidFind(body, bone), Vector3.Zero);
                        var r = part.AddComponent<MeshRenderer>();
                        r.Mesh = limb;
                        r.DetailLevel = level;
                    }
                }

                body.AddComponent<Animator>().Controller = controller;
                body.AddComponent<StepCounter>();
                body.AddComponent<LodGroup>();
                bodies.Add(body.Transform);
            }
        });
        scene.Environment.FogDensity = 0.02f;
        var queue = new RenderQueue();
        void Frame()
        {
            foreach (var b in bodies)
            {
                // Walkers come towards the eye at z = -2 by 3 cm a frame, 6 m during the warm-up
                // and 3 m while measuring. The row that began at z = 8 goes from z = 2 to z = -1
                // in the measured frames, so the distances keep changing while memory is counted.
                b.Position += new Vector3(0, 0, -0.03f);
            }

            host.Step();
            queue.Collect(scene, 16f / 9f);
        }

        // Buffers that grow to the size of the crowd, and code that is compiled on first use,
        // allocate here and not in the measured frames.
        for (int f = 0; f < 200; f++)
        {
            Frame();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 100; f++)
        {
            Frame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A gather that found no group would allocate nothing either; this rules that out for the
        // last frame. The step counts below cover the warm-up frames too, as nothing resets them.
        Assert.True(queue.Stats.GroupsAtLevel.Sum() > 0);
        // Every walker, drawn or not, kept stepping: two seconds at one step a second.
        Assert.All(scene.FindAll<StepCounter>(), c => Assert.InRange(c.Steps, 11, 13));
    }

    /// <summary>Counts the footfalls a walk cycle calls.</summary>
    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        public void Step(int _foot) => Steps++;
    }

    /// <summary>
    /// Searches below one walker only, because all forty rigs have bones of the same names. It
    /// walks the tree with a stack, counts the root itself as a match, and throws with the name if
    /// there is none, so a misspelt bone stops the setup.
    /// </summary>
    private static SceneObject HumanoidFind(SceneObject root, string name)
    {
        var open = new Stack<Transform>([root.Transform]);
        while (open.TryPop(out var t))
        {
            if (t.SceneObject.Name == name)
            {
                return t.SceneObject;
            }

            foreach (var c in t.Children)
            {
                open.Push(c);
            }
        }

        throw new InvalidOperationException(name);
    }
}
