using System.Collections;

namespace Cidade.Platform.Core;

/// <summary>
/// A running timed routine. It belongs to a component: it stops when the component or its object
/// is destroyed, and it is paused (not stopped) while the object is inactive in the hierarchy,
/// resuming when the object is active again. Disabling the component alone does not pause it.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal RoutineWaitKind Kind;
    internal float WakeTime;
    internal long WakeStep;
    internal int YieldFrame;
    internal LoopPhase YieldPhase;
    internal Routine? Awaited;
    internal Func<bool>? Condition;
    private readonly RoutineScheduler scheduler;

    internal Routine(RoutineScheduler scheduler, Component owner, IEnumerator body)
    {
        this.scheduler = scheduler;
        Owner = owner;
        Stack.Push(body);
    }

    internal bool BelongsTo(RoutineScheduler s) => ReferenceEquals(scheduler, s);

    /// <summary>Makes an ended routine new again with another body (its handle is reused).</summary>
    internal void Restart(IEnumerator body)
    {
        Stack.Clear();
        Stack.Push(body);
        Kind = RoutineWaitKind.Frame;
        WakeTime = 0f;
        WakeStep = 0;
        YieldFrame = 0;
        YieldPhase = LoopPhase.Idle;
        Awaited = null;
        Condition = null;
        IsRunning = true;
    }

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        scheduler.Remove(this);
    }
}

internal enum RoutineWaitKind
{
    Frame,
    Seconds,
    RealSeconds,
    PhysicsStep,
    EndOfFrame,
    Routine,
    Until,
}

/// <summary>Where in the loop the engine currently is.</summary>
public enum LoopPhase
{
    Idle,
    Input,
    Physics,
    Update,
    LateUpdate,
    Draw,
    EndOfFrame,
}
