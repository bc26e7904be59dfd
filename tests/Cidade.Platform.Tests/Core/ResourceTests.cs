/*
 * Checks how the engine's resource table registers, loads and replaces assets by path, and how it
 * answers when a load fails. Each test registers what it needs on a fresh engine, calls Load and
 * then reads the log counters, because failures are reported there and as a null result rather
 * than as exceptions.
 */
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class ResourceTests
{
    private sealed class Settings { public int Laps { get; init; } }

    [Fact]
    public void A_registered_factory_runs_once_and_its_asset_is_shared()
    {
        using var engine = TestEngine.Create();
        int runs = 0;
        engine.Resources.Register("VDX Assets/VDX_Settings", () => { runs++; return new Settings { Laps = 3 }; });
        // Registering must not build the asset; the factory waits for the first Load.
        Assert.Equal(0, runs);

        var a = engine.Resources.Load<Settings>("VDX Assets/VDX_Settings");
        var b = engine.Resources.Load<Settings>("VDX Assets/VDX_Settings");

        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(3, a.Laps);
        Assert.Equal(1, runs);
        Assert.True(engine.Resources.Exists("VDX Assets/VDX_Settings"));
        Assert.Equal(0, engine.Log.WarningCount + engine.Log.ErrorCount);

        // Registering the path again replaces an asset that was already loaded and shared: the
        // next Load gives 5 laps, not the kept 3.
        engine.Resources.Register("VDX Assets/VDX_Settings", new Settings { Laps = 5 });
        Assert.Equal(5, engine.Resources.Load<Settings>("VDX Assets/VDX_Settings")!.Laps);
    }

    [Fact]
    public void A_missing_path_returns_null_with_the_warning()
    {
        using var engine = TestEngine.Create();
        Assert.Null(engine.Resources.Load<Settings>("VDX Assets/Nope"));
        Assert.True(engine.Log.Contains(LogLevel.Warning, "resource not found: VDX Assets/Nope"));
        // Another spelling of a missing path earns its own warning, bringing the count to two.
        // Neither spelling is registered, so this does not settle whether lookup ignores case.
        Assert.Null(engine.Resources.Load<Settings>("vdx assets/nope"));
        Assert.Equal(2, engine.Log.WarningCount);
        Assert.False(engine.Resources.Exists("VDX Assets/Nope"));
    }

    /// <summary>
    /// The text names the case in failure messages, and also selects the one case that must leave
    /// an exception in the log.
    /// </summary>
    public static TheoryData<string, Func<object>> BadAssets => new()
    {
        { "wrong type", () => "not settings" },
        { "factory throws", () => throw new InvalidDataException("damaged asset") },
        { "factory returns nothing", () => null! },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_bad_asset_returns_null_and_logs_instead_of_throwing(string what, Func<object> factory)
    {
        using var engine = TestEngine.Create();
        engine.Resources.Register("VDX Assets/Bad", factory);

        Settings? loaded = null;
        // Capturing the exception lets the next assertion name the failing case.
        var error = Record.Exception(() => loaded = engine.Resources.Load<Settings>("VDX Assets/Bad"));

        Assert.True(error is null, $"{what}: {error}");
        Assert.Null(loaded);
        // Either level will do; the rule is only that a failed load never passes silently.
        Assert.True(engine.Log.WarningCount + engine.Log.ErrorCount >= 1, what);
        // A factory that throws is a caught exception like any other: read here, on purpose.
        Assert.Equal(what == "factory throws" ? 1 : 0, engine.Log.TakeExceptions().Count);
    }
}
