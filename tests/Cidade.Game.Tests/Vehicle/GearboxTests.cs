using Cidade.Game.Vehicle;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>Manual shifts, the gearbox's own decisions and their edges, each on a car in the state that makes them act.</summary>
[Collection(DrivingCollection.Name)]
public sealed class GearboxTests
{
    private static void Accelerate(CarOnGround t, float kmh) =>
        t.RunUntil(() => t.Car.speed >= kmh && !t.Car.changingGear, 40f, () => { t.Inputs.throttleInput = 1f; t.Inputs.brakeInput = 0f; });

    private static void FinishShift(CarOnGround t) => t.Run(t.Car.gearShiftingDelay + 0.1f);

    /// <summary>The gearbox left to the driver: no automatic shifts or direction changes, no pedal swap.</summary>
    private static void Manual(VDX_Settings s) => s.useAutomaticGear = false;

    // From → request → where the car ends (gear index, direction); null request gear = no shift starts.
    [Theory]
    [InlineData(0, 1, 3, true, 3, 1)]        // first to fourth in one go
    [InlineData(0, 1, -1, true, 0, -1)]      // straight into reverse
    [InlineData(2, 1, 2, false, 2, 1)]       // the gear it is in: nothing
    [InlineData(0, 1, 5, false, 0, 1)]       // past the last gear of five: ignored
    [InlineData(0, 1, -2, false, 0, 1)]      // below reverse: ignored
    [InlineData(0, -1, 0, false, 0, -1)]     // from reverse, gear index 0 is already selected
    public void GearShiftTo_takes_any_gear_of_the_table_but_the_current_one(int fromGear, int fromDirection, int target, bool shifts, int endGear, int endDirection)
    {
        using var t = new CarOnGround(settings: Manual);
        var car = t.Car;
        Assert.Equal(5, car.gears.Length);
        car.currentGear = fromGear;
        car.direction = fromDirection;
        car.GearShiftTo(target);
        Assert.Equal(shifts, car.changingGear);
        FinishShift(t);
        Assert.Equal((endGear, endDirection), (car.currentGear, car.direction));
    }

    [Fact]
    public void Shifting_down_from_first_selects_reverse_and_up_from_reverse_selects_first()
    {
        using var t = new CarOnGround(settings: Manual);
        var car = t.Car;
        car.GearShiftDown();
        Assert.True(car.changingGear);
        FinishShift(t);
        Assert.Equal((0, -1), (car.currentGear, car.direction));
        t.Run(1.5f, () => t.Inputs.throttleInput = 1f);
        Assert.True(t.ForwardSpeed < -1f, $"forward speed {t.ForwardSpeed} m/s in reverse");
        t.RunUntil(() => t.ForwardSpeed > -0.2f, 10f, () => t.Inputs.brakeInput = 1f);
        car.GearShiftUp();
        FinishShift(t);
        Assert.Equal((0, 1), (car.currentGear, car.direction));
    }

    [Fact]
    public void Shift_up_in_top_gear_starts_no_shift_loses_no_drive_and_makes_no_sound()
    {
        using var t = new CarOnGround(settings: Manual);
        var car = t.Car;
        car.GearShiftTo(2);
        FinishShift(t);
        Accelerate(t, 60f);
        car.GearShiftTo(car.gears.Length - 1);
        FinishShift(t);
        Assert.Equal(car.gears.Length - 1, car.currentGear);
        t.Run(0.5f, () => t.Inputs.throttleInput = 1f);
        var sound = car.gearShiftSource;
        float speed = car.speed;
        car.GearShiftUp();
        Assert.False(car.changingGear);
        t.Run(0.3f, () =>
        {
            t.Inputs.throttleInput = 1f;
            Assert.False(car.changingGear);
            Assert.True(car.throttleInput > 0.9f, "the throttle was cut for a shift that cannot happen");
        });
        Assert.Same(sound, car.gearShiftSource);
        Assert.Equal(car.gears.Length - 1, car.currentGear);
        Assert.True(car.speed > speed, "the car lost drive");
    }

    [Fact]
    public void A_shift_towards_reverse_made_in_neutral_backs_the_car_up_once_neutral_is_released()
    {
        using var t = new CarOnGround(settings: Manual);
        var car = t.Car;
        car.NGear = true;
        car.StartRoutine(car.ChangeGear(-1));
        FinishShift(t);
        Assert.Equal(0, car.direction);
        t.Run(1f, () => t.Inputs.throttleInput = 1f);
        Assert.True(MathF.Abs(t.ForwardSpeed) < 0.3f, "neutral must not drive");
        car.NGear = false;
        t.Run(2f, () => t.Inputs.throttleInput = 1f);
        Assert.Equal(-1, car.direction);
        Assert.True(t.ForwardSpeed < -1f, $"forward speed {t.ForwardSpeed} m/s after leaving neutral towards reverse");
    }

