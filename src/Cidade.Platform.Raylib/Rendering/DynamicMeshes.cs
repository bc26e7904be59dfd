using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// GPU copies of the meshes drawn one by one: uploaded when first seen, written again when
/// the mesh's version changes, freed once no renderer has used them for a while.
/// </summary>
internal sealed class DynamicMeshes : IDisposable
{
    /// <summary>Frames a mesh may go unused (its renderer switched off) before its GPU copy is freed.</summary>
    public const int GraceFrames = 120;

    private sealed class Entry
    {
        public readonly GpuMesh Gpu = new();
        public int Version = int.MinValue;
        public int LastUsed;
    }

    private readonly MeshWriter writer;
    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> stale = new();

    public DynamicMeshes(MeshWriter writer) => this.writer = writer;

    public int Count => entries.Count;
    public int UploadCount { get; private set; }

    /// <summary>The GPU copy of <paramref name="mesh"/>, up to date, marked as used in <paramref name="frame"/>.</summary>
    public GpuMesh Get(Mesh mesh, int frame)
    {
        if (!entries.TryGetValue(mesh, out var e)) entries[mesh] = e = new Entry();
        e.LastUsed = frame;
        if (e.Version != mesh.Version)
        {
            UploadCount++;
            writer.Begin(e.Gpu, dynamicBuffers: mesh.IsDynamic);
            writer.Add(mesh, System.Numerics.Matrix4x4.Identity, SurfaceStyle.Neutral);
            writer.End();
            e.Version = mesh.Version;
        }
        return e.Gpu;
    }

    public void Sweep(int frame)
    {
        stale.Clear();
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > GraceFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            entries[mesh].Gpu.Dispose();
            entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Gpu.Dispose();
        entries.Clear();
    }
}
