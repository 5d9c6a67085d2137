using System.Numerics;
using Gravewick.Engine;
using Gravewick.Engine.Animation;
using Gravewick.Engine.Navigation;

namespace Gravewick.Game.Enemies;

/// <summary>The parts of a zombie a shot can land on.</summary>
public enum HitZone
{
    Head,
    Torso,
    LeftArm,
    RightArm,
    LeftLeg,
    RightLeg,
}

/// <summary>
/// Makes a hit show on the body: the bone of the part struck (head, chest, upper arm or thigh) is
/// knocked along the shot and eases back, laid over whatever pose the animator wrote that frame;
/// a heavy hit staggers the whole upper body and holds the zombie's walk for a moment. The offset
/// is taken off again before the next animation step, so held poses never gather it.
/// </summary>
public sealed class HitReaction : Component, IReusable
{
    /// <summary>Degrees of knock a point of damage gives the struck part, up to <see cref="maxFlinch"/>.</summary>
    public float flinchPerDamage = 1.6f;

    public float maxFlinch = 35f;

    /// <summary>Seconds for the knock to ease to a third of itself.</summary>
    public float recovery = 0.22f;

    /// <summary>Damage of one hit from which the zombie staggers.</summary>
    public int staggerDamage = 30;

    /// <summary>Seconds a stagger holds the zombie's walk.</summary>
    public float staggerTime = 0.6f;

    /// <summary>Degrees the upper body is thrown back by a stagger.</summary>
    public float staggerLean = 22f;

    [NonSerialized] private readonly Flinch[] flinches = new Flinch[2];
    [NonSerialized] private Transform?[]? bones;
    [NonSerialized] private NavigationAgent? agent;
    [NonSerialized] private float staggerLeft;
    [NonSerialized] private float heldSpeed;

    /// <summary>The part the last hit landed on, or null before any.</summary>
    public HitZone? LastZone { get; private set; }

    /// <summary>The level direction the last shot flew along, or null before any.</summary>
    public Vector3? LastDirection { get; private set; }

    /// <summary>True while a heavy hit holds the zombie.</summary>
    public bool Staggering => staggerLeft > 0f;

    /// <summary>The bone a hit on <paramref name="zone"/> turns.</summary>
    public static HumanBodyBones BoneOf(HitZone zone) => zone switch
    {
        HitZone.Head => HumanBodyBones.Head,
        HitZone.Torso => HumanBodyBones.Chest,
        HitZone.LeftArm => HumanBodyBones.LeftUpperArm,
        HitZone.RightArm => HumanBodyBones.RightUpperArm,
        HitZone.LeftLeg => HumanBodyBones.LeftUpperLeg,
        _ => HumanBodyBones.RightUpperLeg,
    };

    /// <summary>A fallen zombie made fresh for another spawn: no knock or stagger left; the bones found stay found.</summary>
    public void OnReuse()
    {
        Array.Clear(flinches);
        agent = null;
        staggerLeft = 0f;
        heldSpeed = 0f;
    }

    /// <summary>
    /// The part of the body nearest <paramref name="point"/>, from the bones' places now: each part is
    /// the line through its joints (the head reaching a skull's height above its joint).
    /// </summary>
    public static HitZone ZoneAt(Vector3 point, Func<HumanBodyBones, Transform?> bone)
    {
        var best = HitZone.Torso;
        float bestDist = float.MaxValue;
        void Try(HitZone zone, HumanBodyBones a, HumanBodyBones b, HumanBodyBones? c = null)
        {
            var ta = bone(a);
            var tb = bone(b);
            if (ta is null || tb is null)
            {
                return;
            }

            float d = DistanceToSegment(point, ta.Position, tb.Position);
            if (c is { } cb && bone(cb) is { } tc)
            {
                d = MathF.Min(d, DistanceToSegment(point, tb.Position, tc.Position));
            }

            if (d < bestDist)
            {
                bestDist = d;
                best = zone;
            }
        }

        if (bone(HumanBodyBones.Head) is { } head)
        {
            float d = DistanceToSegment(point, head.Position, head.Position + head.Up * 0.22f);
            bestDist = d;
            best = HitZone.Head;
        }

        Try(HitZone.Torso, HumanBodyBones.Hips, HumanBodyBones.Neck);
        Try(HitZone.LeftArm, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand);
        Try(HitZone.RightArm, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand);
        Try(HitZone.LeftLeg, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot);
        Try(HitZone.RightLeg, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot);
        return best;
    }

