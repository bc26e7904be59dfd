using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

/// <summary>
/// A static triangle mesh (city ground, roads, terrain) with our own coarse grid over x and z.
/// Jitter2 has no mid-phase for triangle meshes, so only the cells near rigid bodies are put
/// into its world (one static body per cell, loaded and dropped as bodies come and go), and
/// casts and overlaps test the triangles through the grid instead of the broad phase. The
/// Jitter2 triangle mesh is built once for the whole collider, so edge filtering sees
/// neighbours across cell borders.
/// </summary>
internal sealed class StaticMesh
{
    /// <summary>Meshes up to this many triangles are one cell that stays loaded.</summary>
    internal const int SmallMeshTriangles = 512;
    /// <summary>A cell nobody touched for this many steps is dropped from the Jitter2 world.</summary>
    internal const int LingerSteps = 100;

    internal readonly PhysicsWorld World;
    internal readonly Collider Collider;
    internal TriangleMesh? JMesh;
    internal Vector3[] A = [], B = [], C = [], Normal = [];
    internal Vector3[] TriMin = [], TriMax = [];
    internal Bounds Bounds;
    internal int TriangleCount;
    internal int BuiltTransformVersion;
    internal int BuiltGeometryVersion;
    internal bool Interested;

    private float x0, z0, cellSize;
    private int nx, nz;
    internal Cell[] Cells = [];
    internal readonly List<Cell> Resident = new();
    private int[] triStamp = [];
    private int stamp;

    internal sealed class Cell
    {
        public int Index;
        public int[] Query = [];   // every triangle whose xz box overlaps the cell
        public int[] Home = [];    // triangles loaded with this cell (each triangle has one home)
        public int[] Homes = [];   // cells to load when a body touches this one
        public Vector3 Min, Max;   // box of the query triangles
        public BodyLink? Link;
        public long LastTouched;
    }

    internal StaticMesh(PhysicsWorld world, Collider collider)
    {
        World = world;
        Collider = collider;
    }

