namespace Cidade.Platform.Animation;

/// <summary>
/// The data of a character's animation: its parameters and its state machine. Shared by every
/// animator that plays it; runtime state lives in the animator.
/// </summary>
public sealed partial class AnimatorController(string name)
{
    public string Name { get; } = name;
    public List<AnimatorControllerParameter> Parameters { get; } = new();

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorControllerParameter(name, type, defaultValue));
        return this;
    }
}