    /// <summary>
    /// A shot of <paramref name="damage"/> landing at <paramref name="point"/> while flying along
    /// <paramref name="direction"/>; returns the part it struck. Ignored once the zombie is dead.
    /// </summary>
    public HitZone? Hit(Vector3 point, Vector3 direction, int damage)
    {
        if (GetComponent<EnemyHealthManager>() is { isAlive: false })
        {
            return null;
        }

        var zone = ZoneAt(point, Bone);
        LastZone = zone;
        var along = new Vector3(direction.X, 0f, direction.Z);
        if (along.LengthSquared() < 1e-8f)
        {
            along = -Transform.Forward;
        }

        along = Vector3.Normalize(along);
        LastDirection = along;
        // Turning about the line across the shot tips the part away from the gun.
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
        float angle = MathF.Min(maxFlinch, flinchPerDamage * Math.Max(damage, 0));
        // Turned about its joint, the part must carry the struck point along the shot: a limb hanging
        // below its joint swings the other way from a head above its own.
        if (Bone(BoneOf(zone)) is { } joint && Vector3.Dot(Vector3.Cross(axis, point - joint.Position), along) < 0f)
        {
            axis = -axis;
        }

        Start(0, BoneOf(zone), axis, angle);
        if (damage >= staggerDamage)
        {
            Start(1, HumanBodyBones.Spine, axis, staggerLean);
            agent ??= GetComponent<NavigationAgent>();
            if (staggerLeft <= 0f && agent.Exists())
            {
                heldSpeed = agent!.Speed;
            }

            staggerLeft = staggerTime;
        }

        return zone;
    }

    protected override void OnUpdate()
    {
        // The pose under the knock comes back before the animator steps: if it writes a new pose this
        // frame that one wins, and a held pose is left as it was drawn without the knock.
        for (int i = 0; i < flinches.Length; i++)
        {
            ref var f = ref flinches[i];
            if (f.Bone is { } b && f.Applied && b.LocalRotation == f.After)
            {
                b.LocalRotation = f.Before;
            }

            f.Applied = false;
        }

        if (staggerLeft > 0f)
        {
            staggerLeft -= Time.DeltaTime;
            agent ??= GetComponent<NavigationAgent>();
            if (agent.Exists())
            {
                agent!.Speed = staggerLeft > 0f ? 0f : heldSpeed;
            }
        }
    }

    protected override void OnLateUpdate()
    {
        // Most of a crowd is never hit in a frame: nothing to look up for them.
        if (flinches[0].Angle <= 0f && flinches[1].Angle <= 0f)
        {
            return;
        }

        if (GetComponent<EnemyHealthManager>() is { isAlive: false })
        {
            return;
        }

        float dt = Time.DeltaTime;
        for (int i = 0; i < flinches.Length; i++)
        {
            ref var f = ref flinches[i];
            if (f.Bone is not { } b || f.Angle <= 0.2f)
            {
                continue;
            }

            // A fast knock in, then an easing back.
            f.Age += dt;
            float rise = MathF.Min(1f, f.Age / 0.05f);
            float now = f.Angle * rise * MathF.Exp(-MathF.Max(0f, f.Age - 0.05f) / MathF.Max(recovery, 1e-3f));
            if (now <= 0.2f)
            {
                f.Angle = 0f;
                continue;
            }

            f.Before = b.LocalRotation;
            b.Rotation = Quaternion.CreateFromAxisAngle(f.Axis, now * Mathx.Deg2Rad) * b.Rotation;
            f.After = b.LocalRotation;
            f.Applied = true;
            f.Current = now;
        }
    }

    /// <summary>Degrees the struck part is turned from its pose now (0 when at rest).</summary>
    public float FlinchNow(HumanBodyBones bone)
    {
        foreach (var f in flinches)
        {
            if (f.Applied && f.BoneRole == bone)
            {
                return f.Current;
            }
        }

        return 0f;
    }

    private Transform? Bone(HumanBodyBones bone)
    {
        bones ??= new Transform?[HumanoidRig.BoneCount];
        ref var t = ref bones[(int)bone];
        if (t is null || t.SceneObject.IsDestroyed)
        {
            t = HumanoidRig.Find(Transform, bone);
        }

        return t;
    }

    private void Start(int slot, HumanBodyBones bone, Vector3 axis, float angle)
    {
        ref var f = ref flinches[slot];
        if (f.Bone is { } old && f.Applied && old.LocalRotation == f.After)
        {
            // A new knock on another part: the old one's offset comes off first.
            old.LocalRotation = f.Before;
            f.Applied = false;
        }

        f.Bone = Bone(bone);
        f.BoneRole = bone;
        f.Axis = axis;
        f.Angle = angle;
        f.Age = 0f;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-10f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + (ab * t));
    }

    private struct Flinch
    {
        public Transform? Bone;
        public HumanBodyBones BoneRole;
        public Vector3 Axis;
        public float Angle;
        public float Age;
        public float Current;
        public Quaternion Before;
        public Quaternion After;
        public bool Applied;
    }
}
