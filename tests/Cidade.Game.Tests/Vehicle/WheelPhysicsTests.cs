/*
 * Checks the wheel and suspension physics on a plain TestCar in a DrivingWorld, without the game's
 * car controller. Each test lets the car settle first, then measures how far it moves or how fast
 * its wheels turn over a fixed time. The collection that keeps the driving tests from running in
 * parallel is also defined here.
 */
using System.Numerics;
using Cidade.Game.Scenarios;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Tests.Vehicle;

[Collection(DrivingCollection.Name)]
public sealed class WheelPhysicsTests
{
    [Fact]
    public void A_car_dropped_on_flat_ground_settles_on_its_suspension_without_drifting()
    {
        using var world = new DrivingWorld();
        var car = TestCar.Build(world.Engine, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        world.Run(3f);
        // The first position is taken after 3 s, so the drop and bounce are not counted as drift.
        var p0 = car.Root.Transform.Position;
        world.Run(5f);
        var p1 = car.Root.Transform.Position;
        Assert.True(Vector3.Distance(p0, p1) < 0.01f, $"moved {Vector3.Distance(p0, p1)} m at rest");
        Assert.True(car.Body.Velocity.Length() < 0.01f);
        // With 0.25 of travel, the band accepted below runs from 0.0875 to 0.1625 around a middle
        // of 0.125.
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            // The static load sits at the suspension's target point (half the travel).
            Assert.InRange(w.SuspensionTravel, 0.25f * 0.35f, 0.25f * 0.65f);
        }
        Assert.Equal(0, world.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_braked_car_on_a_15_degree_slope_does_not_creep()
    {
        using var world = new DrivingWorld(slopeDegrees: 15f);
        // The car is pitched by the same 15 degrees as the slope, so all its wheels meet the
        // ground together.
        var car = TestCar.Build(world.Engine, world.GroundPoint(0f, 0.3f), Euler.FromDegrees(-15f, 0f, 0f));
        car.Brake(3000f);
        world.Run(1f);
        var p0 = car.Root.Transform.Position;
        world.Run(10f);
        float creep = Vector3.Distance(p0, car.Root.Transform.Position);
        Assert.True(creep < 0.05f, $"crept {creep} m");
    }

    [Fact]
    public void Drive_torque_accelerates_and_the_wheels_roll_with_the_car()
    {
        using var world = new DrivingWorld();
        var car = TestCar.Build(world.Engine, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        world.Run(1f);
        car.Drive(600f);
        world.Run(5f);
        float v = Vector3.Dot(car.Body.Velocity, car.Root.Transform.Forward);
        Assert.True(v > 8f, $"speed {v} m/s after 5 s");
        float surface = car.RL.AngularVelocity * car.RL.Radius;
        // A driven tyre must slip a little to push, so its rim may run up to a quarter faster than
        // the car: at 10 m/s, between 10 and 12.5 m/s.
        Assert.InRange(surface / v, 1.0f, 1.25f);
        // Free-rolling front wheels turn with the ground.
        Assert.InRange(car.FL.AngularVelocity * car.FL.Radius / v, 0.95f, 1.05f);
        Assert.True(MathF.Abs(car.Root.Transform.Position.X) < 0.5f, "drifted sideways while driving straight");
    }
}

/// <summary>
/// Test classes join by this name, and xUnit then runs them one after another and not alongside
/// other collections.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DrivingCollection
{
    public const string Name = "driving";
}
