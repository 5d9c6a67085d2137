using System.Diagnostics;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gravewick.Bench;

/// <summary>
/// Physics figures: the cost of a step with 500 awake boxes through the engine's layer against
/// the same world on the library alone, and the cost of one character-mover move.
/// </summary>
internal static class PhysicsBench
{
    private const int Bodies = 500;
    private const float Step = 0.02f;
    private const int Warmup = 100;
    private const int Measured = 400;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;
        var ours = new List<double>();
        var allocated = new List<double>();
        var raw = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            // Alternate so that warm-up and machine noise fall on both sides alike.
            raw.Add(RawStep());
            var (seconds, stepBytes) = EngineStep();
            ours.Add(seconds);
            allocated.Add(stepBytes);
        }

        double o = Median(ours);
        double j = Median(raw);
        Console.WriteLine($"physics step, {Bodies} awake boxes, single-threaded, median of {rounds} rounds of {Measured} steps");
        Console.WriteLine($"  library alone   {j * 1000:F3} ms/step");
        Console.WriteLine($"  through engine  {o * 1000:F3} ms/step");
        Console.WriteLine($"  ratio           {o / j:F3} (aim <= 1.15)");
        Console.WriteLine($"  allocated       {Median(allocated):F0} B/step through the engine");
        var (perMove, bytes) = MoverCost();
        Console.WriteLine($"character mover   {perMove * 1e6:F1} us/move, {bytes:F0} B allocated per move (walking into a wall and along a floor, with a hit listener)");
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static IEnumerable<Vector3> Positions()
    {
        // A loose grid of boxes a little above the floor, kept awake so every step solves them all.
        int side = (int)MathF.Ceiling(MathF.Sqrt(Bodies));
        for (int i = 0; i < Bodies; i++)
        {
            yield return new Vector3(((i % side) - (side / 2f)) * 1.5f, 0.5f + ((i / side) % 3 * 1.2f), ((i / side) - (side / 2f)) * 1.5f);
        }
    }

    private static double RawStep()
    {
        using var world = new World();
        world.SubstepCount = 2;
        world.AllowDeactivation = false;
        var floor = world.CreateRigidBody();
        floor.Position = new JVector(0, -0.5f, 0);
        floor.AddShape(new BoxShape(new JVector(60, 1, 60)));
        floor.MotionType = MotionType.Static;
        foreach (var p in Positions())
        {
            var b = world.CreateRigidBody();
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.AddShape(new BoxShape(1f));
            b.SetMassInertia(1f);
            b.Damping = (0f, 0.05f * Step);
        }

        for (int i = 0; i < Warmup; i++)
        {
            world.Step(Step, false);
        }

        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++)
        {
            world.Step(Step, false);
        }

        return sw.Elapsed.TotalSeconds / Measured;
    }

    private static (double Seconds, double Bytes) EngineStep()
    {
        using var host = new HeadlessHost(Step);
        var scene = host.NewScene(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            foreach (var p in Positions())
            {
                var box = s.CreateObject("Box");
                box.Transform.Position = p;
                box.AddComponent<BoxCollider>();
                box.AddComponent<Rigidbody>();
            }
        });
        scene.Physics.Sync();
        scene.Physics.LibraryWorld.AllowDeactivation = false;
        for (int i = 0; i < Warmup; i++)
        {
            host.Step(1);
        }

        // Time the fixed step alone: the components and the physics system, as the frame runs them.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++)
        {
            scene.FixedStep(Step);
        }

        double seconds = sw.Elapsed.TotalSeconds / Measured;
        return (seconds, (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Measured);
    }

    private static (double Seconds, double Bytes) MoverCost()
    {
        using var host = new HeadlessHost();
        CharacterController? mover = null;
        host.NewScene(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(2, 1.5f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 60);
            for (int i = 0; i < 50; i++)
            {
                var crate = s.CreateObject("Crate");
                crate.Transform.Position = new Vector3(-10 + (i % 10), 0.5f, -10 + (i / 10));
                crate.AddComponent<BoxCollider>();
            }

            var player = s.CreateObject("Player");
            player.Transform.Position = new Vector3(0, 0.05f, 0);
            mover = player.AddComponent<CharacterController>();
            mover.Radius = 0.35f;
            mover.Height = 1.8f;
            mover.Center = new Vector3(0, 0.9f, 0);
            player.AddComponent<HitCounter>();
        });
        host.Step(2);
        mover!.Move(new Vector3(0, -0.1f, 0));
        var motion = new Vector3(0.18f, 0, 0.05f);
        var start = mover!.Transform.Position;
        mover.Move(new Vector3(0, 0, 1f));
        if (Vector3.Distance(start, mover.Transform.Position) < 0.5f || !mover.IsGrounded)
        {
            throw new InvalidOperationException("the mover did not move; the figure would mean nothing");
        }

        const int moves = 20000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < moves; i++)
        {
            // Back to the start now and then, so the mover keeps walking into the wall and sliding along it.
            if (i % 50 == 0)
            {
                mover!.Transform.Position = start;
            }

            mover!.Move(motion);
        }

        double seconds = sw.Elapsed.TotalSeconds / moves;
        if (mover.GetComponent<HitCounter>()!.Hits < moves)
        {
            throw new InvalidOperationException($"the mover touched too little ({mover.GetComponent<HitCounter>()!.Hits} hits, grounded {mover.IsGrounded}, at {mover.Transform.Position}); the figure would mean nothing");
        }

        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)moves;
        return (seconds, bytes);
    }

    /// <summary>A hit listener, so that the figure includes the reports a player gets.</summary>
    private sealed class HitCounter : Component, IControllerColliderHitListener
    {
        public int Hits { get; private set; }

        public void OnControllerColliderHit(ControllerColliderHit hit) => Hits++;
    }
}
