using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>Writes one mesh at a time into a GPU mesh through a reusable chunk builder (meshes drawn on their own).</summary>
internal sealed class MeshWriter
{
    private readonly ChunkBuilder builder;
    private GpuMesh? target;

    public MeshWriter() => builder = new ChunkBuilder((v, i, min, max) => target!.Accept(v, i, min, max));

    public void Begin(GpuMesh into, bool dynamicBuffers)
    {
        target = into;
        into.BeginRebuild(dynamicBuffers);
    }

    public void Add(Mesh mesh, in Matrix4x4 transform, in SurfaceStyle style)
    {
        int before = builder.DroppedTriangles;
        builder.Add(mesh, transform, style);
        BadMeshes.Report(mesh, builder.DroppedTriangles - before);
    }

    public void End()
    {
        builder.Flush();
        target!.EndRebuild();
        target = null;
    }
}

/// <summary>
/// Writes static meshes into a cell's three GPU meshes by triangle thinness in one pass per
/// mesh, keeping the big faces of the large tier as occluders.
/// </summary>
internal sealed class TieredWriter
{
    public const int TierCount = 3;

    private readonly ChunkBuilder[] builders = new ChunkBuilder[TierCount];
    private readonly GpuMesh?[] targets = new GpuMesh?[TierCount];
    private readonly bool[] started = new bool[TierCount];
    private Vector3[] world = [];
    private Vector3[] normals = [];

    public TieredWriter()
    {
        for (int k = 0; k < TierCount; k++)
        {
            int tier = k;
            builders[k] = new ChunkBuilder((v, i, min, max) => targets[tier]!.Accept(v, i, min, max));
        }
    }

    /// <summary>Tier of a triangle: 0 large, 1 small, 2 tiny.</summary>
    public static int TierOf(TriangleSize size) => size switch { TriangleSize.Small => 1, TriangleSize.Tiny => 2, _ => 0 };

    public void Begin(GpuMesh[] into, List<Vector3> occluders)
    {
        for (int k = 0; k < TierCount; k++)
        {
            targets[k] = into[k];
            into[k].BeginRebuild(dynamicBuffers: false);
        }
        builders[0].Occluders = occluders;
    }

    /// <summary>Appends the triangles of <paramref name="mesh"/> (only those in one cell when the filter says so).</summary>
    public void Add(Mesh mesh, in Matrix4x4 pose, in SurfaceStyle style, in TriangleFilter cell)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        int n = v.Length;
        if (n == 0 || t.Length < 3) return;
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

        int before = 0;
        for (int k = 0; k < TierCount; k++) { started[k] = false; before += builders[k].DroppedTriangles; }
        int dropped = 0;
        var byCell = cell with { SizeClass = TriangleSize.Any };
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) { dropped++; continue; }
            Vector3 pa = world[a], pb = world[b], pc = world[c];
            if (byCell.ByCell && !byCell.Accepts(pa, pb, pc)) continue;
            int k = TierOf(Sizes.Of(pa, pb, pc));
            var builder = builders[k];
            if (!started[k])
            {
                builder.BeginMesh(mesh, pose, style, world, computed);
                started[k] = true;
            }
            builder.AddTriangle(a, b, c);
        }
        int after = 0;
        for (int k = 0; k < TierCount; k++)
        {
            if (started[k]) builders[k].EndMesh();
            after += builders[k].DroppedTriangles;
        }
        BadMeshes.Report(mesh, dropped + after - before);
    }

    public void End()
    {
        for (int k = 0; k < TierCount; k++)
        {
            builders[k].Flush();
            targets[k]!.EndRebuild();
            targets[k] = null;
        }
        builders[0].Occluders = null;
    }
}

/// <summary>One warning per malformed mesh, however often it is written.</summary>
internal static class BadMeshes
{
    private static readonly ConditionalWeakTable<Mesh, object> Reported = new();

    public static void Report(Mesh mesh, int dropped)
    {
        if (dropped <= 0 || Reported.TryGetValue(mesh, out _)) return;
        Reported.Add(mesh, mesh);
        Log.Warning($"mesh '{mesh.Name}': {dropped} triangles with bad indices or positions are not drawn");
    }
}
