using System.Numerics;

namespace Cidade.Platform.Input.Scripting;

public enum InputScriptEventKind
{
    KeyDown,
    KeyUp,
    PointerDown,
    PointerMove,
    PointerUp,
    Axis,
    ButtonDown,
    ButtonUp,
    MouseButtonDown,
    MouseButtonUp,
}

/// <summary>
/// One line of an input script. Only the fields of its kind are meaningful: the key, the
/// pointer (position on the 1280×720 reference screen; no id means the mouse), the gamepad
/// axis and its value, the gamepad button, or the right or middle mouse button.
/// </summary>
public sealed record InputScriptEvent(int Line, float Time, InputScriptEventKind Kind)
{
    public Key Key { get; init; }
    public Vector2 Position { get; init; }
    /// <summary>Finger id on the touch screen; null for the mouse pointer.</summary>
    public int? PointerId { get; init; }
    public GamepadAxis Axis { get; init; }
    public float Value { get; init; }
    public GamepadButton Button { get; init; }
    /// <summary>The right or middle mouse button (the left one belongs to the mouse pointer).</summary>
    public MouseButton MouseButton { get; init; }
}

/// <summary>Why a script was refused: the 1-based line (0 when the file itself could not be read) and the reason.</summary>
public sealed record InputScriptError(int Line, string Reason)
{
    public override string ToString() => Line > 0 ? $"line {Line}: {Reason}" : Reason;
}

/// <summary>What <see cref="InputScript.Parse"/> gives: the script, or the first error.</summary>
public sealed record InputScriptParseResult(InputScript? Script, InputScriptError? Error)
{
    public bool Succeeded => Script is not null;
}
