/*
 * Runs the same chase twice, first with shared distance fields and then with a path search per
 * agent, and prints both with their ratio. RunHall does the work in a fixed order: build the
 * scene, build the navigation surface, move unreachable agents, warm up, then time each frame.
 * FrameProbes places the two meters of ProbeClock around physics and navigation inside the frame,
 * and RunHall reads them after each step. Fixed random seeds give both runs the same hall and the
 * same starting crowd, which is what makes the ratio meaningful.
 */
using System.Diagnostics;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Navigation;
using Gravewick.Engine.Physics;

namespace Gravewick.Bench;

/// <summary>
/// 300 agents chasing a moving target through a hall with pillars, crates and a dividing wall with
/// doorways, headless through the real frame loop at 0.04 s. Prints the cost of navigation with
/// separation and of physics per frame (median and 99th percentile) and the garbage per frame,
/// once with the shared distance fields and once with a full path search per agent per frame.
/// </summary>
internal static class NavigationBench
{
    private const float FrameTime = 0.04f;

    public static int Run(string[] args)
    {
        int agents = args.Length > 0 && int.TryParse(args[0], out int a) ? a : 300;
        int warmup = args.Length > 1 && int.TryParse(args[1], out int w) ? w : 3000;
        int frames = args.Length > 2 && int.TryParse(args[2], out int f) ? f : 2000;
        Console.WriteLine($"== navigation: {agents} agents chasing a moving target in a 60 x 40 hall, frames of {FrameTime} s ==");
        var shared = RunHall(agents, share: true, warmup, frames);
        Print("shared fields", shared);
        // The per-agent search is far slower; fewer frames give a steady figure in reasonable time.
        var each = RunHall(agents, share: false, Math.Min(warmup, 300), Math.Min(frames, 300));
        Print("one path search per agent per frame", each);
        Console.WriteLine($"{"  ratio per-agent / shared (navigation p50, p99)",-52} {each.NavP50 / shared.NavP50,8:F1} x {each.NavP99 / shared.NavP99,8:F1} x");
        // The byte figure is an average over the run, so it equals 0 only if navigation allocated
        // nothing in any timed frame; a single allocation turns the verdict to NOT met.
        Console.WriteLine($"  goal: navigation + separation <= 1.2 ms p99 and 0 B per frame with shared fields: {(shared.NavP99 <= 1.2 && shared.NavigationBytes == 0 ? "met" : "NOT met")}");
        return 0;
    }

    private static void Print(string what, Result r)
    {
        Console.WriteLine($"{what}:");
        Console.WriteLine($"  navigation + separation   p50 {r.NavP50,8:F3} ms   p99 {r.NavP99,8:F3} ms");
        Console.WriteLine($"  physics                   p50 {r.PhysP50,8:F3} ms   p99 {r.PhysP99,8:F3} ms");
        Console.WriteLine($"  whole frame               p50 {r.FrameP50,8:F3} ms   p99 {r.FrameP99,8:F3} ms");
        Console.WriteLine($"  allocated                 {r.Bytes,8:F1} B per frame over {r.Frames} frames, {r.NavigationBytes:F1} B of it in navigation, {r.PhysicsBytes:F1} B in physics");
        Console.WriteLine($"  field searches {r.FieldSearches} ({(double)r.FieldSearches / r.Frames:F2} per frame), path searches {r.PathSearches}");
        Console.WriteLine($"  at the end: {r.Moving} agents moving, mean distance to the target {r.MeanDistance:F1} m, {r.Lost} without a route");
    }

    /// <summary>
    /// Times are in milliseconds and the byte figures are averages per frame, while the search
    /// counts are totals over the timed frames. Moving, MeanDistance and Lost describe one moment,
    /// after the last frame.
    /// </summary>
    private readonly record struct Result(double NavP50, double NavP99, double PhysP50, double PhysP99, double FrameP50, double FrameP99,
        double Bytes, int Frames, long FieldSearches, long PathSearches, int Moving, double MeanDistance, int Lost, double NavigationBytes, double PhysicsBytes);

