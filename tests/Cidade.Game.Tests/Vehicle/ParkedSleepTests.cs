/*
 * Checks when a car's rigid body sleeps and what wakes it. Each test starts from Parked, which
 * returns a car already left long enough to sleep, then changes one thing and steps the world.
 * Sleep is read from Body.IsSleeping, and the tests also check that the car has stayed, or come
 * back to rest, where it stood.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>A parked car (nobody at the wheel, handbrake on) falls asleep and costs nothing; driving or a knock wakes it.</summary>
[Collection(DrivingCollection.Name)]
public sealed class ParkedSleepTests
{
    /// <summary>
    /// Takes control away and stops the engine, then runs 3 s so the body has time to come to rest
    /// and sleep. The caller owns the returned world and must dispose it.
    /// </summary>
    private static CarOnGround Parked()
    {
        var w = new CarOnGround(settleSeconds: 0.2f);
        w.Car.canControl = false;
        w.Car.KillEngine();
        w.Run(3f);
        return w;
    }

    [Fact]
    public void A_parked_car_falls_asleep_on_its_wheels_and_stays_exactly_where_it_stood()
    {
        using var w = Parked();
        Assert.True(w.Body.IsSleeping);
        var at = w.Body.Position;
        var rotation = w.Body.Rotation;
        w.Run(5f);
        Assert.True(w.Body.IsSleeping);
        // The comparison is exact, with no tolerance: a sleeping body must not creep at all in 5
        // s.
        Assert.Equal(at, w.Body.Position);
        Assert.Equal(rotation, w.Body.Rotation);
        Assert.All(w.Wheels, wheel => Assert.True(wheel.isGrounded));
    }

    [Fact]
    public void Taking_the_wheel_and_pressing_the_gas_wakes_it_and_drives_off()
    {
        using var w = Parked();
        w.Car.canControl = true;
        w.Car.StartEngine(true);
        w.Run(3f, () => w.Inputs.throttleInput = 1f);
        Assert.False(w.Body.IsSleeping);
        Assert.True(w.Car.speed > 10f, $"speed {w.Car.speed}");
        // The wheel models, left alone while it slept, are at their wheels again.
        Assert.All(w.Wheels, wheel =>
        {
            wheel.WheelCollider!.GetWorldPose(out var pose, out _);
            Assert.True(Vector3.Distance(pose, wheel.wheelModel!.Position) < 0.05f, $"{wheel.Name}: model at {wheel.wheelModel.Position}, wheel at {pose}");
        });
    }

    [Fact]
    public void Letting_the_brakes_off_wakes_it()
    {
        using var w = Parked();
        w.Car.canControl = true;
        // StartEngine is not called here, unlike in the driving test; control is given back and
        // both brakes are held at zero, which has to be enough to wake the body.
        w.Run(0.2f, () => w.Inputs.handbrakeInput = w.Inputs.brakeInput = 0f);
        Assert.False(w.Body.IsSleeping);
    }

    [Fact]
    public void Something_dropped_on_it_wakes_it_and_it_settles_on_its_wheels_again()
    {
        using var w = Parked();
        var at = w.Body.Position;
        var crate = new SceneObject(w.Engine, "Crate");
        // A free fall of 3 m takes about 0.8 s, so the crate lands well within the 1.5 s run
        // below.
        crate.Transform.Position = at + new Vector3(0f, 3f, 0f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        crate.AddComponent<RigidBody>().Mass = 200f;
        bool woke = false;
        // The |= keeps a single waking step on record, even if the body is asleep again when the
        // run ends.
        w.Run(1.5f, () => woke |= !w.Body.IsSleeping);
        Assert.True(woke, "it slept through the crate landing on it");
        w.Run(4f);
        Assert.True(Vector3.Distance(w.Body.Position, at) < 0.1f, $"moved from {at} to {w.Body.Position}");
        Assert.True(Vector3.Dot(w.Car.Transform.Up, Vector3.UnitY) > 0.99f, "not level");
    }
}
