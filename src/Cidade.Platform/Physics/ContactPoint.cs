using System.Numerics;

namespace Cidade.Platform.Physics;

/// <summary>
/// One point of a contact, seen from <see cref="ThisCollider"/>: the normal points from the
/// other collider toward this one; separation is negative while the two overlap.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);
