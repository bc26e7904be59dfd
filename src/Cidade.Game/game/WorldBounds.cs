using System.Globalization;
using System.Numerics;
using Cidade.Game.Content.City;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.GameRules;

/// <summary>
/// Keeps every moving thing in the playable world. The map's edge holds at any height (the edge
/// wall's collider ends a few metres up, a flying figure does not); a falling figure is held to
/// a human's terminal speed; and anything that still ends below the world's floor, outside the
/// map or with a broken pose (the player, a car, a prop) is put back at the nearest safe place
/// with one log line: the figure on its feet, a car upright on its wheels.
/// </summary>
public sealed class WorldBounds : Component
{
    /// <summary>The playable area: inside the edge wall's inner face.</summary>
    public RectXZ Area = new(-CityMetrics.MapHalf + CityColliders.EdgeWallThickness, -CityMetrics.MapHalf + CityColliders.EdgeWallThickness,
        CityMetrics.MapHalf - CityColliders.EdgeWallThickness, CityMetrics.MapHalf - CityColliders.EdgeWallThickness);

    /// <summary>Below this height nothing is meant to be (the sea floor is at −1.5 m), m.</summary>
    public float FloorY = -25f;

    /// <summary>A body this far beyond the edge has left the map for good (it did not just lean over the wall), m.</summary>
    public float EscapeDistance = 4f;

    /// <summary>A falling figure goes no faster than a skydiver in a belly-down fall, m/s.</summary>
    public float MaxFallSpeed = 55f;

    /// <summary>How far inside the edge a body is put back, m.</summary>
    public float RespawnInset = 8f;

    /// <summary>Rays that look for the ground start this high, m.</summary>
    public float SearchTop = 400f;

    /// <summary>Seconds between looks at every body of the scene (the player is watched every step).</summary>
    public float ScanInterval = 0.5f;

    // Where the edge holds a figure / a car, measured from the inner face to its position, m.
    private const float FigureEdgeGap = 0.3f;
    private const float CarEdgeGap = 0.7f;
    // Below this height the edge wall's collider holds a car itself; the hold only acts above it.
    private const float CarHoldAbove = CityColliders.EdgeColliderTop - 2f;
    // A car is set down this far above the ground and settles onto its springs.
    private const float CarDropHeight = 0.4f;
    private static readonly float[] SearchRings = [0f, 4f, 8f, 12f, 18f, 26f, 36f, 50f, 70f];

    // The bodies in the world at the last look, whether each is a car, and its part if it is one torn off a car.
    private readonly List<(RigidBody Body, bool IsCar, VehicleBody.VDX_DetachablePart? Part)> bodies = new();
    private readonly List<RigidBody> found = new();
    private readonly List<Collider> overlaps = new();
    private RigidBody? player;
    private float nextScan;

    /// <summary>Times something was put back since the scene started.</summary>
    public int RespawnCount { get; private set; }

    protected override void OnPhysicsStep()
    {
        if (!player.IsAlive() || !player!.IsActiveAndEnabled) player = FindPlayer();
        if (Time.FixedTime >= nextScan)
        {
            nextScan = Time.FixedTime + ScanInterval;
            bodies.Clear();
            // The world's own list: the same bodies a search of the city's thousands of objects finds.
            found.Clear();
            PhysicsWorld.Of(Engine).GetRigidBodies(found);
            foreach (var b in found)
                bodies.Add((b, b.GetComponent<VDX_CarControllerV3>() is not null, b.GetComponent<VehicleBody.VDX_DetachablePart>()));
        }
        if (player.IsAlive() && player!.IsActiveAndEnabled) Keep(player, isFigure: true, isCar: false, player.GetComponent<VehicleBody.VDX_DetachablePart>());
        foreach (var (body, isCar, part) in bodies)
            if (!ReferenceEquals(body, player) && body.IsAlive() && body.IsActiveAndEnabled && !body.IsKinematic) Keep(body, isFigure: false, isCar, part);
    }

    /// <summary>
    /// The figure's body, from the engine's tag index: while the player drives, the figure is
    /// switched off and looked for every step, and walking the city's thousands of objects for
    /// it cost 0.6 ms a step at the wheel.
    /// </summary>
    private RigidBody? FindPlayer()
    {
        var tagged = Engine.ObjectsTagged(Content.Character.OnFootSetup.PlayerTag);
        for (int i = 0; i < tagged.Count; i++)
            if (tagged[i] is { IsDestroyed: false, ActiveInHierarchy: true } o) return o.GetComponent<RigidBody>();
        return null;
    }

