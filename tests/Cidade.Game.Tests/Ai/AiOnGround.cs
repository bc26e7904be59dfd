using System.Numerics;
using Cidade.Game.Ai;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Navigation;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Ai;

/// <summary>
/// AI cars on the flat test ground, on lanes laid out for the test: a straight one north along
/// x = 0, or a loop (a rectangle with rounded corners, driven anticlockwise seen from above).
/// </summary>
internal sealed class AiOnGround : IDisposable
{
    public DrivingWorld World { get; }
    public Engine Engine => World.Engine;
    public NavGraph Graph { get; } = new();
    public SceneObject Root { get; }

    public AiOnGround()
    {
        World = new DrivingWorld();
        Engine.MakeCurrent();
        VehicleContent.Register(Engine);
        VDX_InputManager.TakeOverRecord();
        NavigationWorld.Of(Engine).Graph = Graph;
        Root = new SceneObject(Engine, "AI test");
    }

    /// <summary>A one-way lane north along x = 0 from z = -150 to 3700.</summary>
    public void StraightLane()
    {
        var pts = new List<Vector3>();
        for (float z = -150f; z <= 3700f; z += 50f) pts.Add(new Vector3(0f, 0f, z));
        Graph.AddLane(pts, 5f);
    }

    /// <summary>A closed lane round a rectangle from (x0, z0) to (x1, z1), corners rounded with radius r; returns its points in driving order.</summary>
    public List<Vector3> LoopLane(float x0, float z0, float x1, float z1, float r = 12f)
    {
        var pts = new List<Vector3>();
        // Corner centres in driving order, starting bottom right, anticlockwise (north up the east side).
        (float cx, float cz, float a0)[] corners = [(x1 - r, z0 + r, -90f), (x1 - r, z1 - r, 0f), (x0 + r, z1 - r, 90f), (x0 + r, z0 + r, 180f)];
        foreach (var (cx, cz, a0) in corners)
        {
            for (int k = 0; k <= 4; k++)
            {
                float a = (a0 + k * 22.5f) * MathX.Deg2Rad;
                pts.Add(new Vector3(cx + MathF.Cos(a) * r, 0f, cz + MathF.Sin(a) * r));
            }
        }
        // Straights longer than 20 m get points every 20 m so the lane follows them closely.
        var dense = new List<Vector3>();
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            dense.Add(a);
            int pieces = (int)(Vector3.Distance(a, b) / 20f);
            for (int k = 1; k < pieces; k++) dense.Add(Vector3.Lerp(a, b, k / (float)pieces));
        }
        int first = -1, prev = -1;
        foreach (var p in dense)
        {
            int n = Graph.AddNode(p);
            if (prev >= 0) Graph.AddEdge(prev, n, 5f);
            else first = n;
            prev = n;
        }
        Graph.AddEdge(prev, first, 5f);
        return dense;
    }

    /// <summary>A waypoint container holding waypoints at these points (radius and speed for all).</summary>
    public VDX_AIWaypointsContainer Waypoints(IEnumerable<Vector3> points, float targetSpeed = 50f, float radius = 20f, string name = "Loop")
    {
        var holder = Root.CreateChild(name);
        holder.SetActive(false);
        int k = 0;
        foreach (var p in points)
        {
            var w = holder.CreateChild($"Waypoint_{k++}");
            w.Transform.Position = p;
            w.AddComponent(new VDX_Waypoint { targetSpeed = targetSpeed, radius = radius });
        }
        var container = holder.AddComponent(new VDX_AIWaypointsContainer());
        holder.SetActive(true);
        return container;
    }

    /// <summary>A brake zone (a trigger box) at a point.</summary>
    public VDX_AIBrakeZone BrakeZone(Vector3 at, float targetSpeed = 50f, float distance = 100f)
    {
        var z = Root.CreateChild("BrakeZone");
        z.Transform.Position = at;
        var box = z.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 2f, 10f);
        box.IsTrigger = true;
        return z.AddComponent(new VDX_AIBrakeZone { targetSpeed = targetSpeed, distance = distance });
    }

    /// <summary>An AI car of that template at a pose, set up before its creation calls run.</summary>
    public VDX_AICarController Car(Vector3 at, float yaw, VDX_AIWaypointsContainer? loop, Action<VDX_AICarController>? setup = null, string template = "Hatchback")
    {
        var t = VehicleTemplates.Find(template) ?? throw new ArgumentException(template);
        var root = Engine.Instantiate(t, at + new Vector3(0f, 0.4f, 0f), QuaternionX.Euler(0f, yaw, 0f));
        var ai = new VDX_AICarController { waypointsContainer = loop };
        setup?.Invoke(ai);
        root.AddComponent(ai);
        root.GetComponent<VDX_CarControllerV3>()!.StartEngine(true);
        return ai;
    }

    /// <summary>A static box (a wall or a block) centred at a point.</summary>
    public SceneObject Wall(Vector3 center, Vector3 size, string name = "Wall")
    {
        var o = new SceneObject(Engine, name);
        o.Transform.Position = center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return o;
    }

    public void Run(float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f - 1e-3f);
        for (int i = 0; i < frames; i++)
        {
            eachFrame?.Invoke();
            Engine.Frame(1f / 60f);
        }
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Engine.Frame(1f / 60f);
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}
