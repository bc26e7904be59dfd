/*
 * Feeds key, pad and touch states into a bare engine and checks what the input manager makes of
 * them: the driver record, its static events and its actions. World builds the engine and runs one
 * frame so the actions exist, and Press then sets one key and steps one frame. Events and touch
 * settings are static or shared, so tests that use them undo their changes in a finally block.
 * Without that, a handler or a layout would carry over into the next test.
 */
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Character;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Input;

namespace Cidade.Game.Tests.VehicleInput;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class InputManagerKeyTests
{
    /// <summary>
    /// Returns an engine that is ready to take keys; the caller owns it and disposes it.
    /// </summary>
    private static Engine World()
    {
        var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        VehicleContent.Register(engine);
        // Reading the property is enough to have the manager in place before the first frame
        // below.
        _ = VDX_InputManager.Instance;
        // The first frame builds and enables the actions, as the game does before anyone presses a key.
        engine.Frame(1f / 60f);
        return engine;
    }

    /// <summary>
    /// Runs exactly one frame with the key in the given state. BeginFrame comes first so the change
    /// belongs to the new input frame; calling again with the same state means the key is held.
    /// </summary>
    private static void Press(Engine engine, Key key, bool down)
    {
        engine.Input.BeginFrame();
        engine.Input.SetKey(key, down);
        engine.Frame(1f / 60f);
    }

    [Theory]
    [InlineData(Key.W, 1f, 0f, 0f)]
    [InlineData(Key.Up, 1f, 0f, 0f)]
    [InlineData(Key.S, 0f, 1f, 0f)]
    [InlineData(Key.A, 0f, 0f, -1f)]
    [InlineData(Key.Right, 0f, 0f, 1f)]
    public void Keys_fill_the_driver_record(Key key, float throttle, float brake, float steer)
    {
        using var engine = World();
        Press(engine, key, true);
        // Fetched once and read again after the release, so the test also relies on the manager
        // refilling this same record.
        var r = VDX_InputManager.Instance.inputs;
        // Compares all three values at once, so a key that also moved another control would fail:
        // A must give steer -1 with throttle and brake at 0.
        Assert.Equal((throttle, brake, steer), (r.throttleInput, r.brakeInput, r.steerInput));
        Press(engine, key, false);
        Assert.Equal((0f, 0f, 0f), (r.throttleInput, r.brakeInput, r.steerInput));
    }

    [Fact]
    public void Space_pulls_the_handbrake_and_F_asks_for_NOS()
    {
        using var engine = World();
        // Sets both keys inside one input frame, which two calls to Press would not do, so
        // handbrake and boost must work together.
        engine.Input.BeginFrame();
        engine.Input.SetKey(Key.Space, true);
        engine.Input.SetKey(Key.F, true);
        engine.Frame(1f / 60f);
        var r = VDX_InputManager.Instance.inputs;
        Assert.Equal(1f, r.handbrakeInput);
        Assert.Equal(1f, r.boostInput);
    }

