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

    // ------------------------------------------------------------------ grouped casts

    /// <summary>Two casts closer than this, m, count as a tie: the exact face hit is kept over a sweep's.</summary>
    private const float GroupTie = 1e-4f;
    /// <summary>Faces steeper than this (cosine against the cast) are left to the sweep: the centre ray says little there.</summary>
    private const float GroupFaceMinCos = 0.5f;
    /// <summary>A sweep's contact normal this close to square with the cast (cosine) is a graze, not a stop.</summary>
    private const float GroupGraze = 0.02f;

    private readonly List<IDynamicTreeProxy> groupCandidates = new();

    /// <summary>
    /// Gathers into <paramref name="group"/> (cleared first) every shape and static-mesh triangle
    /// that may meet casts staying inside the box from <paramref name="min"/> to
    /// <paramref name="max"/>, with one broad-phase query. The filters are those of the casts
    /// (ray rules: the "Ignore Raycast" layer is never reported). Main thread only.
    /// </summary>
    public void GatherNear(CastGroup group, Vector3 min, Vector3 max, int layerMask = DefaultRaycastLayers,
        QueryTriggers triggers = QueryTriggers.UseGlobal, RigidBody? ignoreBody = null) =>
        Gather(group, min, max, layerMask, triggers, ignoreBody, 0f);

    /// <summary>
    /// As <see cref="GatherNear"/> for the ground under a car's wheels in the pre-step of a step
    /// of <paramref name="dt"/>: the one broad-phase query also covers what the car's sweep
    /// decision asks about later in the same pre-step, and keeps it for that.
    /// </summary>
    internal void GatherNearCar(CastGroup group, Vector3 min, Vector3 max, int layerMask, QueryTriggers triggers, RigidBody car, float dt) =>
        Gather(group, min, max, layerMask, triggers, car, dt);

    private void Gather(CastGroup group, Vector3 min, Vector3 max, int layerMask, QueryTriggers triggers, RigidBody? ignoreBody, float sweepAheadDt)
    {
        group.Clear();
        if (!JitterMath.IsFinite(min) || !JitterMath.IsFinite(max)) return;
        FlushPending();
        group.Mask = layerMask;
        group.HitTriggers = triggers switch
        {
            QueryTriggers.Collide => true,
            QueryTriggers.Ignore => false,
            _ => QueriesHitTriggers,
        };
        group.IgnoreBody = ignoreBody;
        var box = new JBoundingBox(JitterMath.J(min), JitterMath.J(max));
        // A car about to decide whether it sweeps asks about a wider box around itself in this
        // same pre-step: one query covers both, each sifting out what its own box would find.
        JBoundingBox sweepBox = default;
        var ahead = ignoreBody?.link is { } own && SweepQueryAhead(own, sweepAheadDt, out sweepBox) ? own : null;
        var candidates = groupCandidates;
        candidates.Clear();
        if (ahead is not null)
        {
            var near = ahead.Nearby ??= new NearbyProxies();
            near.Proxies.Clear();
            var wide = JBoundingBox.CreateMerged(box, sweepBox);
            var wideSink = new ProxySink(near.Proxies);
            J.DynamicTree.Query(ref wideSink, wide);
            near.Taken(this, wide);
            foreach (var proxy in near.Proxies)
                if (LeafMeets(proxy, box)) candidates.Add(proxy);
        }
        else
        {
            ignoreBody?.link?.Nearby?.Forget();
            var sink = new ProxySink(candidates);
            J.DynamicTree.Query(ref sink, box);
        }
        // The asking car's own shapes (most of what such a box holds) are told apart by their
        // body alone, before their colliders are looked at.
        var ignored = ignoreBody?.link?.J;
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody is null || ReferenceEquals(shape.RigidBody, ignored)) continue;
            if (proxy is OwnedTriangleShape || proxy is not IColliderShape owned || !GroupAccepts(group, owned.Collider)) continue;
            group.Shapes.Add(shape);
            // Nothing moves between the gathering and the casts: each box's frame is worked out once.
            bool isBox = BoxFrame.TryOf(shape, out var frame);
            group.Frames.Add((isBox, frame));
        }
        groupCandidates.Clear();
        foreach (var m in meshes)
            if (GroupAccepts(group, m.Collider)) m.TrianglesIn(min, max, group.Triangles);
        group.Gathered = true;
    }

    private static bool GroupAccepts(CastGroup g, Collider c)
    {
        int layer = c.SceneObject.Layer;
        if (layer == PhysicsLayers.IgnoreRaycast || (g.Mask & (1 << layer)) == 0) return false;
        if (c.IsTrigger && !g.HitTriggers) return false;
        return g.IgnoreBody is null || c.link is not { } l || !ReferenceEquals(l.Body, g.IgnoreBody);
    }

    /// <summary>
    /// Sweeps a sphere against what <paramref name="group"/> gathered; the nearest hit, as
    /// <see cref="SphereCast(Vector3, float, Vector3, out RaycastHit, float, int, QueryTriggers, RigidBody?, Collider?)"/>
    /// would find it among those shapes. Where a ray from the centre meets one face (a box side
    /// or a triangle) and the sphere would touch that face inside its edges, the hit comes from
    /// the face exactly and only the shapes whose boxes reach into the sphere's path are swept
    /// (the neighbours at a seam, a kerb beside the tyre); anywhere else everything near the path
    /// is swept. Only reads the world, so groups may be cast on several threads between steps.
    /// </summary>
    public bool SphereCast(CastGroup group, Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!group.Gathered || !(radius > 0f) || !float.IsFinite(radius) || !(maxDistance >= 0f)) return false;
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f)) return false;
        var dir = direction / len;
        if (maxDistance > 1e7f) maxDistance = 1e7f;
        var shapes = group.Shapes;
        var tris = group.Triangles;

        // The face under the centre, within reach of a sphere on a slope up to the steepest face taken.
        float reach = maxDistance + radius / GroupFaceMinCos;
        int faceShape = -1, faceTri = -1;
        float faceT = reach;
        var faceN = Vector3.Zero;
        BoxFrame faceBox = default;
        bool inside = false;
        var frames = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(group.Frames);
        for (int i = 0; i < frames.Length; i++)
        {
            if (!frames[i].Box) continue;
            ref readonly var frame = ref frames[i].Frame;
            if (!frame.Ray(origin, dir, faceT, out float t, out var n, out bool startsInside))
            {
                inside |= startsInside;
                continue;
            }
            faceT = t;
            faceN = n;
            faceShape = i;
            faceBox = frame;
        }
        for (int k = 0; k < tris.Count; k++)
        {
            ref readonly var tri = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris)[k].Tri;
            if (!StaticMesh.RayTriangle(origin, dir, tri, out float d) || d >= faceT) continue;
            faceT = d;
            faceN = tri.N;
            faceTri = k;
            faceShape = -1;
        }

        bool found = false;
        bool exact = false;
        float best = maxDistance;
        if (!inside && (faceShape >= 0 || faceTri >= 0))
        {
            float cos = -Vector3.Dot(faceN, dir);
            float t = cos > GroupFaceMinCos ? faceT - radius / cos : -1f;
            if (t >= 0f && t <= maxDistance)
            {
                var contact = origin + dir * t - faceN * radius;
                bool onFace = faceShape >= 0
                    ? faceBox.OnSurface(contact)
                    : InTriangle(contact, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris)[faceTri].Tri);
                if (onFace)
                {
                    exact = found = true;
                    best = t;
                    var collider = faceShape >= 0 ? ((IColliderShape)shapes[faceShape]).Collider : tris[faceTri].Mesh.Collider;
                    int triangle = faceShape >= 0 ? -1 : tris[faceTri].Tri.Index;
                    hit = new RaycastHit { Point = contact, Normal = faceN, Distance = t, Collider = collider, TriangleIndex = triangle };
                }
            }
        }
        if (!exact)
        {
            faceShape = -1;
            faceTri = -1;
        }

        // Everything else whose box reaches into the sphere's path up to the best hit so far.
        float tie = exact ? GroupTie : 0f;
        var end = origin + dir * best;
        var pathMin = Vector3.Min(origin, end) - new Vector3(radius + 1e-3f);
        var pathMax = Vector3.Max(origin, end) + new Vector3(radius + 1e-3f);
        var support = SupportPrimitives.CreateSphere(radius);
        var jpos = JitterMath.J(origin);
        var jdir = JitterMath.J(dir);
        var ori = JQuaternion.Identity;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (i == faceShape) continue;
            var shape = shapes[i];
            var box = shape.WorldBoundingBox;
            if (!Overlaps(pathMin, pathMax, JitterMath.N(box.Min), JitterMath.N(box.Max))) continue;
            if (!((ISweepTestable)shape).Sweep(support, ori, jpos, jdir, out _, out var pB, out var normal, out float lambda)) continue;
            if (!(lambda < best - tie) && !(lambda <= best && !found)) continue;
            // A side the sphere only brushes past (a kerb's face beside the tyre) cannot stop it.
            if (lambda > 0f && normal.LengthSquared() > 0f && Vector3.Dot(Vector3.Normalize(JitterMath.N(normal)), dir) < GroupGraze) continue;
            var collider = ((IColliderShape)shape).Collider;
            if (lambda <= 0f || normal.LengthSquared() == 0f)
            {
                ref var d = ref shape.RigidBody!.Data;
                hit = NarrowPhase.MprEpa(support, shape, ori, d.Orientation, jpos, d.Position, out _, out var qB, out var sep, out _)
                    ? new RaycastHit { Point = JitterMath.N(qB), Normal = MathNormal(-sep, -dir), Distance = 0f, Collider = collider, TriangleIndex = -1 }
                    : new RaycastHit { Point = origin, Normal = -dir, Distance = 0f, Collider = collider, TriangleIndex = -1 };
            }
            else
            {
                hit = new RaycastHit { Point = JitterMath.N(pB), Normal = -JitterMath.N(normal), Distance = lambda, Collider = collider, TriangleIndex = -1 };
            }
            best = hit.Distance;
            found = true;
            exact = false;
            tie = 0f;
        }
        var triSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tris);
        for (int k = 0; k < triSpan.Length; k++)
        {
            if (k == faceTri) continue;
            ref readonly var t = ref triSpan[k].Tri;
            if (Vector3.Dot(t.N, dir) > 0f) continue; // moving away from the solid side
            var b = t.B;
            var c = t.C;
            if (!Overlaps(pathMin, pathMax, Vector3.Min(t.A, Vector3.Min(b, c)), Vector3.Max(t.A, Vector3.Max(b, c)))) continue;
            if (!StaticMesh.SweepTriangle(support, ori, origin, jpos, jdir, t, out float lambda, out var point)) continue;
            if (!(lambda < best - tie) && !(lambda <= best && !found)) continue;
            hit = new RaycastHit { Point = point, Normal = t.N, Distance = lambda, Collider = triSpan[k].Mesh.Collider, TriangleIndex = t.Index };
            best = lambda;
            found = true;
            tie = 0f;
        }
        return found;
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>Whether a point in a triangle's plane lies inside it (edges included).</summary>
    private static bool InTriangle(Vector3 p, in StaticMesh.PackedTri t)
    {
        var e1 = t.E1;
        var e2 = t.E2;
        var w = p - t.A;
        float d11 = Vector3.Dot(e1, e1), d12 = Vector3.Dot(e1, e2), d22 = Vector3.Dot(e2, e2);
        float w1 = Vector3.Dot(w, e1), w2 = Vector3.Dot(w, e2);
        float det = d11 * d22 - d12 * d12;
        if (!(det > 1e-12f)) return false;
        float u = (d22 * w1 - d12 * w2) / det;
        float v = (d11 * w2 - d12 * w1) / det;
        return u >= 0f && v >= 0f && u + v <= 1f;
    }

    /// <summary>A box shape in the world: its centre, the rotations to and from its own axes, its half size.</summary>
    internal readonly struct BoxFrame
    {
        private readonly Vector3 centre, half;
        private readonly Quaternion bodyRotation;
        private readonly JMatrix local;
        private readonly bool hasLocal;
        // Square with the world (ground tiles, most kerbs): turning to and from its axes changes nothing.
        private readonly bool square;

        private BoxFrame(Vector3 centre, Vector3 half, Quaternion bodyRotation, in JMatrix local, bool hasLocal)
        {
            this.centre = centre;
            this.half = half;
            this.bodyRotation = bodyRotation;
            this.local = local;
            this.hasLocal = hasLocal;
            square = !hasLocal && bodyRotation == Quaternion.Identity;
        }

        public static bool TryOf(RigidBodyShape shape, out BoxFrame frame)
        {
            frame = default;
            if (shape.RigidBody is not { } body) return false;
            ref var d = ref body.Data;
            var rot = JitterMath.N(d.Orientation);
            var pos = JitterMath.N(d.Position);
            switch (shape)
            {
                case OwnedBoxShape b:
                    frame = new BoxFrame(pos, JitterMath.N(b.Size) * 0.5f, rot, JMatrix.Identity, false);
                    return true;
                case OwnedTransformedShape { OriginalShape: BoxShape inner } ts:
                    frame = new BoxFrame(pos + Vector3.Transform(JitterMath.N(ts.Translation), rot), JitterMath.N(inner.Size) * 0.5f, rot, ts.Transformation, true);
                    return true;
                default:
                    return false;
            }
        }

        private Vector3 ToLocal(Vector3 v)
        {
            if (square) return v;
            var b = Vector3.Transform(v, Quaternion.Conjugate(bodyRotation));
            return hasLocal ? JitterMath.N(JVector.TransposedTransform(JitterMath.J(b), local)) : b;
        }

        private Vector3 ToWorld(Vector3 v)
        {
            if (square) return v;
            var b = hasLocal ? JitterMath.N(JVector.Transform(JitterMath.J(v), local)) : v;
            return Vector3.Transform(b, bodyRotation);
        }

        /// <summary>Where a ray enters the box (before <paramref name="maxT"/>) and the normal of that side.</summary>
        public bool Ray(Vector3 origin, Vector3 dir, float maxT, out float t, out Vector3 normal, out bool startsInside)
        {
            t = 0f;
            normal = default;
            startsInside = false;
            var o = ToLocal(origin - centre);
            var d = ToLocal(dir);
            float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
            int axis = -1;
            float sign = 0f;
            for (int a = 0; a < 3; a++)
            {
                float da = d[a], oa = o[a], ha = half[a];
                if (MathF.Abs(da) < 1e-12f)
                {
                    if (MathF.Abs(oa) > ha) return false;
                    continue;
                }
                float inv = 1f / da;
                float t0 = (-ha - oa) * inv, t1 = (ha - oa) * inv;
                float s = da > 0f ? -1f : 1f;
                if (t0 > t1) (t0, t1) = (t1, t0);
                if (t0 > tEnter) { tEnter = t0; axis = a; sign = s; }
                if (t1 < tExit) tExit = t1;
                if (tEnter > tExit) return false;
            }
            if (axis < 0 || tEnter < 0f)
            {
                startsInside = tExit >= 0f;
                return false;
            }
            if (tEnter >= maxT) return false;
            t = tEnter;
            var n = Vector3.Zero;
            n[axis] = sign;
            normal = Vector3.Normalize(ToWorld(n));
            return true;
        }

        /// <summary>Whether a point lies on (or within a hair of) the box.</summary>
        public bool OnSurface(Vector3 p)
        {
            var l = Vector3.Abs(ToLocal(p - centre));
            var limit = half + new Vector3(1e-4f);
            return l.X <= limit.X && l.Y <= limit.Y && l.Z <= limit.Z;
        }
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
