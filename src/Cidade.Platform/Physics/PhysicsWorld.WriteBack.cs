/*
 * After a step, copies each moved body's Jitter2 pose into its link and, unless the body
 * interpolates, on to its transform. WriteBackBodies takes the active depth-0 bodies first,
 * serially or in batches, then the depth-0 bodies marked by MarkPoseDirty, then nestedBodies in
 * its parents-first order. Each transform write ends in RecordWritten, so the next SyncBodiesIn
 * does not take the engine's own write for a teleport.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

// Writing the stepped poses back to the transforms, catching non-finite states.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Bodies given a pose outside the step; a sleeping one is not among the active bodies and
    /// would otherwise be missed.
    /// </summary>
    private readonly List<BodyLink> poseDirtyLinks = new();
    /// <summary>
    /// Workers only ever set this to true, so they need no lock; the calling thread clears it
    /// before the batches and reads it after.
    /// </summary>
    private volatile bool nanSeen;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> writeBackBatch;

    /// <summary>After the step: catches non-finite states, then writes the moved bodies' poses (parents before children).</summary>
    private void WriteBackBodies()
    {
        var active = J.RigidBodies.Active;
        if (MultiThreaded && active.Length >= ParallelThreshold)
        {
            // Bodies at depth 0 own disjoint transform subtrees, so their writes can run side by side.
            nanSeen = false;
            Jitter2.Parallelization.ParallelExtensions.ParallelForBatch(J.RigidBodies, ParallelBatch, writeBackBatch, true);
            // Walking the active bodies in order keeps resets and warnings independent of how the
            // batches were scheduled.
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
            // A body written above has PoseDirty cleared already; writing it twice would overwrite
            // PrevPos with the new pose and lose the step's motion.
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
            // The old pose must be saved before the read below replaces it.
            l.PrevPos = l.ObjPos;
            l.PrevRot = l.ObjRot;
            l.ReadObjectPoseFromJitter();
            l.GoodPos = l.ObjPos;
            l.GoodRot = l.ObjRot;
            if (!l.Body.Interpolate) WriteTransform(l, l.ObjPos, l.ObjRot);
            l.PoseDirty = false;
        }
    }

    /// <summary>
    /// One test covers all 13 components: a NaN or infinity in any of them makes the sum
    /// non-finite, and opposite infinities add up to NaN.
    /// </summary>
    private static bool Finite(in Jitter2.Dynamics.RigidBodyData d) =>
        float.IsFinite(d.Position.X + d.Position.Y + d.Position.Z + d.Orientation.X + d.Orientation.Y + d.Orientation.Z + d.Orientation.W
            + d.Velocity.X + d.Velocity.Y + d.Velocity.Z + d.AngularVelocity.X + d.AngularVelocity.Y + d.AngularVelocity.Z);

    private void WriteBack(BodyLink l)
    {
        var rb = l.Body!;
        ref var d = ref l.J.Data;
        if (!Finite(in d))
        {
            NanPoseResets++;
            // The warning comes once per body, while NanPoseResets counts every reset.
            if (!l.NanReported)
            {
                l.NanReported = true;
                engine.Log.Warning($"physics: {rb.Name} reached a non-finite position or velocity; reset to its last good pose at rest");
            }
            l.ObjPos = l.GoodPos;
            l.ObjRot = l.GoodRot;
            l.SetJitterPoseFromObject();
            TreeChanged();
            l.J.Velocity = JVector.Zero;
            l.J.AngularVelocity = JVector.Zero;
            // Equal previous and current poses leave nothing to interpolate across the reset.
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

    private void WriteTransform(BodyLink l, Vector3 pos, Quaternion rot)
    {
        var t = l.T;
        // Without a parent, local and world pose are the same, so no conversion is needed.
        if (t.Parent is null) t.SetLocalPositionAndRotation(pos, rot);
        else t.SetPositionAndRotation(pos, rot);
        RecordWritten(l);
    }

    internal void MarkPoseDirty(BodyLink l)
    {
        l.PoseDirty = true;
        if (!poseDirtyLinks.Contains(l)) poseDirtyLinks.Add(l);
    }
}
