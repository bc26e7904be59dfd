/*
 * Turns a collider's triangles into one Jitter2 mesh and two grids that share the origin x0, z0.
 * Build has to succeed before the rest is used, since it fills the bounds, the cells and the
 * packed triangles. After that, Touch loads coarse cells near bodies, ReleaseStale drops those
 * left alone, and Release empties the Resident list. Casts and overlaps read only the fine grid:
 * they pick cells with Range, reject by boxes and then test single triangles. TriangleSupport
 * presents one such triangle to Jitter2's narrow phase.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

/// <summary>
/// A static triangle mesh (city ground, roads, terrain) with two grids of our own over x and z.
/// Jitter2 has no mid-phase for triangle meshes, so only the coarse cells near rigid bodies are
/// put into its world (one static body per cell, loaded and dropped as bodies come and go). Casts
/// and overlaps never go through Jitter2's tree for these triangles: they walk a fine grid whose
/// cells hold their triangles packed side by side. The Jitter2 triangle mesh is built once for
/// the whole collider, so edge filtering sees neighbours across cell borders.
/// </summary>
internal sealed class StaticMesh
{
    /// <summary>Meshes up to this many triangles are one residency cell that stays loaded.</summary>
    internal const int SmallMeshTriangles = 512;
    /// <summary>A residency cell nobody touched for this many steps is dropped from the Jitter2 world.</summary>
    internal const int LingerSteps = 100;
    /// <summary>Triangles a query cell aims to hold.</summary>
    private const float TrianglesPerQueryCell = 12f;

    internal readonly PhysicsWorld World;
    internal readonly Collider Collider;
    internal TriangleMesh? JMesh;
    /// <summary>
    /// Unit front normals, indexed by the triangle's number in JMesh; PackedTri.Index uses the same
    /// numbering.
    /// </summary>
    internal Vector3[] Normal = [];
    internal Bounds Bounds;
    internal int TriangleCount;
    /// <summary>
    /// Together with the geometry version below, tells which state of the collider the triangles
    /// came from; a difference from the current versions means they are out of date.
    /// </summary>
    internal int BuiltTransformVersion;
    internal int BuiltGeometryVersion;
    /// <summary>
    /// Read when a cell is loaded and passed on for its new link; setting this field alone does not
    /// reach cells that are already resident.
    /// </summary>
    internal bool Interested;

    // Residency grid (coarse).
    private float x0, z0, cellSize;
    /// <summary>
    /// Cell counts along x and z; the cell at (ix, iz) sits at index iz * nx + ix.
    /// </summary>
    private int nx, nz;
    internal Cell[] Cells = [];
    /// <summary>
    /// The cells that now have a static body in the Jitter2 world. Load appends and Unload removes,
    /// so membership goes together with a non-null Link.
    /// </summary>
    internal readonly List<Cell> Resident = new();

    // Query grid (fine).
    private float qCellSize;
    private int qnx, qnz;
    private QueryCell[] qcells = [];
    /// <summary>
    /// One mark per triangle, used by TrianglesNear: a mark equal to the current stamp means the
    /// triangle is already in the result.
    /// </summary>
    private int[] triStamp = [];
    private int stamp;

    internal sealed class Cell
    {
        public int Index;
        public int[] Home = [];    // triangles loaded with this cell (each triangle has one home)
        /// <summary>
        /// Example: a triangle with its centroid in cell 3 that also reaches into cell 4 is in the
        /// Home of cell 3 only, while the Homes of both cells list 3.
        /// </summary>
        public int[] Homes = [];   // cells to load when a body touches this one
        public int TriangleCount;  // triangles reaching into the cell
        public Vector3 Min, Max;   // box of those triangles
        /// <summary>
        /// Non-null while the cell is loaded; this is what stops a second load.
        /// </summary>
        public BodyLink? Link;
        /// <summary>
        /// Stamped by Touch and not by Load, so a cell brought in by LoadAll still carries the step
        /// of its last touch, or 0.
        /// </summary>
        public long LastTouched;
    }

    /// <summary>A triangle as the queries use it: a corner, the two edges from it, the front normal.</summary>
    internal readonly struct PackedTri(Vector3 a, Vector3 b, Vector3 c, Vector3 n, int index)
    {
        /// <summary>
        /// The edges are stored because the ray and closest-point tests work on them directly; B
        /// and C are added up again on demand and may differ from the input corners by rounding.
        /// </summary>
        public readonly Vector3 A = a, E1 = b - a, E2 = c - a, N = n;
        public readonly int Index = index;
        public Vector3 B => A + E1;
        public Vector3 C => A + E2;
    }

    private sealed class QueryCell
    {
        public PackedTri[] Tris = [];
        /// <summary>
        /// Box of the whole triangles, not cut at the cell's borders. It stays zero for an empty
        /// cell, so Tris.Length has to be checked before the box is used.
        /// </summary>
        public Vector3 Min, Max;
    }

    internal StaticMesh(PhysicsWorld world, Collider collider)
    {
        World = world;
        Collider = collider;
    }

    /// <summary>Builds triangles and grids from the collider; false when it has no usable triangles.</summary>
    internal bool Build(float preferredCellSize)
    {
        // Both versions are recorded ahead of the first return, so they are set after a failed
        // build too.
        BuiltTransformVersion = Collider.Transform.Version;
        BuiltGeometryVersion = GeometryVersion();
        if (!Collider.GetStaticTriangles(out var verts, out var idx)) return false;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            // A single NaN or infinite vertex rejects the whole mesh, even if no triangle uses it,
            // because such a value would spoil the bounds and the grid sizes worked out from them.
            if (!JitterMath.IsFinite(verts[i]))
            {
                Log.Warning($"physics: mesh collider on {Collider.Name} has non-finite vertices; it collides with nothing");
                return false;
            }
            jv[i] = JitterMath.J(verts[i]);
        }
        try
        {
            JMesh = new TriangleMesh(jv, idx, true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or TriangleMesh.DegenerateTriangleException)
        {
            Log.Warning($"physics: mesh collider on {Collider.Name} could not be built ({e.Message}); it collides with nothing");
            return false;
        }
        // From here on the mesh's own arrays are read instead of verts and idx, so that triangle
        // numbers match those given to OwnedTriangleShape in Load.
        var mv = JMesh.Vertices;
        var mt = JMesh.Indices;
        TriangleCount = mt.Length;
        if (TriangleCount == 0)
        {
            Log.Warning($"physics: mesh collider on {Collider.Name} has only degenerate triangles; it collides with nothing");
            return false;
        }
        var a = new Vector3[TriangleCount];
        var b = new Vector3[TriangleCount];
        var c = new Vector3[TriangleCount];
        var tmin = new Vector3[TriangleCount];
        var tmax = new Vector3[TriangleCount];
        Normal = new Vector3[TriangleCount];
        triStamp = new int[TriangleCount];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < TriangleCount; i++)
        {
            var t = mt[i];
            a[i] = JitterMath.N(mv[t.IndexA]);
            b[i] = JitterMath.N(mv[t.IndexB]);
            c[i] = JitterMath.N(mv[t.IndexC]);
            // The winding decides the front: a = (0,0,0), b = (0,0,1), c = (1,0,0) gives (0,1,0),
            // a triangle facing up.
            Normal[i] = MathX.NormalizeSafe(Vector3.Cross(b[i] - a[i], c[i] - a[i]));
            tmin[i] = Vector3.Min(a[i], Vector3.Min(b[i], c[i]));
            tmax[i] = Vector3.Max(a[i], Vector3.Max(b[i], c[i]));
            min = Vector3.Min(min, tmin[i]);
            max = Vector3.Max(max, tmax[i]);
        }
        // The order matters: the residency grid is laid over Bounds and sets x0, z0 and cellSize,
        // and the query grid then relies on all of these.
        Bounds = Bounds.FromMinMax(min, max);
        BuildResidencyGrid(preferredCellSize, a, b, c, tmin, tmax);
        BuildQueryGrid(a, b, c, tmin, tmax);
        return true;
    }

    /// <summary>
    /// A collider without its mesh or terrain data reports -1, so assigning one later shows as a
    /// change. Other collider kinds report a constant 0, which leaves the transform version as
    /// their only sign of change.
    /// </summary>
    internal int GeometryVersion() => Collider switch
    {
        MeshCollider m => m.Mesh?.Version ?? -1,
        TerrainCollider t => t.TerrainData?.Version ?? -1,
        _ => 0,
    };

    /// <summary>
    /// Gives each triangle one home cell by its centroid, then notes that home in each cell the
    /// triangle's box reaches, so that touching any of them can bring the triangle in.
    /// </summary>
    private void BuildResidencyGrid(float preferredCellSize, Vector3[] a, Vector3[] b, Vector3[] c, Vector3[] tmin, Vector3[] tmax)
    {
        var min = Bounds.Min;
        var size = Bounds.Size;
        float extent = MathF.Max(size.X, size.Z);
        // A small mesh gets a cell larger than its extent, hence one cell: extent 40 gives 41. For
        // larger ones extent / 256 limits the grid to about 256 cells a side: extent 4096 with a
        // preferred size of 8 gives 16.
        cellSize = TriangleCount <= SmallMeshTriangles ? MathF.Max(extent, 1f) + 1f : MathF.Max(preferredCellSize, extent / 256f);
        cellSize = MathF.Max(cellSize, 0.5f);
        x0 = min.X;
        z0 = min.Z;
        // The small addition rounds exact multiples up: size 20 with cells of 10 gives 3 cells, so
        // a vertex on the far edge, at index 2, still has a cell. A flat extent of 0 gives one.
        nx = Math.Max(1, (int)MathF.Ceiling(size.X / cellSize + 1e-4f));
        nz = Math.Max(1, (int)MathF.Ceiling(size.Z / cellSize + 1e-4f));
        var home = new List<int>[nx * nz];
        var homes = new HashSet<int>[nx * nz];
        Cells = new Cell[nx * nz];
        for (int i = 0; i < Cells.Length; i++)
        {
            home[i] = new List<int>();
            homes[i] = new HashSet<int>();
            Cells[i] = new Cell { Index = i, Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue) };
        }
        for (int t = 0; t < TriangleCount; t++)
        {
            var centroid = (a[t] + b[t] + c[t]) / 3f;
            // The centroid lies within the bounds, so truncation equals floor here; the clamp only
            // catches rounding at the edges.
            int hx = Math.Clamp((int)((centroid.X - x0) / cellSize), 0, nx - 1);
            int hz = Math.Clamp((int)((centroid.Z - z0) / cellSize), 0, nz - 1);
            int h = hz * nx + hx;
            home[h].Add(t);
            Range(tmin[t], tmax[t], x0, z0, cellSize, nx, nz, out int ix0, out int iz0, out int ix1, out int iz1);
            for (int iz = iz0; iz <= iz1; iz++)
                for (int ix = ix0; ix <= ix1; ix++)
                {
                    var cell = Cells[iz * nx + ix];
                    // Counts triangles that reach in, not those housed here, so a cell can have a
                    // count above 0 and an empty Home.
                    cell.TriangleCount++;
                    cell.Min = Vector3.Min(cell.Min, tmin[t]);
                    cell.Max = Vector3.Max(cell.Max, tmax[t]);
                    homes[iz * nx + ix].Add(h);
                }
        }
        for (int i = 0; i < Cells.Length; i++)
        {
            Cells[i].Home = home[i].ToArray();
            // Sorted so that cells load in an order that does not hang on the hash set's
            // enumeration.
            Cells[i].Homes = homes[i].Order().ToArray();
        }
    }

    private void BuildQueryGrid(Vector3[] a, Vector3[] b, Vector3[] c, Vector3[] tmin, Vector3[] tmax)
    {
        var size = Bounds.Size;
        float area = MathF.Max(size.X, 0.1f) * MathF.Max(size.Z, 0.1f);
        // An area of 100 by 100 with 1200 triangles gives sqrt(10000 * 12 / 1200) = 10. The inner
        // Max keeps the upper limit at 1 or more; with a coarse cell of 0.5 Math.Clamp would
        // otherwise throw, its minimum being above its maximum.
        qCellSize = Math.Clamp(MathF.Sqrt(area * TrianglesPerQueryCell / TriangleCount), 1f, MathF.Max(cellSize, 1f));
        qnx = Math.Max(1, (int)MathF.Ceiling(size.X / qCellSize + 1e-4f));
        qnz = Math.Max(1, (int)MathF.Ceiling(size.Z / qCellSize + 1e-4f));
        // Keep the grid bounded for huge, sparse meshes.
        while ((long)qnx * qnz > 1_000_000)
        {
            // Each doubling leaves about a quarter of the cells, and the size may pass the coarse
            // cell size here. The product in the test is taken as long because two large int
            // counts could overflow.
            qCellSize *= 2f;
            qnx = Math.Max(1, (int)MathF.Ceiling(size.X / qCellSize + 1e-4f));
            qnz = Math.Max(1, (int)MathF.Ceiling(size.Z / qCellSize + 1e-4f));
        }
        var lists = new List<PackedTri>?[qnx * qnz];
        for (int t = 0; t < TriangleCount; t++)
        {
            // The triangle's box picks the cells, not its outline, so a long diagonal triangle is
            // also stored in cells it does not cross. The packed copy is repeated in each.
            Range(tmin[t], tmax[t], x0, z0, qCellSize, qnx, qnz, out int ix0, out int iz0, out int ix1, out int iz1);
            var packed = new PackedTri(a[t], b[t], c[t], Normal[t], t);
            for (int iz = iz0; iz <= iz1; iz++)
                for (int ix = ix0; ix <= ix1; ix++)
                    (lists[iz * qnx + ix] ??= new List<PackedTri>()).Add(packed);
        }
        qcells = new QueryCell[lists.Length];
        for (int i = 0; i < lists.Length; i++)
        {
            // Empty cells get an object as well, so queries can index qcells without a null test.
            var cell = new QueryCell();
            if (lists[i] is { } list)
            {
                cell.Tris = list.ToArray();
                var cmin = new Vector3(float.MaxValue);
                var cmax = new Vector3(float.MinValue);
                foreach (var p in cell.Tris)
                {
                    cmin = Vector3.Min(cmin, tmin[p.Index]);
                    cmax = Vector3.Max(cmax, tmax[p.Index]);
                }
                cell.Min = cmin;
                cell.Max = cmax;
            }
            qcells[i] = cell;
        }
    }

    /// <summary>
    /// Turns a box into inclusive cell indices. With origin 0, size 10 and 4 cells, x from -3 to 25
    /// gives 0 to 2. A box wholly outside is clamped onto a border cell, so callers have to rule
    /// out a miss by other means first.
    /// </summary>
    private static void Range(Vector3 min, Vector3 max, float ox, float oz, float size, int cx, int cz, out int ix0, out int iz0, out int ix1, out int iz1)
    {
        ix0 = Math.Clamp((int)MathF.Floor((min.X - ox) / size), 0, cx - 1);
        iz0 = Math.Clamp((int)MathF.Floor((min.Z - oz) / size), 0, cz - 1);
        ix1 = Math.Clamp((int)MathF.Floor((max.X - ox) / size), 0, cx - 1);
        iz1 = Math.Clamp((int)MathF.Floor((max.Z - oz) / size), 0, cz - 1);
    }

    /// <summary>
    /// Boxes that merely touch count as overlapping, here and in Overlaps, so contacts exactly on a
    /// border are not lost.
    /// </summary>
    private bool BoxOverlapsMesh(Vector3 min, Vector3 max)
    {
        var bmin = Bounds.Min;
        var bmax = Bounds.Max;
        return min.X <= bmax.X && max.X >= bmin.X && min.Y <= bmax.Y && max.Y >= bmin.Y && min.Z <= bmax.Z && max.Z >= bmin.Z;
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    // ------------------------------------------------------------------ residency

    /// <summary>
    /// Loads the cells a body's box reaches (and keeps them for <see cref="LingerSteps"/>). With
    /// <paramref name="deferred"/> the loads are queued instead (the call then only stamps cells, so
    /// bodies can be checked on several threads).
    /// </summary>
    internal void Touch(Vector3 min, Vector3 max, long step, List<Cell>? deferred = null)
    {
        if (!BoxOverlapsMesh(min, max)) return;
        Range(min, max, x0, z0, cellSize, nx, nz, out int ix0, out int iz0, out int ix1, out int iz1);
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
            {
                var cell = Cells[iz * nx + ix];
                // The cell's box includes height, so a body far above a flat cell loads nothing
                // even though its x and z fall inside.
                if (cell.TriangleCount == 0 || !Overlaps(min, max, cell.Min, cell.Max)) continue;
                // The homes are loaded rather than the touched cell itself, since a triangle under
                // the body may be housed in a neighbour.
                foreach (int h in cell.Homes)
                {
                    var target = Cells[h];
                    // Stamped ahead of the Link test, so that a cell already loaded has its time
                    // renewed.
                    target.LastTouched = step;
                    if (target.Link is not null) continue;
                    // Link stays null until the queue is worked off, so several bodies can queue
                    // the same cell; Load ignores a cell that is already loaded. The lock guards
                    // the shared list.
                    if (deferred is null) Load(target);
                    else lock (deferred) deferred.Add(target);
                }
            }
    }

    internal void LoadAll()
    {
        foreach (var cell in Cells)
            if (cell.Link is null && cell.Home.Length > 0) Load(cell);
    }

    internal void ReleaseStale(long step)
    {
        if (Cells.Length == 1) return; // small meshes stay
        // Walks backwards because Unload removes the entry at i, which leaves the lower indices
        // still to be visited unchanged.
        for (int i = Resident.Count - 1; i >= 0; i--)
        {
            var cell = Resident[i];
            // A cell last touched at step 500 is kept through step 600 and dropped at 601.
            if (step - cell.LastTouched > LingerSteps) Unload(cell, i);
        }
    }

    internal void Load(Cell cell)
    {
        // Makes a repeated call harmless and avoids creating a body without shapes for a cell that
        // houses no triangle.
        if (cell.Home.Length == 0 || JMesh is null || cell.Link is not null) return;
        var body = World.J.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var link = World.CreateStaticLink(body, Collider);
        var shapes = new List<RigidBodyShape>(cell.Home.Length);
        foreach (int t in cell.Home)
        {
            // Each shape refers to the shared JMesh by triangle number instead of copying corners,
            // which is how neighbours in other cells stay known.
            var s = new OwnedTriangleShape(Collider, JMesh, t);
            shapes.Add(s);
            link.Shapes.Add(new BodyLink.AttachedShape(Collider, s, Vector3.Zero, true, true));
        }
        // Preserve skips deriving mass and inertia from the shapes: the body is static, and flat
        // triangles have no volume to derive them from.
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes) World.RememberShape(s);
        World.SetInterested(link, Interested);
        cell.Link = link;
        Resident.Add(cell);
    }

    /// <summary>
    /// The index must be the cell's own position in Resident, since removal goes by index and is
    /// not checked against the cell.
    /// </summary>
    private void Unload(Cell cell, int residentIndex)
    {
        if (cell.Link is { } link)
        {
            // The shapes are forgotten first, while the link still lists them. Clearing Link
            // afterwards lets a later Touch load the cell again.
            foreach (var s in link.Shapes) World.ForgetShape(s.Shape);
            World.DropStaticLink(link);
            cell.Link = null;
        }
        Resident.RemoveAt(residentIndex);
    }

    /// <summary>Drops every loaded cell (the collider left the world or is rebuilt).</summary>
    internal void Release()
    {
        for (int i = Resident.Count - 1; i >= 0; i--) Unload(Resident[i], i);
    }

    // ------------------------------------------------------------------ queries
    // A triangle reaching into several cells is met once per cell; the tests are exact, so meeting it again changes nothing.

    /// <summary>Nearest front-face hit along a unit direction within <paramref name="maxDistance"/>.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out int triangle)
    {
        distance = 0f;
        triangle = -1;
        // Returns at once when the ray misses the bounds or enters them only beyond maxDistance,
        // so the grid walk starts at the entry point and not at the origin.
        if (!Bounds.IntersectRay(origin, dir, out float tEnter) || tEnter > maxDistance) return false;
        float tExit = ExitDistance(origin, dir);
        if (tExit < tEnter) return false;
        tExit = MathF.Min(tExit, maxDistance);
        // Starting at maxDistance and accepting d <= best lets a hit at exactly the maximum
        // distance count.
        float best = maxDistance;
        int bestTri = -1;

        var p = origin + dir * tEnter;
        int ix = Math.Clamp((int)MathF.Floor((p.X - x0) / qCellSize), 0, qnx - 1);
        int iz = Math.Clamp((int)MathF.Floor((p.Z - z0) / qCellSize), 0, qnz - 1);
        // An axis along which the ray does not move gets step 0 and infinite border distances, so
        // it is not chosen while the other is finite. A vertical ray therefore tests one column
        // and stops.
        int stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        int stepZ = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        // Ray distance to the next cell border in x. With x0 = 0, cells of 10, tEnter = 0, p.X = 4
        // and dir.X = 0.5 it is (10 - 4) / 0.5 = 12, and tDeltaX is 20, so later borders come at
        // 32 and 52. Going backwards, the border is the cell's low edge.
        float tMaxX = stepX == 0 ? float.PositiveInfinity : tEnter + ((x0 + (ix + (stepX > 0 ? 1 : 0)) * qCellSize) - p.X) / dir.X;
        float tMaxZ = stepZ == 0 ? float.PositiveInfinity : tEnter + ((z0 + (iz + (stepZ > 0 ? 1 : 0)) * qCellSize) - p.Z) / dir.Z;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : qCellSize / MathF.Abs(dir.X);
        float tDeltaZ = stepZ == 0 ? float.PositiveInfinity : qCellSize / MathF.Abs(dir.Z);

        // A straight line steps through fewer than qnx + qnz cells, so this limit does not cut a
        // walk short but keeps rounding trouble from looping for ever.
        for (int guard = 0; guard < qnx + qnz + 2; guard++)
        {
            var tris = qcells[iz * qnx + ix].Tris;
            for (int k = 0; k < tris.Length; k++)
            {
                if (RayTriangle(origin, dir, in tris[k], out float d) && d <= best)
                {
                    best = d;
                    bestTri = tris[k].Index;
                }
            }
            float tNext = MathF.Min(tMaxX, tMaxZ);
            // A triangle can be hit beyond the current cell, as it may reach into several. With a
            // hit at 18 and the next border at 12 the next cell might hold a nearer one, so the
            // walk goes on until the hit lies before the border.
            if (bestTri >= 0 && best <= tNext) break;
            if (tNext > tExit) break;
            if (tMaxX < tMaxZ) { ix += stepX; tMaxX += tDeltaX; }
            else { iz += stepZ; tMaxZ += tDeltaZ; }
            if (ix < 0 || ix >= qnx || iz < 0 || iz >= qnz) break;
        }
        if (bestTri < 0) return false;
        distance = best;
        triangle = bestTri;
        return true;
    }

    /// <summary>
    /// Each axis gives the distance at which the ray leaves that pair of box faces, and the
    /// smallest is the exit. Only meaningful once the ray is known to hit the box.
    /// </summary>
    private float ExitDistance(Vector3 origin, Vector3 dir)
    {
        var min = Bounds.Min;
        var max = Bounds.Max;
        float tFar = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float d = dir[a];
            // A near-zero component would divide by almost nothing; such an axis sets no limit on
            // the exit.
            if (MathF.Abs(d) < 1e-12f) continue;
            float t0 = (min[a] - origin[a]) / d, t1 = (max[a] - origin[a]) / d;
            tFar = MathF.Min(tFar, MathF.Max(t0, t1));
        }
        return tFar;
    }

    /// <summary>Ray against the front face of one triangle (back faces are not hit, as in Jitter2).</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, in PackedTri tri, out float dist)
    {
        dist = 0f;
        // Möller–Trumbore test: u and v are the hit's weights along E1 and E2. The determinant
        // equals minus the dot of d with E1 x E2, so it is positive only when the ray runs against
        // the front normal.
        var pv = Vector3.Cross(d, tri.E2);
        float det = Vector3.Dot(tri.E1, pv);
        if (det < 1e-12f) return false; // back face or parallel
        float inv = 1f / det;
        var tv = o - tri.A;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(tv, tri.E1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        float dd = Vector3.Dot(tri.E2, qv) * inv;
        // A negative value is a hit behind the origin. The result is measured in lengths of d, so
        // it is a true distance only for a unit direction.
        if (dd < 0f) return false;
        dist = dd;
        return true;
    }

    private static void TriBox(in PackedTri t, out Vector3 min, out Vector3 max)
    {
        var b = t.B;
        var c = t.C;
        min = Vector3.Min(t.A, Vector3.Min(b, c));
        max = Vector3.Max(t.A, Vector3.Max(b, c));
    }

    /// <summary>Nearest hit of a convex shape swept along a unit direction; triangles seen from behind are skipped.</summary>
    internal bool Sweep<T>(in T support, in JQuaternion orientation, Vector3 position, Vector3 dir, float maxDistance,
        Vector3 shapeMin, Vector3 shapeMax, out RaycastHit hit) where T : ISupportMappable
    {
        hit = default;
        // An infinite length times a zero component of dir would be NaN, so the swept box then
        // ends 10000 units out; best itself stays infinite.
        var end = dir * (float.IsFinite(maxDistance) ? maxDistance : 1e4f);
        var sweptMin = Vector3.Min(shapeMin, shapeMin + end);
        var sweptMax = Vector3.Max(shapeMax, shapeMax + end);
        if (!BoxOverlapsMesh(sweptMin, sweptMax)) return false;
        // Visits the whole rectangle of cells under the swept box, in grid order and not along the
        // path, so a hit cannot end the search early and only lowers best.
        Range(sweptMin, sweptMax, x0, z0, qCellSize, qnx, qnz, out int ix0, out int iz0, out int ix1, out int iz1);
        float best = maxDistance;
        bool found = false;
        var jpos = JitterMath.J(position);
        var jdir = JitterMath.J(dir);
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
            {
                var cell = qcells[iz * qnx + ix];
                if (cell.Tris.Length == 0 || !Overlaps(sweptMin, sweptMax, cell.Min, cell.Max)) continue;
                foreach (ref readonly var t in cell.Tris.AsSpan())
                {
                    if (Vector3.Dot(t.N, dir) > 0f) continue; // moving away from the solid side
                    TriBox(t, out var tmin, out var tmax);
                    if (!Overlaps(sweptMin, sweptMax, tmin, tmax)) continue;
                    if (!SweepTriangle(support, orientation, position, jpos, jdir, t, out float lambda, out var point)) continue;
                    // On equal distances the triangle met first is kept, which also drops the same
                    // triangle met again in another cell. A first hit at exactly maxDistance still
                    // counts, since found is false then.
                    if (lambda > best || (found && lambda == best)) continue;
                    hit = new RaycastHit { Point = point, Normal = t.N, Distance = lambda, Collider = Collider, TriangleIndex = t.Index };
                    best = hit.Distance;
                    found = true;
                }
            }
        return found;
    }

    /// <summary>
    /// One triangle against a convex shape swept along a unit direction: the distance (0 when it
    /// starts inside from the solid side) and the touching point. Back faces count as a miss.
    /// </summary>
    internal static bool SweepTriangle<T>(in T support, in JQuaternion orientation, Vector3 position, in JVector jpos, in JVector jdir,
        in PackedTri t, out float distance, out Vector3 point) where T : ISupportMappable
    {
        distance = 0f;
        point = default;
        // The triangle's corners are already in world space, so it gets a zero position, no
        // rotation and no motion; only the shape moves.
        var zero = JVector.Zero;
        var identity = JQuaternion.Identity;
        var tri = new TriangleSupport(JitterMath.J(t.A), JitterMath.J(t.B), JitterMath.J(t.C));
        if (!NarrowPhase.Sweep(support, tri, orientation, identity, jpos, zero, jdir, zero,
                out _, out var pB, out _, out float lambda)) return false;
        // Written as a negation so that NaN is rejected along with negative values.
        if (!(lambda >= 0f)) return false;
        if (lambda <= 0f)
        {
            // Starting inside: only from the solid side.
            if (Vector3.Dot(position - t.A, t.N) < 0f) return false;
            // A shape that overlaps from the start has no first moment of contact, so the point on
            // the triangle comes from the penetration test instead; if that finds nothing, the
            // triangle is a miss.
            if (!NarrowPhase.MprEpa(support, tri, orientation, identity, jpos, zero, out _, out pB, out _, out _)) return false;
        }
        distance = MathF.Max(lambda, 0f);
        point = JitterMath.N(pB);
        return true;
    }

    /// <summary>
    /// Every triangle whose box meets the box from <paramref name="min"/> to <paramref name="max"/>,
    /// each once, added to <paramref name="into"/> (a triangle is kept by the first cell of the
    /// query range it reaches into, so no marks are needed and any thread may ask).
    /// </summary>
    internal void TrianglesIn(Vector3 min, Vector3 max, List<CastGroup.MeshTriangle> into)
    {
        if (!BoxOverlapsMesh(min, max)) return;
        Range(min, max, x0, z0, qCellSize, qnx, qnz, out int ix0, out int iz0, out int ix1, out int iz1);
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
            {
                var cell = qcells[iz * qnx + ix];
                if (cell.Tris.Length == 0 || !Overlaps(min, max, cell.Min, cell.Max)) continue;
                foreach (ref readonly var t in cell.Tris.AsSpan())
                {
                    TriBox(t, out var tmin, out var tmax);
                    if (!Overlaps(min, max, tmin, tmax)) continue;
                    // The low corner of the shared part of both boxes lies in one cell, and only
                    // that cell adds the triangle. With cells of 10 from 0, a query over x 12 to
                    // 38 and a triangle over 5 to 27 meet in cells 1 and 2; the low corner 12
                    // picks cell 1.
                    Range(Vector3.Max(tmin, min), Vector3.Max(tmin, min), x0, z0, qCellSize, qnx, qnz, out int fx, out int fz, out _, out _);
                    if (fx != ix || fz != iz) continue; // met already in an earlier cell
                    into.Add(new CastGroup.MeshTriangle(this, t));
                }
            }
    }

    /// <summary>Whether a convex shape overlaps any triangle; <paramref name="sphereRadius"/> &gt; 0 says the shape is a sphere at <paramref name="position"/>.</summary>
    internal bool Overlap<T>(in T support, in JQuaternion orientation, Vector3 position, Vector3 shapeMin, Vector3 shapeMax, float sphereRadius = -1f)
        where T : ISupportMappable
    {
        if (!BoxOverlapsMesh(shapeMin, shapeMax)) return false;
        Range(shapeMin, shapeMax, x0, z0, qCellSize, qnx, qnz, out int ix0, out int iz0, out int ix1, out int iz1);
        var jpos = JitterMath.J(position);
        var zero = JVector.Zero;
        var identity = JQuaternion.Identity;
        // With the default radius of -1 this is 1, but it is read only behind the sphereRadius > 0
        // tests.
        float r2 = sphereRadius * sphereRadius;
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
            {
                var cell = qcells[iz * qnx + ix];
                if (cell.Tris.Length == 0 || !Overlaps(shapeMin, shapeMax, cell.Min, cell.Max)) continue;
                // The clamp gives the point of the cell's box nearest to the centre; if even that
                // is out of reach, no triangle in the cell can touch the sphere.
                if (sphereRadius > 0f && Vector3.DistanceSquared(Vector3.Clamp(position, cell.Min, cell.Max), position) > r2) continue;
                foreach (ref readonly var t in cell.Tris.AsSpan())
                {
                    if (sphereRadius > 0f)
                    {
                        // Spheres are settled by exact distance without the narrow phase, and a
                        // distance equal to the radius counts. Neither branch looks at the normal,
                        // so back faces overlap too, unlike in the casts.
                        if (Vector3.DistanceSquared(ClosestOnTriangle(position, t), position) <= r2) return true;
                        continue;
                    }
                    TriBox(t, out var tmin, out var tmax);
                    if (!Overlaps(shapeMin, shapeMax, tmin, tmax)) continue;
                    var tri = new TriangleSupport(JitterMath.J(t.A), JitterMath.J(t.B), JitterMath.J(t.C));
                    if (NarrowPhase.Overlap(support, tri, orientation, identity, jpos, zero)) return true;
                }
            }
        return false;
    }

    /// <summary>The point of a triangle nearest to <paramref name="p"/> (regions of the corners, edges and face).</summary>
    private static Vector3 ClosestOnTriangle(Vector3 p, in PackedTri t)
    {
        var a = t.A;
        var ab = t.E1;
        var ac = t.E2;
        var ap = p - a;
        // The pairs d1 to d6 are the dots of both edges with the vector from corner a, b and c to
        // p; their signs tell which corner, edge or face region p falls in.
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - (a + ab);
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return a + ab;
        float vc = d1 * d4 - d3 * d2;
        // Projects p onto edge ab. With ab 10 long and p 3 along it, d1 = 30 and d3 = -70, so the
        // factor is 30 / 100 = 0.3.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - (a + ac);
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return a + ac;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        // The same projection for the edge from b to c, with d4 - d3 and d5 - d6 as the two parts.
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            return a + ab + (ac - ab) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        // Here p lies over the face: va, vb and vc are the unscaled weights of a, b and c, and
        // dividing by their sum gives the foot point.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Triangles within <paramref name="radius"/> (xz) of a point, each once (the debug overlay).</summary>
    internal void TrianglesNear(Vector3 point, float radius, List<PackedTri> into)
    {
        // Replaces the list's content, whereas TrianglesIn appends to it.
        into.Clear();
        var min = point - new Vector3(radius, 0f, radius);
        var max = point + new Vector3(radius, 0f, radius);
        // Height is ignored, hence a test of its own over x and z alone instead of
        // BoxOverlapsMesh.
        if (min.X > Bounds.Max.X || max.X < Bounds.Min.X || min.Z > Bounds.Max.Z || max.Z < Bounds.Min.Z) return;
        Range(min, max, x0, z0, qCellSize, qnx, qnz, out int ix0, out int iz0, out int ix1, out int iz1);
        // A new stamp makes all earlier marks void without clearing the array. Before it can
        // overflow, the marks are wiped and counting restarts at 1, as 0 is what a cleared mark
        // holds. These marks are shared, so two threads must not run this at once.
        if (++stamp == int.MaxValue)
        {
            Array.Clear(triStamp);
            stamp = 1;
        }
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
                foreach (var t in qcells[iz * qnx + ix].Tris)
                {
                    // No distance test follows, so triangles from the cells under the square are
                    // taken whole, including some that lie beyond the radius.
                    if (triStamp[t.Index] == stamp) continue;
                    triStamp[t.Index] = stamp;
                    into.Add(t);
                }
    }
}

/// <summary>Support function of a single world-space triangle.</summary>
internal readonly struct TriangleSupport(JVector a, JVector b, JVector c) : ISupportMappable
{
    private readonly JVector a = a, b = b, c = c;

    public void SupportMap(in JVector direction, out JVector result)
    {
        float da = JVector.Dot(a, direction), db = JVector.Dot(b, direction), dc = JVector.Dot(c, direction);
        // The corner furthest along the direction, which need not have unit length; on a tie the
        // earlier of a, b, c is returned.
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
    }

    /// <summary>
    /// The mean of the corners, which lies within the triangle.
    /// </summary>
    public void GetCenter(out JVector point) => point = (a + b + c) * (1f / 3f);
}
