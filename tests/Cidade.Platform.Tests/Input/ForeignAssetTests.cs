/*
 * Loads one large action asset from JSON text and checks that its bindings, composites, usages and
 * timed interactions give the expected values and phases. The text is put together once from small
 * helpers and shared by the tests, while each test that drives devices builds its own rig, so
 * device state and time do not leak between them. The rig parses and enables the asset; a test
 * then changes devices inside a frame and reads actions after it. Phase recorders must be attached
 * before the frames whose events they are to catch.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Input.Actions;
using Cidade.Platform.Tests.Core;

namespace Cidade.Platform.Tests.Input;

/// <summary>
/// An action asset written elsewhere in the common JSON format, with the constructs such files
/// use beyond our own driving asset: pointer and touch-screen controls, usages, the timed
/// interactions, the modifier and 3D composites, the rarer keys and mouse buttons, a version.
/// </summary>
public sealed class ForeignAssetTests
{
    /// <summary>
    /// Builds one binding row. A composite takes several rows: a head with composite set, whose
    /// path is the composite's type and whose groups are empty, then one row per part, whose name
    /// gives its role, such as "modifier" or "up". The double dollar sign makes single braces
    /// literal, so they can serve as JSON braces. The booleans are spelled out because C# would
    /// print "True", which is not JSON.
    /// </summary>
    private static string B(string action, string path, string groups = "Keyboard&Mouse", string name = "", string interactions = "",
        bool composite = false, bool part = false) =>
        $$"""{"name": "{{name}}", "id": "{{Guid.NewGuid()}}", "path": "{{path}}", "interactions": "{{interactions}}", "processors": "", "groups": "{{groups}}", "action": "{{action}}", "isComposite": {{(composite ? "true" : "false")}}, "isPartOfComposite": {{(part ? "true" : "false")}}}""";

    /// <summary>
    /// Builds one action row. Only the type "Value" gets initialStateCheck true; "Button" and
    /// "PassThrough" get false.
    /// </summary>
    private static string A(string name, string type, string control, string interactions = "") =>
        $$"""{"name": "{{name}}", "type": "{{type}}", "id": "{{Guid.NewGuid()}}", "expectedControlType": "{{control}}", "processors": "", "interactions": "{{interactions}}", "initialStateCheck": {{(type == "Value" ? "true" : "false")}}}""";

    /// <summary>
    /// Built once when the class is initialised, so the ids differ from run to run but are the same
    /// for all tests in a run. Part rows must stay directly below the head of their composite,
    /// since no field in a part names the head it belongs to. "Zoom", for example, is the
    /// OneModifier head followed by its "modifier" and "binding" rows.
    /// </summary>
    private static readonly string Json = $$"""
        {
          "version": 1,
          "name": "Explorer",
          "maps": [
            {
              "name": "Explorer", "id": "{{Guid.NewGuid()}}",
              "actions": [
                {{A("Look", "Value", "Vector2")}},
                {{A("Fire", "Button", "Button")}},
                {{A("Charge", "Button", "Button", "Hold(duration=0.5,pressPoint=0.6)")}},
                {{A("Dodge", "Button", "Button", "Tap(duration=0.25)")}},
                {{A("Emote", "Button", "Button", "MultiTap(tapTime=0.2,tapDelay=0.5,tapCount=3)")}},
                {{A("Zoom", "Value", "Axis")}},
                {{A("Save", "Button", "Button")}},
                {{A("Quick", "Button", "Button")}},
                {{A("Fly", "Value", "Vector3")}},
                {{A("Undo", "Button", "Button")}}
              ],
              "bindings": [
                {{B("Look", "<Pointer>/delta")}},
                {{B("Look", "<Gamepad>/rightStick", "Gamepad")}},
                {{B("Fire", "<Mouse>/leftButton")}},
                {{B("Fire", "<Touchscreen>/primaryTouch/tap", "Touch")}},
                {{B("Charge", "<Keyboard>/capsLock")}},
                {{B("Dodge", "<Keyboard>/leftMeta")}},
                {{B("Emote", "<Keyboard>/numpadMultiply")}},
                {{B("Zoom", "OneModifier", "", "ctrl scroll", composite: true)}},
                {{B("Zoom", "<Keyboard>/leftCtrl", name: "modifier", part: true)}},
                {{B("Zoom", "<Mouse>/scroll/y", name: "binding", part: true)}},
                {{B("Save", "TwoModifiers", "", "ctrl shift s", composite: true)}},
                {{B("Save", "<Keyboard>/ctrl", name: "modifier1", part: true)}},
                {{B("Save", "<Keyboard>/shift", name: "modifier2", part: true)}},
                {{B("Save", "<Keyboard>/s", name: "binding", part: true)}},
                {{B("Quick", "ButtonWithOneModifier", "", "alt forward", composite: true)}},
                {{B("Quick", "<Keyboard>/alt", name: "modifier", part: true)}},
                {{B("Quick", "<Mouse>/forwardButton", name: "button", part: true)}},
                {{B("Fly", "3DVector", "", "keys", composite: true)}},
                {{B("Fly", "<Keyboard>/e", name: "up", part: true)}},
                {{B("Fly", "<Keyboard>/q", name: "down", part: true)}},
                {{B("Fly", "<Keyboard>/a", name: "left", part: true)}},
                {{B("Fly", "<Keyboard>/d", name: "right", part: true)}},
                {{B("Fly", "<Keyboard>/w", name: "forward", part: true)}},
                {{B("Fly", "<Keyboard>/s", name: "backward", part: true)}},
                {{B("Undo", "<Mouse>/backButton")}}
              ]
            },
            {
              "name": "Menus", "id": "{{Guid.NewGuid()}}",
              "actions": [
                {{A("Point", "PassThrough", "Vector2")}},
                {{A("Click", "PassThrough", "Button")}},
                {{A("Submit", "Button", "Button")}},
                {{A("Cancel", "Button", "Button")}},
                {{A("Navigate", "PassThrough", "Vector2")}},
                {{A("AnyFinger", "PassThrough", "Vector2")}},
                {{A("AnyPress", "PassThrough", "Button")}}
              ],
              "bindings": [
                {{B("Point", "<Pointer>/position")}},
                {{B("Click", "<Pointer>/press")}},
                {{B("Submit", "*/{Submit}", "Keyboard&Mouse;Gamepad")}},
                {{B("Cancel", "*/{Cancel}", "Keyboard&Mouse;Gamepad")}},
                {{B("Navigate", "<Joystick>/{Hatswitch}", "Joystick")}},
                {{B("AnyFinger", "<Touchscreen>/touch*/position", "Touch")}},
                {{B("AnyPress", "<Touchscreen>/touch*/press", "Touch")}}
              ]
            }
          ],
          "controlSchemes": [
            {"name": "Keyboard&Mouse", "bindingGroup": "Keyboard&Mouse", "devices": [{"devicePath": "<Keyboard>", "isOptional": false, "isOR": false}, {"devicePath": "<Mouse>", "isOptional": false, "isOR": false}]},
            {"name": "Gamepad", "bindingGroup": "Gamepad", "devices": [{"devicePath": "<Gamepad>", "isOptional": false, "isOR": false}]},
            {"name": "Touch", "bindingGroup": "Touch", "devices": [{"devicePath": "<Touchscreen>", "isOptional": false, "isOR": false}]},
            {"name": "Joystick", "bindingGroup": "Joystick", "devices": [{"devicePath": "<Joystick>", "isOptional": false, "isOR": false}]},
            {"name": "XR", "bindingGroup": "XR", "devices": [{"devicePath": "<XRController>", "isOptional": false, "isOR": false}]}
          ]
        }
        """;

    /// <summary>The asset read and enabled, and a device state stepped by hand on a clock.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Filled by the out argument of the parse in the constructor.
        /// </summary>
        public readonly InputActionAsset Asset;
        /// <summary>
        /// The gamepad and joystick count as connected from the start, so a test can press their
        /// controls without a step for plugging them in.
        /// </summary>
        public readonly InputState State = new() { GamepadConnected = true, JoystickConnected = true };
        /// <summary>
        /// Clock in seconds, starting at 0 and moved on only by Frame. The timed interactions are
        /// measured against it, so no test waits in real time.
        /// </summary>
        public double Time;

        /// <summary>
        /// The parser's error is passed as the assertion message, so a mistake in the JSON shows
        /// its reason. The update at time 0 runs with nothing pressed, which gives the actions a
        /// state at rest before the first test frame.
        /// </summary>
        public Rig()
        {
            Assert.True(InputActionAsset.TryFromJson(Json, out Asset, out var error), error);
            Asset.Enable();
            Asset.Update(State, Time);
        }

        /// <summary>
        /// A name that is not in the asset gives null here despite the exclamation mark, and the
        /// test then fails where the action is first used.
        /// </summary>
        public InputAction this[string name] => Asset.FindAction(name)!;

        /// <summary>One frame of <paramref name="seconds"/>, with <paramref name="set"/> changing the devices first.</summary>
        public void Frame(Action<InputState>? set = null, double seconds = 1.0 / 60.0)
        {
            // The order matters. The clock moves first so that the update sees the new time,
            // BeginFrame closes the last frame's deltas and touch reports, the callback then
            // writes this frame's input, and the update reads it last. A change made before
            // BeginFrame would count for the frame before.
            Time += seconds;
            State.BeginFrame();
            set?.Invoke(State);
            Asset.Update(State, Time);
        }

        /// <summary>
        /// Returns a live list: it is empty at first and grows as later frames raise events. Events
        /// raised before this call are not in it, and clearing it starts a new record without
        /// subscribing again.
        /// </summary>
        public List<string> Phases(string action)
        {
            var seen = new List<string>();
            var a = this[action];
            a.Started += _ => seen.Add("started");
            a.Performed += _ => seen.Add("performed");
            a.Canceled += _ => seen.Add("canceled");
            return seen;
        }
    }

    /// <summary>
    /// The engine is made before the rig so that its log is there while the asset loads. The
    /// warning count is taken after each action has been read, so it covers problems found at the
    /// first read as well as those found by the parser.
    /// </summary>
    [Fact]
    public void Every_construct_loads_without_a_warning_and_writing_back_keeps_the_version()
    {
        using var engine = TestEngine.Create();
        var rig = new Rig();
        foreach (var a in rig.Asset) _ = a.ReadValue<float>() + a.Magnitude; // compiles every binding
        Assert.Empty(rig.Asset.LoadProblems);
        Assert.Equal(0, engine.Log.WarningCount);
        Assert.Equal(1, rig.Asset.Version);
        Assert.Equal(5, rig.Asset.ControlSchemes.Count);
        // The version is checked both by reading the written text again and in the text itself. A
        // reader that fell back to 1 could otherwise hide a writer that left the version out.
        var again = InputActionAsset.FromJson(rig.Asset.ToJson());
        Assert.Equal(1, again.Version);
        Assert.Contains("\"version\": 1", rig.Asset.ToJson());
    }

    /// <summary>
    /// Follows one pointer action from the mouse to a finger and back to no contact. Positions and
    /// deltas are written with y down and read with y up.
    /// </summary>
    [Fact]
    public void The_pointer_is_the_mouse_or_the_first_finger_and_a_quick_lift_is_a_tap()
    {
        var rig = new Rig();
        rig.Frame(s => s.AddMouseDelta(new Vector2(4f, 3f)));
        Assert.Equal(new Vector2(4f, -3f), rig["Look"].ReadValue<Vector2>()); // y up
        rig.Frame(s => s.SetMousePosition(new Vector2(100f, 20f)));
        // The mouse at y 20 reads as 700 because y is counted from the bottom of a screen 720
        // high: 720 - 20 = 700.
        Assert.Equal(new Vector2(100f, 700f), rig["Point"].ReadValue<Vector2>());

        var fire = rig.Phases("Fire");
        // The finger has id 3, which shows that the primary touch is the first one down and not
        // the one numbered 0. Its y of 360 is half the height, so turning the axis over leaves it
        // at 360.
        rig.Frame(s => s.SetTouch(3, new Vector2(640f, 360f)));
        Assert.Equal(new Vector2(640f, 360f), rig["Point"].ReadValue<Vector2>());
        Assert.Equal(new Vector2(640f, 360f), rig["AnyFinger"].ReadValue<Vector2>());
        Assert.Equal(1f, rig["Click"].ReadValue<float>());
        Assert.Equal(1f, rig["AnyPress"].ReadValue<float>());
        // The finger drifts by 5 and 2 pixels, which still counts as a tap. While it is down the
        // tap control stays silent, so not even "started" has been recorded.
        rig.Frame(s => s.SetTouch(3, new Vector2(645f, 362f)));
        Assert.Empty(fire);
        // No touch is reported in this frame, and that is what lifts the finger.
        rig.Frame(); // lifted near where it went down
        Assert.Contains("performed", fire);
        rig.Frame();
        Assert.Equal(0f, rig["AnyPress"].ReadValue<float>());

        // A swipe is no tap.
        fire.Clear();
        // Takes as many frames as the tap above, so only the distance differs: 200 pixels between
        // the two reports instead of about 5.
        rig.Frame(s => s.SetTouch(4, new Vector2(100f, 100f)));
        rig.Frame(s => s.SetTouch(4, new Vector2(300f, 100f)));
        rig.Frame();
        Assert.DoesNotContain("performed", fire);
    }

    /// <summary>
    /// Each row holds the action, the lengths in seconds of alternating down and up spans beginning
    /// with down, and the complete list of phases. In [0.1, 0.8, 0.1] the gap of 0.8 s is over the
    /// 0.5 s allowed, so the first try is canceled, the second press starts anew, and it is
    /// canceled too when no further tap follows. In [0.1, 0.2, 0.5] the second press outlasts 0.2 s
    /// and ends the try.
    /// </summary>
    public static TheoryData<string, double[], string[]> Timings => new()
    {
        // Hold 0.5 s: performed once held that long, canceled on the release; let go early: canceled only.
        { "Charge", [0.7], ["started", "performed", "canceled"] },
        { "Charge", [0.3], ["started", "canceled"] },
        // Tap 0.25 s: a short press performs on the release; a long one is canceled while held.
        { "Dodge", [0.1], ["started", "performed"] },
        { "Dodge", [0.4], ["started", "canceled"] },
        // Three taps, each under 0.2 s, at most 0.5 s apart: performed on the third release.
        { "Emote", [0.1, 0.2, 0.1, 0.2, 0.1], ["started", "performed"] },
        { "Emote", [0.1, 0.8, 0.1], ["started", "canceled", "started", "canceled"] },
        { "Emote", [0.1, 0.2, 0.5], ["started", "canceled"] },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Hold_tap_and_multi_tap_follow_the_clock(string action, double[] downUp, string[] expected)
    {
        var rig = new Rig();
        // The keys must match the paths bound to these actions in the JSON: capsLock, leftMeta and
        // numpadMultiply.
        var key = action switch { "Charge" => Key.CapsLock, "Dodge" => Key.LeftMeta, _ => Key.KeypadMultiply };
        var phases = rig.Phases(action);
        bool down = false;
        foreach (var span in downUp)
        {
            down = !down;
            bool held = down;
            // A frame of zero length puts the key change exactly at the start of the span, before
            // any of the span's time has passed.
            rig.Frame(s => s.SetKey(key, held), 0.0);
            // Frames of 1/100 s through the span, as a running game would see it.
            for (double t = 0; t < span; t += 0.01) rig.Frame(s => s.SetKey(key, held), 0.01);
        }
        // Each row has an odd number of spans and so leaves the loop with the key down; this is
        // the last release. It adds one frame of 1/60 s, so a final press of 0.1 s lasts about
        // 0.12 s, still within the 0.2 s and 0.25 s limits.
        rig.Frame(s => s.SetKey(key, false));
        // A hundred frames are about 1.67 s, longer than any of the interactions waits, so a late
        // event would show up in the list.
        for (int i = 0; i < 100; i++) rig.Frame(); // long after: nothing late
        Assert.Equal(expected, phases);
    }

    /// <summary>
    /// Each row holds the action, the keys held, the mouse buttons held and the value read. The
    /// bindings name ctrl, shift and alt without a side, so the right Control key together with the
    /// left Shift key satisfies "Save", while Control alone does not. The last row shows that a
    /// usage picks out certain keys: Enter submits but does not cancel.
    /// </summary>
    public static TheoryData<string, Key[], MouseButton[], float> Modified => new()
    {
        { "Save", [Key.S], [], 0f },
        { "Save", [Key.LeftControl, Key.S], [], 0f },
        { "Save", [Key.RightControl, Key.LeftShift, Key.S], [], 1f },
        { "Quick", [], [MouseButton.Forward], 0f },
        { "Quick", [Key.LeftAlt], [MouseButton.Forward], 1f },
        { "Undo", [], [MouseButton.Back], 1f },
        { "Submit", [Key.Enter], [], 1f },
        { "Submit", [Key.KeypadEnter], [], 1f },
        { "Cancel", [Key.Escape], [], 1f },
        { "Cancel", [Key.Enter], [], 0f },
    };

    /// <summary>
    /// All keys and buttons of a row go down in the same frame, so the rows do not test whether a
    /// modifier was pressed before the main control.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modified))]
    public void Modifier_composites_usages_and_the_side_mouse_buttons_read_as_they_should(string action, Key[] keys, MouseButton[] buttons, float expected)
    {
        var rig = new Rig();
        rig.Frame(s =>
        {
            foreach (var k in keys) s.SetKey(k, true);
            foreach (var b in buttons) s.SetMouseButton(b, true);
        });
        Assert.Equal(expected, rig[action].ReadValue<float>());
    }

    /// <summary>
    /// Runs through several actions on one rig, each step adding input in a new frame.
    /// </summary>
    [Fact]
    public void A_modifier_gates_an_axis_the_pad_usages_and_the_hat_read_and_a_3d_vector_has_depth()
    {
        var rig = new Rig();
        rig.Frame(s => s.AddScroll(new Vector2(0f, 1f)));
        Assert.Equal(0f, rig["Zoom"].ReadValue<float>());
        // The scroll is added again because the earlier one belonged to the frame before. One unit
        // of scroll reads as 120 through the binding.
        rig.Frame(s => { s.SetKey(Key.LeftControl, true); s.AddScroll(new Vector2(0f, 1f)); });
        Assert.Equal(120f, rig["Zoom"].ReadValue<float>());

        rig.Frame(s => s.SetButton(GamepadButton.South, true));
        Assert.Equal(1f, rig["Submit"].ReadValue<float>());
        rig.Frame(s => s.SetButton(GamepadButton.East, true));
        Assert.Equal(1f, rig["Cancel"].ReadValue<float>());
        rig.Frame(s => s.SetJoystickHat(new Vector2(0f, 1f)));
        Assert.Equal(new Vector2(0f, 1f), rig["Navigate"].ReadValue<Vector2>());

        // W is forward and E is up, giving (0, 1, 1), which is scaled to length 1: about (0,
        // 0.707, 0.707). Read as a Vector2, the same action drops z and is not scaled again, so it
        // gives about (0, 0.707).
        rig.Frame(s => { s.SetKey(Key.W, true); s.SetKey(Key.E, true); });
        var fly = rig["Fly"].ReadValue<Vector3>();
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0f, 1f, 1f)), fly) < 1e-5f, $"fly {fly}");
        Assert.Equal(new Vector2(0f, fly.Y), rig["Fly"].ReadValue<Vector2>());
    }

    /// <summary>
    /// An interaction the reader does not know must not stop the asset from loading, and its
    /// warning must not come back each time the bindings are set up for another scheme.
    /// </summary>
    [Fact]
    public void A_construct_we_cannot_read_is_reported_once_per_asset_not_at_every_scheme_change()
    {
        using var engine = TestEngine.Create();
        // Only the "Dodge" action contains this exact text, so exactly one construct becomes
        // unreadable. The MultiTap of "Emote" has other arguments and is not touched.
        var text = Json.Replace("Tap(duration=0.25)", "SlowTap(duration=0.25)", StringComparison.Ordinal);
        var asset = InputActionAsset.FromJson(text);
        asset.Enable();
        var state = new InputState();
        // "Keyboard&Mouse" comes twice so that a return to an earlier scheme is covered, and the
        // list ends with null for no named scheme. The action is read after each change so that
        // its bindings are really used under that scheme.
        foreach (var scheme in new[] { "Keyboard&Mouse", "Gamepad", "Keyboard&Mouse", "Touch", (string?)null })
        {
            asset.SetControlScheme(scheme);
            asset.Update(state);
            _ = asset.FindAction("Dodge")!.ReadValue<float>();
        }
        // Counts only the warnings about this construct, so other log lines cannot upset the
        // result.
        Assert.Equal(1, engine.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("'SlowTap' is not supported", StringComparison.Ordinal)));
    }
}
