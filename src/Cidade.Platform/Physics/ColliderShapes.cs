using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

/// <summary>A Jitter2 shape that knows the collider it was made for (casts and contacts map back through it).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
    /// <summary>Triangle index in the owning static mesh; −1 for convex shapes.</summary>
    int TriangleIndex { get; }
}

internal sealed class OwnedTransformedShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix transform)
    : TransformedShape(shape, translation, transform), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int TriangleIndex => -1;
}

internal sealed class OwnedBoxShape(Collider collider, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int TriangleIndex => -1;
}

internal sealed class OwnedSphereShape(Collider collider, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int TriangleIndex => -1;
}

internal sealed class OwnedCapsuleShape(Collider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int TriangleIndex => -1;
}

internal sealed class OwnedTriangleShape(Collider collider, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    public Collider Collider { get; } = collider;
    public int TriangleIndex => Index;
}
