/*
 * Checks the input actions asset against a hand-written table and then by feeding it simulated
 * input. Table lists the expected actions with their bindings as text, and Describe turns loaded
 * bindings into the same text, so a mismatch shows up as a readable difference. Further tests
 * compare order, ids, JSON and warnings. The behaviour tests go through Rig, which owns a freshly
 * loaded asset and an InputState: a test sets devices for one frame, Rig updates the asset, and
 * the test reads values or counts callbacks.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Cidade.Game.Content.Input;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Input.Actions;

namespace Cidade.Game.Tests.Content.Input;

public class VDX_InputActionsAssetTests
{
    /// <summary>
    /// Path prefix that matches the racing wheel by its exact device name, used where a binding
    /// names that device instead of the general joystick layout.
    /// </summary>
    private const string H = "<HID::Logitech G920 Driving Force Racing Wheel for Xbox One>";
    private const string KM = "Keyboard Mouse";
    /// <summary>
    /// With minValue=0 the axis rests at 0 and runs up to 1, which suits pedals and triggers.
    /// Steering uses a plain 1DAxis instead, because it has to reach -1.
    /// </summary>
    private const string Min0 = "1DAxis(minValue=0)";

    /// <summary>A binding written as "path@group [processors]"; a composite as "name=composite [processors]" and its parts as "  part:path@group".</summary>
    private static string Describe(InputBinding b)
    {
        // The text stays empty when there are no processors, so plain bindings need no brackets in
        // the table.
        var procs = b.Processors.Length > 0 ? $" [{b.Processors}]" : "";
        if (b.IsComposite) return $"{b.Name}={b.Path}{procs}";
        if (b.IsPartOfComposite) return $"  {b.Name}:{b.Path}@{b.Groups}";
        return $"{b.Path}@{b.Groups}{procs}";
    }

    private static string Min0Composite(string name, string positive, string group, string negative = "") =>
        $"{name}={Min0} |   negative:{negative}@{group} |   positive:{positive}@{group}";

    /// <summary>
    /// One row per action: map, action, type, control type, interactions and bindings. The order of
    /// rows counts, because Maps_actions_and_schemes_in_asset_order compares it with the order in
    /// which the asset lists its actions.
    /// </summary>
    public static TheoryData<string, string, string, string, string, string[]> Table()
    {
        var t = new TheoryData<string, string, string, string, string, string[]>();
        // Joining and splitting again flattens the composite strings to one entry per binding.
        // Throttle passes four composites and one plain binding, which become 4 * 3 + 1 = 13
        // entries.
        void Add(string map, string action, string type, string control, string interactions, params string[] bindings) =>
            t.Add(map, action, type, control, interactions, string.Join(" | ", bindings).Split(" | "));
        // Shorthand for actions with the Press interaction. Handbrake is a Button without it and
        // so goes through Add.
        void Button(string map, string action, params string[] bindings) => Add(map, action, "Button", "Button", "Press", bindings);

        Add("Vehicle", "Throttle", "Value", "Axis", "",
            Min0Composite("arrows", "<Keyboard>/upArrow", KM), Min0Composite("wasd", "<Keyboard>/w", KM),
            Min0Composite("gamepads", "<Gamepad>/rightTrigger", "Gamepad"),
            Min0Composite("G29/920", "<Joystick>/stick/up", "G920", "<Joystick>/stick/down"),
            "<OculusTouchController>{RightHand}/trigger@Oculus Quest");
        // Here wasd comes before arrows, the reverse of Throttle. Bindings are compared in
        // sequence, so such differences have to be kept. The wheel's composite has a negative part
        // alone, which is why it is spelled out instead of built by Min0Composite.
        Add("Vehicle", "Brake", "Value", "Axis", "",
            Min0Composite("wasd", "<Keyboard>/s", KM), Min0Composite("arrows", "<Keyboard>/downArrow", KM),
            Min0Composite("gamepads", "<Gamepad>/leftTrigger", "Gamepad"),
            $"G29/920={Min0} [Scale(factor=2)]", $"  negative:{H}/z@G920",
            "<OculusTouchController>{LeftHand}/trigger@Oculus Quest");
        // The arrows parts are written "Negative" and "Positive" with capitals, unlike the others.
        // The comparison is case-sensitive, so the table must repeat the asset's spelling.
        Add("Vehicle", "Steering", "Value", "Axis", "",
            "wasd=1DAxis", $"  negative:<Keyboard>/a@{KM}", $"  positive:<Keyboard>/d@{KM}",
            "arrows=1DAxis", $"  Negative:<Keyboard>/leftArrow@{KM}", $"  Positive:<Keyboard>/rightArrow@{KM}",
            "gamepads=1DAxis", "  negative:<Gamepad>/leftStick/left@Gamepad", "  positive:<Gamepad>/leftStick/right@Gamepad",
            $"{H}/stick/x@G920 [Scale]", "<OculusTouchController>{LeftHand}/thumbstick/x@Oculus Quest");
        Add("Vehicle", "Handbrake", "Button", "Button", "",
            Min0Composite("keyboard", "<Keyboard>/space", KM), Min0Composite("gamepads", "<Gamepad>/buttonSouth", "Gamepad"),
            $"{H}/button2@G920", "<OculusTouchController>{RightHand}/primaryButton@Oculus Quest");
        Button("Vehicle", "Start/Stop Engine", $"<Keyboard>/i@{KM}", "<Gamepad>/buttonNorth@Gamepad", $"{H}/button7@G920");
        Button("Vehicle", "Low Beam Lights", $"<Keyboard>/l@{KM}", "<Gamepad>/dpad/up@Gamepad", $"{H}/button10@G920");
        Button("Vehicle", "High Beam Lights", $"<Keyboard>/k@{KM}", "<Gamepad>/rightStickPress@Gamepad", $"{H}/button9@G920");
        Button("Vehicle", "Indicator Right", $"<Keyboard>/e@{KM}", "<Gamepad>/dpad/right@Gamepad", $"{H}/hat/right@G920");
        Button("Vehicle", "Indicator Left", $"<Keyboard>/q@{KM}", "<Gamepad>/dpad/left@Gamepad", $"{H}/hat/left@G920");
        Button("Vehicle", "Indicator Hazard", $"<Keyboard>/z@{KM}", "<Gamepad>/dpad/down@Gamepad", $"{H}/hat/up@G920");
        Button("Vehicle", "Gear Shift Up", $"<Keyboard>/shift@{KM}", "<Gamepad>/rightShoulder@Gamepad", $"{H}/button5@G920",
            "<OculusTouchController>{RightHand}/gripPressed@Oculus Quest");
        Button("Vehicle", "Gear Shift Down", $"<Keyboard>/ctrl@{KM}", "<Gamepad>/leftShoulder@Gamepad", $"{H}/button6@G920",
            "<OculusTouchController>{LeftHand}/gripPressed@Oculus Quest");
        Add("Vehicle", "NOS", "Value", "Axis", "Press",
            Min0Composite("keyboard", "<Keyboard>/f", KM), Min0Composite("gamepads", "<Gamepad>/buttonEast", "Gamepad"),
            Min0Composite("1D Axis", $"{H}/trigger", "G920"), "<OculusTouchController>{RightHand}/secondaryButton@Oculus Quest");
        Button("Vehicle", "Trailer Detach", $"<Keyboard>/t@{KM}");
        Button("Vehicle", "N Gear", $"<Keyboard>/n@{KM}", "@G920");
        string[] gears = ["1stGear", "2ndGear", "3rdGear", "4thGear", "5thGear", "6thGear"];
        // Index 0 gives button13 for 1stGear and index 5 gives button18 for 6thGear.
        for (int i = 0; i < gears.Length; i++) Button("Vehicle", gears[i], $"{H}/button{13 + i}@G920");
        Button("Vehicle", "RGear", $"{H}/button12@G920");
        // Normalize runs backwards from min=1 to max=-1, so a raw axis value of -1 reads as 1. The
        // racing wheel test at the end relies on this.
        Add("Vehicle", "Clutch", "Value", "Axis", "Press", $"{H}/rz@G920 [Normalize(min=1,max=-1,zero=1)]");
        // OneModifier lets the mouse delta through while the right button is held. Its scale of
        // 0.25 belongs to the composite and leaves the gamepad and touch bindings untouched.
        Add("Camera", "Orbit", "Value", "Vector2", "",
            "mouse look=OneModifier [ScaleVector2(x=0.25,y=0.25)]", $"  modifier:<Mouse>/rightButton@{KM}", $"  binding:<Mouse>/delta@{KM}",
            "gamepads=2DVector(mode=2) [StickDeadzone]", "  up:<Gamepad>/rightStick/up@Gamepad", "  down:<Gamepad>/rightStick/down@Gamepad",
            "  left:<Gamepad>/rightStick/left@Gamepad", "  right:<Gamepad>/rightStick/right@Gamepad",
            "<OculusTouchController>{RightHand}/thumbstick@Oculus Quest");
        Button("Camera", "Change Camera", $"<Keyboard>/c@{KM}", "<Gamepad>/leftStickPress@Gamepad", $"{H}/button8@G920",
            "<OculusTouchController>{LeftHand}/primaryButton@Oculus Quest");
        Button("Camera", "Look Back", $"<Keyboard>/b@{KM}", "<Gamepad>/buttonWest@Gamepad", $"{H}/hat/down@G920",
            "<OculusTouchController>{RightHand}/thumbstickClicked@Oculus Quest");
        Add("Camera", "Zoom", "Value", "Vector2", "Press", $"<Mouse>/scroll@{KM}");
        Button("Optional", "Slow Motion", $"<Keyboard>/g@{KM}");
        Button("Optional", "Record", $"<Keyboard>/r@{KM}");
        Button("Optional", "Replay", $"<Keyboard>/p@{KM}");
        return t;
    }

    /// <summary>
    /// Runs once per table row and loads the asset anew each time, so a failure names the action
    /// concerned.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Every_action_is_present_with_its_bindings(string map, string action, string type, string control, string interactions, string[] bindings)
    {
        var a = VDX_InputActionsAsset.Load().FindActionMap(map)!.FindAction(action);
        Assert.NotNull(a);
        Assert.Equal(action, a.Name);
        Assert.Equal((type, control, interactions), (a.Type.ToString(), a.ExpectedControlType, a.Interactions));
        // The initial state check has to be on for Value actions and off for the rest, so it is
        // derived from the type and needs no column in the table.
        Assert.Equal(a.Type == InputActionType.Value, a.InitialStateCheck);
        // Compares count, order and text together: an extra, missing or moved binding fails here.
        Assert.Equal(bindings, a.Bindings.Select(Describe));
        // Processors on the action itself are separate from those on its bindings. Zoom is the one
        // action expected to have them.
        Assert.Equal(action == "Zoom" ? "ScaleVector2(x=0.001,y=0.001),InvertVector2" : "", a.Processors);
    }

    [Fact]
    public void Maps_actions_and_schemes_in_asset_order()
    {
        var asset = VDX_InputActionsAsset.Load();
        Assert.Equal(VDX_InputActionsAsset.AssetName, asset.Name);
        Assert.Equal(new[] { "Vehicle", "Camera", "Optional" }, asset.Maps.Select(m => m.Name));
        // Row 0 and row 1 give names such as "Vehicle/Throttle". Adding an action to the asset
        // therefore means adding its row at the same place in Table.
        var expected = Table().Select(row => $"{row[0]}/{row[1]}");
        Assert.Equal(expected, asset.Select(a => a.FullName));
        // The number is the count of required devices. The keyboard scheme is the one that asks
        // for a device, which the next assertion checks.
        Assert.Equal(new[] { ("Keyboard Mouse", "Keyboard Mouse", 1), ("Gamepad", "Gamepad", 0), ("G920", "G920", 0), ("Oculus Quest", "Oculus Quest", 0) },
            asset.ControlSchemes.Select(s => (s.Name, s.BindingGroup, s.Devices.Count)));
        Assert.Equal(new InputDeviceRequirement("<Keyboard>"), asset.ControlSchemes[0].Devices[0]);
    }

    [Fact]
    public void Every_map_action_and_binding_has_a_unique_fixed_id()
    {
        var asset = VDX_InputActionsAsset.Load();
        // Maps, actions and bindings go into one list, so an id shared between two kinds is caught
        // as well as one repeated within a kind.
        var ids = asset.Maps.Select(m => m.Id)
            .Concat(asset.Select(a => a.Id))
            .Concat(asset.Maps.SelectMany(m => m.Bindings).Select(b => b.Id))
            .ToList();
        Assert.All(ids, id => Assert.True(Guid.TryParse(id, out _), id));
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Loads the asset afresh and expects the same ids in the same order. Ids generated while
        // loading would be valid and unique but would fail here.
        Assert.Equal(ids, VDX_InputActionsAsset.Load().Maps.Select(m => m.Id)
            .Concat(VDX_InputActionsAsset.Load().Select(a => a.Id))
            .Concat(VDX_InputActionsAsset.Load().Maps.SelectMany(m => m.Bindings).Select(b => b.Id)));
    }

    [Fact]
    public void Json_round_trip_keeps_everything()
    {
        var asset = VDX_InputActionsAsset.Load();
        var written = asset.ToJson();
        // Compares parsed trees, so whitespace and the order of object properties do not matter,
        // while the order inside arrays does.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(VDX_InputActionsAsset.Json), JsonNode.Parse(written)));
        // The second trip compares text exactly: reading back what was written must give the very
        // same string.
        Assert.Equal(written, InputActionAsset.FromJson(written).ToJson());
    }

    [Fact]
    public void Loads_and_resolves_every_binding_without_a_warning()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var asset = VDX_InputActionsAsset.Load();
        Assert.Empty(asset.LoadProblems);
        asset.Enable();
        // Null stands for no chosen scheme. Frame and Update run after each switch, so bindings
        // are exercised under that scheme before the warnings are counted.
        foreach (var scheme in new string?[] { null, "Keyboard Mouse", "Gamepad", "G920", "Oculus Quest" })
        {
            Assert.True(asset.SetControlScheme(scheme));
            engine.Frame(1f / 60f);
            asset.Update(engine);
        }
        Assert.Equal(0, engine.Log.WarningCount + engine.Log.ErrorCount);
    }

    /// <summary>
    /// Drives the asset from a hand-set InputState without an engine. Each test creates its own, so
    /// no held key or chosen scheme leaks between tests.
    /// </summary>
    private sealed class Rig
    {
        public InputActionAsset Asset { get; } = VDX_InputActionsAsset.Load();
        public InputState State { get; } = new();

        /// <param name="pads">Connects a gamepad and a racing wheel; without them only keyboard and mouse are there, as on most desktops.</param>
        public Rig(bool pads = false)
        {
            // Connection flags are set before the asset is enabled and first updated, so that
            // update already sees the devices the test wants.
            State.GamepadConnected = State.JoystickConnected = pads;
            Asset.Enable();
            // One update with everything at rest, so input set later counts as a change from an
            // idle state.
            Asset.Update(State);
        }

        /// <summary>
        /// Reads a float, so it suits the axis and button actions. Orbit and Zoom are Vector2 and
        /// are read directly from the asset.
        /// </summary>
        public float Read(string action) => Asset.FindAction(action)!.ReadValue<float>();

        /// <summary>
        /// Plays one frame. Everything is released before the callback runs, so the callback
        /// describes the whole held state: a key or trigger meant to stay down must be set again in
        /// the next frame. The asset is updated last, when the state is complete.
        /// </summary>
        public void Frame(Action<InputState> set)
        {
            State.BeginFrame();
            State.ReleaseAll();
            set(State);
            Asset.Update(State);
        }

        /// <summary>
        /// Calling this without keys plays a frame with everything released.
        /// </summary>
        public void Keys(params Key[] keys) => Frame(s => { foreach (var k in keys) s.SetKey(k, true); });
    }

    /// <summary>
    /// The numbers are throttle, brake, steering, handbrake and NOS. Listing all five shows that a
    /// key moves its own axis and leaves the others at 0. A and D together give -1 + 1 = 0.
    /// </summary>
    [Theory]
    [InlineData(new Key[0], 0f, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.W }, 1f, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.Up }, 1f, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.S }, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.Down }, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.A }, 0f, 0f, -1f, 0f, 0f)]
    [InlineData(new[] { Key.D }, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.Right, Key.W }, 1f, 0f, 1f, 0f, 0f)]
    [InlineData(new[] { Key.Space }, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.F }, 0f, 0f, 0f, 0f, 1f)]
    public void Keyboard_drives_the_axes(Key[] keys, float throttle, float brake, float steer, float handbrake, float nos)
    {
        var r = new Rig();
        r.Keys(keys);
        Assert.Equal((throttle, brake, steer, handbrake, nos),
            (r.Read("Throttle"), r.Read("Brake"), r.Read("Steering"), r.Read("Handbrake"), r.Read("NOS")));
        Assert.Equal(0f, r.Read("Clutch")); // no wheel: no clutch
    }

    /// <summary>
    /// The shift and ctrl bindings name no side; LeftShift and RightControl check that a key from
    /// one side reaches them.
    /// </summary>
    [Theory]
    [InlineData(Key.I, "Start/Stop Engine")]
    [InlineData(Key.L, "Low Beam Lights")]
    [InlineData(Key.K, "High Beam Lights")]
    [InlineData(Key.E, "Indicator Right")]
    [InlineData(Key.Q, "Indicator Left")]
    [InlineData(Key.Z, "Indicator Hazard")]
    [InlineData(Key.LeftShift, "Gear Shift Up")]
    [InlineData(Key.RightControl, "Gear Shift Down")]
    [InlineData(Key.T, "Trailer Detach")]
    [InlineData(Key.N, "N Gear")]
    [InlineData(Key.C, "Change Camera")]
    [InlineData(Key.B, "Look Back")]
    [InlineData(Key.G, "Slow Motion")]
    [InlineData(Key.R, "Record")]
    [InlineData(Key.P, "Replay")]
    public void Each_command_key_performs_its_action_once_and_cancels_on_release(Key key, string action)
    {
        var r = new Rig();
        var a = r.Asset.FindAction(action)!;
        var calls = new List<string>();
        // Listens to every action, so a key that also sets off a second action adds an unexpected
        // entry and fails the test.
        foreach (var other in r.Asset) other.Performed += c => calls.Add($"{c.Action.Name} performed");
        a.Canceled += c => calls.Add($"{c.Action.Name} canceled");
        // Two frames with the key held and one with it released: holding must not perform again,
        // and the release must cancel once.
        r.Keys(key);
        r.Keys(key);
        r.Keys();
        Assert.Equal(new[] { $"{action} performed", $"{action} canceled" }, calls);
    }

    [Fact]
    public void Gamepad_and_mouse_feed_the_camera_and_triggers()
    {
        var r = new Rig(pads: true);
        r.Frame(s =>
        {
            s.SetAxis(GamepadAxis.RightTrigger, 0.5f);
            s.SetAxis(GamepadAxis.LeftX, -1f);
            // Moves the mouse by 4 without the right button, the starting point for the second
            // frame's delta.
            s.SetMousePosition(new Vector2(4f, 0f));
            s.AddScroll(new Vector2(0f, -1f));
        });
        Assert.Equal(0.5f, r.Read("Throttle"));
        Assert.Equal(-1f, r.Read("Steering"));
        // The mouse alone does not turn the view: reaching for a button must not swing it.
        Assert.Equal(Vector2.Zero, r.Asset.FindAction("Orbit")!.ReadValue<Vector2>());
        // A scroll of -1 ends as +0.12. The action scales by 0.001 and inverts, so one step has to
        // arrive from the binding as -120.
        Assert.Equal(0.12f, r.Asset.FindAction("Zoom")!.ReadValue<Vector2>().Y, 5);
        r.Frame(s =>
        {
            // Set again because Frame released it.
            s.SetAxis(GamepadAxis.RightTrigger, 0.5f);
            s.SetMouseButton(MouseButton.Right, true);
            s.SetMousePosition(new Vector2(8f, 0f));
        });
        // The mouse went from 4 to 8, and that delta of 4 times the composite's 0.25 gives 1.
        Assert.Equal(new Vector2(1f, 0f), r.Asset.FindAction("Orbit")!.ReadValue<Vector2>());
    }

    [Fact]
    public void Gamepad_scheme_ignores_the_keyboard()
    {
        var r = new Rig(pads: true);
        Assert.True(r.Asset.SetControlScheme("Gamepad"));
        // W and A would give full throttle and left steering if the keyboard group were still
        // active.
        r.Keys(Key.W, Key.A);
        Assert.Equal((0f, 0f), (r.Read("Throttle"), r.Read("Steering")));
        // Shows that the zeros above come from the scheme's filter and not from an asset that has
        // stopped reading input.
        r.Frame(s => s.SetAxis(GamepadAxis.RightTrigger, 1f));
        Assert.Equal(1f, r.Read("Throttle"));
    }

    /// <summary>
    /// Covers both ends of the gear loop in Table, 13 and 18, and some buttons outside it.
    /// </summary>
    [Theory]
    [InlineData(7, "Start/Stop Engine")]
    [InlineData(13, "1stGear")]
    [InlineData(18, "6thGear")]
    [InlineData(12, "RGear")]
    [InlineData(8, "Change Camera")]
    public void Racing_wheel_buttons_reach_their_actions(int button, string action)
    {
        var r = new Rig(pads: true);
        int performed = 0;
        // Counts calls, so an action performed twice for one press fails too.
        r.Asset.FindAction(action)!.Performed += _ => performed++;
        r.Frame(s => s.SetJoystickButton(button, true));
        Assert.Equal(1, performed);
    }

    [Fact]
    public void Racing_wheel_steers_and_its_clutch_pedal_reads_zero_to_one()
    {
        var r = new Rig(pads: true);
        r.Frame(s =>
        {
            // The three axes are set in one frame with different values, so a mix-up between them
            // would show.
            s.SetJoystickAxis(JoystickAxis.X, -0.3f);
            s.SetJoystickAxis(JoystickAxis.Rz, -1f);
            s.SetJoystickAxis(JoystickAxis.Y, 0.7f);
        });
        // The binding's Scale has no factor and must leave -0.3 as it is.
        Assert.Equal(-0.3f, r.Read("Steering"), 5);
        Assert.Equal(1f, r.Read("Clutch"), 5);
        // Throttle reads the stick's up half as its positive part, so 0.7 on Y passes unchanged.
        Assert.Equal(0.7f, r.Read("Throttle"), 5);
    }
}
