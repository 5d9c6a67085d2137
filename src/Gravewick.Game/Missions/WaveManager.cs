using System.Collections;
using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Missions;

/// <summary>
/// Spawns zombies in waves: each wave copies randomly chosen templates at randomly chosen spawn
/// points, the count grows from wave to wave up to a limit, and a fixed wait of scaled game time
/// separates the waves. Every copy hangs under the spawner's own "SpawnObjectParent". Disabling
/// the component ends the chain after the wave in progress.
/// The waves never stop growing as they are told to, but the copies alive at once are capped:
/// a copy due while <see cref="maxAlive"/> of them live is held back, and held-back copies come
/// out (a few a frame) as the living die, so the pressure stays and the cost of a long run stops
/// growing. A copy counts as living while it exists and, if it has a health, has not died.
/// A copy whose health would remove it some time after its death is switched off then instead, and
/// the next spawn of the same template reuses it as a fresh copy, so a long run stops making
/// (and throwing away) whole zombies.
/// </summary>
public sealed class WaveManager : Component
{
    /// <summary>Name of the root object that holds every copy this spawner makes.</summary>
    public const string ParentName = "SpawnObjectParent";

    /// <summary>True from the first wave on; callers test it so that one chain runs at a time.</summary>
    [NonSerialized] public bool hasStarted;
    public bool spawnOnStart;
    public float timeBetweenWaves = 10f;
    public int totalWaves;
    private int remainingWaves;
    public int spawnLimit = 10;
    public int spawnIncrement = 2;
    private int currentNumberOfSpawns = 1;
    public bool destroyObjectsAfterSomeTime;
    public float destroyTime;
    public List<Transform> spawnPoints = [];
    public List<Template> spawnObjects = [];
    [NonSerialized] private SceneObject? parentObject;

    /// <summary>
    /// What the frame budget allows in the survival courtyard at 60 frames a second (16.7 ms):
    /// drawing takes about 12 ms plus 6 µs a zombie and the simulation 18 µs a zombie, so some
    /// 190 fit; 180 leaves a margin. A level may set its own cap.
    /// </summary>
    public const int DefaultMaxAlive = 180;

    /// <summary>No cap goes above this many living copies, whatever a level asks for.</summary>
    public const int MaxAliveCeiling = 300;

    /// <summary>Held-back copies that come out in one frame at most, so a mass death does not spawn a crowd in one frame.</summary>
    public const int ReleasesPerFrame = 2;

    /// <summary>Most living copies at once (at most <see cref="MaxAliveCeiling"/>); 0 or less holds every spawn back.</summary>
    public int maxAlive = DefaultMaxAlive;

    [NonSerialized] private readonly List<(SceneObject Copy, Template Template, EnemyHealthManager? Health, float Linger)> spawned = [];
    [NonSerialized] private readonly List<(SceneObject Copy, Template Template, double At)> fallen = [];
    [NonSerialized] private readonly Dictionary<Template, Queue<SceneObject>> idle = [];
    [NonSerialized] private int heldBack;
    [NonSerialized] private int reused;

    /// <summary>Copies the next wave will spawn.</summary>
    public int NextWaveSize => currentNumberOfSpawns;

    /// <summary>Waves still to come in the chain.</summary>
    public int RemainingWaves => remainingWaves;

    /// <summary>The root object that holds the spawned copies; null before the scene starts.</summary>
    public SceneObject? ParentObject => parentObject;

    /// <summary>The cap in force: <see cref="maxAlive"/> held to 0..<see cref="MaxAliveCeiling"/>.</summary>
    public int Cap => Math.Clamp(maxAlive, 0, MaxAliveCeiling);

    /// <summary>Copies due but held back while the cap is reached.</summary>
    public int HeldBack => heldBack;

    /// <summary>Living copies of this spawner now.</summary>
    public int Living
    {
        get
        {
            Prune();
            return spawned.Count;
        }
    }

    /// <summary>Spawns so far that reused a fallen copy instead of making a new one.</summary>
    public int Reused => reused;

    /// <summary>Fallen copies switched off and waiting to be reused.</summary>
    public int Idle => idle.Values.Sum(q => q.Count);

    /// <summary>The spawn points' positions, where returned copies go too.</summary>
    public IEnumerable<System.Numerics.Vector3> SpawnPositions => spawnPoints.Where(p => p.Exists()).Select(p => p.Position);

