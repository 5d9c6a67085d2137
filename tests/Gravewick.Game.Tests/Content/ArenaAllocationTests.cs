using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Content;
using Gravewick.Game.Enemies;
using Gravewick.Game.Player;

namespace Gravewick.Game.Tests.Content;

/// <summary>
/// Garbage in the frame loop turns into collection pauses in a long fight. These run the arena's
/// zombies chasing and hitting a player who walks a loop, through the real frame loop, and count
/// the bytes the frames allocate on this thread once every pool has filled (an exact count, not a timing).
/// </summary>
public class ArenaAllocationTests
{
    private static readonly Vector3[] Route = [new(-11, 0.05f, -8), new(11, 0.05f, -8), new(11, 0.05f, -5), new(-11, 0.05f, -5)];

    private sealed class Run(HeadlessHost host)
    {
        private readonly Transform player = host.Scene!.FindWithTag("Player")!.Transform;
        private readonly PlayerHealthManager health = host.Scene!.FindWithTag("Player")!.GetComponent<PlayerHealthManager>()!;
        private int next = 1;

        public int DamageTaken { get; private set; }

        public int Attacking { get; private set; }

        /// <summary>Walks the player toward the next corner at 3.5 m/s, heals what he took and steps one frame.</summary>
        public void Frame(List<ZombieAI> zombies)
        {
            var p = player.Position;
            var to = Route[next] - p;
            float step = 3.5f * host.FrameTime;
            if (to.Length() <= step)
            {
                player.Position = Route[next];
                next = (next + 1) % Route.Length;
            }
            else
            {
                player.Position = p + (Vector3.Normalize(to) * step);
            }

            host.Step();
            if (health.health < health.totalHealth)
            {
                DamageTaken += health.totalHealth - health.health;
                health.health = health.totalHealth;
            }

            foreach (var z in zombies)
            {
                Attacking += z.IsAttacking ? 1 : 0;
            }
        }
    }

    [Fact]
    public void Zombies_chasing_and_hitting_the_player_allocate_nothing_per_frame_once_warmed_up()
    {
        using var host = new HeadlessHost();
        GameScenes.Register(host.Runtime.Scenes);
        host.Runtime.Scenes.LoadNow(host.Runtime.Scenes.IndexOf("Arena"));
        host.Step();
        // The arena's armed mines would blow up whoever walks into its corners; an explosion's effects are
        // spawned copies, which is allocation by design, so they leave before the chase.
        foreach (var mine in host.Scene!.FindAll<Gravewick.Game.Weapons.Landmine>())
        {
            host.Scene.Destroy(mine.SceneObject);
        }

        host.Step();
        var zombies = host.Scene!.FindAll<ZombieAI>();
        foreach (var z in zombies)
        {
            // A blow of nothing wakes every zombie, so the whole arena chases from the start.
            z.GetComponent<EnemyHealthManager>()!.GetDamage(0);
        }

        var run = new Run(host);
        for (int i = 0; i < 1500; i++)
        {
            run.Frame(zombies);
        }

        int damageBefore = run.DamageTaken;
        int attackingBefore = run.Attacking;
        const int frames = 1500;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            run.Frame(zombies);
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // The measured frames must have had the costly parts: chases, attacks and blows landing.
        Assert.True(run.DamageTaken - damageBefore > 20, $"only {run.DamageTaken - damageBefore} points of damage in the measured frames");
        Assert.True(run.Attacking - attackingBefore > frames, "hardly any zombie attacked in the measured frames");
        Assert.All(zombies, z => Assert.True(z.isAlert, $"{z.Name} never joined the chase"));
        Assert.True(bytes == 0, $"{bytes} B over {frames} frames ({(double)bytes / frames:F1} B a frame)");
        Assert.DoesNotContain(host.Runtime.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
