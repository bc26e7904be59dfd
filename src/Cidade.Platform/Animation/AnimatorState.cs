using Cidade.Platform.Core;

namespace Cidade.Platform.Animation;

/// <summary>
/// A state of the machine: the motion it plays (none holds the rest pose), its playback speed,
/// optionally multiplied by a float parameter, and the transitions out of it, tested in order.
/// </summary>
public sealed class AnimatorState
{
    private float speed = 1f;

    internal AnimatorState(string name, Motion? motion)
    {
        Name = name;
        Motion = motion;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }
    internal int NameHash { get; }
    public Motion? Motion { get; set; }

    /// <summary>Playback rate (1 = as authored). Negative or non-finite values are refused.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (float.IsFinite(value) && value >= 0f) speed = value;
            else Log.Warning($"Animator state {Name}: speed {value} refused");
        }
    }

    /// <summary>A float parameter the speed is multiplied by, or null.</summary>
    public string? SpeedParameter
    {
        get => speedParameter;
        set
        {
            speedParameter = string.IsNullOrEmpty(value) ? null : value;
            SpeedParameterId = speedParameter is null ? 0 : Animator.StringToHash(speedParameter);
        }
    }

    private string? speedParameter;
    internal int SpeedParameterId { get; private set; }

    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}
