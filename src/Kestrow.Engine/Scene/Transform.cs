using System.Numerics;

namespace Kestrow.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent.
/// World points use the full matrix, so a negative x scale mirrors children (how characters face
/// left). World rotation is kept as if the mirror were applied first, about the object's own x:
/// under a mirrored parent a child's angle about z reads negated, and setting a world angle makes
/// the child look exactly like an unparented object with that rotation and a negative x scale.
/// </summary>
public sealed class Transform
{
    private Transform? parent;
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Vector3? eulerHint;

    // Own changes only; Version adds the ancestors' on top. World values are cached against Version, so
    // a write touches nothing but this transform and readers recompute what they need when they read.
    private int localVersion;
    private int cachedVersion = -1;
    private Matrix4x4 localToWorld;
    private Quaternion worldRotation;
    private bool worldMirrored;

    public SceneObject Owner { get; }

    internal Transform(SceneObject owner) => Owner = owner;

    /// <summary>Increases on every change of this transform or of an ancestor; lets the physics bridge spot moves.</summary>
    public int Version
    {
        get
        {
            int v = localVersion;
            for (var t = parent; t != null; t = t.parent) v += t.localVersion;
            return v;
        }
    }

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform Root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); eulerHint = null; Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            if (parent == null) { LocalRotation = value; return; }
            var local = Quaternion.Inverse(parent.Rotation) * value;
            LocalRotation = parent.IsMirrored ? MirrorX(local) : local;
        }
    }

    /// <summary>True when the chain of scales flips handedness (an odd number of negative axes).</summary>
    public bool IsMirrored { get { Refresh(); return worldMirrored; } }

    /// <summary>The rotation seen through an x mirror: the angle about z (and y) is negated.</summary>
    private static Quaternion MirrorX(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    private static bool Flips(Vector3 s) => (s.X < 0) ^ (s.Y < 0) ^ (s.Z < 0);

    /// <summary>The full local-to-world matrix (row vectors: world = local × matrix).</summary>
    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return localToWorld; } }

    /// <summary>The world x axis of this object's rotation (scale ignored).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Rotation about z in degrees, world space.</summary>
    public float ZDegrees
    {
        get => Rotation2D.ToDegrees(Rotation);
        set => Rotation = Rotation2D.FromDegrees(value);
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => eulerHint ?? EulerAngles.FromQuaternion(localRotation);
        set
        {
            localRotation = EulerAngles.ToQuaternion(value);
            eulerHint = value;
            Invalidate();
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (!Matrix4x4.Invert(LocalToWorldMatrix, out var inv))
            return world - Position; // a zero scale has no inverse; keep something finite
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world position, rotation and scale stay.</summary>
    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var t = newParent; t != null; t = t.parent)
            if (t == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant");
        if (newParent != null && newParent.Owner.Scene != Owner.Scene)
            throw new InvalidOperationException($"'{Owner.Name}' and '{newParent.Owner.Name}' are in different scenes");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }

        int before = Version;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        KeepVersionRising(before);

        if (keepWorld)
        {
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Invalidate();
            Position = wp;
            Rotation = wr;
        }
        else Invalidate();
        Owner.ParentChanged();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Scale multiplied up the chain (ignoring rotation shear).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var t = parent; t != null; t = t.parent) s *= t.localScale;
            return s;
        }
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.Owner.Name == childName) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parent) if (t == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        int before = Version;
        parent?.children.Remove(this);
        parent = null;
        KeepVersionRising(before);
    }

    private void Invalidate() => localVersion++;

    /// <summary>
    /// A new chain of ancestors sums to a different total, possibly a lower one; lift our own count so
    /// Version still only rises (and so this subtree's caches and the physics bridge see a change).
    /// </summary>
    private void KeepVersionRising(int before)
    {
        int after = Version;
        if (after <= before) localVersion += before - after + 1;
    }

    private void Refresh()
    {
        int version = Version;
        if (version == cachedVersion) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldMirrored = Flips(localScale);
        }
        else
        {
            localToWorld = local * parent.LocalToWorldMatrix;
            bool pm = parent.IsMirrored;
            worldRotation = Quaternion.Normalize(parent.Rotation * (pm ? MirrorX(localRotation) : localRotation));
            worldMirrored = pm ^ Flips(localScale);
        }
        cachedVersion = version;
    }
}

/// <summary>Rotations about the z axis, the only ones most 2D code needs.</summary>
public static class Rotation2D
{
    public static Quaternion FromDegrees(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));

    /// <summary>The z angle in degrees, in (-180, 180].</summary>
    public static float ToDegrees(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }
}

/// <summary>Euler angles in degrees, applied about z, then x, then y.</summary>
public static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / Deg, degrees.X / Deg, degrees.Z / Deg);

    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Inverse of yaw(y)·pitch(x)·roll(z), angles wrapped to [0, 360).
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    private static float Wrap(float d)
    {
        d %= 360f;
        if (d < 0) d += 360f;
        if (d >= 359.9999f) d = 0;
        return d;
    }
}
