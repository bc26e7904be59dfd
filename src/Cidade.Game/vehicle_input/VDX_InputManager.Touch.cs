namespace Cidade.Game.VehicleInput;

public sealed partial class VDX_InputManager
{
    partial void FillFromTouch()
    {
        var touch = VDX_MobileButtons.mobileInputs;
        inputs.throttleInput = touch.throttleInput;
        inputs.brakeInput = touch.brakeInput;
        inputs.steerInput = Math.Clamp(touch.steerInput, -1f, 1f);
        inputs.handbrakeInput = touch.handbrakeInput;
        inputs.boostInput = touch.boostInput;
    }
}
