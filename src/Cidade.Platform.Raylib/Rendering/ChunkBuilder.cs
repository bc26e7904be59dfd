using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>Receives one finished chunk; the spans are only valid during the call.</summary>
internal delegate void ChunkHandler(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<ushort> indices, Vector3 min, Vector3 max);

/// <summary>
/// Turns our meshes into GPU-ready chunks of at most 65,535 vertices (raylib draws 16-bit
/// indices), merging many meshes into one chunk where they fit. Triangles are written in
/// reverse order: our front faces wind clockwise on screen, OpenGL's counter-clockwise.
/// Bad triangles (indices out of range, non-finite positions) are dropped and counted.
/// </summary>
internal sealed class ChunkBuilder
{
    public const int MaxVertices = 65535;

    private readonly ChunkHandler onChunk;
    private GpuVertex[] vertices = new GpuVertex[4096];
    private ushort[] indices = new ushort[3 * 4096];
    private int vertexCount, indexCount;
    private Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
    private int[] remap = [];
    private Vector3[] scratchNormals = [];

    public ChunkBuilder(ChunkHandler onChunk) => this.onChunk = onChunk;

    /// <summary>
    /// When set, big faces (walls, hills) are copied here in world space as occluders, four
    /// points each: a quad a→b→c→d, or a triangle with d repeating c.
    /// </summary>
    public List<Vector3>? Occluders { get; set; }

    /// <summary>Smallest area (m²) and smallest height over the longest edge (m) of an occluder triangle.</summary>
    public const float OccluderArea = 12f, OccluderAltitude = 1.5f;

    /// <summary>Triangles dropped since creation because they were malformed.</summary>
    public int DroppedTriangles { get; private set; }

    // State of the mesh being appended.
    private Vector3[] src = [];
    private Vector3[]? srcWorld;
    private Vector3[] srcNormals = [];
    private Color[]? srcColors;
    private Matrix4x4 pose, normalPose;
    private bool identity, plainTint, reverse;
    private uint tint;
    private Color styleTint;
    private Vector3 emission;
    private Vector2 surface;
    private int srcCount;

