using System.Numerics;

namespace Cidade.Platform.Input.Actions;

/// <summary>What a started / performed / canceled callback receives.</summary>
public readonly struct InputActionContext
{
    internal InputActionContext(InputAction action, InputActionPhase phase, Vector2 value, string? controlPath)
    {
        Action = action;
        Phase = phase;
        this.value = value;
        ControlPath = controlPath;
    }

    private readonly Vector2 value;

    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    /// <summary>Path of the binding that drove the action ("&lt;Keyboard&gt;/c"), or the composite.</summary>
    public string? ControlPath { get; }

    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;

    /// <summary>The action's value when the callback fired (float or <see cref="Vector2"/>).</summary>
    public T ReadValue<T>() where T : struct => Action.Convert<T>(value);
}
