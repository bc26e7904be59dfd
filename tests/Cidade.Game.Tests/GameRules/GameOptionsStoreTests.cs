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
        Assert.Equal(GameOptions.Defaults, GameOptionsStore.Load(store, log));

        var chosen = new GameOptions
        {
            MasterVolume = 0.3f, EngineVolume = 0f, EffectsVolume = 0.7f, Quality = QualityChoice.MED,
            Fullscreen = true, WindowWidth = 1920, WindowHeight = 1080,
            TouchLayout = VDX_Settings.MobileControllerType.SteeringWheel, SpeedUnit = VDX_Settings.SpeedUnit.MPH,
            InvertLook = true, Abs = false, Tcs = true, Esp = null, SteeringHelper = false,
        };
        GameOptionsStore.Save(store, chosen);
        Assert.Equal(chosen, GameOptionsStore.Load(store, log));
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
        Assert.Equal(1, log.WarningCount);
        Assert.Contains(log.Lines, l => l.Text.Contains($"'{key}'", StringComparison.Ordinal));
        Assert.Equal(GameOptions.Defaults with { SpeedUnit = first.SpeedUnit, Quality = first.Quality }, first);
        if (key == GameOptionsStore.SpeedUnitKey) Assert.Equal(QualityChoice.LOW, first.Quality);
        else Assert.Equal(VDX_Settings.SpeedUnit.MPH, first.SpeedUnit);

        // The store now holds the default (or nothing), so the next start says nothing more.
        var second = GameOptionsStore.Load(store, log);
        Assert.Equal(first, second);
        Assert.Equal(1, log.WarningCount);
    }
}
