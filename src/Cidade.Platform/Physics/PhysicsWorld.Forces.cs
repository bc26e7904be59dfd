/*
 * Does the work around each Jitter2 substep. OnPreSubStep applies queued forces, then joints, then
 * calls listeners; OnPostSubStep clamps speeds, saves contact impulses and calls its listeners.
 * Forces normally wait in forced, but ApplyNow changes the velocities directly for those given
 * inside a listener, where inSubStep is true and currentSubDt is valid.
 */
using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

// Forces and the substep callbacks: queued forces, sleep requests, speed clamps.
public sealed partial class PhysicsWorld
{
    private readonly List<BodyLink> forced = new();
    private readonly List<BodyLink> sleepRequests = new();
    /// <summary>
    /// Must be -1 when a step begins, because OnPreSubStep increments it before use and treats 0 as
    /// the first substep.
    /// </summary>
    private int subIndex;
    private bool inSubStep;
    private float currentSubDt;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> clampBatch;

    internal bool InSubStep => inSubStep;

    /// <summary>
    /// InForcedList keeps a link from being listed twice. Waking also cancels a sleep request, but
    /// only by its flag: the entry in sleepRequests stays.
    /// </summary>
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
        // Modes that ignore mass still must not move an axis whose inverse mass is zero, so the
        // mask blocks it.
        var linMask = new Vector3(invMass.X > 0f ? 1f : 0f, invMass.Y > 0f ? 1f : 0f, invMass.Z > 0f ? 1f : 0f);
        // With a value of 10, an inverse mass of 0.5 and h = 0.005, Force adds 0.025, Acceleration
        // 0.05, Impulse 5 and the remaining mode 10.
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
            // The value is already a change of angular velocity, or a rate of it for Acceleration,
            // so inertia is left out and only the axis mask applies.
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
            // One try covers the whole listener call, so an exception ends the remaining listeners
            // for this substep but not the step.
            inSubStep = true;
            currentSubDt = h;
            try { listeners(h); }
            catch (Exception e) { engine.Log.Exception(e, "physics pre-substep listener"); }
            finally { inSubStep = false; }
        }
    }

    /// <summary>
    /// With four substeps, impulses are accumulated after substeps 0, 1 and 2, and CollectContacts
    /// reads those of substep 3.
    /// </summary>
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

    private void ClampBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        // The batch carries only index bounds, so the active set is read again here; End is
        // exclusive.
        var active = J.RigidBodies.Active;
        for (int i = batch.Start; i < batch.End; i++)
            if (active[i].Tag is BodyLink { IsDynamic: true } l) l.Clamp();
    }
}
