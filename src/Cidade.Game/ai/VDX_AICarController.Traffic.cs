using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Ai;

// What a city driver adds to following the waypoints: keeping a distance behind the car ahead in
// the lane, and taking turns at junctions (a car already in the junction goes first, then the one
// that arrived first, the one on the right when two arrive together). Both only ever lower the
// throttle or add brake on top of the waypoint, brake-zone and obstacle rules, and a driver kept
// waiting too long gives up and drives on, so a queue never locks.
public sealed partial class VDX_AICarController : ICollisionHandler
{
    /// <summary>Keep a following distance and take turns at junctions (waypoint following only).</summary>
    public bool keepTrafficRules = true;
    /// <summary>Time gap kept to the car ahead, s, on top of <see cref="followMinGap"/>.</summary>
    public float followHeadway = 1.4f;
    /// <summary>Bumper-to-bumper gap a waiting car keeps, m.</summary>
    public float followMinGap = 4f;
    /// <summary>Standing this long behind a car or at a junction, s, and the driver drives on regardless for a while.</summary>
    public float waitPatience = 5f;

    /// <summary>How far ahead another car is looked for, m.</summary>
    public const float FollowLookAhead = 45f;
    /// <summary>Centre-to-centre allowance for the two cars' half lengths, m.</summary>
    public const float CarLengthAllowance = 4.8f;
    /// <summary>Half width of the corridor ahead that counts as this car's lane, m (it widens with distance, for bends).</summary>
    public const float LaneHalfWidth = 1.6f;
    /// <summary>
    /// Deceleration a full brake is reckoned to give, m/s²: well under what the tyres can do, so
    /// the driver brakes early and smoothly rather than at the last moment.
    /// </summary>
    public const float FullBrakeDeceleration = 4f;
    /// <summary>How far short of a junction's box a car counts as arriving at it, m, on top of the distance it needs to stop.</summary>
    public const float JunctionApproach = 10f;
    /// <summary>Arrivals closer together than this, s, are simultaneous: the car on the right goes first.</summary>
    public const float ArrivalTie = 0.4f;
    /// <summary>After giving up waiting, the driver ignores the traffic rules this long, s.</summary>
    public const float ImpatientSeconds = 3f;

    /// <summary>The car this driver is waiting for or keeping its distance from this step (none when the way is clear).</summary>
    public VDX_CarControllerV3? trafficBlocker;
    /// <summary>The junction (index in <see cref="AIJunctionRegistry"/>) this car is arriving at or in, -1 for none.</summary>
    public int junction = -1;
    /// <summary>Whether this car is inside <see cref="junction"/>'s box.</summary>
    public bool inJunction;
    /// <summary>Game time at which this car arrived at <see cref="junction"/>.</summary>
    public float junctionArrival;
    /// <summary>Whether this car is yielding at a junction this step.</summary>
    public bool yielding;

    private float waitTimer, junctionReach;
    private float impatientUntil = float.NegativeInfinity;

    /// <summary>
    /// The following distance and the junction turns, applied to this step's throttle and brake.
    /// True while the car is held up by traffic (which is not being stuck).
    /// </summary>
    private bool ApplyTrafficRules(VDX_CarControllerV3 car, float speed, ref float throttle, ref float brake)
    {
        trafficBlocker = null;
        yielding = false;
        float now = Time.Time;
        UpdateJunction(now, speed / 3.6f);
        if (!keepTrafficRules || stuckRecovery || car.direction != 1 || now < impatientUntil)
        {
            waitTimer = 0f;
            return false;
        }

        float v = speed / 3.6f;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        var right = Transform.Right;
        float brakeNeed = 0f, throttleCap = 1f;
        VDX_CarControllerV3? blocker = null;

        // The car ahead in this lane.
        GatherOtherCars();
        foreach (var other in otherCars)
        {
            var rel = other.Transform.Position - pos;
            float ahead = Vector3.Dot(rel, fwd);
            if (ahead <= 0f || ahead > FollowLookAhead) continue;
            float side = Vector3.Dot(rel, right);
            if (MathF.Abs(side) > LaneHalfWidth + ahead * 0.06f) continue;
            if (MathF.Abs(rel.Y) > 3f) continue;
            float otherV = other.Rigid is { } ob ? Vector3.Dot(ob.Velocity, fwd) : 0f;
            float gap = ahead - CarLengthAllowance;
            float wanted = followMinGap + MathF.Max(v, 0f) * followHeadway;
            float closing = v - otherV;
            float need = gap <= followMinGap ? 1f
                : closing > 0f ? closing * closing / (2f * MathF.Max(gap - followMinGap, 0.5f)) / FullBrakeDeceleration : 0f;
            float cap = gap >= wanted ? 1f : Math.Clamp((gap - followMinGap) / MathF.Max(wanted - followMinGap, 0.1f), 0f, 1f);
            if (need > brakeNeed || cap < throttleCap)
            {
                brakeNeed = MathF.Max(brakeNeed, need);
                throttleCap = MathF.Min(throttleCap, cap);
                blocker = other;
            }
        }

        // Turns at the junction ahead.
        if (junction >= 0 && !inJunction && MustYield(now, fwd, right, out var first))
        {
            yielding = true;
            blocker ??= first;
            var (c, h) = AIJunctionRegistry.Of(Engine).Junctions[junction];
            // Stop at the box's edge: the distance left to it along the way.
            float toEdge = MathF.Max(Vector3.Dot(c - pos, fwd) - h - 1f, 0.5f);
            float need = v * v / (2f * toEdge) / FullBrakeDeceleration;
            brakeNeed = MathF.Max(brakeNeed, toEdge < 2f ? 1f : need);
            throttleCap = 0f;
        }

        if (blocker is null)
        {
            waitTimer = 0f;
            return false;
        }
        trafficBlocker = blocker;
        throttle = MathF.Min(throttle, throttleCap);
        if (brakeNeed > 0.05f)
        {
            brake = MathF.Max(brake, Math.Clamp(brakeNeed, 0f, 1f));
            if (brake > 0.25f) throttle = 0f;
        }
        // Held up at a crawl: count the wait, and past the patience drive on regardless.
        if (speed < 5f) waitTimer += Time.FixedDeltaTime;
        else waitTimer = 0f;
        if (waitTimer > waitPatience)
        {
            waitTimer = 0f;
            impatientUntil = now + ImpatientSeconds;
        }
        return true;
    }

