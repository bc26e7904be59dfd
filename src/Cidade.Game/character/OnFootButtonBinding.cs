using Cidade.Platform.Input;

namespace Cidade.Game.Character;

/// <summary>
/// The device controls that hold one on-foot input name: any of its keys, mouse buttons or
/// gamepad buttons, or its gamepad trigger past the press point.
/// </summary>
public sealed record OnFootButtonBinding(string Name, Key[] Keys, MouseButton[] MouseButtons, GamepadButton[] PadButtons, GamepadAxis? Trigger = null)
{
    public bool IsHeld(InputState input, float triggerPressPoint)
    {
        foreach (var k in Keys) if (input.IsKeyDown(k)) return true;
        foreach (var m in MouseButtons) if (input.IsMouseDown(m)) return true;
        foreach (var b in PadButtons) if (input.IsButtonDown(b)) return true;
        return Trigger is { } t && input.GetAxis(t) >= triggerPressPoint;
    }
}
