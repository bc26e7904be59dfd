using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// A static chunk ready for culling, drawn while nearer than <see cref="MaxDistance"/> (chunks
/// of thin triangles are left out far away). The first chunk of each cell carries the cell's
/// occluder faces.
/// </summary>
internal readonly record struct StaticChunk(GpuChunk Chunk, float MaxDistance, List<Vector3>? Occluders);

/// <summary>
/// Static renderers merged per square cell of the ground plan, so the city draws in a few
/// large calls and whole cells are culled at once. A mesh that spans several cells is cut
/// along them by triangle, so a long road or a block's merged props stay local too (and take
/// only the nearby lights). Each cell is split by triangle thinness into three batches: thin
/// triangles (poles, kerbs, lane marks, window bands, leaves) are skipped beyond
/// <see cref="SmallDistance"/> and <see cref="TinyDistance"/>, where they cover hardly a pixel
/// but would still cost vertex work.
/// </summary>
/// <remarks>
/// Cells are regrouped when the static set changes or a member's mesh or pose changes, and
/// rebuilt alone when only a member's material changes. Members are checked a slice per
/// frame: checking every member of a big city every frame would cost more than the rest of
/// the draw setup, so a change to a static renderer shows within a few frames.
/// </remarks>
internal sealed class StaticBatches : IDisposable
{
    public const float CellSize = 64f;
    /// <summary>A mesh spanning more cells than this is not cut along them.</summary>
    public const int MaxCellsPerMesh = 1024;
    /// <summary>How far batches of small and of tiny triangles are drawn (metres).</summary>
    public const float SmallDistance = 300f, TinyDistance = 150f;
    /// <summary>Members whose signature is checked per frame.</summary>
    public const int MembersCheckedPerFrame = 300;

    private static readonly float[] TierDistance = [float.PositiveInfinity, SmallDistance, TinyDistance];

    private sealed class Cell
    {
        public (int X, int Z) Key;
        public readonly List<MeshRenderer> Members = new();
        /// <summary>For members cut along cells: their triangles here, as TriangleWriter entries.</summary>
        public readonly Dictionary<MeshRenderer, int[]> Cut = new(ReferenceEqualityComparer.Instance);
        public readonly GpuMesh[] Tiers = [new(), new(), new()];
        public readonly List<Vector3> Occluders = new();
        public long Shape, Look;
        public bool Dirty = true;

        public void Dispose()
        {
            foreach (var t in Tiers) t.Dispose();
        }
    }

    private readonly TieredWriter writer = new();
    private readonly List<Cell> dirty = new();
    private readonly Dictionary<(int X, int Z), Cell> cells = new();
    private readonly Dictionary<(int X, int Z), List<MeshRenderer>> members = new();
    private readonly Dictionary<(int X, int Z), Dictionary<MeshRenderer, List<int>>> cuts = new();
    private readonly List<Cell> checkOrder = new();
    private readonly List<StaticChunk> chunks = new();
    private Vector3[] world = [];
    private int checkCursor;
    private int builtVersion = -1, builtCount = -1;
    private bool chunksDirty = true, regroupNeeded;

    public int CellCount => cells.Count;
    public int RebuildCount { get; private set; }

    /// <summary>Whether this renderer is drawn through a cell rather than on its own.</summary>
    public static bool IsBatched(MeshRenderer r) =>
        r.IsStatic && r.Mesh is { VertexCount: > 0 } && !(r.Material is { } m && m.Color.A < 0.99f);

