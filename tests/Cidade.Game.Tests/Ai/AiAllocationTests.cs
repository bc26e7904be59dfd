using System.Numerics;
using Cidade.Game.Ai;
using Cidade.Game.Content.Vehicles;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Tests.Ai;

/// <summary>What the AI drivers may not do however many there are: make garbage frame after frame.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class AiAllocationTests
{
    [Fact]
    public void A_loop_of_ai_cars_with_a_brake_zone_a_junction_and_the_players_car_allocates_nothing_over_500_frames()
    {
        using var w = new AiOnGround();
        var lane = w.LoopLane(-40f, 0f, 40f, 240f);
        var loop = w.Waypoints(lane.Where((_, k) => k % 2 == 0), targetSpeed: 40f);
        // Everything a city driver looks at each step: the cars ahead in its lane, a junction to
        // cross, a brake zone to slow for, and a tagged player's car within its detector.
        w.BrakeZone(new Vector3(40f, 0f, 120f), targetSpeed: 30f, distance: 60f);
        AIJunctionRegistry.Of(w.Engine).Add(new Vector3(-40f, 0f, 120f), 6f);
        var cars = new List<VDX_AICarController>();
        for (int i = 0; i < 3; i++)
        {
            int at = i * lane.Count / 3;
            var from = lane[at];
            var to = lane[(at + 1) % lane.Count];
            float yaw = MathF.Atan2(to.X - from.X, to.Z - from.Z) * MathX.Rad2Deg;
            cars.Add(w.Car(from, yaw, loop, a =>
            {
                a.currentWaypointIndex = (at / 2 + 1) % loop.waypoints.Count;
                a.detectorRadius = 120;
            }));
        }
        var player = w.Engine.Instantiate(VehicleTemplates.Find("Hatchback")!, new Vector3(0f, 0.4f, 120f), Quaternion.Identity);
        player.Tag = PlayerCarTag.CarTag;
        var stats = w.Root.AddComponent(new AITrafficStats());
        // Up to speed and round the first corners: each contact pair, pool and list is made the
        // first time it is needed, not every frame.
        w.Run(20f);

        // A gear change starts a routine and plays a one-shot sound: made once per shift, not
        // every frame, so each shift may cost that much and nothing else may allocate.
        const int PerShiftBytes = 512;
        int shifts = 0;
        var shifting = new bool[cars.Count];
        long bytes = 0;
        for (int i = 0; i < 500; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Engine.Frame(1f / 60f);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int k = 0; k < cars.Count; k++)
            {
                bool now = cars[k].CarController!.changingGear;
                if (now && !shifting[k]) shifts++;
                shifting[k] = now;
            }
        }

        string state = string.Join("; ", cars.Select(c => $"{c.Name} {c.CarController!.speed:0} km/h, brake zone {c.targetBrake?.Name ?? "none"}, junction {c.junction}"));
        Assert.True(bytes <= shifts * PerShiftBytes, $"{bytes} bytes allocated over 500 frames with {shifts} gear changes ({state})");
        Assert.All(cars, c => Assert.True(c.CarController!.speed > 10f, state));
        Assert.Equal(3, stats.Moving);
        Assert.Equal(0, w.Engine.Log.ExceptionCount);
    }
}