    /// <summary>
    /// One wave at once, inside the call that starts it; after <see cref="timeBetweenWaves"/>
    /// seconds the next wave is started as a fresh routine of this spawner while waves remain and
    /// the spawner is enabled. Start it with the spawner's own <see cref="Component.StartRoutine"/>
    /// and only while <see cref="hasStarted"/> is false.
    /// </summary>
    public IEnumerator StartWave()
    {
        hasStarted = true;
        Spawn(currentNumberOfSpawns);
        // The count may pass the limit by less than one increment for a wave before it falls back.
        currentNumberOfSpawns = currentNumberOfSpawns < spawnLimit ? currentNumberOfSpawns + spawnIncrement : spawnLimit;
        remainingWaves--;
        yield return new WaitForSeconds(timeBetweenWaves);
        if (remainingWaves > 0 && Enabled)
        {
            StartRoutine(StartWave());
        }
    }

    protected override void OnStart()
    {
        EnsureParent();
        remainingWaves = totalWaves;
        if (spawnOnStart)
        {
            StartRoutine(StartWave());
        }
    }

    protected override void OnUpdate()
    {
        Prune();
        Retire();
        if (heldBack == 0)
        {
            return;
        }

        for (int released = 0; heldBack > 0 && released < ReleasesPerFrame && spawned.Count < Cap; released++)
        {
            heldBack--;
            SpawnOne();
        }
    }

    // Forgets copies that were destroyed or have died; a dead one that would have been removed lies for its time first.
    private void Prune()
    {
        int kept = 0;
        for (int i = 0; i < spawned.Count; i++)
        {
            var s = spawned[i];
            if (!s.Copy.Exists())
            {
                continue;
            }

            if (s.Health is { HasDied: true })
            {
                if (s.Linger >= 0f)
                {
                    fallen.Add((s.Copy, s.Template, Time.TimeAsDouble + s.Linger));
                }

                continue;
            }

            spawned[kept++] = s;
        }

        spawned.RemoveRange(kept, spawned.Count - kept);
    }

    // Switches off the fallen copies whose time has come and keeps them for later spawns of their template.
    private void Retire()
    {
        int kept = 0;
        double now = Time.TimeAsDouble;
        for (int i = 0; i < fallen.Count; i++)
        {
            var f = fallen[i];
            if (!f.Copy.Exists())
            {
                continue;
            }

            if (f.At > now)
            {
                fallen[kept++] = f;
                continue;
            }

            f.Copy.SetActive(false);
            if (!idle.TryGetValue(f.Template, out var queue))
            {
                idle[f.Template] = queue = new Queue<SceneObject>();
            }

            queue.Enqueue(f.Copy);
        }

        fallen.RemoveRange(kept, fallen.Count - kept);
    }

    private void EnsureParent()
    {
        // At the scene's root, not under the spawner, so the copies keep their own place in the world.
        if (!parentObject.Exists())
        {
            parentObject = Scene.CreateObject(ParentName);
        }
    }

    private void Spawn(int _count)
    {
        if (_count <= 0)
        {
            return;
        }

        if (spawnPoints.Count == 0 || spawnObjects.Count == 0)
        {
            Log.Error($"WaveManager on {Name}: a wave needs at least one spawn point and one template ({spawnPoints.Count} points, {spawnObjects.Count} templates); nothing spawned");
            return;
        }

        EnsureParent();
        Prune();
        for (int i = 0; i < _count; i++)
        {
            if (spawned.Count >= Cap)
            {
                heldBack++;
                continue;
            }

            SpawnOne();
        }
    }

    private void SpawnOne()
    {
        if (spawnPoints.Count == 0 || spawnObjects.Count == 0)
        {
            return;
        }

        EnsureParent();
        // The template is drawn before the spawn point; scenes replayed from a seed rely on the order.
        var template = spawnObjects[Random.Range(0, spawnObjects.Count)];
        var point = spawnPoints[Random.Range(0, spawnPoints.Count)];
        var copy = Reuse(template, point.Position) ?? Spawn(template, point.Position, Quaternion.Identity);
        copy.Transform.SetParent(parentObject!.Transform, true);
        var health = copy.GetComponent<EnemyHealthManager>();
        float linger = -1f;
        if (destroyObjectsAfterSomeTime)
        {
            Destroy(copy, destroyTime);
        }
        else if (health is { destroyOnDie: true })
        {
            // The spawner takes the body away itself, to keep it for a later spawn.
            linger = Math.Max(0f, health.destroyWait);
            health.destroyOnDie = false;
        }

        spawned.Add((copy, template, health, linger));
    }

    // A switched-off copy of the template made fresh again at the point, or null when none waits.
    private SceneObject? Reuse(Template template, Vector3 at)
    {
        if (!idle.TryGetValue(template, out var queue))
        {
            return null;
        }

        while (queue.TryDequeue(out var copy))
        {
            if (!copy.Exists())
            {
                continue;
            }

            try
            {
                Scene.Reuse(template, copy, at, Quaternion.Identity);
                reused++;
                return copy;
            }
            catch (InvalidOperationException e)
            {
                Log.Error($"WaveManager on {Name}: {e.Message}; a new copy is spawned");
                Destroy(copy);
            }
        }

        return null;
    }
}
