using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// One piece of drivable ground: what it is made of, its mesh (in its own frame) and its pose.
/// A collider pass iterates these: a piece with <see cref="BoxSize"/> is exactly that box
/// (centred at <see cref="BoxCenter"/> in its frame) and can take a box collider; the others
/// (hill, shore) need their triangle mesh. The mesh may be shared between pieces.
/// </summary>
public sealed class SurfacePiece
{
    private Vector3[]? worldTriangles;
    private Bounds worldBounds;
    private bool boundsReady;

    public SurfacePiece(string name, SurfaceKind kind, Mesh mesh, Vector3 position, Quaternion rotation, Vector3? boxSize = null, Vector3 boxCenter = default)
    {
        Name = name;
        Kind = kind;
        Mesh = mesh;
        Position = position;
        Rotation = rotation;
        BoxSize = boxSize;
        BoxCenter = boxCenter;
    }

    public string Name { get; }
    public SurfaceKind Kind { get; }
    public Mesh Mesh { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }
    public Vector3? BoxSize { get; }
    public Vector3 BoxCenter { get; }

    /// <summary>Where the scene builder hangs the piece's object ("Streets", "Blocks/Block_3_7", "Outskirts/Hill").</summary>
    internal string Group { get; init; } = "";

    /// <summary>The scene object drawing this piece, once the scene is built (its pose is this piece's pose).</summary>
    public SceneObject? Object { get; internal set; }

    public Matrix4x4 LocalToWorld => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public Bounds WorldBounds
    {
        get
        {
            if (!boundsReady)
            {
                worldBounds = Mesh.Bounds.Transform(LocalToWorld);
                boundsReady = true;
            }
            return worldBounds;
        }
    }

    /// <summary>The height of the highest upward-facing part of this piece above (x, z), if any.</summary>
    public bool TryGetHeight(float x, float z, out float height)
    {
        height = float.NegativeInfinity;
        var b = WorldBounds;
        const float eps = 1e-3f;
        if (x < b.Min.X - eps || x > b.Max.X + eps || z < b.Min.Z - eps || z > b.Max.Z + eps) return false;
        var tris = worldTriangles ??= UpwardTriangles();
        bool hit = false;
        for (int i = 0; i < tris.Length; i += 3)
        {
            if (HeightOnTriangle(tris[i], tris[i + 1], tris[i + 2], x, z, out float y) && y > height)
            {
                height = y;
                hit = true;
            }
        }
        return hit;
    }

    private Vector3[] UpwardTriangles()
    {
        var m = LocalToWorld;
        var v = Mesh.Vertices;
        var t = Mesh.Triangles;
        var list = new List<Vector3>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= v.Length || (uint)t[i + 1] >= v.Length || (uint)t[i + 2] >= v.Length) continue;
            var a = Vector3.Transform(v[t[i]], m);
            var b = Vector3.Transform(v[t[i + 1]], m);
            var c = Vector3.Transform(v[t[i + 2]], m);
            var n = Vector3.Cross(b - a, c - a);
            if (n.Y <= 1e-6f * n.Length()) continue; // walls and undersides carry nothing
            list.Add(a); list.Add(b); list.Add(c);
        }
        return list.ToArray();
    }

    private static bool HeightOnTriangle(Vector3 a, Vector3 b, Vector3 c, float x, float z, out float y)
    {
        y = 0f;
        float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
        if (MathF.Abs(d) < 1e-12f) return false;
        float l1 = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
        float l2 = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
        float l3 = 1f - l1 - l2;
        const float eps = -1e-5f;
        if (l1 < eps || l2 < eps || l3 < eps) return false;
        y = l1 * a.Y + l2 * b.Y + l3 * c.Y;
        return true;
    }

    public override string ToString() => $"{Name} ({Kind})";
}

/// <summary>The ground found above a point: the piece and the height of its surface there.</summary>
public readonly record struct SurfaceHit(SurfacePiece Piece, float Height)
{
    public SurfaceKind Kind => Piece.Kind;
}
