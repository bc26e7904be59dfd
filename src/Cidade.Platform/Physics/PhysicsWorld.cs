using System.Numerics;
using Cidade.Platform.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cidade.Platform.Physics;

/// <summary>
/// The engine's physics: one Jitter2 world in deterministic solve mode, kept in step with the
/// rigid body, collider and joint components. Each engine physics step runs, in order: the
/// pre-step listeners (wheels), the Jitter2 step in substeps of at most
/// <see cref="MaxSubstepTime"/>, the pose write-back, joint breaks, then the collision and
/// trigger calls. Create it with <see cref="Of"/>; components do so on their own.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << PhysicsLayers.IgnoreRaycast);
    public const int AllLayers = ~0;

    internal readonly World J;
    private readonly Engine engine;
    internal readonly List<BodyLink> bodies = new();
    private readonly List<BodyLink> nestedBodies = new();
    private readonly List<BodyLink> keepAwakeLinks = new();
    private readonly List<BodyLink> moveLinks = new();
    private readonly List<BodyLink> interpolatedLinks = new();
    private readonly List<BodyLink> poseDirtyLinks = new();
    private int dampStamp;
    private float dampDt = -1f;
    private int dampSubsteps = -1;
    private bool orderDirty = true;
    internal readonly List<BodyLink> statics = new();
    internal readonly List<StaticMesh> meshes = new();
    internal readonly List<Collider> colliders = new();
    internal readonly List<Collider> triggers = new();
    private readonly List<BodyLink> dirtyLinks = new();
    private readonly List<BodyLink> forced = new();
    internal readonly Dictionary<ulong, Collider> shapeOwners = new();
    private readonly uint[] layerMatrix = new uint[32];
    private readonly HashSet<long> ignoredColliderPairs = new();
    private readonly Dictionary<long, int> ignoredBodyPairs = new();
    private readonly List<Action> deferred = new();
    internal readonly List<ShapePart> partBuffer = new();
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> shapeBuffer = new();
    private readonly Action<Arbiter> beginCollide;
    private int nextLinkId, nextColliderId;
    private int hierarchyStamp;
    private int subIndex;
    private bool inJitterStep;
    private bool inSubStep;
    private float currentSubDt;
    private float stepDt = 0.02f;
    private bool disposed;

    private PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        J = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        J.BroadPhaseFilter = new LayerFilter(this);
        J.PreSubStep += OnPreSubStep;
        J.PostSubStep += OnPostSubStep;
        Array.Fill(layerMatrix, uint.MaxValue);
        beginCollide = OnBeginCollide;
        writeBackBatch = WriteBackBatch;
        syncBatch = SyncBatch;
        snapshotBatch = SnapshotBatch;
        clampBatch = ClampBatch;
        DefaultMaterial = new PhysicMaterial("Default");
        rayPre = RayPre;
        rayPost = RayPost;
        rayPostAll = RayPostAll;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
        sweepPostAll = SweepPostAll;
    }

    /// <summary>The physics world of an engine, created on first use (it becomes the engine's physics simulation).</summary>
    public static PhysicsWorld Of(Engine engine) => engine.Service(static e =>
    {
        var w = new PhysicsWorld(e);
        e.Physics = w;
        return w;
    });

    /// <summary>The physics world of the current engine.</summary>
    public static PhysicsWorld Current => Of(Engine.Current);

    public Engine Engine => engine;

    // ------------------------------------------------------------------ settings

    /// <summary>Gravity acceleration, m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => JitterMath.N(J.Gravity);
        set
        {
            if (!JitterMath.IsFinite(value)) { engine.Log.Warning($"physics: gravity {value} refused"); return; }
            J.Gravity = JitterMath.J(value);
        }
    }

    /// <summary>Longest inner step; the engine step is split into enough substeps to stay at or under it (Jitter2 is tuned for 1/100 s).</summary>
    public float MaxSubstepTime { get; set; } = 0.01f;

    /// <summary>Solver iterations per substep, kept within 1..64.</summary>
    public int SolverIterations { get; set; } = 6;
    /// <summary>Velocity relaxation iterations per substep, kept within 0..64.</summary>
    public int RelaxationIterations { get; set; } = 4;

    /// <summary>Step on the Jitter2 worker threads (results stay the same: the solve mode is deterministic).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether queries with <see cref="QueryTriggers.UseGlobal"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies at rest may sleep (a body asked to keep awake never does).</summary>
    public bool AllowSleeping
    {
        get => J.AllowDeactivation;
        set => J.AllowDeactivation = value;
    }

    /// <summary>Used by colliders without a material.</summary>
    public PhysicMaterial DefaultMaterial { get; }

    /// <summary>Cell edge of the grid over static triangle meshes, metres (applies to meshes added later).</summary>
    public float StaticMeshCellSize { get; set; } = 32f;

    /// <summary>Default maximum angular velocity of new rigid bodies, rad/s.</summary>
    public float DefaultMaxAngularVelocity { get; set; } = 7f;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Where the last step's time went, milliseconds.</summary>
    public PhysicsTimings LastStepTimings { get; private set; }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>Length of the last step, seconds.</summary>
    public float StepTime => stepDt;

    public int RigidBodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    /// <summary>Static mesh cells currently in the Jitter2 world.</summary>
    public int ResidentMeshCells { get { int n = 0; foreach (var m in meshes) n += m.Resident.Count; return n; } }

    // ------------------------------------------------------------------ listeners

    /// <summary>Before the bodies step (after teleports are taken in); wheels cast and push here. Argument: step time.</summary>
    public event Action<float>? PreStep;
    /// <summary>At the start of every substep; forces added now act in this substep only. Argument: substep time.</summary>
    public event Action<float>? PreSubStep;
    /// <summary>After every substep. Argument: substep time.</summary>
    public event Action<float>? PostSubStep;
    /// <summary>After the step and its contact calls. Argument: step time.</summary>
    public event Action<float>? PostStep;

    // ------------------------------------------------------------------ layers

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA >= 32u || (uint)layerB >= 32u)
        {
            engine.Log.Warning($"physics: layer pair ({layerA}, {layerB}) is outside 0..31");
            return;
        }
        if (ignore)
        {
            layerMatrix[layerA] &= ~(1u << layerB);
            layerMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMatrix[layerA] |= 1u << layerB;
            layerMatrix[layerB] |= 1u << layerA;
        }
        if (ignore) PurgeDisallowedContacts();
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA < 32u && (uint)layerB < 32u && (layerMatrix[layerA] & (1u << layerB)) == 0;

    internal bool LayersCollide(int a, int b) => (layerMatrix[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>Stops (or restarts) contacts between two particular colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a is null || b is null) return;
        EnsureId(a);
        EnsureId(b);
        long key = PairKey(a, b);
        if (ignore) ignoredColliderPairs.Add(key); else ignoredColliderPairs.Remove(key);
        if (ignore) PurgeDisallowedContacts();
        a.link?.J.SetActivationState(true);
        b.link?.J.SetActivationState(true);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => a is not null && b is not null && a.id != 0 && b.id != 0 && ignoredColliderPairs.Contains(PairKey(a, b));

    internal void IgnoreBodies(BodyLink? a, BodyLink? b, bool ignore)
    {
        if (a is null || b is null) return;
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        ignoredBodyPairs.TryGetValue(key, out int n);
        n += ignore ? 1 : -1;
        if (n <= 0) ignoredBodyPairs.Remove(key); else ignoredBodyPairs[key] = n;
    }

    internal bool PairAllowed(Collider a, Collider b)
    {
        if (a.IsTrigger || b.IsTrigger) return false;
        if (!LayersCollide(a.SceneObject.Layer, b.SceneObject.Layer)) return false;
        if (ignoredColliderPairs.Count > 0 && ignoredColliderPairs.Contains(PairKey(a, b))) return false;
        if (ignoredBodyPairs.Count > 0 && a.link is { } la && b.link is { } lb)
        {
            long key = la.Id < lb.Id ? ((long)la.Id << 32) | (uint)lb.Id : ((long)lb.Id << 32) | (uint)la.Id;
            if (ignoredBodyPairs.ContainsKey(key)) return false;
        }
        return true;
    }

    internal static long PairKey(Collider a, Collider b) =>
        a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    private sealed class LayerFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return false;
            return world.PairAllowed(a.Collider, b.Collider);
        }
    }

    private readonly HashSet<Arbiter> purge = new();

    /// <summary>
    /// Drops contacts the layer rules no longer allow. Jitter2 asks the broad-phase filter only
    /// when a pair first meets, so contacts made before a rule changed would otherwise stay.
    /// </summary>
    internal void PurgeDisallowedContacts()
    {
        if (inJitterStep) { Defer(PurgeDisallowedContacts); return; }
        purge.Clear();
        foreach (var l in bodies)
        {
            foreach (var arb in l.J.Contacts)
            {
                if (arb.Body1.Tag is not BodyLink l1 || arb.Body2.Tag is not BodyLink l2) continue;
                ref var cd = ref arb.Handle.Data;
                var c1 = ColliderOn(l1, cd.Key);
                var c2 = ColliderOn(l2, cd.Key);
                if (c1 is not null && c2 is not null && !PairAllowed(c1, c2)) purge.Add(arb);
            }
        }
        foreach (var arb in purge)
        {
            arb.Body1.SetActivationState(true);
            arb.Body2.SetActivationState(true);
            J.Remove(arb);
        }
        purge.Clear();
    }

    private void WakeAll()
    {
        foreach (var l in bodies)
            if (l.IsDynamic && !l.J.IsActive) l.J.SetActivationState(true);
    }

    // ------------------------------------------------------------------ registration

    private void EnsureId(Collider c)
    {
        if (c.id == 0) c.id = ++nextColliderId;
    }

    internal BodyLink CreateStaticLink(JBody body, Collider collider)
    {
        var link = new BodyLink(this, body, null, ++nextLinkId);
        link.Colliders.Add(collider);
        link.T = collider.Transform;
        return link;
    }

    internal void DropStaticLink(BodyLink link)
    {
        SetInterested(link, false);
        link.DetachShapes();
        if (link.J.IsValid) J.Remove(link.J);
    }

    internal void RememberShape(Jitter2.Collision.Shapes.RigidBodyShape shape)
    {
        if (shape is IColliderShape owned) shapeOwners[shape.ShapeId] = owned.Collider;
    }

    internal void ForgetShape(Jitter2.Collision.Shapes.RigidBodyShape shape) => shapeOwners.Remove(shape.ShapeId);

    private bool Defer(Action action)
    {
        if (!inJitterStep) return false;
        deferred.Add(action);
        return true;
    }

    internal void AddRigidBody(RigidBody rb)
    {
        if (rb.link is not null || disposed) return;
        if (Defer(() => { if (rb.IsActiveAndEnabled) AddRigidBody(rb); })) return;
        var jb = J.CreateRigidBody();
        var link = new BodyLink(this, jb, rb, ++nextLinkId);
        rb.link = link;
        rb.defaultDeactivation = jb.DeactivationThreshold;
        AddIndexed(bodies, link);
        orderDirty = true;
        hierarchyStamp++;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!JitterMath.IsFinite(pos) || !JitterMath.IsFinite(rot))
        {
            engine.Log.Warning($"physics: {rb.Name} starts at a non-finite pose; placed at the origin");
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
        }
        link.ObjPos = link.PrevPos = link.GoodPos = pos;
        link.ObjRot = link.PrevRot = link.GoodRot = rot;
        rb.ApplySettings();
        jb.BeginCollide += beginCollide;
        link.SetJitterPoseFromObject();
        jb.Velocity = JitterMath.J(rb.pendingVelocity);
        jb.AngularVelocity = JitterMath.J(rb.pendingAngularVelocity);
        RecordWritten(link);
        if (rb.Interpolate) OnInterpolateChanged(link);

        // Colliders below that were static (or on a body further up) now move with this body.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
        {
            if (!c.IsRegistered || ReferenceEquals(c.link, link)) continue;
            if (!ReferenceEquals(FindRegisteredBody(c), rb)) continue;
            DetachCollider(c);
            AttachCollider(c);
        }
        MarkDirty(link);
        RefreshLink(link);
        foreach (var j in joints) if (ReferenceEquals(j.OwnBody, rb) || ReferenceEquals(j.ConnectedBody, rb)) j.MarkDirty();
    }

    internal void RemoveRigidBody(RigidBody rb)
    {
        var link = rb.link;
        if (link is null) return;
        if (disposed) { rb.link = null; return; }
        if (Defer(() => RemoveRigidBody(rb))) return;
        rb.pendingVelocity = JitterMath.N(link.J.Velocity);
        rb.pendingAngularVelocity = JitterMath.N(link.J.AngularVelocity);
        foreach (var j in joints) if (ReferenceEquals(j.OwnBody, rb) || ReferenceEquals(j.ConnectedBody, rb)) j.DropConstraints();
        var moved = link.Colliders.ToArray();
        SetInterested(link, false);
        link.DetachShapes();
        link.Colliders.Clear();
        J.Remove(link.J);
        RemoveIndexed(bodies, link);
        orderDirty = true;
        hierarchyStamp++;
        if (link.InInterpolatedList) { interpolatedLinks.Remove(link); link.InInterpolatedList = false; }
        if (link.InForcedList) forced.Remove(link);
        dirtyLinks.Remove(link);
        rb.link = null;
        // The object going away takes its colliders with it; a body removed on its own leaves them static.
        bool objectLeaving = !rb.SceneObject.ActiveInHierarchy;
        foreach (var c in moved)
        {
            c.link = null;
            if (!objectLeaving && c.IsActiveAndEnabled) AttachCollider(c);
        }
    }

    // Lists of links keep each link's slot so removal does not search (a city unload removes thousands).
    private static void AddIndexed(List<BodyLink> list, BodyLink l)
    {
        l.ListIndex = list.Count;
        list.Add(l);
    }

    private static void RemoveIndexed(List<BodyLink> list, BodyLink l)
    {
        int i = l.ListIndex;
        if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], l)) return;
        var last = list[^1];
        list[i] = last;
        last.ListIndex = i;
        list.RemoveAt(list.Count - 1);
        l.ListIndex = -1;
    }

    internal RigidBody? FindRegisteredBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { link: not null } b) return b;
        }
        return null;
    }

    internal void AddCollider(Collider c)
    {
        if (disposed) return;
        if (Defer(() => { if (c.IsActiveAndEnabled && !c.IsRegistered) AddCollider(c); })) return;
        if (c.world is not null && !ReferenceEquals(c.world, this)) return;
        c.world = this;
        EnsureId(c);
        if (c.IsRegistered) return;
        c.handlers.Invalidate();
        c.listIndex = colliders.Count;
        colliders.Add(c);
        UseMaterial(c.Material, +1);
        AttachCollider(c);
        if (c.link is { } l) RefreshLink(l);
        if (c.IsTrigger) AddTrigger(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!ReferenceEquals(c.world, this)) return;
        if (disposed) { c.link = null; c.staticMesh = null; return; }
        if (Defer(() => RemoveCollider(c))) return;
        int i = c.listIndex;
        if ((uint)i >= (uint)colliders.Count || !ReferenceEquals(colliders[i], c)) return;
        var last = colliders[^1];
        colliders[i] = last;
        last.listIndex = i;
        colliders.RemoveAt(colliders.Count - 1);
        c.listIndex = -1;
        UseMaterial(c.Material, -1);
        DetachCollider(c);
        RemoveTrigger(c);
        EndPairsOf(c);
    }

    private void AddTrigger(Collider c)
    {
        if (c.triggerIndex >= 0) return;
        c.triggerIndex = triggers.Count;
        triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        if (c.triggerIndex < 0) return;
        triggers.Remove(c);
        c.triggerIndex = -1;
        for (int i = 0; i < triggers.Count; i++) triggers[i].triggerIndex = i;
    }

    private void AttachCollider(Collider c)
    {
        var body = c is TerrainCollider ? null : FindRegisteredBody(c);
        if (body is not null)
        {
            if (c.IsStaticMeshGeometry && c is MeshCollider && !c.warnedConvex)
            {
                c.warnedConvex = true;
                engine.Log.Warning($"physics: mesh collider on {c.Name} moves with a rigid body and uses the mesh's convex hull");
            }
            var link = body.link!;
            link.Colliders.Add(c);
            c.link = link;
            MarkDirty(link);
            return;
        }
        if (c.IsStaticMeshGeometry)
        {
            var mesh = new StaticMesh(this, c);
            c.staticMesh = mesh;
            if (mesh.Build(StaticMeshCellSize))
            {
                meshes.Add(mesh);
                if (mesh.Cells.Length == 1) mesh.LoadAll();
            }
            return;
        }
        var jb = J.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var holder = CreateStaticLink(jb, c);
        c.link = holder;
        var t = c.Transform;
        holder.ObjPos = t.Position;
        holder.ObjRot = t.Rotation;
        holder.RebuildShapes();
        jb.Position = JitterMath.J(holder.ObjPos);
        jb.Orientation = JitterMath.J(holder.ObjRot);
        holder.StaticVersion = t.Version;
        AddIndexed(statics, holder);
    }

    private void DetachCollider(Collider c)
    {
        if (c.staticMesh is { } mesh)
        {
            mesh.Release();
            meshes.Remove(mesh);
            c.staticMesh = null;
            return;
        }
        var link = c.link;
        c.link = null;
        if (link is null) return;
        if (link.IsStatic)
        {
            DropStaticLink(link);
            RemoveIndexed(statics, link);
            return;
        }
        // Shapes of a body come off at once (casts must not find this collider any more); the rest is rebuilt.
        link.DetachShapes();
        link.Colliders.Remove(c);
        RefreshLink(link);
        MarkDirty(link);
    }

    internal void OnColliderShapeChanged(Collider c)
    {
        if (!ReferenceEquals(c.world, this) || !c.IsRegistered) return;
        if (Defer(() => OnColliderShapeChanged(c))) return;
        if (c.IsTrigger) AddTrigger(c); else RemoveTrigger(c);
        if (c.link is { IsStatic: false } link && !(c.IsStaticMeshGeometry && c is TerrainCollider))
        {
            MarkDirty(link);
            return;
        }
        DetachCollider(c);
        AttachCollider(c);
    }

    internal void OnColliderMaterialChanged(Collider c)
    {
        if (!ReferenceEquals(c.world, this) || inJitterStep) return;
        // Contacts already made keep their combined values: refresh them.
        foreach (var s in c.shapes)
        {
            var body = s.RigidBody;
            if (body is null) continue;
            foreach (var arb in body.Contacts) CombineMaterials(arb);
        }
        if (c.staticMesh is { } mesh)
            foreach (var cell in mesh.Resident)
                if (cell.Link is { } l)
                    foreach (var arb in l.J.Contacts) CombineMaterials(arb);
    }

    internal void MarkDirty(BodyLink link)
    {
        link.ShapesDirty = true;
        if (link.DirtyQueued) return;
        link.DirtyQueued = true;
        dirtyLinks.Add(link);
    }

    /// <summary>Builds pending shape changes now (queries and mass reads call this).</summary>
    internal void FlushPending()
    {
        if (dirtyLinks.Count == 0 || inJitterStep) return;
        for (int i = 0; i < dirtyLinks.Count; i++)
        {
            var l = dirtyLinks[i];
            l.DirtyQueued = false;
            if (l.ShapesDirty && l.J.IsValid && l.Body is not null) l.RebuildShapes();
        }
        dirtyLinks.Clear();
    }

    internal void Flush(BodyLink link)
    {
        if (link.ShapesDirty && !inJitterStep && link.J.IsValid) link.RebuildShapes();
    }

    // ------------------------------------------------------------------ forces

    internal bool InSubStep => inSubStep;

    internal void QueueForce(BodyLink link, bool wake = true)
    {
        if (!link.InForcedList)
        {
            link.InForcedList = true;
            forced.Add(link);
        }
        if (wake && (!link.J.IsActive || link.SleepRequested))
        {
            link.SleepRequested = false;
            link.J.SetActivationState(true);
        }
    }

    private readonly List<BodyLink> sleepRequests = new();

    internal void TrackSleepRequest(BodyLink link)
    {
        if (link.SleepRequested) return;
        link.SleepRequested = true;
        sleepRequests.Add(link);
    }

    /// <summary>A force given during a substep callback acts in that substep at once.</summary>
    internal void ApplyNow(BodyLink link, Vector3 linear, Vector3 angularImpulseLike, ForceMode mode, bool angularDirect)
    {
        ref var d = ref link.J.Data;
        float h = currentSubDt;
        var invMass = JitterMath.N(d.InverseMassVector);
        var linMask = new Vector3(invMass.X > 0f ? 1f : 0f, invMass.Y > 0f ? 1f : 0f, invMass.Z > 0f ? 1f : 0f);
        Vector3 dv = mode switch
        {
            ForceMode.Force => linear * invMass * h,
            ForceMode.Acceleration => linear * linMask * h,
            ForceMode.Impulse => linear * invMass,
            _ => linear * linMask,
        };
        Vector3 dw;
        if (angularDirect)
        {
            dw = (mode is ForceMode.Acceleration ? angularImpulseLike * h : angularImpulseLike) * link.Body!.AngularMask;
        }
        else
        {
            var tau = mode is ForceMode.Force or ForceMode.Acceleration ? angularImpulseLike * h : angularImpulseLike;
            dw = JitterMath.N(JVector.Transform(JitterMath.J(tau), d.InverseInertiaWorld));
        }
        d.Velocity = JitterMath.J(JitterMath.N(d.Velocity) + dv);
        d.AngularVelocity = JitterMath.J(JitterMath.N(d.AngularVelocity) + dw);
    }

    private void OnPreSubStep(TimeStep ts)
    {
        subIndex++;
        float h = ts.SubstepDt;
        for (int i = 0; i < forced.Count; i++) forced[i].ApplyPending(h, subIndex == 0);
        for (int i = 0; i < joints.Count; i++) joints[i].OnSubStep(h);
        if (PreSubStep is { } listeners)
        {
            inSubStep = true;
            currentSubDt = h;
            try { listeners(h); }
            catch (Exception e) { engine.Log.Exception(e, "physics pre-substep listener"); }
            finally { inSubStep = false; }
        }
    }

    private void OnPostSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        // Only awake bodies move: the clamp walks Jitter2's active set (between substeps the worker threads are free).
        var active = J.RigidBodies.Active;
        if (MultiThreaded && active.Length >= ParallelThreshold)
            Jitter2.Parallelization.ParallelExtensions.ParallelForBatch(J.RigidBodies, ParallelBatch * 2, clampBatch, true);
        else
            for (int i = 0; i < active.Length; i++)
                if (active[i].Tag is BodyLink { IsDynamic: true } l) l.Clamp();
        // The last substep's impulses are still in the contacts when the step ends.
        if (interestedLinks.Count > 0 && subIndex < ts.SubstepCount - 1) AccumulateImpulses(subIndex == 0);
        if (PostSubStep is { } listeners)
        {
            inSubStep = true;
            currentSubDt = h;
            try { listeners(h); }
            catch (Exception e) { engine.Log.Exception(e, "physics post-substep listener"); }
            finally { inSubStep = false; }
        }
    }

    // ------------------------------------------------------------------ the step

    /// <inheritdoc />
    public void Step(float stepTime)
    {
        if (disposed || !(stepTime > 0f) || !float.IsFinite(stepTime)) return;
        stepDt = stepTime;
        StepCount++;
        float maxSub = MaxSubstepTime > 1e-4f && float.IsFinite(MaxSubstepTime) ? MaxSubstepTime : 0.01f;
        J.SubstepCount = Math.Clamp((int)MathF.Ceiling(stepTime / maxSub - 1e-4f), 1, 16);
        J.SolverIterations = (Math.Clamp(SolverIterations, 1, 64), Math.Clamp(RelaxationIterations, 0, 64));

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        FlushPending();
        SyncStatics();
        SyncBodiesIn();
        FlushPending();
        RefreshInterest();
        if (PreStep is { } pre)
        {
            try { pre(stepTime); }
            catch (Exception e) { engine.Log.Exception(e, "physics pre-step listener"); }
            FlushPending();
        }
        PrepareBodies(stepTime);
        BuildJoints();

        subIndex = -1;
        impulseCount = 0;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        inJitterStep = true;
        try
        {
            J.Step(stepTime, MultiThreaded);
        }
        finally
        {
            inJitterStep = false;
        }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Sleep requests end once the body sleeps (or when something wakes it).
        for (int i = sleepRequests.Count - 1; i >= 0; i--)
        {
            var l = sleepRequests[i];
            if (l.SleepRequested && l.J.IsValid && l.J.IsActive) continue;
            if (l.SleepRequested && l.J.IsValid)
            {
                // Asleep now: it keeps no speed it would wake up with.
                l.J.Velocity = Jitter2.LinearMath.JVector.Zero;
                l.J.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            }
            l.SleepRequested = false;
            sleepRequests.RemoveAt(i);
        }
        for (int i = 0; i < forced.Count; i++) forced[i].ClearPending();
        forced.Clear();
        if (deferred.Count > 0)
        {
            var run = deferred.ToArray();
            deferred.Clear();
            foreach (var a in run) a();
        }

        WriteBackBodies();
        CheckJoints(stepTime);
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectContacts();
        DetectTriggers();
        DispatchEvents();
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastStepTimings = new PhysicsTimings(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4));
        if (PostStep is { } post)
        {
            try { post(stepTime); }
            catch (Exception e) { engine.Log.Exception(e, "physics post-step listener"); }
        }
    }

    private int staticSyncCursor;

    /// <summary>
    /// Follows static colliders moved by script. A city holds thousands of them and they rarely
    /// move, so a slice is looked at each step (all within eight steps); anything that moves
    /// often should carry a kinematic rigid body.
    /// </summary>
    private void SyncStatics()
    {
        int n = statics.Count;
        int slice = Math.Min(n, Math.Max(256, n / 8));
        for (int k = 0; k < slice; k++)
        {
            if (staticSyncCursor >= n) staticSyncCursor = 0;
            var l = statics[staticSyncCursor++];
            var t = l.T;
            if (t.Version == l.StaticVersion) continue;
            l.StaticVersion = t.Version;
            var pos = t.Position;
            var rot = t.Rotation;
            if (!JitterMath.IsFinite(pos) || !JitterMath.IsFinite(rot)) continue;
            if (BodyLink.AbsScale(t) != l.Scale) l.RebuildShapes();
            l.ObjPos = pos;
            l.ObjRot = rot;
            l.J.Position = JitterMath.J(pos);
            l.J.Orientation = JitterMath.J(rot);
        }
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            var m = meshes[i];
            if (m.Collider.Transform.Version == m.BuiltTransformVersion && m.GeometryVersion() == m.BuiltGeometryVersion) continue;
            var c = m.Collider;
            DetachCollider(c);
            AttachCollider(c);
        }
    }

    private void RebuildOrder()
    {
        orderDirty = false;
        nestedBodies.Clear();
        foreach (var l in bodies)
            if (l.BodyDepth > 0) nestedBodies.Add(l);
        // Parents before the bodies below them, so a child's world pose is written after its parent's.
        nestedBodies.Sort(static (a, b) => a.BodyDepth != b.BodyDepth ? a.BodyDepth.CompareTo(b.BodyDepth) : a.Id.CompareTo(b.Id));
    }

    private int BodyDepthOf(RigidBody rb)
    {
        int depth = 0;
        for (var t = rb.Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody { link: not null }) { depth++; break; }
        }
        return depth;
    }

    /// <summary>Takes in transform writes made since our last one (teleports), hierarchy and scale changes.</summary>
    private void SyncBodiesIn()
    {
        int n = bodies.Count;
        if (MultiThreaded && n >= ParallelThreshold)
        {
            // Only reading transforms happens side by side; teleports are applied here, in body order.
            syncPending.Clear();
            int tasks = Math.Max(1, Math.Min(Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, n / 64));
            Jitter2.Parallelization.Parallel.ForBatch(0, n, tasks, syncBatch, true);
            if (syncPending.Count > 1) syncPending.Sort(static (a, b) => a.Id.CompareTo(b.Id));
            foreach (var l in syncPending)
            {
                if (l.TeleportPending) TeleportFromTransform(l);
                if (l.ReshapePending) MarkDirty(l);
                l.TeleportPending = l.ReshapePending = false;
            }
        }
        else
        {
            for (int i = 0; i < n; i++)
            {
                var l = bodies[i];
                if (!Detect(l)) continue;
                if (l.TeleportPending) TeleportFromTransform(l);
                if (l.ReshapePending) MarkDirty(l);
                l.TeleportPending = l.ReshapePending = false;
            }
        }
        if (orderDirty) RebuildOrder();
    }

    private readonly List<BodyLink> syncPending = new();
    private readonly object syncGate = new();

    private void SyncBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++)
        {
            var l = bodies[i];
            if (!Detect(l)) continue;
            lock (syncGate) syncPending.Add(l);
        }
    }

    /// <summary>
    /// Whether the body's transform was written since our last write (a teleport) or a child
    /// collider moved on it; reads only, so bodies can be checked side by side.
    /// </summary>
    private bool Detect(BodyLink l)
    {
        var t = l.T;
        if (!ReferenceEquals(t.Parent, l.ParentSeen) || l.HierarchyStamp != hierarchyStamp)
        {
            // Both the version and the local pose are kept at every write, so the comparison
            // below stays valid whichever way a body's depth changes.
            l.ParentSeen = t.Parent;
            l.HierarchyStamp = hierarchyStamp;
            int depth = BodyDepthOf(l.Body!);
            if (depth != l.BodyDepth) { l.BodyDepth = depth; orderDirty = true; }
        }
        l.TeleportPending = l.BodyDepth > 0
            ? t.LocalPosition != l.WrittenLocalPos || t.LocalRotation != l.WrittenLocalRot
            : t.Version != l.WrittenVersion;
        var cs = l.Colliders;
        for (int k = 0; k < cs.Count; k++)
        {
            var c = cs[k];
            if (ReferenceEquals(c.Transform, t)) continue;
            if (c.RelativeSignature() != c.shapeRelVersion) l.ReshapePending = true;
        }
        return l.TeleportPending || l.ReshapePending;
    }

    private void TeleportFromTransform(BodyLink l)
    {
        var t = l.T;
        var pos = t.Position;
        var rot = t.Rotation;
        if (!JitterMath.IsFinite(pos) || !JitterMath.IsFinite(rot))
        {
            l.Body!.WarnOnce(RigidBody.Warned.Pose, $"physics: {l.Body.Name} was moved to a non-finite pose; kept at its last pose");
            WriteTransform(l, l.ObjPos, l.ObjRot);
            return;
        }
        if (BodyLink.AbsScale(t) != l.Scale) MarkDirty(l);
        if (pos == l.ObjPos && rot == l.ObjRot)
        {
            RecordWritten(l);
            return;
        }
        l.ObjPos = l.PrevPos = pos;
        l.ObjRot = l.PrevRot = rot;
        l.SetJitterPoseFromObject();
        MarkPoseDirty(l);
        RecordWritten(l);
    }

    private void RecordWritten(BodyLink l)
    {
        var t = l.T;
        l.WrittenVersion = t.Version;
        l.WrittenLocalPos = t.LocalPosition;
        l.WrittenLocalRot = t.LocalRotation;
    }

    private void WriteTransform(BodyLink l, Vector3 pos, Quaternion rot)
    {
        var t = l.T;
        if (t.Parent is null) t.SetLocalPositionAndRotation(pos, rot);
        else t.SetPositionAndRotation(pos, rot);
        RecordWritten(l);
    }

    internal void TrackKeepAwake(BodyLink l)
    {
        if (l.InKeepAwakeList) return;
        l.InKeepAwakeList = true;
        keepAwakeLinks.Add(l);
    }

    internal void TrackMove(BodyLink l)
    {
        if (l.InMoveList) return;
        l.InMoveList = true;
        moveLinks.Add(l);
    }

    internal void OnInterpolateChanged(BodyLink l)
    {
        bool on = l.Body!.Interpolate;
        if (on == l.InInterpolatedList) return;
        l.InInterpolatedList = on;
        l.ShownValid = false;
        if (on)
        {
            l.PrevPos = l.ObjPos;
            l.PrevRot = l.ObjRot;
            interpolatedLinks.Add(l);
        }
        else
        {
            interpolatedLinks.Remove(l);
            MarkPoseDirty(l);
        }
    }

    internal void MarkPoseDirty(BodyLink l)
    {
        l.PoseDirty = true;
        if (!poseDirtyLinks.Contains(l)) poseDirtyLinks.Add(l);
    }

    private void PrepareBodies(float dt)
    {
        long step = StepCount;
        // Keep-awake requests and kinematic targets: only the bodies that asked.
        for (int i = keepAwakeLinks.Count - 1; i >= 0; i--)
        {
            var l = keepAwakeLinks[i];
            var jb = l.J;
            if (l.KeepAwakeRequested && jb.IsValid)
            {
                l.KeepAwakeRequested = false;
                if (!jb.IsActive && l.IsDynamic) jb.SetActivationState(true);
                if (!l.KeepAwakeActive)
                {
                    l.KeepAwakeActive = true;
                    jb.DeactivationThreshold = (0f, 0f);
                }
                continue;
            }
            if (l.KeepAwakeActive && jb.IsValid) jb.DeactivationThreshold = l.Body!.defaultDeactivation;
            l.KeepAwakeActive = false;
            l.InKeepAwakeList = false;
            keepAwakeLinks.RemoveAt(i);
        }
        for (int i = moveLinks.Count - 1; i >= 0; i--)
        {
            var l = moveLinks[i];
            var jb = l.J;
            if (!jb.IsValid) { l.InMoveList = false; moveLinks.RemoveAt(i); continue; }
            if (l.HasMoveTarget)
            {
                l.HasMoveTarget = false;
                if (l.Body!.IsKinematic)
                {
                    var targetCom = l.MovePos + Vector3.Transform(l.ComBody, l.MoveRot);
                    jb.Velocity = JitterMath.J((targetCom - JitterMath.N(jb.Position)) / dt);
                    var dq = Quaternion.Normalize(l.MoveRot * Quaternion.Conjugate(l.ObjRot));
                    if (dq.W < 0f) dq = Quaternion.Negate(dq);
                    float angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float s = axis.Length();
                    jb.AngularVelocity = JitterMath.J(s > 1e-7f ? axis / s * (angle / dt) : Vector3.Zero);
                    l.MoveSnap = true;
                }
                else
                {
                    // A dynamic body is placed at once and keeps its velocity and its contacts
                    // (the character turns this way every step while standing on the ground).
                    l.ObjPos = l.MovePos;
                    l.ObjRot = l.MoveRot;
                    ref var md = ref jb.Data;
                    md.Orientation = JitterMath.J(l.ObjRot);
                    md.Position = JitterMath.J(l.ObjPos + Vector3.Transform(l.ComBody, l.ObjRot));
                    foreach (var sh in l.Shapes) sh.Shape.UpdateWorldBoundingBox();
                    if (!jb.IsActive) jb.SetActivationState(true);
                    MarkPoseDirty(l);
                }
                continue;
            }
            if (l.MoveSnap)
            {
                l.MoveSnap = false;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            l.InMoveList = false;
            moveLinks.RemoveAt(i);
        }

        // Drag becomes Jitter2 damping for this step length.
        int substeps = J.SubstepCount;
        if (dt != dampDt || substeps != dampSubsteps)
        {
            dampDt = dt;
            dampSubsteps = substeps;
            dampStamp++;
        }

        // Velocities before the step (relative velocity of contacts) and mesh cells near bodies.
        bool hasMeshes = meshes.Count > 0;
        var active = J.RigidBodies.Active;
        snapStep = step;
        snapDt = dt;
        snapSubsteps = substeps;
        // Cell loads are queued and made in cell order, the same whether bodies were looked at on one thread or many.
        snapMeshes = hasMeshes;
        while (deferredLoads.Count < meshes.Count) deferredLoads.Add((null!, new List<StaticMesh.Cell>()));
        for (int m = 0; m < meshes.Count; m++) deferredLoads[m] = (meshes[m], deferredLoads[m].Cells);
        if (MultiThreaded && active.Length >= ParallelThreshold)
        {
            Jitter2.Parallelization.ParallelExtensions.ParallelForBatch(J.RigidBodies, ParallelBatch, snapshotBatch, true);
        }
        else
        {
            for (int i = 0; i < active.Length; i++)
            {
                if (active[i].Tag is not BodyLink { Body: not null } l) continue;
                Snapshot(l);
                if (hasMeshes) TouchMeshes(l, dt, step, deferLoads: true);
            }
        }
        if (hasMeshes)
        {
            // Sleeping bodies keep their cells: each renews them well inside the linger time.
            const int Every = StaticMesh.LingerSteps / 3;
            for (int i = (int)(step % Every); i < bodies.Count; i += Every)
            {
                var l = bodies[i];
                if (l.PreStamp != step) TouchMeshes(l, dt, step, deferLoads: true);
            }
            for (int m = 0; m < meshes.Count; m++)
            {
                var (mesh, cells) = deferredLoads[m];
                if (cells.Count > 1) cells.Sort(static (a, b) => a.Index.CompareTo(b.Index));
                foreach (var cell in cells) mesh.Load(cell);
                cells.Clear();
                mesh.ReleaseStale(step);
            }
        }
    }

    private long snapStep;
    private float snapDt;
    private int snapSubsteps;

    private void Snapshot(BodyLink l)
    {
        ref var d = ref l.J.Data;
        l.PreVel = JitterMath.N(d.Velocity);
        l.PreAngVel = JitterMath.N(d.AngularVelocity);
        l.PreCom = JitterMath.N(d.Position);
        l.PreStamp = snapStep;
        if (l.DampSeen != dampStamp && l.IsDynamic) l.ApplyDamping(snapDt, snapSubsteps, dampStamp);
    }

    private bool snapMeshes;
    private readonly List<(StaticMesh Mesh, List<StaticMesh.Cell> Cells)> deferredLoads = new();

    private void SnapshotBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var active = J.RigidBodies.Active;
        for (int i = batch.Start; i < batch.End; i++)
        {
            if (active[i].Tag is not BodyLink { Body: not null } l) continue;
            Snapshot(l);
            if (snapMeshes) TouchMeshes(l, snapDt, snapStep, deferLoads: true);
        }
    }

    /// <summary>Loads the static mesh cells a body's box (grown by its motion over two steps) reaches.</summary>
    private void TouchMeshes(BodyLink l, float dt, long step, bool deferLoads = false)
    {
        var shapes = l.Shapes;
        if (shapes.Count == 0) return;
        var box = shapes[0].Shape.WorldBoundingBox;
        var min = JitterMath.N(box.Min);
        var max = JitterMath.N(box.Max);
        for (int s = 1; s < shapes.Count; s++)
        {
            var b = shapes[s].Shape.WorldBoundingBox;
            min = Vector3.Min(min, JitterMath.N(b.Min));
            max = Vector3.Max(max, JitterMath.N(b.Max));
        }
        float margin = 0.5f + 2f * dt * (l.PreStamp == step ? l.PreVel.Length() : 0f);
        if (!float.IsFinite(margin)) return;
        min -= new Vector3(margin);
        max += new Vector3(margin);
        for (int m = 0; m < meshes.Count; m++) meshes[m].Touch(min, max, step, deferLoads ? DeferredLoadsOf(m) : null);
    }

    /// <summary>The queue of cells to load for mesh <paramref name="index"/> (filled on worker threads, emptied after).</summary>
    private List<StaticMesh.Cell> DeferredLoadsOf(int index)
    {
        // Sized on the calling thread before the parallel pass, so workers only read the list of queues.
        return deferredLoads[index].Cells;
    }

    /// <summary>After the step: catches non-finite states, then writes the moved bodies' poses (parents before children).</summary>
    private void WriteBackBodies()
    {
        var active = J.RigidBodies.Active;
        if (MultiThreaded && active.Length >= ParallelThreshold)
        {
            // Bodies at depth 0 own disjoint transform subtrees, so their writes can run side by side.
            nanSeen = false;
            Jitter2.Parallelization.ParallelExtensions.ParallelForBatch(J.RigidBodies, ParallelBatch, writeBackBatch, true);
            if (nanSeen)
                for (int i = 0; i < active.Length; i++)
                    if (active[i].Tag is BodyLink { NanPending: true } bad) { bad.NanPending = false; WriteBack(bad); }
        }
        else
        {
            for (int i = 0; i < active.Length; i++)
                if (active[i].Tag is BodyLink { Body: not null, BodyDepth: 0 } l) WriteBack(l);
        }
        for (int i = 0; i < poseDirtyLinks.Count; i++)
        {
            var l = poseDirtyLinks[i];
            if (l.PoseDirty && l.BodyDepth == 0 && l.J.IsValid) WriteBack(l);
        }
        for (int i = 0; i < nestedBodies.Count; i++)
        {
            var l = nestedBodies[i];
            if (l.J.IsValid && (l.PoseDirty || l.J.IsActive)) WriteBack(l);
        }
        for (int i = 0; i < poseDirtyLinks.Count; i++) poseDirtyLinks[i].PoseDirty = false;
        poseDirtyLinks.Clear();
    }

    /// <summary>Bodies needed before the per-body passes run on the worker threads (tests lower it).</summary>
    internal int ParallelThreshold = 256;
    private const int ParallelBatch = 128;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> writeBackBatch, syncBatch, snapshotBatch, clampBatch;

    private void ClampBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var active = J.RigidBodies.Active;
        for (int i = batch.Start; i < batch.End; i++)
            if (active[i].Tag is BodyLink { IsDynamic: true } l) l.Clamp();
    }
    private volatile bool nanSeen;

    private void WriteBackBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        var active = J.RigidBodies.Active;
        for (int i = batch.Start; i < batch.End; i++)
        {
            if (active[i].Tag is not BodyLink { Body: not null, BodyDepth: 0 } l) continue;
            ref var d = ref l.J.Data;
            if (!Finite(in d))
            {
                l.NanPending = true; // logged and reset on the calling thread
                nanSeen = true;
                continue;
            }
            l.PrevPos = l.ObjPos;
            l.PrevRot = l.ObjRot;
            l.ReadObjectPoseFromJitter();
            l.GoodPos = l.ObjPos;
            l.GoodRot = l.ObjRot;
            if (!l.Body.Interpolate) WriteTransform(l, l.ObjPos, l.ObjRot);
            l.PoseDirty = false;
        }
    }

    private static bool Finite(in Jitter2.Dynamics.RigidBodyData d) =>
        float.IsFinite(d.Position.X + d.Position.Y + d.Position.Z + d.Orientation.X + d.Orientation.Y + d.Orientation.Z + d.Orientation.W
            + d.Velocity.X + d.Velocity.Y + d.Velocity.Z + d.AngularVelocity.X + d.AngularVelocity.Y + d.AngularVelocity.Z);

    private void WriteBack(BodyLink l)
    {
        var rb = l.Body!;
        ref var d = ref l.J.Data;
        if (!Finite(in d))
        {
            if (!l.NanReported)
            {
                l.NanReported = true;
                engine.Log.Warning($"physics: {rb.Name} reached a non-finite position or velocity; reset to its last good pose at rest");
            }
            l.ObjPos = l.GoodPos;
            l.ObjRot = l.GoodRot;
            l.SetJitterPoseFromObject();
            l.J.Velocity = JVector.Zero;
            l.J.AngularVelocity = JVector.Zero;
            l.PrevPos = l.ObjPos;
            l.PrevRot = l.ObjRot;
            WriteTransform(l, l.ObjPos, l.ObjRot);
            l.PoseDirty = false;
            return;
        }
        l.PrevPos = l.ObjPos;
        l.PrevRot = l.ObjRot;
        l.ReadObjectPoseFromJitter();
        l.GoodPos = l.ObjPos;
        l.GoodRot = l.ObjRot;
        if (!rb.Interpolate) WriteTransform(l, l.ObjPos, l.ObjRot);
        l.PoseDirty = false;
    }

    /// <inheritdoc />
    public void Interpolate(float alpha)
    {
        if (disposed) return;
        if (orderDirty) RebuildOrder();
        alpha = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
        int views = CollectViews();
        // Parents first: bodies at depth 0 come before nested ones in this pass.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < interpolatedLinks.Count; i++)
            {
                var l = interpolatedLinks[i];
                bool nested = l.BodyDepth > 0;
                if (nested != (pass == 1)) continue;
                Vector3 pos;
                Quaternion rot;
                // Blending is for what someone looks at: out of every view (or standing still) a body
                // shows its physics pose, and is not written again while that pose stands (a parked
                // car, a crate asleep).
                if ((l.PrevPos == l.ObjPos && l.PrevRot == l.ObjRot) || !InView(l.ObjPos, views))
                {
                    pos = l.ObjPos;
                    rot = l.ObjRot;
                }
                else
                {
                    pos = Vector3.Lerp(l.PrevPos, l.ObjPos, alpha);
                    rot = Quaternion.Slerp(l.PrevRot, l.ObjRot, alpha);
                }
                // A body under another body moves with its parent, so it is always placed again.
                if (!nested && l.ShownValid && pos == l.ShownPos && rot == l.ShownRot && l.T.Version == l.WrittenVersion) continue;
                WriteTransform(l, pos, rot);
                l.ShownPos = pos;
                l.ShownRot = rot;
                l.ShownValid = true;
            }
        }
        debugDraw?.Submit(this);
    }

    /// <summary>Within this distance of a camera, m, a body counts as seen whatever the view's direction (it may be followed).</summary>
    private const float NearViewDistance = 40f;
    private readonly List<(Vector3 Position, Vector3 Forward, float Cos, float Far)> viewCones = new();

    /// <summary>The enabled cameras' view cones for this frame; 0 when there is no camera (then every body counts as seen).</summary>
    private int CollectViews()
    {
        viewCones.Clear();
        if (engine.GetService<Rendering.RenderWorld>() is not { } render) return 0;
        foreach (var c in render.Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            var t = c.Transform;
            // The cone round the whole picture (any screen shape up to about 2.2 : 1) and a margin.
            float half = c.Orthographic ? 180f : MathF.Atan(MathF.Tan(Math.Clamp(c.FieldOfView, 1f, 179f) * 0.5f * MathF.PI / 180f) * 2.4f) * 180f / MathF.PI + 15f;
            float cos = half >= 180f ? -2f : MathF.Cos(MathF.Min(half, 180f) * MathF.PI / 180f);
            viewCones.Add((t.Position, t.Forward, cos, c.FarClip + 10f));
        }
        return viewCones.Count;
    }

    private bool InView(Vector3 p, int views)
    {
        if (views == 0) return true;
        for (int i = 0; i < views; i++)
        {
            var (cp, fwd, cos, far) = viewCones[i];
            var d = p - cp;
            float dist2 = d.LengthSquared();
            if (dist2 > far * far) continue;
            if (dist2 < NearViewDistance * NearViewDistance) return true;
            if (Vector3.Dot(d, fwd) >= cos * MathF.Sqrt(dist2)) return true;
        }
        return false;
    }

    internal PhysicsDebugDraw? debugDraw;

    internal bool IsDisposed => disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        J.Dispose();
    }
}
