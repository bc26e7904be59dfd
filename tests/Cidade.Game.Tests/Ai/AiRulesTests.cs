/*
 * Puts one AI car on the flat ground and checks its decisions one rule at a time. Most tests let
 * it settle for a moment, arrange a target, an obstacle or a loop, and call ScanObstacles,
 * Navigate or ScanSurroundings directly, so that the inputs they read come from that one call and
 * not from a drive. The tests on waypoint indexes and missing loops run frames instead, because
 * there the behaviour over time is the rule. The last two compare the car with the scene manager's
 * list and with a physics query.
 */
using System.Numerics;
using Cidade.Game.Ai;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Mode = Cidade.Game.Ai.VDX_AICarController.NavigationMode;

namespace Cidade.Game.Tests.Ai;

/// <summary>The AI driver's rules one at a time, on a car standing on the test ground.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class AiRulesTests
{
    // The rays start on the front axle line, 0.6 m up; a small block put where only one ray meets it.
    [Theory]
    [InlineData(10f, 1.5f, -1f)]   // right, 10°: steer left
    [InlineData(30f, 1.2f, -1f)]   // right, 30°
    [InlineData(-10f, 1.5f, 1f)]   // left: steer right
    [InlineData(-30f, 2.5f, 1f)]
    [InlineData(0f, 1.5f, 0f)]     // straight ahead: marked, never steered
    public void An_obstacle_on_one_ray_pushes_the_steering_away_harder_the_closer_it_is(float angle, float distance, float sign)
    {
        using var w = new AiOnGround();
        w.StraightLane();
        // With neither a loop nor a target the car has nowhere to go and stays where it is put.
        var ai = w.Car(Vector3.Zero, 0f, null, a => a.navigationMode = Mode.FollowTarget);
        // Cars are created 0.4 m above the ground; this lets the car drop and settle before
        // positions are taken from it.
        w.Run(1.5f);
        var car = ai.CarController!;
        // The front axle's distance ahead of the car's own origin, measured in the car's frame so
        // that its pose does not matter.
        float z = ai.Transform.InverseTransformPoint(car.FrontLeftWheelCollider!.Transform.Position).Z;
        var origin = ai.Transform.Position + ai.Transform.Forward * z + ai.Transform.Up * VDX_AICarController.RaycastHeight;
        // A positive angle about the up axis turns from forward towards the right.
        var dir = Vector3.Transform(ai.Transform.Forward, Quaternion.CreateFromAxisAngle(ai.Transform.Up, angle * MathF.PI / 180f));
        // The block is 0.2 m thick, so a centre 0.1 m further out puts its near face at about the
        // wanted distance.
        var block = w.Wall(origin + dir * (distance + 0.1f), new Vector3(0.2f, 0.6f, 0.2f), "Block");

        ai.ScanObstacles();
        Assert.Same(block, ai.obstacle);
        if (sign == 0f)
        {
            Assert.Equal(0f, ai.obstacleSteer);
            Assert.False(ai.ignoreWaypointNow);
        }
        else
        {
            // 1 − hit distance / ray length, give or take the block's half-width.
            float expected = sign * (1f - distance / ai.raycastLength);
            Assert.InRange(ai.obstacleSteer, expected - 0.08f, expected + 0.08f);
            // Past half strength the obstacle outranks the waypoint; a weaker push leaves the
            // waypoint in force.
            Assert.Equal(MathF.Abs(ai.obstacleSteer) > 0.5f, ai.ignoreWaypointNow);
        }

        // Chasing, the target itself is no obstacle; anything else still is.
        block.Tag = "Target";
        // The block has not moved: only its tag, the mode and the target differ from the scan
        // above, so they alone must make the car disregard it.
        ai.navigationMode = Mode.ChaseTarget;
        ai.targetChase = block.Transform;
        ai.ScanObstacles();
        Assert.Equal(0f, ai.obstacleSteer);
        Assert.Null(ai.obstacle);
    }

    [Fact]
    public void A_slope_ahead_and_trigger_volumes_are_not_obstacles()
    {
        using var w = new AiOnGround();
        w.StraightLane();
        var ai = w.Car(Vector3.Zero, 0f, null, a => a.navigationMode = Mode.FollowTarget);
        w.Run(1.5f);
        // A ramp rising 20° across the whole fan of rays, and a trigger box right in front.
        var ramp = new SceneObject(w.Engine, "Ramp");
        ramp.Transform.Position = ai.Transform.Position + new Vector3(0f, 0f, 2f);
        // A negative angle about X lifts the far end: 4 m from the ramp's centre its surface is 4
        // × sin 20° ≈ 1.4 m higher, enough to cross rays that start 0.6 m up.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -20f * MathF.PI / 180f);
        ramp.AddComponent<BoxCollider>().Size = new Vector3(12f, 0.2f, 8f);
        var trigger = w.Wall(ai.Transform.Position + new Vector3(0f, 0.6f, 2.5f), new Vector3(4f, 1f, 0.5f), "Trigger");
        // Wall builds a solid box, which would count as an obstacle; the flag turns it into a mere
        // volume.
        trigger.GetComponent<BoxCollider>()!.IsTrigger = true;
        ai.ScanObstacles();
        Assert.Equal(0f, ai.obstacleSteer);
        Assert.Null(ai.obstacle);
    }

    [Fact]
    public void Follow_target_eases_off_inside_its_window_and_holds_the_car_on_the_handbrake_close_behind()
    {
        using var w = new AiOnGround();
        w.StraightLane();
        var ai = w.Car(Vector3.Zero, 0f, null, a => { a.navigationMode = Mode.FollowTarget; a.useRaycasts = false; });
        w.Run(1.5f);
        var target = new SceneObject(w.Engine, "Target");
        ai.targetChase = target.Transform;
        // At rest: 30 m and beyond is full throttle; at 15 m throttle −2 and brake 2.5, clamped, and at rest the handbrake holds.
        (float Distance, float Throttle, float Brake, float Handbrake)[] cases = [(40f, 1f, 0f, 0f), (30f, 1f, 0f, 0f), (15f, 0f, 0f, 1f)];
        foreach (var (d, thr, brk, hb) in cases)
        {
            target.Transform.Position = ai.Transform.Position + ai.Transform.Forward * d;
            // No frame runs between the cases, so the car stays at rest and each result depends on
            // the distance alone.
            ai.Navigate();
            Assert.Equal((thr, brk, hb), (ai.throttleInput, ai.brakeInput, ai.handbrakeInput));
        }
    }

    [Fact]
    public void The_approach_window_grows_with_speed_and_a_standing_car_starts_on_full_throttle()
    {
        using var w = new AiOnGround();
        w.StraightLane();
        // The waypoints keep the default radius of 20 m, on which the window below is based.
        var loop = w.Waypoints([new Vector3(0f, 0f, 45f), new Vector3(0f, 0f, 400f)], targetSpeed: 30f);
        var ai = w.Car(Vector3.Zero, 0f, loop, a => a.useRaycasts = false);
        w.Run(1.5f);
        ai.Navigate();
        Assert.Equal(1f, ai.throttleInput); // window 0 at a standstill
        // Driven at 90 km/h, the 20 m waypoint's window is 60 m: 45 m away it is inside it and brakes.
        var body = ai.CarController!.Rigid!;
        // 25 m/s is 90 km/h. Body and controller are both set by hand, because no frame runs here
        // in which the controller could work out its speed from the body.
        body.Velocity = ai.Transform.Forward * 25f;
        ai.CarController.speed = 90f;
        ai.Navigate();
        Assert.Equal(0f, ai.throttleInput);
        Assert.Equal(1f, ai.brakeInput);
    }

    [Fact]
    public void A_waypoint_index_beyond_a_shortened_loop_wraps_and_a_zero_top_speed_gives_no_throttle_rather_than_nan()
    {
        using var w = new AiOnGround();
        w.StraightLane();
        var loop = w.Waypoints([new Vector3(0f, 0f, 60f), new Vector3(0f, 0f, 120f), new Vector3(0f, 0f, 180f)]);
        // Index 7 is already past the end of a loop of three when the car starts.
        var ai = w.Car(Vector3.Zero, 0f, loop, a => { a.currentWaypointIndex = 7; a.useRaycasts = false; });
        w.Run(1f);
        Assert.InRange(ai.currentWaypointIndex, 0, 2);
        // Leaves one waypoint, so index 2 now points past the end and 0 is the only valid one.
        loop.waypoints.RemoveRange(1, 2);
        ai.currentWaypointIndex = 2;
        w.Run(0.5f);
        Assert.Equal(0, ai.currentWaypointIndex);
        Assert.Equal(0, w.Engine.Log.ExceptionCount);

        ai.limitSpeed = true;
        ai.maximumSpeed = 0f;
        // Here a ratio of speed to top speed would be 0 / 0, which is NaN and would spread into
        // the throttle.
        Assert.Equal(0f, ai.ThrottleFactor(0f));
        Assert.Equal(0f, ai.ThrottleFactor(20f));
        ai.maximumSpeed = 100f;
        // Full throttle up to 90, half at 95 and none above the top speed: these values fit a
        // straight fall over the last 10 km/h, (100 − 95) / 10 = 0.5.
        Assert.Equal(1f, ai.ThrottleFactor(90f));
        Assert.Equal(0.5f, ai.ThrottleFactor(95f), 4);
        Assert.Equal(0f, ai.ThrottleFactor(120f));
    }

    [Fact]
    public void A_missing_or_empty_loop_is_logged_once_per_car_until_it_is_fixed_and_the_car_waits_on_its_handbrake()
    {
        using var w = new AiOnGround();
        w.StraightLane();
        var ai = w.Car(Vector3.Zero, 0f, null, a => a.useRaycasts = false);
        ai.waypointsContainer = null;
        w.Run(3f);
        // Counts lines of exactly this text in the whole log so far, so the numbers below are
        // totals and not new lines since the last check.
        int Count(string text) => w.Engine.Log.Lines.Count(e => e.Text == text);
        // Three seconds are 180 frames without a loop, yet only one line may come of them.
        Assert.Equal(1, Count(VDX_AICarController.NoContainerMessage));
        Assert.Equal(1f, ai.handbrakeInput);
        Assert.Equal(0f, ai.throttleInput);

        var empty = w.Waypoints([], name: "Empty");
        ai.waypointsContainer = empty;
        w.Run(2f);
        // An empty loop has a message of its own, which the earlier one about a missing loop must
        // not have used up.
        Assert.Equal(1, Count(VDX_AICarController.EmptyContainerMessage));

        ai.waypointsContainer = w.Waypoints([new Vector3(0f, 0f, 200f)]);
        w.Run(2f);
        Assert.True(ai.CarController!.speed > 5f, "did not set off once it had a loop");
        ai.waypointsContainer = null;
        w.Run(1f);
        // Driving on a good loop in between makes the message due again: one line from the start
        // and one from now.
        Assert.Equal(2, Count(VDX_AICarController.NoContainerMessage));
    }

    [Fact]
    public void The_scene_manager_lists_ai_cars_from_their_announcements_but_never_makes_one_the_player_vehicle()
    {
        using var w = new AiOnGround();
        w.StraightLane();
        var manager = VDX_SceneManager.Instance;
        var ai = w.Car(Vector3.Zero, 0f, null);
        w.Run(0.5f);
        var car = ai.CarController!;
        Assert.Contains(car, manager.allVehicles);
        Assert.True(car.externalController);
        Assert.NotSame(car, manager.activePlayerVehicle);

        // Looked at without running a frame, so leaving the list and giving up control must happen
        // within the setter itself. The same goes for enabling the car again below.
        ai.Enabled = false;
        Assert.DoesNotContain(car, manager.allVehicles);
        Assert.False(car.externalController);
        ai.Enabled = true;
        Assert.Contains(car, manager.allVehicles);
        Assert.NotSame(car, manager.activePlayerVehicle);
    }

    [Fact]
    public void The_registries_find_what_a_sphere_overlap_of_the_radius_finds()
    {
        using var w = new AiOnGround();
        w.StraightLane();
        var ai = w.Car(Vector3.Zero, 0f, null, a => { a.targetTag = "Target"; a.detectorRadius = 60; });
        w.Run(0.5f);
        // A fixed seed keeps the layout the same from run to run.
        var rng = new Random(7);
        for (int i = 0; i < 30; i++)
        {
            var at = new Vector3(rng.Next(-100, 100), 1f, rng.Next(-100, 100));
            var t = w.Wall(at, new Vector3(0.5f, 0.5f, 0.5f), $"T{i}");
            // Every third block stays untagged and must not turn up among the targets: 20 of the
            // 30 carry the tag. Every fifth gets a brake zone next to it, 6 in all.
            if (i % 3 != 2) t.Tag = "Target";
            if (i % 5 == 0) w.BrakeZone(at + new Vector3(1f, 0f, 1f));
        }
        // Called straight after the objects are made, so they must be known without a frame in
        // between.
        ai.ScanSurroundings();
        // Brake zones are trigger boxes, which the query has to be told to include.
        var overlap = PhysicsWorld.Of(w.Engine).OverlapSphere(ai.Transform.Position, ai.detectorRadius, triggers: QueryTriggers.Collide);
        // The overlap yields colliders, so they are reduced to their distinct root objects before
        // the tag is compared.
        var roots = overlap.Select(c => c.Transform.Root).Where(r => r.SceneObject.Tag == "Target").Distinct().ToHashSet();
        var zones = overlap.Select(c => c.GetComponent<VDX_AIBrakeZone>()).OfType<VDX_AIBrakeZone>().ToHashSet();
        Assert.NotEmpty(roots);
        Assert.NotEmpty(zones);
        // Compared as sets, because the order in which either side finds things is no part of the
        // rule.
        Assert.Equal(roots, ai.targetsInZone.ToHashSet());
        Assert.Equal(zones, ai.brakeZones.ToHashSet());
        // Of all targets in range the nearest one must be chosen.
        Assert.Same(roots.OrderBy(r => Vector3.DistanceSquared(r.Position, ai.Transform.Position)).First(), ai.targetChase);
    }
}
