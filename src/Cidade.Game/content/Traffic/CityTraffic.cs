using System.Numerics;
using Cidade.Game.Ai;
using Cidade.Game.Content.City;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Navigation;
using Cidade.Platform.Physics;

namespace Cidade.Game.Content.Traffic;

/// <summary>
/// The city's traffic: the lane graph handed to the engine's navigation, one waypoint container
/// per loop and the brake zones (built with the city), and the AI cars put on the loops when the
/// city starts: the chaser on the short loop past the player's start, the others spread over
/// the remaining loops by their length, every template in turn.
/// </summary>
public static class CityTraffic
{
    public const string RootName = "Traffic";
    public const int DefaultCarCount = 20;
    /// <summary>The chaser notices the player's car this close, m.</summary>
    public const int ChaserDetectorRadius = 120;
    /// <summary>Obstacle rays of the city's AI cars, m (long enough to see a car ahead at town speeds).</summary>
    public const float CityRaycastLength = 5f;
    /// <summary>Two AI cars never start closer than this, m.</summary>
    private const float MinSpawnGap = 20f;

    /// <summary>Builds the lanes, loops and brake zones under a "Traffic" object of the city.</summary>
    public static SceneObject Build(SceneObject cityRoot, CityLayout layout)
    {
        var engine = cityRoot.Engine;
        var lanes = CityLanes.Build(layout);
        NavigationWorld.Of(engine).Graph = lanes.Graph;
        var root = cityRoot.CreateChild(RootName);
        root.AddComponent(new PlayerCarTag());
        root.AddComponent(new AITrafficStats());
        root.AddComponent(new TrafficHeadlights());

        // The street grid's junctions, where the AI cars take turns.
        var junctions = AIJunctionRegistry.Of(engine);
        junctions.Clear();
        for (int i = 0; i < CityMetrics.StreetLines; i++)
            for (int j = 0; j < CityMetrics.StreetLines; j++)
                junctions.Add(CityLanes.JunctionCenter(i, j), CityMetrics.StreetWidth * 0.5f);

        var loops = root.CreateChild("Loops");
        foreach (var loop in TrafficLoops.All)
        {
            var holder = loops.CreateChild(loop.Name);
            // The waypoints first, so the container collects them when it is enabled.
            holder.SetActive(false);
            for (int k = 0; k < loop.Points.Count; k++)
            {
                var p = loop.Points[k];
                var w = holder.CreateChild($"Waypoint_{k}");
                w.Transform.Position = p.Position;
                w.AddComponent(new VDX_Waypoint { targetSpeed = p.TargetSpeed, radius = p.Radius });
            }
            holder.AddComponent(new VDX_AIWaypointsContainer());
            holder.SetActive(true);
        }

        var zones = root.CreateChild("BrakeZones");
        var container = new VDX_AIBrakeZonesContainer();
        var placed = new Dictionary<Vector3, VDX_AIBrakeZone>();
        foreach (var loop in TrafficLoops.All)
        {
            foreach (var t in loop.Turns)
            {
                if (placed.TryGetValue(t.Position, out var existing))
                {
                    existing.targetSpeed = MathF.Min(existing.targetSpeed, t.TargetSpeed);
                    continue;
                }
                var z = zones.CreateChild($"BrakeZone_{placed.Count}");
                z.Transform.Position = t.Position + new Vector3(0f, 1f, 0f);
                var box = z.AddComponent<BoxCollider>();
                box.Size = new Vector3(CityMetrics.StreetWidth, 2f, CityMetrics.StreetWidth);
                box.IsTrigger = true;
                var zone = z.AddComponent(new VDX_AIBrakeZone { targetSpeed = t.TargetSpeed, distance = t.Reach });
                placed[t.Position] = zone;
                container.brakeZones.Add(z.Transform);
            }
        }
        zones.AddComponent(container);
        return root;
    }

