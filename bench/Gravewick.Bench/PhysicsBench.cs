/*
 * Times a physics step in matched set-ups and prints the medians side by side. RawStep builds the
 * box scene directly on the library, EngineStep builds it from scene objects, and both take the
 * layout from Positions so that their ratio compares like with like. Run calls them in turn for a
 * number of rounds, each call with a fresh world or host and its own unmeasured warm-up. MoverCost
 * is separate: it runs once, walks a character controller against a wall, and throws when the walk
 * did not happen as planned.
 */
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
/// the same world on the library alone, each with the deterministic solve the engine uses and
/// with the library's regular one, and the cost of one character-mover move.
/// </summary>
internal static class PhysicsBench
{
    private const int Bodies = 500;
    /// <summary>
    /// Seconds per step, given to the library world and to the engine host alike; the two sides
    /// stay comparable as long as they share it.
    /// </summary>
    private const float Step = 0.02f;
    private const int Warmup = 100;
    private const int Measured = 400;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;
        var ours = new List<double>();
        var oursRegular = new List<double>();
        var allocated = new List<double>();
        var raw = new List<double>();
        var rawRegular = new List<double>();
        var rawThreads = new List<double>();
        var rawThreadsRegular = new List<double>();
        for (int i = 0; i < rounds; i++)
        {
            // Alternate so that warm-up and machine noise fall on all sides alike.
            raw.Add(RawStep(SolveMode.Deterministic, false));
            rawRegular.Add(RawStep(SolveMode.Regular, false));
            rawThreads.Add(RawStep(SolveMode.Deterministic, true));
            rawThreadsRegular.Add(RawStep(SolveMode.Regular, true));
            // The allocation figure comes from the deterministic engine run; the regular run below
            // contributes its time alone.
            var (seconds, stepBytes) = EngineStep(deterministic: true);
            ours.Add(seconds);
            allocated.Add(stepBytes);
            oursRegular.Add(EngineStep(deterministic: false).Seconds);
        }

