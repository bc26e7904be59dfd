/*
 * Drives the pedals, the steering wheel and the joystick frame by frame and checks the values they
 * report. Most tests place a finger with `TouchWorld.Finger`, run frames at 60 a second and read
 * the control, in some cases also the touch record or the input manager's copy. Others call the
 * pointer handlers directly or set the wheel's angle by hand to isolate one rule. A finger only
 * takes effect when the next frame runs, so each move is followed by `Frames` before anything is
 * asserted.
 */
using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.VehicleInput;

/// <summary>The pedal buttons, the steering wheel and the joystick, driven by fingers on the real canvas.</summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class TouchControlTests
{
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(5f, 20f)]
    public void Pedal_rises_in_one_over_sensitivity_and_falls_in_one_over_gravity(float sensitivity, float gravity)
    {
        using var w = new TouchWorld();
        w.Settings.UIButtonSensitivity = sensitivity;
        w.Settings.UIButtonGravity = gravity;
        var gas = w.Buttons.gasButton!;
        // Full travel takes 1/sensitivity seconds up and 1/gravity seconds down. At 60 frames a
        // second, sensitivity 5 gives 12 frames up and gravity 20 gives 3 frames down.
        int rise = (int)MathF.Round(60f / sensitivity), fall = (int)MathF.Round(60f / gravity);

        w.Finger(0, TouchWorld.CenterOf(gas));
        w.Frames(rise - 1);
        // One frame short of the top: 5 frames at sensitivity 10 give 5 × 10 / 60 ≈ 0.83, and 11
        // frames at sensitivity 5 give about 0.92.
        Assert.InRange(gas.input, 0.5f, 0.99f);
        w.Frames(1);
        Assert.Equal(1f, gas.input, 3);
        w.Frames(2);
        // The record and the manager's copy follow the pedal.
        Assert.Equal(1f, w.Touch.throttleInput, 3);
        Assert.Equal(1f, w.Manager.inputs.throttleInput, 3);

        w.Lift(0);
        w.Frames(fall - 1);
        // One frame short of rest: gravity 10 leaves about 0.17 after 5 frames, gravity 20 about
        // 0.33 after 2.
        Assert.InRange(gas.input, 0.01f, 0.5f);
        w.Frames(1);
        Assert.Equal(0f, gas.input, 3);
        w.Frames(2);
        Assert.Equal(0f, w.Manager.inputs.throttleInput, 3);
    }

    [Fact]
    public void Pedal_with_a_slider_reports_the_slider_while_held_and_snaps_to_zero()
    {
        using var w = new TouchWorld();
        var obj = w.Parts.Canvas.SceneObject.CreateChild("Slider Pedal");
        var slider = obj.AddComponent<Slider>();
        var pedal = obj.AddComponent<VDX_UIController>();
        // The pointer events go straight to the pedal here, so the result doesn't depend on where
        // this new object lies on the canvas.
        pedal.OnPointerDown(new PointerEventData(0));
        slider.Value = 0.4f;
        w.Frames(1);
        Assert.Equal(0.4f, pedal.input, 4);
        pedal.OnPointerUp(new PointerEventData(0));
        w.Frames(1);
        // One frame is enough and the comparison is exact, because with a slider the release skips
        // the gradual fall of the plain pedal.
        Assert.Equal(0f, pedal.input);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Non_interactable_button_holds_the_pedal_at_zero()
    {
        using var w = new TouchWorld();
        var gas = w.Buttons.gasButton!;
        gas.button = gas.SceneObject.AddComponent<Button>();
        gas.button.Interactable = false;
        gas.OnPointerDown(new PointerEventData(0));
        w.Frames(10);
        Assert.Equal(0f, gas.input);
        Assert.False(gas.pressing);
    }

    [Theory]
    [InlineData(1, 270f, 1f)]
    [InlineData(-1, -270f, -1f)]
    public void Steering_wheel_stops_at_270_degrees(int direction, float angle, float input)
    {
        using var w = new TouchWorld(VDX_Settings.MobileControllerType.SteeringWheel);
        var wheel = w.Buttons.steeringWheel!;
        var c = TouchWorld.CenterOf(wheel);
        // Degrees run clockwise from straight up, with y pointing up, so sine gives x and cosine
        // gives y. At(90) lies 120 pixels to the right of the centre.
        Vector2 At(float degrees) => c + 120f * new Vector2(MathF.Sin(degrees * MathF.PI / 180f), MathF.Cos(degrees * MathF.PI / 180f));
        w.Finger(0, At(0f));
        w.Frames(1);
        // Two full turns in 10° steps, off the vertical line through the centre (where the side is undecided).
        for (int step = 0; step < 72; step++)
        {
            w.Finger(0, At(direction * (step * 10f + 5f)));
            w.Frames(1);
        }
        // The finger ends 715° round, yet the wheel must stay at its 270° stop and not wrap or
        // keep counting.
        Assert.Equal(angle, wheel.steeringWheelAngle, 3);
        Assert.Equal(input, wheel.input, 3);
        Assert.Equal(-angle, NormalisedRotation(wheel), 1);
    }

    [Fact]
    public void Quarter_turn_to_the_right_steers_right_by_a_third()
    {
        using var w = new TouchWorld(VDX_Settings.MobileControllerType.SteeringWheel);
        var wheel = w.Buttons.steeringWheel!;
        var c = TouchWorld.CenterOf(wheel);
        w.Finger(0, c + new Vector2(0f, 120f));
        w.Frames(1);
        // The finger passes the diagonal on its way, so the quarter turn arrives as two drags of
        // 45° each.
        w.Finger(0, c + new Vector2(85f, 85f));
        w.Frames(1);
        w.Finger(0, c + new Vector2(120f, 0f));
        w.Frames(3);
        Assert.Equal(90f, wheel.steeringWheelAngle, 2);
        // 90 / 270 is 0.3333, which the wheel reports as 0.33 because its output is rounded to
        // hundredths.
        Assert.Equal(0.33f, wheel.input, 4);
        Assert.True(w.Touch.steerInput > 0.3f);
    }

    [Fact]
    public void Released_wheel_returns_at_2000_degrees_per_second_and_snaps_within_20()
    {
        using var w = new TouchWorld(VDX_Settings.MobileControllerType.SteeringWheel);
        var wheel = w.Buttons.steeringWheel!;
        wheel.steeringWheelAngle = 270f;
        w.Frames(1);
        // One frame of return covers 2000 / 60 ≈ 33.3°, so 270° becomes about 236.7°.
        Assert.Equal(270f - 2000f / 60f, wheel.steeringWheelAngle, 2);
        wheel.steeringWheelAngle = 19.5f;
        w.Frames(1);
        Assert.Equal(0f, wheel.steeringWheelAngle);
        wheel.steeringWheelAngle = -270f;
        // Eight steps of 33.3° leave about 3.3° of the 270°, which is within the snap range, so
        // nine frames must reach exactly zero from the negative side too.
        w.Frames(9);
        Assert.Equal(0f, wheel.steeringWheelAngle);
    }

    [Theory]
    [InlineData(135f, 0.5f)]
    [InlineData(2f, 0.01f)]
    [InlineData(270f, 1f)]
    [InlineData(-67.5f, -0.25f)]
    [InlineData(1.35f, 0f)]  // exactly half a step: to the even neighbour
    [InlineData(4.05f, 0.02f)]
    public void Wheel_output_comes_in_steps_of_a_hundredth(float angle, float expected)
    {
        using var w = new TouchWorld(VDX_Settings.MobileControllerType.SteeringWheel);
        var wheel = w.Buttons.steeringWheel!;
        wheel.steeringWheelAngle = angle;
        // The output is angle / 270 rounded to two decimals: 2° gives 0.0074 and so 0.01, and
        // 4.05° gives 0.015 and so the even 0.02. No frame runs after the angle is set, since a
        // released wheel would start turning back.
        Assert.Equal(expected, wheel.GetSteeringWheelInput(), 5);
    }

    [Fact]
    public void Wheel_recentres_after_a_tap_without_a_drag()
    {
        using var w = new TouchWorld(VDX_Settings.MobileControllerType.SteeringWheel);
        var wheel = w.Buttons.steeringWheel!;
        wheel.steeringWheelAngle = 120f;
        w.Finger(0, TouchWorld.CenterOf(wheel) + new Vector2(60f, 60f));
        w.Frames(1);
        Assert.True(wheel.IsPressed());
        w.Lift(0);
        // Half a second is 30 frames, while 120° needs only about four at the return speed.
        w.Run(0.5f);
        Assert.False(wheel.IsPressed());
        Assert.Equal(0f, wheel.steeringWheelAngle);
    }

    [Fact]
    public void Wheel_centre_is_measured_at_pointer_down_after_a_resize()
    {
        using var w = new TouchWorld(VDX_Settings.MobileControllerType.SteeringWheel);
        w.Engine.Input.ScreenWidth = 1920;
        w.Engine.Input.ScreenHeight = 1080;
        // The canvas needs a frame at the new size before the wheel's centre is measured for the
        // expected value.
        w.Frames(1);
        var wheel = w.Buttons.steeringWheel!;
        var c = TouchWorld.CenterOf(wheel);
        w.Finger(0, c + new Vector2(0f, 180f));
        w.Frames(1);
        Assert.Equal(c.X, wheel.wheelCenter.X, 2);
        Assert.Equal(c.Y, wheel.wheelCenter.Y, 2);
        w.Finger(0, c + new Vector2(127f, 127f));
        w.Frames(1);
        w.Finger(0, c + new Vector2(180f, 0f));
        w.Frames(2);
        Assert.Equal(90f, wheel.steeringWheelAngle, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Joystick_dragged_past_its_rim_gives_a_unit_vector_and_keeps_the_knob_on_the_rim(int width, int height)
    {
        using var w = new TouchWorld(VDX_Settings.MobileControllerType.Joystick);
        w.Engine.Input.ScreenWidth = width;
        w.Engine.Input.ScreenHeight = height;
        w.Frames(1);
        var stick = w.Buttons.joystick!;
        var c = TouchWorld.CenterOf(stick);
        float scale = width / 1280f;
        // Finger positions are in screen pixels, so the 120-unit rim grows with the screen: 240
        // pixels at a width of 2560.
        float radius = 120f * scale;
        w.Finger(0, c);
        w.Frames(1);
        w.Finger(0, c + new Vector2(radius * 0.5f, 0f));
        w.Frames(1);
        Assert.Equal(0.5f, stick.InputHorizontal, 2);
        w.Finger(0, c + new Vector2(0f, -2f * radius));
        w.Frames(1);
        Assert.Equal(0f, stick.InputHorizontal, 3);
        Assert.Equal(-1f, stick.InputVertical, 3);
        // The knob's position is in canvas units, so it stops at 120 on both screen sizes although
        // the finger went twice as far.
        Assert.Equal(new Vector2(0f, -120f), stick.handleSprite!.AnchoredPosition);
        w.Finger(0, c + new Vector2(2f * radius, 2f * radius));
        w.Frames(2);
        Assert.Equal(1f, stick.inputVector.Length(), 3);
        // A diagonal of length 1 has equal parts of √0.5 ≈ 0.707, so clamping works on the
        // vector's length and not on each axis alone.
        Assert.Equal(MathF.Sqrt(0.5f), w.Touch.steerInput, 2);

        w.Lift(0);
        w.Frames(2);
        Assert.Equal(Vector2.Zero, stick.inputVector);
        Assert.Equal(Vector2.Zero, stick.handleSprite.AnchoredPosition);
    }

    private static float NormalisedRotation(VDX_UISteeringWheelController wheel)
    {
        // The transform keeps the turn modulo a full circle; compare the same way.
        float r = wheel.steeringWheelRect!.Rotation;
        float expected = -wheel.steeringWheelAngle;
        // Brings the difference into -180 to 180. The 540 keeps the sum positive, as C#'s
        // remainder takes the sign of its left operand. A stored 90 against an expected -270
        // differs by 360, which comes out as 0, so -270 is returned.
        float diff = ((r - expected) % 360f + 540f) % 360f - 180f;
        return expected + diff;
    }
}
