using System.Numerics;
using Cidade.Platform.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

/// <summary>
/// Casts and overlaps. Every query takes a layer mask, a trigger rule and optionally a rigid
/// body and a collider to leave out (the caster's own). Ray and sweep casts never report the
/// "Ignore Raycast" layer, whatever the mask; overlaps do when the mask holds it. A ray that
/// starts inside a collider does not report that collider; a sweep that starts overlapping one
/// reports it at distance 0 with the separating normal. Queries run on the main thread and do
/// not allocate except the array-returning forms.
/// </summary>
public sealed partial class PhysicsWorld
{
    // The filters read the query in flight from these fields (the delegates are made once).
    private int qMask;
    private bool qRays;
    private bool qTriggers;
    private RigidBody? qIgnoreBody;
    private Collider? qIgnoreCollider;
    private List<RaycastHit>? qHits;
    private JVector qOrigin, qDir;
    private float qMax;
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost, rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost, sweepPostAll;
    private readonly List<RaycastHit> scratchHits = new();

    private void BeginQuery(int mask, QueryTriggers triggers, bool rays, RigidBody? ignoreBody, Collider? ignoreCollider)
    {
        FlushPending();
        qMask = mask;
        qRays = rays;
        qTriggers = triggers switch
        {
            QueryTriggers.Collide => true,
            QueryTriggers.Ignore => false,
            _ => QueriesHitTriggers,
        };
        qIgnoreBody = ignoreBody;
        qIgnoreCollider = ignoreCollider;
    }

    private void EndQuery()
    {
        qIgnoreBody = null;
        qIgnoreCollider = null;
        qHits = null;
    }

    private bool Accept(Collider c)
    {
        int layer = c.SceneObject.Layer;
        if (qRays && layer == PhysicsLayers.IgnoreRaycast) return false;
        if ((qMask & (1 << layer)) == 0) return false;
        if (c.IsTrigger && !qTriggers) return false;
        if (ReferenceEquals(c, qIgnoreCollider)) return false;
        if (qIgnoreBody is not null && c.link is { } l && ReferenceEquals(l.Body, qIgnoreBody)) return false;
        return true;
    }

    // Triangles of static meshes are answered through our grid, not the tree.
    private bool TreeAccept(IDynamicTreeProxy proxy) => proxy is IColliderShape s && proxy is not OwnedTriangleShape && Accept(s.Collider);

    private bool RayPre(IDynamicTreeProxy proxy) => TreeAccept(proxy);
    private bool SweepPre(IDynamicTreeProxy proxy) => TreeAccept(proxy);

    private static bool StartsInside(in DynamicTree.RayCastResult r) => r.Lambda <= 0f && r.Normal.LengthSquared() == 0f;

    private bool RayPost(DynamicTree.RayCastResult result) => !StartsInside(result);

    private bool RayPostAll(DynamicTree.RayCastResult result)
    {
        if (StartsInside(result) || result.Lambda > qMax || result.Entity is not IColliderShape owned) return false;
        var c = owned.Collider;
        AddNearest(qHits!, new RaycastHit
        {
            Point = JitterMath.N(qOrigin + qDir * result.Lambda),
            Normal = JitterMath.N(result.Normal),
            Distance = result.Lambda,
            Collider = c,
            TriangleIndex = -1,
        });
        return false; // keep searching
    }

    private bool SweepPost(DynamicTree.SweepCastResult result) => true;

    private bool SweepPostAll(DynamicTree.SweepCastResult result)
    {
        if (result.Lambda > qMax || result.Entity is not IColliderShape owned) return false;
        var c = owned.Collider;
        var n = JitterMath.N(result.Normal);
        AddNearest(qHits!, new RaycastHit
        {
            Point = JitterMath.N(result.PointB),
            Normal = n.LengthSquared() > 0f ? -n : -JitterMath.N(qDir),
            Distance = result.Lambda,
            Collider = c,
            TriangleIndex = -1,
        });
        return false;
    }

    /// <summary>Keeps one hit per collider, the nearest.</summary>
    private static void AddNearest(List<RaycastHit> hits, in RaycastHit hit)
    {
        for (int i = 0; i < hits.Count; i++)
        {
            if (!ReferenceEquals(hits[i].Collider, hit.Collider)) continue;
            if (hit.Distance < hits[i].Distance) hits[i] = hit;
            return;
        }
        hits.Add(hit);
    }

    private static readonly Comparison<RaycastHit> ByDistance = static (a, b) =>
    {
        int c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Collider.id.CompareTo(b.Collider.id);
    };

