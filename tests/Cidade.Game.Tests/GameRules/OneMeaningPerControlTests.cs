using Cidade.Game.Character;
using Cidade.Game.Content.City;
using Cidade.Game.Content.Input;
using Cidade.Game.GameRules;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Input;
using Cidade.Platform.Input.Actions;

namespace Cidade.Game.Tests.GameRules;

/// <summary>
/// Within one mode (at the wheel, on foot) every physical control does one thing: a stick that
/// steers may not also flash the lights on a diagonal, a key that leaves the car may not blink
/// an indicator. A modifier held for a chord counts as a use of its control.
/// </summary>
public sealed class OneMeaningPerControlTests
{
    /// <summary>What a control does in one mode: control → meanings.</summary>
    private sealed class Uses
    {
        public readonly Dictionary<string, SortedSet<string>> ByControl = new();

        public void Add(string control, string meaning)
        {
            if (!ByControl.TryGetValue(control, out var set)) ByControl[control] = set = new SortedSet<string>(StringComparer.Ordinal);
            set.Add(meaning);
        }

        public void Key(Key key, string meaning) => Add(KeyControl(key), meaning);
        public void Pad(GamepadButton b, string meaning) => Add(PadControl(b), meaning);

        /// <summary>Every binding of every action map, composite parts and modifiers included.</summary>
        public void Asset(InputActionAsset asset)
        {
            foreach (var map in asset.Maps)
                foreach (var b in map.Bindings)
                {
                    if (b.IsComposite || string.IsNullOrWhiteSpace(b.Path)) continue;
                    Add(Normalise(b.Path), $"{map.Name}/{b.Action}");
                }
        }

        public string[] Clashes() => ByControl
            .Where(kv => kv.Value.Count > 1)
            .Select(kv => $"{kv.Key}: {string.Join(" + ", kv.Value)}")
            .OrderBy(s => s, StringComparer.Ordinal)
            .ToArray();
    }

    /// <summary>
    /// One name per physical control: a stick's directions are the stick (one push reads on all
    /// of them), either Shift is Shift, letters ignore case.
    /// </summary>
    private static string Normalise(string path)
    {
        var p = path.Trim().ToLowerInvariant();
        foreach (var stick in new[] { "leftstick", "rightstick" })
        {
            var head = $"<gamepad>/{stick}";
            if (p == head || p.StartsWith(head + "/", StringComparison.Ordinal)) return head;
        }
        foreach (var (side, plain) in new[] { ("shift", "shift"), ("ctrl", "ctrl"), ("alt", "alt") })
            if (p is var q && (q == $"<keyboard>/{side}" || q == $"<keyboard>/left{side}" || q == $"<keyboard>/right{side}")) return $"<keyboard>/{plain}";
        return p;
    }

    private static string KeyControl(Key key) => key switch
    {
        Key.LeftShift or Key.RightShift => "<keyboard>/shift",
        Key.LeftControl or Key.RightControl => "<keyboard>/ctrl",
        Key.Up => "<keyboard>/uparrow",
        Key.Down => "<keyboard>/downarrow",
        Key.Left => "<keyboard>/leftarrow",
        Key.Right => "<keyboard>/rightarrow",
        >= Key.D0 and <= Key.D9 => $"<keyboard>/{(int)(key - Key.D0)}",
        >= Key.Keypad0 and <= Key.Keypad9 => $"<keyboard>/numpad{(int)(key - Key.Keypad0)}",
        _ => "<keyboard>/" + key.ToString().ToLowerInvariant(),
    };

    private static string PadControl(GamepadButton b) => b switch
    {
        GamepadButton.South or GamepadButton.East or GamepadButton.West or GamepadButton.North => "<gamepad>/button" + b.ToString().ToLowerInvariant(),
        GamepadButton.LeftStick => "<gamepad>/leftstickpress",
        GamepadButton.RightStick => "<gamepad>/rightstickpress",
        GamepadButton.DpadUp => "<gamepad>/dpad/up",
        GamepadButton.DpadDown => "<gamepad>/dpad/down",
        GamepadButton.DpadLeft => "<gamepad>/dpad/left",
        GamepadButton.DpadRight => "<gamepad>/dpad/right",
        _ => "<gamepad>/" + b.ToString().ToLowerInvariant(),
    };

    /// <summary>What the game answers in every mode besides the mode's own controls.</summary>
    private static void Common(Uses u)
    {
        u.Key(PauseMenu.OpenKey, "pause menu");
        u.Pad(PauseMenu.OpenPadButton, "pause menu");
        u.Key(HelpPanel.ToggleKey, "controls help");
        u.Key(Key.F1, "frame-time readout");
        u.Key(new Debug.PhysicsOverlayToggle().Key, "debug overlays");
    }

