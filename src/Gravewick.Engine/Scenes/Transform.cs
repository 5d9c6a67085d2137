using System.Numerics;

namespace Gravewick.Engine;

/// <summary>Which frame a rotation or translation is expressed in.</summary>
public enum Space
{
    Self,
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with the
/// children in order. World values are derived from the chain of parents and cached
/// until something in the chain changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Matrix4x4 worldToLocal = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;

    // The world matrix, the world rotation and the inverse are each worked out only when asked
    // for after a change: a body part's matrix is read every drawn frame, its rotation rarely and
    // its inverse almost never.
    private bool dirty = true;
    private bool rotationDirty = true;
    private bool inverseDirty = true;

    // The children that worked something out since this transform last changed, linked through
    // nextRead. A change walks only them: a child nobody read is stale already, and so is all
    // below it, so the finer and coarser forms of a body that are not drawn cost nothing when
    // the body walks. Every child that is not stale is in the list (a stale one may be too).
    private Transform? firstRead;
    private Transform? nextRead;
    private bool inParentsList;

    // No offset, turn or scale of its own: the world matrix is the parent's, copied instead of
    // multiplied (most parts of a body sit exactly on their bone).
    private bool identityLocal = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent, or null for a root.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children in order.</summary>
    public IReadOnlyList<Transform> Children => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>Position relative to the parent, in world units.</summary>
    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                SceneObject.ReportBadValue($"local position {value}");
                return;
            }

            localPosition = value;
            LocalChanged();
        }
    }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            if (!Mathx.IsUsableRotation(value))
            {
                SceneObject.ReportBadValue($"local rotation {value}");
                return;
            }

            localRotation = Quaternion.Normalize(value);
            LocalChanged();
        }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (!Mathx.IsFinite(value))
            {
                SceneObject.ReportBadValue($"local scale {value}");
                return;
            }

            localScale = value;
            LocalChanged();
        }
    }

    /// <summary>
    /// Sets local position and rotation together as an animation pose does, with the same checks as
    /// the two properties; a bone left exactly where it was is not marked changed, so what was
    /// worked out from it and below it is kept.
    /// </summary>
    internal void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        if (!Mathx.IsFinite(position) || !Mathx.IsUsableRotation(rotation))
        {
            LocalPosition = position;
            LocalRotation = rotation;
            return;
        }

        rotation = Quaternion.Normalize(rotation);
        if (position == localPosition && rotation == localRotation)
        {
            return;
        }

        localPosition = position;
        localRotation = rotation;
        LocalChanged();
    }

    /// <summary>Local rotation as Euler degrees (pitch, yaw, roll), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Refresh();
            return localToWorld.Translation;
        }
        set
        {
            if (!Mathx.IsFinite(value))
            {
                SceneObject.ReportBadValue($"position {value}");
                return;
            }

            LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (rotationDirty)
            {
                worldRotation = Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
                rotationDirty = false;
                Read();
            }

            return worldRotation;
        }
        set
        {
            if (!Mathx.IsUsableRotation(value))
            {
                SceneObject.ReportBadValue($"rotation {value}");
                return;
            }

            LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * Quaternion.Normalize(value);
        }
    }

    /// <summary>World rotation as Euler degrees (pitch, yaw, roll), each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skewing parents).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    /// <summary>The object's +z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's +x axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's +y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local-to-world matrix (System.Numerics row-vector layout).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    /// <summary>Increases whenever the world pose may have changed; renderers compare it to skip work.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Increases whenever a transform anywhere below this one changes its local position, rotation
    /// or scale, or one joins or leaves below it: while it stays the same, everything below keeps
    /// its pose relative to this transform (however this one moves), so matrices relative to it can be kept.
    /// </summary>
    internal int BelowVersion { get; private set; }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var m = LocalToWorld;
        if (inverseDirty)
        {
            Matrix4x4.Invert(m, out worldToLocal);
            inverseDirty = false;
        }

        return Vector3.Transform(world, worldToLocal);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets world position and rotation together.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by <paramref name="delta"/>, in own axes or in world axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler degrees about own axes or about world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Mathx.Euler(eulerDegrees);
        if (space == Space.Self)
        {
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        // Scaled first, so a huge axis keeps its direction instead of overflowing to zero length.
        float largest = MathF.Max(MathF.Abs(axis.X), MathF.Max(MathF.Abs(axis.Y), MathF.Abs(axis.Z)));
        if (!float.IsFinite(largest) || largest < 1e-6f)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis / largest), degrees * Mathx.Deg2Rad);
        if (space == Space.Self)
        {
            LocalRotation = localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Turns so that forward points at <paramref name="target"/>, up leaning toward <paramref name="worldUp"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        if (d.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Mathx.LookRotation(d, worldUp);
    }

    /// <summary>Turns so that forward points at <paramref name="target"/> with world up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>
    /// Re-parents. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise
    /// the local values are kept and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                SceneObject.ReportBadValue("a parent that is its own descendant");
                return;
            }
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        Parent?.children.Remove(this);
        LeaveParentsList();
        Parent?.BelowChanged();
        Parent = parent;
        parent?.children.Add(this);
        parent?.BelowChanged();
        if (worldPositionStays)
        {
            localPosition = parent is null ? position : parent.InverseTransformPoint(position);
            localRotation = parent is null ? rotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            identityLocal = IsIdentity();
        }

        MarkDirty();
        SceneObject.OnParentChanged();
    }

    /// <summary>The first direct child with this name, or a path "a/b/c" of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
            {
                if (c.SceneObject.Name == part)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    /// <summary>Index among the parent's children (0 for a root).</summary>
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;

    /// <summary>True when <paramref name="ancestor"/> is this transform or one of its parents.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    internal void RemoveChildInternal(Transform child) => children.Remove(child);

    internal void DetachFromParentInternal()
    {
        LeaveParentsList();
        Parent?.BelowChanged();
        Parent = null;
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        LocalChanged();
    }

    internal void AttachInternal(Transform parent)
    {
        LeaveParentsList();
        Parent?.BelowChanged();
        Parent = parent;
        parent.children.Add(this);
        parent.BelowChanged();
        MarkDirty();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private bool IsIdentity() => localPosition == Vector3.Zero && localRotation == Quaternion.Identity && localScale == Vector3.One;

    private void LocalChanged()
    {
        identityLocal = IsIdentity();
        Parent?.BelowChanged();
        MarkDirty();
    }

    /// <summary>A transform below this one changed its local values, joined or left: counted here and in every parent up.</summary>
    private void BelowChanged()
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            t.BelowVersion++;
        }
    }

    private void MarkDirty()
    {
        Version++;
        // Reading anything derived refreshes the parents first, so while nothing of this transform
        // has been read since its last change, nothing below it has been either.
        bool wasStale = dirty && rotationDirty && inverseDirty;
        dirty = true;
        rotationDirty = true;
        inverseDirty = true;
        if (wasStale)
        {
            return;
        }

        var c = firstRead;
        firstRead = null;
        while (c is not null)
        {
            var next = c.nextRead;
            c.nextRead = null;
            c.inParentsList = false;
            c.MarkDirty();
            c = next;
        }
    }

    /// <summary>Something of this transform was just worked out: its parent's next change must reach it.</summary>
    private void Read()
    {
        if (inParentsList || Parent is null)
        {
            return;
        }

        inParentsList = true;
        nextRead = Parent.firstRead;
        Parent.firstRead = this;
    }

    private void LeaveParentsList()
    {
        if (!inParentsList)
        {
            return;
        }

        inParentsList = false;
        if (Parent is { } p)
        {
            if (p.firstRead == this)
            {
                p.firstRead = nextRead;
            }
            else
            {
                for (var t = p.firstRead; t is not null; t = t.nextRead)
                {
                    if (t.nextRead == this)
                    {
                        t.nextRead = nextRead;
                        break;
                    }
                }
            }
        }

        nextRead = null;
    }

    private void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        if (identityLocal)
        {
            localToWorld = Parent is null ? Matrix4x4.Identity : Parent.LocalToWorld;
        }
        else
        {
            // Scale, then rotation, then translation, written out: the rows of the rotation matrix
            // scaled per axis with the position below them, the same numbers the three matrices
            // multiplied would give, without the two multiplications.
            var local = Matrix4x4.CreateFromQuaternion(localRotation);
            local.M11 *= localScale.X;
            local.M12 *= localScale.X;
            local.M13 *= localScale.X;
            local.M21 *= localScale.Y;
            local.M22 *= localScale.Y;
            local.M23 *= localScale.Y;
            local.M31 *= localScale.Z;
            local.M32 *= localScale.Z;
            local.M33 *= localScale.Z;
            local.M41 = localPosition.X;
            local.M42 = localPosition.Y;
            local.M43 = localPosition.Z;
            localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
        }

        dirty = false;
        Read();
    }
}
