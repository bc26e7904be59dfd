/*
 * Checks that letting idle lamps sleep changes nothing that can be seen or heard. The main test
 * drives two identical cars through the steps in Drive, one with sleeping forbidden, and compares
 * their lamps after each frame. The other tests cover the two events that could leave a sleeping
 * lamp stuck: losing the lamp that leads the group, and a repair while the car already wants the
 * lamp lit. Full brightness is always judged against the lamp's own defaultIntensity.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using static Cidade.Game.Vehicle.VDX_CarControllerV3;
using Kind = Cidade.Game.VehicleBody.VDX_Light.LightType;

namespace Cidade.Game.Tests.VehicleBody;

/// <summary>
/// A car's lamps driven together, the resting ones asleep: the lamps must light, ease, blink,
/// tick and keep their flare clocks exactly as lamps that never sleep.
/// </summary>
[Collection(DrivingCollection.Name)]
public sealed class LampGroupTests
{
    /// <summary>
    /// Throws for a lamp without a light source, so it is only for lamps that have one.
    /// </summary>
    private static float Intensity(VDX_Light l) => l.LightSource!.Intensity;

    /// <summary>Each step of the drive: how long it lasts (s) and what it switches first.</summary>
    private static readonly (float Seconds, Action<VDX_CarControllerV3, VDX_Inputs> Set)[] Drive =
    [
        (1.5f, (car, input) => { }),
        (0.7f, (car, input) => input.brakeInput = 0.5f),
        (1.2f, (car, input) => input.brakeInput = 0f),
        (1.0f, (car, input) => car.lowBeamHeadLightsOn = true),
        (0.8f, (car, input) => car.highBeamHeadLightsOn = true),
        (1.0f, (car, input) => { car.lowBeamHeadLightsOn = false; car.highBeamHeadLightsOn = false; }),
        (2.3f, (car, input) => car.indicatorsOn = IndicatorMode.Left),
        (1.1f, (car, input) => car.indicatorsOn = IndicatorMode.Off),
        (1.7f, (car, input) => car.indicatorsOn = IndicatorMode.All),
        (1.0f, (car, input) => car.indicatorsOn = IndicatorMode.Off),
        (0.4f, (car, input) => input.brakeInput = 0.3f),
        (1.0f, (car, input) => input.brakeInput = 0f),
    ];

    /// <summary>
    /// The last row runs at half the frame rate, since easing and blinking depend on the frame
    /// time.
    /// </summary>
    [Theory]
    [InlineData(VehicleTemplates.SportsCarName, 1f / 60f)]
    [InlineData(VehicleTemplates.VanName, 1f / 60f)]
    [InlineData(VehicleTemplates.PickupName, 1f / 30f)]
    public void Sleeping_lamps_do_every_frame_exactly_what_lamps_that_never_sleep_do(string template, float dt)
    {
        // Two cars made together, so their lamps' clocks start alike; one never lets a lamp sleep.
        using var a = new CarOnGround(template, settleSeconds: 0f);
        // Both cars live in one engine, so each frame gives them the same time step. The 8 m gap
        // keeps them from touching.
        var other = a.Engine.Instantiate(VehicleTemplates.Find(template)!, new Vector3(8f, 0.4f, 0f), Quaternion.Identity)
            .GetComponent<VDX_CarControllerV3>()!;
        // This car is the reference; its sleeping count is checked on each frame to stay at 0.
        other.Lamps.SleepAllowed = false;
        var eye = new SceneObject(a.Engine, "eye");
        // Standing at x = 4, halfway between the cars, the eye sees both from a similar distance,
        // so their flares show or vanish together.
        eye.Transform.Position = new Vector3(4f, 1.5f, -10f);
        eye.AddComponent<Camera>();
        // Runs 1.5 s before comparing, so both cars have dropped onto their wheels.
        a.Engine.Frames((int)(1.5f / dt), dt);

        var sleepy = a.Car.AllLights;
        var awake = other.AllLights;
        Assert.Equal(sleepy.Length, awake.Length);
        int mostAsleep = 0;
        // Switches on the car must be set for each car, while both calls receive the same inputs
        // object, so writing the brake twice is harmless.
        foreach (var (seconds, set) in Drive)
        {
            set(a.Car, a.Inputs);
            set(other, a.Inputs);
            // The frame count is cut to a whole number, so a step may run slightly short, but
            // equally for both cars.
            for (int f = 0; f < (int)(seconds / dt); f++)
            {
                a.Engine.Frame(dt);
                mostAsleep = Math.Max(mostAsleep, a.Car.Lamps.Sleeping);
                Assert.Equal(0, other.Lamps.Sleeping);
                Assert.Equal(other.indicatorTimer, a.Car.indicatorTimer);
                for (int i = 0; i < sleepy.Length; i++)
                {
                    string what = $"{sleepy[i].Name} ({sleepy[i].lightType}) at {a.Engine.Time.Time:F2} s";
                    // Exact equality is intended, since both cars should do the same arithmetic. A
                    // tolerance would hide a lamp that woke a frame late.
                    Assert.True(Intensity(awake[i]) == Intensity(sleepy[i]), $"{what}: {Intensity(sleepy[i])} against {Intensity(awake[i])}");
                    // A sleeping lamp's flare clock stands still (it is dark, the flare shows
                    // nothing) and is run on when it wakes: from then it must agree again.
                    if (!sleepy[i].asleep)
                        Assert.True(awake[i].flareTimer == sleepy[i].flareTimer, $"{what}: flare clock {sleepy[i].flareTimer} against {awake[i].flareTimer}");
                    // (The flares' brightness follows each car's own distance from the eye.)
                    Assert.Equal(awake[i].lensFlare?.Brightness > 0f, sleepy[i].lensFlare?.Brightness > 0f);
                    Assert.Equal(awake[i].indicatorState, sleepy[i].indicatorState);
                    Assert.Equal(awake[i].LightSource!.Range, sleepy[i].LightSource!.Range);
                    // A lamp without a trail gives null on both sides and passes; a trail on only
                    // one of the two lamps would fail. The indicator sound below works the same
                    // way.
                    Assert.Equal(awake[i].trail?.Emitting, sleepy[i].trail?.Emitting);
                    Assert.Equal(awake[i].indicatorSound?.IsPlaying, sleepy[i].indicatorSound?.IsPlaying);
                }
            }
        }
        // By day with nothing switched on, all but the leading lamp sleep.
        Assert.Equal(sleepy.Length - 1, mostAsleep);
    }

    [Fact]
    public void The_lamps_carry_on_when_the_lamp_leading_them_is_switched_off_and_it_rejoins_when_back()
    {
        using var c = new CarOnGround(VehicleTemplates.HatchbackName);
        var leader = c.Car.Lamps.Leader;
        Assert.NotNull(leader);
        // Without sleeping lamps the test would prove nothing, because only those depend on a
        // leader to wake them.
        Assert.True(c.Car.Lamps.Sleeping > 0);
        leader.Enabled = false;
        // Leaves some frames for another lamp to take the lead.
        c.Run(0.2f);
        Assert.NotSame(leader, c.Car.Lamps.Leader);

        c.Inputs.brakeInput = 0.5f;
        c.Car.lowBeamHeadLightsOn = true;
        c.Run(1f);
        // The pattern covers both kinds, so this reads as not the old leader, and either a head
        // lamp or a brake lamp.
        var lit = c.Car.AllLights.Where(l => l != leader && l.lightType is Kind.HeadLight or Kind.BrakeLight).ToArray();
        Assert.NotEmpty(lit);
        Assert.All(lit, l => Assert.Equal(l.defaultIntensity, Intensity(l), 2));
        // A disabled lamp must stay dark even though its car now asks for light.
        Assert.Equal(0f, Intensity(leader));

        leader.Enabled = true;
        c.Run(1f);
        // Which lamp leads is not fixed here, so its brightness is checked only if it is of a kind
        // that was switched on.
        if (leader.lightType is Kind.HeadLight or Kind.BrakeLight) Assert.Equal(leader.defaultIntensity, Intensity(leader), 2);
        c.Inputs.brakeInput = 0f;
        c.Car.lowBeamHeadLightsOn = false;
        c.Run(1f);
        Assert.All(c.Car.AllLights.Where(l => l.lightType != Kind.External), l => Assert.Equal(0f, Intensity(l)));
        // One lamp stays awake to lead and all others sleep, which includes the old leader in the
        // count again.
        Assert.Equal(c.Car.AllLights.Length - 1, c.Car.Lamps.Sleeping);
    }

    [Fact]
    public void A_sleeping_lamp_that_is_repaired_lights_again_when_the_car_asks()
    {
        using var c = new CarOnGround(VehicleTemplates.HatchbackName);
        // The leader is left out because it stays awake, and this test needs a lamp that can
        // sleep.
        var heads = c.Car.AllLights.Where(l => l.lightType == Kind.HeadLight && l != c.Car.Lamps.Leader).ToArray();
        var lamp = heads[0];
        lamp.OnCollision(100f);
        // Switched on after the lamp broke, so the request reaches it while it cannot light.
        c.Car.lowBeamHeadLightsOn = true;
        c.Run(1f);
        Assert.True(lamp.broken);
        Assert.Equal(0f, Intensity(lamp));
        Assert.True(lamp.asleep, "a broken lamp rests dark");
        // The low beam stays on throughout, so no new switching will wake the lamp: the repair
        // itself has to.
        lamp.OnRepair();
        c.Run(1f);
        Assert.Equal(lamp.defaultIntensity, Intensity(lamp), 2);
    }
}
