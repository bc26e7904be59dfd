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

    /// <summary>Frames a mesh that keeps changing (a body denting in a crash) waits between two new shadow proxies.</summary>
    public const int ShadowRebuildFrames = 30;

    private sealed class Entry
    {
        public readonly GpuMesh Gpu = new();
        public int Version = int.MinValue;
        public int LastUsed;
        /// <summary>The coarse copy for the shadow map; null until made, or when the mesh is already coarse.</summary>
        public GpuMesh? Shadow;
        public int ShadowVersion = int.MinValue, ShadowBuilt = int.MinValue;
        public float ShadowCell;
        public bool ShadowIsFull;

        public void Dispose()
        {
            Gpu.Dispose();
            Shadow?.Dispose();
        }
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

    /// <summary>
    /// What to draw of <paramref name="mesh"/> into the shadow map: its <see cref="ShadowProxy"/>
    /// for <paramref name="cell"/> metres, or the mesh itself when merging saves little. A mesh
    /// that changed gets a new proxy at most every <see cref="ShadowRebuildFrames"/> frames; the
    /// old one stands in meanwhile, so a denting body costs no merge per frame.
    /// </summary>
    public GpuMesh GetShadow(Mesh mesh, int frame, float cell)
    {
        var full = Get(mesh, frame);
        var e = entries[mesh];
        bool stale = e.ShadowVersion != mesh.Version || e.ShadowCell != cell;
        bool due = (uint)(frame - e.ShadowBuilt) >= ShadowRebuildFrames || e.ShadowCell != cell || e.ShadowBuilt == int.MinValue;
        if (stale && due)
        {
            e.ShadowVersion = mesh.Version;
            e.ShadowCell = cell;
            e.ShadowBuilt = frame;
            var proxy = ShadowProxy.Simplify(mesh, cell);
            e.ShadowIsFull = proxy is null;
            if (proxy is null)
            {
                e.Shadow?.Dispose();
                e.Shadow = null;
            }
            else
            {
                e.Shadow ??= new GpuMesh();
                writer.Begin(e.Shadow, dynamicBuffers: false);
                writer.Add(proxy, System.Numerics.Matrix4x4.Identity, SurfaceStyle.Neutral);
                writer.End();
            }
        }
        return e.ShadowIsFull || e.Shadow is null ? full : e.Shadow;
    }

    public void Sweep(int frame)
    {
        stale.Clear();
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsed > GraceFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            entries[mesh].Dispose();
            entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Dispose();
        entries.Clear();
    }
}