    /// <summary>
    /// Puts <paramref name="count"/> AI cars on the loops (none for 0): engines running, doors
    /// shut to the player, each heading for the waypoint after the one it starts at.
    /// </summary>
    public static IReadOnlyList<VDX_AICarController> Spawn(Engine engine, int count)
    {
        engine.MakeCurrent();
        var drivers = new List<VDX_AICarController>();
        if (count <= 0) return drivers;
        var holders = engine.FindAll<VDX_AIWaypointsContainer>();
        if (holders.Count == 0)
        {
            engine.Log.Warning("traffic: the city has no AI loops; no AI cars placed");
            return drivers;
        }
        var byName = holders.ToDictionary(h => h.Name, StringComparer.Ordinal);
        var plan = Plan(count);
        // Kept clear: where the player stands and where a start at the wheel puts the player's car.
        var starts = new List<Vector3> { VehicleCameraSetup.CityStartPose(engine).Position };
        if (CityScene.LayoutOf(engine) is { } layout) starts.Add(layout.PlayerStart.Position);
        int n = 0;
        foreach (var (loop, cars) in plan)
        {
            if (!byName.TryGetValue(loop.Name, out var container) || cars == 0) continue;
            var spawnIdx = Enumerable.Range(0, loop.Points.Count).Where(k => loop.Points[k].SpawnHere).ToList();
            if (spawnIdx.Count == 0) continue;
            for (int c = 0; c < cars; c++)
            {
                // Evenly round the loop, moving on to the next start point where another car stands.
                int pick = c * spawnIdx.Count / cars;
                int k = -1;
                for (int tries = 0; tries < spawnIdx.Count; tries++)
                {
                    int candidate = spawnIdx[(pick + tries) % spawnIdx.Count];
                    if (starts.All(s => Vector3.Distance(s, loop.Points[candidate].Position) >= MinSpawnGap)) { k = candidate; break; }
                }
                if (k < 0) continue;
                var p = loop.Points[k];
                starts.Add(p.Position);
                bool chaser = loop.Name == TrafficLoops.ChaserLoop && c == 0;
                var template = VehicleTemplates.All[n % VehicleTemplates.All.Count];
                var ai = SpawnCar(engine, template, p.Position, p.Heading, container, (k + 1) % loop.Points.Count, chaser, ++n);
                if (ai is not null) drivers.Add(ai);
            }
        }
        engine.Log.Info($"traffic: {drivers.Count} AI cars on {plan.Count(x => x.Cars > 0)} loops");
        return drivers;
    }

    /// <summary>How many cars each loop gets: the chaser's loop one, the rest by loop length (largest remainders first).</summary>
    public static List<(TrafficLoop Loop, int Cars)> Plan(int count)
    {
        var loops = TrafficLoops.All;
        var result = loops.Select(l => (Loop: l, Cars: 0)).ToList();
        if (count <= 0) return result;
        result[0] = (loops[0], 1);
        int rest = count - 1;
        var others = Enumerable.Range(1, loops.Count - 1).ToList();
        float total = others.Sum(i => loops[i].Length);
        var share = others.ToDictionary(i => i, i => rest * loops[i].Length / total);
        int given = 0;
        foreach (int i in others)
        {
            int whole = (int)MathF.Floor(share[i]);
            result[i] = (loops[i], whole);
            given += whole;
        }
        foreach (int i in others.OrderByDescending(i => share[i] - MathF.Floor(share[i])).ThenBy(i => i))
        {
            if (given >= rest) break;
            result[i] = (loops[i], result[i].Cars + 1);
            given++;
        }
        // Far more cars than the loops hold in turn: the rest go round again.
        for (int i = 1; given < rest; i = i % (loops.Count - 1) + 1, given++) result[i] = (loops[i], result[i].Cars + 1);
        return result;
    }

    private static VDX_AICarController? SpawnCar(Engine engine, Template template, Vector3 at, Vector3 heading, VDX_AIWaypointsContainer loop,
        int nextWaypoint, bool chaser, int number)
    {
        float yaw = MathF.Atan2(heading.X, heading.Z) * MathX.Rad2Deg;
        var layout = CityScene.LayoutOf(engine);
        float ground = layout?.GroundHeight(at.X, at.Z) ?? at.Y;
        var root = engine.Instantiate(template, new Vector3(at.X, ground + VehicleCameraSetup.DropHeight, at.Z), QuaternionX.Euler(0f, yaw, 0f));
        root.Name = $"AI_{number}_{template.Name}";
        if (root.GetComponent<VDX_CarControllerV3>() is not { } car)
        {
            engine.Log.Error($"traffic: template {template.Name} has no vehicle controller; no AI car made");
            engine.Destroy(root);
            return null;
        }
        // AI cars are never the player's: their doors take nobody in.
        foreach (var door in engine.ObjectsTagged(VehicleAssembler.DoorTag).ToList())
            if (door.Transform.IsChildOf(root.Transform)) door.SetActive(false);
        var ai = root.AddComponent(new VDX_AICarController
        {
            waypointsContainer = loop,
            currentWaypointIndex = nextWaypoint,
            raycastLength = CityRaycastLength,
            targetTag = chaser ? PlayerCarTag.CarTag : "Player",
            detectorRadius = chaser ? ChaserDetectorRadius : 200,
        });
        if (chaser)
        {
            root.Name = $"AI_{number}_{template.Name}_Chaser";
            root.AddComponent(new AIChaseSwitch());
        }
        car.canControl = true;
        car.StartEngine(true);
        return ai;
    }
}
