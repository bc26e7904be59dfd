using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Physics;

/// <summary>
/// A contact between two colliders, seen from one of them. One instance is reused for every
/// call; it is valid only during the call.
/// </summary>
public sealed class Collision
{
    internal readonly List<ContactPoint> points = new();

    internal Collision() { }

    /// <summary>The collider of the object receiving the call.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The collider that was hit.</summary>
    public Collider OtherCollider { get; internal set; } = null!;
    /// <summary>The other collider's rigid body, null for a static collider.</summary>
    public RigidBody? OtherRigidBody { get; internal set; }
    /// <summary>The other collider's object.</summary>
    public SceneObject OtherObject => OtherCollider.SceneObject;
    /// <summary>This collider's rigid body, if any.</summary>
    public RigidBody? RigidBody { get; internal set; }

    /// <summary>Total impulse (N·s) the contact gave this side during the step; zero on exit.</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>
    /// Velocity of the other body relative to this one at the contact, taken before the step
    /// solved it (a box falling at 10 m/s onto the ground reads (0, 10, 0)).
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Contact points in a stable order; none on exit.</summary>
    public IReadOnlyList<ContactPoint> Contacts => points;
    public int ContactCount => points.Count;
    public ContactPoint GetContact(int index) => points[index];

    /// <summary>Copies the points into <paramref name="into"/> (cleared first); returns the count.</summary>
    public int GetContacts(List<ContactPoint> into)
    {
        into.Clear();
        into.AddRange(points);
        return into.Count;
    }
}
