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
