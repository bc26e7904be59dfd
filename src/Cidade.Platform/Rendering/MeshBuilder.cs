using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Rendering;

/// <summary>The axis a round primitive (cylinder, cone, capsule) runs along.</summary>
public enum MeshAxis
{
    X,
    Y,
    Z,
}

/// <summary>Which faces of a box to emit; leaving out hidden faces (a building's floor) saves vertices.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Left = 1,    // −x
    Right = 2,   // +x
    Bottom = 4,  // −y
    Top = 8,     // +y
    Back = 16,   // −z
    Front = 32,  // +z
    All = Left | Right | Bottom | Top | Back | Front,
    AllButBottom = All & ~Bottom,
}

/// <summary>
/// Meshes built in code. The statics return finished primitives centred as documented; an
/// instance collects quads, triangles and whole meshes (with a current vertex colour) and
/// turns them into one mesh with <see cref="Build"/>. Every result has normals, vertex colours,
/// UVs and bounds, and its front faces follow the engine's rule: cross(v1 − v0, v2 − v0) points
/// out of the face. Meshes past <see cref="MaxVerticesPerDrawMesh"/> vertices are split by the
/// window backend (16-bit indices); content keeps its meshes under it where it can.
/// </summary>
public sealed class MeshBuilder
{
    public const int MaxVerticesPerDrawMesh = 65_535;
    private const int MaxSegments = 512;

    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<int> indices = new();

    /// <summary>Colour given to the vertices added from now on.</summary>
    public Color Color { get; set; } = Color.White;

    public int VertexCount => positions.Count;
    public int TriangleCount => indices.Count / 3;