    private static Result RunHall(int agentCount, bool share, int warmup, int frames)
    {
        using var host = new HeadlessHost(FrameTime);
        var clock = new ProbeClock();
        Transform target = null!;
        var agents = new List<NavigationAgent>();
        host.NewScene(s =>
        {
            BuildHall(s);
            var runner = s.CreateObject("Target");
            // Must match the first point of LoopRunner's route, since the runner heads for the
            // second one from the start.
            runner.Transform.Position = new Vector3(-20, 0, -12);
            runner.AddComponent<LoopRunner>();
            target = runner.Transform;
            var random = new Random(7);
            // Even agents start left of the divider and odd ones right, with x between 3 and 27
            // units from it and z between -17 and 17.
            for (int i = 0; i < agentCount; i++)
            {
                var obj = s.CreateObject($"Chaser{i}");
                // Spread over both halves of the hall, clear of the dividing wall.
                float x = (i % 2 == 0 ? -1 : 1) * (3f + ((float)random.NextDouble() * 24f));
                float z = -17f + ((float)random.NextDouble() * 34f);
                obj.Transform.Position = new Vector3(x, 0, z);
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 1.8f;
                capsule.Center = new Vector3(0, 0.9f, 0);
                var agent = obj.AddComponent<NavigationAgent>();
                agent.Radius = 0.3f;
                // Three speeds, 1.6, 2.7 and 3.8, all below the target's 4.5, so no agent can keep
                // up just by following.
                agent.Speed = 1.6f + ((i % 3) * 1.1f);
                agent.StoppingDistance = 1.05f;
                obj.AddComponent<Chase>().target = runner.Transform;
                agents.Add(agent);
            }

            FrameProbes.Add(s, clock.Physics, clock.Navigation);
        });
        var nav = host.Scene!.Navigation;
        var sw = Stopwatch.StartNew();
        // Runs once the scene callback has created all the colliders, and before CanReach and the
        // surface reads below.
        nav.Build();
        Console.WriteLine($"  surface built in {sw.Elapsed.TotalMilliseconds:F1} ms: {nav.Surface!.Width} x {nav.Surface.Depth} cells of {nav.Surface.CellSize} m");
        // Agents that landed in a pillar or on a crate top move to a free spot, as a level designer would put them.
        var reseat = new Random(11);
        foreach (var agent in agents)
        {
            // Draws new spots, x from -28 to 28 and z from -18 to 18, until one connects to the
            // target for this agent's radius. There is no limit on tries, so the target itself
            // must stand on reachable floor.
            while (!nav.CanReach(agent.Transform.Position, target.Position, agent.Radius))
            {
                agent.Transform.Position = new Vector3(-28f + ((float)reseat.NextDouble() * 56f), 0, -18f + ((float)reseat.NextDouble() * 36f));
            }
        }

        // Set before the first step, so the warm-up already runs in the mode that is measured.
        nav.ShareSearches = share;
        if (share)
        {
            // A separate timing of a single field, on its own buffers, which are reused by all 250
            // computations. The 0.3 radius is that of the agents and the goal cell is the target's
            // starting point; the view has to be rebuilt for that radius before Compute uses it.
            var surface = nav.Surface!;
            var field = new DistanceField(surface.CellCount);
            var scratch = new FieldScratch(surface.CellCount);
            var view = new RadiusView(surface.CellCount);
            view.Rebuild(surface, 0.3f);
            int goal = surface.CellAt(new Vector3(-20, 0, -12));
            var one = Measure.Run(() => field.Compute(surface, view, goal, scratch), 50, 200);
            Measure.Print("  one distance field over the whole hall", one);
        }

        host.Step(warmup);
        // The counters keep running from the start, so their values here are subtracted at the end
        // to leave out searches made during warm-up.
        long fieldsBefore = nav.FieldSearches;
        long pathsBefore = nav.PathSearches;
        // The result arrays are created before the byte count is taken, so they do not show up as
        // garbage of the frames.
        var navMs = new double[frames];
        var physMs = new double[frames];
        var frameMs = new double[frames];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        // Bytes are cleared once here and add up over all timed frames, whereas times are cleared
        // before each frame.
        clock.Navigation.ResetBytes();
        clock.Physics.ResetBytes();
        for (int i = 0; i < frames; i++)
        {
            clock.Reset();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            // Covers the whole step, so it includes the physics and navigation spans read from the
            // meters on the next lines.
            frameMs[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            navMs[i] = clock.Navigation.Milliseconds;
            physMs[i] = clock.Physics.Milliseconds;
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // How the chase went: agents moving, their mean distance to the target, agents without a route.
        int moving = 0;
        int lost = 0;
        double distance = 0;
        foreach (var agent in agents)
        {
            // Speeds up to 0.1 count as standing, so an agent waiting at its stopping distance is
            // not reported as moving.
            moving += agent.Velocity.Length() > 0.1f ? 1 : 0;
            lost += agent.HasPath ? 0 : 1;
            distance += Vector3.Distance(agent.Transform.Position, target.Position);
        }

        return new Result(Measure.Percentile(navMs, 0.5), Measure.Percentile(navMs, 0.99), Measure.Percentile(physMs, 0.5), Measure.Percentile(physMs, 0.99),
            Measure.Percentile(frameMs, 0.5), Measure.Percentile(frameMs, 0.99), (double)bytes / frames, frames,
            nav.FieldSearches - fieldsBefore, nav.PathSearches - pathsBefore, moving, distance / agents.Count, lost, (double)clock.Navigation.Bytes / frames, (double)clock.Physics.Bytes / frames);
    }

    /// <summary>A 60 × 40 hall: outer walls, a dividing wall at x = 0 with three doorways, a grid of pillars and scattered crates.</summary>
    private static void BuildHall(Scene s)
    {
        // Box takes a centre and a full size: the floor's top lies at y = 0, and the ceiling's
        // underside at y = 4, level with the top of the walls.
        Box(s, "Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 40));
        Box(s, "Ceiling", new Vector3(0, 4.25f, 0), new Vector3(60, 0.5f, 40));
        // Centred half a thickness outside, so the inner face is at z = 20; the extra 0.6 of
        // length covers the corners of the east and west walls.
        Box(s, "North", new Vector3(0, 2, 20.15f), new Vector3(60.6f, 4, 0.3f));
        Box(s, "South", new Vector3(0, 2, -20.15f), new Vector3(60.6f, 4, 0.3f));
        Box(s, "East", new Vector3(30.15f, 2, 0), new Vector3(0.3f, 4, 40));
        Box(s, "West", new Vector3(-30.15f, 2, 0), new Vector3(0.3f, 4, 40));
        // Dividing wall from z = −20 to 20 with doorways 1.6 wide at z = −12, 0 and 12.
        float[] doors = [-12f, 0f, 12f];
        float from = -20f;
        // Each pass builds the wall up to a doorway and resumes behind it: the first runs from -20
        // to -12.8 (centre -16.4, length 7.2) and the next starts at -11.2. The appended 21.6 is
        // no doorway; it closes the last stretch, from 12.8 to 20.8, which reaches into the north
        // wall and leaves no gap.
        foreach (float d in doors.Append(21.6f))
        {
            float to = d - 0.8f;
            Box(s, "Divider", new Vector3(0, 2, (from + to) / 2f), new Vector3(0.3f, 4, to - from));
            from = d + 0.8f;
        }

        for (int ix = -3; ix <= 3; ix++)
        {
            for (int iz = -2; iz <= 2; iz++)
            {
                // Column 0 would stand in the dividing wall. The other six columns lie at x = ±8,
                // ±16 and ±24, with rows at z = -12, -4, 4, 12 and 20.
                if (ix != 0)
                {
                    Box(s, "Pillar", new Vector3(ix * 8f, 2, (iz * 8f) + 4f), new Vector3(0.6f, 4, 0.6f));
                }
            }
        }

        var random = new Random(3);
        for (int i = 0; i < 24; i++)
        {
            // Crates alternate between the halves with their centres 4 to 26 from the divider, so
            // with a half length of 1 they stay at least 3 away from its centre line.
            float x = (i % 2 == 0 ? -1 : 1) * (4f + ((float)random.NextDouble() * 22f));
            float z = -16f + ((float)random.NextDouble() * 32f);
            Box(s, "Crate", new Vector3(x, 0.5f, z), new Vector3(2f, 1f, 1f));
        }
    }

    private static void Box(Scene s, string name, Vector3 centre, Vector3 size)
    {
        var obj = s.CreateObject(name);
        obj.Transform.Position = centre;
        obj.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>The chased target: runs a loop through both halves of the hall and its doorways at a player's pace.</summary>
    private sealed class LoopRunner : Component
    {
        /// <summary>
        /// The long legs run along z = -12, 12 and 0, the centre lines of the three doorways. After
        /// the last point the index wraps to the first, which adds a second pass along z = -12.
        /// </summary>
        private static readonly Vector3[] Route =
        [
            new(-20, 0, -12), new(20, 0, -12), new(20, 0, 12), new(-20, 0, 12), new(-20, 0, 0), new(20, 0, 0), new(20, 0, -12),
        ];

        /// <summary>
        /// Index of the point being approached; it starts at 1 because the runner is placed on
        /// point 0.
        /// </summary>
        private int next = 1;

        protected internal override void OnUpdate()
        {
            var p = Transform.Position;
            var to = Route[next] - p;
            float step = 4.5f * Time.DeltaTime;
            // At 0.04 s a step is 0.18 units. A point within one step is taken exactly and the
            // rest of the step is dropped; this also keeps a zero-length vector away from
            // Normalize, which would yield NaN.
            if (to.Length() <= step)
            {
                Transform.Position = Route[next];
                next = (next + 1) % Route.Length;
            }
            else
            {
                // The position is written directly and the runner has no collider, so pillars and
                // crates on the route do not hold it up.
                Transform.Position = p + (Vector3.Normalize(to) * step);
            }
        }
    }

    /// <summary>Sets its agent's destination to the target every frame, as a chasing zombie does.</summary>
    private sealed class Chase : Component
    {
        public Transform? target;
        private NavigationAgent? agent;

        /// <summary>
        /// Fetched once at start; until then, or if the object has no agent, OnUpdate does nothing.
        /// </summary>
        protected internal override void OnStart() => agent = GetComponent<NavigationAgent>();

        protected internal override void OnUpdate()
        {
            if (agent is not null && target is not null)
            {
                agent.Destination = target.Position;
            }
        }
    }

    private sealed class ProbeClock
    {
        public readonly SpanMeter Navigation = new();
        public readonly SpanMeter Physics = new();

        /// <summary>
        /// Called before each timed frame. It clears times only, so the byte totals survive from
        /// frame to frame.
        /// </summary>
        public void Reset()
        {
            Navigation.ResetTime();
            Physics.ResetTime();
        }
    }
}
