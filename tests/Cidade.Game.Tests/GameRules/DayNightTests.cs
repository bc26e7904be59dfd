/*
 * Drives the day-night clock through hand-counted physics steps and checks its time, its stored
 * values and the light, sky, window glow and night flag it sets. Most tests seed hour and minute
 * through Clock, advance with Steps and then read the component, the store or the render settings.
 * xUnit builds a new instance per test, so the engine, store, window material and sun are fresh,
 * while Ciclo.DayNightDetecti is static and is reset in the constructor. The named collection
 * keeps these tests from running in parallel with others in it, which matters because of that
 * static flag and the current engine.
 */
using Cidade.Game.Economy;
using Cidade.Game.GameRules;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.Storage;

namespace Cidade.Game.Tests.GameRules;

/// <summary>The day-night clock on a bare engine with 0.02 s physics steps.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class DayNightTests : IDisposable
{
    /// <summary>
    /// Declared before the other fixtures because the constructor makes it current and registers
    /// the store with it before it builds the sun.
    /// </summary>
    private readonly Engine engine = new(new EngineOptions { ConsoleLogLevel = null });
    private readonly KeyValueStore store = KeyValueStore.CreateInMemory();
    private readonly Material windows = new("LitWindows", Color.White);
    private readonly Light sun;

    public DayNightTests()
    {
        engine.MakeCurrent();
        engine.SetService(store);
        // The flag is static and would otherwise carry over from an earlier test.
        Ciclo.DayNightDetecti = 0;
        sun = new SceneObject(engine, "Sun").AddComponent(new Light { Type = LightType.Directional });
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Seeds the store only for the arguments given, so Clock() leaves both keys absent as on a
    /// fresh install. The object is inactive while material and luz are assigned; they are
    /// therefore in place when it is switched on.
    /// </summary>
    private Ciclo Clock(int? hour = null, int? minute = null)
    {
        if (hour is { } h) store.SetInt(ProgressKeys.Hour, h);
        if (minute is { } m) store.SetInt(ProgressKeys.Minute, m);
        var o = new SceneObject(engine, "Ciclo");
        o.SetActive(false);
        var c = o.AddComponent<Ciclo>();
        c.material = windows;
        c.luz = sun;
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// A game minute is six steps, so Steps(6) moves the clock on by one.
    /// </summary>
    private void Steps(int n) => engine.Frames(n, 0.02f);

    [Theory]
    [InlineData(22, false)]
    [InlineData(12, true)]
    public void Put_into_a_city_the_clock_gives_the_stored_hour_its_light_before_the_first_frame(int hour, bool shadows)
    {
        store.SetInt(ProgressKeys.Hour, hour);
        // White is neither the day nor the night colour, and the shadow flag starts as the
        // opposite of the expected one, so the assertions hold only if Install itself set both. No
        // frame is run in between.
        sun.Color = Color.White;
        sun.CastsShadows = !shadows;
        RenderWorld.Of(engine).Settings.Sun = sun;
        var c = Cidade.Game.Content.City.CityDayNight.Install(engine)!;
        Assert.Equal(hour, c.HoraAtual);
        Assert.Equal(shadows ? Ciclo.DayLight : Ciclo.NightLight, sun.Color);
        Assert.Equal(shadows, sun.CastsShadows);
    }

    [Fact]
    public void A_fresh_install_starts_at_midnight_and_a_minute_takes_six_steps()
    {
        var c = Clock();
        Assert.Equal((0, 0), (c.HoraAtual, c.MinutoAtual));
        // Five steps leave minute 0 and the sixth makes it 1. Another 6 * 59 = 354 steps add 59
        // minutes, which wraps to 01:00.
        Steps(5);
        Assert.Equal(0, c.MinutoAtual);
        Steps(1);
        Assert.Equal(1, c.MinutoAtual);
        Steps(6 * 59);
        Assert.Equal((1, 0), (c.HoraAtual, c.MinutoAtual));
    }

    [Fact]
    public void The_store_holds_the_time_as_it_was_at_the_start_of_the_step()
    {
        var c = Clock(7, 30);
        Steps(6);
        Assert.Equal(31, c.MinutoAtual);
        // The sixth step moves the clock to 31 but has already stored 30; the seventh writes 31.
        // The store therefore lags by one step after a minute changes.
        Assert.Equal(30, store.GetInt(ProgressKeys.Minute));
        Steps(1);
        Assert.Equal(31, store.GetInt(ProgressKeys.Minute));
        Assert.Equal(7, store.GetInt(ProgressKeys.Hour));
    }

    [Theory]
    // hour, minute, day, month, year before → after one minute
    [InlineData(23, 59, 28, 3, 2015, 0, 0, 29, 3, 2015)]
    [InlineData(23, 59, 31, 5, 2015, 0, 0, 1, 6, 2015)]
    [InlineData(23, 59, 31, 12, 2015, 0, 0, 1, 1, 2016)]
    [InlineData(10, 59, 31, 12, 2015, 11, 0, 31, 12, 2015)]
    [InlineData(10, 15, 31, 12, 2015, 10, 16, 31, 12, 2015)]
    public void A_minute_carries_into_the_hour_day_month_and_year_only_when_the_lower_unit_wraps(
        int h, int m, int d, int mo, int y, int h2, int m2, int d2, int mo2, int y2)
    {
        // Only hour and minute come from the store here; the date is written straight to the
        // component. AdvanceMinute is then called directly, so no physics step adds to the count.
        var c = Clock(h, m);
        c.DiaAtual = d;
        c.MesAtual = mo;
        c.AnoAtual = y;
        c.AdvanceMinute();
        Assert.Equal((h2, m2, d2, mo2, y2), (c.HoraAtual, c.MinutoAtual, c.DiaAtual, c.MesAtual, c.AnoAtual));
    }

    /// <summary>
    /// The rows sit on both sides of the changes: night ends at 5, day starts at 6, dusk at 17,
    /// night at 20. Window glow does not follow the night flag: it goes out at 5 but is back at 14,
    /// in full daylight.
    /// </summary>
    public static TheoryData<int, string, string, int, string> Looks => new()
    {
        // hour, light bytes, sky, night flag, window emission
        { 0, "50,0,94", "Noite", 1, "white" },
        { 1, "50,0,94", "Noite", 1, "white" },
        { 4, "50,0,94", "Noite", 1, "white" },
        { 5, "255,89,15", "Tarde", 0, "black" },
        { 6, "152,152,152", "Dia", 0, "black" },
        { 13, "152,152,152", "Dia", 0, "black" },
        { 14, "152,152,152", "Dia", 0, "white" },
        { 16, "152,152,152", "Dia", 0, "white" },
        { 17, "255,89,15", "Tarde", 0, "white" },
        { 19, "255,89,15", "Tarde", 0, "white" },
        { 20, "50,0,94", "Noite", 1, "white" },
        { 23, "50,0,94", "Noite", 1, "white" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Each_hour_sets_its_light_colour_sky_night_flag_and_window_glow(int hour, string lightBytes, string sky, int night, string emission)
    {
        // A restart lands in the middle of a block: the look must not wait for the next block's first hour.
        windows.EmissionColor = emission == "white" ? Color.Black : Color.White;
        // Starts the flag at the opposite value, so a pass means the clock wrote it.
        Ciclo.DayNightDetecti = 1 - night;
        // At half past, a single step cannot reach a new hour, so the look has to come from the
        // stored hour alone.
        Clock(hour, 30);
        Steps(1);
        var b = lightBytes.Split(',').Select(byte.Parse).ToArray();
        Assert.Equal(Color.FromBytes(b[0], b[1], b[2]), sun.Color);
        Assert.Equal(night, Ciclo.DayNightDetecti);
        Assert.Equal(emission == "white" ? Color.White : Color.Black, windows.EmissionColor);
        Assert.True(windows.IsKeywordEnabled(Material.EmissionKeyword));
        var expectedSky = sky switch { "Noite" => SkyLook.Night, "Tarde" => SkyLook.Dusk, _ => SkyLook.Day };
        Assert.Equal(expectedSky.SkyTop, RenderWorld.Of(engine).Settings.SkyTopColor);
        Assert.Equal(expectedSky.LightIntensity, sun.Intensity);
    }

    [Fact]
    public void The_light_colours_are_the_bytes_divided_by_255_in_single_precision()
    {
        // For example 50 / 255 = 0.19607843 and 94 / 255 = 0.36862746.
        Assert.Equal(new Color(0.19607843f, 0f, 0.36862746f, 1f), Ciclo.NightLight);
        Assert.Equal(new Color(1f, 0.34901962f, 0.05882353f, 1f), Ciclo.TwilightLight);
        Assert.Equal(new Color(0.59607846f, 0.59607846f, 0.59607846f, 1f), Ciclo.DayLight);
    }

    [Fact]
    public void The_window_material_is_only_touched_when_its_glow_changes()
    {
        Clock(10, 0);
        Steps(1);
        // The version is read after the first step, which may still set the glow. The next 50
        // steps take the clock to 10:08, within the same glow, so the version must stay put.
        int version = windows.Version;
        Steps(50);
        Assert.Equal(version, windows.Version);
    }

    [Fact]
    public void The_sun_climbs_from_the_east_stands_high_at_noon_and_the_moon_lights_the_night()
    {
        var dawn = Ciclo.LightDirection(5, 30);
        var noon = Ciclo.LightDirection(12, 30);
        var dusk = Ciclo.LightDirection(19, 30);
        // The vectors point the way the light travels, not towards the sun: negative X is
        // westward, and negative Y is downward.
        Assert.True(dawn.X < -0.5f, $"the morning light should travel west, not {dawn}");
        Assert.True(dusk.X > 0.5f, $"the evening light should travel east, not {dusk}");
        Assert.True(noon.Y < -0.85f, $"the noon sun should stand high, not {noon}");
        foreach (var d in new[] { dawn, noon, dusk, Ciclo.LightDirection(22, 0) }) Assert.True(d.Y < -0.15f, $"{d} lights from below the horizon");
        Assert.Equal(Ciclo.MoonDirection, Ciclo.LightDirection(2, 0));
    }

    [Fact]
    public void The_clock_carries_on_after_a_restart_from_the_stored_time()
    {
        var dir = Directory.CreateTempSubdirectory("cidade-clock-");
        try
        {
            string file = Path.Combine(dir.FullName, KeyValueStore.FileName);
            (int, int) stopped;
            using (var first = new Engine(new EngineOptions { ConsoleLogLevel = null }))
            {
                first.MakeCurrent();
                using var s1 = KeyValueStore.Open(file);
                first.SetService(s1);
                s1.SetInt(ProgressKeys.Hour, 21);
                s1.SetInt(ProgressKeys.Minute, 58);
                var c = new SceneObject(first, "Ciclo").AddComponent<Ciclo>();
                // The 30 steps take 21:58 to 22:03, across the hour.
                first.Frames(6 * 5 + 1, 0.02f); // five minutes, and one more step to store the last
                stopped = (c.HoraAtual, c.MinutoAtual);
            }
            Assert.Equal((22, 3), stopped);
            using var second = new Engine(new EngineOptions { ConsoleLogLevel = null });
            second.MakeCurrent();
            // The first engine and its store are disposed by now, so the time can only come from
            // the file. The new clock is read without running a frame.
            using var s2 = KeyValueStore.Open(file);
            second.SetService(s2);
            var again = new SceneObject(second, "Ciclo").AddComponent<Ciclo>();
            Assert.Equal((22, 3), (again.HoraAtual, again.MinutoAtual));
            Assert.Equal(1, Ciclo.DayNightDetecti);
        }
        finally
        {
            // Both engines above were made current in turn, so the fixture's own is put back. The
            // second store is closed when the try block ends, before the directory is deleted.
            engine.MakeCurrent();
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_stored_time_out_of_range_starts_the_clock_at_zero_and_says_so()
    {
        var c = Clock(31, -4);
        Assert.Equal((0, 0), (c.HoraAtual, c.MinutoAtual));
        // Hour 31 and minute -4 are rejected separately, giving one warning apiece.
        Assert.Equal(2, engine.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("outside")));
    }

    [Fact]
    public void Night_objects_follow_the_flag_and_the_effect_button_alternates()
    {
        var lamps = new SceneObject(engine, "Lamps");
        new SceneObject(engine, "Detect").AddComponent<DayNightDetect>().Obijeto = lamps;
        Ciclo.DayNightDetecti = 0;
        engine.Frames(1);
        Assert.False(lamps.ActiveSelf);
        Ciclo.DayNightDetecti = 1;
        engine.Frames(1);
        Assert.True(lamps.ActiveSelf);

        var effect = new SceneObject(engine, "Effect");
        var button = new SceneObject(engine, "Button").AddComponent<EmissionController>();
        button.efeito = effect;
        var seen = new List<bool>();
        for (int i = 0; i < 4; i++)
        {
            // One press per frame; the state is recorded after the frame, and the first press
            // leaves the effect on.
            button.SetEmission();
            engine.Frames(1);
            seen.Add(effect.ActiveSelf);
        }
        Assert.Equal([true, false, true, false], seen);
    }
}
