using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>A finished chunk kept in memory until it is uploaded.</summary>
internal sealed record CpuChunk(GpuVertex[] Vertices, ushort[] Indices, Vector3 Min, Vector3 Max);

/// <summary>
/// Writes static meshes into three chunk lists by triangle thinness in one pass per mesh,
/// keeping the big faces of the large tier as occluders. It touches no GL state.
/// </summary>
internal sealed class TieredWriter
{
    public const int TierCount = 3;

    private readonly ChunkBuilder[] builders = new ChunkBuilder[TierCount];
    private readonly List<CpuChunk>?[] targets = new List<CpuChunk>?[TierCount];
    private readonly bool[] started = new bool[TierCount];
    private Vector3[] world = [];
    private Vector3[] normals = [];

    public TieredWriter()
    {
        for (int k = 0; k < TierCount; k++)
        {
            int tier = k;
            builders[k] = new ChunkBuilder((v, i, min, max) => targets[tier]!.Add(new CpuChunk(v.ToArray(), i.ToArray(), min, max)));
        }
    }

    /// <summary>Tier of a triangle: 0 large, 1 small, 2 tiny.</summary>
    public static int TierOf(TriangleSize size) => size switch { TriangleSize.Small => 1, TriangleSize.Tiny => 2, _ => 0 };

    /// <summary>A triangle picked ahead for <see cref="AddListed"/>: its first index in the mesh's triangle list and its tier.</summary>
    public static int Entry(int firstIndex, TriangleSize size) => (firstIndex << 2) | TierOf(size);

    public void Begin(List<CpuChunk>[] into, List<Vector3> occluders)
    {
        for (int k = 0; k < TierCount; k++) targets[k] = into[k];
        builders[0].Occluders = occluders;
    }

    /// <summary>
    /// Appends the triangles named by <paramref name="entries"/> (see <see cref="Entry"/>), or
    /// all of them, each into its tier, when null. Returns how many were malformed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public int Add(Mesh mesh, in Matrix4x4 pose, in SurfaceStyle style, int[]? entries)
    {
        int before = 0;
        for (int k = 0; k < TierCount; k++) { started[k] = false; before += builders[k].DroppedTriangles; }
        int dropped = entries is null ? AddAll(mesh, pose, style) : AddListed(mesh, pose, style, entries);
        int after = 0;
        for (int k = 0; k < TierCount; k++)
        {
            if (started[k]) builders[k].EndMesh();
            after += builders[k].DroppedTriangles;
        }
        return dropped + after - before;
    }

    public void End()
    {
        for (int k = 0; k < TierCount; k++)
        {
            builders[k].Flush();
            targets[k] = null;
        }
        builders[0].Occluders = null;
    }

    private int AddListed(Mesh mesh, in Matrix4x4 pose, in SurfaceStyle style, int[] entries)
    {
        var t = mesh.Triangles;
        int n = mesh.VertexCount, dropped = 0;
        foreach (int e in entries)
        {
            int i = e >> 2, k = e & 3;
            // The entries were checked when the cell was cut; a mesh edited in place since is checked again.
            if (i + 2 >= t.Length || (uint)t[i] >= (uint)n || (uint)t[i + 1] >= (uint)n || (uint)t[i + 2] >= (uint)n) { dropped++; continue; }
            Start(k, mesh, pose, style, null, null).AddTriangle(t[i], t[i + 1], t[i + 2]);
        }
        return dropped;
    }

    private int AddAll(Mesh mesh, in Matrix4x4 pose, in SurfaceStyle style)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int n = v.Length;
        if (n == 0 || t.Length < 3) return 0;
        if (world.Length < n) world = new Vector3[Math.Max(n, world.Length * 2)];
        bool identity = pose.IsIdentity;
        for (int i = 0; i < n; i++) world[i] = identity ? v[i] : Vector3.Transform(v[i], pose);
        Vector3[]? computed = null;
        if (mesh.Normals.Length != n)
        {
            if (normals.Length < n) normals = new Vector3[world.Length];
            ChunkBuilder.FaceNormals(v, t, normals);
            computed = normals;
        }
        int dropped = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) { dropped++; continue; }
            int k = TierOf(Sizes.Of(world[a], world[b], world[c]));
            Start(k, mesh, pose, style, world, computed).AddTriangle(a, b, c);
        }
        return dropped;
    }

    private ChunkBuilder Start(int tier, Mesh mesh, in Matrix4x4 pose, in SurfaceStyle style, Vector3[]? worldPositions, Vector3[]? computedNormals)
    {
        var builder = builders[tier];
        if (!started[tier])
        {
            builder.BeginMesh(mesh, pose, style, worldPositions, computedNormals);
            started[tier] = true;
        }
        return builder;
    }
}