    [Fact]
    public void Slowing_down_the_automatic_gearbox_shifts_down_one_gear_at_a_time_below_each_shift_speed()
    {
        using var t = new CarOnGround();
        var car = t.Car;
        Accelerate(t, 110f);
        Assert.True(car.currentGear >= 3, $"in gear {car.currentGear + 1} at {car.speed} km/h");
        var downshifts = new List<(int From, float Speed, float Rpm)>();
        bool wasChanging = false;
        int gear = car.currentGear, lastGear = gear;
        t.World.Physics.PostStep += _ =>
        {
            // A shift may finish and the next begin between two steps: the gear has then moved on.
            if (car.changingGear && (!wasChanging || car.currentGear != lastGear)) downshifts.Add((car.currentGear, car.speed, car.engineRPM));
            wasChanging = car.changingGear;
            lastGear = car.currentGear;
        };
        t.RunUntil(() => car.speed < 8f, 30f, () => { t.Inputs.throttleInput = 0f; t.Inputs.brakeInput = 0.3f; });
        t.Run(1f, () => { t.Inputs.throttleInput = 0f; t.Inputs.brakeInput = 0.3f; });
        Assert.Equal(0, car.currentGear);
        Assert.Equal(gear, downshifts.Count);
        for (int i = 0; i < downshifts.Count; i++)
        {
            var d = downshifts[i];
            Assert.Equal(gear - i, d.From);
            Assert.True(d.Speed < car.gears[d.From - 1].targetSpeedForNextGear, $"shifted down from {d.From + 1} at {d.Speed} km/h");
            Assert.True(d.Rpm <= car.gearShiftDownRPM + 1f, $"shifted down from {d.From + 1} at {d.Rpm} rpm");
        }
    }

    // Full throttle from rest in the SportsCar, with and without NOS: the rear tyres spin, so the
    // engine reaches the red line before the body reaches first gear's shift speed. The gearbox
    // goes by the driven wheels and takes second before the limiter cuts in, and does not fall
    // back into first while the foot stays down.
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Under_full_throttle_with_spinning_rear_tyres_the_sports_car_leaves_first_before_the_limiter(float nos)
    {
        using var t = new CarOnGround("SportsCar");
        var car = t.Car;
        float leftFirstAt = -1f, limiterInFirst = 0f, time = 0f, spinAtShift = 0f;
        int backIntoFirst = 0, lastGear = 0;
        t.Run(6f, () =>
        {
            t.Inputs.throttleInput = 1f;
            t.Inputs.boostInput = nos;
            if (car.currentGear == 0 && car.cutGas) limiterInFirst += 1f / 60f;
            if (leftFirstAt < 0f && car.changingGear && car.currentGear == 0)
            {
                leftFirstAt = time;
                spinAtShift = car.DrivenWheelRoadSpeed() - car.speed;
            }
            if (lastGear > 0 && car.currentGear == 0) backIntoFirst++;
            lastGear = car.currentGear;
            time += 1f / 60f;
        });
        if (nos > 0f) Assert.True(car.NoS < 100f, "NOS was never used");
        Assert.InRange(leftFirstAt, 0.5f, 3.5f);
        Assert.True(spinAtShift > 0f, $"the driven wheels ran {spinAtShift:0.0} km/h above the body at the shift");
        Assert.Equal(0f, limiterInFirst);
        Assert.Equal(0, backIntoFirst);
        Assert.True(car.currentGear >= 2, $"still in gear {car.currentGear + 1} after 6 s");
    }

    // autoReverse off: braking a rolling car to a stop must not drop it into reverse until the
    // brake has been let off once; from rest the brake engages reverse at once.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(30f, false)]
    public void Without_automatic_reverse_the_brake_must_be_let_off_before_it_reverses(float startKmh, bool reversesWhileHeld)
    {
        using var t = new CarOnGround(settings: s => s.autoReverse = false);
        var car = t.Car;
        if (startKmh > 0f) Accelerate(t, startKmh);
        bool reversed = t.RunUntil(() => car.direction == -1, 5f, () => { t.Inputs.throttleInput = 0f; t.Inputs.brakeInput = 1f; });
        Assert.Equal(reversesWhileHeld, reversed);
        Assert.Equal(reversesWhileHeld, car.reverseAllowed);
        if (reversesWhileHeld) return;
        Assert.True(car.speed < 1f, "the car stopped under the brake");
        t.Run(0.2f, () => t.Inputs.brakeInput = 0.3f);
        Assert.True(car.reverseAllowed);
        Assert.True(t.RunUntil(() => car.direction == -1, 2f, () => t.Inputs.brakeInput = 1f), "no reverse after letting the brake off");
    }

    // Manual clutch: the pedal in the record is the clutch; neutral holds it open whatever the pedal.
    [Theory]
    [InlineData(0f, false, 0f, true)]
    [InlineData(1f, false, 1f, false)]
    [InlineData(0f, true, 1f, false)]
    public void A_manual_clutch_follows_the_pedal_and_only_drives_when_let_in(float pedal, bool neutral, float expectedClutch, bool drives)
    {
        using var t = new CarOnGround(settings: s => s.useAutomaticClutch = false);
        var car = t.Car;
        car.NGear = neutral;
        t.Run(3f, () => { t.Inputs.clutchInput = pedal; t.Inputs.throttleInput = 1f; });
        Assert.Equal(expectedClutch, car.clutchInput);
        if (drives) Assert.True(t.ForwardSpeed > 5f, $"forward speed {t.ForwardSpeed} m/s with the clutch in");
        else
        {
            Assert.True(MathF.Abs(t.ForwardSpeed) < 0.3f, $"forward speed {t.ForwardSpeed} m/s with the clutch out");
            Assert.True(car.engineRPM > car.minEngineRPM + 1000f, "the free engine revs with the pedal");
        }
    }
}
