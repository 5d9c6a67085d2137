using System.Collections;
using System.Numerics;
using Gravewick.Engine;

namespace Gravewick.Game.Missions;

/// <summary>
/// Spawns zombies in waves: each wave copies randomly chosen templates at randomly chosen spawn
/// points, the count grows from wave to wave up to a limit, and a fixed wait of scaled game time
/// separates the waves. Every copy hangs under the spawner's own "SpawnObjectParent". Disabling
/// the component ends the chain after the wave in progress.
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

    /// <summary>Copies the next wave will spawn.</summary>
    public int NextWaveSize => currentNumberOfSpawns;

    /// <summary>Waves still to come in the chain.</summary>
    public int RemainingWaves => remainingWaves;

    /// <summary>The root object that holds the spawned copies; null before the scene starts.</summary>
    public SceneObject? ParentObject => parentObject;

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
        for (int i = 0; i < _count; i++)
        {
            // The template is drawn before the spawn point; scenes replayed from a seed rely on the order.
            var template = spawnObjects[Random.Range(0, spawnObjects.Count)];
            var point = spawnPoints[Random.Range(0, spawnPoints.Count)];
            var copy = Spawn(template, point.Position, Quaternion.Identity);
            copy.Transform.SetParent(parentObject!.Transform, true);
            if (destroyObjectsAfterSomeTime)
            {
                Destroy(copy, destroyTime);
            }
        }
    }
}
