namespace Cidade.Platform.Animation;

// A seated driver's machine holds one state for seconds on end, and then all its steps do is
// move that state's clock on. While nothing reads the machine or writes what it reads, such
// steps are only counted, and are played all at once, exactly as they would have run one by
// one, the moment something does: a pose for a camera, a new value of a parameter the steps
// read, a question about the clock, a change of the playback speed or of root motion.
public sealed partial class Animator
{
    /// <summary>Steps counted and not yet played while the machine rests; −1 while it runs step by step.</summary>
    private int restingSteps = -1;
    private float restingStepTime;

    /// <summary>Whether the machine rests now, counting its steps (for tests).</summary>
    internal bool IsResting => restingSteps >= 0;

    /// <summary>
    /// After a step: nothing of the machine moves the body, one state plays without a cross-fade,
    /// and none of its ways out waits for an exit time or was ready (see EvaluateTransitions).
    /// </summary>
    private bool CanRest => !computesRootMotion && controller is not null && playing.Count == 1
                            && ReferenceEquals(quietState, playing[0].State) && quietGateChanges == gateChanges;

    /// <summary>Counts a step instead of playing it, if the machine rests and the step is as long as those counted.</summary>
    private bool RestThrough(float stepTime)
    {
        if (restingSteps < 0) return false;
        if (stepTime == restingStepTime)
        {
            restingSteps++;
            return true;
        }
        CatchUp();
        StopResting();
        return false;
    }

    private void RestAfter(float stepTime)
    {
        if (!CanRest) return;
        restingSteps = 0;
        restingStepTime = stepTime;
        var state = playing[0].State;
        foreach (var (id, p) in parameters)
            p.Paces = id == state.SpeedParameterId || (state.Motion?.LengthReads(id) ?? false);
    }

    /// <summary>
    /// Plays the counted steps, so the machine is where running it step by step would have taken
    /// it; it rests on if it still may (a new value of a parameter its transitions test, a new
    /// state or root motion ends the rest: see <see cref="StopResting"/>).
    /// </summary>
    private void CatchUp()
    {
        int n = restingSteps;
        if (n <= 0) return;
        restingSteps = -1;
        for (int i = 0; i < n; i++) Step(restingStepTime);
        if (CanRest) restingSteps = 0;
    }

    /// <summary>The machine runs step by step again from the next step (call <see cref="CatchUp"/> first unless the counted steps are moot).</summary>
    private void StopResting() => restingSteps = -1;
}
