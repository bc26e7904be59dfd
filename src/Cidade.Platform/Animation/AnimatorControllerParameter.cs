namespace Cidade.Platform.Animation;

/// <summary>A parameter a controller declares: its name, kind and starting value (1 = true for bools).</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);
