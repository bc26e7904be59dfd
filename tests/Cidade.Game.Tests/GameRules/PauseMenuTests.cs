/*
 * Drives a whole city through simulated key, mouse and pad frames and checks what the pause menu
 * and its options do to time, sound, input, cameras, car assists and saved settings. Each test
 * builds its own CityByHand, feeds input through PressKey or a Frames callback, and reads the
 * outcome from the engine, the car or the store. Input lasts only for the frames whose callback
 * sets it, so a later Frames call without it is the release. EnterParkedCar puts the player at the
 * wheel, and AssistOf maps an option row to the car's flag.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.Content;
using Cidade.Game.Content.City;
using Cidade.Game.Economy;
using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Storage;

namespace Cidade.Game.Tests.GameRules;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// VDX_Settings.Instance is static and would be shared by tests running side by side.
/// </summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class PauseMenuTests
{
    [Fact]
    public void Esc_stops_game_time_sound_and_the_game_keys_and_a_second_Esc_gives_them_back_as_they_were()
    {
        using var city = new CityByHand();
        Assert.NotNull(city.Pause);
        var car = city.Engine.FindAll<VDX_CarControllerV3>().First();
        city.Engine.Time.TimeScale = 0.2f; // the dashboard's slow motion
        city.PressKey(Key.Escape);
        Assert.True(city.Pause.IsOpen);
        Assert.Equal(0f, city.Engine.Time.TimeScale);
        Assert.True(AudioMixer.Of(city.Engine).Paused);

        // The baselines are taken after the menu has opened, so any later step or movement must
        // have happened under it.
        long steps = city.Engine.Time.PhysicsStepCount;
        var pose = car.Transform.Position;
        bool sawW = false;
        // Thirty frames of throttle and mouse movement would move the car if time or the game keys
        // leaked through the menu.
        city.Frames(30, s => { s.SetKey(Key.W, true); s.AddMouseDelta(new Vector2(40f, 10f)); });
        city.Frames(1, s => sawW |= s.IsKeyDown(Key.W) || s.MouseDelta != Vector2.Zero);
        Assert.Equal(steps, city.Engine.Time.PhysicsStepCount);
        Assert.Equal(pose, car.Transform.Position);
        Assert.False(sawW, "the game read a key held under the menu");

        city.PressKey(Key.Escape);
        Assert.False(city.Pause.IsOpen);
        // The scale was 0.2 before the pause, so this tells a restored value from a plain reset to
        // 1.
        Assert.Equal(0.2f, city.Engine.Time.TimeScale);
        Assert.False(AudioMixer.Of(city.Engine).Paused);
        Assert.False(city.Engine.Input.GameplayHeld);
        // The count must pass the value frozen under the menu, which shows that physics really
        // runs again and not only that the flags were put back.
        city.Frames(5);
        Assert.True(city.Engine.Time.PhysicsStepCount > steps);
        Assert.Equal(0, city.Engine.Log.ExceptionCount);
    }

    [Fact]
    public void Esc_that_closes_the_help_does_not_open_the_menu_and_the_pad_start_opens_it()
    {
        using var city = new CityByHand();
        city.PressKey(HelpPanel.ToggleKey);
        Assert.True(city.Help.IsOpen);
        // One press of Esc may do one thing only: with the help open it closes the help, and the
        // same press must not go on to open the menu.
        city.PressKey(Key.Escape);
        Assert.False(city.Help.IsOpen);
        Assert.False(city.Pause.IsOpen);

        // The pad is reported as connected in both frames, while the button is down only in the
        // first, which makes one complete press and release.
        city.Frames(1, s => { s.GamepadConnected = true; s.SetButton(PauseMenu.OpenPadButton, true); });
        city.Frames(1, s => s.GamepadConnected = true);
        Assert.True(city.Pause.IsOpen);
        Assert.Equal(PauseMenu.Resume, city.Pause.Selected);
        city.Frames(1, s => { s.GamepadConnected = true; s.SetButton(GamepadButton.East, true); });
        city.Frames(1);
        Assert.False(city.Pause.IsOpen);
    }

    [Fact]
    public void GARAGE_loads_the_garage_with_time_running_and_QUIT_asks_the_loop_to_stop()
    {
        // Each choice gets a city of its own, because the garage replaces the active scene and the
        // quit flag has to be seen false in the first case and true in the second.
        using (var city = new CityByHand())
        {
            city.PressKey(Key.Escape);
            city.Pause.Choose(PauseMenu.Garage);
            // The load is given two frames to take effect before the active scene is read.
            city.Frames(2);
            Assert.Equal(GarageScene.Name, city.Engine.Scenes.ActiveScene.Name);
            // The garage was chosen while the scale was 0, so a scale of 1, running sound and free
            // input show that the pause was undone and not carried into the new scene.
            Assert.Equal(1f, city.Engine.Time.TimeScale);
            Assert.False(AudioMixer.Of(city.Engine).Paused);
            Assert.False(city.Engine.Input.GameplayHeld);
            Assert.False(city.Engine.QuitRequested);
        }
        using (var city = new CityByHand())
        {
            city.PressKey(Key.Escape);
            // Down four times from RESUME is QUIT; Enter takes it.
            for (int i = 0; i < 4; i++) city.PressKey(Key.Down);
            Assert.Equal(PauseMenu.Quit, city.Pause.Selected);
            city.PressKey(Key.Enter);
            // Quitting only raises a flag on the engine, so the test can go on to read the log.
            Assert.True(city.Engine.QuitRequested);
            Assert.Contains(city.Engine.Log.Lines, l => l.Text.StartsWith("quit requested", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_option_changed_in_the_menu_is_in_force_at_once_and_saved_in_the_store()
    {
        using var city = new CityByHand();
        city.PressKey(Key.Escape);
        city.Pause.Choose(PauseMenu.Options);
        var options = city.Pause.options!;
        Assert.True(options.IsOpen);

        // MASTER VOLUME is the first row: Left takes it from 100 % to 90 %.
        city.PressKey(Key.Left);
        // The new volume is looked for both in the mixer and in the store while the panel is still
        // open, so neither may wait for the menu to close.
        Assert.Equal(0.9f, AudioMixer.Of(city.Engine).MasterVolume, 3);
        Assert.Equal(0.9f, city.Store.GetFloat(GameOptionsStore.MasterVolumeKey), 3);

        // Rows are found by name, so moving this one does not break the test. The volume step
        // above does depend on its row being first, because it uses the keyboard selection.
        int quality = OptionsPanel.Rows.ToList().FindIndex(r => r.Name == "QUALITY");
        options.Change(quality, 1); // HIGH → LOW
        Assert.Equal(GameOptions.LevelOf(QualityChoice.LOW), city.Engine.QualityLevel);
        Assert.Equal("LOW", city.Store.GetString(GameOptionsStore.QualityKey));

        int speed = OptionsPanel.Rows.ToList().FindIndex(r => r.Name == "SPEED");
        options.Change(speed, 1);
        Assert.Equal(VDX_Settings.SpeedUnit.MPH, VDX_Settings.Instance!.units);

        // Esc leaves the options for the menu, a second Esc resumes.
        city.PressKey(Key.Escape);
        Assert.False(options.IsOpen);
        Assert.True(city.Pause.IsOpen);
        city.PressKey(Key.Escape);
        Assert.False(city.Pause.IsOpen);
        // Closing the menu gives back the time scale from before the pause, but must not take the
        // chosen options back with it.
        Assert.Equal(GameOptions.LevelOf(QualityChoice.LOW), city.Engine.QualityLevel);
        Assert.Equal(0, city.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// Seats the player without walking to a door: it takes the first car with no AI controller
    /// above or below it, sets the car and the door contact, and calls EntrarnoCarro directly. Both
    /// fields are set before the call. After two frames it asserts that this very car is the driven
    /// one, so a failed entry stops the test here and not in a later, less clear check.
    /// </summary>
    private static VDX_CarControllerV3 EnterParkedCar(CityByHand city)
    {
        var car = city.Engine.FindAll<VDX_CarControllerV3>().First(c => c.GetComponentInParent<Cidade.Game.Ai.VDX_AICarController>() is null && c.GetComponentInChildren<Cidade.Game.Ai.VDX_AICarController>() is null);
        city.Entrar.carro = car.SceneObject;
        city.Entrar.ColidiuComPorta = true;
        city.Entrar.EntrarnoCarro();
        city.Frames(2);
        Assert.Same(car, city.Entrar.drivenCar);
        return car;
    }

    /// <summary>
    /// Any name other than the first three reads steeringHelper, so a new assist row needs an arm
    /// of its own.
    /// </summary>
    private static bool AssistOf(VDX_CarControllerV3 car, string row) => row switch
    {
        "ABS" => car.ABS,
        "TRACTION CONTROL" => car.TCS,
        "STABILITY (ESP)" => car.ESP,
        _ => car.steeringHelper,
    };

    [Theory]
    [InlineData("ABS", VDX_UIDashboardButton.ButtonType.ABS)]
    [InlineData("TRACTION CONTROL", VDX_UIDashboardButton.ButtonType.TCS)]
    [InlineData("STABILITY (ESP)", VDX_UIDashboardButton.ButtonType.ESP)]
    [InlineData("STEERING HELPER", VDX_UIDashboardButton.ButtonType.SH)]
    public void An_assist_changed_while_driving_reaches_the_car_at_once_and_its_dashboard_button_shows_it(string rowName, VDX_UIDashboardButton.ButtonType type)
    {
        using var city = new CityByHand();
        var car = EnterParkedCar(city);
        // The car's own setting is kept because the third choice must bring back exactly this
        // value.
        bool own = AssistOf(car, rowName);
        var button = city.Engine.FindAll<VDX_UIDashboardButton>(includeInactive: true).Single(b => b._buttonType == type);
        var image = (Cidade.Platform.UI.Image)button.button!.TargetGraphic!;
        // This colour is read before any change, and later checks expect it for ON and a different
        // one for OFF, so they rely on the car arriving with the assist on.
        var lit = image.Color;
        int row = OptionsPanel.Rows.ToList().FindIndex(r => r.Name == rowName);
        string[] all = ["ABS", "TRACTION CONTROL", "STABILITY (ESP)", "STEERING HELPER"];
        // Joins the other three flags into one string such as "True,True,False", so a single
        // comparison before and after shows whether a change spilled over.
        string Others() => string.Join(",", all.Where(n => n != rowName).Select(n => AssistOf(car, n)));
        string others = Others();

        city.PressKey(Key.Escape);
        city.Pause.Choose(PauseMenu.Options);
        var options = city.Pause.options!;
        // AS THE CAR COMES → ON → OFF → AS THE CAR COMES.
        options.Change(row, 1);
        Assert.True(AssistOf(car, rowName));
        options.Change(row, 1);
        Assert.False(AssistOf(car, rowName));
        Assert.NotEqual(lit, image.Color);
        // The step back goes from OFF to ON. The two steps forward after it pass OFF and reach AS
        // THE CAR COMES, a net move of three, which is once round the three choices.
        options.Change(row, -1);
        Assert.True(AssistOf(car, rowName));
        Assert.Equal(lit, image.Color);
        options.Change(row, 1);
        options.Change(row, 1);
        Assert.Equal(own, AssistOf(car, rowName));

        // The other assists were not touched.
        Assert.Equal(others, Others());
        city.PressKey(Key.Escape);
        city.PressKey(Key.Escape);
        Assert.False(city.Pause.IsOpen);
        Assert.Equal(own, AssistOf(car, rowName));
        Assert.Equal(0, city.Engine.Log.ExceptionCount);
    }

    [Fact]
    public void An_assist_chosen_on_foot_is_given_to_the_car_entered_and_the_dashboard_switch_still_works()
    {
        using var city = new CityByHand();
        int abs = OptionsPanel.Rows.ToList().FindIndex(r => r.Name == "ABS");
        city.PressKey(Key.Escape);
        city.Pause.Choose(PauseMenu.Options);
        // One step back from the first choice wraps round to the last. No car is being driven yet,
        // so the choice can only be kept in the options for now.
        city.Pause.options!.Change(abs, -1); // AS THE CAR COMES → OFF
        Assert.False(GameOptionsApplier.Current(city.Engine).Abs);
        city.PressKey(Key.Escape);
        city.PressKey(Key.Escape);

        var car = EnterParkedCar(city);
        // The car takes the stored choice on entry, with no further visit to the menu.
        Assert.False(car.ABS);
        var button = city.Engine.FindAll<VDX_UIDashboardButton>(includeInactive: true).Single(b => b._buttonType == VDX_UIDashboardButton.ButtonType.ABS);
        // The click goes straight to the handler, and the flag is read with no frame in between.
        // The option still says OFF, yet the dashboard switch may overrule it for this car.
        button.OnPointerClick(null!);
        Assert.True(car.ABS);
    }

    [Fact]
    public void Slow_motion_held_into_the_pause_menu_and_let_go_there_leaves_the_game_still_until_resume_at_full_pace()
    {
        using var city = new CityByHand();
        city.GetInto(city.ShopCar);
        city.Frames(10, s => s.SetKey(Key.G, true));
        Assert.Equal(Cidade.Game.VehicleView.VDX_SceneManager.SlowMotionTimeScale, city.Engine.Time.TimeScale);

        // Esc goes down while G is still held and comes up in the next frame, so the menu opens in
        // the middle of slow motion.
        city.Frames(1, s => { s.SetKey(Key.G, true); s.SetKey(Key.Escape, true); });
        city.Frames(1, s => s.SetKey(Key.G, true));
        Assert.True(city.Pause.IsOpen);
        long steps = city.Engine.Time.PhysicsStepCount;
        // Letting go of G normally ends slow motion. Under the menu that must not set the clock
        // running, so both the scale and the step count have to stand still.
        city.Frames(30); // G let go under the menu
        Assert.Equal(0f, city.Engine.Time.TimeScale);
        Assert.Equal(steps, city.Engine.Time.PhysicsStepCount);

        city.PressKey(Key.Escape);
        city.Frames(2);
        Assert.False(city.Pause.IsOpen);
        // Resume must not bring back the slow scale that was in force when the menu opened, since
        // the key that held it is up by now.
        Assert.Equal(1f, city.Engine.Time.TimeScale);
    }

    [Fact]
    public void Slow_motion_switched_on_at_the_dashboard_ends_when_the_player_gets_out()
    {
        using var city = new CityByHand();
        city.GetInto(city.ShopCar);
        city.Frames(2);
        var slowMo = city.Engine.FindAll<VDX_UIDashboardButton>(includeInactive: true).Single(b => b._buttonType == VDX_UIDashboardButton.ButtonType.SlowMo);
        slowMo.OnPointerClick(null!);
        city.Frames(2);
        Assert.Equal(Cidade.Game.VehicleView.VDX_SceneManager.SlowMotionTimeScale, city.Engine.Time.TimeScale);

        // The dashboard button switches slow motion on without a held key, so no key release will
        // end it; getting out has to.
        city.PressKey(OnFootTouchCanvas.EnterExitKey);
        city.Frames(2);
        Assert.False(city.Entrar.IsDriving);
        Assert.Equal(1f, city.Engine.Time.TimeScale);
    }

    [Fact]
    public void Neutral_held_while_getting_out_and_let_go_on_foot_is_not_kept_for_the_next_drive()
    {
        using var city = new CityByHand();
        var car = city.ShopCar;
        city.GetInto(car);
        city.Frames(5, s => s.SetKey(Key.N, true));
        Assert.True(car.NGear);
        // N stays down through the exit and for two more frames, so its release falls at a time
        // when nobody is driving.
        city.Frames(1, s => { s.SetKey(Key.N, true); s.SetKey(OnFootTouchCanvas.EnterExitKey, true); });
        city.Frames(2, s => s.SetKey(Key.N, true));
        Assert.False(city.Entrar.IsDriving);
        city.Frames(2); // N let go on foot

        // The same car is entered again, because a neutral flag left from the first drive would
        // show on that car.
        city.GetInto(car);
        city.Frames(2);
        Assert.False(car.NGear, "the car waits in neutral with nobody holding N");
    }

    [Fact]
    public void The_pause_menu_hides_the_hint_the_map_and_the_repair_note_that_are_drawn_over_every_canvas()
    {
        using var city = new CityByHand();
        var gui = Cidade.Platform.UI.UiWorld.Of(city.Engine).Gui;
        city.Frames(90);
        Assert.Contains(gui.Commands, c => c.Text?.StartsWith("Welcome to Cidade!", StringComparison.Ordinal) == true);
        // The welcome hint is one command, so a count above one means that something else, the
        // map, is drawn too.
        Assert.True(gui.Commands.Count > 1, "the map draws nothing");

        city.PressKey(Key.Escape);
        Assert.True(city.Pause.IsOpen);
        city.Frames(2);
        // These texts are drawn over every canvas, so the menu cannot cover them; the command list
        // itself has to be empty.
        Assert.Empty(gui.Commands);

        // At the wheel of a dented car the repair note shows, but not under the menu.
        city.PressKey(Key.Escape);
        var car = EnterParkedCar(city);
        // Installing the damage and then clearing the repaired flag is enough for the note to
        // show, so no collision has to be staged.
        car.damage.Install(car);
        car.damage.repaired = false;
        city.Frames(2);
        Assert.Contains(gui.Commands, c => c.Text == Cidade.Game.VehicleBody.RepairKey.Hint);
        city.PressKey(Key.Escape);
        city.Frames(2);
        Assert.DoesNotContain(gui.Commands, c => c.Text == Cidade.Game.VehicleBody.RepairKey.Hint);
    }

    [Fact]
    public void The_touch_layout_of_the_options_and_the_input_drop_down_are_one_choice()
    {
        using var city = new CityByHand();
        var settings = VDX_Settings.Instance!;
        var dropdown = city.Engine.FindAll<Cidade.Platform.UI.Dropdown>(includeInactive: true).Single(d => d.Name == VehicleTouchCanvas.InputChoiceName);
        // Entry 0 of the drop-down means touch controls off; further down, entry 3 is the wheel
        // and entry 4 the joystick.
        Assert.False(settings.mobileControllerEnabled);
        Assert.Equal(0, dropdown.Value);

        // Picking a layout in the options shows it at once, touch controls and drop-down alike.
        int row = OptionsPanel.Rows.ToList().FindIndex(r => r.Name == "TOUCH LAYOUT");
        city.PressKey(Key.Escape);
        city.Pause.Choose(PauseMenu.Options);
        city.Pause.options!.Change(row, 2); // ARROWS → WHEEL
        Assert.True(settings.mobileControllerEnabled);
        Assert.Equal(VDX_Settings.MobileControllerType.SteeringWheel, settings.mobileController);
        Assert.Equal(3, dropdown.Value);
        Assert.Equal(VehicleTouchCanvas.InputChoices[3], dropdown.CaptionText!.Value);
        city.PressKey(Key.Escape);
        city.PressKey(Key.Escape);

        // Picking one in the drop-down is saved as the option; keyboard driving keeps the option.
        dropdown.Value = 4;
        Assert.Equal(VDX_Settings.MobileControllerType.Joystick, GameOptionsApplier.Current(city.Engine).TouchLayout);
        Assert.Equal("Joystick", city.Store.GetString(GameOptionsStore.TouchLayoutKey));
        Assert.Equal(VDX_Settings.MobileControllerType.Joystick, settings.mobileController);
        // Going back to entry 0 turns the touch controls off but leaves "Joystick" stored, so the
        // layout is remembered for the next time they are on.
        dropdown.Value = 0;
        Assert.False(settings.mobileControllerEnabled);
        Assert.Equal("Joystick", city.Store.GetString(GameOptionsStore.TouchLayoutKey));
        Assert.Equal(0, city.Engine.Log.ExceptionCount);
    }

    [Fact]
    public void Invert_look_turns_the_car_cameras_mouse_look_and_screen_drag_the_other_way()
    {
        (float Mouse, float Drag) LookUp(bool invert)
        {
            // Measures how far orbitY moves for the same mouse and drag input, in a fresh city for
            // each setting so that the two runs start alike.
            using var city = new CityByHand();
            EnterParkedCar(city);
            // The with expression copies the current options and changes only the look direction.
            GameOptionsApplier.Change(city.Engine, GameOptionsApplier.Current(city.Engine) with { InvertLook = invert });
            var camera = city.Engine.FindFirst<Cidade.Game.VehicleView.VDX_Camera>()!;
            city.Frames(90); // the camera takes no look input in its first moments behind a car
            float before = camera.orbitY;
            city.Frames(6, s => { s.SetMouseButton(MouseButton.Right, true); s.AddMouseDelta(new Vector2(0f, -12f)); });
            float mouse = camera.orbitY - before;
            // A frame without input passes and the start value is read again, so the mouse
            // movement is not counted as part of the drag.
            city.Frames(1);
            before = camera.orbitY;
            city.Engine.FindFirst<VDX_MobileUIDrag>(includeInactive: true)!.OnDrag(new Cidade.Platform.UI.PointerEventData(0) { Delta = new Vector2(0f, -4f) });
            float drag = camera.orbitY - before;
            return (mouse, drag);
        }
        var normal = LookUp(false);
        var inverted = LookUp(true);
        // Both movements must be non-zero first: the sign of 0 is 0, and 0 equals its own
        // negative, so a dead input would pass the checks below.
        Assert.True(normal.Mouse != 0f && normal.Drag != 0f, $"{normal}");
        // Only the directions are compared, so the two runs need not turn by exactly the same
        // amount.
        Assert.Equal(-MathF.Sign(normal.Mouse), MathF.Sign(inverted.Mouse));
        Assert.Equal(-MathF.Sign(normal.Drag), MathF.Sign(inverted.Drag));
    }
}
