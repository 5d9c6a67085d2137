using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Missions;

namespace Gravewick.Game.Tests.Missions;

public class WaveManagerTests
{
    /// <summary>A spawner on its own object with three spawn points and two templates, run headless at 0.04 s.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(Action<WaveManager> configure, int points = 3, int templates = 2)
        {
            Scene = Host.NewScene(s =>
            {
                // A moved, turned holder: copies must land on the points' world positions, unturned.
                var holder = s.CreateObject("Points");
                holder.Transform.SetPositionAndRotation(new Vector3(5, 0, -3), Mathx.Euler(0, 90, 0));
                Spawner = s.CreateObject("Spawner").AddComponent<WaveManager>();
                for (int i = 0; i < points; i++)
                {
                    var point = s.CreateObject($"Point{i}", holder.Transform);
                    point.Transform.LocalPosition = new Vector3(i * 4f, 0, 2f);
                    // The points are turned by 30, 60 and 90 degrees on top of the holder's 90, so
                    // no point faces the way an unturned copy does, and a rotation taken from a
                    // point would show.
                    point.Transform.LocalRotation = Mathx.Euler(0, 30 * (i + 1), 0);
                    Spawner.spawnPoints.Add(point.Transform);
                }

                for (int i = 0; i < templates; i++)
                {
                    Spawner.spawnObjects.Add(new Template($"Zombie{i}"));
                }

                configure(Spawner);
            });
        }

        public HeadlessHost Host { get; } = new();

        public Scene Scene { get; }

        // Copies counted so far by the wave recorder, destroyed ones included.
        private int seen;

        public WaveManager Spawner { get; private set; } = null!;

        /// <summary>The spawned copies still in the scene.</summary>
        public List<SceneObject> Copies =>
            [.. Scene.Objects.Where(o => !o.IsDestroyed && o.Name.StartsWith("Zombie", StringComparison.Ordinal))];