    private void Keep(RigidBody body, bool isFigure, bool isCar, VehicleBody.VDX_DetachablePart? part)
    {
        var p = body.Position;
        // A panel torn off a car is debris: one that fell out of the world is cleared away (a
        // repair hangs it back on its car) rather than put back on the road.
        if (part.IsAlive() && part is { broken: true } debris)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || p.Y < FloorY || !Area.Contains(p.X, p.Z, EscapeDistance))
            {
                debris.SceneObject.SetActive(false);
                Log.Info($"{debris.Name}, torn off a car, fell out of the world and was cleared away");
            }
            return;
        }
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            PutBack(body, isFigure, isCar, "has no valid position", Area.CenterAt(0f));
            return;
        }
        if (p.Y < FloorY)
        {
            PutBack(body, isFigure, isCar, $"fell below the world (y = {F(p.Y)})", p);
            return;
        }
        if (!Area.Contains(p.X, p.Z, EscapeDistance))
        {
            PutBack(body, isFigure, isCar, $"left the map at ({F(p.X)}, {F(p.Y)}, {F(p.Z)})", p);
            return;
        }
        if (isFigure) HoldAtEdge(body, FigureEdgeGap);
        else if (isCar && p.Y > CarHoldAbove) HoldAtEdge(body, CarEdgeGap);
        if (isFigure && body.Velocity.Y < -MaxFallSpeed)
        {
            var v = body.Velocity;
            body.Velocity = new Vector3(v.X, -MaxFallSpeed, v.Z);
        }
    }

    /// <summary>The invisible part of the edge wall: no position beyond it, no speed through it.</summary>
    private void HoldAtEdge(RigidBody body, float gap)
    {
        var inner = Area.Inset(gap);
        var p = body.Position;
        float x = Math.Clamp(p.X, inner.MinX, inner.MaxX), z = Math.Clamp(p.Z, inner.MinZ, inner.MaxZ);
        if (x == p.X && z == p.Z) return;
        var v = body.Velocity;
        if (x != p.X && MathF.Sign(v.X) == MathF.Sign(p.X - x)) v.X = 0f;
        if (z != p.Z && MathF.Sign(v.Z) == MathF.Sign(p.Z - z)) v.Z = 0f;
        body.Position = new Vector3(x, p.Y, z);
        body.Velocity = v;
    }

    private void PutBack(RigidBody body, bool isFigure, bool isCar, string what, Vector3 near)
    {
        float clearance = isFigure ? 0.5f : isCar ? 2.6f : 1.5f;
        var spot = SafePlaceNear(near, clearance, body) ?? SafePlaceNear(Area.CenterAt(0f), clearance, body) ?? Area.CenterAt(1f);
        RespawnCount++;
        // Upright, heading as it was (the nose's direction on the ground); the figure stands at its feet.
        var forward = Vector3.Transform(Vector3.UnitZ, Finite(body.Rotation));
        float yaw = MathF.Abs(forward.X) + MathF.Abs(forward.Z) > 1e-3f ? MathF.Atan2(forward.X, forward.Z) : 0f;
        body.Position = isFigure ? spot : spot + Vector3.UnitY * (isCar ? CarDropHeight : clearance);
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Log.Warning($"world bounds: {body.SceneObject.Name} {what}; put back at ({F(spot.X)}, {F(spot.Y)}, {F(spot.Z)})");
    }

    /// <summary>
    /// The nearest open ground to <paramref name="near"/> inside the map: a point on a road,
    /// pavement, lawn or sand (not a roof) with room around it, searched in widening rings.
    /// </summary>
    public Vector3? SafePlaceNear(Vector3 near, float clearance, RigidBody? ignore = null)
    {
        var physics = PhysicsWorld.Of(Engine);
        var inner = Area.Inset(RespawnInset);
        float cx = Math.Clamp(float.IsFinite(near.X) ? near.X : 0f, inner.MinX, inner.MaxX);
        float cz = Math.Clamp(float.IsFinite(near.Z) ? near.Z : 0f, inner.MinZ, inner.MaxZ);
        foreach (float ring in SearchRings)
        {
            int count = ring == 0f ? 1 : 12;
            for (int k = 0; k < count; k++)
            {
                float angle = k * MathF.Tau / count;
                float x = Math.Clamp(cx + MathF.Sin(angle) * ring, inner.MinX, inner.MaxX);
                float z = Math.Clamp(cz + MathF.Cos(angle) * ring, inner.MinZ, inner.MaxZ);
                if (!physics.Raycast(new Vector3(x, SearchTop, z), -Vector3.UnitY, out var hit, SearchTop - FloorY,
                        1 << PhysicsLayers.Default, QueryTriggers.Ignore, ignore))
                    continue;
                if (hit.Normal.Y < 0.8f || !IsOpenGround(hit.Collider)) continue;
                if (Crowded(physics, hit.Point, clearance, hit.Collider, ignore)) continue;
                return hit.Point;
            }
        }
        return null;
    }

    private static bool IsOpenGround(Collider collider)
    {
        var m = collider.Material;
        return ReferenceEquals(m, SurfaceMaterials.Asphalt) || ReferenceEquals(m, SurfaceMaterials.Concrete)
            || ReferenceEquals(m, SurfaceMaterials.Grass) || ReferenceEquals(m, SurfaceMaterials.Dirt) || ReferenceEquals(m, SurfaceMaterials.Sand);
    }

    // Something other than the ground under the spot (a wall, a lamp, a parked car) within the clearance.
    private bool Crowded(PhysicsWorld physics, Vector3 ground, float clearance, Collider floor, RigidBody? ignore)
    {
        overlaps.Clear();
        physics.OverlapSphereNonAlloc(ground + Vector3.UnitY * (clearance + 0.15f), clearance, overlaps, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
        foreach (var c in overlaps)
        {
            if (ReferenceEquals(c, floor) || IsOpenGround(c)) continue;
            if (ignore is not null && ReferenceEquals(c.AttachedRigidBody, ignore)) continue;
            return true;
        }
        return false;
    }

    private static Quaternion Finite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;

    private static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);
}
