using System.Numerics;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

// The step: preparing bodies, the Jitter2 step, then write-back and contact calls.
public sealed partial class PhysicsWorld
{
    private bool inJitterStep;
    private float stepDt = 0.02f;
    private readonly List<BodyLink> keepAwakeLinks = new();
    private readonly List<BodyLink> moveLinks = new();
    private int dampStamp;
    private float dampDt = -1f;
    private int dampSubsteps = -1;
    private long snapStep;
    private float snapDt;
    private int snapSubsteps;
    private bool snapMeshes;
    private readonly List<(StaticMesh Mesh, List<StaticMesh.Cell> Cells)> deferredLoads = new();
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> snapshotBatch;

    /// <summary>Bodies needed before the per-body passes run on the worker threads (tests lower it).</summary>
    internal int ParallelThreshold = 256;
    private const int ParallelBatch = 128;

    private static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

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
            inPreStep = true;
            try { pre(stepTime); }
            catch (Exception e) { engine.Log.Exception(e, "physics pre-step listener"); }
            finally { inPreStep = false; }
            FlushPending();
        }
        PrepareBodies(stepTime);
        BuildJoints();

        subIndex = -1;
        impulseCount = 0;
        // The passes above may have woken the worker threads; left awake they would spin beside
        // the Jitter2 step, which runs on this thread.
        RestWorkers();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        inJitterStep = true;
        sweepStep = stepTime;
        try
        {
            // Jitter2 itself always steps on this thread. Its threaded step gives other results
            // than its single-threaded one as soon as bodies sweep their motion (cars above the
            // continuous-collision speed running into each other), even in the deterministic
            // solve mode, and which result depends on how the worker threads happen to be
            // scheduled. Our own per-body passes and the tyres' ground sensing are what spread
            // over the cores (see MultiThreaded).
            J.Step(stepTime, multiThread: false);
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
                TreeChanged();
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
        // The worker threads wait between steps instead of spinning through the rest of the frame.
        RestWorkers();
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

    /// <summary>Sends Jitter2's worker threads to wait (each parallel pass wakes them and leaves them spinning).</summary>
    private void RestWorkers()
    {
        if (MultiThreaded && Jitter2.Parallelization.ThreadPool.InstanceInitialized) Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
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
                    TreeChanged();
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
                    TreeChanged();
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
                TreeChanged();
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
        // Queues of meshes gone (a scene unloaded) would keep those meshes, and their scene, alive.
        if (deferredLoads.Count > meshes.Count) deferredLoads.RemoveRange(meshes.Count, deferredLoads.Count - meshes.Count);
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

    private void Snapshot(BodyLink l)
    {
        ref var d = ref l.J.Data;
        l.PreVel = JitterMath.N(d.Velocity);
        l.PreAngVel = JitterMath.N(d.AngularVelocity);
        l.PreCom = JitterMath.N(d.Position);
        l.PreStamp = snapStep;
        if (l.DampSeen != dampStamp && l.IsDynamic) l.ApplyDamping(snapDt, snapSubsteps, dampStamp);
    }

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
}
