using System.Numerics;
using Cidade.Platform.Rendering;
using Raylib_cs;
using Mesh = Cidade.Platform.Rendering.Mesh;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// The moving casters of a frame's shadow map (the cars' bodies, wheels and lamps, the figure's
/// limbs, loose props) put into the world by the CPU and drawn in one or two large draws. A car
/// is some thirty parts; drawn one by one, each with its own pose, the software GL spent more on
/// the draws than on their few hundred triangles. A depth map needs positions only, so each
/// mesh keeps a merged copy of its positions (see <see cref="CoarseMesh"/>) for this.
/// </summary>
internal sealed class ShadowCasterBatch : IDisposable
{
    /// <summary>Frames a mesh may go unused before its copy is dropped.</summary>
    public const int GraceFrames = DynamicMeshes.GraceFrames;

    /// <summary>Vertices one draw can address with 16-bit indices.</summary>
    private const int MaxVertices = ushort.MaxValue + 1;

    private sealed class Shape
    {
        public Vector3[] Positions = [];
        public int[] Indices = [];
        public float Cell;
        public int Version = int.MinValue, Built = int.MinValue, LastUsed;
        /// <summary>Taken as the mesh stood, not merged: merged once the wait between merges is over.</summary>
        public bool Unmerged;
    }

    /// <summary>One draw's buffers on the GPU, kept from frame to frame and grown as needed.</summary>
    private sealed class Buffer
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
    }

    private readonly Dictionary<Mesh, Shape> shapes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> stale = new();
    private readonly List<Buffer> buffers = new();
    private readonly List<GpuChunk> draws = new();
    private readonly List<(int Vertices, int Indices)> spans = new();
    private Vector3[] vertices = new Vector3[4096];
    private ushort[] indices = new ushort[8192];
    private int vertexCount, indexCount, spanVertexStart, spanIndexStart;
    private Vector3 alongRays = -Vector3.UnitY;

    /// <summary>Meshes whose copy is kept.</summary>
    public int ShapeCount => shapes.Count;

    /// <summary>The world positions added since <see cref="Begin"/>, before upload.</summary>
    internal ReadOnlySpan<Vector3> AddedVertices => vertices.AsSpan(0, vertexCount);

    /// <summary>The triangles added since <see cref="Begin"/> (16-bit, counted from the start of their draw), before upload.</summary>
    internal ReadOnlySpan<ushort> AddedIndices => indices.AsSpan(0, indexCount);

    /// <summary>
    /// Starts a frame's casters for a sun shining along <paramref name="sunDirection"/>: only the
    /// faces the depth map keeps are handed on.
    /// </summary>
    public void Begin(Vector3 sunDirection)
    {
        alongRays = float.IsFinite(sunDirection.X + sunDirection.Y + sunDirection.Z) ? sunDirection : -Vector3.UnitY;
        vertexCount = indexCount = spanVertexStart = spanIndexStart = 0;
        spans.Clear();
    }

    /// <summary>
    /// Adds <paramref name="mesh"/> at <paramref name="pose"/>, its vertices merged within
    /// <paramref name="cell"/> (its own units). False when it has no usable triangles or is too
    /// big for one draw; the caller then draws it on its own.
    /// </summary>
    public bool Add(Mesh mesh, in Matrix4x4 pose, float cell, int frame)
    {
        var shape = ShapeOf(mesh, cell, frame);
        var p = shape.Positions;
        var t = shape.Indices;
        if (t.Length == 0 || p.Length > MaxVertices) return false;
        if (vertexCount - spanVertexStart + p.Length > MaxVertices) EndSpan();
        EnsureRoom(p.Length, t.Length);
        int first = vertexCount - spanVertexStart;
        var world = vertices.AsSpan(vertexCount, p.Length);
        for (int i = 0; i < p.Length; i++) world[i] = Vector3.Transform(p[i], pose);
        // A mirrored pose turns the faces inside out: wind them the other way so the front stays in front.
        bool mirrored = pose.GetDeterminant() < 0f;
        int kept = indexCount;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = mirrored ? t[i + 2] : t[i + 1], c = mirrored ? t[i + 1] : t[i + 2];
            // The GL keeps only the faces turned away from the sun (the far side of a body: no
            // acne on its lit side) and culls the rest after all its work on them; leaving
            // those out here halves what it is handed.
            if (Vector3.Dot(Vector3.Cross(world[b] - world[a], world[c] - world[a]), alongRays) <= 0f) continue;
            indices[kept++] = (ushort)(first + a);
            indices[kept++] = (ushort)(first + b);
            indices[kept++] = (ushort)(first + c);
        }
        vertexCount += p.Length;
        indexCount = kept;
        return true;
    }

    /// <summary>Uploads what was added since <see cref="Begin"/>; the draws to make, their positions in the world.</summary>
    public unsafe IReadOnlyList<GpuChunk> Upload()
    {
        EndSpan();
        draws.Clear();
        int v0 = 0, i0 = 0;
        for (int s = 0; s < spans.Count; s++)
        {
            var (nv, ni) = spans[s];
            if (s >= buffers.Count) buffers.Add(new Buffer());
            var b = buffers[s];
            if (nv > b.VertexCapacity || ni > b.IndexCapacity) Grow(b, nv, ni);
            if (b.Vao == 0) continue;
            Rlgl.EnableVertexArray(b.Vao);
            fixed (Vector3* v = &vertices[v0]) Rlgl.UpdateVertexBuffer(b.Vbo, v, nv * sizeof(Vector3), 0);
            fixed (ushort* i = &indices[i0]) Rlgl.UpdateVertexBufferElements(b.Ebo, i, ni * sizeof(ushort), 0);
            Rlgl.DisableVertexArray();
            draws.Add(new GpuChunk { Vao = b.Vao, Vbo = b.Vbo, Ebo = b.Ebo, VertexCount = nv, IndexCount = ni });
            v0 += nv;
            i0 += ni;
        }
        return draws;
    }

    /// <summary>Drops the copies of meshes no caster has used for <see cref="GraceFrames"/>.</summary>
    public void Sweep(int frame)
    {
        stale.Clear();
        foreach (var (mesh, s) in shapes)
            if (frame - s.LastUsed > GraceFrames) stale.Add(mesh);
        foreach (var mesh in stale) shapes.Remove(mesh);
    }

    private Shape ShapeOf(Mesh mesh, float cell, int frame)
    {
        if (!shapes.TryGetValue(mesh, out var s)) shapes[mesh] = s = new Shape();
        s.LastUsed = frame;
        bool mergeDue = s.Built == int.MinValue || (uint)(frame - s.Built) >= DynamicMeshes.CoarseRebuildFrames;
        if (s.Version == mesh.Version && s.Cell == cell && !(s.Unmerged && mergeDue)) return s;
        // A mesh that keeps changing (a body denting in a crash) is merged at most every so many
        // frames, and taken as it is in between: never an outdated shape, no merge every frame,
        // and no new copy in the frames it stands still.
        bool mergeNow = mergeDue || s.Cell != cell;
        // The copy lives on the CPU only, so any triangle merged away is worth it.
        var merged = mergeNow ? CoarseMesh.Merge(mesh, cell, keepSurface: false, worthwhileShare: 0.99f) : null;
        if (mergeNow) s.Built = frame;
        if (merged is not null)
        {
            s.Positions = merged.Vertices;
            s.Indices = merged.Triangles;
        }
        else Plain(mesh, s);
        s.Version = mesh.Version;
        s.Unmerged = !mergeNow;
        s.Cell = cell;
        return s;
    }

    /// <summary>The mesh's own positions and the triangles that are whole and finite.</summary>
    private static void Plain(Mesh mesh, Shape s)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int n = v.Length;
        var kept = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            if (!Finite(v[a]) || !Finite(v[b]) || !Finite(v[c])) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        s.Positions = (Vector3[])v.Clone();
        s.Indices = kept.ToArray();
    }

    private void EndSpan()
    {
        if (vertexCount > spanVertexStart) spans.Add((vertexCount - spanVertexStart, indexCount - spanIndexStart));
        spanVertexStart = vertexCount;
        spanIndexStart = indexCount;
    }

    private void EnsureRoom(int moreVertices, int moreIndices)
    {
        if (vertexCount + moreVertices > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + moreVertices));
        if (indexCount + moreIndices > indices.Length) Array.Resize(ref indices, Math.Max(indices.Length * 2, indexCount + moreIndices));
    }

    private static unsafe void Grow(Buffer b, int vertexCount, int indexCount)
    {
        Free(b);
        // Room to spare, so a few more cars coming into the square do not remake the buffers.
        int nv = Math.Min(MaxVertices, Math.Max(vertexCount * 3 / 2, 4096));
        int ni = Math.Max(indexCount * 3 / 2, 8192);
        b.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(b.Vao);
        b.Vbo = Rlgl.LoadVertexBuffer(null, nv * sizeof(Vector3), true);
        Rlgl.SetVertexAttribute(LightingShader.PositionLocation, 3, Rlgl.FLOAT, false, sizeof(Vector3), 0);
        Rlgl.EnableVertexAttribute(LightingShader.PositionLocation);
        b.Ebo = Rlgl.LoadVertexBufferElement(null, ni * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        if (b.Vao == 0 || b.Vbo == 0 || b.Ebo == 0)
        {
            Free(b);
            return;
        }
        b.VertexCapacity = nv;
        b.IndexCapacity = ni;
    }

    private static void Free(Buffer b)
    {
        if (b.Vao != 0) Rlgl.UnloadVertexArray(b.Vao);
        if (b.Vbo != 0) Rlgl.UnloadVertexBuffer(b.Vbo);
        if (b.Ebo != 0) Rlgl.UnloadVertexBuffer(b.Ebo);
        b.Vao = b.Vbo = b.Ebo = 0;
        b.VertexCapacity = b.IndexCapacity = 0;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);

    public void Dispose()
    {
        foreach (var b in buffers) Free(b);
        buffers.Clear();
        shapes.Clear();
    }
}
