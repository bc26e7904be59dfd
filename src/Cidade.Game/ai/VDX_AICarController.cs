using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Navigation;
using Cidade.Platform.Physics;

namespace Cidade.Game.Ai;

/// <summary>
/// Turns a vehicle into a computer-driven car. It steers along the way its navigator plans,
/// either to the next waypoint of a loop or to the nearest object carrying <see cref="targetTag"/>
/// (chasing it flat out, or following it and stopping at a distance); slows for waypoints and
/// brake zones, steers around obstacles found by five short rays, backs out after two seconds
/// stuck, and writes the result into the controller's inputs every physics step. While enabled
/// the controller is externally controlled and ignores the player's record.
/// </summary>
public sealed partial class VDX_AICarController : Component
{
    public enum NavigationMode { FollowWaypoints, ChaseTarget, FollowTarget }

    /// <summary>Height of the obstacle rays above the car's origin (its ground line), m: over kerbs, into car bodies and walls.</summary>
    public const float RaycastHeight = 0.6f;
    /// <summary>A hit on a face looking up this steeply is road (a slope ahead), not an obstacle.</summary>
    public const float GroundNormalY = 0.7f;

    public VDX_CarControllerV3? carController;
    public VDX_AIWaypointsContainer? waypointsContainer;
    public int currentWaypointIndex;
    public string targetTag = "Player";
    public NavigationMode navigationMode = NavigationMode.FollowWaypoints;
    public float raycastLength = 3f;
    public float raycastAngle = 30f;
    public LayerMask obstacleLayers = LayerMask.Everything;
    public SceneObject? obstacle;
    public bool useRaycasts = true;
    public float obstacleSteer;
    public float stuckTimer;
    public bool stuckRecovery;
    public float steerInput;
    public float throttleInput;
    public float brakeInput;
    public float handbrakeInput;
    public bool limitSpeed;
    public float maximumSpeed = 100f;
    public bool smoothedSteer = true;
    public int lap;
    public bool stopAfterLap;
    public int stopLap = 10;
    public int totalWaypointPassed;
    public bool ignoreWaypointNow;
    public int detectorRadius = 200;
    public int stopFollowDistance = 30;
    public NavMeshAgent? navigator;
    public List<Transform> targetsInZone = new();
    public List<VDX_AIBrakeZone> brakeZones = new();
    public Transform? targetChase;
    public VDX_AIBrakeZone? targetBrake;

    /// <summary>Raised each time an AI driver is enabled.</summary>
    public static event Action<VDX_AICarController>? OnVDXAISpawned;
    /// <summary>Raised each time an AI driver is disabled.</summary>
    public static event Action<VDX_AICarController>? OnVDXAIDestroyed;

    // One line per car while its loop is missing or empty, not one per physics step.
    private bool reportedNoContainer, reportedEmptyContainer;

    /// <summary>The vehicle this driver drives: found in this object or its parents on first use.</summary>
    public VDX_CarControllerV3? CarController
    {
        get
        {
            if (!carController.IsAlive()) carController = GetComponentInParent<VDX_CarControllerV3>(includeInactive: true);
            return carController;
        }
    }

    // ------------------------------------------------------------------ lifecycle

    protected override void OnCreate()
    {
        if (!waypointsContainer.IsAlive()) waypointsContainer = Engine.FindFirst<VDX_AIWaypointsContainer>();
        var holder = SceneObject.CreateChild("Navigator");
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.Transform.LocalRotation = Quaternion.Identity;
        navigator = holder.AddComponent(new NavMeshAgent
        {
            radius = 1f,
            speed = 1f,
            angularSpeed = 100000f,
            acceleration = 100000f,
            height = 1f,
            avoidancePriority = 0,
        });
    }

    protected override void OnEnable()
    {
        if (CarController is { } car) car.externalController = true;
        AIDriverRegistry.Of(Engine).Add(this);
        OnVDXAISpawned?.Invoke(this);
    }

    protected override void OnDisable()
    {
        if (carController.IsAlive()) carController.externalController = false;
        AIDriverRegistry.Of(Engine).Remove(this);
        OnVDXAIDestroyed?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        var car = CarController;
        if (car is null || !car.canControl) return;
        if (!limitSpeed) maximumSpeed = car.maxspeed;
        if (navigator.IsAlive()) navigator.Transform.LocalPosition = new Vector3(0f, 0f, FrontAxleZ(car));
        ScanSurroundings();
        RefreshBrakeZones();
    }

