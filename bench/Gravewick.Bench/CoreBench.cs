/*
 * Measures the engine's frame loop from four sides: many waiting routines, repeated template
 * spawning, a crowd that queries its scene, and whole frames of registered game scenes. Each
 * measurement builds its own HeadlessHost, so no objects carry over, and hands a closure to
 * Measure.Run, which warms it up before timing. BodyTemplate supplies the bodies for both the
 * spawning and the crowd tests. The routine and crowd tests also check their counts afterwards and
 * throw, so a figure from a broken setup does not pass as a result.
 */
using System.Collections;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;

namespace Gravewick.Bench;

/// <summary>Cost of the frame loop's core: timed routines and template spawning.</summary>
internal static class CoreBench
{
    /// <summary>
    /// One instance is yielded by all polling routines, so their loop creates no wait object per
    /// poll.
    /// </summary>
    private static readonly WaitForSeconds ShortWait = new(0.1f);

    public static int Run(string[] args)
    {
        Console.WriteLine("== core ==");
        RoutinesPerFrame(10_000);
        SpawnTemplate(20);
        SpawnTemplate(38);
        Horde(300, 38);
        foreach (var name in new[] { "MainMenu", "Sandbox", "TestRoom", "AnimationShowcase", "Showcase", "InterfaceDemo" })
        {
            SceneFrame(name);
        }

        return 0;
    }

    /// <summary>Cost and garbage of one headless frame of a scene of the build list, walking forward.</summary>
    private static void SceneFrame(string name)
    {
        using var host = new HeadlessHost();
        Gravewick.Game.Content.GameScenes.Register(host.Runtime.Scenes);
        int index = host.Runtime.Scenes.IndexOf(name);
        // A name missing from the build list is skipped without output, and the remaining scenes
        // still run.
        if (index < 0)
        {
            return;
        }

        host.Runtime.Scenes.LoadNow(index);
        host.Input.SetAxis("Vertical", 0.5f);
        var result = Measure.Run(() => host.Step(), 100, 500);
        Measure.Print($"headless frame of {name}", result);
    }

    private static void RoutinesPerFrame(int count)
    {
        using var host = new HeadlessHost();
        // Assigned inside the scene callback below, which has to run before the first
        // StartRoutine.
        Runner runner = null!;
        host.NewScene(s => runner = s.CreateObject("runner").AddComponent<Runner>());
        host.Step();
        // Half wait a frame at a time, half poll a short timed wait, as level scripts do.
        for (int i = 0; i < count; i++)
        {
            runner.StartRoutine(i % 2 == 0 ? EveryFrame() : Polling());
        }

        var empty = Measure.Run(() => host.Step(), 50, 200);
        Measure.Print($"frame with {count} active timed routines", empty);
        // Microseconds become nanoseconds per routine: a 250 µs frame with 10,000 routines gives
        // 25 ns. The fixed cost of the frame is included.
        Console.WriteLine($"{"  per routine per frame",-52} {empty.MicrosecondsEach * 1000 / count,10:F1} ns");
        // Both kinds of routine loop forever, so the number must still equal count; if some had
        // ended, the cost per routine would come out too low.
        if (host.Scene!.RoutineCount != count)
        {
            throw new InvalidOperationException($"expected {count} routines, found {host.Scene!.RoutineCount}");
        }
    }

