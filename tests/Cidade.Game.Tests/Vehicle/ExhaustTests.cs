/*
 * Checks exhaust smoke, flames, their light and sound, and the lens flare against the state of the
 * car's controller. Most tests get a car from Parked, whose controller is disabled, write the
 * engine state with State or directly, and run a few frames so that VDX_Exhaust reacts to it. The
 * flare test moves a camera around the pipe instead. The last two tests leave the controller on
 * and check how the pipes of each design are built and that a setting removes them.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;
using Cidade.Platform.Rendering.Particles;

namespace Cidade.Game.Tests.Vehicle;

[Collection(DrivingCollection.Name)]
public sealed class ExhaustTests
{
    /// <summary>A car whose controller is switched off, so the test sets its engine state by hand.</summary>
    private static (CarOnGround Car, VDX_Exhaust Exhaust) Parked(string template = "SportsCar")
    {
        // The controller must be disabled before a test writes its state, or its own update could
        // overwrite the values. The caller owns the returned car and disposes it, hence the "using
        // var _ = car" in the tests. Only the first pipe is returned, even on a car with two.
        var car = new CarOnGround(template, settleSeconds: 0.2f);
        car.Car.Enabled = false;
        var exhaust = car.Car.GetComponentsInChildren<VDX_Exhaust>()[0];
        return (car, exhaust);
    }

    /// <summary>
    /// The default 1000 rpm and zero boost lie outside both flame conditions, so a smoke test does
    /// not light a flame by accident.
    /// </summary>
    private static void State(VDX_CarControllerV3 c, bool running, float speed, float throttle, float rpm = 1000f, float boost = 0f)
    {
        c.engineRunning = running;
        c.speed = speed;
        c.throttleInput = throttle;
        c.engineRPM = rpm;
        c.boostInput = boost;
    }

    /// <summary>
    /// The rows pin the edges: 19 km/h still smokes and 20 does not, while a throttle of 0.3 gives
    /// the thin smoke and 0.5 the thick.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, 0f, true, 5f, 0.12f, 0.1f)]
    [InlineData(true, 19f, 0.3f, true, 5f, 0.12f, 0.1f)]
    [InlineData(true, 10f, 0.5f, true, 20f, 0.35f, 1f)]
    [InlineData(true, 20f, 1f, false, 0f, 0f, 0f)]
    [InlineData(false, 0f, 0f, false, 0f, 0f, 0f)]
    public void Smoke_shows_only_below_20_kmh_with_the_engine_running_thicker_on_the_throttle(bool running, float speed, float throttle,
        bool emitting, float rate, float size, float startSpeed)
    {
        var (car, exhaust) = Parked();
        using var _ = car;
        State(car.Car, running, speed, throttle);
        car.Run(0.05f);
        var smoke = exhaust.smokeParticles!;
        Assert.Same(exhaust.GetComponent<ParticleSystem>(), smoke);
        Assert.Equal(emitting, smoke.Emission.Enabled);
        // Rows without smoke have no rate, size or speed to compare.
        if (!emitting) return;
        Assert.Equal(rate, smoke.Emission.RateOverTime);
        Assert.Equal(size, smoke.StartSize.Min);
        Assert.Equal(startSpeed, smoke.StartSpeed.Min);
    }

    /// <summary>
    /// Both ends of the rev band count, as does a throttle of exactly 0.25; 10 rpm outside the band
    /// or a throttle of 0.3 gives no flame. The last row flames at 2000 rpm on full throttle,
    /// through boost alone.
    /// </summary>
    [Theory]
    [InlineData(5000f, 0f, 0f, true)]
    [InlineData(5500f, 0.25f, 0f, true)]
    [InlineData(4990f, 0f, 0f, false)]
    [InlineData(5510f, 0f, 0f, false)]
    [InlineData(5200f, 0.3f, 0f, false)]
    [InlineData(2000f, 1f, 0.75f, true)]
    public void Flames_pop_between_5000_and_5500_rpm_off_the_throttle_or_while_boosting(float rpm, float throttle, float boost, bool on)
    {
        var (car, exhaust) = Parked();
        using var _ = car;
        State(car.Car, true, 60f, throttle, rpm, boost);
        car.Run(0.05f);
        Assert.Equal(on, exhaust.flame!.Emission.Enabled);
        Assert.Equal(on, exhaust.flameSource!.IsPlaying);
        Assert.Equal(on, exhaust.flameLight!.Intensity > 0f);
        if (!on) return;
        var expected = boost >= 0.75f ? exhaust.boostFlameColor : exhaust.flameColor;
        Assert.Equal(expected, exhaust.flame.StartColor);
        Assert.Equal(expected, exhaust.flameLight.Color);
        // The brightness varies between a quarter of 3 and 3, that is 0.75 to 3; the small margin
        // absorbs float rounding.
        Assert.InRange(exhaust.flameLight.Intensity, 0.25f * 3f - 1e-4f, 3f);
        Assert.Contains(exhaust.flameSource.Clip, VDX_Settings.Instance!.exhaustFlameClips);
    }

    [Fact]
    public void A_pop_lasts_at_most_half_a_second_until_the_throttle_is_pressed_again()
    {
        var (car, exhaust) = Parked();
        using var _ = car;
        State(car.Car, true, 80f, 0f, 5200f);
        car.Run(0.3f);
        Assert.True(exhaust.flame!.Emission.Enabled);
        // The engine state is unchanged, but 0.6 s have now passed, so only the half-second limit
        // can have put the flame out.
        car.Run(0.3f);
        Assert.False(exhaust.flame.Emission.Enabled);
        Assert.Equal(0f, exhaust.flameLight!.Intensity);
        // Pressing the throttle arms the next pop, and letting it go again at 5200 rpm sets it
        // off.
        car.Car.throttleInput = 0.6f;
        car.Run(0.05f);
        car.Car.throttleInput = 0f;
        car.Run(0.05f);
        Assert.True(exhaust.flame.Emission.Enabled);
        // The new pop is only about 0.05 s old, far from its time limit, so the flame must go out
        // because the engine stopped.
        car.Car.engineRunning = false;
        car.Run(0.05f);
        Assert.False(exhaust.flame.Emission.Enabled);
        Assert.False(exhaust.flameSource!.IsPlaying);
    }

    [Fact]
    public void Cars_without_exhaust_flames_only_flame_when_boosting()
    {
        var (car, exhaust) = Parked("Hatchback");
        using var _ = car;
        Assert.False(car.Car.useExhaustFlame);
        // This same engine state makes the SportsCar pop; here it must not, as useExhaustFlame is
        // false. The boost of 0.8 set below passes the 0.75 threshold and flames regardless.
        State(car.Car, true, 60f, 0f, 5200f);
        car.Run(0.05f);
        Assert.False(exhaust.flame!.Emission.Enabled);
        car.Car.boostInput = 0.8f;
        car.Run(0.05f);
        Assert.True(exhaust.flame.Emission.Enabled);
    }

    [Fact]
    public void The_flare_dims_with_distance_and_angle_and_stays_finite_with_the_camera_at_the_pipe()
    {
        var (car, exhaust) = Parked();
        using var _ = car;
        exhaust.previewFlames = true;
        var cam = new SceneObject(car.Engine, "camera").AddComponent<Camera>();
        var pipe = exhaust.Transform;
        // The frame has to run after the camera moves, since the exhaust updates flareMultiplier
        // while the simulation steps.
        float Measure(Vector3 at)
        {
            cam.Transform.Position = at;
            car.Run(1f / 60f);
            return exhaust.flareMultiplier;
        }

        float near = Measure(pipe.Position + pipe.Forward * 4f + pipe.Up * 0.1f);
        float angle = MathX.Angle(pipe.Forward, cam.Transform.Position - pipe.Position);
        float distance = Vector3.Distance(cam.Transform.Position, pipe.Position);
        // Here the camera is about 1.43 degrees off the pipe's axis and 4.001 m away, so the
        // factor is roughly 0.984 * 1.0 * 0.5 = 0.492.
        Assert.Equal((100f - 1.11f * angle) / 100f * (4f / distance) * 0.5f, near, 4);
        Assert.Equal(near * exhaust.flameLight!.Intensity, exhaust.lensFlare!.Brightness, 4);
        Assert.Equal(exhaust.flameLight.Color, exhaust.lensFlare.Color);

        // Four times as far and four times as high keeps the angle, so distance alone dims the
        // flare, to about 4 / 16 = a quarter.
        float far = Measure(pipe.Position + pipe.Forward * 16f + pipe.Up * 0.4f);
        Assert.InRange(far / near, 0.2f, 0.3f);
        // At 90 degrees the angle term is (100 - 99.9) / 100 = 0.001, which leaves almost nothing.
        float side = Measure(pipe.Position + pipe.Right * 4f);
        Assert.True(side < near * 0.1f);
        // Behind the pipe the factor goes negative; the flare simply does not show.
        Measure(pipe.Position - pipe.Forward * 4f + pipe.Up * 0.1f);
        Assert.Equal(0f, exhaust.lensFlare.Brightness);

        // Right at the pipe's mouth (riding with it, so the distance is exactly 0).
        cam.Transform.SetParent(pipe, false);
        cam.Transform.LocalPosition = Vector3.Zero;
        car.Run(1f / 60f);
        // The distance term 4 / distance has no finite value at 0, so this case must give a
        // multiplier of exactly 0 and not let infinity or NaN reach the flare.
        Assert.Equal(0f, exhaust.flareMultiplier);
        Assert.True(float.IsFinite(exhaust.lensFlare.Brightness));
    }

    [Fact]
    public void Every_car_has_its_tailpipes_under_the_rear_bumper_with_smoke_flame_light_and_flare()
    {
        foreach (var design in VehicleTemplates.Designs)
        {
            // Declared inside the loop, so each car is disposed before the next design is built.
            using var car = new CarOnGround(design.Name, settleSeconds: 0.05f);
            var exhausts = car.Car.GetComponentsInChildren<VDX_Exhaust>();
            Assert.Equal(design.Name == VehicleTemplates.SportsCarName ? 2 : 1, exhausts.Count);
            foreach (var e in exhausts)
            {
                Assert.NotNull(e.smokeParticles);
                Assert.NotNull(e.flame);
                Assert.NotNull(e.flameLight);
                Assert.NotNull(e.lensFlare);
                Assert.Equal(VDX_Exhaust.FlameSourceName, e.flameSource!.SceneObject.Name);
                Assert.Equal((10f, 25f, 0.5f), (e.flameSource.MinDistance, e.flameSource.MaxDistance, e.flameSource.Volume));
                // Measured in the car's own space, so the result does not depend on where the car
                // stands or faces. The pipe must lie more than 0.3 behind the rear axle, and the
                // dot product below allows it to point about 8 degrees off straight back.
                var local = car.Car.Transform.InverseTransformPoint(e.Transform.Position);
                Assert.True(local.Z < design.RearAxleZ - 0.3f, $"{design.Name}: pipe at {local}");
                // Pointing backward, out of the car.
                Assert.True(Vector3.Dot(e.Transform.Forward, car.Car.Transform.Forward) < -0.99f);
            }
        }
    }

    [Fact]
    public void Without_particle_effects_the_exhausts_are_removed()
    {
        // The setting goes in through the settings callback, and the short settling time lets the
        // car start up before its exhausts are counted. The wheels must have no particles either.
        using var car = new CarOnGround("SportsCar", settings: s => s.dontUseAnyParticleEffects = true, settleSeconds: 0.1f);
        Assert.Empty(car.Car.GetComponentsInChildren<VDX_Exhaust>());
        Assert.All(car.Wheels, w => Assert.Empty(w.allWheelParticles));
    }
}
