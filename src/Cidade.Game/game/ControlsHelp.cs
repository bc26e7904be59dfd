/*
 * Builds the rows of the controls help for two situations, driving and on foot, each ending with
 * the same shared rows. The driving rows look their actions up by path in an input action asset,
 * while the on-foot button rows look theirs up by name in the on-foot device bindings; a lookup
 * that finds nothing drops its row. Bindings become text through the Describe overloads, which
 * rely on ControlName for asset paths and on KeyName and PadName for key and button values. Touch
 * wording, and a few keyboard and gamepad texts, are written by hand in the tables and rows.
 * Nothing is cached, so a call reads the bindings as they are at that moment.
 */
using System.Globalization;
using Cidade.Game.Character;
using Cidade.Game.Content.Input;
using Cidade.Platform.Input;
using Cidade.Platform.Input.Actions;

namespace Cidade.Game.GameRules;

/// <summary>One line of the controls help: what it does and how, per kind of device.</summary>
public sealed record ControlsHelpRow(string What, string Keyboard, string Gamepad, string Touch);

/// <summary>
/// The lines of the controls help, read from the bindings the game really uses (the driving
/// action asset and the on-foot device bindings), so the help cannot drift from the keys.
/// Only controls something in the game answers are listed.
/// </summary>
public static class ControlsHelp
{
    /// <summary>
    /// Describe compares this name and the next with the groups of each binding, so they must match
    /// the group names in the asset; a name no binding carries leaves its column empty.
    /// </summary>
    private const string KeyboardGroup = "Keyboard Mouse";
    private const string GamepadGroup = "Gamepad";

    /// <summary>Driving actions worth a line, in the order a new driver needs them, with their touch controls.</summary>
    private static readonly (string Action, string What, string Touch)[] DrivingRows =
    [
        ("Vehicle/Throttle", "Accelerate", "GAS pedal"),
        ("Vehicle/Brake", "Brake / reverse", "BRAKE pedal"),
        ("Vehicle/Steering", "Steer", "arrows, wheel, tilt or stick"),
        ("Vehicle/Handbrake", "Handbrake", "HANDBRAKE"),
        ("Vehicle/Gear Shift Up", "Gear up", "+ by the lever"),
        ("Vehicle/Gear Shift Down", "Gear down", "- by the lever"),
        ("Vehicle/N Gear", "Neutral (held)", "N on the lever"),
        ("Vehicle/NOS", "Nitro", "NOS"),
        ("Vehicle/Start/Stop Engine", "Engine on / off", "ENGINE"),
        ("Vehicle/Low Beam Lights", "Headlights", "LIGHTS"),
        ("Vehicle/High Beam Lights", "High beam", ""),
        ("Vehicle/Indicator Left", "Indicator left", "< IND"),
        ("Vehicle/Indicator Right", "Indicator right", "IND >"),
        ("Vehicle/Indicator Hazard", "Hazard lights", "HAZARD"),
        ("Camera/Change Camera", "Next camera", "CAMERA"),
        ("Camera/Look Back", "Look back (held)", ""),
        ("Camera/Orbit", "Look around", "drag the free screen"),
        ("Camera/Zoom", "Zoom", ""),
        ("Optional/Slow Motion", "Slow motion (held)", "SLOW-MO"),
        ("Optional/Record", "Record on / off", "REC"),
        ("Optional/Replay", "Play / stop the last clip", "PLAY, STOP"),
    ];

    /// <summary>On-foot buttons worth a line, with their touch controls.</summary>
    private static readonly (string Name, string What, string Touch)[] OnFootRows =
    [
        (OnFootInputNames.Jump, "Jump", "JUMP"),
        (OnFootInputNames.Sprint, "Sprint (while moving)", "SPRINT"),
        (OnFootInputNames.Aim, "Aim (held)", "AIM"),
        (OnFootInputNames.AimShoulder, "Switch shoulder", "SHOULDER"),
        (OnFootInputNames.Fly, "Fly on / off", "FLY"),
        (OnFootInputNames.Capoera, "Dance: capoeira", "CAPOEIRA"),
        (OnFootInputNames.Hiphop, "Dance: hip-hop", "HIP-HOP"),
    ];

    /// <summary>The driving lines: the actions of <paramref name="asset"/> (the game's own when null), then getting out and the panels.</summary>
    public static IReadOnlyList<ControlsHelpRow> Driving(InputActionAsset? asset = null)
    {
        asset ??= VDX_InputActionsAsset.Load();
        var rows = new List<ControlsHelpRow>();
        foreach (var (path, what, touch) in DrivingRows)
        {
            // An action missing from the asset loses its whole row, so a smaller asset gives a
            // shorter help and no blank lines. An action that exists but has no binding in a group
            // keeps its row, with an empty text in that column.
            if (asset.FindAction(path) is not { } action) continue;
            rows.Add(new ControlsHelpRow(what, Describe(action, KeyboardGroup), Describe(action, GamepadGroup), touch));
        }
        // Getting out is not looked up in the asset: it takes the same key and pad constants as
        // the "Get in" row of OnFoot, so the two rows name the same controls.
        rows.Add(new ControlsHelpRow("Get out", KeyName(OnFootTouchCanvas.EnterExitKey), PadName(OnFootTouchCanvas.EnterExitPadButton), "SAIR"));
        rows.Add(new ControlsHelpRow("Repair the car (when damaged)", KeyName(VehicleBody.RepairKey.DefaultKey), "", ""));
        // The keys in this row are literal text tied to no binding, so a change to the clip keys
        // has to be repeated here.
        rows.Add(new ControlsHelpRow("Clip playing: pause, speed, save", "O, [ / ], F6", "", "the clip bar's buttons"));
        rows.AddRange(Common());
        return rows;
    }

