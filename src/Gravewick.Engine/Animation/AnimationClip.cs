using System.Numerics;

namespace Gravewick.Engine.Animation;

/// <summary>
/// Something a state plays: a single clip or a blend of clips driven by parameters.
/// </summary>
public abstract class Motion
{
    protected Motion(string name) => Name = name;

    public string Name { get; }

    /// <summary>Whether the motion repeats when its normalised time passes 1.</summary>
    public abstract bool Loop { get; }

    /// <summary>Adds the clips this motion plays, with their weights (summing to <paramref name="weight"/>).</summary>
    internal abstract void Collect(Animator animator, float weight, List<WeightedClip> into);

    /// <summary>Every clip this motion can play.</summary>
    internal abstract IEnumerable<AnimationClip> Clips { get; }
}

internal readonly record struct WeightedClip(AnimationClip Clip, float Weight);

/// <summary>
/// Rotates and moves one bone: a humanoid bone of the rig or a transform by relative path.
/// Rotations are Euler degrees (pitch, yaw, roll) applied on top of the rest pose; offsets are
/// world units added to the rest position in the parent's frame. Both are sampled at the
/// state's phase (0..1).
/// </summary>
public sealed class BoneTrack
{
    internal BoneTrack(HumanBodyBones? bone, string? path, Func<float, Vector3>? euler, Func<float, Vector3>? offset)
    {
        Bone = bone;
        Path = path;
        Euler = euler;
        Offset = offset;
    }

    public HumanBodyBones? Bone { get; }

    public string? Path { get; }

    public Func<float, Vector3>? Euler { get; }

    public Func<float, Vector3>? Offset { get; }

    internal string Key => Bone is { } b ? "#" + b : Path ?? string.Empty;
}

/// <summary>
/// Drives a named property of an object found by relative path ("" is the animated object):
/// "localPosition", "localScale" or "localEulerAngles" of its transform; else a property a
/// component on it offers through <see cref="IAnimatable"/>; else a public writable float,
/// vector or colour property of one of its components with that name (a panel's "Alpha" or
/// "PositionY", a raw image's "Alpha"). The target is resolved once, when the animator binds.
/// </summary>
public sealed class PropertyTrack
{
    internal PropertyTrack(string path, string property, Func<float, Vector4> value)
    {
        Path = path;
        Property = property;
        Value = value;
    }

    public string Path { get; }

    public string Property { get; }

    public Func<float, Vector4> Value { get; }

    internal string Key => Path + ":" + Property;
}

/// <summary>A call at a moment of a clip: <c>FunctionName(IntParameter)</c> on the animated object's components.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName, int IntParameter);

/// <summary>
/// A clip: a length in seconds, a loop flag, bone and property tracks sampled at normalised
/// time, events and an optional root velocity. Build it once and share it between animators.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneTrack> bones = [];
    private readonly List<PropertyTrack> properties = [];
    private readonly List<AnimationEvent> events = [];

    public AnimationClip(string name, float length, bool loop) : base(name)
    {
        Length = float.IsFinite(length) && length > 1e-4f ? length : 1e-4f;
        IsLooping = loop;
    }

    /// <summary>Seconds for one play at speed 1.</summary>
    public float Length { get; }

    public bool IsLooping { get; }

    public override bool Loop => IsLooping;

    /// <summary>Velocity in the animated object's own axes, world units per second, applied only with root motion on.</summary>
    public Vector3 RootVelocity { get; set; }

    public IReadOnlyList<BoneTrack> Bones => bones;

    public IReadOnlyList<PropertyTrack> Properties => properties;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    internal override IEnumerable<AnimationClip> Clips => [this];

    /// <summary>Rotates a humanoid bone by Euler degrees sampled at phase 0..1.</summary>
    public AnimationClip Rotate(HumanBodyBones bone, Func<float, Vector3> euler)
    {
        bones.Add(new BoneTrack(bone, null, euler, null));
        return this;
    }

    /// <summary>Moves a humanoid bone away from its rest position, world units in its parent's frame.</summary>
    public AnimationClip Move(HumanBodyBones bone, Func<float, Vector3> offset)
    {
        bones.Add(new BoneTrack(bone, null, null, offset));
        return this;
    }

    /// <summary>Rotates and moves a transform found by relative path ("Model", "Arms/Hand.R").</summary>
    public AnimationClip Pose(string path, Func<float, Vector3>? euler, Func<float, Vector3>? offset = null)
    {
        bones.Add(new BoneTrack(null, path, euler, offset));
        return this;
    }

    /// <summary>Drives a named property; unused components of the value are ignored by the receiver.</summary>
    public AnimationClip Property(string path, string property, Func<float, Vector4> value)
    {
        properties.Add(new PropertyTrack(path, property, value));
        return this;
    }

    /// <summary>Drives a single float property (an alpha).</summary>
    public AnimationClip Property(string path, string property, Curve value) =>
        Property(path, property, t => new Vector4(value.Evaluate(t), 0f, 0f, 0f));

    /// <summary>Calls <paramref name="functionName"/>(<paramref name="argument"/>) when play passes <paramref name="normalizedTime"/>.</summary>
    public AnimationClip Event(float normalizedTime, string functionName, int argument)
    {
        events.Add(new AnimationEvent(Math.Clamp(normalizedTime, 0f, 1f), functionName, argument));
        events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    internal override void Collect(Animator animator, float weight, List<WeightedClip> into) => into.Add(new WeightedClip(this, weight));
}

