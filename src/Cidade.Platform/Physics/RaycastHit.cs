using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Physics;

/// <summary>What a ray or sweep hit: the point on the surface, the surface normal there, and the distance travelled.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Unit surface normal facing the caster; for a sweep that starts overlapping, minus the cast direction.</summary>
    public Vector3 Normal;
    /// <summary>Distance along the cast from its origin (0 when the cast starts inside).</summary>
    public float Distance;
    public Collider Collider;
    /// <summary>Index of the triangle hit on a triangle mesh or terrain; −1 otherwise.</summary>
    public int TriangleIndex;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;
    public readonly Transform? Transform => Collider?.Transform;

    public override readonly string ToString() => $"hit {Collider?.Name} at {Point} n {Normal} d {Distance:0.###}";
}
