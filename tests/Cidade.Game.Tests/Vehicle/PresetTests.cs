/*
 * Checks how a behaviour preset from the shared settings changes a vehicle, and when none applies.
 * World registers the settings with a new engine, and Car then adds a controller, which takes up
 * the selected preset as it is added. That order matters: the settings must be registered and the
 * vehicle's own values set before the component joins the scene. Index errors are checked through
 * the engine's warning count.
 */
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Vehicle;

[Collection(DrivingCollection.Name)]
public sealed class PresetTests
{
    /// <summary>
    /// Index 0 with overrideBehavior on selects the first preset given; tests change either one
    /// afterwards. The caller must dispose the engine.
    /// </summary>
    private static (Engine Engine, VDX_Settings Settings) World(params VDX_Settings.BehaviorType[] presets)
    {
        var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var settings = new VDX_Settings { behaviorTypes = presets, behaviorSelectedIndex = 0, overrideBehavior = true };
        engine.Resources.Register(VDX_Settings.ResourcePath, settings);
        return (engine, settings);
    }

    /// <summary>
    /// The setup action runs before AddComponent, so the preset meets the values it sets; run
    /// afterwards, it would overwrite the clamped results.
    /// </summary>
    private static VDX_CarControllerV3 Car(Engine engine, Action<VDX_CarControllerV3>? setup = null)
    {
        var o = new SceneObject(engine, "car");
        o.AddComponent<RigidBody>();
        var car = new VDX_CarControllerV3();
        setup?.Invoke(car);
        o.AddComponent(car);
        return car;
    }

    [Fact]
    public void A_preset_clamps_the_vehicle_into_its_ranges_and_reapplying_changes_nothing()
    {
        var preset = new VDX_Settings.BehaviorType { ABS = true, TCS = true, ESP = false, gearShiftingDelayMaximum = 0.15f, angularDrag = 0.3f };
        var (engine, _) = World(preset);
        // Names declared by deconstruction cannot carry using, so this second name is what
        // disposes the engine when the test ends.
        using var _e = engine;
        // The values lie on both sides of the limits: 0.35 is above the delay maximum of 0.15 and
        // must come down, while 500 and 5 are too low and must rise.
        var car = Car(engine, c => { c.gearShiftingDelay = 0.35f; c.antiRollFrontHorizontal = 500f; c.antiRollRearHorizontal = 5000f; c.highspeedsteerAngle = 5f; });
        Assert.Equal(0.15f, car.gearShiftingDelay);
        Assert.Equal(1000f, car.antiRollFrontHorizontal); // raised to the preset's minimum
        Assert.Equal(5000f, car.antiRollRearHorizontal);  // never lowered
        Assert.Equal(20f, car.highspeedsteerAngle);
        Assert.True(car.ABS && car.TCS && !car.ESP);
        Assert.Equal(0.3f, car.Rigid!.AngularDrag, 3);
        Assert.Same(preset.steeringCurve, car.steerAngleCurve);
        var before = (car.gearShiftingDelay, car.antiRollFrontHorizontal, car.steeringSensitivityFactor, car.counterSteeringFactor);
        // Clamping a value that is already in range leaves it alone; a preset that scaled or added
        // would drift on this second pass.
        VDX_Core.SetBehavior(car);
        Assert.Equal(before, (car.gearShiftingDelay, car.antiRollFrontHorizontal, car.steeringSensitivityFactor, car.counterSteeringFactor));
    }

    [Fact]
    public void A_vehicle_with_its_own_behaviour_ignores_the_preset()
    {
        var (engine, _) = World(new VDX_Settings.BehaviorType { ABS = false, gearShiftingDelayMaximum = 0.1f });
        using var _e = engine;
        var car = Car(engine, c => { c.overrideBehavior = true; c.ABS = true; });
        Assert.True(car.ABS);
        // The setup never sets 0.35: it is the controller's own default, above the preset's
        // maximum of 0.1, so it survives only if the preset is skipped.
        Assert.Equal(0.35f, car.gearShiftingDelay);
    }

    /// <summary>
    /// The rows are an index past the end, a negative one, and index 0 with no presets at all.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 2)]
    [InlineData(0, 0)]
    public void A_selected_index_outside_the_presets_selects_nothing_with_one_warning(int index, int presetCount)
    {
        var presets = Enumerable.Range(0, presetCount).Select(i => new VDX_Settings.BehaviorType { behaviorName = $"p{i}", ABS = false }).ToArray();
        var (engine, settings) = World(presets);
        using var _e = engine;
        settings.behaviorSelectedIndex = index;
        var car = Car(engine, c => c.ABS = true);
        Assert.Null(settings.selectedBehaviorType);
        // Reading the property again must not warn again, which the count of 1 below confirms.
        Assert.Null(settings.selectedBehaviorType);
        Assert.True(car.ABS); // untouched
        Assert.Equal(1, engine.Log.WarningCount);
    }

    [Fact]
    public void With_presets_off_no_preset_is_selected()
    {
        var (engine, settings) = World(new VDX_Settings.BehaviorType());
        using var _e = engine;
        settings.overrideBehavior = false;
        Assert.Null(settings.selectedBehaviorType);
        // Switching presets off is a valid choice, so null comes without a warning here, unlike
        // for a bad index.
        Assert.Equal(0, engine.Log.WarningCount);
    }
}
