/*
 * Plays the city's rules through the engine loop: minimap, shop, clock, quality, death, flight
 * marker and night lights. Most tests build a city with City() over an in-memory store, then
 * alternate between running to a moment and checking state, with key presses scripted by game
 * time. Tests of launch options go through GameRunner.Run with a temporary data folder instead.
 * Controle's vitals are static and tests write them directly, so these tests must not overlap; the
 * shared collection keeps xUnit from running them in parallel.
 */
using System.Text.Json;
using Cidade.Game.Content.City;
using Cidade.Game.Economy;
using Cidade.Game.GameRules;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Input.Scripting;
using Cidade.Platform.Storage;

namespace Cidade.Game.Tests.Runs;

/// <summary>The city's rules played through the real loop: the minimap's subject, a supply point bought with E, the clock start.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class CityRulesRunTests
{
    /// <summary>
    /// The store becomes a service before the scene loads, so money or an hour written to it
    /// beforehand is what the city starts with. The caller owns both objects; declaring the store
    /// first with using means the engine is disposed before it.
    /// </summary>
    private static Engine City(KeyValueStore store, Platform.Core.Template? startVehicle = null)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        engine.SetService(store);
        Cidade.Game.Character.VirtualInput.Clear();
        GameSetup.Install(engine, 1, startVehicle: startVehicle);
        engine.Scenes.LoadNow(CityScene.Name);
        return engine;
    }

    [Fact]
    public void The_minimap_follows_the_figure_on_foot_and_the_car_at_the_wheel()
    {
        using var store = KeyValueStore.CreateInMemory();
        // Passing a start vehicle puts the player at the wheel, so the driving half is checked
        // first and the on-foot half after stepping out.
        using var engine = City(store, Cidade.Game.Content.Vehicles.VehicleTemplates.Hatchback);
        var nav = engine.FindFirst<HudNavigation>()!;
        var entrar = engine.FindFirst<EntrarNoCarro>(includeInactive: true)!;
        engine.RunFor(2f);
        var car = VDX_SceneManager.Instance.activePlayerVehicle!;
        Assert.True(entrar.IsDriving);
        Assert.Same(car.Transform, nav.PlayerTransform);
        Assert.Equal(HudNavigation.DrivingRange, nav.Range);
        // The player's arrow is drawn in the middle of the map.
        Assert.Equal(HudNavigation.PlayerColour with { A = 255 }, nav.PixelAt(HudNavigation.MapPixels / 2, HudNavigation.MapPixels / 2 - 2));

        entrar.SairdoCarro();
        engine.RunFor(0.5f);
        Assert.Same(entrar.Player!.Transform, nav.PlayerTransform);
        Assert.Equal(HudNavigation.OnFootRange, nav.Range);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    [Fact]
    public void At_the_snack_bar_E_buys_a_meal_with_money_from_the_wallet()
    {
        using var store = KeyValueStore.CreateInMemory();
        // A meal costs 10, so 25 must become 15. The amount has to be in the store before City
        // loads the scene.
        store.SetInt(ProgressKeys.Money, 25);
        using var engine = City(store);
        var parsed = InputScript.Parse("""
            1.0 key down E
            1.1 key up E
            """);
        // One host serves all the stepping below, so the script's times keep counting across
        // separate RunFor and Frame calls.
        var host = new InputScriptHost(new InputScriptPlayer(parsed.Script!));
        var food = engine.FindAll<Repositores>().Single(r => r.Tipo == SupplyKind.Food);
        var player = engine.FindFirst<EntrarNoCarro>()!.Player!;
        engine.RunFor(0.3f, host: host);
        // Takes the snack bar's place on the map but keeps the player's own height, so the figure
        // is not sunk or lifted to the zone's centre.
        EntrarNoCarro.PlaceAt(player, food.Transform.Position with { Y = player.Transform.Position.Y });
        // Ends at about 0.8 s, which lets the zone notice the player before E goes down at 1.0.
        engine.RunFor(0.5f, host: host);
        Assert.True(food.PlayerInside);
        Assert.True(food.Botão!.ActiveSelf, "the EAT button should show in the zone");
        // Set just before the press: 40 is low enough for the meal to make a visible difference,
        // yet 40 + 500 still overshoots the maximum.
        Controle.FomeAtual = 40f;
        while (engine.Time.UnscaledTime < 1.3f) engine.Frame(1f / 60f, host);
        Assert.Equal(15, store.GetInt(ProgressKeys.Money));
        // The lower limit leaves room for the hunger that drains at one unit a second between the
        // meal and this check.
        Assert.InRange(Controle.FomeAtual, 499f, 500f); // 40 + 500, held to a full stomach
        Assert.False(entrar(engine).IsDriving);
        Assert.Equal(0, engine.Log.ExceptionCount);

        static EntrarNoCarro entrar(Engine e) => e.FindFirst<EntrarNoCarro>(includeInactive: true)!;
    }

    [Fact]
    public void Hour_starts_the_clock_there_night_means_ten_and_the_summary_reports_the_rules()
    {
        var dir = Directory.CreateTempSubdirectory("cidade-hour-");
        try
        {
            // The record's with expression lays the scene, length and folder over the options
            // under test, so each call states only what it is about. Both calls use the same data
            // folder.
            JsonElement Run(RunOptions o)
            {
                var stdout = new StringWriter();
                Assert.Equal(0, GameRunner.Run(o with { Scene = "3CIDADE", Headless = true, Seconds = 1f, DataDir = dir.FullName }, stdout, new StringWriter()));
                return JsonDocument.Parse(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last()).RootElement;
            }
            var s = Run(new RunOptions { Hour = "6:45" });
            Assert.Equal(6, s.GetProperty("hour").GetInt32());
            // One second of play moves the clock on by seven to nine minutes, so 6:45 has become
            // 6:52 to 6:54.
            Assert.InRange(s.GetProperty("minute").GetInt32(), 45 + 7, 45 + 9);
            Assert.Equal(100.0, s.GetProperty("health").GetDouble());
            // A full 500, less one second of hunger.
            Assert.InRange(s.GetProperty("hunger").GetDouble(), 498.9, 499.1);
            Assert.False(s.GetProperty("dead").GetBoolean());

            var night = Run(new RunOptions { Night = true });
            Assert.Equal(22, night.GetProperty("hour").GetInt32());

            var stderr = new StringWriter();
            // An hour outside the day is refused with exit code 2, and the message names the
            // option to correct.
            Assert.Equal(2, GameRunner.Run(new RunOptions { Headless = true, Frames = 1, Hour = "25:00" }, new StringWriter(), stderr));
            Assert.Contains("--hour", stderr.ToString());
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Letter case is free on the way in, but the stored form is upper case: "med" is kept as
    /// "MED".
    /// </summary>
    [Theory]
    [InlineData("med", "MED")]
    [InlineData("LOW", "LOW")]
    [InlineData("High", "HIGH")]
    public void The_quality_option_is_stored_as_the_options_choice_and_the_city_runs_at_that_level(string given, string stored)
    {
        var dir = Directory.CreateTempSubdirectory("cidade-quality-");
        try
        {
            Assert.Equal(0, GameRunner.Run(new RunOptions { Scene = "3CIDADE", Headless = true, Frames = 2, DataDir = dir.FullName, Quality = given }, new StringWriter(), new StringWriter()));
            // Opened only after the run has returned, so the value is read back from the file on
            // disk. Being declared inside the try block, the store is closed before the finally
            // block deletes its folder.
            using var store = KeyValueStore.Open(Path.Combine(dir.FullName, "progress.db"));
            Assert.Equal(stored, store.GetString(GameOptionsStore.QualityKey));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Neither a bare number nor an empty string counts as a level: both give exit code 2, like an
    /// unknown name.
    /// </summary>
    [Theory]
    [InlineData("ULTRA")]
    [InlineData("2")]
    [InlineData("")]
    public void A_quality_that_is_not_LOW_MED_or_HIGH_is_refused_before_the_game_starts(string given)
    {
        var stderr = new StringWriter();
        Assert.Equal(2, GameRunner.Run(new RunOptions { Headless = true, Frames = 1, Quality = given }, new StringWriter(), stderr));
        Assert.Contains("--quality", stderr.ToString());
    }

    /// <summary>
    /// The timeline is death at 1.0 s, the death screen checked at 1.5, Enter at 2.0 and the new
    /// city checked at 2.5.
    /// </summary>
    [Fact]
    public void Dying_brings_up_the_death_screen_over_the_HUD_and_Enter_starts_the_city_again_with_full_vitals()
    {
        using var store = KeyValueStore.CreateInMemory();
        using var engine = City(store);
        var parsed = InputScript.Parse("2.0 key down Enter\n2.1 key up Enter\n");
        var host = new InputScriptHost(new InputScriptPlayer(parsed.Script!));
        engine.RunFor(1f, host: host);
        // Writing zero health is enough to die; the game's own loop has to notice it in the frames
        // that follow.
        Controle.VidaAtual = 0f;
        engine.RunFor(0.5f, host: host);
        var death = engine.Find(CityHud.DeathScreenName)!;
        Assert.True(death.ActiveSelf);
        Assert.True(Controle.Morto);
        // One more frame is drawn with the death screen already up, and its draw commands are then
        // searched for the minimap's texture.
        engine.Frames(1, host: host);
        var gui = Platform.UI.UiWorld.Of(engine).Gui.Commands;
        Assert.DoesNotContain(gui, c => c.Texture?.Name == "minimap");

        while (engine.Time.UnscaledTime < 2.5f) engine.Frame(1f / 60f, host);
        // The scene has the same name before and after, so it is the refilled health and the
        // missing death screen that show a restart.
        Assert.Equal(CityScene.Name, engine.Scenes.ActiveScene.Name);
        Assert.Equal(100f, Controle.VidaAtual);
        // Find may give nothing or an inactive object; either means that the screen is not
        // showing.
        var again = engine.Find(CityHud.DeathScreenName);
        Assert.True(again is null || !again.ActiveSelf, "the new city starts without the death screen");
        // Death is logged once, though health stayed at zero for many frames.
        Assert.Equal(1, engine.Log.Lines.Count(l => l.Text == "Morreu"));
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    [Fact]
    public void While_dead_the_figure_stays_put_and_neither_gets_into_the_car_nor_buys_and_Esc_still_goes_to_the_garage()
    {
        using var store = KeyValueStore.CreateInMemory();
        // Plenty for a meal, so a refusal cannot come from an empty wallet.
        store.SetInt(ProgressKeys.Money, 500);
        using var engine = City(store);
        // Walk, get in and buy, all while dead; then Esc on the death screen.
        var parsed = InputScript.Parse("""
            1.0 key down W
            1.0 key down Space
            1.6 key up Space
            2.0 key down V
            2.1 key up V
            2.2 key down E
            2.3 key up E
            2.4 key down D1
            2.5 key up D1
            2.5 key up W
            3.0 key down Escape
            3.1 key up Escape
            """);
        var host = new InputScriptHost(new InputScriptPlayer(parsed.Script!));
        var entrar = engine.FindFirst<EntrarNoCarro>()!;
        var player = entrar.Player!;
        var food = engine.FindAll<Repositores>().Single(r => r.Tipo == SupplyKind.Food);
        engine.RunFor(0.5f, host: host);
        // At the snack bar's counter, with a car's door in reach too.
        EntrarNoCarro.PlaceAt(player, food.Transform.Position with { Y = player.Transform.Position.Y });
        var car = engine.FindAll<Cidade.Game.Vehicle.VDX_CarControllerV3>().First();
        // The car and the door contact are set by hand, so that V would have a car to enter if the
        // player were alive.
        entrar.carro = car.SceneObject;
        entrar.ColidiuComPorta = true;
        engine.RunFor(0.2f, host: host);
        // Both are zeroed at about 0.7 s, ahead of the first scripted key at 1.0. With hunger at
        // zero, any meal would show up as a higher value.
        Controle.VidaAtual = 0f;
        Controle.FomeAtual = 0f;
        engine.RunFor(0.2f, host: host);
        Assert.True(engine.Find(CityHud.DeathScreenName)!.ActiveSelf);
        var before = player.Transform.Position;

        while (engine.Time.UnscaledTime < 2.9f) engine.Frame(1f / 60f, host);
        // Sideways movement and height are judged apart: at most 5 cm across for W, and no more
        // than 5 cm upwards for Space. Sinking is allowed.
        var moved = player.Transform.Position - before;
        Assert.True(new System.Numerics.Vector2(moved.X, moved.Z).Length() < 0.05f, $"the dead figure walked {moved}");
        Assert.True(moved.Y < 0.05f, $"the dead figure jumped {moved}");
        Assert.False(entrar.IsDriving);
        // Getting into a car switches the figure off, so an active figure is a second sign that it
        // stayed out.
        Assert.True(player.ActiveSelf);
        Assert.Equal(500, store.GetInt(ProgressKeys.Money));
        Assert.Equal(0f, Controle.FomeAtual);
        // Pressed by any other way, the buttons refuse too.
        entrar.EntrarnoCarro();
        // Calls the shop directly, past the keyboard, so the refusal has to sit in the action
        // itself and not only in the key handling.
        food.Usar();
        Assert.False(entrar.IsDriving);
        Assert.Equal(500, store.GetInt(ProgressKeys.Money));

        while (engine.Time.UnscaledTime < 3.3f) engine.Frame(1f / 60f, host);
        Assert.Equal(Cidade.Game.Content.GarageScene.Name, engine.Scenes.ActiveScene.Name);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    /// <summary>
    /// W goes down at 2.0 s and is never released, the driver dies at 2.5, and V is pressed at 3.0.
    /// </summary>
    [Fact]
    public void Dying_at_the_wheel_takes_the_car_from_the_player_who_cannot_step_out()
    {
        using var store = KeyValueStore.CreateInMemory();
        using var engine = City(store, Cidade.Game.Content.Vehicles.VehicleTemplates.Hatchback);
        var parsed = InputScript.Parse("""
            2.0 key down W
            3.0 key down V
            3.1 key up V
            """);
        var host = new InputScriptHost(new InputScriptPlayer(parsed.Script!));
        var entrar = engine.FindFirst<EntrarNoCarro>(includeInactive: true)!;
        while (engine.Time.UnscaledTime < 2.5f) engine.Frame(1f / 60f, host);
        // Fetched while the driver is alive, and checked to be under control first, so the later
        // loss of control is a real change.
        var car = entrar.drivenCar!;
        Assert.True(car.canControl);
        Controle.VidaAtual = 0f;
        while (engine.Time.UnscaledTime < 4f) engine.Frame(1f / 60f, host);
        Assert.False(car.canControl, "a dead driver keeps driving");
        Assert.True(entrar.IsDriving, "V took the dead player out of the car");
        // W is still held here, so a throttle near zero means that the input no longer reaches the
        // car.
        Assert.True(car.throttleInput < 0.01f);
        // The gauges would hold the speed of the moment of death: the driving canvas is put away under the death screen.
        Assert.False(entrar.CanvasVDX!.ActiveInHierarchy, "the frozen gauges and SAIR show under the death screen");
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    [Fact]
    public void The_seventh_fly_press_in_the_air_lights_the_marker_over_the_head_and_a_press_on_the_ground_starts_the_count_again()
    {
        using var store = KeyValueStore.CreateInMemory();
        using var engine = City(store);
        // F at 0.5 s on the ground, then seven times high in the air from 1.5 s on.
        var lines = new List<string> { "0.5 key down F", "0.55 key up F" };
        // Presses are 0.2 s apart: down at 1.50 and up at 1.60 for the first, down at 2.70 and up
        // at 2.80 for the seventh. Invariant formatting keeps the decimal point under any system
        // culture.
        for (int i = 0; i < 7; i++) lines.Add(FormattableString.Invariant($"{1.5f + i * 0.2f:0.00} key down F\n{1.6f + i * 0.2f:0.00} key up F"));
        var parsed = InputScript.Parse(string.Join("\n", lines));
        var host = new InputScriptHost(new InputScriptPlayer(parsed.Script!));
        var tutorial = engine.FindWithTag(ControlsTutorial.ControllerTag)!.GetComponent<ControlsTutorial>()!;
        var player = engine.FindFirst<EntrarNoCarro>()!.Player!;
        var mark = player.Transform.Find(ControlsTutorial.MarkPath)!.SceneObject;
        // Steps to an absolute time. The small allowance stops rounding in the summed frame times
        // from adding one frame too many.
        void RunTo(float t) { while (engine.Time.UnscaledTime < t - 1e-4f) engine.Frame(1f / 60f, host); }
        // Starts from 3, not 0, so that the zero found after the ground press proves a reset.
        tutorial.flyPressesInAir = 3;
        RunTo(1f);
        Assert.Equal(0, tutorial.flyPressesInAir);
        // High enough to stay airborne throughout: even 1.85 s of free fall, to the end of the
        // test, covers only about 17 m at 9.81 m/s².
        EntrarNoCarro.PlaceAt(player, player.Transform.Position + new System.Numerics.Vector3(0f, 40f, 0f));
        // Stops at 2.65 s, between the sixth press at 2.50 and the seventh at 2.70.
        RunTo(1.5f + 5 * 0.2f + 0.15f);
        Assert.Equal(6, tutorial.flyPressesInAir);
        Assert.False(mark.ActiveSelf);
        RunTo(1.5f + 6 * 0.2f + 0.15f);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }

    /// <summary>
    /// Hours 4 and 5 stand on either side of the change from night to day.
    /// </summary>
    [Theory]
    [InlineData(22, true)]
    [InlineData(12, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void The_street_lamps_light_up_at_night_and_the_windows_glow_from_the_stored_hour(int hour, bool night)
    {
        using var store = KeyValueStore.CreateInMemory();
        store.SetInt(ProgressKeys.Hour, hour);
        using var engine = City(store);
        engine.Frames(3);
        // By day this object is switched off, so the search has to include inactive ones.
        var lamps = engine.FindFirst<CityNight.LampLightsMarker>(includeInactive: true)!.SceneObject;
        Assert.Equal(night, lamps.ActiveSelf);
        Assert.True(lamps.Transform.ChildCount > 50, "a light under every street lamp");
        var lit = engine.FindFirst<Ciclo>()!.material!;
        Assert.Equal(night ? Platform.Rendering.Color.White : Platform.Rendering.Color.Black, lit.EffectiveEmission);
        // The on-foot camera carries the figure's night light; no more lights by day than at night.
        var figureLight = engine.FindFirst<EntrarNoCarro>()!.CameraPersonagem!.Transform.Find(CityDayNight.FigureLightName)!.SceneObject;
        Assert.Equal(night, figureLight.ActiveInHierarchy);
        // The filter contains !night, so this check bites only in the daytime cases: no active
        // point light may then remain under the City root.
        Assert.DoesNotContain(Platform.Rendering.RenderWorld.Of(engine).Lights,
            l => !night && l.IsActiveAndEnabled && l.Type == Platform.Rendering.LightType.Point && l.Transform.Root.SceneObject.Name == "City");
        var sun = Platform.Rendering.RenderWorld.Of(engine).Settings.Sun!;
        // Hours 22 and 4 expect the night colour, 5 the twilight one and 12 the day one, so 5
        // counts as day for the lamps but has its own sunlight.
        Assert.Equal(night ? Ciclo.NightLight : hour == 5 ? Ciclo.TwilightLight : Ciclo.DayLight, sun.Color);
    }

    /// <summary>
    /// Hours run from 0 to 23 and minutes from 0 to 59. The hour may have one digit, but minutes
    /// need two: "06:05" passes and "12:5" does not.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0, 0)]
    [InlineData("7", true, 7, 0)]
    [InlineData("23:59", true, 23, 59)]
    [InlineData("06:05", true, 6, 5)]
    [InlineData("24", false, 0, 0)]
    [InlineData("12:60", false, 0, 0)]
    [InlineData("12:5", false, 0, 0)]
    [InlineData("-1", false, 0, 0)]
    [InlineData("noon", false, 0, 0)]
    [InlineData("1:2:3", false, 0, 0)]
    public void Hour_reads_H_or_H_MM_and_nothing_else(string text, bool ok, int hour, int minute)
    {
        Assert.Equal(ok, RunOptions.TryParseHour(text, out int h, out int m));
        // The parsed values are compared only on success; nothing is promised about them after a
        // refusal.
        if (ok) Assert.Equal((hour, minute), (h, m));
    }
}
