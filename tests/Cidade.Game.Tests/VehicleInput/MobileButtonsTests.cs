/*
 * Runs the touch canvas under each layout and follows the values from the on-screen controls to
 * the touch record, and from there to the input manager's driver record. Each test builds its own
 * TouchWorld, changes a layout, control or pointer, and steps frames before it asserts, because
 * the values are refreshed as frames run. Many tests also switch a control away while it is in
 * use, since its last value must not go on steering or driving the car.
 */
using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.UI;
using Layout = Cidade.Game.Vehicle.VDX_Settings.MobileControllerType;

namespace Cidade.Game.Tests.VehicleInput;

/// <summary>The touch layouts, the input choice and the touch record's mends.</summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class MobileButtonsTests
{
    /// <summary>
    /// A missing control counts as not shown. ActiveInHierarchy also takes the parents into
    /// account, so a control under a hidden panel is not shown either.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.SceneObject.ActiveInHierarchy;

    [Theory]
    [InlineData(Layout.TouchScreen, true, false, false, true, false)]
    [InlineData(Layout.Gyro, false, false, false, true, false)]
    [InlineData(Layout.SteeringWheel, false, true, false, false, true)]
    [InlineData(Layout.Joystick, false, false, true, true, false)]
    public void Each_layout_shows_its_own_controls(Layout layout, bool buttons, bool wheel, bool joystick, bool nos, bool nosWheel)
    {
        using var w = new TouchWorld(layout);
        // Boost is made available first; otherwise both boost buttons would stay hidden and their
        // columns would prove nothing.
        w.Buttons.nosAvailable = true;
        w.Frames(2);
        var b = w.Buttons;
        Assert.Equal(buttons, Shown(b.leftButton));
        Assert.Equal(buttons, Shown(b.rightButton));
        Assert.Equal(wheel, Shown(b.steeringWheel));
        Assert.Equal(joystick, Shown(b.joystick));
        Assert.Equal(nos, Shown(b.NOSButton));
        Assert.Equal(nosWheel, Shown(b.NOSButtonSteeringWheel));
        Assert.True(Shown(b.gasButton) && Shown(b.brakeButton) && Shown(b.handbrakeButton));
        // Only the tilt layout may turn the gyro flag on.
        Assert.Equal(layout == Layout.Gyro, w.Manager.gyroUsed);
    }

    [Fact]
    public void Nos_button_hides_without_nos_and_a_fresh_component_reports_full_boost()
    {
        using var w = new TouchWorld();
        Assert.False(Shown(w.Buttons.NOSButton));
        Assert.Equal(0f, w.Touch.boostInput);
        // This component has no canvas controls set up and has run no frame, so the value read is
        // its starting one.
        var fresh = new SceneObject(w.Engine, "fresh").AddComponent<VDX_MobileButtons>();
        Assert.Equal(1f, fresh.nosValue);
    }

    [Fact]
    public void Tilt_layout_moves_the_brake_to_the_left_button_and_back()
    {
        using var w = new TouchWorld(Layout.Gyro);
        var brake = RectTransform.Of(w.Buttons.brakeButton!.SceneObject);
        var left = RectTransform.Of(w.Buttons.leftButton!.SceneObject);
        // The tilt layout needs no left button, so the brake pedal takes its place on the screen.
        Assert.Equal(left.Position, brake.Position);
        w.Settings.mobileController = Layout.TouchScreen;
        w.Frames(1);
        // Going back must restore the stored home position, not just move the pedal away from the
        // left button.
        Assert.Equal(new Vector2(w.Buttons.brakeButtonHomePosition.X, w.Buttons.brakeButtonHomePosition.Y), brake.AnchoredPosition);
        Assert.NotEqual(left.Position, brake.Position);
        Assert.True(brake.Position.X > 640f);
    }

    [Fact]
    public void Tilt_on_a_desktop_follows_the_mouse_and_stops_when_the_layout_changes()
    {
        using var w = new TouchWorld(Layout.Gyro);
        // Without an accelerometer the mouse stands in, which is what the rest of the test depends
        // on.
        Assert.False(w.Engine.Input.AccelerometerPresent);
        w.Engine.Input.SetMousePosition(new Vector2(1280f, 360f));
        w.Run(2f);
        // The steer value follows the mouse's distance from x 640, divided by 640: 1280 gives 1
        // and 320 gives -0.5. Two seconds let it settle to within two decimals.
        Assert.Equal(1f, w.Touch.steerInput, 2);
        w.Engine.Input.SetMousePosition(new Vector2(320f, 360f));
        w.Run(2f);
        Assert.Equal(-0.5f, w.Touch.steerInput, 2);
        w.Settings.mobileController = Layout.TouchScreen;
        w.Frames(1);
        // One frame after the switch, both the tilt value and the steering it fed must be gone,
        // though the mouse has not moved.
        Assert.Equal(0f, w.Buttons.gyroValue);
        Assert.Equal(0f, w.Touch.steerInput);
        Assert.False(w.Manager.gyroUsed);
    }

    [Fact]
    public void Tilt_uses_the_accelerometer_only_while_the_tilt_layout_is_on()
    {
        using var w = new TouchWorld(Layout.TouchScreen);
        var input = w.Engine.Input;
        input.AccelerometerPresent = true;
        // A sideways reading of -0.25 comes out as a tilt value of -0.5, twice as much.
        input.SetAcceleration(new Vector3(-0.25f, 0f, -1f));
        w.Settings.mobileController = Layout.Gyro;
        w.Run(2f);
        Assert.True(input.AccelerometerEnabled);
        Assert.Equal(-0.5f, w.Buttons.gyroValue, 2);
        w.Settings.mobileController = Layout.Joystick;
        w.Frames(1);
        // The sensor is switched off again on leaving the tilt layout, and the last tilt value is
        // cleared with it.
        Assert.False(input.AccelerometerEnabled);
        Assert.Equal(0f, w.Buttons.gyroValue);
    }

    [Fact]
    public void Hiding_a_deflected_wheel_by_a_layout_switch_stops_its_steering()
    {
        using var w = new TouchWorld(Layout.SteeringWheel);
        var wheel = w.Buttons.steeringWheel!;
        // Held still inside the dead zone, so the wheel keeps its angle.
        wheel.OnPointerDown(new PointerEventData(0) { Position = TouchWorld.CenterOf(wheel) });
        // Set by hand after the pointer goes down, so the wheel is turned while still held when
        // the layout changes.
        wheel.steeringWheelAngle = 135f;
        w.Frames(3);
        // Proves that the wheel really was steering; without this the zero checks below would mean
        // little.
        Assert.True(w.Touch.steerInput > 0.4f);
        w.Settings.mobileController = Layout.TouchScreen;
        w.Frames(2);
        Assert.Equal(0f, w.Buttons.wheelValue);
        Assert.Equal(0f, w.Touch.steerInput);
    }

    [Fact]
    public void Steer_sum_is_clamped_when_several_steering_controls_are_on()
    {
        // A layout value the game does not know applies no layout, so every control stays shown.
        using var w = new TouchWorld((Layout)7);
        var b = w.Buttons;
        b.rightButton!.OnPointerDown(new PointerEventData(0));
        // The joystick asks for full right on top of the right button, so the plain sum would be
        // 2, and the record must stop at 1.
        b.joystick!.inputVector = Vector2.UnitX;
        w.Frames(20);
        Assert.Equal(1f, b.rightValue, 3);
        Assert.Equal(1f, w.Touch.steerInput);
        Assert.Equal(1f, w.Manager.inputs.steerInput);
    }

    /// <summary>
    /// The two ways to switch the canvas off: disabling the component leaves its object active,
    /// while the other deactivates the object itself.
    /// </summary>
    public enum CanvasOff { CanvasComponent, CanvasObject }

    [Theory]
    [InlineData(CanvasOff.CanvasComponent)]
    [InlineData(CanvasOff.CanvasObject)]
    public void Touch_canvas_switched_off_zeroes_the_record(CanvasOff how)
    {
        using var w = new TouchWorld();
        w.Finger(0, TouchWorld.CenterOf(w.Buttons.gasButton!));
        w.Finger(1, TouchWorld.CenterOf(w.Buttons.rightButton!));
        // Half a second lets the held controls reach their full value, so the drop to zero below
        // is a real change.
        w.Run(0.5f);
        Assert.Equal(1f, w.Manager.inputs.throttleInput, 3);
        Assert.Equal(1f, w.Manager.inputs.steerInput, 3);

        if (how == CanvasOff.CanvasComponent) w.Parts.Canvas.Enabled = false;
        else w.Parts.Canvas.SceneObject.SetActive(false);
        // Both fingers are still down here, so the zeros come from the canvas being off and not
        // from a release.
        w.Frames(2);
        Assert.Equal(0f, w.Touch.throttleInput);
        Assert.Equal(0f, w.Touch.steerInput);
        Assert.Equal(0f, w.Manager.inputs.throttleInput);
        Assert.Equal(0f, w.Manager.inputs.steerInput);

        // Back on with no finger held: nothing comes back.
        w.Lift(0);
        w.Lift(1);
        if (how == CanvasOff.CanvasComponent) w.Parts.Canvas.Enabled = true;
        else w.Parts.Canvas.SceneObject.SetActive(true);
        w.Frames(2);
        Assert.Equal(0f, w.Manager.inputs.throttleInput);
    }

    [Fact]
    public void Input_choice_switches_between_keyboard_and_each_touch_layout()
    {
        using var w = new TouchWorld(Layout.TouchScreen, touchMode: false);
        var b = w.Buttons;
        Assert.Equal(0, w.Parts.InputChoice.Value);
        Assert.False(Shown(b.gasButton));
        Assert.False(Shown(w.Dashboard(VDX_UIDashboardButton.ButtonType.Start)));

        // Choice 0 is the keyboard and 3 the steering wheel layout; setting the value on the
        // control applies it.
        w.Parts.InputChoice.Value = 3;
        w.Frames(2);
        Assert.True(w.Settings.mobileControllerEnabled);
        Assert.Equal(Layout.SteeringWheel, w.Settings.mobileController);
        Assert.True(Shown(b.steeringWheel));
        Assert.True(Shown(b.gasButton));
        Assert.True(Shown(w.Dashboard(VDX_UIDashboardButton.ButtonType.Start)));

        w.Finger(0, TouchWorld.CenterOf(b.gasButton!));
        w.Run(0.3f);
        Assert.Equal(1f, w.Manager.inputs.throttleInput, 3);

        w.Parts.InputChoice.Value = 0;
        w.Frames(2);
        Assert.False(w.Settings.mobileControllerEnabled);
        Assert.False(Shown(b.gasButton));
        Assert.False(Shown(b.steeringWheel));
        // The gas finger was not lifted before the switch, so the touch record has to be cleared
        // by the change of choice.
        Assert.Equal(0f, w.Touch.throttleInput);
        // Keyboard driving reads the devices again: no key, no throttle.
        Assert.Equal(0f, w.Manager.inputs.throttleInput);
        Assert.True(w.Parts.ChoiceCanvas.SceneObject.ActiveInHierarchy);

        // A choice outside the known range falls back to the keyboard, and reading the choice back
        // gives 0, not 12.
        VehicleTouchCanvas.ApplyChoice(12);
        Assert.False(w.Settings.mobileControllerEnabled);
        Assert.Equal(0, VehicleTouchCanvas.CurrentChoice(w.Settings));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void Slow_motion_button_twice_returns_the_time_scale_to_one(float start)
    {
        using var w = new TouchWorld();
        var slowMo = w.Dashboard(VDX_UIDashboardButton.ButtonType.SlowMo);
        w.Engine.Time.TimeScale = start;
        w.Tap(slowMo);
        // The first tap sets 0.2 whatever the scale was before.
        Assert.Equal(0.2f, w.Engine.Time.TimeScale, 5);
        w.Tap(slowMo);
        // The second tap goes to 1, not to the starting scale: a start of 0.5 runs 0.5, 0.2, 1.
        Assert.Equal(1f, w.Engine.Time.TimeScale, 5);
    }
}
