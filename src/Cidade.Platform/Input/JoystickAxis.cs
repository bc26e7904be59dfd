namespace Cidade.Platform.Input;

/// <summary>
/// Axes of the joystick device. On a racing wheel x is the wheel, y the combined pedals (or
/// the accelerator), z the brake and rz the clutch pedal.
/// </summary>
public enum JoystickAxis
{
    X,
    Y,
    Z,
    Rx,
    Ry,
    Rz,
    Slider,
    Dial,
}
