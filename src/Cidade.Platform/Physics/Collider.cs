using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Jitter2.Collision.Shapes;

namespace Cidade.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled rigid body on its
/// object or above it; without one it is static. It takes part in the physics while it is
/// enabled on an active object, and carries its object's layer.
/// </summary>
public abstract class Collider : Component
{
    private PhysicMaterial? material;
    private bool isTrigger;

    internal PhysicsWorld? world;
    internal BodyLink? link;
    internal StaticMesh? staticMesh;
    internal readonly List<RigidBodyShape> shapes = new();
    internal int id;
    internal int queryStamp;
    internal int pairCount;
    internal int triggerIndex = -1;
    internal int listIndex = -1;
    internal bool warnedConvex;
    internal int layerSeen = -1;
    internal PoseSignature shapeRelVersion;
    // The transform stamps below the body when shapeRelVersion was last compared: unchanged
    // stamps mean an unchanged pose on the body, without working the pose out again.
    internal long shapeRelStamp = -1;
    internal readonly HandlerCache handlers = new();

    /// <summary>Surface properties; null uses the world's default material.</summary>
    public PhysicMaterial? Material
    {
        get => material;
        set
        {
            if (ReferenceEquals(material, value)) return;
            var old = material;
            material = value;
            if (world is { } w && listIndex >= 0)
            {
                w.UseMaterial(old, -1);
                w.UseMaterial(value, +1);
                w.OnColliderMaterialChanged(this);
            }
        }
    }

    /// <summary>The same object as <see cref="Material"/> (surfaces are compared by this reference).</summary>
    public PhysicMaterial? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            world?.OnColliderShapeChanged(this);
        }
    }

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public RigidBody? AttachedRigidBody => link is not null || staticMesh is not null ? link?.Body : FindBody();

    /// <summary>True while the collider takes part in the physics world.</summary>
    public bool IsRegistered => link is not null || staticMesh is not null;

    /// <summary>World-space box around the collider, computed from its shape and transform (also while disabled).</summary>
    public Bounds Bounds => ComputeBounds();

    /// <summary>The point of the collider's bounds nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    protected sealed override void OnEnable() => PhysicsWorld.Of(Engine).AddCollider(this);
    protected sealed override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>Appends the convex pieces of this collider in its object's frame, sizes scaled by <paramref name="scale"/>.</summary>
    internal abstract void AddShapeParts(List<ShapePart> parts, Vector3 scale);

    /// <summary>True when, without a rigid body, this collider is a static triangle mesh rather than convex pieces.</summary>
    internal virtual bool IsStaticMeshGeometry => false;

    /// <summary>World-space triangles for a static mesh collider; false when there are none.</summary>
    internal virtual bool GetStaticTriangles(out Vector3[] vertices, out int[] indices)
    {
        vertices = [];
        indices = [];
        return false;
    }

    internal abstract Bounds ComputeBounds();

    /// <summary>Call after changing a shape value.</summary>
    protected void ShapeChanged() => world?.OnColliderShapeChanged(this);

    internal RigidBody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<RigidBody>() is { } b) return b;
        return null;
    }

    /// <summary>Pose of this collider's transform in the frame of its body's object, composed from local values.</summary>
    /// <summary>Whether the pose on the body may differ from the one the shapes were built with (cheap when nothing under the body moved).</summary>
    internal bool RelativePoseChanged()
    {
        long s = Transform.StampBelow(link?.Body?.Transform);
        if (s == shapeRelStamp) return false;
        shapeRelStamp = s;
        return RelativeSignature() != shapeRelVersion;
    }

    internal PoseSignature RelativeSignature()
    {
        var bodyTransform = link?.Body?.Transform;
        var t = Transform;
        var pos = t.LocalPosition;
        var rot = t.LocalRotation;
        var scale = t.LocalScale;
        if (bodyTransform is null || ReferenceEquals(t, bodyTransform)) return new PoseSignature(Vector3.Zero, Quaternion.Identity, scale);
        for (var p = t.Parent; p is not null && !ReferenceEquals(p, bodyTransform); p = p.Parent)
        {
            pos = p.LocalPosition + Vector3.Transform(pos * p.LocalScale, p.LocalRotation);
            rot = p.LocalRotation * rot;
            scale *= p.LocalScale;
        }
        return new PoseSignature(pos, rot, scale);
    }

    /// <summary>World corners of a local box through the object's transform.</summary>
    private protected Bounds TransformBox(Vector3 center, Vector3 size)
    {
        var local = new Bounds(center, Vector3.Abs(size));
        return local.Transform(Transform.LocalToWorld);
    }

    internal static Quaternion AxisRotation(int direction) => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f), // local y onto x
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),  // local y onto z
        _ => Quaternion.Identity,
    };

    internal static float Positive(float value, float fallback, string what, Collider c)
    {
        if (float.IsFinite(value) && value >= 0f) return value;
        Log.Warning($"physics: {c.GetType().Name} on {c.Name} refused {what} {value}; keeping {fallback}");
        return fallback;
    }
}

internal readonly record struct PoseSignature(Vector3 Position, Quaternion Rotation, Vector3 Scale);
