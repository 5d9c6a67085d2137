using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;

namespace Gravewick.Game.Content.Menu;

/// <summary>
/// Walks a zombie of the menu's backdrop round a loop of floor points for ever: its walk clip
/// carries it forward (root motion) while it turns toward the next point.
/// </summary>
public sealed class MenuShambler : Component
{
    /// <summary>Floor points (x, z) in world metres, visited in order and then from the first again.</summary>
    public List<Vector2> waypoints = [];

    /// <summary>Index of the point it heads for first.</summary>
    public int next;

    /// <summary>Degrees per second it turns toward its point.</summary>
    public float turnRate = 90f;

    /// <summary>Metres from a point at which it heads for the following one.</summary>
    public float reach = 0.6f;

    /// <summary>Playback rate of its walk (and so its pace).</summary>
    public float pace = 0.8f;

    protected override void OnStart()
    {
        if (GetComponent<Animator>() is { } animator)
        {
            animator.ApplyRootMotion = true;
            animator.Speed = pace;
        }
    }

    protected override void OnUpdate()
    {
        if (waypoints.Count == 0)
        {
            return;
        }

        next = ((next % waypoints.Count) + waypoints.Count) % waypoints.Count;
        var here = new Vector2(Transform.Position.X, Transform.Position.Z);
        var to = waypoints[next] - here;
        if (to.Length() < reach)
        {
            next = (next + 1) % waypoints.Count;
            to = waypoints[next] - here;
        }

        // Yaw 0 faces +z and a positive yaw turns toward +x.
        float want = MathF.Atan2(to.X, to.Y) * (180f / MathF.PI);
        float yaw = Transform.EulerAngles.Y;
        float delta = ((want - yaw + 540f) % 360f) - 180f;
        float step = Math.Clamp(delta, -turnRate * Time.DeltaTime, turnRate * Time.DeltaTime);
        Transform.Rotate(new Vector3(0, step, 0), Space.World);
    }
}
