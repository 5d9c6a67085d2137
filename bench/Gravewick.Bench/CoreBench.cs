using System.Collections;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Rendering;

namespace Gravewick.Bench;

/// <summary>Cost of the frame loop's core: timed routines and template spawning.</summary>
internal static class CoreBench
{
    private static readonly WaitForSeconds ShortWait = new(0.1f);

    public static int Run(string[] args)
    {
        Console.WriteLine("== core ==");
        RoutinesPerFrame(10_000);
        SpawnTemplate(20);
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
        Console.WriteLine($"{"  per routine per frame",-52} {empty.MicrosecondsEach * 1000 / count,10:F1} ns");
        if (host.Scene!.RoutineCount != count)
        {
            throw new InvalidOperationException($"expected {count} routines, found {host.Scene!.RoutineCount}");
        }
    }

    private static void SpawnTemplate(int objects)
    {
        using var host = new HeadlessHost();
        host.NewScene();
        var template = new Template("Zombie");
        var mesh = Mesh.Box(new Vector3(0.2f, 0.4f, 0.2f));
        var material = new Material("skin", Color.White);
        var parent = template.Root;
        for (int i = 1; i < objects; i++)
        {
            var part = template.AddChild($"Part{i}", i % 4 == 0 ? template.Root : parent);
            var r = part.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = material;
            part.AddComponent<Runner>().target = template.Root.Transform;
            parent = part;
        }

        var scene = host.Scene!;
        var spawned = new List<SceneObject>();
        var result = Measure.Run(
            () =>
            {
                spawned.Add(scene.Spawn(template, Vector3.One, Quaternion.Identity));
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
}
