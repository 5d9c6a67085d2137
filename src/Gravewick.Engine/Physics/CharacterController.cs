using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Gravewick.Engine.Physics;

/// <summary>Which sides of the character mover touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,

    /// <summary>Walls and slopes too steep to walk.</summary>
    Sides = 1,

    /// <summary>A ceiling.</summary>
    Above = 2,

    /// <summary>Walkable ground.</summary>
    Below = 4,
}

/// <summary>A collider the character mover ran into during a move (a value: keeping it costs nothing).</summary>
/// <param name="Controller">The mover that moved.</param>
/// <param name="Collider">What it ran into.</param>
/// <param name="Point">The contact point on the collider, in world space.</param>
/// <param name="Normal">The surface normal at the contact, pointing toward the mover.</param>
/// <param name="MoveDirection">Direction of the motion that ran into the collider (unit length).</param>
/// <param name="MoveLength">Length of the motion that was asked for in that direction, in world units.</param>
public readonly record struct ControllerColliderHit(CharacterController Controller, Collider Collider, Vector3 Point, Vector3 Normal, Vector3 MoveDirection, float MoveLength)
{
    /// <summary>The hit collider's rigid body, or null for level geometry.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}

/// <summary>Implemented by components on the mover's object that want to know what it ran into; called during <see cref="CharacterController.Move"/>, after the move.</summary>
public interface IControllerColliderHitListener
{
    void OnControllerColliderHit(ControllerColliderHit hit);
}

/// <summary>
/// The capsule character mover. <see cref="Move"/> moves it by a displacement with collide and
/// slide: it climbs steps up to <see cref="StepOffset"/> high and slopes up to
/// <see cref="SlopeLimit"/> degrees, stops at walls and steeper slopes, and keeps a gap of
/// <see cref="SkinWidth"/> to surfaces. It does not push rigid bodies (its hit reports let a
/// component do that), but bodies do collide with it, as with a kinematic capsule, and it enters
/// triggers. The capsule stays upright whatever the object's rotation.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxIterations = 4;

    [NonSerialized] private bool downHitSteep;
    [NonSerialized] private readonly List<ControllerColliderHit> hits = [];
    [NonSerialized] private readonly List<ControllerColliderHit> reporting = [];
    [NonSerialized] private readonly HashSet<Collider> reported = [];

    /// <summary>Longest displacement one <see cref="Move"/> takes, in world units; a longer one is refused.</summary>
    public const float MaximumMove = 1000f;

    /// <summary>Radius of the capsule in world units; positive.</summary>
    public float Radius
    {
        get;
        set => SetPositive(ref field, value, "controller radius");
    } = 0.5f;

    /// <summary>Total height of the capsule including the caps, in world units; positive.</summary>
    public float Height
    {
        get;
        set => SetPositive(ref field, value, "controller height");
    } = 2f;

    /// <summary>Highest step the mover climbs while walking, in world units.</summary>
    public float StepOffset
    {
        get;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                Refuse($"step offset {value}");
                return;
            }

            field = value;
        }
    } = 0.3f;

    /// <summary>Steepest walkable slope in degrees (0..90); steeper ones act as walls.</summary>
    public float SlopeLimit
    {
        get;
        set
        {
            if (!float.IsFinite(value) || value < 0f || value > 90f)
            {
                Refuse($"slope limit {value}");
                return;
            }

            field = value;
        }
    } = 45f;

    /// <summary>Gap kept between the capsule and surfaces, in world units; positive.</summary>
    public float SkinWidth
    {
        get;
        set
        {
            if (!Positive(value))
            {
                Refuse($"skin width {value}");
                return;
            }

            field = value;
        }
    } = 0.02f;

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The velocity of the last move: distance really moved over the frame time, in m/s.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The mover is never part of a rigid body.</summary>
    public override Rigidbody? AttachedRigidbody => null;

    /// <summary>World position of the capsule's centre.</summary>
    public Vector3 WorldCenter => Transform.Position + Vector3.Transform(Center, Transform.Rotation);

    internal override bool OwnsKinematicBody => true;

    private float HalfLength => MathF.Max(0f, (Height / 2f) - Radius);

    private float WalkableCos => MathF.Cos(SlopeLimit * Mathx.Deg2Rad);

    /// <summary>
    /// Moves by <paramref name="motion"/> world units this frame and returns what was touched. A
    /// displacement that is not a finite vector or is longer than <see cref="MaximumMove"/> is
    /// refused with an error line and the mover stays.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        // Checked per axis first: the length of a vector near the float limit overflows.
        if (!Mathx.IsFinite(motion) || MathF.Abs(motion.X) > MaximumMove || MathF.Abs(motion.Y) > MaximumMove ||
            MathF.Abs(motion.Z) > MaximumMove || motion.LengthSquared() > MaximumMove * MaximumMove)
        {
            Refuse($"move {motion}");
            return CollisionFlags;
        }

        if (!IsActiveAndEnabled || SceneObject.Scene is not { } scene)
        {
            return CollisionFlags.None;
        }

        var physics = scene.Physics;
        if (!physics.IsRunning)
        {
            return CollisionFlags.None;
        }

        physics.Sync();
        hits.Clear();
        var offset = Vector3.Transform(Center, Transform.Rotation);
        var start = Transform.Position + offset;
        var pos = start;
        Depenetrate(physics, ref pos);

        var flags = CollisionFlags.None;
        bool wasGrounded = IsGrounded;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        bool walking = horizontal.LengthSquared() > 1e-12f;
        bool onGround = wasGrounded && motion.Y <= 0f;
        float lift = onGround && walking ? StepOffset : 0f;
        bool grounded = Pass(physics, ref pos, motion, lift, onGround, ref flags, out bool steepBelow);
        if (lift > 0f && (!grounded || steepBelow))
        {
            // The step landed nowhere walkable (a ledge, a steep slope): try again without stepping.
            pos = start;
            Depenetrate(physics, ref pos);
            flags = CollisionFlags.None;
            hits.Clear();
            grounded = Pass(physics, ref pos, motion, 0f, onGround, ref flags, out _);
        }

        if (grounded)
        {
            flags |= CollisionFlags.Below;
        }

        Transform.Position = pos - offset;
        float dt = scene.Runtime.Time.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        Report();
        return flags;
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        float r = Radius;
        float length = MathF.Max(0f, Height - (2f * r));
        return length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
    }

    /// <summary>Up (step and rise), sideways, then down (fall and snap). True when it ends on walkable ground.</summary>
    private bool Pass(PhysicsWorld physics, ref Vector3 pos, Vector3 motion, float lift, bool snap, ref CollisionFlags flags, out bool steepBelow)
    {
        steepBelow = false;
        float rise = MathF.Max(motion.Y, 0f) + lift;
        float lifted = 0f;
        if (rise > 0f)
        {
            float y = pos.Y;
            Slide(physics, ref pos, new Vector3(0f, rise, 0f), SlideMode.Up, ref flags);
            lifted = MathF.Max(0f, pos.Y - y);
        }

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        if (horizontal.LengthSquared() > 1e-12f)
        {
            Slide(physics, ref pos, horizontal, SlideMode.Side, ref flags);
        }

        // Come back down by what the step lifted, plus the fall; probe a little further for ground while walking on it.
        float stepBack = lift > 0f ? lifted : 0f;
        float drop = stepBack + MathF.Max(-motion.Y, 0f);
        float probe = snap ? MathF.Max(StepOffset, SkinWidth * 2f) : 0f;
        if (drop + probe <= 0f)
        {
            return false;
        }

        var before = pos;
        var beforeFlags = flags;
        int hitCount = hits.Count;
        downHitSteep = false;
        bool grounded = Slide(physics, ref pos, new Vector3(0f, -(drop + probe), 0f), SlideMode.Down, ref flags);
        // Coming down onto an edge or slope too steep to stand on: the step found no place to stand.
        steepBelow = downHitSteep;
        if (!grounded && probe > 0f)
        {
            // No ground within reach of the probe: take only the fall that was asked for.
            pos = before;
            flags = beforeFlags;
            hits.RemoveRange(hitCount, hits.Count - hitCount);
            grounded = drop > 0f && Slide(physics, ref pos, new Vector3(0f, -drop, 0f), SlideMode.Down, ref flags);
        }

        return grounded;
    }

    private enum SlideMode
    {
        Up,
        Side,
        Down,
    }

    /// <summary>Collide and slide along <paramref name="motion"/>; true when walkable ground stopped a downward slide.</summary>
    private bool Slide(PhysicsWorld physics, ref Vector3 pos, Vector3 motion, SlideMode mode, ref CollisionFlags flags)
    {
        float skin = SkinWidth;
        float walkable = WalkableCos;
        var original = motion;
        for (int i = 0; i < MaxIterations; i++)
        {
            float len = motion.Length();
            if (len < 1e-6f)
            {
                return false;
            }

            var dir = motion / len;
            if (!physics.SweepCapsule(this, Radius, HalfLength, pos, dir * (len + skin), out var hit))
            {
                pos += motion;
                return false;
            }

            var normal = hit.Normal;
            if (hit.Fraction <= 0f && normal.LengthSquared() < 1e-12f)
            {
                // Started inside something (it moved into us): get out, then go on.
                var before = pos;
                Depenetrate(physics, ref pos);
                if (Vector3.DistanceSquared(before, pos) > 1e-12f)
                {
                    continue;
                }

                // Touching too lightly to push out of: the contact blocks the move head-on.
                normal = -dir;
            }

            float travel = MathF.Max(0f, (hit.Fraction * (len + skin)) - skin);
            pos += dir * travel;
            var n = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : -dir;
            bool isGround = n.Y >= walkable - 1e-4f;
            bool isCeiling = n.Y <= -0.7f;
            flags |= isGround ? CollisionFlags.Below : isCeiling ? CollisionFlags.Above : CollisionFlags.Sides;
            hits.Add(new ControllerColliderHit(this, hit.Collider, hit.Point, n, Vector3.Normalize(original), original.Length()));
            if (isGround && mode == SlideMode.Down)
            {
                return true;
            }

            if (!isGround && !isCeiling && mode == SlideMode.Down)
            {
                downHitSteep = true;
            }

            if (!isGround && !isCeiling && mode != SlideMode.Up)
            {
                // Too steep to walk: a wall. Sliding along it must not lift the mover.
                var flat = new Vector3(n.X, 0f, n.Z);
                if (mode == SlideMode.Side && flat.LengthSquared() > 1e-8f)
                {
                    n = Vector3.Normalize(flat);
                }
            }

            var rest = motion - (dir * travel);
            motion = rest - (n * Vector3.Dot(rest, n));
            if (mode == SlideMode.Side)
            {
                motion.Y = MathF.Max(motion.Y, 0f) * (isGround ? 1f : 0f);
            }
            else if (mode == SlideMode.Down && motion.Y > 0f)
            {
                motion.Y = 0f;
            }
        }

        return false;
    }

    private void Depenetrate(PhysicsWorld physics, ref Vector3 pos)
    {
        for (int i = 0; i < MaxIterations; i++)
        {
            if (!physics.Penetration(this, Radius, HalfLength, pos, out var push) || push.LengthSquared() < 1e-12f)
            {
                return;
            }

            pos += push + (Vector3.Normalize(push) * (SkinWidth * 0.5f));
        }
    }

    private void Report()
    {
        if (hits.Count == 0 || !HasHitListener())
        {
            return;
        }

        // A listener may move the mover again, which refills the hit list: report from a copy.
        reporting.Clear();
        reporting.AddRange(hits);
        reported.Clear();
        var components = SceneObject.Components;
        foreach (var hit in reporting)
        {
            if (!reported.Add(hit.Collider))
            {
                continue;
            }

            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is IControllerColliderHitListener l && components[i].IsActiveAndEnabled)
                {
                    try
                    {
                        l.OnControllerColliderHit(hit);
                    }
                    catch (Exception e)
                    {
                        Log.Error($"{l} OnControllerColliderHit failed: {e.GetType().Name}: {e.Message}");
                    }
                }
            }
        }
    }

    private bool HasHitListener()
    {
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IControllerColliderHitListener && components[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }
}
