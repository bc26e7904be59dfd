/*
 * Tests the controls help: the panel itself, the lists of controls it prints, and the buttons
 * those lists speak of. The panel tests drive a whole city through CityByHand, pressing keys and
 * pad buttons and running frames by hand, then read the panel's state and text. The list tests
 * look up rows of ControlsHelp by their label and compare the three device columns, and some check
 * them against the shortcuts and touch buttons found in the city. One theory taps the dashboard's
 * quality buttons in a TouchWorld and reads the renderer's settings.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.Content.City;
using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.Tests.GameRules;

/// <summary>
/// Test classes of one xUnit collection do not run in parallel with each other, which matters here
/// because the player's health in Controle is static.
/// </summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class HelpPanelTests
{
    [Fact]
    public void The_help_opens_and_closes_with_its_key_pad_button_and_Esc_and_shows_the_mode_the_player_is_in()
    {
        using var city = new CityByHand();
        Assert.NotNull(city.Help);
        Assert.False(city.Help.IsOpen);

        city.PressKey(HelpPanel.ToggleKey);
        Assert.True(city.Help.IsOpen);
        Assert.False(city.Help.ShowsDriving);
        Assert.Contains("ON FOOT", city.Help.title!.Value);
        Assert.Contains("Jump", city.Help.whatColumn!.Value);
        city.PressKey(HelpPanel.ToggleKey);
        Assert.False(city.Help.IsOpen);

        // The pad reaches the help through the pause menu: Start, down to CONTROLS, South.
        var pause = city.Engine.FindFirst<PauseMenu>(includeInactive: true)!;
        // Each button is held for one frame and let go for the next, so every press is a fresh
        // one. Without the release the two DpadDown steps would read as a single long press and
        // stop short of CONTROLS.
        foreach (var b in new[] { PauseMenu.OpenPadButton, GamepadButton.DpadDown, GamepadButton.DpadDown, GamepadButton.South })
        {
            city.Frames(1, s => { s.GamepadConnected = true; s.SetButton(b, true); });
            // The pad stays connected in the release frame, so that only the button changes.
            city.Frames(1, s => s.GamepadConnected = true);
        }
        Assert.True(city.Help.IsOpen);
        // One Esc may close one layer only: the first shuts the help and leaves the pause menu
        // beneath it open, the second shuts the menu.
        city.PressKey(Key.Escape);
        Assert.False(city.Help.IsOpen);
        Assert.True(pause.IsOpen, "closing the help also left the pause menu");
        city.PressKey(Key.Escape);
        Assert.False(pause.IsOpen);

        // At the wheel the HELP button of the driving canvas opens the driving lines.
        var car = city.Engine.FindAll<VDX_CarControllerV3>().First();
        // The player is put at the car door by setting the car and the touching flag directly,
        // which spares the test the walk there. Both must be set before EntrarnoCarro is called.
        city.Entrar.carro = car.SceneObject;
        city.Entrar.ColidiuComPorta = true;
        city.Entrar.EntrarnoCarro();
        city.Frames(2);
        var helpButton = city.Engine.FindAll<Button>().First(b => b.Name == "Help");
        Assert.True(helpButton.IsActiveAndEnabled, "the driving HELP button is hidden");
        helpButton.Press();
        city.Frames(1);
        Assert.True(city.Help.IsOpen);
        Assert.True(city.Help.ShowsDriving);
        Assert.Contains("DRIVING", city.Help.title!.Value);
        Assert.Contains("Accelerate", city.Help.whatColumn!.Value);
        // Leaving with the panel open: it follows the player on foot.
        city.Entrar.SairdoCarro();
        // The panel is not reopened here, so its text has to be chosen again while it is open and
        // not only at the moment of opening.
        city.Frames(1);
        Assert.False(city.Help.ShowsDriving);
        // Covers the whole walk above, since exceptions caught and logged during a frame would not
        // fail the test by themselves.
        Assert.Equal(0, city.Engine.Log.ExceptionCount);
    }

    [Fact]
    public void On_the_death_screen_the_help_stays_shut_so_Esc_is_only_its_GARAGE_button()
    {
        using var city = new CityByHand();
        try
        {
            city.PressKey(HelpPanel.ToggleKey);
            Assert.True(city.Help.IsOpen);
            // Health at zero brings up the death screen within the next frames. The help was
            // opened beforehand, so this also checks that an open panel gets closed and not merely
            // that a new one is refused.
            Controle.VidaAtual = 0f;
            city.Frames(3);
            Assert.True(city.Engine.Find(CityHud.DeathScreenName)!.ActiveSelf, "no death screen");
            Assert.False(city.Help.IsOpen, "the help open at the moment of death stays over the death screen");

            city.PressKey(HelpPanel.ToggleKey);
            Assert.False(city.Help.IsOpen);
            // With the help shut, nothing else may swallow Esc, so it reaches the death screen and
            // loads the garage.
            city.PressKey(Key.Escape);
            city.Frames(2);
            Assert.Equal(Cidade.Game.Content.GarageScene.Name, city.Engine.Scenes.ActiveScene.Name);
        }
        finally
        {
            // The health is static and outlives the city. It is reset even when an assertion
            // fails, or the next test would begin with a dead player.
            Controle.Reset();
        }
    }

    /// <summary>
    /// Columns are the label, keyboard, gamepad and touch. An empty string means the row must leave
    /// that column blank, as the pause menu does for touch.
    /// </summary>
    public static TheoryData<string, string, string, string> DrivingLines => new()
    {
        { "Accelerate", "Up / W", "RT", "GAS pedal" },
        { "Steer", "A D / Left Right", "left stick", "arrows, wheel, tilt or stick" },
        { "Indicator right", "E", "D-pad right", "IND >" },
        { "Gear up", "Shift", "RB", "+ by the lever" },
        { "Look around", "mouse, right button held", "right stick", "drag the free screen" },
        { "Get out", "V", "Select", "SAIR" },
        { "Pause menu (options, garage, quit)", "Esc", "Start", "" },
        { "This help", "H (Esc closes)", "Start, then CONTROLS", "HELP" },
    };

    [Theory]
    [MemberData(nameof(DrivingLines))]
    public void Driving_lines_name_the_bindings_the_car_really_answers(string what, string keyboard, string gamepad, string touch)
    {
        // Single fails on a missing label and on a repeated one, so each label tested here must be
        // unique in its list.
        var row = ControlsHelp.Driving().Single(r => r.What == what);
        Assert.Equal((keyboard, gamepad, touch), (row.Keyboard, row.Gamepad, row.Touch));
    }

    /// <summary>
    /// Same column order as the driving lines. V and Select appear in both lists, with ENTRAR on
    /// foot where the driving list has SAIR.
    /// </summary>
    public static TheoryData<string, string, string, string> OnFootLines => new()
    {
        { "Jump", "Space", "A (South)", "JUMP" },
        { "Aim (held)", "right button", "LT", "AIM" },
        { "Dance: capoeira", "1 / keypad 1", "D-pad left", "CAPOEIRA" },
        { "Get in (at a door)", "V", "Select", "ENTRAR" },
        { "Eat / heal (at a kiosk)", "E", "X (West)", "EAT / HEAL" },
    };

    [Theory]
    [MemberData(nameof(OnFootLines))]
    public void On_foot_lines_name_the_device_bindings(string what, string keyboard, string gamepad, string touch)
    {
        var row = ControlsHelp.OnFoot().Single(r => r.What == what);
        Assert.Equal((keyboard, gamepad, touch), (row.Keyboard, row.Gamepad, row.Touch));
    }

    [Fact]
    public void The_kiosk_line_names_the_key_and_pad_button_both_kiosk_buttons_answer()
    {
        using var city = new CityByHand();
        var row = ControlsHelp.OnFoot().Single(r => r.What == "Eat / heal (at a kiosk)");
        // Inactive objects are included so that the shortcuts are found with the player away from
        // a kiosk. A shortcut without a target gives null, which matches neither name and is
        // dropped.
        var kioskShortcuts = city.Engine.FindAll<KeyButtonShortcut>(includeInactive: true)
            .Where(s => s.target?.Name is "BotaoComer" or "BotaoCurar").ToList();
        Assert.Equal(2, kioskShortcuts.Count);
        Assert.All(kioskShortcuts, s =>
        {
            // The help row is compared with the live shortcut and not with a literal, so rebinding
            // one without the other fails here. The last check does the same for the button's
            // caption, which must hold the key in brackets, such as "(E)".
            Assert.Equal(row.Keyboard, ControlsHelp.KeyName(s.key));
            Assert.Equal(row.Gamepad, ControlsHelp.PadName(s.padButton!.Value));
            Assert.Contains($"({row.Keyboard})", s.target!.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.Value);
        });
    }

    [Fact]
    public void Every_control_line_names_a_control_and_recording_has_its_keys_and_buttons()
    {
        // Recording and replay answer now (the recorder is in the city): they have their lines.
        var driving = ControlsHelp.Driving().ToList();
        Assert.Equal("R", driving.Single(r => r.What == "Record on / off").Keyboard);
        Assert.Equal("P", driving.Single(r => r.What == "Play / stop the last clip").Keyboard);
        // A row may leave one or two columns empty but not all three.
        Assert.All(ControlsHelp.Driving().Concat(ControlsHelp.OnFoot()), r => Assert.False(r.Keyboard.Length == 0 && r.Gamepad.Length == 0 && r.Touch.Length == 0, $"{r.What} has no control"));

        using var city = new CityByHand();
        // Every touch button on foot answers to a name something reads.
        string[] read = [OnFootInputNames.Jump, OnFootInputNames.Sprint, OnFootInputNames.Fly, OnFootInputNames.Aim, OnFootInputNames.AimShoulder,
            OnFootInputNames.Capoera, OnFootInputNames.Hiphop, OnFootInputNames.Submit, OnFootInputNames.Entrar];
        var onFoot = city.Engine.FindAll<VirtualButton>(includeInactive: true).Select(b => b.inputName).ToList();
        Assert.All(onFoot, n => Assert.Contains(n, read));
        // Switch is not in the list above, so this is already implied; it is spelled out to give a
        // clear failure for that name.
        Assert.DoesNotContain(OnFootInputNames.Switch, onFoot);
        // The driving dashboard has its recording buttons, now that the recorder is there.
        var dashboard = city.Engine.FindAll<VDX_UIDashboardButton>(includeInactive: true).Select(b => b._buttonType).ToList();
        Assert.Contains(VDX_UIDashboardButton.ButtonType.Record, dashboard);
        Assert.Contains(VDX_UIDashboardButton.ButtonType.Replay, dashboard);
        Assert.Contains(VDX_UIDashboardButton.ButtonType.Neutral, dashboard);
        Assert.Contains(VDX_UIDashboardButton.ButtonType.Low, dashboard);
    }

    [Theory]
    [InlineData(VDX_UIDashboardButton.ButtonType.Low, 1)]
    [InlineData(VDX_UIDashboardButton.ButtonType.Med, 3)]
    [InlineData(VDX_UIDashboardButton.ButtonType.High, 5)]
    public void The_quality_buttons_set_what_the_renderer_spends(VDX_UIDashboardButton.ButtonType type, int level)
    {
        using var w = new VehicleInput.TouchWorld();
        // Starts from a level that none of the cases expects, so a tap that does nothing cannot
        // pass.
        w.Engine.QualityLevel = 0;
        w.Tap(w.Dashboard(type));
        Assert.Equal(level, w.Engine.QualityLevel);
        var q = RenderQuality.Of(w.Engine);
        Assert.Equal(RenderQuality.ForLevel(level), q);
        var high = RenderQuality.ForLevel(5);
        // Low and Med must be strictly cheaper than High in all three budgets. Level 5 is left out
        // because it would be compared with itself.
        if (level < 5) Assert.True(q.DrawDistance < high.DrawDistance && q.MaxPixelLights < high.MaxPixelLights && q.ParticleBudget < high.ParticleBudget);
    }

    [Fact]
    public void Both_lists_of_controls_fit_the_panel_above_its_closing_hint()
    {
        // A column is its heading and one line per control.
        Assert.True(ControlsHelp.Driving().Count + 1 <= HelpPanel.LinesThatFit, $"{ControlsHelp.Driving().Count} driving lines, room for {HelpPanel.LinesThatFit - 1}");
        Assert.True(ControlsHelp.OnFoot().Count + 1 <= HelpPanel.LinesThatFit, $"{ControlsHelp.OnFoot().Count} on-foot lines, room for {HelpPanel.LinesThatFit - 1}");
        // The clip bar's keys share one row, so they use up only one of the limited lines.
        Assert.Contains(ControlsHelp.Driving(), r => r.Keyboard == "O, [ / ], F6");
    }
}