    protected override void OnPhysicsStep()
    {
        var car = CarController;
        if (car is null || !car.canControl) return;
        if (useRaycasts) ScanObstacles();
        Navigate();
        CheckStuck();
        FeedInputs();
    }

    private float FrontAxleZ(VDX_CarControllerV3 car) =>
        car.FrontLeftWheelCollider.IsAlive() ? Transform.InverseTransformPoint(car.FrontLeftWheelCollider.Transform.Position).Z : 0f;

    // ------------------------------------------------------------------ what is near

    /// <summary>
    /// Adds the tagged roots and brake zones within <see cref="detectorRadius"/>, drops targets
    /// gone, inactive or beyond 1.1 × the radius, and picks the nearest target. The engine's tag
    /// index and the brake-zone registry give what a sphere overlap of the radius would, without
    /// touching the hundreds of city colliders in it.
    /// </summary>
    public void ScanSurroundings()
    {
        var pos = Transform.Position;
        float r = detectorRadius;
        float r2 = r * r;
        var root = Transform.Root;
        // Indexed loops and no lambdas: every car does this every frame, and the lists' boxed
        // enumerators and captured closures were most of what the traffic allocated.
        var tagged = Engine.ObjectsTagged(targetTag);
        for (int i = 0; i < tagged.Count; i++)
        {
            var o = tagged[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.Transform.Parent is not null) continue;
            if (ReferenceEquals(o.Transform, root)) continue; // never its own car
            if (Vector3.DistanceSquared(o.Transform.Position, pos) > r2) continue;
            if (!targetsInZone.Contains(o.Transform)) targetsInZone.Add(o.Transform);
        }
        var zones = AIBrakeZoneRegistry.Of(Engine).Zones;
        for (int i = 0; i < zones.Count; i++)
        {
            var zone = zones[i];
            if (!zone.IsActiveAndEnabled) continue;
            float d2 = zone.Volume is { } box ? box.Bounds.SqrDistance(pos) : Vector3.DistanceSquared(zone.Transform.Position, pos);
            if (d2 > r2) continue;
            if (!brakeZones.Contains(zone)) brakeZones.Add(zone);
        }
        float keep2 = r * 1.1f * (r * 1.1f);
        int kept = 0;
        for (int i = 0; i < targetsInZone.Count; i++)
        {
            var t = targetsInZone[i];
            if (!t.IsAlive() || !t.SceneObject.ActiveInHierarchy || Vector3.DistanceSquared(t.Position, pos) > keep2) continue;
            targetsInZone[kept++] = t;
        }
        targetsInZone.RemoveRange(kept, targetsInZone.Count - kept);
        targetChase = ClosestTarget(targetsInZone);
    }

    /// <summary>Drops brake zones gone, inactive or beyond 1.1 × the radius, and picks the nearest.</summary>
    public void RefreshBrakeZones()
    {
        var pos = Transform.Position;
        float keep = detectorRadius * 1.1f;
        int kept = 0;
        for (int i = 0; i < brakeZones.Count; i++)
        {
            var z = brakeZones[i];
            if (!z.IsAlive() || !z.SceneObject.ActiveInHierarchy || Vector3.DistanceSquared(z.Transform.Position, pos) > keep * keep) continue;
            brakeZones[kept++] = z;
        }
        brakeZones.RemoveRange(kept, brakeZones.Count - kept);
        targetBrake = ClosestBrakeZone(brakeZones);
    }

    public Transform? ClosestTarget(List<Transform> list)
    {
        Transform? best = null;
        float bestD = float.PositiveInfinity;
        var pos = Transform.Position;
        foreach (var t in list)
        {
            float d = Vector3.DistanceSquared(t.Position, pos);
            if (d < bestD) { bestD = d; best = t; }
        }
        return best;
    }

    public VDX_AIBrakeZone? ClosestBrakeZone(List<VDX_AIBrakeZone> list)
    {
        VDX_AIBrakeZone? best = null;
        float bestD = float.PositiveInfinity;
        var pos = Transform.Position;
        foreach (var z in list)
        {
            float d = Vector3.DistanceSquared(z.Transform.Position, pos);
            if (d < bestD) { bestD = d; best = z; }
        }
        return best;
    }

