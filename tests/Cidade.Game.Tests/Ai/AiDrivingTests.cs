/*
 * Lets AI cars drive for many simulated seconds and judges the outcome by ranges instead of exact
 * paths. Each test lays a lane for navigation and, in most cases, waypoints over it, places a car,
 * and steps the engine at 60 frames a second through AiOnGround. The callbacks given to Run look
 * at the car before each frame and keep extremes or first moments in local variables, which are
 * asserted once the run is over. The lane has to exist before the car drives, since the waypoints
 * only say where to go.
 */
using System.Numerics;
using Cidade.Game.Ai;
using Cidade.Platform.Core;
using Mode = Cidade.Game.Ai.VDX_AICarController.NavigationMode;

namespace Cidade.Game.Tests.Ai;

/// <summary>AI cars driving on the flat test ground: loops and laps, brake zones, gears, chasing and backing out.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class AiDrivingTests
{
    /// <summary>
    /// Distance on the ground from p to the nearest point of the closed lane. Each segment is tried
    /// in turn, the last one leading back to the first point, so an empty lane gives infinity. Two
    /// equal neighbouring points would divide by zero.
    /// </summary>
    private static float LateralFromLoop(List<Vector3> lane, Vector3 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < lane.Count; i++)
        {
            var a = lane[i];
            var b = lane[(i + 1) % lane.Count];
            var ab = b - a;
            // The share of the segment at which p projects onto it, held to 0..1 so that a point
            // beyond an end is measured to that end. On a 20 m segment, a point 5 m along gives
            // 0.25.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            var q = a + ab * t;
            // Height is left out, because the car's position need not lie at the lane's height of
            // 0.
            best = MathF.Min(best, MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z)));
        }
        return best;
    }

    [Theory]
    [InlineData("Hatchback")]
    [InlineData("Van")]
    public void A_car_follows_a_small_loop_of_waypoints_counting_its_laps_and_keeping_to_the_lane(string template)
    {
        using var w = new AiOnGround();
        var lane = w.LoopLane(-30f, 0f, 30f, 160f);
        // Waypoints every other lane point: about 20 m apart round a 400 m loop.
        var loop = w.Waypoints(lane.Where((_, k) => k % 2 == 0), targetSpeed: 40f);
        int count = loop.waypoints.Count;
        var start = lane[0];
        // The car stands on waypoint 0 facing east along the lane, so its first goal is waypoint
        // 1.
        var ai = w.Car(start, 90f, loop, a => a.currentWaypointIndex = 1, template);
        float worst = 0f, fastest = 0f;
        w.Run(100f, () =>
        {
            worst = MathF.Max(worst, LateralFromLoop(lane, ai.Transform.Position));
            fastest = MathF.Max(fastest, ai.CarController!.speed);
        });

        Assert.True(ai.lap >= 2, $"{ai.lap} laps in 100 s");
        // The car started with index 1 and nothing passed, hence the − 1. This loop has 15
        // waypoints: in lap 2 on the way to waypoint 4 it must have passed 2 × 15 + 4 − 1 = 33.
        Assert.Equal(ai.lap * count + ai.currentWaypointIndex - 1, ai.totalWaypointPassed);
        Assert.True(worst < 4.5f, $"strayed {worst:0.0} m from the lane");
        // The lower bound shows that the car really drove, the upper one that it kept roughly to
        // the waypoints' 40 km/h.
        Assert.True(fastest is > 30f and < 60f, $"top speed {fastest:0.0} km/h on a 40 km/h loop");
        // An up vector close to vertical means the car ended on its wheels.
        Assert.InRange(ai.Transform.Up.Y, 0.9f, 1f);
    }

    [Fact]
    public void Stop_after_lap_holds_the_car_on_its_handbrake_once_the_laps_are_done()
    {
        using var w = new AiOnGround();
        var lane = w.LoopLane(-25f, 0f, 25f, 80f, r: 10f);
        var loop = w.Waypoints(lane.Where((_, k) => k % 2 == 0), targetSpeed: 35f);
        var ai = w.Car(lane[0], 90f, loop, a => { a.currentWaypointIndex = 1; a.stopAfterLap = true; a.stopLap = 1; });
        Assert.True(w.RunUntil(() => ai.lap >= 1, 60f), "no lap in 60 s");
        // Time to brake to a halt, and to show that the car does not set off on a second lap.
        w.Run(8f);
        Assert.Equal(1, ai.lap);
        Assert.Equal(1f, ai.handbrakeInput);
        Assert.Equal(0f, ai.throttleInput);
        Assert.True(ai.CarController!.speed < 3f, $"still at {ai.CarController.speed:0.0} km/h");
    }

    [Fact]
    public void A_brake_zone_brakes_fully_within_its_reach_above_its_speed_and_lets_go_below()
    {
        using var w = new AiOnGround();
        w.StraightLane();
        // Waypoints every 50 m up to z = 3000, further than the car can get in 40 s, so the end of
        // the loop plays no part.
        var wps = Enumerable.Range(1, 60).Select(k => new Vector3(0f, 0f, k * 50f));
        var loop = w.Waypoints(wps, targetSpeed: 120f);
        var zone = w.BrakeZone(new Vector3(0f, 1f, 600f), targetSpeed: 50f, distance: 100f);
        var ai = w.Car(Vector3.Zero, 0f, loop);
        float speedIntoReach = 0f, slowestInReach = float.MaxValue;
        bool brakedAbove = true;
        w.Run(40f, () =>
        {
            float d = Vector3.Distance(ai.Transform.Position, zone.Transform.Position);
            float v = ai.CarController!.speed;
            // Overwritten each frame outside the reach, so it ends as the speed just before the
            // car enters it. The limit on z keeps out the frames after the car has left the zone
            // behind.
            if (d >= 100f && ai.Transform.Position.Z < 500f) speedIntoReach = v;
            // Starts 5 m inside the 100 m reach, so the moment of crossing its edge is not judged.
            if (d < 95f)
            {
                slowestInReach = MathF.Min(slowestInReach, v);
                // The margin of 3 km/h above the zone's 50 keeps out the moment when the brake
                // lets go.
                if (v > 53f && ai.targetBrake == zone)
                {
                    brakedAbove &= ai.brakeInput == 1f && ai.throttleInput == 0f;
                }
            }
        });
        Assert.True(speedIntoReach > 70f, $"reached the zone at only {speedIntoReach:0.0} km/h");
        Assert.True(brakedAbove, "not on full brake inside the reach above 50 km/h");
        // Above 52 the braking would have been too weak; below 35 the brake would have been held
        // on after the zone's speed was reached.
        Assert.InRange(slowestInReach, 35f, 52f);
        Assert.True(ai.Transform.Position.Z > 800f, "did not drive on past the zone");
    }

    [Theory]
    [InlineData("Hatchback")]
    [InlineData("SportsCar")]
    public void Driven_from_the_physics_step_a_car_shifts_up_out_of_first_instead_of_sitting_on_the_limiter(string template)
    {
        using var w = new AiOnGround();
        w.StraightLane();
        var loop = w.Waypoints(Enumerable.Range(1, 70).Select(k => new Vector3(0f, 0f, k * 50f)), targetSpeed: 150f);
        var ai = w.Car(Vector3.Zero, 0f, loop, template: template);
        var car = ai.CarController!;
        float limiterSeconds = 0f;
        int topGear = 0;
        w.Run(25f, () =>
        {
            // Gears count from 0, so this is first gear. Each frame with the gas cut there adds
            // 1/60 s.
            if (car.cutGas && car.currentGear == 0) limiterSeconds += 1f / 60f;
            topGear = Math.Max(topGear, car.currentGear);
        });
        // Index 2 is third gear, which is why the message adds one.
        Assert.True(topGear >= 2, $"{template} got no further than gear {topGear + 1} at {car.speed:0} km/h");
        Assert.True(car.speed > 90f, $"{template} at {car.speed:0} km/h after 25 s");
        Assert.True(limiterSeconds < 1f, $"{limiterSeconds:0.0} s on the limiter in first gear");
    }

    [Fact]
    public void A_car_stuck_against_a_wall_backs_out_after_two_seconds_and_then_tries_forward_again()
    {
        using var w = new AiOnGround();
        w.StraightLane();
        var loop = w.Waypoints(Enumerable.Range(1, 20).Select(k => new Vector3(0f, 0f, 40f + k * 30f)), targetSpeed: 40f);
        // A wall across the lane just ahead.
        var wall = w.Wall(new Vector3(0f, 1f, 9f), new Vector3(8f, 2f, 0.6f));
        // With the obstacle rays off, the car does not steer away from the wall and gets properly
        // stuck.
        var ai = w.Car(Vector3.Zero, 0f, loop, a => a.useRaycasts = false);
        var car = ai.CarController!;
        // −1 stands for "not seen yet" in both times.
        float stuckSeen = -1f, recoveryEnded = -1f, backward = 0f;
        float t0 = w.Engine.Time.FrameTime;
        w.Run(14f, () =>
        {
            float t = w.Engine.Time.FrameTime - t0;
            if (ai.stuckRecovery && stuckSeen < 0f) stuckSeen = t;
            // Speed along the car's nose is negative in reverse, so the minimum is the fastest it
            // backed out.
            if (ai.stuckRecovery) backward = MathF.Min(backward, Vector3.Dot(car.Rigid!.Velocity, ai.Transform.Forward));
            // Only the first end of a recovery is kept; later rounds against the wall do not
            // change it.
            if (stuckSeen >= 0f && recoveryEnded < 0f && !ai.stuckRecovery) recoveryEnded = t;
        });
        Assert.True(stuckSeen > 0f, "never went into stuck recovery");
        Assert.True(backward < -1f, $"did not back out (slowest {backward:0.00} m/s)");
        // Backing out ends at 25 km/h or once the stuck timer reaches 4 s (it stops counting while the car moves).
        Assert.True(recoveryEnded > stuckSeen && recoveryEnded - stuckSeen < 4f, $"recovery from {stuckSeen:0.0} s to {recoveryEnded:0.0} s");
        // Then it heads forward again (the way still leads through the wall: it will back out again).
        Assert.True(w.RunUntil(() => car.direction == 1 && car.throttleInput > 0.5f, 6f), "never drove forward again");
        Assert.True(ai.stuckTimer < 4f);
        _ = wall;
    }

    [Fact]
    public void The_chaser_follows_a_tagged_car_that_comes_near_stops_behind_it_and_goes_back_to_its_loop()
    {
        using var w = new AiOnGround();
        var lane = w.LoopLane(-40f, 0f, 40f, 300f);
        var loop = w.Waypoints(lane.Where((_, k) => k % 2 == 0), targetSpeed: 40f);
        var ai = w.Car(lane[0], 90f, loop, a =>
        {
            a.currentWaypointIndex = 1;
            a.targetTag = PlayerCarTag.CarTag;
            a.detectorRadius = 80;
        });
        ai.SceneObject.AddComponent(new AIChaseSwitch());
        // The target: a tagged block standing on the loop's east side, out of reach at first.
        var target = w.Wall(new Vector3(40f, 1f, 280f), new Vector3(2f, 2f, 4f), "Target");
        target.Tag = PlayerCarTag.CarTag;
        // Switched off until the car has been seen following its loop.
        target.SetActive(false);
        w.Run(3f);
        Assert.Equal(Mode.FollowWaypoints, ai.navigationMode);

        // About 71 m from where the car started, so inside its detector radius of 80, and on the
        // east side that the car drives up.
        target.Transform.Position = new Vector3(40f, 1f, 70f);
        target.SetActive(true);
        int indexBefore = ai.currentWaypointIndex;
        w.Run(2f);
        Assert.Equal(Mode.FollowTarget, ai.navigationMode);
        Assert.Same(target.Transform, ai.targetChase);
        w.Run(25f);
        float gap = Vector3.Distance(ai.Transform.Position, target.Transform.Position);
        // Measured between centres: the car must stop short of the target, yet not give up far
        // behind it.
        Assert.InRange(gap, 8f, ai.stopFollowDistance + 5f);
        Assert.True(ai.CarController!.speed < 5f, $"still at {ai.CarController.speed:0.0} km/h behind the target");
        // Standing still on purpose must not start the backing out that a blocked car does.
        Assert.False(ai.stuckRecovery, "waiting behind the target counted as stuck");

        target.SetActive(false);
        w.Run(1f);
        Assert.Equal(Mode.FollowWaypoints, ai.navigationMode);
        Assert.Null(ai.targetChase);
        Assert.True(ai.currentWaypointIndex >= indexBefore - 1, "the loop position was lost in the chase");
        // Taken after the chase, so only progress made back on the loop counts below.
        int lapsBefore = ai.lap, passedBefore = ai.totalWaypointPassed;
        w.Run(20f);
        Assert.True(ai.totalWaypointPassed > passedBefore + 3, $"not back on its loop: at {ai.Transform.Position}, {ai.CarController!.speed:0.0} km/h, waypoint {ai.currentWaypointIndex} at {loop.waypoints[ai.currentWaypointIndex].Transform.Position}, corner {ai.navigator!.steeringTarget}, stuck {ai.stuckRecovery}");
        Assert.True(ai.lap >= lapsBefore);
    }
}
