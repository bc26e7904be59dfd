namespace Cidade.Platform.Animation;

/// <summary>One test a transition needs: a parameter compared as <see cref="Mode"/> says.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    internal int ParameterId { get; } = Animator.StringToHash(Parameter ?? "");

    internal bool Holds(float value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0f,
        AnimatorConditionMode.IfNot => value == 0f,
        AnimatorConditionMode.Greater => value > Threshold,
        AnimatorConditionMode.Less => value < Threshold,
        _ => false,
    };
}
