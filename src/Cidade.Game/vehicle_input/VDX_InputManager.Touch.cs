namespace Cidade.Game.VehicleInput;

public sealed partial class VDX_InputManager
{
    // The stronger of touch and device wins each pedal; steering goes to whichever is turned
    // further, so a centred on-screen wheel does not hold the keys' steering at zero.
    partial void FillFromTouch()
    {
        var touch = VDX_MobileButtons.mobileInputs;
        inputs.throttleInput = Stronger(inputs.throttleInput, touch.throttleInput);
        inputs.brakeInput = Stronger(inputs.brakeInput, touch.brakeInput);
        inputs.handbrakeInput = Stronger(inputs.handbrakeInput, touch.handbrakeInput);
        inputs.boostInput = Stronger(inputs.boostInput, touch.boostInput);
        float steer = float.IsFinite(touch.steerInput) ? Math.Clamp(touch.steerInput, -1f, 1f) : 0f;
        if (MathF.Abs(steer) > MathF.Abs(inputs.steerInput)) inputs.steerInput = steer;
    }

    private static float Stronger(float device, float touch) => float.IsFinite(touch) && touch > device ? touch : device;
}
