using System.Numerics;

namespace Gravewick.Engine.Navigation;

/// <summary>
/// Walks its object over the scene's walkable surface (<see cref="Scene.Navigation"/>) towards
/// <see cref="Destination"/>: round obstacles, up steps and slopes, to the nearest reachable point
/// when the destination is off the surface, keeping apart from other agents. It keeps its object
/// on the ground by the surface, turns it about the up axis towards where it goes, and moves once
/// per frame after the frame updates and routines. It stands still until a destination is set.
/// If its object carries a collider but no rigid body, it adds a kinematic one, so the body is
/// posed by the agent (bullets and the player's mover meet it) without the solver pushing it.
/// May be added at run time.
/// </summary>
public sealed class NavigationAgent : Component
{
    private Vector3 destination;
    private float speed = 3.5f;
    private float stoppingDistance;
    private float acceleration = 8f;
    private float angularSpeed = 360f;
    private float radius = 0.35f;

    // Run-time state, owned by the navigation system.
    [NonSerialized] internal bool hasDestination;
    [NonSerialized] internal bool replan;
    [NonSerialized] internal int planVersion = -1;
    [NonSerialized] internal int goalCell = -1;
    [NonSerialized] internal Vector3 goalPoint;
    [NonSerialized] internal DistanceField? field;
    [NonSerialized] internal int[] path = [];
    [NonSerialized] internal Vector3 velocity;
    [NonSerialized] internal float yaw = float.NaN;
    [NonSerialized] internal float remaining;
    [NonSerialized] internal bool hasPath;
    [NonSerialized] internal Vector3 steerTarget;
    [NonSerialized] internal long steerFrame = -1;
    [NonSerialized] internal bool steerDirect;
    [NonSerialized] internal bool bodyChecked;
    [NonSerialized] internal int slot = -1;
    [NonSerialized] private NavigationSystem? system;

    /// <summary>
    /// Where the agent walks to, in world units. Setting it plans a route at the agent's next move;
    /// setting it to the same point again every frame costs nothing. A point off the walkable area
    /// (inside a wall, on a crate top) is replaced by the nearest point the agent can reach.
    /// </summary>
    public Vector3 Destination
    {
        get => destination;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Refuse($"destination {value}");
                return;
            }

            if (!hasDestination || value != destination)
            {
                replan = true;
            }

            destination = value;
            hasDestination = true;
        }
    }

    /// <summary>Top walking speed in world units per second; 0 holds the agent where it is.</summary>
    public float Speed
    {
        get => speed;
        set => SetNonNegative(ref speed, value, "speed");
    }

    /// <summary>The agent stops this far (world units, along its route) from its destination.</summary>
    public float StoppingDistance
    {
        get => stoppingDistance;
        set => SetNonNegative(ref stoppingDistance, value, "stopping distance");
    }

    /// <summary>How fast the agent gains or sheds speed, in world units per second squared.</summary>
    public float Acceleration
    {
        get => acceleration;
        set => SetNonNegative(ref acceleration, value, "acceleration");
    }

    /// <summary>Fastest turn about the up axis, in degrees per second.</summary>
    public float AngularSpeed
    {
        get => angularSpeed;
        set => SetNonNegative(ref angularSpeed, value, "angular speed");
    }

    /// <summary>
    /// The agent's radius in world units: it keeps this far from walls and ledges, and twice
    /// this from the centres of agents of the same size. Must be positive.
    /// </summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                Refuse($"radius {value}");
                return;
            }

            if (value != radius)
            {
                radius = value;
                replan = true;
            }
        }
    }

    /// <summary>The agent's velocity over the ground at its last move, world units per second.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>
    /// Walking distance left to the destination (or to the nearest reachable point standing in for
    /// it), in world units, as of the agent's last move; 0 without a destination.
    /// </summary>
    public float RemainingDistance => hasDestination ? remaining : 0f;

    /// <summary>True while the agent has a destination it can reach, including once it has arrived.</summary>
    public bool HasPath => hasDestination && hasPath;

    /// <summary>True when the agent is within <see cref="StoppingDistance"/> of where it is going.</summary>
    public bool HasArrived => hasDestination && hasPath && remaining <= stoppingDistance + 1e-3f;

    /// <summary>Forgets the destination: the agent slows to a stop and stays.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        hasPath = false;
        field = null;
        goalCell = -1;
    }

    /// <summary>Puts the agent at a point at once (on the ground there), stopped.</summary>
    public void Warp(Vector3 position)
    {
        if (!Mathx.IsFinite(position))
        {
            Refuse($"warp to {position}");
            return;
        }

        velocity = Vector3.Zero;
        Transform.Position = system?.GroundPoint(position) ?? position;
        replan = true;
    }

    protected internal override void OnEnable()
    {
        system = Scene.Navigation;
        system.Add(this);
        replan = true;
    }

    protected internal override void OnDisable()
    {
        system?.Remove(this);
        velocity = Vector3.Zero;
    }

    private void SetNonNegative(ref float target, float value, string what)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            Refuse($"{what} {value}");
            return;
        }

        target = value;
    }

    private void Refuse(string what) =>
        SceneObjectOrNull?.Scene?.Runtime.Log.Error($"{SceneObjectOrNull?.Name}.NavigationAgent: refused {what}");
}
