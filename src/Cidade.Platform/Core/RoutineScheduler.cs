/*
 * Keeps the list of running routines and moves them on from wait to wait. Start runs a body at
 * once up to its first wait; after that Run, called with a loop phase, asks Due whether a wait has
 * ended and Advance resumes those that are ready. The state of a wait lives in the Routine itself:
 * Advance writes it at each yield and Due reads it. An exception from a body or a condition is
 * logged and ends that routine alone.
 */
using System.Collections;

namespace Cidade.Platform.Core;

/// <summary>
/// Runs timed routines at the points of the loop their waits name: one frame, scaled or real
/// seconds and conditions in the per-frame phase (after the per-frame calls), physics-step waits
/// right after the per-physics-step calls, end-of-frame waits after drawing.
/// </summary>
internal sealed class RoutineScheduler(Engine engine)
{
    private readonly List<Routine> routines = new();
    /// <summary>
    /// Run walks this snapshot, so resumed code can start and stop routines without breaking the
    /// loop; one started during a pass is first considered in a later pass.
    /// </summary>
    private readonly List<Routine> buffer = new();

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body, Routine? ended = null)
    {
        Routine r;
        // A handle is reused only when its routine has ended and had the same owner and scheduler,
        // since Restart changes neither of those.
        if (ended is { IsRunning: false } old && ReferenceEquals(old.Owner, owner) && old.BelongsTo(this))
        {
            old.Restart(body);
            r = old;
        }
        else
        {
            r = new Routine(this, owner, body);
        }
        if (owner.IsDestroyed)
        {
            r.IsRunning = false;
            return r;
        }
        // Listed before it advances, because a body that finishes without waiting calls Stop,
        // which must find it here to remove it.
        routines.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        for (int i = routines.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(routines[i].Owner, owner))
            {
                // The flag matters as well as the removal: the snapshot in Run or a running
                // Advance may still hold this routine, and both check it. Walking backwards keeps
                // RemoveAt from skipping an entry.
                routines[i].IsRunning = false;
                routines.RemoveAt(i);
            }
        }
    }

    public void Remove(Routine r) => routines.Remove(r);

    /// <summary>Resumes the routines whose wait ends in this phase.</summary>
    public void Run(LoopPhase phase)
    {
        if (routines.Count == 0) return;
        buffer.Clear();
        buffer.AddRange(routines);
        var time = engine.Time;
        foreach (var r in buffer)
        {
            if (!r.IsRunning) continue;
            var owner = r.Owner;
            if (owner.IsDestroyed) { r.Stop(); continue; }
            if (!owner.SceneObject.ActiveInHierarchy) continue; // paused while switched off
            if (!Due(r, phase, time)) continue;
            if (engine.CallTimer is { } timer)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                Advance(r);
                timer.Record(owner, phase, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
            }
            else Advance(r);
        }
    }

    private bool Due(Routine r, LoopPhase phase, GameTime time)
    {
        // Keeps a routine from resuming twice in one phase. A yield during Update of frame 10
        // resumes in Update of frame 11, while a yield during Physics of frame 10 can resume in
        // Update of that same frame.
        bool laterThanYield = time.FrameCount > r.YieldFrame || r.YieldPhase < phase;
        switch (r.Kind)
        {
            case RoutineWaitKind.PhysicsStep:
                // Compares step counts, not frames, since one frame may run several physics steps:
                // a wait begun at count 7 ends once the count is 8.
                return phase == LoopPhase.Physics && time.PhysicsStepCount > r.WakeStep;
            case RoutineWaitKind.EndOfFrame:
                return phase == LoopPhase.EndOfFrame && laterThanYield;
            case RoutineWaitKind.Frame:
                return phase == LoopPhase.Update && laterThanYield;
            case RoutineWaitKind.Seconds:
                return phase == LoopPhase.Update && laterThanYield && time.FrameTime >= r.WakeTime;
            case RoutineWaitKind.RealSeconds:
                return phase == LoopPhase.Update && laterThanYield && time.UnscaledTime >= r.WakeTime;
            case RoutineWaitKind.Routine:
                // An awaited routine that was stopped releases the waiter just as a finished one
                // does.
                return phase == LoopPhase.Update && laterThanYield && r.Awaited is not { IsRunning: true };
            case RoutineWaitKind.Until:
                return phase == LoopPhase.Update && laterThanYield && SafeCondition(r);
            default:
                return false;
        }
    }

    private bool SafeCondition(Routine r)
    {
        // A missing condition counts as met.
        try { return r.Condition?.Invoke() ?? true; }
        catch (Exception e)
        {
            engine.Log.Exception(e, $"routine condition of {r.Owner.GetType().Name} on {r.Owner.Name}");
            r.Stop();
            return false;
        }
    }

    private void Advance(Routine r)
    {
        var time = engine.Time;
        // Loops until the routine ends or reaches a real wait, so entering or leaving a nested
        // body costs no frame.
        while (r.IsRunning)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                engine.Log.Exception(e, $"routine of {r.Owner.GetType().Name} on {r.Owner.Name}");
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.Stop();
                    return;
                }
                continue; // the enclosing routine carries on at once
            }
            r.YieldFrame = time.FrameCount;
            r.YieldPhase = engine.Phase;
            r.Awaited = null;
            r.Condition = null;
            switch (top.Current)
            {
                case null:
                    r.Kind = RoutineWaitKind.Frame;
                    return;
                case Wait.SecondsWait s:
                    r.Kind = s.Real ? RoutineWaitKind.RealSeconds : RoutineWaitKind.Seconds;
                    // An absolute time, so it keeps running out while the owner is inactive. Zero
                    // seconds still waits for a later Update because of laterThanYield.
                    r.WakeTime = (s.Real ? time.UnscaledTime : time.Time) + s.Duration;
                    return;
                case Wait.PhysicsStepWait:
                    r.Kind = RoutineWaitKind.PhysicsStep;
                    r.WakeStep = time.PhysicsStepCount;
                    return;
                case Wait.EndOfFrameWait:
                    r.Kind = RoutineWaitKind.EndOfFrame;
                    return;
                case Wait.UntilWait u:
                    r.Kind = RoutineWaitKind.Until;
                    r.Condition = u.Condition;
                    return;
                case Routine other:
                    // Waiting on a routine that has already ended is no wait, and the body goes on
                    // at once.
                    if (!other.IsRunning) continue;
                    r.Kind = RoutineWaitKind.Routine;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    // The nested body becomes the top of the stack and starts now; its parent
                    // continues after it is popped.
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.Kind = RoutineWaitKind.Frame;
                    return;
            }
        }
    }
}