    /// <summary>Builds triangles and grid from the collider; false when it has no usable triangles.</summary>
    internal bool Build(float preferredCellSize)
    {
        BuiltTransformVersion = Collider.Transform.Version;
        BuiltGeometryVersion = GeometryVersion();
        if (!Collider.GetStaticTriangles(out var verts, out var idx)) return false;
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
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
        var mv = JMesh.Vertices;
        var mt = JMesh.Indices;
        TriangleCount = mt.Length;
        if (TriangleCount == 0)
        {
            Log.Warning($"physics: mesh collider on {Collider.Name} has only degenerate triangles; it collides with nothing");
            return false;
        }
        A = new Vector3[TriangleCount]; B = new Vector3[TriangleCount]; C = new Vector3[TriangleCount];
        Normal = new Vector3[TriangleCount];
        TriMin = new Vector3[TriangleCount]; TriMax = new Vector3[TriangleCount];
        triStamp = new int[TriangleCount];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < TriangleCount; i++)
        {
            var t = mt[i];
            var a = JitterMath.N(mv[t.IndexA]);
            var b = JitterMath.N(mv[t.IndexB]);
            var c = JitterMath.N(mv[t.IndexC]);
            A[i] = a; B[i] = b; C[i] = c;
            Normal[i] = MathX.NormalizeSafe(Vector3.Cross(b - a, c - a));
            TriMin[i] = Vector3.Min(a, Vector3.Min(b, c));
            TriMax[i] = Vector3.Max(a, Vector3.Max(b, c));
            min = Vector3.Min(min, TriMin[i]);
            max = Vector3.Max(max, TriMax[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
        BuildGrid(preferredCellSize);
        return true;
    }

    internal int GeometryVersion() => Collider switch
    {
        MeshCollider m => m.Mesh?.Version ?? -1,
        TerrainCollider t => t.TerrainData?.Version ?? -1,
        _ => 0,
    };

    private void BuildGrid(float preferredCellSize)
    {
        var min = Bounds.Min;
        var size = Bounds.Size;
        float extent = MathF.Max(size.X, size.Z);
        cellSize = TriangleCount <= SmallMeshTriangles ? MathF.Max(extent, 1f) + 1f : MathF.Max(preferredCellSize, extent / 256f);
        cellSize = MathF.Max(cellSize, 0.5f);
        x0 = min.X;
        z0 = min.Z;
        nx = Math.Max(1, (int)MathF.Ceiling(size.X / cellSize + 1e-4f));
        nz = Math.Max(1, (int)MathF.Ceiling(size.Z / cellSize + 1e-4f));
        var query = new List<int>[nx * nz];
        var home = new List<int>[nx * nz];
        for (int i = 0; i < query.Length; i++) { query[i] = new List<int>(); home[i] = new List<int>(); }
        var homeOf = new int[TriangleCount];
        for (int t = 0; t < TriangleCount; t++)
        {
            CellRange(TriMin[t], TriMax[t], out int ix0, out int iz0, out int ix1, out int iz1);
            for (int iz = iz0; iz <= iz1; iz++)
                for (int ix = ix0; ix <= ix1; ix++)
                    query[iz * nx + ix].Add(t);
            var centroid = (A[t] + B[t] + C[t]) / 3f;
            int hx = Math.Clamp((int)((centroid.X - x0) / cellSize), 0, nx - 1);
            int hz = Math.Clamp((int)((centroid.Z - z0) / cellSize), 0, nz - 1);
            homeOf[t] = hz * nx + hx;
            home[homeOf[t]].Add(t);
        }
        Cells = new Cell[nx * nz];
        var homes = new HashSet<int>();
        for (int i = 0; i < Cells.Length; i++)
        {
            var cell = new Cell { Index = i, Query = query[i].ToArray(), Home = home[i].ToArray() };
            var cmin = new Vector3(float.MaxValue);
            var cmax = new Vector3(float.MinValue);
            homes.Clear();
            foreach (int t in cell.Query)
            {
                cmin = Vector3.Min(cmin, TriMin[t]);
                cmax = Vector3.Max(cmax, TriMax[t]);
                homes.Add(homeOf[t]);
            }
            cell.Min = cmin;
            cell.Max = cmax;
            cell.Homes = homes.Order().ToArray();
            Cells[i] = cell;
        }
    }

    private void CellRange(Vector3 min, Vector3 max, out int ix0, out int iz0, out int ix1, out int iz1)
    {
        ix0 = Math.Clamp((int)MathF.Floor((min.X - x0) / cellSize), 0, nx - 1);
        iz0 = Math.Clamp((int)MathF.Floor((min.Z - z0) / cellSize), 0, nz - 1);
        ix1 = Math.Clamp((int)MathF.Floor((max.X - x0) / cellSize), 0, nx - 1);
        iz1 = Math.Clamp((int)MathF.Floor((max.Z - z0) / cellSize), 0, nz - 1);
    }

    private bool BoxOverlapsMesh(Vector3 min, Vector3 max)
    {
        var bmin = Bounds.Min;
        var bmax = Bounds.Max;
        return min.X <= bmax.X && max.X >= bmin.X && min.Y <= bmax.Y && max.Y >= bmin.Y && min.Z <= bmax.Z && max.Z >= bmin.Z;
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    // ------------------------------------------------------------------ residency

    /// <summary>Loads the cells a body's box reaches (and keeps them for <see cref="LingerSteps"/>).</summary>
    internal void Touch(Vector3 min, Vector3 max, long step)
    {
        if (!BoxOverlapsMesh(min, max)) return;
        CellRange(min, max, out int ix0, out int iz0, out int ix1, out int iz1);
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
            {
                var cell = Cells[iz * nx + ix];
                if (cell.Query.Length == 0 || !Overlaps(min, max, cell.Min, cell.Max)) continue;
                foreach (int h in cell.Homes)
                {
                    var target = Cells[h];
                    target.LastTouched = step;
                    if (target.Link is null) Load(target);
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
        for (int i = Resident.Count - 1; i >= 0; i--)
        {
            var cell = Resident[i];
            if (step - cell.LastTouched > LingerSteps) Unload(cell, i);
        }
    }

    private void Load(Cell cell)
    {
        if (cell.Home.Length == 0 || JMesh is null) return;
        var body = World.J.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var link = World.CreateStaticLink(body, Collider);
        link.Cell = cell;
        var shapes = new List<RigidBodyShape>(cell.Home.Length);
        foreach (int t in cell.Home)
        {
            var s = new OwnedTriangleShape(Collider, JMesh, t);
            shapes.Add(s);
            link.Shapes.Add(new BodyLink.AttachedShape(Collider, s, Vector3.Zero, true, true));
        }
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes) World.RememberShape(s);
        World.SetInterested(link, Interested);
        cell.Link = link;
        Resident.Add(cell);
    }

    private void Unload(Cell cell, int residentIndex)
    {
        if (cell.Link is { } link)
        {
            foreach (var s in link.Shapes) World.ForgetShape(s.Shape);
            World.SetInterested(link, false);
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

    private int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(triStamp);
            stamp = 1;
        }
        return stamp;
    }

    /// <summary>Nearest front-face hit along a unit direction within <paramref name="maxDistance"/>.</summary>
    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out int triangle)
    {
        distance = 0f;
        triangle = -1;
        if (!Bounds.IntersectRay(origin, dir, out float tEnter) || tEnter > maxDistance) return false;
        float tExit = ExitDistance(origin, dir);
        if (tExit < tEnter) return false;
        tExit = MathF.Min(tExit, maxDistance);
        int s = NextStamp();
        float best = maxDistance;
        int bestTri = -1;

        var p = origin + dir * tEnter;
        int ix = Math.Clamp((int)MathF.Floor((p.X - x0) / cellSize), 0, nx - 1);
        int iz = Math.Clamp((int)MathF.Floor((p.Z - z0) / cellSize), 0, nz - 1);
        int stepX = dir.X > 0f ? 1 : dir.X < 0f ? -1 : 0;
        int stepZ = dir.Z > 0f ? 1 : dir.Z < 0f ? -1 : 0;
        float tMaxX = stepX == 0 ? float.PositiveInfinity : tEnter + ((x0 + (ix + (stepX > 0 ? 1 : 0)) * cellSize) - p.X) / dir.X;
        float tMaxZ = stepZ == 0 ? float.PositiveInfinity : tEnter + ((z0 + (iz + (stepZ > 0 ? 1 : 0)) * cellSize) - p.Z) / dir.Z;
        float tDeltaX = stepX == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(dir.X);
        float tDeltaZ = stepZ == 0 ? float.PositiveInfinity : cellSize / MathF.Abs(dir.Z);

        for (int guard = 0; guard < nx + nz + 2; guard++)
        {
            var cell = Cells[iz * nx + ix];
            foreach (int t in cell.Query)
            {
                if (triStamp[t] == s) continue;
                triStamp[t] = s;
                if (RayTriangle(origin, dir, t, out float d) && d <= best)
                {
                    best = d;
                    bestTri = t;
                }
            }
            float tNext = MathF.Min(tMaxX, tMaxZ);
            if (bestTri >= 0 && best <= tNext) break;
            if (tNext > tExit) break;
            if (tMaxX < tMaxZ) { ix += stepX; tMaxX += tDeltaX; }
            else { iz += stepZ; tMaxZ += tDeltaZ; }
            if (ix < 0 || ix >= nx || iz < 0 || iz >= nz) break;
        }
        if (bestTri < 0) return false;
        distance = best;
        triangle = bestTri;
        return true;
    }

    private float ExitDistance(Vector3 origin, Vector3 dir)
    {
        var min = Bounds.Min;
        var max = Bounds.Max;
        float tFar = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float d = dir[a];
            if (MathF.Abs(d) < 1e-12f) continue;
            float t0 = (min[a] - origin[a]) / d, t1 = (max[a] - origin[a]) / d;
            tFar = MathF.Min(tFar, MathF.Max(t0, t1));
        }
        return tFar;
    }

    /// <summary>Ray against the front face of one triangle (back faces are not hit, as in Jitter2).</summary>
    private bool RayTriangle(Vector3 o, Vector3 d, int t, out float dist)
    {
        dist = 0f;
        var a = A[t];
        var e1 = B[t] - a;
        var e2 = C[t] - a;
        var pv = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pv);
        if (det < 1e-12f) return false; // back face or parallel
        float inv = 1f / det;
        var tv = o - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        var qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        float dd = Vector3.Dot(e2, qv) * inv;
        if (dd < 0f) return false;
        dist = dd;
        return true;
    }

    /// <summary>Nearest hit of a convex shape swept along a unit direction; triangles seen from behind are skipped.</summary>
    internal bool Sweep<T>(in T support, in JQuaternion orientation, Vector3 position, Vector3 dir, float maxDistance,
        Vector3 shapeMin, Vector3 shapeMax, out RaycastHit hit) where T : ISupportMappable
    {
        hit = default;
        var end = dir * (float.IsFinite(maxDistance) ? maxDistance : 1e4f);
        var sweptMin = Vector3.Min(shapeMin, shapeMin + end);
        var sweptMax = Vector3.Max(shapeMax, shapeMax + end);
        if (!BoxOverlapsMesh(sweptMin, sweptMax)) return false;
        CellRange(sweptMin, sweptMax, out int ix0, out int iz0, out int ix1, out int iz1);
        int s = NextStamp();
        float best = maxDistance;
        bool found = false;
        var jpos = JitterMath.J(position);
        var jdir = JitterMath.J(dir);
        var zero = JVector.Zero;
        var identity = JQuaternion.Identity;
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
            {
                var cell = Cells[iz * nx + ix];
                if (cell.Query.Length == 0 || !Overlaps(sweptMin, sweptMax, cell.Min, cell.Max)) continue;
                foreach (int t in cell.Query)
                {
                    if (triStamp[t] == s) continue;
                    triStamp[t] = s;
                    if (!Overlaps(sweptMin, sweptMax, TriMin[t], TriMax[t])) continue;
                    var n = Normal[t];
                    if (Vector3.Dot(n, dir) > 0f) continue; // moving away from the solid side
                    var tri = new TriangleSupport(JitterMath.J(A[t]), JitterMath.J(B[t]), JitterMath.J(C[t]));
                    if (!NarrowPhase.Sweep(support, tri, orientation, identity, jpos, zero, jdir, zero,
                            out var pA, out var pB, out var normal, out float lambda)) continue;
                    if (!(lambda >= 0f) || lambda > best) continue;
                    if (lambda <= 0f)
                    {
                        // Starting inside: only from the solid side.
                        if (Vector3.Dot(position - A[t], n) < 0f) continue;
                        if (!NarrowPhase.MprEpa(support, tri, orientation, identity, jpos, zero, out pA, out pB, out _, out _))
                            continue;
                        hit = new RaycastHit { Point = JitterMath.N(pB), Normal = n, Distance = 0f, Collider = Collider, TriangleIndex = t };
                    }
                    else
                    {
                        hit = new RaycastHit { Point = JitterMath.N(pB), Normal = n, Distance = lambda, Collider = Collider, TriangleIndex = t };
                    }
                    best = hit.Distance;
                    found = true;
                }
            }
        return found;
    }

    /// <summary>Whether a convex shape overlaps any triangle.</summary>
    internal bool Overlap<T>(in T support, in JQuaternion orientation, Vector3 position, Vector3 shapeMin, Vector3 shapeMax) where T : ISupportMappable
    {
        if (!BoxOverlapsMesh(shapeMin, shapeMax)) return false;
        CellRange(shapeMin, shapeMax, out int ix0, out int iz0, out int ix1, out int iz1);
        int s = NextStamp();
        var jpos = JitterMath.J(position);
        var zero = JVector.Zero;
        var identity = JQuaternion.Identity;
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
            {
                var cell = Cells[iz * nx + ix];
                if (cell.Query.Length == 0 || !Overlaps(shapeMin, shapeMax, cell.Min, cell.Max)) continue;
                foreach (int t in cell.Query)
                {
                    if (triStamp[t] == s) continue;
                    triStamp[t] = s;
                    if (!Overlaps(shapeMin, shapeMax, TriMin[t], TriMax[t])) continue;
                    var tri = new TriangleSupport(JitterMath.J(A[t]), JitterMath.J(B[t]), JitterMath.J(C[t]));
                    if (NarrowPhase.Overlap(support, tri, orientation, identity, jpos, zero)) return true;
                }
            }
        return false;
    }

    /// <summary>Triangles of the cells within <paramref name="radius"/> (xz) of a point, for the debug overlay.</summary>
    internal void TrianglesNear(Vector3 point, float radius, List<int> into)
    {
        into.Clear();
        var min = point - new Vector3(radius, 0f, radius);
        var max = point + new Vector3(radius, 0f, radius);
        if (min.X > Bounds.Max.X || max.X < Bounds.Min.X || min.Z > Bounds.Max.Z || max.Z < Bounds.Min.Z) return;
        CellRange(min, max, out int ix0, out int iz0, out int ix1, out int iz1);
        int s = NextStamp();
        for (int iz = iz0; iz <= iz1; iz++)
            for (int ix = ix0; ix <= ix1; ix++)
                foreach (int t in Cells[iz * nx + ix].Query)
                {
                    if (triStamp[t] == s) continue;
                    triStamp[t] = s;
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
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
    }

    public void GetCenter(out JVector point) => point = (a + b + c) * (1f / 3f);
}
