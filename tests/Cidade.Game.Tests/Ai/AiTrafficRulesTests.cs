using System.Numerics;
using Cidade.Game.Ai;

namespace Cidade.Game.Tests.Ai;

/// <summary>AI cars among each other: a following distance in the lane, and turns taken at a junction.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class AiTrafficRulesTests
{
    /// <summary>A straight one-way road along a heading through the origin, with a lane and waypoints every 20 m from 120 m before it to 400 m after.</summary>
    private static VDX_AIWaypointsContainer Road(AiOnGround w, Vector3 dir, float speed, string name)
    {
        var right = new Vector3(dir.Z, 0f, -dir.X);
        var pts = new List<Vector3>();
        for (float s = -120f; s <= 400f; s += 20f) pts.Add(dir * s + right * 1.75f);
        w.Graph.AddLane(pts, 3f);
        return w.Waypoints(pts, targetSpeed: speed, radius: 8f, name: name);
    }

    private static float Yaw(Vector3 dir) => MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(30f)]  // a slower car ahead: the follower settles behind it at its speed
    [InlineData(0f)]   // a car standing in the lane: the follower stops behind it and waits, not backing out
    public void A_faster_car_keeps_its_distance_behind_a_car_ahead_in_its_lane(float leadSpeed)
    {
        using var w = new AiOnGround();
        var north = Vector3.UnitZ;
        var road = Road(w, north, 60f, "Road");
        var lead = w.Car(new Vector3(1.75f, 0f, 0f), 0f, road, a =>
        {
            a.currentWaypointIndex = 7;
            a.limitSpeed = true;
            a.maximumSpeed = leadSpeed > 0f ? leadSpeed / 0.9f : 100f;
            if (leadSpeed == 0f) { a.stopAfterLap = true; a.stopLap = 0; }
        });
        var follower = w.Car(new Vector3(1.75f, 0f, -60f), 0f, road, a => a.currentWaypointIndex = 4);
        float closest = float.MaxValue;
        bool backedOut = false;
        void Watch()
        {
            closest = MathF.Min(closest, lead.Transform.Position.Z - follower.Transform.Position.Z);
            backedOut |= follower.stuckRecovery;
        }
        if (leadSpeed > 0f) w.Run(30f, Watch);
        else
        {
            // Up to the stop, then a wait longer than the back-out's two seconds (within the patience).
            w.Run(3f, Watch);
            w.RunUntil(() => { Watch(); return follower.CarController!.speed < 1f; }, 10f);
            w.Run(4f, Watch);
        }
        var registry = AIDriverRegistry.Of(w.Engine);
        string state = $"closest {closest:0.0} m, follower {follower.CarController!.speed:0.0} km/h at z {follower.Transform.Position.Z:0.0}, lead {lead.CarController!.speed:0.0} km/h at z {lead.Transform.Position.Z:0.0}";
        Assert.True(registry.Collisions == 0, $"{registry.Collisions} collisions: {state}");
        // Centre to centre: two car halves and the gap kept.
        Assert.True(closest > VDX_AICarController.CarLengthAllowance + 1.5f, state);
        if (leadSpeed > 0f)
        {
            Assert.InRange(follower.CarController.speed, leadSpeed - 8f, leadSpeed + 8f);
            Assert.True(closest < 40f, $"never closed up: {state}");
        }
        else
        {
            Assert.True(follower.CarController.speed < 3f, state);
            Assert.False(backedOut, $"backed out while waiting: {state}");
            Assert.Same(lead.CarController, follower.trafficBlocker);
        }
    }

    [Fact]
    public void Two_cars_arriving_together_at_a_junction_cross_one_after_the_other_the_one_on_the_right_first()
    {
        using var w = new AiOnGround();
        AIJunctionRegistry.Of(w.Engine).Add(Vector3.Zero, 6f);
        // The eastbound car has the northbound one on its right, so the northbound one goes first.
        var north = Road(w, Vector3.UnitZ, 40f, "North");
        var east = Road(w, Vector3.UnitX, 40f, "East");
        var a = w.Car(new Vector3(1.75f, 0f, -60f), 0f, north, x => x.currentWaypointIndex = 4);
        var b = w.Car(new Vector3(-60f, 0f, -1.75f), 90f, east, x => x.currentWaypointIndex = 4);
        float aThrough = float.NaN, bThrough = float.NaN;
        bool bothInside = false;
        var reg = AIJunctionRegistry.Of(w.Engine);
        w.Run(25f, () =>
        {
            float t = w.Engine.Time.FrameTime;
            if (float.IsNaN(aThrough) && a.Transform.Position.Z > 8f) aThrough = t;
            if (float.IsNaN(bThrough) && b.Transform.Position.X > 8f) bThrough = t;
            bothInside |= reg.Contains(0, a.Transform.Position) && reg.Contains(0, b.Transform.Position);
        });
        string state = $"north through at {aThrough:0.0} s, east at {bThrough:0.0} s, collisions {AIDriverRegistry.Of(w.Engine).Collisions}";
        Assert.Equal(0, AIDriverRegistry.Of(w.Engine).Collisions);
        Assert.False(bothInside, state);
        Assert.False(float.IsNaN(aThrough) || float.IsNaN(bThrough), state);
        Assert.True(aThrough < bThrough, state);
    }

    [Fact]
    public void Four_cars_arriving_together_from_every_side_all_get_through_without_locking()
    {
        using var w = new AiOnGround();
        AIJunctionRegistry.Of(w.Engine).Add(Vector3.Zero, 6f);
        Vector3[] dirs = [Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX];
        var cars = new List<(VDX_AICarController Ai, Vector3 Dir)>();
        foreach (var d in dirs)
        {
            var road = Road(w, d, 40f, $"Road{cars.Count}");
            var right = new Vector3(d.Z, 0f, -d.X);
            cars.Add((w.Car(d * -60f + right * 1.75f, Yaw(d), road, x => x.currentWaypointIndex = 4), d));
        }
        bool Through() => cars.All(c => Vector3.Dot(c.Ai.Transform.Position, c.Dir) > 10f);
        Assert.True(w.RunUntil(Through, 40f),
            string.Join("; ", cars.Select(c => $"{c.Ai.Name} at {Vector3.Dot(c.Ai.Transform.Position, c.Dir):0.0} m, {c.Ai.CarController!.speed:0} km/h")));
        Assert.True(AIDriverRegistry.Of(w.Engine).Collisions <= 1, $"{AIDriverRegistry.Of(w.Engine).Collisions} collisions");
    }
}