    [Theory]
    [InlineData(Key.I, "StartStopEngine")]
    [InlineData(Key.L, "LowBeam")]
    [InlineData(Key.K, "HighBeam")]
    [InlineData(Key.C, "ChangeCamera")]
    [InlineData(Key.Q, "IndicatorLeft")]
    [InlineData(Key.E, "IndicatorRight")]
    [InlineData(Key.Z, "Hazard")]
    [InlineData(Key.LeftShift, "GearUp")]
    [InlineData(Key.LeftControl, "GearDown")]
    [InlineData(Key.R, "Record")]
    [InlineData(Key.P, "Replay")]
    [InlineData(Key.T, "TrailerDetach")]
    public void Each_command_key_raises_its_event_once_per_press(Key key, string expected)
    {
        using var engine = World();
        var seen = new List<string>();
        // The handlers are kept in variables because the same delegates are needed again to
        // unsubscribe.
        Action startStop = () => seen.Add("StartStopEngine"), low = () => seen.Add("LowBeam"), high = () => seen.Add("HighBeam"),
            camera = () => seen.Add("ChangeCamera"), left = () => seen.Add("IndicatorLeft"), right = () => seen.Add("IndicatorRight"),
            hazard = () => seen.Add("Hazard"), up = () => seen.Add("GearUp"), down = () => seen.Add("GearDown"),
            record = () => seen.Add("Record"), replay = () => seen.Add("Replay"), trailer = () => seen.Add("TrailerDetach");
        // Every event is subscribed, not just the expected one, so a key that raises a second
        // command shows up in the list.
        VDX_InputManager.OnStartStopEngine += startStop;
        VDX_InputManager.OnLowBeamHeadlights += low;
        VDX_InputManager.OnHighBeamHeadlights += high;
        VDX_InputManager.OnChangeCamera += camera;
        VDX_InputManager.OnIndicatorLeft += left;
        VDX_InputManager.OnIndicatorRight += right;
        VDX_InputManager.OnIndicatorHazard += hazard;
        VDX_InputManager.OnGearShiftUp += up;
        VDX_InputManager.OnGearShiftDown += down;
        VDX_InputManager.OnRecord += record;
        VDX_InputManager.OnReplay += replay;
        VDX_InputManager.OnTrailerDetach += trailer;
        try
        {
            Press(engine, key, true);
            Press(engine, key, true); // held: no second event
            Press(engine, key, false);
            Assert.Equal([expected], seen);
        }
        finally
        {
            // The events are static and outlive the engine, so handlers left on would keep firing
            // in later tests.
            VDX_InputManager.OnStartStopEngine -= startStop;
            VDX_InputManager.OnLowBeamHeadlights -= low;
            VDX_InputManager.OnHighBeamHeadlights -= high;
            VDX_InputManager.OnChangeCamera -= camera;
            VDX_InputManager.OnIndicatorLeft -= left;
            VDX_InputManager.OnIndicatorRight -= right;
            VDX_InputManager.OnIndicatorHazard -= hazard;
            VDX_InputManager.OnGearShiftUp -= up;
            VDX_InputManager.OnGearShiftDown -= down;
            VDX_InputManager.OnRecord -= record;
            VDX_InputManager.OnReplay -= replay;
            VDX_InputManager.OnTrailerDetach -= trailer;
        }
    }

    [Theory]
    [InlineData(Key.N, "NGear")]
    [InlineData(Key.G, "SlowMotion")]
    [InlineData(Key.B, "LookBack")]
    public void Held_commands_report_press_and_release(Key key, string which)
    {
        using var engine = World();
        var seen = new List<bool>();
        Action<bool> handler = b => seen.Add(b);
        // Subscribes only to the event under test, since the bool passed along does not tell which
        // event raised it.
        switch (which)
        {
            case "NGear": VDX_InputManager.OnNGear += handler; break;
            case "SlowMotion": VDX_InputManager.OnSlowMotion += handler; break;
            default: VDX_InputManager.OnLookBack += handler; break;
        }
        try
        {
            Press(engine, key, true);
            Press(engine, key, false);
            // True comes from the frame with the key down and false from the frame with it up, in
            // that order.
            Assert.Equal([true, false], seen);
        }
        finally
        {
            // Removing a handler that was never added does nothing, so all three can be removed
            // whichever case ran.
            VDX_InputManager.OnNGear -= handler;
            VDX_InputManager.OnSlowMotion -= handler;
            VDX_InputManager.OnLookBack -= handler;
        }
    }

    [Fact]
    public void The_pads_high_beam_is_the_right_stick_press_and_no_push_of_the_steering_stick_flashes_it()
    {
        using var engine = World();
        int high = 0;
        Action count = () => high++;
        VDX_InputManager.OnHighBeamHeadlights += count;
        try
        {
            // Steps one frame with a connected pad; the callback sets sticks or buttons after
            // BeginFrame and before the engine reads them.
            void Pad(Action<InputState> set)
            {
                engine.Input.BeginFrame();
                engine.Input.GamepadConnected = true;
                set(engine.Input);
                engine.Frame(1f / 60f);
            }
            // Full steering pushes, straight and diagonal, down ones too (a pad's stick y reads positive down).
            foreach (var (x, y) in new[] { (-1f, 0f), (1f, 0f), (0.71f, 0.71f), (-0.71f, 0.71f), (0f, 1f), (0.71f, -0.71f) })
            {
                Pad(s => { s.SetAxis(GamepadAxis.LeftX, x); s.SetAxis(GamepadAxis.LeftY, y); });
                // A frame in which the test sets nothing on the pad separates one push from the
                // next.
                Pad(_ => { });
            }
            // Checked after all six pushes, so a flash from any of them would show in the count.
            Assert.Equal(0, high);
            Pad(s => s.SetButton(GamepadButton.RightStick, true));
            Pad(_ => { });
            // Still one after the following empty frame, so letting go of the stick does not count
            // as a second press.
            Assert.Equal(1, high);
        }
        finally
        {
            VDX_InputManager.OnHighBeamHeadlights -= count;
        }
    }