    // ------------------------------------------------------------------ obstacles

    /// <summary>
    /// Five rays ahead of the front axle (0, ±⌊angle / 3⌋, ±⌊angle⌋ degrees): an obstacle on a
    /// side ray pushes the steering the other way, harder the closer it is; the straight one only
    /// marks it. In a chase the target itself is not an obstacle.
    /// </summary>
    public void ScanObstacles()
    {
        var car = CarController;
        int wide = (int)MathF.Floor(raycastAngle), narrow = (int)MathF.Floor(raycastAngle / 3f);
        Span<int> angles = [0, narrow, wide, -wide, -narrow];
        var up = Transform.Up;
        var forward = Transform.Forward;
        var origin = Transform.Position + forward * (car is null ? 0f : FrontAxleZ(car)) + up * RaycastHeight;
        var physics = PhysicsWorld.Of(Engine);
        var body = car?.Rigid;
        var root = Transform.Root;
        obstacleSteer = 0f;
        bool hit = false;
        if (FanIsEmpty(physics, origin, angles, body))
        {
            // No ray can meet anything: the same outcome as five misses, for one cheap query.
            ignoreWaypointNow = false;
            return;
        }
        for (int i = 0; i < angles.Length; i++)
        {
            int a = angles[i];
            var dir = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, a * MathX.Deg2Rad));
            if (!physics.Raycast(origin, dir, out var h, raycastLength, obstacleLayers, QueryTriggers.Ignore, ignoreBody: body)) continue;
            if (h.Collider is not { } c || c.IsTrigger || ReferenceEquals(c.Transform.Root, root)) continue;
            if (h.Normal.Y > GroundNormalY) continue;
            bool counts = navigationMode != NavigationMode.ChaseTarget
                || (targetChase.IsAlive() && !ReferenceEquals(c.Transform, targetChase) && !c.Transform.IsChildOf(targetChase));
            if (counts)
            {
                if (i != 0)
                {
                    float s = a >= 0 ? 1f : -1f;
                    obstacleSteer -= s * (1f - Math.Clamp(h.Distance / raycastLength, 0f, 1f));
                }
                hit = true;
                obstacle = c.SceneObject;
            }
            else
            {
                obstacle = hit ? c.SceneObject : null;
            }
        }
        obstacleSteer = Math.Clamp(obstacleSteer, -1f, 1f);
        ignoreWaypointNow = hit && MathF.Abs(obstacleSteer) > 0.5f;
    }

    private readonly List<Collider> fanScratch = new();

    // Whether the flat box holding every ray (in this object's frame) touches nothing but this
    // car and trigger volumes. On an open road that is most steps, and one box query costs less
    // than five rays.
    private bool FanIsEmpty(PhysicsWorld physics, Vector3 origin, Span<int> angles, RigidBody? body)
    {
        float minX = 0f, maxX = 0f, maxZ = 0f, minZ = 0f;
        foreach (int a in angles)
        {
            float r = a * MathX.Deg2Rad;
            float x = MathF.Sin(r) * raycastLength, z = MathF.Cos(r) * raycastLength;
            minX = MathF.Min(minX, x); maxX = MathF.Max(maxX, x);
            minZ = MathF.Min(minZ, z); maxZ = MathF.Max(maxZ, z);
        }
        const float Margin = 0.05f;
        var rot = Transform.Rotation;
        var localCentre = new Vector3((minX + maxX) * 0.5f, 0f, (minZ + maxZ) * 0.5f);
        var half = new Vector3((maxX - minX) * 0.5f + Margin, Margin, (maxZ - minZ) * 0.5f + Margin);
        int n = physics.OverlapBoxNonAlloc(origin + Vector3.Transform(localCentre, rot), half, fanScratch, rot, obstacleLayers, QueryTriggers.Ignore, ignoreBody: body);
        if (n == 0) return true;
        var root = Transform.Root;
        foreach (var c in fanScratch)
            if (!c.IsTrigger && !ReferenceEquals(c.Transform.Root, root)) return false;
        return true;
    }
}
