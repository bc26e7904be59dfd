/*
 * Checks the volume, pitch and play state of a car's sounds: engine layers, wind, brake squeal and
 * reverse beeper. The engine layer tests set engine speed and throttle by hand and call
 * UpdateEngineSounds directly, with no simulation step in between that could change those values.
 * The other tests drive the car and compare its sources with levels worked out from its speed,
 * gears or wheel colliders. Some expected levels come from the shared VDX_Settings.Instance; xUnit
 * does not run tests of one collection in parallel, so classes in DrivingCollection do not
 * overlap.
 */
using Cidade.Game.Vehicle;
using Cidade.Platform.Audio;
using Layout = Cidade.Game.Vehicle.VDX_CarControllerV3.EngineAudioLayout;

namespace Cidade.Game.Tests.Vehicle;

[Collection(DrivingCollection.Name)]
public sealed class EngineMixTests
{
    /// <summary>
    /// Volume of a layer at full weight. The idle column is V * (1 - share), for example 0.85 *
    /// 0.75 = 0.6375 at a quarter of the red line, and the pitch is 0.75 + share.
    /// </summary>
    private const float V = 0.85f;

    /// <summary>
    /// Engine speed as a share of the red line, throttle, then the low, medium, high and idle
    /// layer levels before the throttle split, and the pitch (worked by hand from the mixing rules).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0.85f, 0.75f)]
    [InlineData(0.25f, 1f, 0.5f * V, 0.25f * V, 0f, 0.6375f, 1f)]
    [InlineData(0.75f, 0.4f, 0.4375f * V, 0.625f * V, 0.5f * V, 0.2125f, 1.5f)]
    [InlineData(1f, 1f, 0.25f * V, 0.5f * V, V, 0f, 1.75f)]
    public void Three_layers_crossfade_by_engine_speed_and_split_by_throttle(float share, float throttle,
        float low, float medium, float high, float idle, float pitch)
    {
        using var car = new CarOnGround("SportsCar", settleSeconds: 0.1f);
        var c = car.Car;
        Assert.Equal(Layout.ThreeSource, c.audioType);
        c.engineRunning = true;
        c.engineRPM = share * c.maxEngineRPM;
        c.throttleInput = throttle;
        c.UpdateEngineSounds();

        // Throttle divides each layer between its on and off source, so the pair adds up to the
        // whole layer. In the third row low is 0.4375 * 0.85 = 0.3719, giving 0.1488 on and 0.2231
        // off. Idle is not split.
        Layer(c.engineLowSource, low * throttle, pitch);
        Layer(c.engineMedSource, medium * throttle, pitch);
        Layer(c.engineHighSource, high * throttle, pitch);
        Layer(c.engineLowOffSource, low * (1f - throttle), pitch);
        Layer(c.engineMedOffSource, medium * (1f - throttle), pitch);
        Layer(c.engineHighOffSource, high * (1f - throttle), pitch);
        Layer(c.engineIdleSource, idle, pitch);
    }

    [Theory]
    [InlineData(0.3f, 0.2f)]
    [InlineData(0.9f, 1f)]
    public void One_source_plays_the_high_layer_by_throttle_alone(float share, float throttle)
    {
        using var car = new CarOnGround("Van", settleSeconds: 0.1f);
        var c = car.Car;
        Assert.Equal(Layout.OneSource, c.audioType);
        c.engineRPM = share * c.maxEngineRPM;
        c.throttleInput = throttle;
        c.UpdateEngineSounds();
        // With share 0.3 and throttle 0.2 the pitch is 1.05, the on source gets 0.17 and the off
        // source 0.68. Engine speed moves only the pitch here, not the volumes.
        float pitch = 0.75f + share;
        Layer(c.engineHighSource, V * throttle, pitch);
        Layer(c.engineHighOffSource, V * (1f - throttle), pitch);
        Assert.Null(c.engineLowSource);
        Assert.Null(c.engineMedSource);
    }

    [Fact]
    public void With_the_engine_off_every_layer_has_pitch_zero_and_idle_is_silent()
    {
        using var car = new CarOnGround("SportsCar", settleSeconds: 0.1f);
        var c = car.Car;
        c.KillEngine();
        // A running engine at zero rpm would still have pitch 0.75, so the zeros below come from
        // the engine being off.
        c.engineRPM = 0f;
        c.throttleInput = 0f;
        c.UpdateEngineSounds();
        foreach (var s in new[] { c.engineLowSource, c.engineMedSource, c.engineHighSource, c.engineLowOffSource, c.engineMedOffSource, c.engineHighOffSource, c.engineIdleSource })
            Assert.Equal(0f, s!.Pitch);
        Assert.Equal(0f, c.engineIdleSource!.Volume);
    }