    /// <summary>
    /// Brings the cells up to date. <paramref name="batchedCount"/> is how many renderers of the
    /// world pass <see cref="IsBatched"/> now (the caller walks them anyway); a different count
    /// than at the last grouping means one became static or stopped being so.
    /// </summary>
    /// <returns>Whether any cell was regrouped or rebuilt (so which renderers are batched may have changed).</returns>
    public bool Update(RenderWorld world, int batchedCount, Action? meanwhile = null)
    {
        if (meanwhile is not null && cells.Count == 0 && world.StaticVersion != builtVersion)
        {
            FirstBuild(world, batchedCount, meanwhile);
            return true;
        }
        if (regroupNeeded || world.StaticVersion != builtVersion || batchedCount != builtCount)
        {
            Regroup(world);
            builtVersion = world.StaticVersion;
            builtCount = batchedCount;
            regroupNeeded = false;
            dirty.Clear();
            foreach (var cell in cells.Values)
                if (cell.Dirty) dirty.Add(cell);
            Rebuild(dirty);
            return true;
        }
        bool changed = false;
        int budget = MembersCheckedPerFrame;
        for (int n = 0; n < checkOrder.Count && budget > 0; n++)
        {
            if (checkCursor >= checkOrder.Count) checkCursor = 0;
            var cell = checkOrder[checkCursor++];
            budget -= cell.Members.Count;
            if (ShapeOf(cell.Members) != cell.Shape) regroupNeeded = true;
            else if (LookOf(cell.Members) != cell.Look)
            {
                dirty.Clear();
                dirty.Add(cell);
                Rebuild(dirty);
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>Every chunk of every cell; the list is rebuilt only when a cell changes.</summary>
    public List<StaticChunk> Chunks
    {
        get
        {
            if (!chunksDirty) return chunks;
            chunks.Clear();
            foreach (var cell in cells.Values)
            {
                var occ = cell.Occluders.Count > 0 ? cell.Occluders : null;
                for (int t = 0; t < TieredWriter.TierCount; t++)
                {
                    var list = cell.Tiers[t].Chunks;
                    for (int i = 0; i < list.Count; i++)
                    {
                        chunks.Add(new StaticChunk(list[i], TierDistance[t], occ));
                        occ = null;
                    }
                }
            }
            chunksDirty = false;
            return chunks;
        }
    }

    public void Dispose()
    {
        foreach (var c in cells.Values) c.Dispose();
        cells.Clear();
        chunks.Clear();
        checkOrder.Clear();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Regroup(RenderWorld renderWorld)
    {
        foreach (var list in members.Values) list.Clear();
        foreach (var byRenderer in cuts.Values) byRenderer.Clear();
        foreach (var r in renderWorld.Renderers)
        {
            if (r is not MeshRenderer m || !IsBatched(m)) continue;
            var pose = m.Transform.LocalToWorld;
            if (!IsFinite(pose)) continue;
            var cut = Cut(m.Mesh!, pose, ref world);
            if (cut.Parts is null)
            {
                if (cut.Whole is { } key) Member(key, m);
                continue;
            }
            foreach (var (key, entries) in cut.Parts)
            {
                if (!cuts.TryGetValue(key, out var byRenderer)) cuts[key] = byRenderer = new(ReferenceEqualityComparer.Instance);
                byRenderer[m] = entries;
                Member(key, m);
            }
        }

        foreach (var (key, list) in members)
        {
            if (list.Count == 0)
            {
                if (cells.Remove(key, out var gone))
                {
                    gone.Dispose();
                    chunksDirty = true;
                }
                continue;
            }
            if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new Cell { Key = key };
            cuts.TryGetValue(key, out var cut);
            if (!SameMembers(cell, list, cut))
            {
                cell.Members.Clear();
                cell.Members.AddRange(list);
                cell.Cut.Clear();
                if (cut is not null)
                    foreach (var (m, entries) in cut) cell.Cut[m] = entries.ToArray();
                cell.Dirty = true;
            }
            cell.Shape = ShapeOf(cell.Members);
        }
        // Forget emptied keys, so a world that changes a lot does not keep every key forever.
        foreach (var key in members.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) members.Remove(key);
        foreach (var key in cuts.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) cuts.Remove(key);
        checkOrder.Clear();
        checkOrder.AddRange(cells.Values);
        checkCursor = 0;
    }

    /// <summary>Where a mesh goes: one cell whole, or parts per cell (TieredWriter entries); neither when nothing is finite.</summary>
    internal readonly record struct MeshCut((int X, int Z)? Whole, Dictionary<(int X, int Z), List<int>>? Parts);

    /// <summary>
    /// Finds the cells a mesh carried by <paramref name="pose"/> falls into, cutting it by
    /// triangle centroid when it spans several (each triangle sorted into its tier on the way).
    /// The mesh's own Bounds may be stale, so its vertices are measured.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static MeshCut Cut(Platform.Rendering.Mesh mesh, in Matrix4x4 pose, ref Vector3[] world)
    {
        int n = mesh.VertexCount;
        if (world.Length < n) world = new Vector3[Math.Max(n, world.Length * 2)];
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        var v = mesh.Vertices;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(v[i], pose);
            world[i] = p;
            if (!float.IsFinite(p.X + p.Y + p.Z)) continue;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (!(min.X <= max.X)) return new MeshCut(null, null);
        var lo = KeyOf(min);
        var hi = KeyOf(max);
        // In one cell, or too big to cut up (a sea to the horizon): kept whole.
        if (lo == hi || (long)(hi.X - lo.X + 1) * (hi.Z - lo.Z + 1) > MaxCellsPerMesh)
            return new MeshCut(KeyOf((min + max) * 0.5f), null);
        var parts = new Dictionary<(int X, int Z), List<int>>();
        var t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            Vector3 pa = world[a], pb = world[b], pc = world[c];
            var key = KeyOf((pa + pb + pc) / 3f);
            if (!parts.TryGetValue(key, out var entries)) parts[key] = entries = new List<int>();
            entries.Add(TieredWriter.Entry(i, Sizes.Of(pa, pb, pc)));
        }
        return new MeshCut(null, parts);
    }

    private void Member((int, int) key, MeshRenderer m)
    {
        if (!members.TryGetValue(key, out var list)) members[key] = list = new List<MeshRenderer>();
        list.Add(m);
    }

    /// <summary>From this many cells on (the whole city at its first frame) the cells are written on every core.</summary>
    public const int ParallelCells = 16;

    /// <summary>What writing one cell needs, read from the scene on the main thread, and what it gave.</summary>
    private sealed class CellJob(Cell cell)
    {
        public readonly Cell Cell = cell;
        public readonly List<(MeshRenderer Renderer, Platform.Rendering.Mesh Mesh, Matrix4x4 Pose, SurfaceStyle Style, int[]? Entries)> Parts = new();
        public readonly List<CpuChunk>[] Written = [new(), new(), new()];
        public int[] Dropped = [];
    }

    private void Rebuild(List<Cell> cellsToBuild)
    {
        if (cellsToBuild.Count < ParallelCells)
        {
            foreach (var cell in cellsToBuild) Rebuild(cell);
            return;
        }
        // Poses and materials are read here; merging the meshes touches no scene state and no
        // GL, so the cells are written side by side and uploaded here in order afterwards.
        var jobs = new CellJob[cellsToBuild.Count];
        for (int i = 0; i < jobs.Length; i++) jobs[i] = Gather(cellsToBuild[i]);
        Parallel.For(0, jobs.Length, () => new TieredWriter(), (i, _, w) => { Write(jobs[i], w); return w; }, static _ => { });
        foreach (var job in jobs) Finish(job);
    }

    /// <summary>
    /// The first build of a world: grouping and writing the cells touch no GL (there are no old
    /// cells to free yet), so they run on other cores while this thread does
    /// <paramref name="meanwhile"/>'s GL work; the cells are uploaded here afterwards. The scene
    /// must not change until this returns, which holds while the frame is being drawn.
    /// </summary>
    private void FirstBuild(RenderWorld world, int batchedCount, Action meanwhile)
    {
        var written = Task.Run(() =>
        {
            Regroup(world);
            var jobs = new CellJob[cells.Count];
            int n = 0;
            foreach (var cell in cells.Values) jobs[n++] = Gather(cell);
            Parallel.For(0, jobs.Length, () => new TieredWriter(), (i, _, w) => { Write(jobs[i], w); return w; }, static _ => { });
            return jobs;
        });
        try { meanwhile(); }
        finally
        {
            // Whatever the GL work did, the cells are finished: the frame needs them. (When the
            // writing itself failed, nothing counts as built and the next frame tries again.)
            foreach (var job in written.GetAwaiter().GetResult()) Finish(job);
            builtVersion = world.StaticVersion;
            builtCount = batchedCount;
            regroupNeeded = false;
            dirty.Clear();
        }
    }

    private void Rebuild(Cell cell)
    {
        var job = Gather(cell);
        Write(job, writer);
        Finish(job);
    }

    private static CellJob Gather(Cell cell)
    {
        var job = new CellJob(cell);
        foreach (var m in cell.Members)
        {
            // A member that stopped being batchable is drawn on its own until the next regroup.
            if (!IsBatched(m)) continue;
            var pose = m.Transform.LocalToWorld;
            if (!IsFinite(pose)) continue;
            var mat = m.Material;
            var style = mat is null
                ? new SurfaceStyle(DefaultColor, Vector3.Zero, false, 0.2f)
                : new SurfaceStyle(mat.Color, Rgb(mat.EffectiveEmission), mat.Unlit, mat.Smoothness);
            job.Parts.Add((m, m.Mesh!, pose, style, cell.Cut.TryGetValue(m, out var entries) ? entries : null));
        }
        return job;
    }

    private static void Write(CellJob job, TieredWriter w)
    {
        job.Cell.Occluders.Clear();
        w.Begin(job.Written, job.Cell.Occluders);
        job.Dropped = new int[job.Parts.Count];
        for (int i = 0; i < job.Parts.Count; i++)
        {
            var (_, mesh, pose, style, entries) = job.Parts[i];
            job.Dropped[i] = w.Add(mesh, pose, style, entries);
        }
        w.End();
    }

    private void Finish(CellJob job)
    {
        var cell = job.Cell;
        for (int i = 0; i < job.Parts.Count; i++) BadMeshes.Report(job.Parts[i].Mesh, job.Dropped[i]);
        for (int k = 0; k < TieredWriter.TierCount; k++)
        {
            var gpu = cell.Tiers[k];
            gpu.BeginRebuild(dynamicBuffers: false);
            foreach (var c in job.Written[k]) gpu.Accept(c.Vertices, c.Indices, c.Min, c.Max);
            gpu.EndRebuild();
        }
        cell.Look = LookOf(cell.Members);
        cell.Dirty = false;
        RebuildCount++;
        chunksDirty = true;
    }

    internal static readonly Platform.Rendering.Color DefaultColor = new(0.8f, 0.8f, 0.8f);

    internal static (int X, int Z) KeyOf(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return (0, 0);
        return ((int)Math.Clamp(MathF.Floor(p.X / CellSize), -1e6f, 1e6f), (int)Math.Clamp(MathF.Floor(p.Z / CellSize), -1e6f, 1e6f));
    }

    // Versions only grow, so plain sums of them cannot come back to an old value.

    /// <summary>Changes when a member's mesh or pose changes or it stops being batched: the cells must be regrouped.</summary>
    private static long ShapeOf(List<MeshRenderer> list)
    {
        long sum = 0;
        foreach (var m in list)
        {
            var mesh = m.Mesh;
            sum += RuntimeHelpers.GetHashCode(mesh) * 3L + (mesh?.Version ?? 0) * 7L + m.Transform.Version * 23L + (IsBatched(m) ? 0L : 1L << 40);
        }
        return sum;
    }

    /// <summary>Changes when a member's material (reference, version, flags) changes: the cell is rebuilt.</summary>
    private static long LookOf(List<MeshRenderer> list)
    {
        long sum = 0;
        foreach (var m in list)
        {
            var mat = m.Material;
            if (mat is not null)
                sum += RuntimeHelpers.GetHashCode(mat) * 11L + mat.Version * 13L + (mat.Unlit ? 17L : 0L) + (long)(mat.Smoothness * 1000f) * 19L;
        }
        return sum;
    }

    private static bool SameMembers(Cell cell, List<MeshRenderer> list, Dictionary<MeshRenderer, List<int>>? cut)
    {
        if (cell.Members.Count != list.Count || cell.Cut.Count != (cut?.Count ?? 0)) return false;
        for (int i = 0; i < list.Count; i++)
            if (!ReferenceEquals(cell.Members[i], list[i])) return false;
        if (cut is null) return true;
        foreach (var (m, entries) in cut)
            if (!cell.Cut.TryGetValue(m, out var old) || !old.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries))) return false;
        return true;
    }

    internal static Vector3 Rgb(Platform.Rendering.Color c) => new(c.R, c.G, c.B);

    internal static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24
            + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);
}
