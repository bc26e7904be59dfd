/*
 * Checks what happens to a car body when it is overturned, steered or crashed, by running
 * simulated frames and reading the state the controller leaves behind. LayOnSide puts a car in the
 * overturned pose and DriveIntoWall stages a crash; the tests build their own CarOnGround, apply
 * one of these or hold the steering, then assert. The crash tests register the car as the player
 * and subscribe to a static event before driving. That event outlives the car, so the handler is
 * removed in a finally block and cannot reach a later test.
 */
using System.Numerics;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Vehicle;

[Collection(DrivingCollection.Name)]
public sealed class BodyBehaviourTests
{
    // On its roof: the one overturned pose a car cannot fall out of by itself.
    private static void LayOnSide(CarOnGround t, float yaw)
    {
        // The 180 is roll about Z, so the car is upside down with its heading kept. The origin is
        // raised to 1.7 m because the roof now hangs below it, and both velocities are zeroed so
        // no earlier motion can roll the car on.
        t.Body.Rotation = Euler.FromDegrees(0f, yaw, 180f);
        t.Body.Position = new Vector3(0f, 1.7f, 0f);
        t.Body.Velocity = Vector3.Zero;
        t.Body.AngularVelocity = Vector3.Zero;
    }

    [Fact]
    public void A_car_lying_on_its_roof_is_put_back_on_its_wheels_a_little_over_three_seconds_later()
    {
        using var t = new CarOnGround("Hatchback");
        LayOnSide(t, 30f);
        float laid = t.Engine.Time.FrameTime;
        // y and yaw keep the last reading taken on the roof; yAfter and yawAfter take the first
        // one once upright. Comparing the two pairs shows what the righting itself changed.
        float y = 0f, yaw = 0f, yawAfter = 0f, yAfter = 0f;
        float reset = -1f;
        t.Run(4f, () =>
        {
            float z = t.Car.Transform.EulerAngles.Z;
            // Roll is compared on a 0 to 360 scale, where a lean of 10 degrees the other way reads
            // 350. Only 60 to 300 counts as overturned, and reset stays negative until the first
            // frame outside that range.
            if (reset < 0f && !(z > 60f && z < 300f))
            {
                reset = t.Engine.Time.FrameTime;
                yawAfter = Mathf(Euler.ToDegrees(t.Body.Rotation).Y);
                yAfter = t.Body.Position.Y;
            }
            else if (reset < 0f)
            {
                y = t.Body.Position.Y;
                yaw = Mathf(Euler.ToDegrees(t.Body.Rotation).Y);
            }
        });
        Assert.True(reset > 0f, "never righted");
        Assert.InRange(reset - laid, 3f, 3.3f);
        Assert.InRange(MathF.Abs(yawAfter - yaw), 0f, 1f);
        Assert.InRange(yaw, 20f, 40f);
        // Righting also lifts the car: it must be 2.7 to 3.05 m above where it lay, so a flip on
        // the spot would fail.
        Assert.InRange(yAfter - y, 2.7f, 3.05f);
    }

