using Cidade.Game.Vehicle;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>Lifting off: the engine's drag through the clutch, the rev limiter against the clutch, the rev counter coasting.</summary>
[Collection(DrivingCollection.Name)]
public sealed class EngineBrakingTests
{
    private static CarOnGround Car(bool engineBraking, string template = "Hatchback") =>
        new(template, beforeCreation: r => r.GetComponent<VDX_CarControllerV3>()!.useEngineBraking = engineBraking);

    private static void Accelerate(CarOnGround t, float kmh) =>
        t.RunUntil(() => t.Car.speed >= kmh && !t.Car.changingGear, 40f, () => { t.Inputs.throttleInput = 1f; t.Inputs.brakeInput = 0f; });

    // Released at 80 km/h in the gear the gearbox chose: with engine braking a road car slows at
    // about 1–2 m/s²; without it only rolling resistance and air drag act, as designed.
    [Theory]
    [InlineData(true, 0.8f, 2.5f)]
    [InlineData(false, 0.2f, 0.75f)]
    public void A_car_lifting_off_at_80_slows_like_a_road_car_only_with_engine_braking(bool engineBraking, float minDecel, float maxDecel)
    {
        using var t = Car(engineBraking);
        var car = t.Car;
        Accelerate(t, 80f);
        int gear = car.currentGear;
        Assert.InRange(gear, 1, car.gears.Length - 2);
        float v0 = t.ForwardSpeed;
        var driveTorques = new List<float>();
        t.Run(3f, () =>
        {
            t.Inputs.throttleInput = 0f;
            foreach (var w in car.AllWheelColliders)
                if (w.canPower) driveTorques.Add(w.WheelCollider!.MotorTorque);
        });
        float decel = (v0 - t.ForwardSpeed) / 3f;
        Assert.InRange(decel, minDecel, maxDecel);
        // Engine braking holds the rolling wheels back; without it the lifted pedal sends nothing.
        if (engineBraking) Assert.True(driveTorques.Skip(5).All(m => m < -1f), "the driven wheels were not held back");
        else Assert.All(driveTorques.Skip(5), m => Assert.Equal(0f, m));
        Assert.All(car.AllWheelColliders.Where(w => !w.canPower), w => Assert.Equal(0f, w.WheelCollider!.MotorTorque));
    }

    [Fact]
    public void Engine_braking_needs_a_closed_clutch_and_fades_to_nothing_at_idle()
    {
        using var t = Car(true);
        var car = t.Car;
        Accelerate(t, 60f);
        // Neutral opens the clutch: the car rolls on freely.
        car.NGear = true;
        t.Run(1f, () => t.Inputs.throttleInput = 0f);
        Assert.All(car.AllWheelColliders, w => Assert.Equal(0f, w.WheelCollider!.MotorTorque));
        car.NGear = false;
        // Let it roll to rest: at idle the engine drags no more and the parked car stands still.
        t.RunUntil(() => car.speed < 0.5f, 90f, () => { t.Inputs.throttleInput = 0f; t.Inputs.brakeInput = 0.2f; });
        t.Run(2f, () => t.Inputs.brakeInput = 0f);
        Assert.All(car.AllWheelColliders, w => Assert.Equal(0f, w.WheelCollider!.MotorTorque));
        Assert.True(car.speed < 0.5f, $"creeping at {car.speed} km/h");
    }

    // With the pedal down the engine never drags: not while a shift has cut the throttle (the
    // clutch is out, also leaving first gear), nor while the rev limiter has cut the fuel.
    [Theory]
    [InlineData("Hatchback", false)]
    [InlineData("SportsCar", true)]
    public void With_the_pedal_down_a_shift_or_a_limiter_cut_drags_nothing(string template, bool realistic)
    {
        using var t = new CarOnGround(template, settings: s =>
        {
            if (realistic) s.behaviorSelectedIndex = Cidade.Game.Content.Vehicles.VehicleSettingsAsset.RealisticIndex;
        });
        var car = t.Car;
        int shifting = 0, cut = 0;
        t.World.Physics.PostStep += _ =>
        {
            if (!car.changingGear && !car.cutGas) return;
            if (car.changingGear) shifting++;
            if (car.cutGas) cut++;
            foreach (var w in car.AllWheelColliders)
                Assert.True(w.WheelCollider!.MotorTorque >= 0f, $"{w.SceneObject.Name} held back with {w.WheelCollider.MotorTorque} N·m (gear {car.currentGear + 1}, cut {car.cutGas})");
        };
        t.Run(5f, () => t.Inputs.throttleInput = 1f);
        Assert.True(shifting > 0, "no shift was seen");
        if (realistic) Assert.True(cut > 0, "the limiter never cut in");
    }

    [Fact]
    public void Coasting_backwards_with_no_pedal_the_rev_counter_only_falls()
    {
        using var t = Car(true);
        var car = t.Car;
        t.RunUntil(() => car.direction == -1 && !car.changingGear, 3f, () => t.Inputs.brakeInput = 1f);
        t.RunUntil(() => car.speed > 30f, 10f, () => t.Inputs.brakeInput = 1f);
        var rpms = new List<float>();
        t.RunUntil(() => car.direction != -1 || car.changingGear, 20f, () =>
        {
            t.Inputs.brakeInput = 0f;
            rpms.Add(car.engineRPM);
        });
        Assert.True(rpms.Count > 60, "reverse was left at once");
        // A few frames for the smoothed counter to turn from the last pedal.
        rpms = rpms.Skip(12).ToList();
        float lowest = rpms[0];
        foreach (float rpm in rpms)
        {
            Assert.True(rpm <= lowest + 50f, $"the rev counter climbed back from {lowest} to {rpm} rpm");
            lowest = MathF.Min(lowest, rpm);
        }
        Assert.True(rpms[0] - rpms[^1] > 1000f, "the engine did not follow the slowing wheels");
    }

    // A hard launch without traction control runs into the limiter; its cut stops the fuel, not
    // the clutch, which keeps the value it had (slipping stays slipping, closed stays closed).
    [Fact]
    public void The_rev_limiter_leaves_the_automatic_clutch_where_it_was()
    {
        using var t = new CarOnGround("SportsCar", settings: s => s.behaviorSelectedIndex = Cidade.Game.Content.Vehicles.VehicleSettingsAsset.RealisticIndex);
        var car = t.Car;
        var steps = new List<(bool Cut, float Clutch)>();
        t.World.Physics.PostStep += _ => steps.Add((car.cutGas, car.clutchInput));
        t.Run(4f, () => t.Inputs.throttleInput = 1f);
        // The clutch of a step answers the cut seen at the end of the step before.
        int cuts = 0;
        for (int i = 1; i < steps.Count; i++)
        {
            if (!steps[i - 1].Cut) continue;
            cuts++;
            Assert.Equal(steps[i - 1].Clutch, steps[i].Clutch, 4);
        }
        Assert.True(cuts > 0, "the launch never reached the limiter");
        Assert.Contains(steps, s => s.Cut && s.Clutch < 0.5f);
        // Pulling the handbrake still opens it fully.
        t.Run(0.2f, () => { t.Inputs.throttleInput = 1f; t.Inputs.handbrakeInput = 1f; });
        Assert.Equal(1f, car.clutchInput);
    }
}