    [Fact]
    public void The_off_layout_silences_and_stops_the_engine_each_frame_but_keeps_the_other_sounds()
    {
        using var car = new CarOnGround("SportsCar", settleSeconds: 0.5f);
        var c = car.Car;
        // The layout changes after the sources were created, so they still exist and have to be
        // silenced. Their pitch rests at 1 here, unlike the 0 of a killed engine.
        c.audioType = Layout.Off;
        car.Run(0.1f);
        foreach (var s in new[] { c.engineLowSource, c.engineMedSource, c.engineHighSource, c.engineIdleSource })
        {
            Assert.Equal(0f, s!.Volume);
            Assert.Equal(1f, s.Pitch);
            Assert.False(s.IsPlaying);
        }
        Assert.Equal(0f, c.engineHighOffSource!.Volume);
        Assert.True(c.windSource!.IsPlaying);
    }

    [Fact]
    public void Wind_grows_with_speed_and_its_pitch_wavers()
    {
        using var car = new CarOnGround("SportsCar");
        // Holds distinct values only, so its count shows that the pitch really changes from frame
        // to frame.
        var pitches = new HashSet<float>();
        car.RunUntil(() => car.Car.speed > 120f, 20f, () =>
        {
            car.Inputs.throttleInput = 1f;
            pitches.Add(car.Car.windSource!.Pitch);
        });
        var c = car.Car;
        float max = VDX_Settings.Instance!.maxWindSoundVolume;
        // Volume is linear in speed: 120 km/h gives 120 / 300 = 0.4 of the maximum, the bound
        // checked next.
        Assert.Equal(max * c.speed / 300f, c.windSource!.Volume, 4);
        Assert.True(c.windSource.Volume > 0.4f * max);
        Assert.True(pitches.Count > 10);
        Assert.All(pitches, p => Assert.InRange(p, 0.9f, 1f));
    }

    [Fact]
    public void Brake_squeal_follows_the_front_brakes_while_the_wheels_turn()
    {
        using var car = new CarOnGround("Hatchback");
        var c = car.Car;
        car.RunUntil(() => c.speed > 60f, 20f, () => car.Inputs.throttleInput = 1f);
        Assert.Equal(0f, c.brakeSource!.Volume);
        float loudest = 0f;
        car.Run(0.6f, () =>
        {
            car.Inputs.throttleInput = 0f;
            car.Inputs.brakeInput = 1f;
            // Keeps the peak, because the squeal may already have faded with the wheels by the end
            // of the run. Without it the equality below could pass on silence.
            loudest = MathF.Max(loudest, c.brakeSource.Volume);
        });
        var fl = c.FrontLeftWheelCollider!.WheelCollider!;
        var fr = c.FrontRightWheelCollider!.WheelCollider!;
        // Both front brake torques over twice the car's full torque. The result is then scaled by
        // front left wheel speed: 25 rpm halves the level, 50 rpm or more leaves it whole.
        float share = Math.Clamp((fl.BrakeTorque + fr.BrakeTorque) / (c.brakeTorque * 2f), 0f, 1f);
        float expected = VDX_Settings.Instance!.maxBrakeSoundVolume * Math.Clamp(share * Math.Clamp(fl.Rpm / 50f, 0f, 1f), 0f, 1f);
        Assert.Equal(expected, c.brakeSource.Volume, 4);
        Assert.True(loudest > 0.5f * VDX_Settings.Instance.maxBrakeSoundVolume, $"loudest {loudest}");
    }

    [Fact]
    public void The_reverse_beeper_plays_while_reversing_louder_and_higher_with_speed()
    {
        using var car = new CarOnGround("Hatchback");
        var c = car.Car;
        var beeper = c.reverseSource!;
        Assert.False(beeper.IsPlaying);
        // The brake pedal held from rest makes the automatic gearbox select reverse and then
        // drives the car backward.
        car.RunUntil(() => c.direction == -1 && c.speed > 5f, 10f, () => car.Inputs.brakeInput = 1f);
        Assert.True(beeper.IsPlaying);
        // Volume and pitch share one level, speed as a part of first gear's top speed, capped at
        // 1.
        float level = Math.Clamp(c.speed / c.gears[0].maxSpeed, 0f, 1f);
        Assert.Equal(level, beeper.Volume, 3);
        Assert.Equal(level, beeper.Pitch, 3);
        // The gas pedal brakes a reversing car; stopped, it goes back into first.
        bool back = car.RunUntil(() => c.direction == 1, 20f, () =>
        {
            car.Inputs.brakeInput = 0f;
            car.Inputs.throttleInput = 1f;
        });
        // Gives the controller a few more frames to stop the beeper after the direction has
        // changed.
        car.Run(0.1f);
        Assert.True(back, $"direction {c.direction} gear {c.currentGear} speed {c.speed}");
        Assert.False(beeper.IsPlaying);
        Assert.Equal((0f, 0f), (beeper.Volume, beeper.Pitch));
    }

    /// <summary>
    /// Compares to four decimals, so rounding in the mixing arithmetic does not fail a row.
    /// </summary>
    private static void Layer(AudioSource? s, float volume, float pitch)
    {
        Assert.NotNull(s);
        Assert.Equal(volume, s.Volume, 4);
        Assert.Equal(pitch, s.Pitch, 4);
    }
}
