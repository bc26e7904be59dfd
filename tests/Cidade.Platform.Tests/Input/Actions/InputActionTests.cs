/*
 * Runs input actions from raw device state to the value, phase and callbacks a game sees. Most
 * tests build a DrivingActions, describe the input of a frame through its Frame method, and then
 * read an action or the counts of a CallbackCounter; the others build a small InputActionAsset and
 * drive it by hand: add map, action and bindings, call Enable, change an InputState, call Update.
 * The order matters, because a control already held when an asset is enabled is treated
 * differently from one pressed later. Tests that expect log lines create a TestEngine first.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Input.Actions;
using Cidade.Platform.Tests.Core;

namespace Cidade.Platform.Tests.Input.Actions;

public class InputActionTests
{
    [Theory]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("W", 1f, 0f, 0f)]
    [InlineData("Up", 1f, 0f, 0f)]
    [InlineData("W,Up", 1f, 0f, 0f)]
    [InlineData("S", 0f, 1f, 0f)]
    [InlineData("A", 0f, 0f, -1f)]
    [InlineData("D", 0f, 0f, 1f)]
    [InlineData("A,D", 0f, 0f, 0f)]
    [InlineData("Left", 0f, 0f, -1f)]
    [InlineData("Right,W", 1f, 0f, 1f)]
    [InlineData("Left,Right", 0f, 0f, 0f)]
    public void Keyboard_composites_give_the_driving_values(string keys, float throttle, float brake, float steer)
    {
        // Throttle and brake are one-sided axes and steering is two-sided, so S raises the brake
        // and leaves the throttle at 0. Two keys for the same direction do not add up: W with Up
        // is still 1. Opposite steering keys cancel to 0.
        var d = new DrivingActions();
        // The empty string gives no keys at all, because empty entries are removed before
        // Enum.Parse could fail on them.
        d.Frame(keys.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>).ToArray());
        Assert.Equal(throttle, d.Throttle.ReadValue<float>());
        Assert.Equal(brake, d.Brake.ReadValue<float>());
        Assert.Equal(steer, d.Steering.ReadValue<float>());
    }

    [Theory]
    // right trigger → throttle through a 0..1 axis: the value passes unchanged
    [InlineData(GamepadAxis.RightTrigger, 0.3f, "Throttle", 0.3f)]
    [InlineData(GamepadAxis.RightTrigger, 1f, "Throttle", 1f)]
    // left trigger → brake with Scale(factor=2) on the composite
    [InlineData(GamepadAxis.LeftTrigger, 0.25f, "Brake", 0.5f)]
    // left stick x → steering; the pad's own dead zone (0.125..0.925) comes first
    [InlineData(GamepadAxis.LeftX, 0.1f, "Steering", 0f)]
    [InlineData(GamepadAxis.LeftX, -0.5f, "Steering", -0.46875f)]
    [InlineData(GamepadAxis.LeftX, 0.925f, "Steering", 1f)]
    [InlineData(GamepadAxis.LeftX, 1f, "Steering", 1f)]
    public void Gamepad_triggers_and_stick_pass_dead_zone_and_scale(GamepadAxis axis, float value, string action, float expected)
    {
        // The stick is rescaled from its dead zone range to 0..1 with the sign kept: for -0.5 that
        // is (0.5 - 0.125) / (0.925 - 0.125) = 0.46875, so -0.46875. A value of 0.1 lies below
        // 0.125 and gives 0, and values from 0.925 up give a full 1. The triggers have no such
        // zone: 0.25 on the brake is just doubled to 0.5.
        var d = new DrivingActions();
        d.Frame(s => s.SetAxis(axis, value));
        Assert.Equal(expected, d.Asset.FindAction(action)!.ReadValue<float>(), 5);
    }


    [Theory]
    [InlineData("AxisDeadzone", 1f, 1f)]
    [InlineData("AxisDeadzone", -1f, -1f)]
    [InlineData("AxisDeadzone", 0.1f, 0f)]
    [InlineData("AxisDeadzone(min=0.2,max=0.8)", 1f, 1f)]
    [InlineData("AxisDeadzone(min=0.2,max=0.8)", 0.8f, 1f)]
    [InlineData("AxisDeadzone(min=0.2,max=0.8)", -0.95f, -1f)]
    [InlineData("AxisDeadzone(min=0.3,max=0.7)", 0.5f, 0.5f)]
    [InlineData("AxisDeadzone(min=0.15,max=1)", 1f, 1f)]
    [InlineData("AxisDeadzone(min=0.05,max=0.95)", 0.99f, 1f)]
    public void An_axis_dead_zone_reads_exactly_one_at_full_deflection(string processor, float stick, float expected)
    {
        // A joystick axis is used because it arrives without a dead zone of its own, so the
        // processor under test is the one thing that shapes the value. With min=0.3 and max=0.7, a
        // stick at 0.5 gives (0.5 - 0.3) / 0.4 = 0.5. Beyond max the result is held at 1, or at -1
        // for -0.95.
        var state = new InputState { JoystickConnected = true };
        var asset = new InputActionAsset("pad");
        var map = asset.AddActionMap("Vehicle");
        var a = map.AddAction("Steering", InputActionType.Value, "Axis");
        map.AddBinding(a, "<Joystick>/stick/x", processors: processor);
        asset.Enable();
        state.BeginFrame();
        state.SetJoystickAxis(JoystickAxis.X, stick);
        asset.Update(state);
        // Exactly: a full turn of the wheel must give full lock, not 0.99999994 of it.
        Assert.Equal(expected, a.ReadValue<float>());
    }

    [Theory]
    // raylib reports stick y positive down; orbit reads y up, then the composite's own dead zone
    [InlineData(0.5f, 0f, 0.4296875f, 0f)]
    [InlineData(0f, -1f, 0f, 1f)]
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    public void Right_stick_orbit_is_y_up_and_dead_zoned_twice(float x, float y, float ex, float ey)
    {
        // The first pass turns 0.5 into (0.5 - 0.125) / 0.8 = 0.46875, and the second turns that
        // into (0.46875 - 0.125) / 0.8 = 0.4296875. Dropping either pass, or using other limits in
        // one, changes this number. The second row also shows the flip: a raw y of -1 reads as +1.
        var d = new DrivingActions();
        d.Frame(s =>
        {
            s.SetAxis(GamepadAxis.RightX, x);
            s.SetAxis(GamepadAxis.RightY, y);
        });
        var v = d.Orbit.ReadValue<Vector2>();
        Assert.Equal(ex, v.X, 5);
        Assert.Equal(ey, v.Y, 5);
    }

    [Fact]
    public void Mouse_delta_is_scaled_and_y_up_and_scroll_is_scaled_and_inverted()
    {
        var d = new DrivingActions();
        // An empty frame goes first, so the mouse movement of the next frame is measured from the
        // starting position.
        d.Frame(s => { });
        d.Frame(s =>
        {
            s.SetMousePosition(new Vector2(8f, -4f)); // right 8 px, up 4 px
            s.AddScroll(new Vector2(0f, 1f));          // one notch away from the player
        });
        // The move (8, -4) is scaled by 0.25 and y is flipped: 8 * 0.25 = 2 and -4 * -0.25 = 1.
        // These are exact in binary, so the vectors can be compared without a tolerance, unlike
        // the 0.12 of the zoom.
        Assert.Equal(new Vector2(2f, 1f), d.Orbit.ReadValue<Vector2>());
        var zoom = d.Zoom.ReadValue<Vector2>();
        Assert.Equal(0f, zoom.X, 5);
        Assert.Equal(-0.12f, zoom.Y, 5);
        // Movement and scroll belong to one frame. With no new input both must fall back to zero,
        // or the camera would keep turning and zooming.
        d.Frame(s => { });
        Assert.Equal(Vector2.Zero, d.Orbit.ReadValue<Vector2>());
        Assert.Equal(Vector2.Zero, d.Zoom.ReadValue<Vector2>());
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(-1f, 1f)]
    public void Clutch_pedal_is_normalised_backwards(float rz, float clutch)
    {
        // The pedal reports 1 when released and -1 when fully down, so the clutch is (1 - rz) / 2:
        // 1 gives 0, 0 gives 0.5 and -1 gives 1.
        var d = new DrivingActions();
        d.Frame(s => s.SetJoystickAxis(JoystickAxis.Rz, rz));
        Assert.Equal(clutch, d.Clutch.ReadValue<float>(), 5);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)] // a 0..1 axis: the negative part only holds the positive one back
    public void Wheel_pedal_on_a_min_zero_axis(float y, float throttle)
    {
        var d = new DrivingActions();
        d.Frame(s => s.SetJoystickAxis(JoystickAxis.Y, y));
        Assert.Equal(throttle, d.Throttle.ReadValue<float>(), 5);
    }

    [Fact]
    public void Devices_that_are_not_connected_read_nothing()
    {
        var d = new DrivingActions();
        d.State.JoystickConnected = false;
        d.State.GamepadConnected = false;
        // The trigger is set while the pad is disconnected, so the value is there and must still
        // be ignored.
        d.Frame(s => s.SetAxis(GamepadAxis.RightTrigger, 1f));
        // a resting pedal would read half a clutch through its normalisation
        Assert.Equal((0f, 0f), (d.Clutch.ReadValue<float>(), d.Throttle.ReadValue<float>()));
        d.State.GamepadConnected = true;
        d.Frame(s => s.SetAxis(GamepadAxis.RightTrigger, 1f));
        Assert.Equal(1f, d.Throttle.ReadValue<float>());
        d.State.JoystickConnected = true;
        // No axis is moved here. The joystick axis rests at 0, which the clutch reads as (1 - 0) /
        // 2 = 0.5 as soon as the device counts as connected.
        d.Frame(s => { });
        Assert.Equal(0.5f, d.Clutch.ReadValue<float>());
    }

    [Fact]
    public void Strongest_binding_wins_between_devices()
    {
        var d = new DrivingActions();
        d.Frame(s =>
        {
            s.SetAxis(GamepadAxis.LeftX, 0.5f);
            s.SetKey(Key.A, true);
        });
        // Strength is the size of the value without its sign: the key gives -1 and the stick
        // 0.46875, so the key wins and the two are not added.
        Assert.Equal(-1f, d.Steering.ReadValue<float>());
        Assert.Equal("<Keyboard>/a", d.Steering.ActiveControl);
        // Frame takes the held keys afresh, so A counts as released here and the stick takes over.
        // ActiveControl names the half of the stick that is in use, not the whole axis.
        d.Frame(s => s.SetAxis(GamepadAxis.LeftX, 0.5f));
        Assert.Equal(0.46875f, d.Steering.ReadValue<float>(), 5);
        Assert.Equal("<Gamepad>/leftStick/right", d.Steering.ActiveControl);
    }

    [Fact]
    public void Press_interaction_performs_once_per_press_and_cancels_on_release()
    {
        var d = new DrivingActions();
        var n = new CallbackCounter(d.ChangeCamera);
        // There are two presses, in the second and the seventh frame. A key that stays down must
        // not perform again, and a new press counts only after a release.
        var frames = new[] { false, true, true, true, false, false, true, false };
        var performedPerFrame = new List<bool>();
        foreach (var held in frames)
        {
            if (held) d.Frame(Key.C); else d.Frame();
            performedPerFrame.Add(d.ChangeCamera.WasPerformedThisFrame());
        }
        Assert.Equal(new[] { false, true, false, false, false, false, true, false }, performedPerFrame);
        // The counts are in the order started, performed, canceled.
        Assert.Equal((2, 2, 2), n.Counts);
        Assert.Equal(new[] { "started", "performed", "canceled", "started", "performed", "canceled" }, n.Order);
    }

    [Fact]
    public void Button_action_without_interaction_performs_on_press_and_cancels_on_release()
    {
        var d = new DrivingActions();
        var n = new CallbackCounter(d.Handbrake);
        d.Frame(Key.Space);
        Assert.Equal(1f, d.Handbrake.ReadValue<float>());
        Assert.True(d.Handbrake.IsPressed());
        // Holding the key for a second frame must add no callback, so the counts stay at one start
        // and one perform.
        d.Frame(Key.Space);
        Assert.Equal((1, 1, 0), n.Counts);
        d.Frame();
        Assert.Equal((1, 1, 1), n.Counts);
        Assert.Equal(0f, d.Handbrake.ReadValue<float>());
        Assert.False(d.Handbrake.IsPressed());
    }

    [Fact]
    public void Value_action_performs_on_each_change_and_cancels_at_rest()
    {
        var d = new DrivingActions();
        var n = new CallbackCounter(d.Throttle);
        d.Frame(s => s.SetAxis(GamepadAxis.RightTrigger, 0.3f));
        d.Frame(s => s.SetAxis(GamepadAxis.RightTrigger, 0.3f)); // unchanged: no call
        d.Frame(s => s.SetAxis(GamepadAxis.RightTrigger, 0.6f));
        d.Frame(s => s.SetAxis(GamepadAxis.RightTrigger, 0f));
        // The step from 0 to 0.3 starts and performs, the step to 0.6 performs again, and the
        // return to 0 cancels without a perform. That is why performed is 2 and the recorded
        // values hold no 0.
        Assert.Equal((1, 2, 1), n.Counts);
        Assert.Equal(new[] { 0.3f, 0.6f }, n.PerformedValues);
        Assert.Equal(InputActionPhase.Waiting, d.Throttle.Phase);
    }

    [Fact]
    public void Press_interaction_on_an_axis_still_reads_its_analog_value()
    {
        var d = new DrivingActions();
        d.Frame(s => s.SetJoystickAxis(JoystickAxis.Rz, 1f)); // pedal up
        // The counter is attached after the pedal is up. An untouched axis at 0 would read as half
        // a clutch, so callbacks from before this point must stay out of the counts.
        var n = new CallbackCounter(d.Clutch);
        d.Frame(s => s.SetJoystickAxis(JoystickAxis.Rz, 0.6f)); // 0.2: below the press point
        Assert.Equal(0.2f, d.Clutch.ReadValue<float>(), 5);
        Assert.Equal(0, n.Performed);
        // The clutch is (1 + 0.2) / 2 = 0.6, which passes the press point. Release has a lower
        // threshold than press, so the drop to 0.45 keeps the action performed and a pedal that
        // trembles near the press point does not fire repeatedly. Only 0.3 cancels it.
        d.Frame(s => s.SetJoystickAxis(JoystickAxis.Rz, -0.2f)); // 0.6
        Assert.Equal(1, n.Performed);
        d.Frame(s => s.SetJoystickAxis(JoystickAxis.Rz, 0.1f)); // 0.45: above the release point (0.375), still held
        Assert.Equal(0, n.Canceled);
        d.Frame(s => s.SetJoystickAxis(JoystickAxis.Rz, 0.4f)); // 0.3
        Assert.Equal(1, n.Canceled);
    }

    [Fact]
    public void Held_controls_at_enable_time_count_at_once_only_for_actions_with_the_initial_state_check()
    {
        var d = new DrivingActions(enable: false);
        var camera = new CallbackCounter(d.ChangeCamera);
        var throttle = new CallbackCounter(d.Throttle);
        // The keys go down while the asset is still disabled, so nothing is read yet.
        d.Frame(Key.C, Key.W);
        Assert.Equal(0f, d.Throttle.ReadValue<float>());
        d.Asset.Enable();
        // Both keys are still held. Throttle has the initial state check and takes W at once,
        // while Change Camera ignores C, so a key held from an earlier screen does not switch the
        // camera.
        d.Frame(Key.C, Key.W);
        Assert.Equal(1f, d.Throttle.ReadValue<float>());
        Assert.Equal(1, throttle.Performed);
        Assert.Equal(0, camera.Performed);
        d.Frame(Key.C, Key.W);
        Assert.Equal(0, camera.Performed);
        // C has to be seen released once before pressing it counts. W stays down throughout, so
        // the release concerns C alone.
        d.Frame(Key.W);
        d.Frame(Key.C, Key.W);
        Assert.Equal(1, camera.Performed);
    }

    [Theory]
    [InlineData(null, 1f, 0.5f)]
    [InlineData("Keyboard Mouse", 1f, 0f)]
    [InlineData("Gamepad", 0f, 0.5f)]
    [InlineData("Wheel", 0f, 0f)]
    public void Control_scheme_keeps_only_its_bindings(string? scheme, float fromKeyboard, float fromPad)
    {
        var d = new DrivingActions();
        // Null is accepted too and lifts the restriction, so keyboard and pad both work. Wheel is
        // a known scheme, but neither W nor the trigger belongs to it, so both reads give 0.
        Assert.True(d.Asset.SetControlScheme(scheme));
        // The key and the trigger are tried in separate frames, so that the stronger one cannot
        // hide the other.
        d.Frame(Key.W);
        Assert.Equal(fromKeyboard, d.Throttle.ReadValue<float>());
        d.Frame(s => s.SetAxis(GamepadAxis.RightTrigger, 0.5f));
        Assert.Equal(fromPad, d.Throttle.ReadValue<float>());
    }

    [Fact]
    public void Unknown_control_scheme_is_refused_and_keeps_the_mask()
    {
        using var engine = TestEngine.Create();
        var d = new DrivingActions();
        // A valid scheme is set first. Without it, a refusal that cleared the mask would look the
        // same as one that kept it.
        d.Asset.SetControlScheme("Gamepad");
        Assert.False(d.Asset.SetControlScheme("Steering Yoke"));
        Assert.Equal("Gamepad", d.Asset.BindingMask);
        Assert.True(engine.Log.Contains(LogLevel.Warning, "input asset Test: no control scheme 'Steering Yoke'; bindings unchanged"));
    }

    [Fact]
    public void Switching_scheme_while_a_key_is_held_cancels_the_action()
    {
        var d = new DrivingActions();
        var n = new CallbackCounter(d.Throttle);
        d.Frame(Key.W);
        d.Asset.SetControlScheme("Gamepad");
        // W is still down, but its binding is no longer in the active scheme. The value drops to
        // 0, and the action must be canceled so that listeners do not wait for a release that
        // never reaches them.
        d.Frame(Key.W);
        Assert.Equal(0f, d.Throttle.ReadValue<float>());
        Assert.Equal(1, n.Canceled);
    }

    [Fact]
    public void Disabling_a_map_cancels_what_is_in_progress_and_reads_zero()
    {
        var d = new DrivingActions();
        var throttle = new CallbackCounter(d.Throttle);
        var look = new CallbackCounter(d.LookBack);
        d.Frame(Key.W, Key.B);
        d.Throttle.ActionMap.Disable();
        d.LookBack.ActionMap.Disable();
        // No frame has run since the maps were disabled, so the cancel callbacks come from Disable
        // itself and not from the next update.
        Assert.Equal((1, 1, 1), throttle.Counts);
        Assert.Equal((1, 1, 1), look.Counts);
        Assert.Equal(InputActionPhase.Disabled, d.Throttle.Phase);
        d.Frame(Key.W, Key.B);
        Assert.Equal(0f, d.Throttle.ReadValue<float>());
        Assert.Equal(1, throttle.Performed);
        Assert.False(d.Asset.Enabled);

        d.Asset.Enable();
        // The keys were never released. As at first enabling, what happens now depends on the
        // action: the throttle reads W at once, the look back button ignores B.
        d.Frame(Key.W, Key.B);
        Assert.Equal(1f, d.Throttle.ReadValue<float>()); // a value counts at once again
        Assert.Equal(1, look.Performed);                  // a button waits for a new press
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        using var engine = TestEngine.Create();
        var d = new DrivingActions();
        int after = 0;
        // The throwing handler is added first, so the second one runs only if the exception is
        // caught per handler and not around the whole event.
        d.ChangeCamera.Performed += _ => throw new InvalidOperationException("boom");
        d.ChangeCamera.Performed += _ => after++;
        d.Frame(Key.C);
        Assert.Equal(1, after);
        Assert.StartsWith("input action Camera/Change Camera performed callback: System.InvalidOperationException: boom",
            Assert.Single(engine.Log.TakeExceptions()).Text);
    }

    [Fact]
    public void Engine_driven_asset_updates_once_per_frame_and_on_first_read()
    {
        using var engine = TestEngine.Create();
        var d = new DrivingActions();
        var n = new CallbackCounter(d.ChangeCamera);
        engine.Frame(1f / 60f);
        // This update runs with nothing held, so the keys of the next frame count as new presses.
        d.Asset.Update(engine);
        engine.Frame(1f / 60f);
        engine.Input.SetKey(Key.W, true);
        engine.Input.SetKey(Key.C, true);
        d.Asset.Update(engine);
        // The second update in the same engine frame must do nothing: the camera has performed
        // once, and its state for this frame stays as it was.
        d.Asset.Update(engine);
        Assert.Equal(1, n.Performed);
        Assert.Equal(1f, d.Throttle.ReadValue<float>());

        engine.Frame(1f / 60f);
        engine.Input.SetKey(Key.W, false);
        engine.Input.SetKey(Key.C, false);
        // no explicit update this frame: the read brings the asset up to date
        Assert.Equal(0f, d.Throttle.ReadValue<float>());
        // Reading Throttle also canceled Change Camera, so a first read updates the whole asset
        // and not just the action that is read. Callbacks can therefore run from inside ReadValue.
        Assert.Equal(1, n.Canceled);
    }

    [Fact]
    public void Reading_the_wrong_type_logs_once_and_gives_default()
    {
        using var engine = TestEngine.Create();
        var d = new DrivingActions();
        d.Frame(Key.W);
        Assert.Equal(Vector2.Zero, d.Throttle.ReadValue<Vector2>());
        Assert.Equal(Vector2.Zero, d.Throttle.ReadValue<Vector2>());
        Assert.Equal(0f, d.Orbit.ReadValue<float>());
        // Three wrong reads give two errors: one for Throttle, whose repeated read stays silent,
        // and one for Orbit. A mistake in per-frame code thus does not flood the log.
        Assert.Equal(2, engine.Log.ErrorCount);
        Assert.True(engine.Log.Contains(LogLevel.Error, "input action Vehicle/Throttle holds a float, not a Vector2; reading default"));
    }

    [Fact]
    public void Faulty_bindings_are_reported_and_the_rest_still_work()
    {
        using var engine = TestEngine.Create();
        var asset = new InputActionAsset("Faults");
        var map = asset.AddActionMap("Vehicle");
        // The faults are spread over the action, its bindings and its composites, with two working
        // ways to the value left: W, and E as the positive part of the 1DAxis.
        var a = map.AddAction("Throttle", InputActionType.Value, "Axis", processors: "Wobble(x=1)", interactions: "SlowTap");
        map.AddBinding(a, "<Keyboard>/notAKey");
        map.AddBinding(a, "<Steering Yoke>/x");
        map.AddBinding(a, "Keyboard/w");
        map.AddBinding(a, "<Keyboard>/w", processors: "Scale(factor=abc)");
        map.AddCompositeBinding(a, "4DVector").With("up", "<Keyboard>/u");
        map.AddCompositeBinding(a, "1DAxis").With("sideways", "<Keyboard>/x").With("positive", "<Keyboard>/e");
        // This path is accepted without a warning: it has no line in the expected list, and the
        // exact warning count at the end would catch one.
        map.AddBinding(a, "<OculusTouchController>{RightHand}/trigger");
        asset.Enable();
        var state = new InputState();
        state.SetKey(Key.W, true);
        asset.Update(state);
        // The scale factor abc is replaced by 1, so W passes unchanged, and the unknown processor
        // and interaction on the action have no effect.
        Assert.Equal(1f, a.ReadValue<float>());
        state.SetKey(Key.W, false);
        state.SetKey(Key.E, true);
        asset.Update(state);
        Assert.Equal(1f, a.ReadValue<float>());

        string[] expected =
        [
            "input action Vehicle/Throttle: binding path '<Keyboard>/notAKey': <Keyboard> has no control 'notAKey'",
            "input action Vehicle/Throttle: binding path '<Steering Yoke>/x': no device <Steering Yoke>",
            "input action Vehicle/Throttle: binding path 'Keyboard/w' does not start with a device such as <Keyboard>",
            "input action Vehicle/Throttle: Scale: factor=abc is not a number; using 1",
            "input action Vehicle/Throttle: unknown composite '4DVector' in binding '' of Throttle; it reads nothing",
            "input action Vehicle/Throttle: composite '1DAxis' of Throttle has no part 'sideways'",
            "input action Vehicle/Throttle: unknown processor 'Wobble' ignored",
            "input action Vehicle/Throttle: interaction 'SlowTap' is not supported; Vehicle/Throttle acts without it",
        ];
        foreach (var line in expected) Assert.True(engine.Log.Contains(LogLevel.Warning, line), line);
        Assert.Equal(expected.Length, engine.Log.WarningCount); // once each, not once per frame
    }

    [Theory]
    [InlineData("Press", new[] { true, false, false })]
    [InlineData("Press(behavior=1)", new[] { false, false, true })]
    [InlineData("Press(behavior=2)", new[] { true, false, true })]
    public void Press_behaviours_choose_when_to_perform(string interaction, bool[] performed)
    {
        var asset = new InputActionAsset();
        var map = asset.AddActionMap("M");
        var a = map.AddAction("Fire", InputActionType.Button, "Button", interactions: interaction);
        map.AddBinding(a, "<Keyboard>/space");
        asset.Enable();
        var s = new InputState { GamepadConnected = true, JoystickConnected = true };
        // The key is still up in this update, so the first frame of the loop is a real press and
        // not a control held since Enable.
        asset.Update(s);
        var seen = new List<bool>();
        foreach (var held in new[] { true, true, false })
        {
            s.BeginFrame();
            s.SetKey(Key.Space, held);
            asset.Update(s);
            seen.Add(a.WasPerformedThisFrame());
        }
        // The frames are press, hold, release. The default performs on the press, behavior=1 on
        // the release and behavior=2 on both; none performs while the key is merely held.
        Assert.Equal(performed, seen);
    }

    [Theory]
    [InlineData(0, 0.6f, 0.6f, 0.7071068f, 0.7071068f)] // buttons, normalised
    [InlineData(1, 0.6f, 0.6f, 1f, 1f)]                 // buttons
    [InlineData(2, 0.6f, 0.3f, 0.6f, 0.3f)]             // analog
    [InlineData(1, 0.4f, 0.4f, 0f, 0f)]                 // below the press point
    public void Vector_composite_modes(int mode, float right, float up, float ex, float ey)
    {
        // With both sides at 0.6, modes 0 and 1 treat the directions as pressed buttons, giving
        // (1, 1). Mode 0 then brings the length to 1: 1 / sqrt(2) = 0.7071068. Mode 2 passes the
        // analog values. At 0.4 the button modes see no press and give zero.
        var asset = new InputActionAsset();
        var map = asset.AddActionMap("M");
        var a = map.AddAction("Move", InputActionType.Value, "Vector2");
        map.AddCompositeBinding(a, $"2DVector(mode={mode})")
            .With("up", "<Joystick>/stick/up").With("down", "<Joystick>/stick/down")
            .With("left", "<Joystick>/stick/left").With("right", "<Joystick>/stick/right");
        asset.Enable();
        var s = new InputState { JoystickConnected = true };
        s.SetJoystickAxis(JoystickAxis.X, right);
        s.SetJoystickAxis(JoystickAxis.Y, up);
        asset.Update(s);
        var v = a.ReadValue<Vector2>();
        Assert.Equal(ex, v.X, 5);
        Assert.Equal(ey, v.Y, 5);
    }

    [Theory]
    [InlineData("<Keyboard>/shift", Key.RightShift)]
    [InlineData("<Keyboard>/shift", Key.LeftShift)]
    [InlineData("<Keyboard>/ctrl", Key.LeftControl)]
    [InlineData("<Keyboard>/leftArrow", Key.Left)]
    [InlineData("<Keyboard>/1", Key.D1)]
    [InlineData("<Keyboard>/SPACE", Key.Space)]
    public void Keyboard_paths_name_our_keys(string path, Key key)
    {
        // The rows cover names that differ from our Key members: shift accepts either side, digits
        // map to D1 and the like, leftArrow is Left, and case is ignored.
        var asset = new InputActionAsset();
        var map = asset.AddActionMap("M");
        var a = map.AddAction("Do", InputActionType.Button, "Button");
        map.AddBinding(a, path);
        asset.Enable();
        var s = new InputState { GamepadConnected = true, JoystickConnected = true };
        asset.Update(s);
        s.SetKey(key, true);
        asset.Update(s);
        Assert.True(a.IsPressed());
    }

    [Theory]
    [InlineData("<Joystick>/button7", 7)]
    [InlineData("<HID::Any Wheel>/button13", 13)]
    [InlineData("<HID::Any Wheel>/trigger", 1)]
    public void Racing_wheel_buttons_read_the_joystick(string path, int button)
    {
        // The number in the path is the joystick button number without any shift, and trigger is
        // another name for button 1. A path that names an HID device reads the same joystick state
        // as the Joystick paths.
        var asset = new InputActionAsset();
        var map = asset.AddActionMap("M");
        var a = map.AddAction("Do", InputActionType.Button, "Button", interactions: "Press");
        map.AddBinding(a, path);
        asset.Enable();
        var s = new InputState { GamepadConnected = true, JoystickConnected = true };
        asset.Update(s);
        s.SetJoystickButton(button, true);
        asset.Update(s);
        Assert.True(a.WasPerformedThisFrame());
    }

    [Theory]
    [InlineData("<Gamepad>/dpad/right", 1f, 0f)]
    [InlineData("<HID::Any Wheel>/hat/up", 0f, 1f)]
    public void Dpad_and_hat_directions(string path, float hatX, float hatY)
    {
        var asset = new InputActionAsset();
        var map = asset.AddActionMap("M");
        var a = map.AddAction("Do", InputActionType.Button, "Button");
        map.AddBinding(a, path);
        asset.Enable();
        var s = new InputState { GamepadConnected = true, JoystickConnected = true };
        asset.Update(s);
        // The pad button and the hat are set in both rows, and the path decides which is read. Hat
        // y is positive upwards, so (0, 1) matches hat/up.
        s.SetButton(GamepadButton.DpadRight, true);
        s.SetJoystickHat(new Vector2(hatX, hatY));
        asset.Update(s);
        Assert.True(a.IsPressed());
    }

    [Fact]
    public void Finds_actions_by_name_path_and_id()
    {
        var d = new DrivingActions();
        Assert.Same(d.Throttle, d.Asset.FindAction("Vehicle/Throttle"));
        Assert.Same(d.Throttle, d.Asset.FindAction("throttle"));
        Assert.Same(d.ChangeCamera, d.Asset.FindAction("Change Camera"));
        Assert.Same(d.Orbit, d.Asset.FindAction(d.Orbit.Id));
        // A path must match in both halves: Throttle exists, but not in the Camera map, so there
        // is no falling back to the bare name.
        Assert.Null(d.Asset.FindAction("Camera/Throttle"));
        Assert.Null(d.Asset.FindAction("Nitro"));
        Assert.True(d.Asset.Contains(d.Zoom));
        Assert.Equal(9, d.Asset.Count());
    }
}
