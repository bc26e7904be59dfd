using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived and cached; changing a local value invalidates the cached pose of the subtree.
/// Frame: x right, y up, z forward, metres; rotations compose as world = parent × local.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    // Cached world pose, valid while no transform on the way to the root changed since it was
    // worked out. A change stamps only the transform itself (a car's move would otherwise touch
    // every part under it); a read compares the newest stamp of its chain with the one the cache
    // was built at. Stamps come from one counter for every engine, so they only ever grow; while
    // that counter stands (no transform anywhere changed since the last look) a read takes the
    // cache without looking up the chain.
    private static long clock;
    private long stamp;
    private long builtAt = -1;
    private long checkedAt = -1;
    private Matrix4x4 localToWorld;
    private Matrix4x4 worldToLocal;
    private bool inverseStale = true;
    private Quaternion worldRotation;
    private Vector3 worldPosition;

    /// <summary>Changes on every change of this transform's world pose (readers cache against it).</summary>
    public int Version => unchecked((int)WorldStamp());

    internal Transform() { }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = SafeNormalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToDegrees(localRotation);
        set => LocalRotation = Euler.FromDegrees(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            localPosition = parent is null ? value : parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var q = SafeNormalize(value);
            localRotation = parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            Invalidate();
        }
    }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Euler.ToDegrees(Rotation);
        set => Rotation = Euler.FromDegrees(value);
    }

    /// <summary>Approximate world scale (exact without rotated non-uniform parents).</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorld { get { Refresh(); return localToWorld; } }
    public Matrix4x4 WorldToLocal
    {
        get
        {
            Refresh();
            if (inverseStale) Invert();
            return worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = QuaternionX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = QuaternionX.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = QuaternionX.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = SafeNormalize(rotation);
        Invalidate();
    }

    /// <summary>
    /// Re-parents this transform. With <paramref name="keepWorldPose"/> the world position,
    /// rotation and (approximately) scale stay; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        if (newParent is not null && (ReferenceEquals(newParent, this) || newParent.IsChildOf(this)))
        {
            Log.Error($"cannot parent {Name} under its own descendant {newParent.Name}");
            return;
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPose)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPose)
        {
            if (newParent is null)
            {
                localPosition = pos;
                localRotation = rot;
                localScale = scale;
            }
            else
            {
                localPosition = newParent.InverseTransformPoint(pos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * rot);
                var ps = newParent.LossyScale;
                localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        Invalidate();
        SceneObject.OnParentChanged();
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = parent; t is not null; t = t.parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("skeleton/Hips/Spine").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (!c.SceneObject.IsDestroyed && c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    /// <summary>A vector with this transform's rotation and scale, without its position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    /// <summary>Rotates by Euler degrees about this object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Euler.FromDegrees(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates about a world axis through a world point, moving and turning the object.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward (+z) points at the target and up leans toward worldUp.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = QuaternionX.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    private void Invalidate() => stamp = Interlocked.Increment(ref clock);

    /// <summary>
    /// The newest change stamp of this transform and its ancestors below <paramref name="top"/>
    /// (all of them when it is not above): it moves whenever the pose relative to
    /// <paramref name="top"/> may have changed.
    /// </summary>
    internal long StampBelow(Transform? top)
    {
        long s = stamp;
        for (var t = parent; t is not null && !ReferenceEquals(t, top); t = t.parent)
            if (t.stamp > s) s = t.stamp;
        return s;
    }

    /// <summary>The newest change stamp of this transform and its ancestors.</summary>
    private long WorldStamp()
    {
        if (Volatile.Read(ref clock) == Volatile.Read(ref checkedAt)) return builtAt;
        long s = stamp;
        for (var t = parent; t is not null; t = t.parent)
            if (t.stamp > s) s = t.stamp;
        return s;
    }

    private void Refresh() => RefreshChain();

    // Brings the chain's caches up to date from the root down; returns this one's world stamp.
    private long RefreshChain()
    {
        long now = Volatile.Read(ref clock);
        if (now == Volatile.Read(ref checkedAt)) return builtAt;
        long world = parent is null ? stamp : Math.Max(stamp, parent.RefreshChain());
        if (world != builtAt) Build(world);
        Volatile.Write(ref checkedAt, now);
        return world;
    }

    private void Build(long world)
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.localToWorld;
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
        }
        worldPosition = localToWorld.Translation;
        inverseStale = true;
        builtAt = world;
    }

    // Most moved transforms are only read forwards (drawn, followed): the inverse is worked out
    // when something maps a world point into them.
    private void Invert()
    {
        if (!Matrix4x4.Invert(localToWorld, out worldToLocal))
        {
            // Zero scale: fall back to the unscaled inverse so points still map somewhere sane.
            var unscaled = Matrix4x4.CreateFromQuaternion(worldRotation) * Matrix4x4.CreateTranslation(worldPosition);
            Matrix4x4.Invert(unscaled, out worldToLocal);
        }
        inverseStale = false;
    }

    private static Quaternion SafeNormalize(Quaternion q)
    {
        float l = q.LengthSquared();
        if (!(l > 1e-12f) || float.IsNaN(l) || float.IsInfinity(l)) return Quaternion.Identity;
        return Quaternion.Normalize(q);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    /// <summary>
    /// Drops the links to parent and children of a transform whose scene was unloaded (it is
    /// destroyed already), so a stray reference to one old object keeps that object alive, not
    /// its whole scene through the tree.
    /// </summary>
    internal void SeverForUnload()
    {
        parent = null;
        children.Clear();
    }
}