    [Fact]
    public void The_enter_and_leave_controls_move_no_driving_action_and_no_on_foot_button_but_Entrar()
    {
        using var engine = World();
        var asset = VDX_InputManager.InputActions;
        var performed = new List<string>();
        // Each pass of the loop has its own variable, so every handler records the name of its own
        // action.
        foreach (var a in asset) a.Performed += c => performed.Add(a.FullName);
        engine.Input.GamepadConnected = true;
        // Holds the controls for three frames, so an action that answers late or only to a held
        // control is caught too.
        for (int i = 0; i < 3; i++)
        {
            engine.Input.BeginFrame();
            engine.Input.GamepadConnected = true;
            engine.Input.SetKey(OnFootTouchCanvas.EnterExitKey, true);
            engine.Input.SetButton(OnFootTouchCanvas.EnterExitPadButton, true);
            engine.Frame(1f / 60f);
            // Magnitude is read in every frame to catch an action that moves without reporting
            // Performed; the list covers those that do report.
            foreach (var a in asset)
                Assert.True(a.Magnitude == 0f, $"{a.FullName} reads {a.Magnitude} with the enter / leave controls held");
        }
        Assert.Empty(performed);
        // On foot, only the Entrar binding may use the enter and leave controls, so it is left out
        // and all others are searched for them.
        foreach (var b in OnFootDeviceInput.ButtonBindings.Where(b => b.Name != OnFootInputNames.Entrar))
        {
            Assert.DoesNotContain(OnFootTouchCanvas.EnterExitKey, b.Keys);
            Assert.DoesNotContain(OnFootTouchCanvas.EnterExitPadButton, b.PadButtons);
        }
    }

    [Theory]
    [InlineData(VDX_Settings.MobileControllerType.TouchScreen)]
    [InlineData(VDX_Settings.MobileControllerType.Gyro)]
    [InlineData(VDX_Settings.MobileControllerType.SteeringWheel)]
    [InlineData(VDX_Settings.MobileControllerType.Joystick)]
    public void Keys_still_drive_with_a_touch_layout_chosen_and_the_touch_controls_add_to_them(VDX_Settings.MobileControllerType layout)
    {
        using var engine = World();
        var settings = VDX_Settings.Instance!;
        settings.mobileControllerEnabled = true;
        settings.mobileController = layout;
        try
        {
            // The touch record is static and adds to the keys, so values left from another test
            // would spoil the sums below.
            VDX_MobileButtons.ZeroRecord();
            engine.Input.BeginFrame();
            engine.Input.SetKey(Key.W, true);
            engine.Input.SetKey(Key.A, true);
            engine.Frame(1f / 60f);
            var r = VDX_InputManager.Instance.inputs;
            // The touch record is still zero, so these values come from W and A alone although a
            // touch layout is on.
            Assert.Equal((1f, -1f), (r.throttleInput, r.steerInput));

            // A finger on the brake pedal and the wheel turned right, the keys let go.
            VDX_MobileButtons.mobileInputs.brakeInput = 1f;
            VDX_MobileButtons.mobileInputs.steerInput = 0.5f;
            engine.Input.BeginFrame();
            engine.Input.SetKey(Key.W, false);
            engine.Input.SetKey(Key.A, false);
            engine.Frame(1f / 60f);
            // With both keys up, the throttle drops to 0, and the brake of 1 and steer of 0.5 come
            // from the touch record: 0 from the keys plus 0.5 from touch.
            Assert.Equal((0f, 1f, 0.5f), (r.throttleInput, r.brakeInput, r.steerInput));
        }
        finally
        {
            // The settings instance is shared, so touch mode is switched off again for the tests
            // that follow.
            settings.mobileControllerEnabled = false;
            VDX_MobileButtons.ZeroRecord();
        }
    }
}
