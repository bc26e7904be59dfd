namespace Cidade.Platform.Core;

/// <summary>
/// What a timed routine can yield. Yielding null waits one frame; yielding another routine or
/// an enumerator waits until it ends.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Scaled seconds (stops while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);
    /// <summary>Unscaled seconds of engine time (ignores slow motion and pause).</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, true);
    /// <summary>Resumes right after the per-physics-step calls of the next physics step.</summary>
    public static readonly Wait PhysicsStep = new PhysicsStepWait();
    /// <summary>Resumes after this frame was drawn, before deferred destroys.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();
    /// <summary>Resumes once the condition holds (checked each frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        public float Duration { get; } = seconds;
        public bool Real { get; } = real;
    }

    internal sealed class PhysicsStepWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