    /// <summary>The on-foot lines: moving, looking, the buttons, getting in and the panels.</summary>
    public static IReadOnlyList<ControlsHelpRow> OnFoot()
    {
        // These two rows are literal text as well; the rows added after them take most of their
        // controls from bindings or constants.
        var rows = new List<ControlsHelpRow>
        {
            new("Walk / run", "W A S D or arrows", "left stick", "left stick"),
            new("Look around", "mouse, right button held", "right stick", "right stick or drag"),
        };
        foreach (var (name, what, touch) in OnFootRows)
        {
            // The match on the name is exact, including case. A name without a device binding
            // gives null, and its row is skipped like a missing action in Driving.
            var b = OnFootDeviceInput.ButtonBindings.FirstOrDefault(x => x.Name == name);
            if (b is null) continue;
            rows.Add(new ControlsHelpRow(what, Describe(b), PadNames(b), touch));
        }
        rows.Add(new ControlsHelpRow("Get in (at a door)", KeyName(OnFootTouchCanvas.EnterExitKey), PadName(OnFootTouchCanvas.EnterExitPadButton), "ENTRAR"));
        rows.Add(new ControlsHelpRow("Eat / heal (at a kiosk)", KeyName(Content.City.SupplyPoints.BuyKey), PadName(Content.City.SupplyPoints.BuyPadButton), "EAT / HEAL"));
        rows.AddRange(Common());
        return rows;
    }

    private static IEnumerable<ControlsHelpRow> Common() =>
    [
        new("Pause menu (options, garage, quit)", "Esc", PadName(PauseMenu.OpenPadButton), ""),
        new("This help", $"{KeyName(HelpPanel.ToggleKey)} (Esc closes)", $"{PadName(PauseMenu.OpenPadButton)}, then CONTROLS", "HELP"),
        new("Frame-time readout", "F1", "", ""),
    ];

