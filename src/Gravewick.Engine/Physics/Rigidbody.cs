using System.Numerics;

namespace Gravewick.Engine.Physics;

/// <summary>How a force handed to a rigid body acts.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next physics step.</summary>
    Force,

    /// <summary>An acceleration in m/s², spread over the next step regardless of mass.</summary>
    Acceleration,

    /// <summary>An instantaneous impulse in N·s: the velocity changes by impulse / mass at once.</summary>
    Impulse,

    /// <summary>An instantaneous change of velocity in m/s, regardless of mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes its object a simulated body: the colliders on the object and its children move with it.
/// A dynamic body writes its pose back to the transform after every physics step; a kinematic
/// one follows its transform and pushes dynamic bodies without being pushed. Bad values (NaN,
/// zero or negative mass) are refused with an error line and never reach the simulation.
/// </summary>
public sealed class Rigidbody : Component
{
    [NonSerialized] internal BodyLink? link;
    [NonSerialized] internal bool pendingSync;
    [NonSerialized] internal Vector3 pendingForce;
    [NonSerialized] internal Vector3 pendingTorque;

    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool continuous;
    private float drag;
    private float angularDrag = 0.05f;
    private Vector3 startVelocity;
    private Vector3 startAngularVelocity;
    private bool freezeRotation;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!Collider.Positive(value))
            {
                Refuse($"mass {value}");
                return;
            }

            mass = value;
            link?.World.ApplyMass(this);
        }
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (link is not null)
            {
                link.Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>A kinematic body follows its transform, ignores forces and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic != value)
            {
                isKinematic = value;
                link?.World.ApplyMotionType(this);
            }
        }
    }

    /// <summary>
    /// Continuous collision for fast small bodies (grenades, rockets): each step a ray along the
    /// step's travel stops the body at the first surface instead of letting it pass through.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set
        {
            continuous = value;
            if (link is not null)
            {
                link.Body.EnableCcd = value;
            }
        }
    }

    /// <summary>Keeps the body upright: collisions never turn it.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            link?.World.ApplyMotionType(this);
        }
    }

    /// <summary>Share of the linear velocity lost per second (0 = none); 0..1000.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Refuse($"drag {value}");
                return;
            }

            drag = value;
        }
    }

    /// <summary>Share of the angular velocity lost per second; default 0.05.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Refuse($"angular drag {value}");
                return;
            }

            angularDrag = value;
        }
    }

    /// <summary>Linear velocity in m/s. Kinematic bodies ignore writes (they follow their transform).</summary>
    public Vector3 Velocity
    {
        get => Body() is { } b ? b.Velocity.ToNumerics() : startVelocity;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Refuse($"velocity {value}");
                return;
            }

            if (Body() is { } b)
            {
                if (!isKinematic)
                {
                    b.Velocity = value.ToJ();
                }
            }
            else
            {
                startVelocity = value;
            }
        }
    }

    /// <summary>
    /// Fastest spin of a dynamic body, in radians per second (about 950 turns a minute). Writes and
    /// torques beyond it are clamped to it: a faster spin overflows the orientation and freezes the body.
    /// </summary>
    public const float MaximumAngularVelocity = 100f;

    /// <summary>Angular velocity in radians per second about world axes, at most <see cref="MaximumAngularVelocity"/> (clamped with an error line).</summary>
    public Vector3 AngularVelocity
    {
        get => Body() is { } b ? b.AngularVelocity.ToNumerics() : startAngularVelocity;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                Refuse($"angular velocity {value}");
                return;
            }

            var limited = LimitSpin(value);
            if (limited != value)
            {
                SceneObjectOrNull?.Scene?.Runtime.Log.Error($"{SceneObjectOrNull.Name}.Rigidbody: angular velocity {value} is beyond {MaximumAngularVelocity} rad/s; clamped");
                value = limited;
            }

            if (Body() is { } b)
            {
                if (!isKinematic)
                {
                    b.AngularVelocity = value.ToJ();
                }
            }
            else
            {
                startAngularVelocity = value;
            }
        }
    }

    /// <summary>World position of the body (its object's position).</summary>
    public Vector3 Position => Body() is { } b ? b.Position.ToNumerics() : Transform.Position;

    /// <summary>True while the body sleeps (it wakes on contact, force or a velocity write).</summary>
    public bool IsSleeping => Body() is { } b && !b.IsActive;

    /// <summary>Adds a force (or impulse, acceleration, velocity change) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Mathx.IsFinite(force))
        {
            Refuse($"force {force}");
            return;
        }

        if (Body() is not { } b || isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                b.SetActivationState(true);
                break;
            case ForceMode.Acceleration:
                pendingForce += force * mass;
                b.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                b.ApplyImpulse(force.ToJ());
                break;
            case ForceMode.VelocityChange:
                b.Velocity += force.ToJ();
                b.SetActivationState(true);
                break;
        }
    }

    /// <summary>Adds a force at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!Mathx.IsFinite(force) || !Mathx.IsFinite(point))
        {
            Refuse($"force {force} at {point}");
            return;
        }

        if (Body() is not { } b || isKinematic)
        {
            return;
        }

        var arm = point - b.Position.ToNumerics();
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                var f = mode == ForceMode.Force ? force : force * mass;
                pendingForce += f;
                pendingTorque += Vector3.Cross(arm, f);
                b.SetActivationState(true);
                break;
            case ForceMode.Impulse:
                b.ApplyImpulse(force.ToJ(), point.ToJ());
                break;
            case ForceMode.VelocityChange:
                b.ApplyImpulse((force * mass).ToJ(), point.ToJ());
                break;
        }
    }

    /// <summary>An instantaneous impulse in N·s at the centre of mass.</summary>
    public void ApplyImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>An instantaneous impulse in N·s at a world point.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 point) => AddForceAtPosition(impulse, point, ForceMode.Impulse);

    /// <summary>Adds a torque in N·m (or an angular impulse / velocity change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Mathx.IsFinite(torque))
        {
            Refuse($"torque {torque}");
            return;
        }

        if (Body() is not { } b || isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                pendingTorque += torque;
                b.SetActivationState(true);
                break;
            default:
                link!.World.AddAngularVelocity(link, torque, mode == ForceMode.Impulse);
                break;
        }
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="center"/>. The push comes from a
    /// point <paramref name="upwardsModifier"/> below the centre (so it lifts), scales linearly from
    /// full at the centre to nothing at <paramref name="radius"/> by the distance from the centre to
    /// the nearest point of the body's colliders, and by default acts as an impulse of
    /// <paramref name="force"/> N·s. A body beyond the radius is untouched.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Impulse)
    {
        if (!float.IsFinite(force) || !Mathx.IsFinite(center) || !float.IsFinite(radius) || radius < 0f || !float.IsFinite(upwardsModifier))
        {
            Refuse($"explosion force {force} at {center} radius {radius} upwards {upwardsModifier}");
            return;
        }

        if (Body() is not { } b || isKinematic)
        {
            return;
        }

        float distance = link!.World.DistanceToBody(link, center);
        float falloff = radius > 0f ? MathF.Max(0f, 1f - (distance / radius)) : 1f;
        if (radius > 0f && distance > radius)
        {
            return;
        }

        var origin = center - (Vector3.UnitY * upwardsModifier);
        var d = b.Position.ToNumerics() - origin;
        var dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Body()?.SetActivationState(true);

    protected internal override void OnEnable() => Scene.Physics.Register(this);

    protected internal override void OnDisable() => link?.World.Unregister(this);

    internal void TakeStartVelocities(out Vector3 v, out Vector3 w)
    {
        v = startVelocity;
        w = startAngularVelocity;
        startVelocity = Vector3.Zero;
        startAngularVelocity = Vector3.Zero;
    }

    private Jitter2.Dynamics.RigidBody? Body()
    {
        if (link is null && pendingSync && IsActiveAndEnabled && SceneObjectOrNull?.Scene is { IsRunning: true } scene)
        {
            scene.Physics.Sync();
        }

        return link?.Body;
    }

    /// <summary>The spin with its length cut to <see cref="MaximumAngularVelocity"/>; scaled first so a huge vector keeps its axis.</summary>
    internal static Vector3 LimitSpin(Vector3 w)
    {
        float largest = MathF.Max(MathF.Abs(w.X), MathF.Max(MathF.Abs(w.Y), MathF.Abs(w.Z)));
        if (largest <= MaximumAngularVelocity / 1.7320508f)
        {
            return w;
        }

        var axis = w / largest;
        float length = axis.Length() * largest;
        return length <= MaximumAngularVelocity ? w : Vector3.Normalize(axis) * MaximumAngularVelocity;
    }

    private void Refuse(string what)
    {
        SceneObjectOrNull?.Scene?.Runtime.Log.Error($"{SceneObjectOrNull.Name}.Rigidbody: refused {what}");
    }
}