    /// <summary>Appends <paramref name="mesh"/> carried by <paramref name="transform"/> (row-vector convention).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Add(Mesh mesh, in Matrix4x4 transform, in SurfaceStyle style)
    {
        var tris = mesh.Triangles;
        if (!BeginMesh(mesh, transform, style)) return;
        int n = mesh.Vertices.Length;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) { DroppedTriangles++; continue; }
            AddTriangle(a, b, c);
        }
        EndMesh();
    }

    /// <summary>
    /// Starts appending triangles of <paramref name="mesh"/> one by one with <see cref="AddTriangle"/>.
    /// <paramref name="world"/>, when given, holds the mesh's vertices already carried by the
    /// transform (callers that looked at them anyway). False when the mesh has nothing to draw.
    /// </summary>
    public bool BeginMesh(Mesh mesh, in Matrix4x4 transform, in SurfaceStyle style, Vector3[]? world = null, Vector3[]? normals = null)
    {
        var vertices = mesh.Vertices;
        var tris = mesh.Triangles;
        int n = vertices.Length;
        if (n == 0 || tris.Length < 3) return false;

        src = vertices;
        srcCount = n;
        srcWorld = world;
        srcNormals = mesh.Normals.Length == n ? mesh.Normals : normals ?? ComputeNormals(vertices, tris);
        srcColors = mesh.Colors.Length == n ? mesh.Colors : null;
        pose = transform;
        identity = transform.IsIdentity;
        normalPose = Matrix4x4.Identity;
        if (!identity)
            normalPose = Matrix4x4.Invert(transform, out var inv) ? Matrix4x4.Transpose(inv) : transform;
        // A mirroring transform already flips the winding on screen.
        reverse = identity || transform.GetDeterminant() >= 0f;
        tint = GpuVertex.Pack(style.Tint);
        plainTint = tint == 0xFFFFFFFFu;
        styleTint = style.Tint;
        emission = style.Emission;
        surface = new Vector2(style.Unlit ? 1f : 0f, style.Smoothness);

        if (remap.Length < n) remap = new int[Math.Max(n, remap.Length * 2)];
        Array.Fill(remap, -1, 0, n);
        lastOccluder = -1;
        return true;
    }

    /// <summary>Appends one triangle of the current mesh by its (valid) vertex indices.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddTriangle(int a, int b, int c)
    {
        int needed = (remap[a] == -1 ? 1 : 0) + (b != a && remap[b] == -1 ? 1 : 0) + (c != a && c != b && remap[c] == -1 ? 1 : 0);
        if (vertexCount + needed > MaxVertices)
        {
            Flush();
            Array.Fill(remap, -1, 0, srcCount);
        }
        int ia = Emit(a), ib = Emit(b), ic = Emit(c);
        if (ia < 0 || ib < 0 || ic < 0) { DroppedTriangles++; return; }
        if (Occluders is { } occ) AddOccluder(occ, ia, ib, ic, reverse);
        EnsureIndexRoom(3);
        indices[indexCount++] = (ushort)ia;
        if (reverse)
        {
            indices[indexCount++] = (ushort)ic;
            indices[indexCount++] = (ushort)ib;
        }
        else
        {
            indices[indexCount++] = (ushort)ib;
            indices[indexCount++] = (ushort)ic;
        }
    }

    public void EndMesh()
    {
        src = [];
        srcWorld = null;
        srcNormals = [];
        srcColors = null;
        lastOccluder = -1;
    }

    private Vector3 World(Vector3 p) => identity ? p : Vector3.Transform(p, pose);

    private Vector3 WorldOf(int i) => srcWorld is { } w ? w[i] : World(src[i]);

    /// <summary>Where the last occluder of the current mesh starts in the list (−1: none yet).</summary>
    private int lastOccluder = -1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddOccluder(List<Vector3> into, int ia, int ib, int ic, bool sameWinding)
    {
        var a = vertices[ia].Position;
        var b = vertices[ib].Position;
        var c = vertices[ic].Position;
        // A mirroring pose turns the winding over; keep "cross points out" for the buffer.
        if (!sameWinding) (b, c) = (c, b);
        var cross = Vector3.Cross(b - a, c - a);
        float doubleArea = cross.Length();
        if (doubleArea < 2f * OccluderArea) return;
        float longest = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        if (doubleArea / longest < OccluderAltitude) return;
        if (lastOccluder >= 0 && lastOccluder + 4 == into.Count && TryMakeQuad(into, lastOccluder, a, b, c)) return;
        lastOccluder = into.Count;
        into.Add(a); into.Add(b); into.Add(c); into.Add(c);
    }

    /// <summary>
    /// Joins a triangle to the previous one into a flat convex quad when they share an edge
    /// (the way quads are split), so the buffer sees one face without an inner seam.
    /// </summary>
    private static bool TryMakeQuad(List<Vector3> into, int at, Vector3 a, Vector3 b, Vector3 c)
    {
        if (into[at + 2] != into[at + 3]) return false; // already a quad
        Span<Vector3> p = [into[at], into[at + 1], into[at + 2]];
        Span<Vector3> q = [a, b, c];
        var n = Vector3.Normalize(Vector3.Cross(p[1] - p[0], p[2] - p[0]));
        if (Vector3.Dot(n, Vector3.Normalize(Vector3.Cross(b - a, c - a))) < 0.9999f) return false;
        // The shared edge runs i→j in the first triangle and j→i in the second.
        for (int i = 0; i < 3; i++)
        {
            var pi = p[i];
            var pj = p[(i + 1) % 3];
            for (int k = 0; k < 3; k++)
            {
                if (q[k] != pj || q[(k + 1) % 3] != pi) continue;
                var x = q[(k + 2) % 3];
                if (MathF.Abs(Vector3.Dot(x - p[0], n)) > 0.01f) return false;
                // The quad i, x, j goes: p[i] → x → p[j] → the vertex opposite.
                Span<Vector3> quad = [pi, x, pj, p[(i + 2) % 3]];
                for (int e = 0; e < 4; e++)
                {
                    var turn = Vector3.Cross(quad[(e + 1) % 4] - quad[e], quad[(e + 2) % 4] - quad[(e + 1) % 4]);
                    if (Vector3.Dot(turn, n) <= 0f) return false;
                }
                into[at] = quad[0]; into[at + 1] = quad[1]; into[at + 2] = quad[2]; into[at + 3] = quad[3];
                return true;
            }
        }
        return false;
    }

    /// <summary>The chunk slot of source vertex <paramref name="i"/>, written on first use; −1 when its position is not finite.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int Emit(int i)
    {
        int m = remap[i];
        if (m >= 0) return m;
        if (m == -2) return -1;
        var p = WorldOf(i);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) { remap[i] = -2; return -1; }
        var nr = identity ? srcNormals[i] : Vector3.TransformNormal(srcNormals[i], normalPose);
        float l = nr.Length();
        nr = l > 1e-12f && float.IsFinite(l) ? nr / l : Vector3.UnitY;
        uint col = srcColors is null ? tint : plainTint ? GpuVertex.Pack(srcColors[i]) : GpuVertex.Pack(srcColors[i] * styleTint);
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, Math.Min(MaxVertices, vertices.Length * 2));
        int slot = vertexCount++;
        vertices[slot] = new GpuVertex { Position = p, Normal = nr, Color = col, Emission = emission, Surface = surface };
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
        remap[i] = slot;
        return slot;
    }

    /// <summary>Hands over what is pending as a chunk (nothing when empty).</summary>
    public void Flush()
    {
        if (indexCount > 0) onChunk(vertices.AsSpan(0, vertexCount), indices.AsSpan(0, indexCount), min, max);
        vertexCount = 0;
        indexCount = 0;
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
    }

    private void EnsureIndexRoom(int more)
    {
        if (indexCount + more > indices.Length) Array.Resize(ref indices, indices.Length * 2);
    }

    private Vector3[] ComputeNormals(Vector3[] v, int[] tris)
    {
        if (scratchNormals.Length < v.Length) scratchNormals = new Vector3[v.Length];
        FaceNormals(v, tris, scratchNormals);
        return scratchNormals;
    }

    /// <summary>Area-weighted vertex normals from the faces (not normalised; the writer normalises).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void FaceNormals(Vector3[] v, int[] tris, Vector3[] nrm)
    {
        Array.Clear(nrm, 0, v.Length);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            nrm[a] += f; nrm[b] += f; nrm[c] += f;
        }
    }
}
