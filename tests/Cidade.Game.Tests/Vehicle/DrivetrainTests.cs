/*
 * Checks the engine, clutch, gearbox and rev limiter by holding pedals over simulated frames and
 * reading the controller's state. Where a test needs other vehicle fields, it passes a callback to
 * CarOnGround so the change is in place before the car's creation calls run; the rest work on the
 * finished car. Pedal inputs are written again before each frame. A second test class drives the
 * car from a component's physics step instead, setting the controller's pedals directly.
 */
using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Tests.Vehicle;

[Collection(DrivingCollection.Name)]
public sealed class DrivetrainTests
{
    [Fact]
    public void A_missing_gear_table_is_rebuilt_with_the_default_numbers_and_the_car_shifts_at_them()
    {
        using var t = new CarOnGround(beforeCreation: root =>
        {
            var c = root.GetComponent<VDX_CarControllerV3>()!;
            // An empty table is what triggers the rebuild, which then works from the three values
            // set below.
            c.gears = [];
            c.totalGears = 6;
            c.maxspeed = 240f;
            c.gearShiftingThreshold = 0.75f;
        });
        Assert.True(t.Engine.Log.Contains(LogLevel.Info, "Gear can not be 0! Recreating gears..."));
        var car = t.Car;
        // 240 km/h over six gears gives steps of 40. Each shift speed is 0.75 of its gear's top
        // speed, so 40 gives 30 and 240 gives 180.
        Assert.Equal([40, 80, 120, 160, 200, 240], car.gears.Select(g => g.maxSpeed));
        Assert.Equal([30, 60, 90, 120, 150, 180], car.gears.Select(g => g.targetSpeedForNextGear));
        Assert.Equal([4.35f, 2.5f, 1.66f, 1.23f, 1f, 0.85f], car.gears.Select(g => g.maxRatio));

        // The first upshift starts only at the first gear's shift speed and the shift-up rpm.
        float speedAtShift = -1f, rpmAtShift = -1f;
        t.RunUntil(() => car.changingGear, 30f, () =>
        {
            t.Inputs.throttleInput = 1f;
            // Sampled before each frame and no longer once a shift is seen, so these hold the last
            // values from before the upshift began. The small slack in the checks below covers the
            // one frame in between.
            speedAtShift = car.speed;
            rpmAtShift = car.engineRPM;
        });
        Assert.True(car.changingGear);
        Assert.True(speedAtShift >= 30f * 0.98f, $"shifted at {speedAtShift} km/h");
        Assert.True(rpmAtShift >= car.gearShiftUpRPM * 0.97f, $"shifted at {rpmAtShift} rpm");
        t.Run(car.gearShiftingDelay + 0.05f, () => t.Inputs.throttleInput = 1f);
        // Gears count from zero, so 1 is second gear.
        Assert.Equal(1, car.currentGear);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Fewer_than_one_gear_still_gives_a_drivable_one_gear_car(int totalGears)
    {
        using var t = new CarOnGround(beforeCreation: root =>
        {
            var c = root.GetComponent<VDX_CarControllerV3>()!;
            c.gears = [];
            c.totalGears = totalGears;
        });
        // Zero and a negative count must both end as a table of one gear, not an empty one.
        Assert.Single(t.Car.gears);
        t.Run(3f, () => t.Inputs.throttleInput = 1f);
        Assert.True(t.ForwardSpeed > 1f, $"forward speed {t.ForwardSpeed}");
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_engages_reverse_and_releasing_returns_to_first()
    {
        using var t = new CarOnGround();
        var car = t.Car;
        // Reverse is engaged by the brake pedal alone: the car stands still and no throttle is
        // given.
        t.RunUntil(() => car.direction == -1, 3f, () => t.Inputs.brakeInput = 1f);
        Assert.Equal(-1, car.direction);
        // In reverse the brake pedal drives backwards.
        t.Run(0.8f, () => t.Inputs.brakeInput = 1f);
        Assert.True(t.ForwardSpeed < -1f, $"forward speed {t.ForwardSpeed}");
        // Releasing: the car coasts and shifts back to first once it rolls slower than 1 m/s backwards.
        bool back = t.RunUntil(() => car.direction == 1 && !car.changingGear, 30f, () => t.Inputs.brakeInput = 0f);
        // Waiting for changingGear to clear as well means the gear below is read after the shift
        // has finished.
        Assert.True(back);
        Assert.Equal(0, car.currentGear);
        Assert.True(t.ForwardSpeed > -1.05f, $"still rolling back at {t.ForwardSpeed} m/s");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Held_on_the_brake_with_the_engine_off_or_the_tank_dry_the_car_picks_reverse_once(bool dryTank)
    {
        using var t = new CarOnGround();
        var car = t.Car;
        if (dryTank) car.fuelTank = 0f;
        else car.KillEngine();
        int flips = 0, last = car.direction;
        t.Run(3f, () =>
        {
            t.Inputs.brakeInput = 1f;
            // Counts each change of direction between frames. Exactly one is allowed, from forward
            // to reverse; a car hunting between the two would count more even if it ended in
            // reverse.
            if (car.direction != last) flips++;
            last = car.direction;
        });
        Assert.Equal(-1, car.direction);
        Assert.Equal(1, flips);
    }

    [Fact]
    public void The_rev_limiter_cuts_at_the_red_line_and_restores_below_its_hysteresis()
    {
        using var t = new CarOnGround();
        var car = t.Car;
        var cutStates = new List<(bool Cut, float Rpm)>();
        t.Run(4f, () =>
        {
            t.Inputs.throttleInput = 1f;
            // In neutral the engine has no car to push, so full throttle takes it to the red line
            // within the four seconds.
            car.NGear = true;
            cutStates.Add((car.cutGas, car.engineRPM));
        });
        Assert.Contains(cutStates, s => s.Cut);
        // Skipping to the first cut and then finding a frame without one proves that the fuel came
        // back, not just that it flowed before the limiter acted.
        Assert.Contains(cutStates.SkipWhile(s => !s.Cut), s => !s.Cut);
        Assert.All(cutStates, s => Assert.InRange(s.Rpm, 0f, car.maxEngineRPM + 500f));
        // Once revving, a cut is only ever lifted below 97.5 % of the red line.
        for (int i = 1; i < cutStates.Count; i++)
            if (cutStates[i - 1].Cut && !cutStates[i].Cut) Assert.True(cutStates[i].Rpm < car.maxEngineRPM * 0.975f + 1f);
        Assert.True(t.ForwardSpeed < 0.5f, "neutral must not drive");
    }

    [Fact]
    public void A_shift_made_in_neutral_leaves_no_drive_until_neutral_is_released()
    {
        using var t = new CarOnGround();
        var car = t.Car;
        car.NGear = true;
        // Runs the shift routine by hand while neutral is on. The run below outlasts the shift
        // delay, so a finished shift must still leave direction at 0.
        car.StartRoutine(car.ChangeGear(0));
        t.Run(car.gearShiftingDelay + 0.1f);
        Assert.Equal(0, car.direction);
        car.NGear = false;
        t.Run(3f, () => t.Inputs.throttleInput = 1f);
        Assert.Equal(1, car.direction);
        Assert.True(t.ForwardSpeed > 3f, "the gas pedal drives again after neutral");
    }

    [Fact]
    public void No_drive_above_the_top_speed_or_with_the_engine_off()
    {
        using var limited = new CarOnGround(beforeCreation: root => root.GetComponent<VDX_CarControllerV3>()!.maxspeed = 40f);
        limited.Run(15f, () => limited.Inputs.throttleInput = 1f);
        // The lower bound proves the car did drive up towards its 40 km/h limit; the upper one
        // allows a slight overshoot.
        Assert.InRange(limited.Car.speed, 30f, 43f);

        using var off = new CarOnGround();
        off.Car.KillEngine();
        off.Run(3f, () => off.Inputs.throttleInput = 1f);
        Assert.True(off.Car.speed < 0.5f);
        // Checks the torque at the wheels too, so a car that merely failed to move would not pass.
        Assert.All(off.Wheels, w => Assert.Equal(0f, w.WheelCollider!.MotorTorque));
    }

    [Fact]
    public void Starting_the_engine_takes_a_second()
    {
        using var t = new CarOnGround();
        var car = t.Car;
        car.KillEngine();
        car.StartEngine();
        // Brackets the delay: still off after 0.9 s, running after 1.1 s in total.
        t.Run(0.9f);
        Assert.False(car.engineRunning);
        t.Run(0.2f);
        Assert.True(car.engineRunning);
        Assert.Equal(1f, car.fuelInput);
    }

    [Fact]
    public void Automatic_clutch_opens_at_a_standstill_and_slips_then_closes_at_launch()
    {
        using var t = new CarOnGround();
        var car = t.Car;
        // A clutchInput of 1 is fully open and 0 fully closed, so a settled car at rest reads
        // close to 1.
        Assert.True(car.clutchInput > 0.9f);
        t.Run(0.1f, () => t.Inputs.throttleInput = 1f);
        Assert.True(car.clutchInput > 0.8f, $"clutch {car.clutchInput} at 0.1 s");
        t.Run(1.5f, () => t.Inputs.throttleInput = 1f);
        Assert.True(car.clutchInput < 0.1f, $"clutch {car.clutchInput} after 1.6 s");
        // The handbrake opens it again.
        t.Run(0.2f, () => { t.Inputs.throttleInput = 1f; t.Inputs.handbrakeInput = 1f; });
        // Exactly 1, although the throttle is still held: the handbrake overrides the launch that
        // had closed the clutch.
        Assert.Equal(1f, car.clutchInput);
    }

    [Fact]
    public void An_empty_torque_curve_is_built_at_creation_so_the_car_drives()
    {
        using var t = new CarOnGround(beforeCreation: root =>
        {
            var c = root.GetComponent<VDX_CarControllerV3>()!;
            // A curve without keys stands for a template that has none; with the flag below set,
            // creation must fill it in.
            c.engineTorqueCurve = new Curve();
            c.autoGenerateEngineRPMCurve = true;
        });
        var car = t.Car;
        Assert.Equal(3, car.engineTorqueCurve.Length);
        // The generated curve has to peak where the car's own figures say, compared to two decimal
        // places.
        Assert.Equal(car.maxEngineTorque, car.engineTorqueCurve.Evaluate(car.maxEngineTorqueAtRPM), 2);
        t.Run(3f, () => t.Inputs.throttleInput = 1f);
        Assert.True(t.ForwardSpeed > 3f);
    }

    [Fact]
    public void An_H_shifter_gear_beyond_the_table_is_clamped()
    {
        using var t = new CarOnGround();
        var manager = VDX_InputManager.Instance;
        manager.logitechHShifterUsed = true;
        t.Inputs.gearInput = 42;
        t.Run(0.1f);
        // 42 is cut back to the last index, so a table of six gears would give 5.
        Assert.Equal(t.Car.gears.Length - 1, t.Car.currentGear);
        t.Inputs.gearInput = -1;
        t.Run(0.1f);
        // An input of -1 means reverse, which shows as gear 0 with direction -1 and not as a
        // negative gear index.
        Assert.Equal((0, -1), (t.Car.currentGear, t.Car.direction));
        t.Inputs.gearInput = -2;
        t.Run(0.1f);
        // An input of -2 selects neutral.
        Assert.True(t.Car.NGear);
    }
}

[Collection(DrivingCollection.Name)]
public sealed class ExternalDriverTests
{
    /// <summary>
    /// Stands in for an AI driver: it holds full throttle by writing the controller's fields in
    /// each physics step, without the shared input record.
    /// </summary>
    private sealed class FlatOutDriver : Cidade.Platform.Core.Component
    {
        public VDX_CarControllerV3? Car;
        protected override void OnPhysicsStep()
        {
            // AddComponent returns before Car is assigned, so a step without a car has to do
            // nothing.
            if (Car is null) return;
            Car.throttleInput = 1f;
            Car.brakeInput = 0f;
        }
    }

    [Fact]
    public void A_car_driven_from_the_physics_step_still_comes_off_the_rev_limiter_and_shifts()
    {
        using var t = new CarOnGround();
        var car = t.Car;
        car.externalController = true;
        var driver = t.Car.SceneObject.AddComponent<FlatOutDriver>();
        driver.Car = car;
        // The driver's physics step must come first, as an AI's may: re-enabling the car puts it last.
        car.Enabled = false;
        car.Enabled = true;
        t.Run(12f);
        // Index 2 is third gear, so at least two upshifts must have gone through. A car stuck on
        // the limiter would stay in a low gear and miss the speed check as well.
        Assert.True(car.currentGear >= 2, $"still in gear {car.currentGear + 1} at {car.speed} km/h");
        Assert.True(car.speed > 60f);
    }
}
