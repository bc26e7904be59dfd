using Cidade.Platform.Core;

namespace Cidade.Platform.Animation;

/// <summary>
/// A way out of a state (or out of any state): taken when all its conditions hold and, with an
/// exit time, once the state has played that far; the poses and root motion then cross-fade
/// over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition(AnimatorState destination)
{
    public AnimatorState Destination { get; } = destination;
    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>Cross-fade time in seconds (0 cuts at once).</summary>
    public float Duration { get; private set; } = 0.2f;

    public bool HasExitTime { get; private set; }

    /// <summary>
    /// Normalised time of the state at which the transition may be taken. Below 1 on a looping
    /// motion it is tested in every loop; otherwise once the state has played that far in all.
    /// </summary>
    public float ExitTime { get; private set; }

    /// <summary>Lets an any-state transition restart the state it leads to while that state plays.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    /// <summary>The bool is true, or the trigger is set.</summary>
    public AnimatorTransition WhenTrue(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);
    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);

    public AnimatorTransition WithDuration(float seconds)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) Duration = seconds;
        else Log.Warning($"Transition to {Destination.Name}: duration {seconds} ignored");
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        if (float.IsFinite(normalizedTime) && normalizedTime >= 0f)
        {
            HasExitTime = true;
            ExitTime = normalizedTime;
        }
        else Log.Warning($"Transition to {Destination.Name}: exit time {normalizedTime} ignored");
        return this;
    }
}