    private static void SpawnTemplate(int objects)
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var template = BodyTemplate(objects);
        var scene = host.Scene!;
        var spawned = new List<SceneObject>();
        // Taken before Measure.Run, so the printed differences include the 200 warm-up spawns and
        // the full collection that Measure.Run forces before timing.
        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var result = Measure.Run(
            () =>
            {
                spawned.Add(scene.Spawn(template, Vector3.One, Quaternion.Identity));
                // Every hundredth call also destroys the batch and steps a frame, which spreads
                // teardown over the spawns and keeps the scene from growing. The 2200 calls make
                // 22 whole batches, so none is left over.
                if (spawned.Count == 100)
                {
                    foreach (var s in spawned)
                    {
                        scene.Destroy(s);
                    }

                    spawned.Clear();
                    host.Step();
                }
            },
            200,
            2000);
        Measure.Print($"spawn a {objects}-object template (incl. teardown)", result);
        Console.WriteLine($"{"  collections over 2200 spawns (gen0/gen1/gen2)",-52} {GC.CollectionCount(0) - collections[0]}/{GC.CollectionCount(1) - collections[1]}/{GC.CollectionCount(2) - collections[2]}");
    }

    /// <summary>
    /// A scene of <paramref name="bodies"/> zombie-sized bodies of <paramref name="parts"/> objects each: the
    /// scene queries a frame makes at that size (the render queue gathers renderers, lights and cameras;
    /// each body looks up a scene-wide manager every frame) and one whole headless frame.
    /// </summary>
    private static void Horde(int bodies, int parts)
    {
        using var host = new HeadlessHost();
        host.NewScene(s => s.CreateObject("Camera").AddComponent<Camera>());
        var template = BodyTemplate(parts);
        // Added to the template's root before spawning, so each body gets exactly one look-up per
        // update.
        template.Root.AddComponent<LooksUpManager>();
        var scene = host.Scene!;
        for (int i = 0; i < bodies; i++)
        {
            scene.Spawn(template, new Vector3(i % 20, 0, i / 20), Quaternion.Identity);
        }

        // The manager sits on the player, made after the level's bodies, as in a wave scene.
        scene.CreateObject("Input Manager").AddComponent<Manager>();

        // The manager has to exist before this first step, because any body that updates without
        // finding it counts as a miss and fails the check at the end.
        host.Step(3);
        var renderers = new List<MeshRenderer>();
        var lights = new List<Light>();
        var cameras = new List<Camera>();
        Console.WriteLine($"{bodies} bodies of {parts} objects: {scene.Objects.Count} objects");
        var gather = Measure.Run(
            () =>
            {
                scene.FindAll(renderers);
                scene.FindAll(lights);
                scene.FindAll(cameras);
            },
            20,
            200);
        Measure.Print("  renderers + lights + cameras gathered once", gather);
        var lookups = Measure.Run(
            () =>
            {
                // The whole loop is one repetition, so the printed time is for all the bodies
                // together, not for one look-up.
                for (int i = 0; i < bodies; i++)
                {
                    scene.FindFirst<Manager>();
                }
            },
            5,
            50);
        Measure.Print($"  {bodies} manager look-ups (one per body)", lookups);
        var frame = Measure.Run(() => host.Step(), 20, 100);
        Measure.Print("  headless frame (each body looks its manager up)", frame);
        // Each body has a renderer on every part except its root: 300 bodies of 38 objects give
        // 300 * 37 = 11,100. The equality also relies on FindAll refilling the list rather than
        // appending, as it ran 220 times on the same one.
        if (renderers.Count != bodies * (parts - 1) || LooksUpManager.Missed > 0)
        {
            throw new InvalidOperationException($"gathered {renderers.Count} renderers, {LooksUpManager.Missed} look-ups missed");
        }
    }

    private static Template BodyTemplate(int objects)
    {
        var template = new Template("Zombie");
        var mesh = Mesh.Box(new Vector3(0.2f, 0.4f, 0.2f));
        var material = new Material("skin", Color.White);
        var parent = template.Root;
        // Starts at 1 because the root is itself one of the objects, so 38 objects means 37 parts.
        for (int i = 1; i < objects; i++)
        {
            // Each fourth part hangs from the root and the others from the part before: 1-2-3 form
            // one chain, 4-5-6-7 the next, 8 starts another. Limbs therefore stay at most four
            // levels deep however many parts are asked for.
            var part = template.AddChild($"Part{i}", i % 4 == 0 ? template.Root : parent);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            // Gives each part a reference to a transform on another object of the template,
            // besides its own data.
            part.AddComponent<Runner>().target = template.Root.Transform;
            parent = part;
        }

        return template;
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Polling()
    {
        while (true)
        {
            yield return ShortWait;
        }
    }

    private sealed class Runner : Component
    {
        public Transform? target;
    }

    private sealed class Manager : Component
    {
    }

    private sealed class LooksUpManager : Component
    {
        /// <summary>
        /// Static, so all bodies add to one running total, which Horde reads after its measured
        /// frames.
        /// </summary>
        public static int Missed;

        protected internal override void OnUpdate()
        {
            // Looked up afresh on every update and not cached, since the look-up is the cost being
            // measured.
            if (FindFirst<Manager>() is null)
            {
                Missed++;
            }
        }
    }
}
