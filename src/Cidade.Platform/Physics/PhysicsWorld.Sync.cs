namespace Cidade.Platform.Physics;

// Taking in what scripts changed: moved statics, teleports, hierarchy and scale changes.
public sealed partial class PhysicsWorld
{
    private readonly List<BodyLink> nestedBodies = new();
    private bool orderDirty = true;
    private int hierarchyStamp;
    private int staticSyncCursor;
    private readonly List<BodyLink> syncPending = new();
    private readonly object syncGate = new();
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> syncBatch;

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
            TreeChanged();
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
            if (c.RelativePoseChanged()) l.ReshapePending = true;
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
}