    /// <summary>What to press for <paramref name="action"/> among the bindings of one control group, e.g. "W / Up".</summary>
    public static string Describe(InputAction action, string group)
    {
        var parts = new List<string>();
        // A list is needed because a composite is read by looking ahead by index to the entries
        // that follow it.
        var bindings = action.Bindings.ToList();
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            // The outer loop also walks over the parts of a composite; they were already read
            // together with their head, and without this skip W, A, S and D would be listed a
            // second time as separate choices.
            if (b.IsPartOfComposite) continue;
            if (!b.IsComposite)
            {
                // The binding must belong to the group and ControlName must know its device;
                // otherwise it is left out rather than shown as a blank between slashes.
                if (b.InGroup(group) && ControlName(b.Path) is { } n) parts.Add(n);
                continue;
            }
            // A composite: its parts follow it.
            var own = new List<(string Part, string Control)>();
            // Parts belong to the nearest head before them, so the scan stops at the first entry
            // that is not a part. The group is tested on each part, not on the head. Part names
            // are lower-cased here because the modifier test below is ordinal.
            for (int j = i + 1; j < bindings.Count && bindings[j].IsPartOfComposite; j++)
                if (bindings[j].InGroup(group) && ControlName(bindings[j].Path) is { } n) own.Add((bindings[j].Name.ToLowerInvariant(), n));
            // None of the parts is for this kind of device, so the composite adds nothing to the
            // text.
            if (own.Count == 0) continue;
            var modifiers = own.Where(p => p.Part.StartsWith("modifier", StringComparison.Ordinal)).Select(p => p.Control).ToList();
            // Modifiers are named apart from the controls they go with: a "modifier" part on
            // leftShift and another part on r give "R, Shift held". Parts without modifiers are
            // joined by spaces in binding order, such as "W S A D".
            var rest = own.Where(p => !p.Part.StartsWith("modifier", StringComparison.Ordinal)).Select(p => p.Control).Distinct().ToList();
            var text = string.Join(" ", rest);
            if (modifiers.Count > 0) text = $"{text}, {string.Join(" + ", modifiers)} held";
            parts.Add(text);
        }
        // Different bindings can read the same, such as leftCtrl and rightCtrl, both "Ctrl"; such
        // a text is shown once. With no readable binding in the group the result is an empty
        // string, not null.
        return string.Join(" / ", parts.Distinct());
    }

    private static string Describe(OnFootButtonBinding b)
    {
        // Keys come first, then mouse buttons. A mouse button other than right or middle is named
        // as the left one.
        var names = b.Keys.Select(KeyName).Concat(b.MouseButtons.Select(m => m switch
        {
            MouseButton.Right => "right button",
            MouseButton.Middle => "middle button",
            _ => "left button",
        }));
        // KeyName gives left and right Shift the same word, so a binding with both would read
        // "Shift / Shift" without Distinct.
        return string.Join(" / ", names.Distinct());
    }

    private static string PadNames(OnFootButtonBinding b)
    {
        var names = b.PadButtons.Select(PadName).ToList();
        // The trigger is optional and comes after the buttons; an axis other than LeftTrigger
        // reads as "RT".
        if (b.Trigger is { } t) names.Add(t == GamepadAxis.LeftTrigger ? "LT" : "RT");
        return string.Join(" / ", names);
    }

    /// <summary>A key as the help names it: letters and digits as printed on the key, the rest in words.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "keypad " + ((int)(key - Key.Keypad0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.KeypadEnter => "Enter",
        _ => key.ToString(),
    };

    /// <summary>
    /// ControlName calls this for the face buttons and repeats the shoulder, stick press and D-pad
    /// wording itself, so a label changed here may need the same change there to keep the driving
    /// and on-foot rows alike.
    /// </summary>
    public static string PadName(GamepadButton button) => button switch
    {
        GamepadButton.South => "A (South)",
        GamepadButton.East => "B (East)",
        GamepadButton.West => "X (West)",
        GamepadButton.North => "Y (North)",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftStick => "left stick press",
        GamepadButton.RightStick => "right stick press",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        _ => button.ToString(),
    };

    /// <summary>A binding path as a player reads it ("&lt;Keyboard&gt;/upArrow" → "Up"), or null for a device the help leaves out.</summary>
    public static string? ControlName(string path)
    {
        // For "<Keyboard>/upArrow" the bracket closes at index 9, so the device is "keyboard" and
        // the control "upArrow" once its slash is trimmed. A path without a leading "<" or without
        // ">" returns null before slicing; past that check the bracket is at index 1 or later,
        // which keeps the slice in range.
        int close = path.IndexOf('>');
        if (!path.StartsWith('<') || close < 0) return null;
        var device = path[1..close].ToLowerInvariant();
        var control = path[(close + 1)..].Trim('/');
        // Matching uses the lower-cased name, while the fallbacks return the control with its own
        // casing.
        var lower = control.ToLowerInvariant();
        switch (device)
        {
            // A one-character control is upper-cased, so "w" reads "W"; a longer one not in the
            // list is shown as the path spells it.
            case "keyboard":
                return lower switch
                {
                    "uparrow" => "Up",
                    "downarrow" => "Down",
                    "leftarrow" => "Left",
                    "rightarrow" => "Right",
                    "space" => "Space",
                    "shift" or "leftshift" or "rightshift" => "Shift",
                    "ctrl" or "leftctrl" or "rightctrl" => "Ctrl",
                    "alt" or "leftalt" or "rightalt" => "Alt",
                    "enter" => "Enter",
                    "tab" => "Tab",
                    _ when control.Length == 1 => control.ToUpperInvariant(),
                    _ => control,
                };
            case "mouse":
                return lower switch
                {
                    "delta" => "mouse",
                    "scroll" => "wheel",
                    "rightbutton" => "right button",
                    "leftbutton" => "left button",
                    "middlebutton" => "middle button",
                    _ => "mouse " + control,
                };
            // Order matters: the exact "leftstickpress" and "rightstickpress" cases must precede
            // the prefix tests, which would otherwise turn a press into plain "left stick". The
            // prefixes catch sub-controls, so "leftStick/x" reads "left stick", and "dpad/up"
            // loses its first five characters to read "D-pad up".
            case "gamepad":
                return lower switch
                {
                    "righttrigger" => "RT",
                    "lefttrigger" => "LT",
                    "buttonsouth" => PadName(GamepadButton.South),
                    "buttoneast" => PadName(GamepadButton.East),
                    "buttonwest" => PadName(GamepadButton.West),
                    "buttonnorth" => PadName(GamepadButton.North),
                    "leftshoulder" => "LB",
                    "rightshoulder" => "RB",
                    "leftstickpress" => "left stick press",
                    "rightstickpress" => "right stick press",
                    "start" => "Start",
                    "select" => "Select",
                    _ when lower.StartsWith("dpad/", StringComparison.Ordinal) => "D-pad " + lower[5..],
                    _ when lower.StartsWith("leftstick", StringComparison.Ordinal) => "left stick",
                    _ when lower.StartsWith("rightstick", StringComparison.Ordinal) => "right stick",
                    _ => control,
                };
            // Describe drops a null, so a binding on another device, such as a touchscreen, does
            // not appear in the text.
            default:
                return null;
        }
    }
}