        // Medians keep one disturbed round from shifting a result, as a mean would. Values are
        // seconds per step, turned into milliseconds when printed. The percentage is the extra
        // cost of the deterministic solve: 1.2 ms against 1.0 ms prints 20 %.
        double o = Median(ours), oRegular = Median(oursRegular);
        double j = Median(raw), jr = Median(rawRegular);
        double t = Median(rawThreads), tr = Median(rawThreadsRegular);
        Console.WriteLine($"physics step, {Bodies} awake boxes, median of {rounds} rounds of {Measured} steps");
        Console.WriteLine($"                                deterministic    regular   cost of repeating");
        Console.WriteLine($"  library alone, one thread     {j * 1000,9:F3} ms {jr * 1000,7:F3} ms   {((j / jr) - 1) * 100,6:F1} %");
        Console.WriteLine($"  library alone, worker threads {t * 1000,9:F3} ms {tr * 1000,7:F3} ms   {((t / tr) - 1) * 100,6:F1} %");
        Console.WriteLine($"  through engine, one thread    {o * 1000,9:F3} ms {oRegular * 1000,7:F3} ms   {((o / oRegular) - 1) * 100,6:F1} %");
        Console.WriteLine($"  engine / library              {o / j,9:F3}    {oRegular / jr,7:F3}      (aim <= 1.15)");
        Console.WriteLine($"  allocated       {Median(allocated):F0} B/step through the engine");
        var (perMove, bytes) = MoverCost();
        Console.WriteLine($"character mover   {perMove * 1e6:F1} us/move, {bytes:F0} B allocated per move (walking into a wall and along a floor, with a hit listener)");
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. For an even count it takes the upper of
    /// the two middle values: with four values, the third smallest. The list must hold at least one
    /// value.
    /// </summary>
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
            // With 500 bodies, side is 23. Box 30 is in column 7 of row 1, so x = (7 - 11.5) * 1.5
            // = -6.75, y = 0.5 + 1.2 = 1.7 and z = (1 - 11.5) * 1.5 = -15.75. Height repeats over
            // three rows as 0.5, 1.7 and 2.9, and the spacing of 1.5 keeps the unit boxes from
            // touching at the start.
            yield return new Vector3(((i % side) - (side / 2f)) * 1.5f, 0.5f + ((i / side) % 3 * 1.2f), ((i / side) - (side / 2f)) * 1.5f);
        }
    }

    /// <summary>
    /// Returns the mean seconds per step on the bare library. The threads flag goes straight to the
    /// library's step and decides whether it may use its workers.
    /// </summary>
    private static double RawStep(SolveMode mode, bool threads)
    {
        using var world = new World();
        world.SolveMode = mode;
        world.SubstepCount = 2;
        world.AllowDeactivation = false;
        var floor = world.CreateRigidBody();
        // The floor is 1 thick, so a centre at -0.5 puts its top at y = 0, and a unit box resting
        // on it has its centre at 0.5.
        floor.Position = new JVector(0, -0.5f, 0);
        floor.AddShape(new BoxShape(new JVector(60, 1, 60)));
        floor.MotionType = MotionType.Static;
        foreach (var p in Positions())
        {
            var b = world.CreateRigidBody();
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.AddShape(new BoxShape(1f));
            b.SetMassInertia(1f);
            // The damping is scaled by the step length: 0.05 * 0.02 = 0.001. A change of Step
            // therefore changes this value too.
            b.Damping = (0f, 0.05f * Step);
        }

        for (int i = 0; i < Warmup; i++)
        {
            world.Step(Step, threads);
        }

        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Measured; i++)
        {
            world.Step(Step, threads);
        }

        return sw.Elapsed.TotalSeconds / Measured;
    }

    /// <summary>
    /// Builds the floor and boxes of RawStep as components and returns mean seconds and mean
    /// allocated bytes per fixed step. Warm-up runs full host frames, while the measured loop calls
    /// the scene's fixed step directly.
    /// </summary>
    private static (double Seconds, double Bytes) EngineStep(bool deterministic)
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
        scene.Physics.Deterministic = deterministic;
        // Boxes that come to rest could otherwise fall asleep and drop out of the solve, making
        // later steps cheaper. RawStep sets the same, so both sides solve 500 bodies throughout.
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
        // Dividing as double keeps rare allocations visible: 100 bytes over 400 steps give 0.25,
        // not 0. The counter covers the calling thread, so allocations on other threads do not
        // show.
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
            // The wall is 1 wide, so its near face stands at x = 1.5. A mover of radius 0.35 is
            // stopped near x = 1.15, which it reaches on about its seventh move of 0.18.
            wall.Transform.Position = new Vector3(2, 1.5f, 0);
            wall.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 60);
            for (int i = 0; i < 50; i++)
            {
                var crate = s.CreateObject("Crate");
                // The crates fill x from -10 to -1 and z from -10 to -6, away from the walked
                // path; they are there to populate the world.
                crate.Transform.Position = new Vector3(-10 + (i % 10), 0.5f, -10 + (i / 10));
                crate.AddComponent<BoxCollider>();
            }

            var player = s.CreateObject("Player");
            player.Transform.Position = new Vector3(0, 0.05f, 0);
            mover = player.AddComponent<CharacterController>();
            mover.Radius = 0.35f;
            mover.Height = 1.8f;
            // Half the height of 1.8, so the foot of the shape lies at the object's own position.
            mover.Center = new Vector3(0, 0.9f, 0);
            player.AddComponent<HitCounter>();
        });
        host.Step(2);
        // The player is created 0.05 above the floor; this move brings it down before start is
        // read, so later resets return it to a settled position.
        mover!.Move(new Vector3(0, -0.1f, 0));
        var motion = new Vector3(0.18f, 0, 0.05f);
        var start = mover!.Transform.Position;
        mover.Move(new Vector3(0, 0, 1f));
        // A trial move of 1 unit along the free z axis must cover at least half of that and end
        // grounded; otherwise the loop below would time a stuck or falling mover.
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
        // Asks for one hit per move on average, from floor and wall together. The counter also
        // holds hits from the two moves made before the loop.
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
