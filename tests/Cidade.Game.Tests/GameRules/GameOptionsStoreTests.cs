/*
 * Tests how the game's options survive in a key-value store and how the window size follows them.
 * The first two tests work on GameOptionsStore alone: options go through an in-memory store and
 * back, and bad values must fall back to defaults with one warning. The window tests start a
 * garage scene through GarageStartedAt, change options through GameOptionsApplier, and compare
 * three things: the display mode, the WINDOW SIZE row of the options panel, and the stored key.
 */
using Cidade.Game.GameRules;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Storage;

namespace Cidade.Game.Tests.GameRules;

public sealed class GameOptionsStoreTests
{
    [Fact]
    public void Options_written_are_read_back_the_same_and_an_empty_store_reads_the_defaults()
    {
        var store = KeyValueStore.CreateInMemory();
        var log = new LogBook(100, () => 0) { ConsoleLevel = null };
        // The comparison is by value, so an option missing from an empty store has to come back as
        // exactly its default.
        Assert.Equal(GameOptions.Defaults, GameOptionsStore.Load(store, log));

        // The values include edge cases: EngineVolume 0 is a real setting and must not be taken
        // for a missing one, and Esp null must come back as null beside the true and false of its
        // neighbours. WindowSizeChosen goes with the 1920x1080 size, because a size nobody picked
        // is not written.
        var chosen = new GameOptions
        {
            MasterVolume = 0.3f, EngineVolume = 0f, EffectsVolume = 0.7f, Quality = QualityChoice.MED,
            Fullscreen = true, WindowWidth = 1920, WindowHeight = 1080, WindowSizeChosen = true,
            TouchLayout = VDX_Settings.MobileControllerType.SteeringWheel, SpeedUnit = VDX_Settings.SpeedUnit.MPH,
            InvertLook = true, Abs = false, Tcs = true, Esp = null, SteeringHelper = false,
        };
        GameOptionsStore.Save(store, chosen);
        Assert.Equal(chosen, GameOptionsStore.Load(store, log));
        // The same log served the empty load and the full one, so neither a missing key nor a
        // valid value may count as a warning.
        Assert.Equal(0, log.WarningCount);
    }

    // Wrong kinds, huge and negative numbers, garbage and empty strings, near misses.
    public static TheoryData<string, object> BadValues => new()
    {
        { GameOptionsStore.MasterVolumeKey, 7.5f },
        { GameOptionsStore.MasterVolumeKey, -0.1f },
        { GameOptionsStore.EngineVolumeKey, "loud" },
        { GameOptionsStore.EffectsVolumeKey, 1 },
        { GameOptionsStore.QualityKey, "ULTRA" },
        { GameOptionsStore.QualityKey, "" },
        { GameOptionsStore.QualityKey, "med" },
        { GameOptionsStore.QualityKey, 2 },
        { GameOptionsStore.FullscreenKey, 2 },
        { GameOptionsStore.FullscreenKey, int.MinValue },
        { GameOptionsStore.WindowSizeKey, "99999x99999" },
        { GameOptionsStore.WindowSizeKey, "1280x" },
        { GameOptionsStore.TouchLayoutKey, "3" },
        { GameOptionsStore.TouchLayoutKey, new string('x', 5000) },
        { GameOptionsStore.SpeedUnitKey, "\0\n" },
        { GameOptionsStore.InvertLookKey, 0.5f },
        { GameOptionsStore.AbsKey, -1 },
        { GameOptionsStore.EspKey, "on" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_is_logged_once_and_replaced_by_its_default(string key, object bad)
    {
        var store = KeyValueStore.CreateInMemory();
        var log = new LogBook(100, () => 0) { ConsoleLevel = null };
        // The runtime type of the boxed value picks the setter, so a value of the wrong kind
        // really reaches the store as that kind. For example, "loud" is written as a string under
        // the engine volume key, and 1 as an int under the effects volume key.
        switch (bad)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            case string s: store.SetString(key, s); break;
        }
        // A good neighbour is kept.
        store.SetString(GameOptionsStore.SpeedUnitKey == key ? GameOptionsStore.QualityKey : GameOptionsStore.SpeedUnitKey,
            GameOptionsStore.SpeedUnitKey == key ? "LOW" : "MPH");

        var first = GameOptionsStore.Load(store, log);
        // Exactly one warning also proves that the good neighbour and the absent keys were read
        // without complaint.
        Assert.Equal(1, log.WarningCount);
        Assert.Contains(log.Lines, l => l.Text.Contains($"'{key}'", StringComparison.Ordinal));
        // Speed unit and quality are copied from the result, so this line compares the remaining
        // options with their defaults. The neighbour's own value is checked next.
        Assert.Equal(GameOptions.Defaults with { SpeedUnit = first.SpeedUnit, Quality = first.Quality }, first);
        if (key == GameOptionsStore.SpeedUnitKey) Assert.Equal(QualityChoice.LOW, first.Quality);
        else Assert.Equal(VDX_Settings.SpeedUnit.MPH, first.SpeedUnit);

        // The store now holds the default (or nothing), so the next start says nothing more.
        var second = GameOptionsStore.Load(store, log);
        Assert.Equal(first, second);
        Assert.Equal(1, log.WarningCount);
    }

    /// <summary>
    /// Starts an engine in the garage with its window opened at the given size. The seed fills the
    /// store before the game is installed and the scene loaded, because a stored size must already
    /// be there when the options are first applied. The caller owns both returned objects and
    /// disposes them.
    /// </summary>
    private static (Engine Engine, KeyValueStore Store) GarageStartedAt(int width, int height, Action<KeyValueStore>? seed = null)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        var store = KeyValueStore.CreateInMemory();
        seed?.Invoke(store);
        engine.SetService(store);
        Cidade.Platform.Rendering.DisplayMode.Of(engine).StartAt(width, height);
        GameSetup.Install(engine, 1);
        engine.Scenes.LoadNow(Cidade.Game.Content.GarageScene.Name);
        return (engine, store);
    }

