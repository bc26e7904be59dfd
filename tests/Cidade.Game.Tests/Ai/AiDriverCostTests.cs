using System.Numerics;
using Cidade.Game.Ai;

namespace Cidade.Game.Tests.Ai;

/// <summary>
/// What an AI driver may not cost however the traffic grows: every car looks at every other car,
/// every brake zone and the tagged targets each frame and each step, so none of it may allocate.
/// </summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class AiDriverCostTests
{
    [Fact]
    public void Looking_round_and_keeping_the_traffic_rules_allocate_nothing()
    {
        using var w = new AiOnGround();
        var pts = new List<Vector3>();
        for (float z = -120f; z <= 400f; z += 20f) pts.Add(new Vector3(1.75f, 0f, z));
        w.Graph.AddLane(pts, 3f);
        var road = w.Waypoints(pts, targetSpeed: 60f, radius: 8f, name: "Road");
        w.BrakeZone(new Vector3(1.75f, 0f, 60f), targetSpeed: 30f, distance: 40f);
        w.BrakeZone(new Vector3(1.75f, 0f, 300f), targetSpeed: 30f, distance: 40f);
        // A car standing ahead in the lane, so the follower has a car to keep its distance from.
        var lead = w.Car(new Vector3(1.75f, 0f, 0f), 0f, road, a => { a.currentWaypointIndex = 7; a.stopAfterLap = true; a.stopLap = 0; });
        var follower = w.Car(new Vector3(1.75f, 0f, -40f), 0f, road, a => a.currentWaypointIndex = 4);
        w.Run(4f);
        Assert.Same(lead.CarController, follower.trafficBlocker);
        Assert.NotEmpty(follower.brakeZones);

        var drivers = new[] { lead, follower };
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            foreach (var ai in drivers)
            {
                ai.ScanSurroundings();
                ai.RefreshBrakeZones();
                ai.Navigate();
            }
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes allocated over 200 looks of two drivers");
        // Still the same decisions: held behind the standing car, the nearest zone picked.
        Assert.Same(lead.CarController, follower.trafficBlocker);
        Assert.NotNull(follower.targetBrake);
        Assert.Equal(0, w.Engine.Log.ExceptionCount);
    }
}
