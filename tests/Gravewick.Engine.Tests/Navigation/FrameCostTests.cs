/*
 * Measures the managed memory allocated while forty agents chase a moving target, and requires the
 * navigation share to be zero once warmed up. Two probe systems run in the same phase on either
 * side of navigation: the first stores the allocation counter in a shared Bracket, the second adds
 * the difference. The test runs warm-up frames, clears the totals, then measures. The counter is
 * per thread, so only work on the stepping thread is seen.
 */
using System.Numerics;
using Gravewick.Engine.Navigation;

namespace Gravewick.Engine.Tests.Navigation;

public class FrameCostTests
{
    /// <summary>Counts the bytes the navigation phase allocates, read just before and after the navigation system runs.</summary>
    private sealed class Bracket
    {
        /// <summary>
        /// Valid only between the two probes of one frame, as Before overwrites it each time.
        /// </summary>
        public long Mark;
        public long Bytes;
        public int Frames;
    }

    private sealed class Before : SceneSystem
    {
        public Before(Scene scene, Bracket b) : base(scene) => RunIn(FramePhase.Routines, _ => b.Mark = GC.GetAllocatedBytesForCurrentThread());

        /// <summary>
        /// Has to stay below the navigation system's order, and After's above it, or the bracket no
        /// longer encloses that system.
        /// </summary>
        public override int Order => -75;
    }

    private sealed class After : SceneSystem
    {
        public After(Scene scene, Bracket b) : base(scene) => RunIn(FramePhase.Routines, _ =>
        {
            b.Bytes += GC.GetAllocatedBytesForCurrentThread() - b.Mark;
            b.Frames++;
        });

        public override int Order => -25;
    }

    /// <summary>Moves its object round a loop on both sides of the wall, so the chasers' goal keeps changing.</summary>
    private sealed class Runner : Component
    {
        /// <summary>
        /// The corners lie on both sides of x = 0. The leg at z = 8 passes the wall's end, while
        /// the one at z = -8 goes straight through it, since the position is set directly.
        /// </summary>
        private static readonly Vector3[] Loop = [new(6, 0, -8), new(6, 0, 8), new(-6, 0, 8), new(-6, 0, -8)];
        private int next;

        protected internal override void OnUpdate()
        {
            var to = Loop[next] - Transform.Position;
            float step = 4f * Time.DeltaTime;
            // Within one step of a corner it only picks the next one and waits a frame. This also
            // keeps a zero vector from reaching Normalize, as on the first update, when it stands
            // on Loop[0].
            if (to.Length() <= step)
            {
                next = (next + 1) % Loop.Length;
                return;
            }

            Transform.Position += Vector3.Normalize(to) * step;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Chasing_agents_allocate_nothing_per_frame_once_warmed_up(bool withBodies)
    {
        var bracket = new Bracket();
        var agents = new List<NavigationAgent>();
        Transform runner = null!;
        using var t = new NavTestScene(t =>
        {
            t.Floor();
            t.Wall("Wall", new Vector2(0, -10), new Vector2(0, 6));
            t.Box("Crate", new Vector3(-4, 0.5f, 3), new Vector3(2, 1, 1));
            var target = t.Scene.CreateObject("Target");
            target.Transform.Position = new Vector3(6, 0, -8);
            target.AddComponent<Runner>();
            runner = target.Transform;
            for (int i = 0; i < 40; i++)
            {
                // Eight columns by five rows: i / 8 is integer division, so i = 39 gives (2.5, 0,
                // -2).
                var p = new Vector3(-8 + (i % 8 * 1.5f), 0, -8 + (i / 8 * 1.5f));
                NavigationAgent agent;
                if (withBodies)
                {
                    agent = t.Agent($"A{i}", p);
                }
                else
                {
                    // No collider here, so the agent gets no Rigidbody.
                    var obj = t.Scene.CreateObject($"A{i}");
                    obj.Transform.Position = p;
                    agent = obj.AddComponent<NavigationAgent>();
                }

                agent.StoppingDistance = 1f;
                agents.Add(agent);
            }

            t.Scene.GetOrAddSystem(s => new Before(s, bracket));
            t.Scene.GetOrAddSystem(s => new After(s, bracket));
        });

        void Frame()
        {
            foreach (var a in agents)
            {
                a.Destination = runner.Position;
            }

            t.Step();
        }

        // At 0.04 s a frame the runner covers 0.16 per step, so 600 frames take it more than once
        // round its 56-long loop before measuring starts.
        for (int i = 0; i < 600; i++)
        {
            Frame();
        }

        bracket.Bytes = 0;
        bracket.Frames = 0;
        long searches = t.Navigation.FieldSearches;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Frame();
        }

        long whole = GC.GetAllocatedBytesForCurrentThread() - before;
        // Proves that the probes ran in each measured frame; without it, zero bytes could mean
        // that nothing was measured.
        Assert.Equal(1000, bracket.Frames);
        Assert.Equal(0, bracket.Bytes);
        // The goal moved all the while: fresh searches ran during the measured frames, not only cached ones.
        Assert.True(t.Navigation.FieldSearches - searches > 20, $"{t.Navigation.FieldSearches - searches} searches");
        if (!withBodies)
        {
            // Without bodies nothing else in the frame allocates either: the whole frame is clean.
            Assert.Equal(0, whole);
        }
    }
}