    private static Uses Driving(InputActionAsset asset)
    {
        var u = new Uses();
        u.Asset(asset);
        u.Key(OnFootTouchCanvas.EnterExitKey, "get out");
        u.Pad(OnFootTouchCanvas.EnterExitPadButton, "get out");
        u.Key(RepairKey.DefaultKey, "repair");
        foreach (var k in new[] { Key.O, Key.LeftBracket, Key.RightBracket, Key.F6 }) u.Key(k, "clip bar " + k);
        Common(u);
        return u;
    }

    private static Uses OnFoot()
    {
        var u = new Uses();
        foreach (var k in new[] { Key.W, Key.A, Key.S, Key.D, Key.Up, Key.Down, Key.Left, Key.Right }) u.Key(k, "walk");
        u.Add("<gamepad>/leftstick", "walk");
        u.Add("<gamepad>/rightstick", "look");
        foreach (var b in OnFootDeviceInput.ButtonBindings)
        {
            foreach (var k in b.Keys) u.Key(k, b.Name);
            foreach (var m in b.MouseButtons) u.Add("<mouse>/" + m.ToString().ToLowerInvariant() + "button", b.Name);
            foreach (var p in b.PadButtons) u.Pad(p, b.Name);
            if (b.Trigger is { } t) u.Add(t == GamepadAxis.LeftTrigger ? "<gamepad>/lefttrigger" : "<gamepad>/righttrigger", b.Name);
        }
        u.Key(SupplyPoints.BuyKey, "eat / heal");
        u.Pad(SupplyPoints.BuyPadButton, "eat / heal");
        Common(u);
        return u;
    }

    [Fact]
    public void At_the_wheel_every_control_does_one_thing() =>
        Assert.Empty(Driving(VDX_InputActionsAsset.Load()).Clashes());

    [Fact]
    public void On_foot_every_control_does_one_thing() =>
        Assert.Empty(OnFoot().Clashes());

    [Fact]
    public void The_high_beam_is_on_a_pad_control_of_its_own()
    {
        var u = Driving(VDX_InputActionsAsset.Load());
        var highBeamPad = u.ByControl.Where(kv => kv.Key.StartsWith("<gamepad>/", StringComparison.Ordinal) && kv.Value.Contains("Vehicle/High Beam Lights")).ToList();
        var only = Assert.Single(highBeamPad);
        Assert.Equal(["Vehicle/High Beam Lights"], only.Value);
        Assert.NotEqual("<gamepad>/leftstick", only.Key);
    }

    /// <summary>The checker itself: each kind of double meaning it must catch.</summary>
    public static TheoryData<string, string> Clashing => new()
    {
        // A direction of the steering stick bound to a button action (the old high beam).
        { "<Gamepad>/leftStick/down", "<gamepad>/leftstick: Vehicle/High Beam Lights + Vehicle/Steering" },
        // A chord's modifier is a use of its control: the orbit's right button also as a button.
        { "<Mouse>/rightButton", "<mouse>/rightbutton: Camera/Orbit + Vehicle/High Beam Lights" },
        // Left and right Shift are one key to a player.
        { "<Keyboard>/leftShift", "<keyboard>/shift: Vehicle/Gear Shift Up + Vehicle/High Beam Lights" },
    };

    [Theory]
    [MemberData(nameof(Clashing))]
    public void A_second_meaning_on_a_used_control_is_caught(string path, string expected)
    {
        var asset = new InputActionAsset("clash");
        var vehicle = asset.AddActionMap("Vehicle");
        var steer = vehicle.AddAction("Steering", InputActionType.Value, "Axis");
        vehicle.AddCompositeBinding(steer, "1DAxis").With("negative", "<Gamepad>/leftStick/left").With("positive", "<Gamepad>/leftStick/right");
        vehicle.AddBinding(vehicle.AddAction("Gear Shift Up", InputActionType.Button, "Button"), "<Keyboard>/shift");
        vehicle.AddBinding(vehicle.AddAction("High Beam Lights", InputActionType.Button, "Button"), path);
        var camera = asset.AddActionMap("Camera");
        camera.AddCompositeBinding(camera.AddAction("Orbit", InputActionType.Value, "Vector2"), "OneModifier")
            .With("modifier", "<Mouse>/rightButton").With("binding", "<Mouse>/delta");
        var u = new Uses();
        u.Asset(asset);
        Assert.Equal([expected], u.Clashes());
    }

    [Fact]
    public void The_help_names_the_high_beam_by_its_new_control()
    {
        var row = Assert.Single(ControlsHelp.Driving(), r => r.What == "High beam");
        Assert.Equal("right stick press", row.Gamepad);
        Assert.Equal("K", row.Keyboard);
    }
}
