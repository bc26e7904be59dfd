using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

/// <summary>
/// Collision from a mesh. On a rigid body (or with <see cref="Convex"/>, or as a trigger) it
/// is the convex hull of the vertices; on a static object it is the triangle mesh itself,
/// front faces solid (cross(v1 − v0, v2 − v0) points out).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private bool convex;
    private JVector[]? hullPoints;
    private int hullVersion = -1;
    private Mesh? hullMesh;
    private Vector3 hullScale;
    private bool warnedEmpty;

    public Mesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            warnedEmpty = false;
            ShapeChanged();
        }
    }

    /// <summary>Use the convex hull even on a static object.</summary>
    public bool Convex
    {
        get => convex;
        set
        {
            if (convex == value) return;
            convex = value;
            ShapeChanged();
        }
    }

    /// <summary>Call after editing the mesh's arrays in place so the collision shape follows.</summary>
    public void RefreshShape() => ShapeChanged();

    internal override bool IsStaticMeshGeometry => !convex && !IsTrigger;

    internal override void AddShapeParts(List<ShapePart> parts, Vector3 scale)
    {
        var points = HullPoints(scale);
        if (points is null) return;
        parts.Add(new ShapePart(new PointCloudShape(points), Vector3.Zero, Quaternion.Identity, PrimitiveKind.Other, Vector3.Zero));
    }

    private JVector[]? HullPoints(Vector3 scale)
    {
        if (mesh is null || mesh.Vertices.Length < 4)
        {
            WarnEmpty();
            return null;
        }
        if (hullPoints is not null && ReferenceEquals(hullMesh, mesh) && hullVersion == mesh.Version && hullScale == scale) return hullPoints;
        var src = mesh.Vertices;
        var scaled = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) scaled[i] = JitterMath.J(src[i] * scale);
        // A few hundred support points describe the hull well and keep the support search short.
        hullPoints = scaled.Length > 64 ? ShapeHelper.SampleHull(scaled, 3).ToArray() : scaled;
        hullMesh = mesh;
        hullVersion = mesh.Version;
        hullScale = scale;
        return hullPoints;
    }

    internal override bool GetStaticTriangles(out Vector3[] vertices, out int[] indices)
    {
        vertices = [];
        indices = [];
        if (mesh is null || mesh.Vertices.Length < 3 || mesh.Triangles.Length < 3)
        {
            WarnEmpty();
            return false;
        }
        var m = Transform.LocalToWorld;
        var src = mesh.Vertices;
        vertices = new Vector3[src.Length];
        for (int i = 0; i < src.Length; i++) vertices[i] = Vector3.Transform(src[i], m);
        var tris = mesh.Triangles;
        int n = tris.Length / 3 * 3;
        var list = new List<int>(n);
        for (int i = 0; i < n; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)src.Length || (uint)b >= (uint)src.Length || (uint)c >= (uint)src.Length) continue;
            list.Add(a); list.Add(b); list.Add(c);
        }
        if (list.Count < n) Log.Warning($"physics: mesh collider on {Name} skipped {(n - list.Count) / 3} triangles with indices outside the vertex array");
        // A mirrored transform turns the faces inside out; keep the solid side outward.
        if (m.GetDeterminant() < 0f)
            for (int i = 0; i < list.Count; i += 3) (list[i + 1], list[i + 2]) = (list[i + 2], list[i + 1]);
        indices = list.ToArray();
        return indices.Length >= 3;
    }

    private void WarnEmpty()
    {
        if (warnedEmpty) return;
        warnedEmpty = true;
        Log.Warning($"physics: mesh collider on {Name} has no usable mesh; it collides with nothing");
    }

    internal override Bounds ComputeBounds()
    {
        if (mesh is null || mesh.Vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var b = mesh.Bounds;
        if (b.Size == Vector3.Zero)
        {
            var min = mesh.Vertices[0];
            var max = min;
            foreach (var v in mesh.Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            b = Bounds.FromMinMax(min, max);
        }
        return b.Transform(Transform.LocalToWorld);
    }
}
