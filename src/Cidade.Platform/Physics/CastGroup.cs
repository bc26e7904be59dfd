using Jitter2.Collision.Shapes;

namespace Cidade.Platform.Physics;

/// <summary>
/// The shapes near a handful of casts that start close together (a car's tyres): gathered with
/// one broad-phase query by <see cref="PhysicsWorld.GatherNear"/>, then every cast of the group
/// tests only these. The caller owns it and reuses it step after step, so nothing is allocated
/// once its lists have grown. A gathered group is read only by its casts, so groups of
/// different cars can be cast on different threads.
/// </summary>
public sealed class CastGroup
{
    internal readonly List<RigidBodyShape> Shapes = new();
    /// <summary>For each of <see cref="Shapes"/>: whether it is a box, and where.</summary>
    internal readonly List<(bool Box, PhysicsWorld.BoxFrame Frame)> Frames = new();
    internal readonly List<MeshTriangle> Triangles = new();
    internal int Mask;
    internal bool HitTriggers;
    internal RigidBody? IgnoreBody;
    internal bool Gathered;

    /// <summary>Shapes and triangles found by the last gathering (what the casts will test).</summary>
    public int Count => Shapes.Count + Triangles.Count;

    internal void Clear()
    {
        Shapes.Clear();
        Frames.Clear();
        Triangles.Clear();
        IgnoreBody = null;
        Gathered = false;
    }

    internal readonly struct MeshTriangle(StaticMesh mesh, in StaticMesh.PackedTri tri)
    {
        public readonly StaticMesh Mesh = mesh;
        public readonly StaticMesh.PackedTri Tri = tri;
    }
}
