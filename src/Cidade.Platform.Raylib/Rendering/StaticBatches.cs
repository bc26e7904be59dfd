using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// A static chunk ready for culling, drawn while nearer than <see cref="MaxDistance"/> (chunks
/// of thin triangles are left out far away). The first chunk of each cell carries the cell's
/// occluder triangles.
/// </summary>
internal readonly record struct StaticChunk(GpuChunk Chunk, float MaxDistance, List<Vector3>? Occluders);

/// <summary>
/// Static renderers merged per square cell of the ground plan, so the city draws in a few
/// large calls and whole cells are culled at once. A mesh that spans several cells is cut
/// along them by triangle, so a long road or a big ground sheet stays local too (and takes
/// only the nearby lights). Each cell is split by triangle thinness into three batches: thin
/// triangles (poles, kerbs, lane marks, window bands, leaves) are skipped beyond
/// <see cref="SmallDistance"/> and <see cref="TinyDistance"/>: far away they cover hardly a
/// pixel but still cost vertex work. Cells are regrouped when the static set changes and
/// rebuilt when one of their members changes mesh, material or pose.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    public const float CellSize = 64f;
    /// <summary>A mesh spanning more cells than this is not cut along them.</summary>
    public const int MaxCellsPerMesh = 1024;
    /// <summary>How far batches of small and of tiny triangles are drawn (metres).</summary>
    public const float SmallDistance = 400f, TinyDistance = 200f;

    private static readonly (TriangleSize Size, float Distance)[] Tiers =
        [(TriangleSize.Large, float.PositiveInfinity), (TriangleSize.Small, SmallDistance), (TriangleSize.Tiny, TinyDistance)];

    private sealed class Cell
    {
        public (int X, int Z) Key;
        public readonly List<MeshRenderer> Members = new();
        /// <summary>Members that only put some of their triangles here.</summary>
        public readonly HashSet<MeshRenderer> Partial = new(ReferenceEqualityComparer.Instance);
        public readonly GpuMesh[] Tiers = [new(), new(), new()];
        public readonly List<Vector3> Occluders = new();
        public long Signature;
        public bool Dirty = true;

        public void Dispose()
        {
            foreach (var t in Tiers) t.Dispose();
        }
    }

    private readonly TieredWriter writer = new();
    private readonly Dictionary<(int X, int Z), Cell> cells = new();
    private readonly Dictionary<(int X, int Z), List<MeshRenderer>> regroup = new();
    private readonly HashSet<(MeshRenderer, int, int)> partial = new();
    private int builtVersion = -1;
    private int builtCount = -1;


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
    public bool Update(RenderWorld world, int batchedCount)
    {
        if (world.StaticVersion != builtVersion || batchedCount != builtCount)
        {
            Regroup(world);
            builtVersion = world.StaticVersion;
            builtCount = batchedCount;
            foreach (var cell in cells.Values)
                if (cell.Dirty) Refresh(cell);
            return true;
        }
        bool changed = false;
        // Checking every member every frame costs more than the whole draw setup in a big
        // city, so members are checked a slice per frame; a change shows within a few frames.
        int budget = MembersCheckedPerFrame;
        if (checkOrder.Count != cells.Count) { checkOrder.Clear(); checkOrder.AddRange(cells.Values); checkCursor = 0; }
        for (int n = 0; n < checkOrder.Count && budget > 0; n++)
        {
            if (checkCursor >= checkOrder.Count) checkCursor = 0;
            var cell = checkOrder[checkCursor++];
            budget -= cell.Members.Count;
            long sig = Signature(cell.Members);
            if (cell.Dirty || sig != cell.Signature)
            {
                Refresh(cell, sig);
                changed = true;
            }
        }
        return changed;
    }

    /// <summary>Members whose signature is checked per frame.</summary>
    public const int MembersCheckedPerFrame = 300;

    private readonly List<Cell> checkOrder = new();
    private int checkCursor;

    private void Refresh(Cell cell) => Refresh(cell, Signature(cell.Members));

    private void Refresh(Cell cell, long signature)
    {
        Rebuild(cell);
        cell.Signature = signature;
        cell.Dirty = false;
    }

    /// <summary>Every chunk of every cell; the list is rebuilt only when a cell changes.</summary>
    public List<StaticChunk> Chunks
    {
        get
        {
            if (chunksDirty)
            {
                chunks.Clear();
                foreach (var cell in cells.Values)
                {
                    var occ = cell.Occluders.Count > 0 ? cell.Occluders : null;
                    for (int t = 0; t < Tiers.Length; t++)
                    {
                        var list = cell.Tiers[t].Chunks;
                        for (int i = 0; i < list.Count; i++)
                        {
                            chunks.Add(new StaticChunk(list[i], Tiers[t].Distance, occ));
                            occ = null;
                        }
                    }
                }
                chunksDirty = false;
            }
            return chunks;
        }
    }

    private readonly List<StaticChunk> chunks = new();
    private bool chunksDirty = true;

    public void Dispose()
    {
        foreach (var c in cells.Values) c.Dispose();
        cells.Clear();
        chunks.Clear();
    }

    private void Regroup(RenderWorld world)
    {
        foreach (var list in regroup.Values) list.Clear();
        partial.Clear();
        foreach (var r in world.Renderers)
        {
            if (r is not MeshRenderer m || !IsBatched(m)) continue;
            var pose = m.Transform.LocalToWorld;
            if (!IsFinite(pose)) continue;
            if (!TryWorldBounds(m.Mesh!, pose, out var min, out var max)) continue;
            var lo = KeyOf(min);
            var hi = KeyOf(max);
            if ((long)(hi.X - lo.X + 1) * (hi.Z - lo.Z + 1) > MaxCellsPerMesh)
            {
                // Too big to cut up (a sea to the horizon): one cell takes it whole.
                Member(KeyOf((min + max) * 0.5f), m);
                continue;
            }
            bool split = lo != hi;
            for (int x = lo.X; x <= hi.X; x++)
            for (int z = lo.Z; z <= hi.Z; z++)
            {
                Member((x, z), m);
                if (split) partial.Add((m, x, z));
            }
        }
        foreach (var (key, list) in regroup)
        {
            if (list.Count == 0)
            {
                if (cells.Remove(key, out var gone)) gone.Dispose();
                chunksDirty = true;
                continue;
            }
            checkOrder.Clear();
            if (!cells.TryGetValue(key, out var cell)) cells[key] = cell = new Cell { Key = key };
            bool samePartial = true;
            foreach (var m in list)
                if (cell.Partial.Contains(m) != partial.Contains((m, key.X, key.Z))) { samePartial = false; break; }
            if (!samePartial || !SameMembers(cell.Members, list))
            {
                cell.Members.Clear();
                cell.Members.AddRange(list);
                cell.Partial.Clear();
                foreach (var m in list)
                    if (partial.Contains((m, key.X, key.Z))) cell.Partial.Add(m);
                cell.Dirty = true;
            }
        }
        // Forget keys left empty, so a city that moves on does not keep every key forever.
        foreach (var key in regroup.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList()) regroup.Remove(key);
        partial.Clear();
    }

    private void Member((int, int) key, MeshRenderer m)
    {
        if (!regroup.TryGetValue(key, out var list)) regroup[key] = list = new List<MeshRenderer>();
        list.Add(m);
    }

    private void Rebuild(Cell cell)
    {
        RebuildCount++;
        chunksDirty = true;
        cell.Occluders.Clear();
        writer.Begin(cell.Tiers, cell.Occluders);
        foreach (var m in cell.Members)
        {
            // A member that stopped being batchable is drawn on its own until the next regroup.
            if (!IsBatched(m)) continue;
            var mat = m.Material;
            var style = mat is null
                ? new SurfaceStyle(DefaultColor, Vector3.Zero, false, 0.2f)
                : new SurfaceStyle(mat.Color, Rgb(mat.EffectiveEmission), mat.Unlit, mat.Smoothness);
            var pose = m.Transform.LocalToWorld;
            if (!IsFinite(pose)) continue;
            var filter = cell.Partial.Contains(m) ? TriangleFilter.Cell(cell.Key.X, cell.Key.Z, CellSize) : default;
            writer.Add(m.Mesh!, pose, style, filter);
        }
        writer.End();
    }

    internal static readonly Platform.Rendering.Color DefaultColor = new(0.8f, 0.8f, 0.8f);

    /// <summary>Bounds of the mesh's vertices in the world (its own Bounds may be stale); false when there are none finite.</summary>
    private static bool TryWorldBounds(Platform.Rendering.Mesh mesh, in Matrix4x4 pose, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v, pose);
            if (!float.IsFinite(p.X + p.Y + p.Z)) continue;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return min.X <= max.X;
    }

    private static (int X, int Z) KeyOf(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Z)) return (0, 0);
        return ((int)Math.Clamp(MathF.Floor(p.X / CellSize), -1e6f, 1e6f), (int)Math.Clamp(MathF.Floor(p.Z / CellSize), -1e6f, 1e6f));
    }

    /// <summary>
    /// Changes whenever a member changes mesh, material (reference, version, flags), pose or
    /// batching. Versions only grow, so a plain sum of them cannot come back to an old value.
    /// </summary>
    private static long Signature(List<MeshRenderer> members)
    {
        long sum = 0;
        foreach (var m in members)
        {
            var mesh = m.Mesh;
            var mat = m.Material;
            sum += RuntimeHelpers.GetHashCode(mesh) * 3L + (mesh?.Version ?? 0) * 7L;
            if (mat is not null)
                sum += RuntimeHelpers.GetHashCode(mat) * 11L + mat.Version * 13L + (mat.Unlit ? 17L : 0L) + (long)(mat.Smoothness * 1000f) * 19L;
            sum += m.Transform.Version * 23L + (IsBatched(m) ? 0L : 1L << 40);
        }
        return sum;
    }

    private static bool SameMembers(List<MeshRenderer> a, List<MeshRenderer> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    internal static Vector3 Rgb(Platform.Rendering.Color c) => new(c.R, c.G, c.B);

    internal static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M14 + m.M21 + m.M22 + m.M23 + m.M24
            + m.M31 + m.M32 + m.M33 + m.M34 + m.M41 + m.M42 + m.M43 + m.M44);
}
