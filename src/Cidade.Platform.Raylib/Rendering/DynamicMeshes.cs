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

    /// <summary>Frames a mesh that keeps changing (a body denting in a crash) waits between two new coarse copies.</summary>
    public const int CoarseRebuildFrames = 30;

    /// <summary>One <see cref="CoarseMesh"/> of a mesh; <see cref="Gpu"/> is null where merging saved too little.</summary>
    private sealed class Coarse
    {
        public float Cell;
        public bool KeepSurface;
        public GpuMesh? Gpu;
        public int Version = int.MinValue, Built = int.MinValue;
    }

    private sealed class Entry
    {
        public readonly GpuMesh Gpu = new();
        public int Version = int.MinValue;
        public int LastUsed;
        public readonly List<Coarse> Coarse = new();

        public void Dispose()
        {
            Gpu.Dispose();
            foreach (var c in Coarse) c.Gpu?.Dispose();
            Coarse.Clear();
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

    /// <summary>Marks the GPU copy of <paramref name="mesh"/>, if there is one, as used in <paramref name="frame"/> without bringing it up to date.</summary>
    public void Touch(Mesh mesh, int frame)
    {
        if (entries.TryGetValue(mesh, out var e)) e.LastUsed = frame;
    }

    /// <summary>
    /// <paramref name="mesh"/> merged on a grid of <paramref name="cell"/> (its own units; see
    /// <see cref="CoarseMesh.Merge"/>), or the mesh itself when merging saves little. A mesh that
    /// changed gets a new coarse copy at most every <see cref="CoarseRebuildFrames"/> frames and is
    /// drawn in full meanwhile, so a body denting in a crash or a growing skid strip costs no merge
    /// per frame and never shows an outdated shape.
    /// </summary>
    public GpuMesh GetCoarse(Mesh mesh, int frame, float cell, bool keepSurface)
    {
        var full = Get(mesh, frame);
        var e = entries[mesh];
        Coarse? c = null;
        foreach (var k in e.Coarse)
            if (k.Cell == cell && k.KeepSurface == keepSurface) { c = k; break; }
        if (c is null)
        {
            // A handful of levels per mesh at most: a new one beyond that replaces the oldest.
            if (e.Coarse.Count >= MaxCoarseLevels)
            {
                e.Coarse[0].Gpu?.Dispose();
                e.Coarse.RemoveAt(0);
            }
            e.Coarse.Add(c = new Coarse { Cell = cell, KeepSurface = keepSurface });
        }
        if (c.Version != mesh.Version && (c.Built == int.MinValue || (uint)(frame - c.Built) >= CoarseRebuildFrames))
        {
            c.Version = mesh.Version;
            c.Built = frame;
            var merged = CoarseMesh.Merge(mesh, cell, keepSurface);
            if (merged is null)
            {
                c.Gpu?.Dispose();
                c.Gpu = null;
            }
            else
            {
                c.Gpu ??= new GpuMesh();
                writer.Begin(c.Gpu, dynamicBuffers: false);
                writer.Add(merged, System.Numerics.Matrix4x4.Identity, SurfaceStyle.Neutral);
                writer.End();
            }
        }
        return c.Version == mesh.Version && c.Gpu is { } coarse ? coarse : full;
    }

    /// <summary>Coarse copies kept per mesh (the shadow map's and a few distances').</summary>
    public const int MaxCoarseLevels = 6;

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
