using System.Numerics;
using Gravewick.Engine;
using Gravewick.Game.Enemies;

namespace Gravewick.Game.Missions;

/// <summary>
/// A set of zombies waiting out of sight: the first time the player stands in the volume (a box of
/// <see cref="size"/> whose bottom's middle is this object's position), once <see cref="after"/> is
/// gone (a pickup taken) when one is named, <see cref="count"/> copies of <see cref="zombie"/> come
/// out at <see cref="points"/>, one every <see cref="spacing"/> seconds, each at a point the player
/// cannot see and at least <see cref="minDistance"/> away, and head for the player. A point in view
/// or too near waits for the player to look away or move on, so no zombie ever appears in sight.
/// </summary>
public sealed class Ambush : Component
{
    /// <summary>The volume's size, metres; its bottom's middle is the object's position.</summary>
    public Vector3 size = new(2f, 2.4f, 2f);

    /// <summary>When set, the ambush waits until this object is gone (the pickup taken) before the volume counts.</summary>
    public SceneObject? after;

    /// <summary>What comes out.</summary>
    public Template? zombie;

    /// <summary>How many come out.</summary>
    public int count = 1;

    /// <summary>Where they come out, taken in turn.</summary>
    public List<Transform> points = [];

    /// <summary>How near the player a point may be when a zombie comes out there, metres.</summary>
    public float minDistance = 6f;

    /// <summary>Seconds between two zombies coming out.</summary>
    public float spacing = 0.4f;

    /// <summary>Half the angle round the view's direction that counts as in sight, degrees (wider than the view, to be safe).</summary>
    public float sightHalfAngle = 70f;

    /// <summary>Layers that hide a point from the player's eye (walls, screens, furniture).</summary>
    public int obstacleLayers = 1 << Content.Kit.CollisionLayers.Ground;

    [NonSerialized] private readonly List<ZombieAI> waking = [];
    [NonSerialized] private readonly List<SceneObject> spawned = [];
    [NonSerialized] private SceneObject? player;
    [NonSerialized] private SceneObject? eye;
    [NonSerialized] private float wait;
    [NonSerialized] private int nextPoint;

    /// <summary>True once the player has stood in the volume with the ambush armed.</summary>
    public bool Sprung { get; private set; }

    /// <summary>The zombies that have come out so far.</summary>
    public IReadOnlyList<SceneObject> Spawned => spawned;

    protected override void OnStart()
    {
        player = FindWithTag("Player");
        eye = FindWithTag("MainCamera");
        if (zombie is null || points.Count == 0 || count < 1)
        {
            Log.Error($"Ambush on {Name}: it needs a zombie, at least one point and a count above 0 ({points.Count} points, count {count}); it will never spring");
        }
    }

    protected override void OnUpdate()
    {
        WakeSpawned();
        if (!player.Exists() || zombie is null || points.Count == 0)
        {
            return;
        }

        if (!Sprung)
        {
            if (after.Exists() || !Inside(player!.Transform.Position))
            {
                return;
            }

            Sprung = true;
            wait = 0f;
            Log.Info($"ambush {Name} sprung: {count} to come");
        }

        wait -= Time.DeltaTime;
        if (spawned.Count >= count || wait > 0f)
        {
            return;
        }

        for (int tried = 0; tried < points.Count; tried++)
        {
            var point = points[(nextPoint + tried) % points.Count];
            if (!point.Exists() || !Hidden(point.Position))
            {
                continue;
            }

            nextPoint = (nextPoint + tried + 1) % points.Count;
            var copy = Spawn(zombie, point.Position, Mathx.Euler(0, Yaw(point.Position), 0));
            spawned.Add(copy);
            Log.Info($"ambush {Name}: {spawned.Count} of {count} out at {point.SceneObject.Name}");
            if (copy.GetComponent<ZombieAI>() is { } ai)
            {
                waking.Add(ai);
            }

            wait = spacing;
            return;
        }
    }

    /// <summary>True when the feet at <paramref name="at"/> stand in the volume.</summary>
    public bool Inside(Vector3 at)
    {
        var o = Transform.Position;
        return MathF.Abs(at.X - o.X) <= size.X / 2f && MathF.Abs(at.Z - o.Z) <= size.Z / 2f && at.Y >= o.Y - 0.5f && at.Y <= o.Y + size.Y;
    }

    /// <summary>True when a zombie standing at <paramref name="feet"/> is far enough and out of the player's sight.</summary>
    public bool Hidden(Vector3 feet)
    {
        var me = player!.Transform.Position;
        if (Vector3.Distance(new Vector3(feet.X, 0, feet.Z), new Vector3(me.X, 0, me.Z)) < minDistance)
        {
            return false;
        }

        var from = eye.Exists() ? eye!.Transform.Position : me + new Vector3(0, 1.6f, 0);
        var forward = eye.Exists() ? eye!.Transform.Forward : player.Transform.Forward;
        var line = feet + new Vector3(0, 1.2f, 0) - from;
        float distance = line.Length();
        var direction = line / distance;
        if (Vector3.Dot(direction, forward) < MathF.Cos(sightHalfAngle * MathF.PI / 180f))
        {
            return true;
        }

        return Scene.Physics.Raycast(from, direction, out _, distance, obstacleLayers);
    }

    // Facing the player, so the first steps come their way.
    private float Yaw(Vector3 from)
    {
        var to = player!.Transform.Position - from;
        return MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
    }

    // A zombie's agent is there once it has set itself up; a chase before that would be undone.
    private void WakeSpawned()
    {
        for (int i = waking.Count - 1; i >= 0; i--)
        {
            var ai = waking[i];
            if (!ai.Exists())
            {
                waking.RemoveAt(i);
            }
            else if (ai.Agent is not null)
            {
                ai.Chase();
                waking.RemoveAt(i);
            }
        }
    }
}
