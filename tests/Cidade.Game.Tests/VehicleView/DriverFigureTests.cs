/*
 * Checks the driver figure and the dial and light objects found among a spawned car's children.
 * Each test builds its own world, spawns a car and runs two frames before it looks anything up. It
 * then either switches the car off and sets its fields, so that the car's step cannot overwrite
 * them, or leaves it running and sets the body's velocity. Results are read from the components,
 * the animator's parameters, the dial's rotation and the light.
 */
using System.Numerics;
using Cidade.Game.Content.Character;
using Cidade.Game.VehicleView;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;

namespace Cidade.Game.Tests.VehicleView;

/// <summary>The driver figure and the car's own dials and cabin light.</summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class DriverFigureTests
{
    [Fact]
    public void The_driver_sits_in_the_car_and_turns_the_wheel_with_the_steering()
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        w.Frames(2);
        var driver = car.SceneObject.GetComponentInChildren<VDX_CharacterController>()!;
        var animator = driver.animator!;
        Assert.Same(car, driver.CarController);
        // In the car's own space negative X is left, whichever way the car faces in the world.
        var local = car.Transform.InverseTransformPoint(driver.Transform.Position);
        Assert.True(local.X < 0f, "the driver sits on the left");

        car.steerInput = 1f;
        car.Enabled = false;
        w.Run(1f);
        Assert.True(driver.steerInput > 0.95f, $"steer {driver.steerInput}");
        Assert.Equal(driver.steerInput, animator.GetFloat(DriverAnimation.Steer), 4);
    }

    [Fact]
    public void The_danger_flag_lasts_a_tenth_of_a_second_after_a_hard_knock_and_the_shift_flag_after_a_shift()
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        w.Frames(2);
        var driver = car.SceneObject.GetComponentInChildren<VDX_CharacterController>()!;
        var animator = driver.animator!;
        car.Enabled = false;
        driver.impactInput = 1f;
        car.changingGear = true;
        w.Frames(1);
        Assert.True(animator.GetBool(DriverAnimation.Danger));
        Assert.True(animator.GetBool(DriverAnimation.Shifting));
        car.changingGear = false;
        int frames = 0;
        // The cap ends the loop if the flag never falls, and the range check then fails. Six steps
        // of 5/60 land right on 0.5, so rounding may move the change by a frame. The impact was
        // set once, a frame before the shift ended, so danger must be over by then too.
        while (animator.GetBool(DriverAnimation.Shifting) && frames < 60) { w.Frames(1); frames++; }
        // 1 down past 0.5 at 5 a second: 0.1 s, six frames of 1/60 s.
        Assert.InRange(frames, 5, 7);
        Assert.False(animator.GetBool(DriverAnimation.Danger));
    }

    [Theory]
    [InlineData(-1.5f, false)]
    [InlineData(-2.2f, true)]
    [InlineData(-3f, true)]
    public void Reversing_is_reported_from_two_metres_a_second_back_and_held_until_below_one(float forward, bool expected)
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        w.Frames(2);
        var driver = car.SceneObject.GetComponentInChildren<VDX_CharacterController>()!;
        // The car is still running here, so the velocity is set afresh before each single frame.
        car.Rigid!.Velocity = car.Transform.Forward * forward;
        w.Frames(1);
        Assert.Equal(expected, driver.reversing);
        if (!expected) return;
        // 1.2 is slower than the 1.5 that failed to raise the flag in the first row, so a true
        // result here can only come from holding it.
        car.Rigid.Velocity = car.Transform.Forward * -1.2f;
        w.Frames(1);
        Assert.True(driver.reversing, "held between one and two metres a second");
        car.Rigid.Velocity = car.Transform.Forward * -0.5f;
        w.Frames(1);
        Assert.False(driver.reversing);
        Assert.False(driver.animator!.GetBool(DriverAnimation.Reversing));
    }

    [Fact]
    public void A_crash_into_a_wall_makes_the_driver_flinch()
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        w.Wall(new Vector3(0f, 1f, 12f), new Vector3(6f, 2f, 1f));
        w.Frames(2);
        var driver = car.SceneObject.GetComponentInChildren<VDX_CharacterController>()!;
        car.Rigid!.Velocity = car.Transform.Forward * 8f;
        bool flinched = false;
        // The flinch can fade before the run ends, so it is gathered during the run rather than
        // read afterwards.
        w.Run(2f, () => flinched |= driver.impactInput > 0.5f);
        Assert.True(flinched);
    }

    [Fact]
    public void The_cars_dials_turn_from_their_rest_and_the_cabin_light_follows_the_low_beams()
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        w.Frames(2);
        var objects = car.SceneObject.GetComponentInChildren<VDX_DashboardObjects>()!;
        var rest = objects.rPMDial.dialOrgRotation;
        car.Enabled = false;
        car.engineRPM = 2000f;
        car.lowBeamHeadLightsOn = true;
        w.Frames(1);
        // Taking out the rest rotation leaves only the turn about the dial's own axes, however the
        // dial is mounted.
        var turned = Quaternion.Inverse(rest) * objects.rPMDial.dial!.Transform.LocalRotation;
        // 0.05 degrees per rpm: 100 degrees clockwise about the dial's own z.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -100f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, expected)) > 0.9999f);
        var light = objects.interiorLights[0];
        Assert.Equal(light.intensity, light.light!.Intensity);
        // One frame must bring the light to exactly 0, so a gradual fade would fail here.
        car.lowBeamHeadLightsOn = false;
        w.Frames(1);
        Assert.Equal(0f, light.light.Intensity);
    }
}