        /// <summary>Runs frame by frame and writes down, at each frame that added copies, the scene time and how many came.</summary>
        public List<(double At, int Count)> RecordWaves(float seconds)
        {
            var waves = new List<(double, int)>();
            for (float t = 0; t < seconds; t += Host.FrameTime)
            {
                Host.Step();
                int now = Scene.Objects.Count(o => o.Name.StartsWith("Zombie", StringComparison.Ordinal));
                // Growth within one frame makes one entry, so two waves falling in the same frame
                // would be merged; the waits under test must be longer than a frame. Copies that
                // came before the call through another stepping method are counted into its first
                // entry.
                if (now > seen)
                {
                    waves.Add((Host.Runtime.Time.TimeAsDouble, now - seen));
                }

                seen = now;
            }

            return waves;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Null leaves the spawner's default in place. The sizes follow from comparing the last size
    /// with the limit before adding: with limit 7 and increment 5, 1 grows to 6, 6 is still below 7
    /// and grows to 11, and 11 then drops to 7 and stays.
    /// </summary>
    public static TheoryData<int?, int?, int[]> WaveSizes => new()
    {
        // The scene keeps the defaults: 10 and 2. The sixth wave passes the limit once.
        { null, null, [1, 3, 5, 7, 9, 11, 10, 10] },
        { 4, 3, [1, 4, 4, 4] },
        { 1, null, [1, 1, 1, 1] },
        { 1, 5, [1, 1, 1] },
        { 6, 5, [1, 6, 6, 6] },
        { 7, 5, [1, 6, 11, 7, 7] },
    };

    [Theory]
    [MemberData(nameof(WaveSizes))]
    public void Waves_grow_by_the_increment_and_settle_at_the_limit(int? limit, int? increment, int[] sizes)
    {
        using var rig = new Rig(w =>
        {
            w.spawnOnStart = true;
            w.totalWaves = sizes.Length;
            w.timeBetweenWaves = 1f;
            if (limit is { } l)
            {
                w.spawnLimit = l;
            }

            if (increment is { } i)
            {
                w.spawnIncrement = i;
            }
        });

        // The last wave is due about sizes.Length - 1 seconds in, so the run has some four seconds
        // left in which a surplus wave would lengthen the list and fail the comparison.
        var waves = rig.RecordWaves(sizes.Length + 3f);
        Assert.Equal(sizes, waves.Select(w => w.Count));
    }

    [Fact]
    public void Three_waves_ten_seconds_apart_come_at_0_10_and_20_s_and_the_chain_ends()
    {
        using var rig = new Rig(w =>
        {
            w.spawnOnStart = true;
            w.totalWaves = 3;
            w.timeBetweenWaves = 10f;
        });

        var waves = rig.RecordWaves(45f);
        Assert.Equal(3, waves.Count);
        double start = waves[0].At;
        Assert.True(start < 0.1, $"first wave at {start} s");
        // Times are taken from the first wave, since it comes on a frame and not at exactly zero;
        // 0.05 s allows for one frame of 0.04 s.
        Assert.Equal(10.0, waves[1].At - start, 0.05);
        Assert.Equal(20.0, waves[2].At - start, 0.05);
        Assert.True(rig.Spawner.hasStarted);
        Assert.Equal(0, rig.Spawner.RemainingWaves);
        // Nothing is left waiting once the last wait ran out at 30 s.
        Assert.Equal(0, rig.Scene.RoutineCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_chain_of_zero_or_fewer_waves_still_spawns_its_first_wave(int totalWaves)
    {
        using var rig = new Rig(w =>
        {
            w.spawnOnStart = true;
            w.totalWaves = totalWaves;
            w.timeBetweenWaves = 2f;
        });

        var waves = rig.RecordWaves(20f);
        Assert.Equal([1], waves.Select(w => w.Count));
        Assert.True(rig.Spawner.hasStarted);
        // The first wave is counted off even when no wave was due: 0 goes to -1 and -2 to -3.
        // Neither value may start a second wave in the 20 s, which would hold ten waits.
        Assert.Equal(totalWaves - 1, rig.Spawner.RemainingWaves);
    }

    [Fact]
    public void Without_spawn_on_start_nothing_comes_until_the_chain_is_started()
    {
        using var rig = new Rig(w => w.totalWaves = 2);
        rig.Host.RunFor(15f);
        Assert.Empty(rig.Copies);
        Assert.False(rig.Spawner.hasStarted);

        // Starting runs the first wave inside the call.
        rig.Spawner.StartRoutine(rig.Spawner.StartWave());
        Assert.Single(rig.Copies);
        Assert.True(rig.Spawner.hasStarted);
        // The default wait must run out within 10.1 s; the second wave then adds 3 copies, 1 plus
        // the default increment of 2.
        rig.Host.RunFor(10.1f);
        Assert.Equal(1 + 3, rig.Copies.Count);
    }

    [Theory]
    [InlineData(5f, 1)]
    [InlineData(15f, 2)]
    [InlineData(0.04f, 1)]
    public void A_spawner_disabled_during_a_wait_starts_no_further_wave(float disableAt, int wavesSeen)
    {
        using var rig = new Rig(w =>
        {
            w.spawnOnStart = true;
            w.totalWaves = 10;
            w.timeBetweenWaves = 10f;
        });

        var waves = rig.RecordWaves(disableAt);
        rig.Spawner.Enabled = false;
        // Sixty seconds would hold six more waits, and the recorder keeps its count, so anything
        // it adds here is a new wave.
        waves.AddRange(rig.RecordWaves(60f));
        Assert.Equal(wavesSeen, waves.Count);
        Assert.True(rig.Spawner.hasStarted);
    }

    [Theory]
    [InlineData(true, 20f)]
    [InlineData(true, 12.5f)]
    [InlineData(false, 20f)]
    public void Copies_are_destroyed_their_lifetime_after_their_own_spawn_when_asked(bool destroy, float lifetime)
    {
        using var rig = new Rig(w =>
        {
            w.spawnOnStart = true;
            w.totalWaves = 2;
            w.timeBetweenWaves = 10f;
            w.destroyObjectsAfterSomeTime = destroy;
            w.destroyTime = lifetime;
        });

        // With t as the time of this first spawn, the checks below stand at t + lifetime - 0.2, +
        // 0.2, + 9.8 and + 10.2 s. The first pair brackets the end of the first copy, the second
        // pair that of the second wave, 10 s later. The lifetime must be above 10.2 s, or the run
        // before the first check would have no positive length.
        rig.Host.Step();
        var first = rig.Copies.Single();
        rig.Host.RunFor(10f);
        var second = rig.Copies.Except([first]).ToList();
        Assert.Equal(3, second.Count);

        // Each wave's copies go lifetime seconds after that wave, not after the first or the last.
        rig.Host.RunFor(lifetime - 10f - 0.2f);
        Assert.False(first.IsDestroyed);
        rig.Host.RunFor(0.4f);
        Assert.Equal(!destroy, !first.IsDestroyed);
        Assert.All(second, c => Assert.False(c.IsDestroyed));
        rig.Host.RunFor(10f - 0.4f);
        Assert.All(second, c => Assert.False(c.IsDestroyed));
        rig.Host.RunFor(0.4f);
        Assert.All(second, c => Assert.Equal(destroy, c.IsDestroyed));
    }

    [Fact]
    public void Every_copy_hangs_under_the_spawners_own_root_parent_on_a_spawn_point_unturned()
    {
        WaveManager? second = null;
        using var rig = new Rig(w =>
        {
            w.spawnOnStart = true;
            w.totalWaves = 4;
            w.timeBetweenWaves = 1f;
            second = w.Scene.CreateObject("Second").AddComponent<WaveManager>();
            second.spawnPoints.AddRange(w.spawnPoints);
            second.spawnObjects.Add(new Template("ZombieOfTheSecond"));
            second.spawnOnStart = true;
            second.totalWaves = 1;
        });

        rig.Host.RunFor(5f);
        var parents = rig.Scene.Objects.Where(o => o.Name == WaveManager.ParentName).ToList();
        Assert.Equal(2, parents.Count);
        Assert.All(parents, p => Assert.Null(p.Transform.Parent));
        var mine = rig.Spawner.ParentObject!;
        Assert.Equal(WaveManager.ParentName, mine.Name);
        Assert.NotSame(mine, second!.ParentObject);

        var copies = rig.Copies.Where(c => c.Name != "ZombieOfTheSecond").ToList();
        Assert.Equal(1 + 3 + 5 + 7, copies.Count);
        var points = rig.Spawner.spawnPoints.Select(p => p.Position).ToList();
        foreach (var copy in copies)
        {
            Assert.Same(mine.Transform, copy.Transform.Parent);
            Assert.Contains(points, p => Vector3.Distance(p, copy.Transform.Position) < 1e-4f);
            // The dot product with identity is the cosine of half the turn, so the limit allows
            // about half a degree, far less than the turn of any point.
            Assert.True(Quaternion.Dot(Quaternion.Identity, copy.Transform.Rotation) > 0.99999f);
        }

        Assert.Same(second.ParentObject!.Transform, rig.Scene.FindByName("ZombieOfTheSecond")!.Transform.Parent);
    }

    [Fact]
    public void The_template_is_drawn_before_the_spawn_point_for_every_copy()
    {
        using var rig = new Rig(w =>
        {
            w.spawnOnStart = true;
            w.totalWaves = 2;
            w.timeBetweenWaves = 1f;
            w.spawnIncrement = 11;
            w.spawnLimit = 20;
        }, points: 3, templates: 3);
        // The seed is set before the first frame, because the first wave already draws from this
        // generator.
        rig.Scene.Random.Reseed(77);
        rig.Host.RunFor(1.5f);

        var expected = new GameRandom(77);
        var points = rig.Spawner.spawnPoints.Select(p => p.Position).ToList();
        var copies = rig.Spawner.ParentObject!.Transform.Children.Select(c => c.SceneObject).ToList();
        Assert.Equal(1 + 12, copies.Count);
        // A second generator with the same seed replays the draws copy by copy. This works only
        // while children are listed in spawn order and nothing else draws from the scene's
        // generator in between; swapping the two draws here or in the spawner would break the
        // match.
        foreach (var copy in copies)
        {
            int template = expected.Range(0, 3);
            int point = expected.Range(0, 3);
            Assert.Equal($"Zombie{template}", copy.Name);
            Assert.True(Vector3.Distance(points[point], copy.Transform.Position) < 1e-4f, $"{copy.Name} not on point {point}");
        }
    }

    [Fact]
    public void A_wave_with_no_spawn_points_is_refused_with_an_error_and_the_chain_goes_on()
    {
        using var rig = new Rig(w =>
        {
            w.spawnOnStart = true;
            w.totalWaves = 2;
            w.timeBetweenWaves = 1f;
        }, points: 0);

        rig.Host.RunFor(3f);
        Assert.Empty(rig.Copies);
        // One error per wave; that RemainingWaves still reaches 0 shows a refused wave is counted
        // off like any other.
        Assert.Equal(2, rig.Host.Runtime.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("spawn point", StringComparison.Ordinal)));
        Assert.Equal(0, rig.Spawner.RemainingWaves);
    }

    public static TheoryData<int, int[], int[]> Caps => new()
    {
        // cap, copies destroyed before each wave after the first, how many are living right after each wave (waves of 1, 4, 7, 10)
        { 4, [0, 0, 0], [1, 4, 4, 4] },
        { 4, [1, 4, 0], [1, 4, 4, 4] },
        { 4, [0, 3, 2], [1, 4, 4, 4] },
        { 10, [0, 0, 0], [1, 5, 10, 10] },
        { 10, [5, 5, 5], [1, 4, 7, 10] },
        { 100, [0, 0, 0], [1, 5, 12, 22] },
        { 0, [0, 0, 0], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public void Spawns_past_the_living_cap_are_held_back_and_come_out_as_copies_go(int cap, int[] killedBefore, int[] livingAfter)
    {
        using var rig = new Rig(w =>
        {
            w.spawnOnStart = true;
            w.totalWaves = 100;
            w.timeBetweenWaves = 10f;
            w.spawnLimit = 100;
            w.spawnIncrement = 3;
            w.maxAlive = cap;
        });

        int due = 0, destroyed = 0;
        for (int wave = 0; wave < livingAfter.Length; wave++)
        {
            if (wave > 0)
            {
                foreach (var copy in rig.Copies.Take(killedBefore[wave - 1]))
                {
                    rig.Scene.Destroy(copy);
                    destroyed++;
                }

                // Most of the wait: the held-back copies come out, a few a frame, never past the cap.
                for (int f = 0; f < 240; f++)
                {
                    rig.Host.Step();
                    Assert.InRange(rig.Copies.Count, 0, Math.Min(cap, WaveManager.MaxAliveCeiling));
                }

                rig.Host.RunFor(10f - (240 * rig.Host.FrameTime) - (rig.Host.FrameTime / 2));
            }

            rig.Host.Step();
            due += 1 + (3 * wave);
            Assert.Equal(livingAfter[wave], rig.Copies.Count);
            Assert.Equal(livingAfter[wave], rig.Spawner.Living);
            Assert.Equal(due - destroyed - livingAfter[wave], rig.Spawner.HeldBack);
        }
    }

    [Fact]
    public void Held_back_copies_come_out_at_most_a_few_a_frame_once_there_is_room()
    {
        using var rig = new Rig(w =>
        {
            w.spawnOnStart = true;
            w.totalWaves = 2;
            w.timeBetweenWaves = 1f;
            w.spawnLimit = 100;
            w.spawnIncrement = 11;
            w.maxAlive = 1;
        });
        rig.Host.RunFor(1.1f);
        Assert.Equal((1, 12), (rig.Copies.Count, rig.Spawner.HeldBack));

        // A level asking for more than the ceiling gets the ceiling.
        rig.Spawner.maxAlive = 1000;
        Assert.Equal(WaveManager.MaxAliveCeiling, rig.Spawner.Cap);
        var perFrame = new List<int>();
        while (rig.Spawner.HeldBack > 0)
        {
            int before = rig.Copies.Count;
            rig.Host.Step();
            perFrame.Add(rig.Copies.Count - before);
        }

        Assert.Equal(13, rig.Copies.Count);
        Assert.All(perFrame, n => Assert.InRange(n, 1, WaveManager.ReleasesPerFrame));
    }
}
