using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Navigation;

/// <summary>
/// A driver's navigator on the engine's <see cref="NavGraph"/>: given a destination it plans a
/// way along the lanes and reports the next corner and the velocity it wants (toward a point
/// <see cref="LookAhead"/> metres further along the way, at <see cref="speed"/>). It never moves
/// its object; whoever carries it (the AI driver) steers by <see cref="desiredVelocity"/>.
/// A destination that moves a little keeps the plan (only its last corner follows), so setting
/// the same or a slowly moving destination every physics step costs no search. Radius, height,
/// angular speed, acceleration and avoidance priority are kept for the callers that set them;
/// the lanes keep agents apart, so there is no crowd avoidance.
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>A destination moved by more than this is planned anew, m.</summary>
    public const float ReplanDistance = 6f;
    /// <summary>An agent this far from its way is planned anew (at most every <see cref="ReplanInterval"/>), m.</summary>
    public const float OffPathDistance = 9f;
    public const float ReplanInterval = 0.5f;
    /// <summary>A corner counts as passed this close, m.</summary>
    public const float CornerReach = 2.5f;

    public float radius = 0.5f;
    public float speed = 3.5f;
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float height = 2f;
    public int avoidancePriority = 50;

    /// <summary>How far ahead along the way the desired velocity points, m (more at speed: see <see cref="desiredVelocity"/>).</summary>
    public float LookAhead { get; set; } = 6f;

    private readonly List<Vector3> corners = new();
    private Vector3 plannedFor;
    private Vector3 planStart; // where the agent stood when the way was planned: the start of its first leg
    private Vector3 destination;
    private bool hasDestination;
    private bool pathValid;
    private int next; // the corner being driven to
    private float lastPlan = float.NegativeInfinity;
    private Vector3 lastPosition;
    private float lastPositionTime = float.NegativeInfinity;
    private Vector3 velocity;
    private Vector3 lastDesired;

    /// <summary>The engine's navigation graph (none: the agent is on no surface and plans nothing).</summary>
    public NavGraph? Graph => (world ??= NavigationWorld.Of(Engine)).Graph;

    // The engine's navigation world, found once: the driver asks for the graph several times a step.
    private NavigationWorld? world;

    /// <summary>Whether the agent stands on the drivable surface.</summary>
    public bool isOnNavMesh => Graph?.IsOnSurface(Transform.Position) ?? false;

    public bool hasPath => pathValid && next < corners.Count;

    /// <summary>The desired velocity as last read (the overlay shows it without advancing the way).</summary>
    public Vector3 LastDesiredVelocity => lastDesired;
    public Vector3 destinationPoint => destination;

    /// <summary>The corners still ahead, the next one first.</summary>
    public IEnumerable<Vector3> RemainingCorners
    {
        get
        {
            for (int i = next; i < corners.Count; i++) yield return corners[i];
        }
    }

    // The same corners for the overlay, which draws every agent's way each frame: no iterator.
    internal ReadOnlySpan<Vector3> RemainingCornersSpan =>
        next < corners.Count ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(corners)[next..] : default;

    /// <summary>The next corner of the way (the agent's own position without a way).</summary>
    public Vector3 steeringTarget => hasPath ? corners[next] : Transform.Position;

    /// <summary>Ground distance still to go along the way.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            float d = Vector3.Distance(Transform.Position, corners[next]);
            for (int i = next + 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
            return d;
        }
    }

    protected override void OnEnable() => NavigationWorld.Of(Engine).Register(this);
    protected override void OnDisable() => NavigationWorld.Of(Engine).Unregister(this);

    /// <summary>Plans the way to <paramref name="target"/>; false when there is no graph or no lane leads there.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        var graph = Graph;
        if (graph is null) return false;
        destination = target;
        hasDestination = true;
        var pos = Transform.Position;
        float now = Time.Time;
        if (pathValid && Vector3.Distance(plannedFor, target) <= ReplanDistance)
        {
            bool stray = DistanceFromWay(pos) > OffPathDistance;
            if (!stray || now - lastPlan < ReplanInterval)
            {
                // The very same target as the way already ends at: nothing to follow.
                if (target == plannedFor && corners.Count > 0 && corners[^1] == target) return true;
                // Same place (or a target moving a little): the way stands, its end follows.
                if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], plannedFor) < 1e-4f && graph.IsOnSurface(target))
                {
                    corners[^1] = target;
                    plannedFor = target;
                }
                return true;
            }
        }
        if (now - lastPlan < ReplanInterval * 0.2f && pathValid) return true;
        lastPlan = now;
        plannedFor = target;
        planStart = pos;
        pathValid = graph.TryFindPath(pos, Transform.Forward, target, corners);
        next = 0;
        if (!pathValid) corners.Clear();
        return pathValid;
    }

    public void ResetPath()
    {
        corners.Clear();
        pathValid = false;
        hasDestination = false;
        next = 0;
    }

    /// <summary>
    /// The velocity the agent wants now (world space, length <see cref="speed"/>): toward the
    /// point <see cref="LookAhead"/> (plus 0.4 s of the agent's own speed) further along the way.
    /// Without a way it keeps reporting the last one; at the end of the way it is zero.
    /// </summary>
    public Vector3 desiredVelocity
    {
        get
        {
            var pos = Transform.Position;
            TrackVelocity(pos);
            if (!pathValid)
                return hasDestination ? lastDesired : Vector3.Zero;
            Advance(pos);
            if (next >= corners.Count) return lastDesired = Vector3.Zero;
            var carrot = PointAhead(pos, LookAhead + 0.4f * Flat(velocity).Length());
            var d = carrot - pos;
            d.Y = 0f;
            float len = d.Length();
            if (len < 1e-4f) return lastDesired;
            return lastDesired = d / len * speed;
        }
    }

    private void TrackVelocity(Vector3 pos)
    {
        float now = Time.Time;
        float dt = now - lastPositionTime;
        if (dt > 1e-4f && dt < 1f) velocity = (pos - lastPosition) / dt;
        else if (dt >= 1f) velocity = Vector3.Zero;
        if (dt > 1e-4f)
        {
            lastPosition = pos;
            lastPositionTime = now;
        }
    }

    private void Advance(Vector3 pos)
    {
        while (next < corners.Count)
        {
            var c = corners[next];
            if (FlatDistance(pos, c) <= CornerReach) { next++; continue; }
            // Passed it: beyond the corner along the way's leg into it (a car knocked past a
            // corner must not turn round to touch it).
            var from = next == 0 ? planStart : corners[next - 1];
            var seg = c - from;
            seg.Y = 0f;
            var rel = pos - c;
            rel.Y = 0f;
            if (seg.LengthSquared() > 1e-6f && Vector3.Dot(seg, rel) > 0f) { next++; continue; }
            // Cut the corner: already alongside the leg after it.
            if (next + 1 < corners.Count)
            {
                var leg = corners[next + 1] - c;
                leg.Y = 0f;
                if (Vector3.Dot(leg, rel) > 0f && FlatDistance(pos, ClosestOn(c, corners[next + 1], pos)) < CornerReach * 2f) { next++; continue; }
            }
            break;
        }
    }

    // The point `distance` metres along the way from where the agent stands on it.
    private Vector3 PointAhead(Vector3 pos, float distance)
    {
        var start = ClosestOn(next == 0 ? planStart : corners[next - 1], corners[next], pos);
        float left = distance;
        var at = start;
        for (int i = next; i < corners.Count; i++)
        {
            float seg = Vector3.Distance(at, corners[i]);
            if (seg >= left) return at + (corners[i] - at) * (left / seg);
            left -= seg;
            at = corners[i];
        }
        return corners[^1];
    }

    private float DistanceFromWay(Vector3 pos)
    {
        if (!pathValid || corners.Count == 0) return float.PositiveInfinity;
        if (next >= corners.Count) return FlatDistance(pos, corners[^1]);
        return FlatDistance(pos, ClosestOn(next == 0 ? planStart : corners[next - 1], corners[next], pos));
    }

    private static Vector3 ClosestOn(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.X * ab.X + ab.Z * ab.Z;
        if (len2 < 1e-8f) return a;
        float t = Math.Clamp(((p.X - a.X) * ab.X + (p.Z - a.Z) * ab.Z) / len2, 0f, 1f);
        return a + ab * t;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