    // Which junction this car is arriving at (or standing in), and since when.
    private void UpdateJunction(float now, float v)
    {
        // Far enough out to stop short of the box at the braking this driver reckons with.
        float approach = JunctionApproach + MathF.Max(v, 0f) * MathF.Max(v, 0f) / (2f * FullBrakeDeceleration);
        var reg = AIJunctionRegistry.Of(Engine);
        var list = reg.Junctions;
        var pos = Transform.Position;
        var fwd = Transform.Forward;
        if (junction >= list.Count) junction = -1;
        if (junction >= 0)
        {
            inJunction = reg.Contains(junction, pos);
            // Slowing down for it does not make the car arrive again later.
            if (inJunction || Arriving(list[junction], pos, fwd, MathF.Max(approach, junctionReach))) return;
        }
        junction = -1;
        inJunction = false;
        for (int k = 0; k < list.Count; k++)
        {
            if (!Arriving(list[k], pos, fwd, approach)) continue;
            junction = k;
            inJunction = reg.Contains(k, pos);
            junctionArrival = now;
            junctionReach = approach;
            return;
        }
    }

    // Inside the box, or short of it by at most the approach distance and heading into it.
    private static bool Arriving((Vector3 Centre, float Half) j, Vector3 pos, Vector3 fwd, float approach)
    {
        var rel = j.Centre - pos;
        rel.Y = 0f;
        float dx = MathF.Abs(rel.X), dz = MathF.Abs(rel.Z);
        if (dx <= j.Half && dz <= j.Half) return true;
        float reach = j.Half + approach;
        if (dx > reach || dz > reach) return false;
        float ahead = Vector3.Dot(rel, fwd);
        float side = MathF.Abs(Vector3.Dot(rel, new Vector3(fwd.Z, 0f, -fwd.X)));
        return ahead > j.Half && ahead < reach && side < j.Half;
    }

    // A crossing car already in the junction goes first; then a crossing car that arrived
    // earlier, or together with this one from its right.
    private bool MustYield(float now, Vector3 fwd, Vector3 right, out VDX_CarControllerV3? first)
    {
        first = null;
        var reg = AIJunctionRegistry.Of(Engine);
        var pos = Transform.Position;
        // Gathered by the caller this step: the same cars, in the same order.
        foreach (var other in otherCars)
        {
            var op = other.Transform.Position;
            float heading = Vector3.Dot(other.Transform.Forward, fwd);
            // Going the same way (the car ahead) or oncoming on its own side of the street.
            if (MathF.Abs(heading) > 0.7f) continue;
            var ai = other.GetComponent<VDX_AICarController>();
            bool otherIn = reg.Contains(junction, op);
            if (otherIn)
            {
                // A car standing in the box for long is stuck there: the patience deals with it.
                first = other;
                return true;
            }
            if (ai is null || ai.junction != junction || ai.yielding) continue;
            float dt = ai.junctionArrival - junctionArrival;
            bool fromRight = Vector3.Dot(op - pos, right) > 0f;
            if (dt < -ArrivalTie || (MathF.Abs(dt) <= ArrivalTie && fromRight))
            {
                first = other;
                return true;
            }
        }
        return false;
    }

    // Every other car that drives, gathered once a step into a list kept for it (every driver
    // looks at all the others twice a step, for the car ahead and at junctions).
    private readonly List<VDX_CarControllerV3> otherCars = new();

    // The AI cars and the player's.
    private void GatherOtherCars()
    {
        otherCars.Clear();
        var own = CarController;
        var drivers = AIDriverRegistry.Of(Engine).Drivers;
        for (int i = 0; i < drivers.Count; i++)
        {
            var d = drivers[i];
            if (ReferenceEquals(d, this) || d.CarController is not { } c || ReferenceEquals(c, own)) continue;
            otherCars.Add(c);
        }
        var tagged = Engine.ObjectsTagged(PlayerCarTag.CarTag);
        for (int i = 0; i < tagged.Count; i++)
            if (tagged[i].GetComponent<VDX_CarControllerV3>() is { } p && !ReferenceEquals(p, own) && p.GetComponent<VDX_AICarController>() is null)
                otherCars.Add(p);
    }

    /// <summary>Counts a knock between two AI cars for the traffic figures.</summary>
    void ICollisionHandler.OnCollisionEnter(Collision collision)
    {
        if (collision.OtherRigidBody?.SceneObject.GetComponent<VDX_AICarController>() is not { } other || ReferenceEquals(other, this)) return;
        AIDriverRegistry.Of(Engine).CountCollision(this, other, Time.Time);
    }
}