    private bool ValidRay(Vector3 origin, Vector3 direction, ref float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            engine.Log.Warning($"physics: cast from {origin} along {direction} refused (not finite)");
            return false;
        }
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f)) return false;
        dir = direction / len;
        if (maxDistance > 1e7f) maxDistance = 1e7f;
        return true;
    }

    // ------------------------------------------------------------------ rays

    /// <summary>The nearest hit along a ray.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal,
        RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        hit = default;
        if (!ValidRay(origin, direction, ref maxDistance, out var dir)) return false;
        BeginQuery(layerMask, triggers, true, ignoreBody, ignoreCollider);
        try
        {
            bool found = false;
            float best = maxDistance;
            if (J.DynamicTree.RayCast(JitterMath.J(origin), JitterMath.J(dir), maxDistance, rayPre, rayPost,
                    out var proxy, out var normal, out float lambda) && proxy is IColliderShape owned)
            {
                found = true;
                best = lambda;
                hit = new RaycastHit { Point = origin + dir * lambda, Normal = JitterMath.N(normal), Distance = lambda, Collider = owned.Collider, TriangleIndex = -1 };
            }
            foreach (var m in meshes)
            {
                if (!Accept(m.Collider)) continue;
                if (m.Raycast(origin, dir, best, out float d, out int tri) && (!found || d < best))
                {
                    found = true;
                    best = d;
                    hit = new RaycastHit { Point = origin + dir * d, Normal = m.Normal[tri], Distance = d, Collider = m.Collider, TriangleIndex = tri };
                }
            }
            return found;
        }
        finally { EndQuery(); }
    }

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal, RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        var d = end - start;
        float len = d.Length();
        if (!(len > 1e-9f)) { hit = default; return false; }
        return Raycast(start, d, out hit, len, layerMask, triggers, ignoreBody, ignoreCollider);
    }

    /// <summary>One hit per collider along a ray, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal,
        RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        scratchHits.Clear();
        RaycastNonAlloc(origin, direction, scratchHits, maxDistance, layerMask, triggers, ignoreBody, ignoreCollider);
        return scratchHits.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with one hit per collider, nearest first; returns the count.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal,
        RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        results.Clear();
        if (!ValidRay(origin, direction, ref maxDistance, out var dir)) return 0;
        BeginQuery(layerMask, triggers, true, ignoreBody, ignoreCollider);
        try
        {
            qHits = results;
            qOrigin = JitterMath.J(origin);
            qDir = JitterMath.J(dir);
            qMax = maxDistance;
            J.DynamicTree.RayCast(qOrigin, qDir, maxDistance, rayPre, rayPostAll, out _, out _, out _);
            foreach (var m in meshes)
            {
                if (!Accept(m.Collider)) continue;
                if (m.Raycast(origin, dir, maxDistance, out float d, out int tri))
                    results.Add(new RaycastHit { Point = origin + dir * d, Normal = m.Normal[tri], Distance = d, Collider = m.Collider, TriangleIndex = tri });
            }
            if (results.Count > 1) results.Sort(ByDistance);
            return results.Count;
        }
        finally { EndQuery(); }
    }

    // ------------------------------------------------------------------ sweeps

    /// <summary>Sweeps a sphere; the nearest hit.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal,
        RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius)) return false;
        var support = SupportPrimitives.CreateSphere(radius);
        return SweepCore(support, Quaternion.Identity, origin, direction, maxDistance, layerMask, triggers, ignoreBody, ignoreCollider, out hit);
    }

    /// <summary>Sweeps a capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal,
        RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !JitterMath.IsFinite(point1) || !JitterMath.IsFinite(point2)) return false;
        var (center, rotation, halfLength) = SegmentFrame(point1, point2);
        var support = SupportPrimitives.CreateCapsule(radius, halfLength);
        return SweepCore(support, rotation, center, direction, maxDistance, layerMask, triggers, ignoreBody, ignoreCollider, out hit);
    }

    /// <summary>Sweeps a box of <paramref name="halfExtents"/> turned by <paramref name="orientation"/>.</summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion? orientation = null,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal,
        RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        hit = default;
        if (!JitterMath.IsFinite(halfExtents)) return false;
        var support = SupportPrimitives.CreateBox(JitterMath.J(Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-4f))));
        return SweepCore(support, JitterMath.SafeRotation(orientation ?? Quaternion.Identity), center, direction, maxDistance, layerMask, triggers, ignoreBody, ignoreCollider, out hit);
    }

    /// <summary>
    /// Sweeps a cylinder (axis along the local y of <paramref name="orientation"/>): a wheel's
    /// tyre swept along its suspension, with the orientation turning local y onto the axle.
    /// </summary>
    public bool CylinderCast(Vector3 center, float radius, float halfHeight, Quaternion orientation, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal,
        RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        hit = default;
        if (!(radius > 0f) || !(halfHeight > 0f) || !float.IsFinite(radius + halfHeight)) return false;
        var support = SupportPrimitives.CreateCylinder(radius, halfHeight);
        return SweepCore(support, JitterMath.SafeRotation(orientation), center, direction, maxDistance, layerMask, triggers, ignoreBody, ignoreCollider, out hit);
    }

    /// <summary>Every collider a swept sphere touches (one hit each), nearest first.</summary>
    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal,
        RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        results.Clear();
        if (!(radius > 0f) || !float.IsFinite(radius)) return 0;
        if (!ValidRay(origin, direction, ref maxDistance, out var dir)) return 0;
        var support = SupportPrimitives.CreateSphere(radius);
        BeginQuery(layerMask, triggers, true, ignoreBody, ignoreCollider);
        try
        {
            qHits = results;
            qDir = JitterMath.J(dir);
            qMax = maxDistance;
            var pos = JitterMath.J(origin);
            var ori = JQuaternion.Identity;
            J.DynamicTree.SweepCast(support, ori, pos, qDir, maxDistance, sweepPre, sweepPostAll, out _, out _, out _, out _, out _);
            var r = new Vector3(radius);
            foreach (var m in meshes)
            {
                if (!Accept(m.Collider)) continue;
                if (m.Sweep(support, ori, origin, dir, maxDistance, origin - r, origin + r, out var h)) results.Add(h);
            }
            if (results.Count > 1) results.Sort(ByDistance);
            return results.Count;
        }
        finally { EndQuery(); }
    }

    private bool SweepCore<T>(in T support, Quaternion rotation, Vector3 origin, Vector3 direction, float maxDistance,
        int layerMask, QueryTriggers triggers, RigidBody? ignoreBody, Collider? ignoreCollider, out RaycastHit hit) where T : ISupportMappable
    {
        hit = default;
        if (!JitterMath.IsFinite(rotation) || !ValidRay(origin, direction, ref maxDistance, out var dir)) return false;
        BeginQuery(layerMask, triggers, true, ignoreBody, ignoreCollider);
        try
        {
            var ori = JitterMath.J(rotation);
            var pos = JitterMath.J(origin);
            var jdir = JitterMath.J(dir);
            bool found = false;
            float best = maxDistance;
            if (J.DynamicTree.SweepCast(support, ori, pos, jdir, maxDistance, sweepPre, sweepPost,
                    out var proxy, out var pA, out var pB, out var normal, out float lambda) && proxy is RigidBodyShape shape && proxy is IColliderShape owned)
            {
                found = true;
                best = lambda;
                if (lambda <= 0f || normal.LengthSquared() == 0f)
                {
                    // Overlapping at the start: take the separating direction from a penetration test.
                    var body = shape.RigidBody!;
                    ref var d = ref body.Data;
                    if (NarrowPhase.MprEpa(support, shape, ori, d.Orientation, pos, d.Position, out _, out var qB, out var sep, out _))
                        hit = new RaycastHit { Point = JitterMath.N(qB), Normal = MathNormal(-sep, -dir), Distance = 0f, Collider = owned.Collider, TriangleIndex = -1 };
                    else
                        hit = new RaycastHit { Point = origin, Normal = -dir, Distance = 0f, Collider = owned.Collider, TriangleIndex = -1 };
                }
                else
                {
                    hit = new RaycastHit { Point = JitterMath.N(pB), Normal = -JitterMath.N(normal), Distance = lambda, Collider = owned.Collider, TriangleIndex = -1 };
                }
            }
            if (meshes.Count > 0)
            {
                ShapeHelper.CalculateBoundingBox(support, ori, pos, out var box);
                var min = JitterMath.N(box.Min);
                var max = JitterMath.N(box.Max);
                foreach (var m in meshes)
                {
                    if (!Accept(m.Collider)) continue;
                    if (m.Sweep(support, ori, origin, dir, best, min, max, out var h) && (!found || h.Distance < best))
                    {
                        found = true;
                        best = h.Distance;
                        hit = h;
                    }
                }
            }
            return found;
        }
        finally { EndQuery(); }
    }

    private static Vector3 MathNormal(in JVector n, Vector3 fallback)
    {
        var v = JitterMath.N(n);
        float l = v.Length();
        return l > 1e-9f && float.IsFinite(l) ? v / l : fallback;
    }

    private static (Vector3 Center, Quaternion Rotation, float HalfLength) SegmentFrame(Vector3 a, Vector3 b)
    {
        var axis = b - a;
        float len = axis.Length();
        var center = (a + b) * 0.5f;
        if (len < 1e-6f) return (center, Quaternion.Identity, 0f);
        var rot = Mathematics.QuaternionX.FromToRotation(Vector3.UnitY, axis / len);
        return (center, rot, len * 0.5f);
    }

    // ------------------------------------------------------------------ overlaps

    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphereNonAlloc(position, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Colliders overlapping a sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphereNonAlloc(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal, RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        results.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius)) return 0;
        var support = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        return OverlapCore(support, Quaternion.Identity, position, results, layerMask, triggers, ignoreBody, ignoreCollider, MathF.Max(radius, 1e-5f));
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion? orientation = null, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapBoxNonAlloc(center, halfExtents, list, orientation, layerMask, triggers);
        return list.ToArray();
    }

    public int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, List<Collider> results, Quaternion? orientation = null, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal, RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        results.Clear();
        if (!JitterMath.IsFinite(halfExtents)) return 0;
        var support = SupportPrimitives.CreateBox(JitterMath.J(Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f))));
        return OverlapCore(support, JitterMath.SafeRotation(orientation ?? Quaternion.Identity), center, results, layerMask, triggers, ignoreBody, ignoreCollider);
    }

    /// <summary>Colliders overlapping a capsule whose cap centres are <paramref name="point0"/> and <paramref name="point1"/>.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapCapsuleNonAlloc(point0, point1, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    public int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal, RigidBody? ignoreBody = null, Collider? ignoreCollider = null)
    {
        results.Clear();
        if (!(radius > 0f) || !float.IsFinite(radius) || !JitterMath.IsFinite(point0) || !JitterMath.IsFinite(point1)) return 0;
        var (center, rotation, halfLength) = SegmentFrame(point0, point1);
        var support = SupportPrimitives.CreateCapsule(radius, halfLength);
        return OverlapCore(support, rotation, center, results, layerMask, triggers, ignoreBody, ignoreCollider);
    }

    /// <summary>True when any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = checkList;
        bool any = OverlapSphereNonAlloc(position, radius, list, layerMask, triggers) > 0;
        list.Clear();
        return any;
    }

    private readonly List<Collider> checkList = new();
    private readonly List<IDynamicTreeProxy> overlapCandidates = new();

    private int OverlapCore<T>(in T support, Quaternion rotation, Vector3 position, List<Collider> results, int layerMask,
        QueryTriggers triggers, RigidBody? ignoreBody, Collider? ignoreCollider, float sphereRadius = -1f) where T : ISupportMappable
    {
        if (!JitterMath.IsFinite(position) || !JitterMath.IsFinite(rotation))
        {
            engine.Log.Warning($"physics: overlap at {position} refused (not finite)");
            return 0;
        }
        BeginQuery(layerMask, triggers, false, ignoreBody, ignoreCollider);
        try
        {
            int stamp = NextStamp();
            var ori = JitterMath.J(rotation);
            var pos = JitterMath.J(position);
            ShapeHelper.CalculateBoundingBox(support, ori, pos, out var box);
            overlapCandidates.Clear();
            var sink = new ProxySink(overlapCandidates);
            J.DynamicTree.Query(ref sink, box);
            foreach (var proxy in overlapCandidates)
            {
                if (proxy is not RigidBodyShape shape || proxy is not IColliderShape owned || proxy is OwnedTriangleShape) continue;
                var c = owned.Collider;
                if (c.queryStamp == stamp || !Accept(c) || shape.RigidBody is not { } body) continue;
                if (sphereRadius > 0f)
                {
                    // Wide searches (the AI looks 200 m around) mostly meet shapes wholly inside or outside the sphere.
                    var sb = shape.WorldBoundingBox;
                    var bmin = JitterMath.N(sb.Min);
                    var bmax = JitterMath.N(sb.Max);
                    var near = Vector3.Clamp(position, bmin, bmax);
                    if (Vector3.DistanceSquared(near, position) > sphereRadius * sphereRadius) continue;
                    var far = new Vector3(
                        MathF.Abs(bmin.X - position.X) > MathF.Abs(bmax.X - position.X) ? bmin.X : bmax.X,
                        MathF.Abs(bmin.Y - position.Y) > MathF.Abs(bmax.Y - position.Y) ? bmin.Y : bmax.Y,
                        MathF.Abs(bmin.Z - position.Z) > MathF.Abs(bmax.Z - position.Z) ? bmin.Z : bmax.Z);
                    if (Vector3.DistanceSquared(far, position) <= sphereRadius * sphereRadius)
                    {
                        c.queryStamp = stamp;
                        results.Add(c);
                        continue;
                    }
                }
                ref var d = ref body.Data;
                if (!NarrowPhase.Overlap(support, shape, ori, d.Orientation, pos, d.Position)) continue;
                c.queryStamp = stamp;
                results.Add(c);
            }
            overlapCandidates.Clear();
            var min = JitterMath.N(box.Min);
            var max = JitterMath.N(box.Max);
            foreach (var m in meshes)
            {
                var c = m.Collider;
                if (c.queryStamp == stamp || !Accept(c)) continue;
                if (!m.Overlap(support, ori, position, min, max, sphereRadius)) continue;
                c.queryStamp = stamp;
                results.Add(c);
            }
            return results.Count;
        }
        finally { EndQuery(); }
    }
}