/// <summary>
/// Blends clips placed at points of a plane of two float parameters (locomotion by forward and
/// sideways speed). One clip may sit at the origin; the others are blended by direction between
/// the two nearest in angle, then with the origin clip by distance. All clips share the phase.
/// </summary>
public sealed class BlendTree2D : Motion
{
    private readonly List<(AnimationClip Clip, Vector2 Position)> children = [];

    public BlendTree2D(string name, string parameterX, string parameterY) : base(name)
    {
        ParameterX = parameterX;
        ParameterY = parameterY;
    }

    public string ParameterX { get; }

    public string ParameterY { get; }

    public override bool Loop => true;

    public IReadOnlyList<(AnimationClip Clip, Vector2 Position)> Children => children;

    internal override IEnumerable<AnimationClip> Clips => children.Select(c => c.Clip);

    public BlendTree2D Add(AnimationClip clip, float x, float y)
    {
        children.Add((clip, new Vector2(x, y)));
        return this;
    }

    /// <summary>Child weights for a point of the plane; sums to 1.</summary>
    public float[] Weights(Vector2 point)
    {
        var w = new float[children.Count];
        Fill(point, w);
        return w;
    }

    internal override void Collect(Animator animator, float weight, List<WeightedClip> into)
    {
        var point = new Vector2(animator.GetFloat(ParameterX), animator.GetFloat(ParameterY));
        Span<float> w = children.Count <= 16 ? stackalloc float[children.Count] : new float[children.Count];
        Fill(point, w);
        for (int i = 0; i < children.Count; i++)
        {
            if (w[i] > 1e-4f)
            {
                into.Add(new WeightedClip(children[i].Clip, w[i] * weight));
            }
        }
    }

    private void Fill(Vector2 point, Span<float> w)
    {
        w.Clear();
        if (children.Count == 0)
        {
            return;
        }

        int centre = -1;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Position.LengthSquared() < 1e-8f)
            {
                centre = i;
                break;
            }
        }

        float r = point.Length();
        if (r < 1e-5f || children.Count == (centre >= 0 ? 1 : 0))
        {
            if (centre >= 0)
            {
                w[centre] = 1f;
            }
            else
            {
                w[Nearest(point)] = 1f;
            }

            return;
        }

        float angle = MathF.Atan2(point.Y, point.X);
        int a = -1, b = -1;
        float da = float.MaxValue, db = float.MaxValue;
        for (int i = 0; i < children.Count; i++)
        {
            if (i == centre)
            {
                continue;
            }

            // Signed angular distance: a is the nearest counter-clockwise-behind, b ahead.
            float d = Wrap(MathF.Atan2(children[i].Position.Y, children[i].Position.X) - angle);
            if (d <= 0f && -d < da)
            {
                da = -d;
                a = i;
            }

            if (d >= 0f && d < db)
            {
                db = d;
                b = i;
            }
        }

        a = a < 0 ? b : a;
        b = b < 0 ? a : b;
        float span = da + db;
        float wa = a == b || span < 1e-6f ? 1f : db / span;
        float wb = 1f - wa;
        // The radius where the outer clips take over fully, interpolated between the two neighbours.
        float reach = (children[a].Position.Length() * wa) + (children[b].Position.Length() * wb);
        float outer = centre >= 0 ? Mathx.Clamp01(r / MathF.Max(reach, 1e-5f)) : 1f;
        w[a] += wa * outer;
        w[b] += wb * outer;
        if (centre >= 0)
        {
            w[centre] += 1f - outer;
        }
    }

    private int Nearest(Vector2 point)
    {
        int best = 0;
        for (int i = 1; i < children.Count; i++)
        {
            if (Vector2.DistanceSquared(children[i].Position, point) < Vector2.DistanceSquared(children[best].Position, point))
            {
                best = i;
            }
        }

        return best;
    }

    private static float Wrap(float radians)
    {
        while (radians > MathF.PI)
        {
            radians -= 2 * MathF.PI;
        }

        while (radians <= -MathF.PI)
        {
            radians += 2 * MathF.PI;
        }

        return radians;
    }
}