    // ------------------------------------------------------------------ instance API

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv) => AddVertex(position, normal, uv, Color);

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>A triangle of vertices already added; indices outside the builder are ignored.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        int n = positions.Count;
        if ((uint)a >= n || (uint)b >= n || (uint)c >= n) return;
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A flat-shaded triangle; its front is the side cross(b − a, c − a) points to.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = SafeNormal(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, new Vector2(0, 0));
        AddVertex(b, n, new Vector2(0, 1));
        AddVertex(c, n, new Vector2(1, 0));
        AddTriangle(i, i + 1, i + 2);
    }

    /// <summary>
    /// A parallelogram seen from its front: <paramref name="origin"/> is the bottom-left corner,
    /// <paramref name="right"/> and <paramref name="up"/> its edges as that viewer sees them
    /// (so the front normal is cross(up, right)). UVs run 0..1 left to right and bottom to top.
    /// </summary>
    public void AddQuad(Vector3 origin, Vector3 right, Vector3 up) => AddGrid(origin, right, up, 1, 1);

    /// <summary>Like <see cref="AddQuad"/>, cut into columns × rows cells sharing their vertices.</summary>
    public void AddGrid(Vector3 origin, Vector3 right, Vector3 up, int columns, int rows)
    {
        columns = ClampSegments(columns, 1, "grid columns");
        rows = ClampSegments(rows, 1, "grid rows");
        var n = SafeNormal(Vector3.Cross(up, right));
        int first = positions.Count;
        for (int j = 0; j <= rows; j++)
        {
            float v = j / (float)rows;
            for (int i = 0; i <= columns; i++)
            {
                float u = i / (float)columns;
                AddVertex(origin + right * u + up * v, n, new Vector2(u, v));
            }
        }
        int stride = columns + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                int p0 = first + j * stride + i;   // bottom-left
                int p1 = p0 + stride;              // top-left
                int p2 = p1 + 1;                   // top-right
                int p3 = p0 + 1;                   // bottom-right
                AddTriangle(p0, p1, p2);
                AddTriangle(p0, p2, p3);
            }
        }
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, BoxFaces faces = BoxFaces.All) => AddBox(center, size, 1, 1, 1, faces);

    /// <summary>An axis-aligned box whose faces are cut into quads: x, y and z segments along each edge.</summary>
    public void AddBox(Vector3 center, Vector3 size, int segmentsX, int segmentsY, int segmentsZ, BoxFaces faces = BoxFaces.All)
    {
        if (!IsFinite(center) || !IsFinite(size))
        {
            Warn($"box of size {size} at {center} is not finite; left out");
            return;
        }
        size = Vector3.Abs(size);
        var min = center - size * 0.5f;
        var max = center + size * 0.5f;
        var ex = new Vector3(size.X, 0, 0);
        var ey = new Vector3(0, size.Y, 0);
        var ez = new Vector3(0, 0, size.Z);
        if ((faces & BoxFaces.Right) != 0) AddGrid(new Vector3(max.X, min.Y, min.Z), ez, ey, segmentsZ, segmentsY);
        if ((faces & BoxFaces.Left) != 0) AddGrid(new Vector3(min.X, min.Y, max.Z), -ez, ey, segmentsZ, segmentsY);
        if ((faces & BoxFaces.Front) != 0) AddGrid(new Vector3(max.X, min.Y, max.Z), -ex, ey, segmentsX, segmentsY);
        if ((faces & BoxFaces.Back) != 0) AddGrid(min, ex, ey, segmentsX, segmentsY);
        if ((faces & BoxFaces.Top) != 0) AddGrid(new Vector3(min.X, max.Y, min.Z), ex, ez, segmentsX, segmentsZ);
        if ((faces & BoxFaces.Bottom) != 0) AddGrid(new Vector3(max.X, min.Y, min.Z), -ex, ez, segmentsX, segmentsZ);
    }

    /// <summary>A whole mesh carried through <paramref name="transform"/>, its colours tinted by the current colour.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform) => AddMesh(mesh, transform, Color);

    /// <summary>
    /// A whole mesh carried through <paramref name="transform"/> (row-vector convention, as
    /// Vector3.Transform). Normals go through the inverse transpose so they stay perpendicular
    /// under non-uniform scale; a mirroring transform flips the winding so fronts stay fronts.
    /// Vertex colours are the mesh's own times <paramref name="tint"/> (or the tint alone).
    /// </summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        if (mesh is null) return;
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var c = mesh.Colors;
        var uv = mesh.Uv;
        var t = mesh.Triangles;
        bool hasNormals = n.Length == v.Length, hasColors = c.Length == v.Length, hasUv = uv.Length == v.Length;
        var normalMatrix = Matrix4x4.Invert(transform, out var inverse) ? Matrix4x4.Transpose(inverse) : transform;
        bool mirrored = transform.GetDeterminant() < 0f;
        int first = positions.Count;
        for (int i = 0; i < v.Length; i++)
        {
            var normal = hasNormals ? SafeNormal(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.Zero;
            AddVertex(Vector3.Transform(v[i], transform), normal, hasUv ? uv[i] : Vector2.Zero, hasColors ? c[i] * tint : tint);
        }
        int firstIndex = indices.Count;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], d = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)d >= v.Length) continue;
            if (mirrored) AddTriangle(first + a, first + d, first + b);
            else AddTriangle(first + a, first + b, first + d);
        }
        if (!hasNormals) SmoothNormals(first, firstIndex);
    }

    /// <summary>The collected geometry as a new mesh with bounds; the builder keeps its contents.</summary>
    public Mesh Build(string name = "mesh")
    {
        var mesh = new Mesh(name)
        {
            Vertices = positions.ToArray(),
            Normals = normals.ToArray(),
            Uv = uvs.ToArray(),
            Colors = colors.ToArray(),
            Triangles = indices.ToArray(),
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    // ------------------------------------------------------------------ primitives

    /// <summary>An axis-aligned box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default) => SubdividedBox(size, 1, 1, 1, center);

    /// <summary>
    /// A box whose faces are grids of quads (x, y and z segments along its edges), for bodies
    /// that dent: each face has its own vertices, so corners stay sharp.
    /// </summary>
    public static Mesh SubdividedBox(Vector3 size, int segmentsX, int segmentsY, int segmentsZ, Vector3 center = default)
    {
        var b = new MeshBuilder();
        b.AddBox(center, size, segmentsX, segmentsY, segmentsZ);
        return b.Build("box");
    }

    /// <summary>One subdivided parallelogram (see <see cref="AddQuad"/> for the corner and edges).</summary>
    public static Mesh Panel(Vector3 origin, Vector3 right, Vector3 up, int columns, int rows)
    {
        var b = new MeshBuilder();
        b.AddGrid(origin, right, up, columns, rows);
        return b.Build("panel");
    }

    /// <summary>A ground plane facing up, centred on the origin: width along x, depth along z.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1) => Plane(width, depth, subdivisions, subdivisions);

    public static Mesh Plane(float width, float depth, int subdivisionsX, int subdivisionsZ)
    {
        var b = new MeshBuilder();
        if (!float.IsFinite(width) || !float.IsFinite(depth))
        {
            Warn($"plane {width} × {depth} is not finite; empty mesh");
            return b.Build("plane");
        }
        width = MathF.Abs(width);
        depth = MathF.Abs(depth);
        b.AddGrid(new Vector3(-width * 0.5f, 0, -depth * 0.5f), new Vector3(width, 0, 0), new Vector3(0, 0, depth), subdivisionsX, subdivisionsZ);
        return b.Build("plane");
    }

    /// <summary>A cylinder centred on the origin, <paramref name="height"/> long along <paramref name="axis"/>.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, MeshAxis axis = MeshAxis.Y, bool capped = true)
        => Frustum(radius, radius, height, segments, axis, capped);

    /// <summary>A cone centred on the origin along <paramref name="axis"/>, its tip toward the positive end.</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, MeshAxis axis = MeshAxis.Y, bool capped = true)
        => Frustum(radius, 0f, height, segments, axis, capped);

    /// <summary>
    /// A cut cone centred on the origin: <paramref name="bottomRadius"/> at the negative end of
    /// <paramref name="axis"/>, <paramref name="topRadius"/> at the positive end. Smooth sides,
    /// flat caps.
    /// </summary>
    public static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments = 16, MeshAxis axis = MeshAxis.Y, bool capped = true)
    {
        var b = new MeshBuilder();
        if (!float.IsFinite(bottomRadius) || !float.IsFinite(topRadius) || !float.IsFinite(height))
        {
            Warn($"cylinder r {bottomRadius}..{topRadius} h {height} is not finite; empty mesh");
            return b.Build("cylinder");
        }
        b.AddFrustum(Vector3.Zero, MathF.Abs(bottomRadius), MathF.Abs(topRadius), MathF.Abs(height), segments, capped);
        b.OrientAlong(axis, 0);
        return b.Build("cylinder");
    }

    /// <summary>A UV sphere centred on the origin: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 12)
    {
        var b = new MeshBuilder();
        if (!float.IsFinite(radius))
        {
            Warn($"sphere radius {radius} is not finite; empty mesh");
            return b.Build("sphere");
        }
        b.AddSphere(Vector3.Zero, MathF.Abs(radius), segments, rings);
        return b.Build("sphere");
    }

    /// <summary>
    /// A capsule centred on the origin along <paramref name="axis"/>; <paramref name="height"/>
    /// is the whole length including both caps (at least twice the radius).
    /// <paramref name="rings"/> counts the rings of each half-sphere.
    /// </summary>
    public static Mesh Capsule(float radius, float height, int segments = 16, int rings = 6, MeshAxis axis = MeshAxis.Y)
    {
        var b = new MeshBuilder();
        if (!float.IsFinite(radius) || !float.IsFinite(height))
        {
            Warn($"capsule r {radius} h {height} is not finite; empty mesh");
            return b.Build("capsule");
        }
        radius = MathF.Abs(radius);
        float half = MathF.Max(0f, MathF.Abs(height) * 0.5f - radius);
        rings = ClampSegments(rings, 1, "capsule rings");
        float total = 2f * (half + radius);
        var rows = new List<Ring>();
        for (int k = 0; k <= rings; k++)
        {
            float phi = MathF.PI * 0.5f * k / rings;
            rows.Add(RingAt(radius, phi, half, total));
        }
        for (int k = 0; k <= rings; k++)
        {
            float phi = MathF.PI * 0.5f + MathF.PI * 0.5f * k / rings;
            rows.Add(RingAt(radius, phi, -half, total));
        }
        b.AddRevolution(Vector3.Zero, rows, segments);
        b.OrientAlong(axis, 0);
        return b.Build("capsule");
    }

    /// <summary>
    /// A wedge (a ramp): its base lies on y = 0 centred in x and z, and its top rises from 0 at
    /// the −z edge to size.y at the +z edge, where a vertical back face closes it.
    /// </summary>
    public static Mesh Wedge(Vector3 size)
    {
        var b = new MeshBuilder();
        if (!IsFinite(size))
        {
            Warn($"wedge of size {size} is not finite; empty mesh");
            return b.Build("wedge");
        }
        size = Vector3.Abs(size);
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, h = size.Y;
        var ex = new Vector3(size.X, 0, 0);
        b.AddQuad(new Vector3(hx, 0, -hz), -ex, new Vector3(0, 0, size.Z));              // bottom
        b.AddQuad(new Vector3(hx, 0, hz), -ex, new Vector3(0, h, 0));                    // back, facing +z
        b.AddQuad(new Vector3(-hx, 0, -hz), ex, new Vector3(0, h, size.Z));              // slope
        b.AddTriangle(new Vector3(-hx, 0, -hz), new Vector3(-hx, 0, hz), new Vector3(-hx, h, hz)); // −x side
        b.AddTriangle(new Vector3(hx, 0, -hz), new Vector3(hx, h, hz), new Vector3(hx, 0, hz));    // +x side
        return b.Build("wedge");
    }

    /// <summary>
    /// A prism: the polygon <paramref name="outline"/> (points as (x, z), either winding, simple,
    /// concave allowed) extruded from y = 0 up to <paramref name="height"/>, with flat caps
    /// when <paramref name="capped"/>. A degenerate outline gives an empty mesh and a warning.
    /// </summary>
    public static Mesh Extrude(IReadOnlyList<Vector2> outline, float height, bool capped = true)
    {
        var b = new MeshBuilder();
        b.AddExtrusion(outline, height, capped);
        return b.Build("extrusion");
    }

    /// <summary>Bakes several meshes into one: each carried through its transform, its vertices coloured by its colour.</summary>
    public static Mesh Merge(params (Mesh mesh, Matrix4x4 transform, Color color)[] parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform, color) in parts ?? [])
            b.AddMesh(mesh, transform, color);
        return b.Build("merged");
    }

    // ------------------------------------------------------------------ round shapes

    private readonly record struct Ring(float Radius, float Y, float NormalRadial, float NormalY, float V);

    private static Ring RingAt(float radius, float phi, float yOffset, float totalHeight)
    {
        float s = MathF.Sin(phi), c = MathF.Cos(phi);
        if (MathF.Abs(s) < 1e-6f) s = 0f;
        float y = yOffset + radius * c;
        return new Ring(radius * s, y, s, c, totalHeight > 0f ? y / totalHeight + 0.5f : 0.5f);
    }

    /// <summary>A cut cone along y centred on <paramref name="center"/> (see <see cref="Frustum"/>).</summary>
    public void AddFrustum(Vector3 center, float bottomRadius, float topRadius, float height, int segments, bool capped)
    {
        segments = ClampSegments(segments, 3, "cylinder segments");
        float hy = height * 0.5f;
        // Side normal of a cone: tilted up by the radius change over the height.
        var sideNormal = new Vector2(height, bottomRadius - topRadius);
        float len = sideNormal.Length();
        sideNormal = len > 1e-9f ? sideNormal / len : new Vector2(1, 0);
        var rows = new List<Ring>
        {
            new(topRadius, hy, sideNormal.X, sideNormal.Y, 1f),
            new(bottomRadius, -hy, sideNormal.X, sideNormal.Y, 0f),
        };
        AddRevolution(center, rows, segments);
        if (!capped) return;
        if (topRadius > 0f) AddDisc(center + new Vector3(0, hy, 0), topRadius, segments, up: true);
        if (bottomRadius > 0f) AddDisc(center - new Vector3(0, hy, 0), bottomRadius, segments, up: false);
    }

    public void AddSphere(Vector3 center, float radius, int segments, int rings)
    {
        rings = ClampSegments(rings, 2, "sphere rings");
        var rows = new List<Ring>(rings + 1);
        for (int k = 0; k <= rings; k++)
            rows.Add(RingAt(radius, MathF.PI * k / rings, 0f, 2f * radius));
        AddRevolution(center, rows, segments);
    }

    private void AddDisc(Vector3 center, float radius, int segments, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int c = AddVertex(center, n, new Vector2(0.5f, 0.5f));
        int first = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            float sin = MathF.Sin(a), cos = MathF.Cos(a);
            AddVertex(center + new Vector3(sin * radius, 0, cos * radius), n, new Vector2(0.5f + 0.5f * sin, 0.5f + 0.5f * cos));
        }
        for (int s = 0; s < segments; s++)
        {
            if (up) AddTriangle(c, first + s, first + s + 1);
            else AddTriangle(c, first + s + 1, first + s);
        }
    }

    /// <summary>
    /// A surface of revolution about y from rings listed top to bottom; the angle runs from +z
    /// toward +x. Rings of radius 0 are poles and get single triangles.
    /// </summary>
    private void AddRevolution(Vector3 center, List<Ring> rows, int segments)
    {
        segments = ClampSegments(segments, 3, "segments");
        int stride = segments + 1;
        int first = positions.Count;
        foreach (var r in rows)
        {
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float sin = MathF.Sin(a), cos = MathF.Cos(a);
                var p = center + new Vector3(sin * r.Radius, r.Y, cos * r.Radius);
                var n = SafeNormal(new Vector3(sin * r.NormalRadial, r.NormalY, cos * r.NormalRadial));
                AddVertex(p, n, new Vector2(1f - s / (float)segments, r.V));
            }
        }
        for (int k = 0; k + 1 < rows.Count; k++)
        {
            bool upperPole = rows[k].Radius <= 0f, lowerPole = rows[k + 1].Radius <= 0f;
            if (upperPole && lowerPole) continue;
            for (int s = 0; s < segments; s++)
            {
                // Seen from outside, "right" runs toward smaller angles.
                int u0 = first + k * stride + s, u1 = u0 + 1;
                int l0 = first + (k + 1) * stride + s, l1 = l0 + 1;
                if (!upperPole) AddTriangle(l1, u1, u0);
                if (!lowerPole) AddTriangle(l1, u0, l0);
            }
        }
    }

    /// <summary>Turns the vertices from <paramref name="firstVertex"/> on from the y axis onto <paramref name="axis"/>.</summary>
    private void OrientAlong(MeshAxis axis, int firstVertex)
    {
        Matrix4x4 m;
        switch (axis)
        {
            case MeshAxis.X: m = Matrix4x4.CreateRotationZ(-MathF.PI / 2f); break; // y → x
            case MeshAxis.Z: m = Matrix4x4.CreateRotationX(MathF.PI / 2f); break;  // y → z
            default: return;
        }
        for (int i = firstVertex; i < positions.Count; i++)
        {
            positions[i] = Vector3.Transform(positions[i], m);
            normals[i] = SafeNormal(Vector3.TransformNormal(normals[i], m));
        }
    }

    // ------------------------------------------------------------------ extrusion

    /// <summary>See <see cref="Extrude"/>; adds the prism to this builder.</summary>
    public void AddExtrusion(IReadOnlyList<Vector2> outline, float height, bool capped = true)
    {
        if (outline is null || !float.IsFinite(height) || height == 0f)
        {
            Warn($"extrusion of height {height} has no outline or no height; left out");
            return;
        }
        var pts = new List<Vector2>(outline.Count);
        foreach (var p in outline)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { Warn("extrusion outline has a non-finite point; left out"); return; }
            if (pts.Count == 0 || Vector2.DistanceSquared(pts[^1], p) > 1e-10f) pts.Add(p);
        }
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) <= 1e-10f) pts.RemoveAt(pts.Count - 1);
        float area = SignedArea(pts);
        if (pts.Count < 3 || MathF.Abs(area) < 1e-8f)
        {
            Warn($"extrusion outline of {pts.Count} points encloses no area; left out");
            return;
        }
        if (area < 0f) pts.Reverse(); // counter-clockwise in (x, z) from here on
        float h = MathF.Abs(height);
        var up = new Vector3(0, h, 0);
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            AddQuad(new Vector3(a.X, 0, a.Y), new Vector3(b.X - a.X, 0, b.Y - a.Y), up);
        }
        if (!capped) return;
        var tris = Triangulate(pts);
        var min = pts[0];
        var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        int top = positions.Count;
        foreach (var p in pts) AddVertex(new Vector3(p.X, h, p.Y), Vector3.UnitY, (p - min) / span);
        int bottom = positions.Count;
        foreach (var p in pts) AddVertex(new Vector3(p.X, 0, p.Y), -Vector3.UnitY, (p - min) / span);
        for (int i = 0; i + 2 < tris.Count; i += 3)
        {
            // A counter-clockwise triangle in (x, z) faces down by the engine's rule.
            AddTriangle(top + tris[i], top + tris[i + 2], top + tris[i + 1]);
            AddTriangle(bottom + tris[i], bottom + tris[i + 1], bottom + tris[i + 2]);
        }
    }

    private static float SignedArea(List<Vector2> p)
    {
        float a = 0f;
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i];
            var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a * 0.5f;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Ear clipping of a counter-clockwise simple polygon; a fan when no ear is found (self-crossing input).</summary>
    private static List<int> Triangulate(List<Vector2> pts)
    {
        var result = new List<int>((pts.Count - 2) * 3);
        var left = Enumerable.Range(0, pts.Count).ToList();
        int guard = pts.Count * pts.Count + 8;
        while (left.Count > 3 && guard-- > 0)
        {
            bool clipped = false;
            for (int i = 0; i < left.Count; i++)
            {
                int ip = left[(i + left.Count - 1) % left.Count], ic = left[i], inx = left[(i + 1) % left.Count];
                Vector2 a = pts[ip], b = pts[ic], c = pts[inx];
                if (Cross(a, b, c) <= 1e-12f) continue; // reflex or flat corner
                bool inside = false;
                foreach (int k in left)
                {
                    if (k == ip || k == ic || k == inx) continue;
                    var p = pts[k];
                    if (Cross(a, b, p) >= 0f && Cross(b, c, p) >= 0f && Cross(c, a, p) >= 0f) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ip); result.Add(ic); result.Add(inx);
                left.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break;
        }
        for (int i = 1; i + 1 < left.Count; i++)
        {
            result.Add(left[0]); result.Add(left[i]); result.Add(left[i + 1]);
        }
        return result;
    }

    // ------------------------------------------------------------------ helpers

    private void SmoothNormals(int firstVertex, int firstIndex)
    {
        for (int i = firstIndex; i + 2 < indices.Count; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var f = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += f; normals[b] += f; normals[c] += f;
        }
        for (int i = firstVertex; i < normals.Count; i++) normals[i] = SafeNormal(normals[i]);
    }

    private static Vector3 SafeNormal(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-12f && float.IsFinite(l) ? v / l : Vector3.UnitY;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static int ClampSegments(int value, int min, string what)
    {
        if (value >= min && value <= MaxSegments) return value;
        int clamped = Math.Clamp(value, min, MaxSegments);
        Warn($"{what} {value} out of range; using {clamped}");
        return clamped;
    }

    private static void Warn(string text) => Engine.CurrentOrNull?.Log.Warning($"MeshBuilder: {text}");
}