    [Fact]
    public void Until_a_size_is_picked_the_window_keeps_its_start_size_through_other_options_and_fullscreen()
    {
        var (engine, store) = GarageStartedAt(1024, 768);
        using var _ = engine;
        using var __ = store;
        var mode = Cidade.Platform.Rendering.DisplayMode.Of(engine);
        var size = OptionsPanel.Rows.Single(r => r.Name == "WINDOW SIZE");
        Assert.Equal("1024x768", size.Show(GameOptionsApplier.Current(engine)));
        // Version 0 means no change has been asked of the window: neither opening it nor loading
        // the garage counts as one.
        Assert.Equal(0, mode.Version);

        GameOptionsApplier.Change(engine, GameOptionsApplier.Current(engine) with { MasterVolume = 0.5f });
        Assert.Equal(0, mode.Version);
        // The whole options record is applied on each change, so an unpicked size must not slip
        // into the store along with the volume.
        Assert.False(store.HasKey(GameOptionsStore.WindowSizeKey));

        GameOptionsApplier.Change(engine, GameOptionsApplier.Current(engine) with { Fullscreen = true });
        Assert.True(mode.Fullscreen);
        GameOptionsApplier.Change(engine, GameOptionsApplier.Current(engine) with { Fullscreen = false });
        // Leaving fullscreen has to bring back the 1024x768 the window had, not a listed or
        // default size.
        Assert.Equal((false, 1024, 768), (mode.Fullscreen, mode.Width, mode.Height));
        Assert.False(store.HasKey(GameOptionsStore.WindowSizeKey));

        // From a size of its own the row steps to the next listed size up, or down.
        Assert.Equal("1280x720", size.Show(size.Step(GameOptionsApplier.Current(engine), 1)));
        // Step only returns new options. This second step still starts from 1024x768, and nothing
        // takes effect until Change is called below.
        Assert.Equal("1024x576", size.Show(size.Step(GameOptionsApplier.Current(engine), -1)));
        GameOptionsApplier.Change(engine, size.Step(GameOptionsApplier.Current(engine), 1));
        Assert.Equal((1280, 720), (mode.Width, mode.Height));
        Assert.Equal("1280x720", store.GetString(GameOptionsStore.WindowSizeKey));
    }

    [Fact]
    public void A_size_picked_before_is_put_in_force_at_the_next_start_whatever_the_window_opened_at()
    {
        var (engine, store) = GarageStartedAt(1024, 768, s => s.SetString(GameOptionsStore.WindowSizeKey, "1600x900"));
        using var _ = engine;
        using var __ = store;
        var mode = Cidade.Platform.Rendering.DisplayMode.Of(engine);
        Assert.Equal((false, 1600, 900), (mode.Fullscreen, mode.Width, mode.Height));
        // The start size alone leaves the version at 0, so a higher number shows that the stored
        // size was applied as a change after opening.
        Assert.True(mode.Version > 0);
    }
}