    /// <summary>
    /// Maps 0 to 360 onto -180 to 180, so 350 becomes -10 while 30 stays 30. Two headings either
    /// side of zero then differ by a few degrees and not by nearly 360.
    /// </summary>
    private static float Mathf(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void Without_the_reset_setting_it_stays_on_its_roof()
    {
        using var t = new CarOnGround("Hatchback", settings: s => s.autoReset = false);
        LayOnSide(t, 0f);
        // Five seconds is well past the three and a bit after which the car is righted with the
        // setting on.
        t.Run(5f);
        float z = t.Car.Transform.EulerAngles.Z;
        Assert.True(z > 60f && z < 300f, $"roll {z}");
        Assert.Equal(0f, t.Car.overturnTimer);
    }

    [Fact]
    public void The_overturn_timer_keeps_its_count_when_the_car_is_righted_by_other_means()
    {
        using var t = new CarOnGround("Hatchback");
        LayOnSide(t, 0f);
        t.Run(2f);
        float counted = t.Car.overturnTimer;
        // The count may start a little late, but cannot exceed the two seconds simulated.
        Assert.InRange(counted, 1.5f, 2.05f);
        t.Body.Rotation = Quaternion.Identity;
        t.Body.Position = new Vector3(0f, 0.5f, 0f);
        t.Run(1f);
        // Exact equality: a second upright neither adds to the count nor clears it.
        Assert.Equal(counted, t.Car.overturnTimer);
        // On its side again: a little over one more second does it.
        LayOnSide(t, 0f);
        // A timer back at zero is the sign that the car was righted. The kept count is at most
        // 2.05, so 0.9 s more reaches 2.95 and must not trigger it; the next half second must. A
        // count begun afresh would fail the second check.
        Assert.False(t.RunUntil(() => t.Car.overturnTimer == 0f, 0.9f));
        Assert.True(t.RunUntil(() => t.Car.overturnTimer == 0f, 0.5f));
    }

    [Fact]
    public void The_cabin_steering_wheel_turns_with_the_steering_about_its_axis()
    {
        using var t = new CarOnGround("Hatchback");
        var car = t.Car;
        var wheel = car.SteeringWheel!;
        var rest = car.steeringWheelRestRotation;
        // A default quaternion is all zeros, so this proves that a rest pose was recorded. Without
        // it the rotations compared below would mean nothing.
        Assert.NotEqual(default, rest);
        t.Run(1f, () => t.Inputs.steerInput = 1f);
        float degrees = -(car.steeringWheelAngleMultiplier * car.steerInput * car.steerAngle);
        // Makes sure the wheel has really turned, since a tiny angle would match the rest pose
        // almost as well.
        Assert.True(MathF.Abs(degrees) > 90f);
        var expected = rest * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows an error of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.LocalRotation)) > 0.9999f);
        t.Run(2f, () => t.Inputs.steerInput = 0f);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, wheel.LocalRotation)) > 0.9999f);
    }

    /// <summary>A car held at a speed square to a wall 6 m ahead of its nose, then let go.</summary>
    private static void DriveIntoWall(CarOnGround t, float metresPerSecond)
    {
        var wall = new SceneObject(t.Engine, "Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 10f);
        // The box is 1 m deep and centred 0.5 m beyond the wall's origin, which puts its near face
        // at z = 10.
        wall.AddComponent(new BoxCollider { Size = new Vector3(10f, 3f, 1f), Center = new Vector3(0f, 1.5f, 0.5f) });
        // At 12 m/s a frame covers 0.2 m, so the car is let go after about 30 frames near z = 6.
        // At 4 m/s the limit of 60 frames ends the hold first, near z = 4, and the car rolls on
        // from there.
        for (int i = 0; i < 60 && t.Car.Transform.Position.Z < 6f; i++)
        {
            // Vertical speed is left to the physics so the car stays on its suspension while its
            // forward speed is forced.
            t.Body.Velocity = new Vector3(0f, t.Body.Velocity.Y, metresPerSecond);
            t.Body.AngularVelocity = Vector3.Zero;
            t.Run(1f / 60f);
        }
        t.Run(1.5f);
    }

    [Theory]
    [InlineData(4f, false)]   // below 5 m/s: no shake, no sound, no sparks, no damage
    [InlineData(12f, true)]
    public void A_hard_hit_shakes_the_camera_then_damages_then_sounds_and_sparks(float speed, bool hard)
    {
        using var t = new CarOnGround("Hatchback");
        var car = t.Car;
        VDX_SceneManager.Instance.RegisterPlayer(car);
        var seen = new List<string>();
        void OnHit(VDX_CarControllerV3 c, Collision collision)
        {
            // The camera hears of it before anything else happens.
            seen.Add($"shake installed={car.damage.carController is not null} sounds={car.crashSoundCount} sparks={car.contactSparkCount}");
        }
        VDX_CarControllerV3.OnVDXPlayerCollision += OnHit;
        try { DriveIntoWall(t, speed); }
        finally { VDX_CarControllerV3.OnVDXPlayerCollision -= OnHit; }

        if (!hard)
        {
            Assert.Empty(seen);
            Assert.Equal((0, 0), (car.crashSoundCount, car.contactSparkCount));
            Assert.Null(car.damage.carController);
            return;
        }
        // Only the first entry can be compared like this: later hits in the same crash find the
        // damage installed and the counters already raised.
        Assert.Equal("shake installed=False sounds=0 sparks=0", seen[0]);
        Assert.Equal(seen.Count, car.crashSoundCount);
        Assert.Equal(seen.Count, car.contactSparkCount);
        Assert.True(car.damage.MaxDent() > 0.05f);
        // One emitter of the pool per hit, the pool filled once under its holder.
        Assert.Equal(car.maximumContactSparkle, car.contactSparkPool.Count);
        Assert.All(car.contactSparkPool, p => Assert.True(p.Transform.IsChildOf(car.contactParticlesRoot!.Transform)));
    }

    [Fact]
    public void A_hit_on_a_layer_outside_the_damage_filter_shakes_the_camera_but_does_nothing_else()
    {
        using var t = new CarOnGround("Hatchback");
        var car = t.Car;
        VDX_SceneManager.Instance.RegisterPlayer(car);
        // The wall is made without choosing a layer, so taking Default out of the mask makes the
        // filter reject its hits while the event still fires.
        car.damage.damageFilter = LayerMask.Everything.Without(PhysicsLayers.Default);
        int shakes = 0;
        void OnHit(VDX_CarControllerV3 c, Collision collision) => shakes++;
        VDX_CarControllerV3.OnVDXPlayerCollision += OnHit;
        try { DriveIntoWall(t, 12f); }
        finally { VDX_CarControllerV3.OnVDXPlayerCollision -= OnHit; }
        Assert.True(shakes > 0);
        Assert.Null(car.damage.carController);
        Assert.Equal((0, 0), (car.crashSoundCount, car.contactSparkCount));
    }
}
