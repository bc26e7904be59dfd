using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>Writes meshes into GPU meshes through one reusable chunk builder, and reports malformed meshes once each.</summary>
internal sealed class MeshWriter
{
    private readonly ChunkBuilder builder;
    private readonly ConditionalWeakTable<Mesh, object> reported = new();
    private GpuMesh? target;

    public MeshWriter() => builder = new ChunkBuilder((v, i, min, max) => target!.Accept(v, i, min, max));

    public void Begin(GpuMesh into, bool dynamicBuffers, List<System.Numerics.Vector3>? occluders = null)
    {
        target = into;
        builder.Occluders = occluders;
        into.BeginRebuild(dynamicBuffers);
    }

    public void Add(Mesh mesh, in Matrix4x4 transform, in SurfaceStyle style, in TriangleFilter filter = default)
    {
        int before = builder.DroppedTriangles;
        builder.Add(mesh, transform, style, filter);
        int dropped = builder.DroppedTriangles - before;
        if (dropped > 0 && !reported.TryGetValue(mesh, out _))
        {
            reported.Add(mesh, this);
            Log.Warning($"mesh '{mesh.Name}': {dropped} triangles with bad indices or positions are not drawn");
        }
    }

    public void End()
    {
        builder.Flush();
        builder.Occluders = null;
        target!.EndRebuild();
        target = null;
    }
}
