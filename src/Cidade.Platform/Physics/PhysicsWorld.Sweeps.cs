using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

// Which pairs a fast body's sweep needs to look at. Jitter2 grows a sweeping body's broad-phase
// box by its speed in every direction, so a car driving over the ground has each ground tile
// under it as a sweep candidate every step, and sweeping a car's box against a tile it glides
// over is the dearest part of the continuous collision. Here each candidate pair is first tested
// with boxes grown only along the way each body actually moves (and by what its spin can reach);
// boxes that stay apart over the step cannot meet, and the sweep, which would find nothing, is
// skipped. Pairs that could meet are swept exactly as before.
public sealed partial class PhysicsWorld
{
    // What the sweep itself may call a touch before the shapes meet: the boxes keep this much room.
    private const float SweepRoom = 0.02f;

    private static readonly Func<World, bool>? discoveringSweeps = FindSweepFlag();

    // The step length Jitter2 sweeps over, set before each step.
    private float sweepStep;

    // Jitter2 asks the same pair filter while it gathers contacts and while it looks for sweep
    // hits; only the second may be answered by motion, and only Jitter2 knows which one it is in.
    // Without that flag (another Jitter2 version) every pair is swept, as Jitter2 does itself.
    private static Func<World, bool>? FindSweepFlag()
    {
        var getter = typeof(World).GetProperty("IsDiscoveringCcdContacts", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)?.GetGetMethod(true);
        if (getter is null || getter.ReturnType != typeof(bool)) return null;
        try { return getter.CreateDelegate<Func<World, bool>>(); }
        catch (ArgumentException) { return null; }
    }

    /// <summary>True when two shapes are a sweep candidate that cannot touch during this step.</summary>
    private bool SweepMisses(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (discoveringSweeps is null || !(sweepStep > 0f) || !discoveringSweeps(J)) return false;
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b || a.RigidBody is null || b.RigidBody is null) return false;
        Reach(a, sweepStep, out var minA, out var maxA);
        Reach(b, sweepStep, out var minB, out var maxB);
        return maxA.X + SweepRoom < minB.X || maxB.X + SweepRoom < minA.X
            || maxA.Y + SweepRoom < minB.Y || maxB.Y + SweepRoom < minA.Y
            || maxA.Z + SweepRoom < minB.Z || maxB.Z + SweepRoom < minA.Z;
    }

    // What a step's motion may differ from the speed it starts with (gravity, tyre and contact
    // forces over one step), m: a reach test keeps this much room beyond the travel.
    private const float ReachRoom = 0.05f;

    private readonly List<IDynamicTreeProxy> reachCandidates = new();
    private long reachStep = -1;
    private float reachOthers;

    /// <summary>
    /// Whether a body moving as it enters this step could meet a solid shape of anything else
    /// before the step is over: its solid shapes' boxes stretched along their travel and spin
    /// (<see cref="Reach"/>), against every static shape's box and every moving body's own
    /// stretched box. A fast body with nothing in reach moves as far in one discrete step as a
    /// sweep would let it, so it need not sweep; one near a wall, the ground it is falling to, a
    /// kerb or another car does. Main thread, before the step.
    /// </summary>
    internal bool TravelReachesSomething(BodyLink l, float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt) || !l.J.IsValid) return true;
        var outcome = TravelBox(l, dt, out var min, out var max);
        if (outcome != ReachBox.Made) return outcome == ReachBox.Unknown;
        // A moving body is found however fast it comes: the query reaches as far as the fastest
        // body in the world travels in the step, and each moving one is then tested with its own reach.
        var grow = new JVector(OthersTravel(dt));
        var query = new JBoundingBox(min - grow, max + grow);
        // The wheels of a car ask the broad phase about the space around it earlier in this
        // pre-step; when nothing in the tree has changed since and their query covered this one,
        // what it found is sifted instead of walking the tree again.
        var shared = l.Nearby is { } near && near.Covers(this, query) ? near.Proxies : null;
        var candidates = shared ?? reachCandidates;
        if (shared is null)
        {
            reachCandidates.Clear();
            var sink = new ProxySink(reachCandidates);
            J.DynamicTree.Query(ref sink, query);
        }
        bool reaches = false;
        foreach (var proxy in candidates)
        {
            if (shared is not null && !LeafMeets(proxy, query)) continue;
            if (proxy is not RigidBodyShape rs || proxy is not IColliderShape os || rs.RigidBody is not { } other) continue;
            if (ReferenceEquals(other, l.J) || os.Collider.IsTrigger) continue;
            JVector omin, omax;
            if (other.Data.MotionType == MotionType.Static)
            {
                var box = rs.WorldBoundingBox;
                omin = box.Min;
                omax = box.Max;
            }
            else Reach(rs, dt, out omin, out omax);
            if (omax.X < min.X || max.X < omin.X || omax.Y < min.Y || max.Y < omin.Y || omax.Z < min.Z || max.Z < omin.Z) continue;
            if (!MayTouch(l, os.Collider)) continue;
            reaches = true;
            break;
        }
        reachCandidates.Clear();
        return reaches;
    }

    private enum ReachBox { Made, NothingSolid, Unknown }

    /// <summary>The box a body's solid shapes can reach in the step, with room (<see cref="ReachRoom"/>).</summary>
    private static ReachBox TravelBox(BodyLink l, float dt, out JVector min, out JVector max)
    {
        min = max = default;
        if (!l.SolidBox(out var localMin, out var localMax)) return ReachBox.NothingSolid;
        // The body's solid box turned into the world (a box around the turned box: a little
        // larger than the shapes' own boxes, never smaller), then stretched by the step's motion.
        ref var d = ref l.J.Data;
        var turn = JMatrix.CreateFromQuaternion(d.Orientation);
        JMatrix.Absolute(turn, out var spread);
        var centre = d.Position + JVector.Transform((localMin + localMax) * 0.5f, turn);
        var half = JVector.Transform((localMax - localMin) * 0.5f, spread);
        min = centre - half;
        max = centre + half;
        Stretch(ref d, dt, ref min, ref max);
        var room = new JVector(ReachRoom);
        min -= room;
        max += room;
        if (!JitterMath.IsFinite(JitterMath.N(min)) || !JitterMath.IsFinite(JitterMath.N(max))) return ReachBox.Unknown;
        return ReachBox.Made;
    }

    /// <summary>Whether the broad phase's query of <paramref name="box"/> reports <paramref name="proxy"/> (the test it makes at a leaf).</summary>
    internal static bool LeafMeets(IDynamicTreeProxy proxy, in JBoundingBox box)
    {
        var shape = proxy.WorldBoundingBox;
        return !JBoundingBox.Disjoint(shape, box);
    }

    /// <summary>
    /// The broad-phase box a car's wheel gathering should widen to, so that the body's sweep
    /// decision later in the same pre-step finds its candidates in what was gathered; false
    /// when the body will not ask (slow, kinematic, nothing solid).
    /// </summary>
    internal bool SweepQueryAhead(BodyLink l, float dt, out JBoundingBox query)
    {
        query = default;
        if (!inPreStep || l.Body is not { } rb || !rb.MaySweep || !(dt > 0f) || !float.IsFinite(dt) || !l.J.IsValid) return false;
        if (TravelBox(l, dt, out var min, out var max) != ReachBox.Made) return false;
        // The fastest travel read now, with room: the decision reads it again at its own time.
        var grow = new JVector(AheadTravel(dt) + ReachRoom);
        query = new JBoundingBox(min - grow, max + grow);
        return true;
    }

    // What a box query of the broad phase answers changes only where shapes are added or
    // removed, a body is placed, or Jitter2 files a sweeping body's shapes again (turning its
    // sweep on or off, writing its velocity or its motion); each such place counts here, so a
    // gathering kept for later in the pre-step can tell that it is still exact.
    private long treeStamp;
    private bool inPreStep;

    /// <summary>Marks that the broad phase may answer a query differently from now on.</summary>
    internal void TreeChanged() => treeStamp++;

    /// <summary>
    /// What a body's wheels found around it in the broad phase this pre-step, kept for the
    /// body's sweep decision. Reused step after step.
    /// </summary>
    internal sealed class NearbyProxies
    {
        internal readonly List<IDynamicTreeProxy> Proxies = new();
        internal JBoundingBox Box;
        private long step = -1, stamp = -1;

        internal void Taken(PhysicsWorld world, in JBoundingBox box)
        {
            Box = box;
            step = world.StepCount;
            stamp = world.treeStamp;
        }

        internal void Forget() { step = -1; Proxies.Clear(); }

        /// <summary>True while what was gathered answers a query of <paramref name="query"/> exactly.</summary>
        internal bool Covers(PhysicsWorld world, in JBoundingBox query) =>
            world.inPreStep && step == world.StepCount && stamp == world.treeStamp
            && Box.Min.X <= query.Min.X && Box.Min.Y <= query.Min.Y && Box.Min.Z <= query.Min.Z
            && query.Max.X <= Box.Max.X && query.Max.Y <= Box.Max.Y && query.Max.Z <= Box.Max.Z;
    }

    /// <summary>Whether any solid collider of the body may collide with <paramref name="other"/>.</summary>
    private bool MayTouch(BodyLink l, Collider other)
    {
        foreach (var sh in l.Shapes)
            if (sh.Solid && PairAllowed(sh.Collider, other)) return true;
        return false;
    }

    /// <summary>The farthest any moving body travels in a step of <paramref name="dt"/>, worked out once per step.</summary>
    private float OthersTravel(float dt)
    {
        if (reachStep == StepCount) return reachOthers;
        reachStep = StepCount;
        reachOthers = FastestTravel(dt);
        return reachOthers;
    }

    private long aheadStep = -1;
    private float aheadOthers;

    /// <summary>As <see cref="OthersTravel"/>, read when the wheels gather (its own copy, so the decision's reading keeps its time).</summary>
    private float AheadTravel(float dt)
    {
        if (aheadStep == StepCount) return aheadOthers;
        aheadStep = StepCount;
        aheadOthers = FastestTravel(dt);
        return aheadOthers;
    }

    private float FastestTravel(float dt)
    {
        float fastest2 = 0f;
        foreach (var b in J.RigidBodies.Active)
        {
            var v = b.Data.Velocity;
            fastest2 = MathF.Max(fastest2, v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        }
        return float.IsFinite(fastest2) ? MathF.Sqrt(fastest2) * dt + ReachRoom : 0f;
    }

    /// <summary>
    /// The box a shape can reach during a step of <paramref name="dt"/>: its box now, stretched by
    /// the step's travel along each axis the body moves on, and by the most a point of it can
    /// move along each axis by the body's spin (never past the sphere it turns in).
    /// </summary>
    private static void Reach(RigidBodyShape shape, float dt, out JVector min, out JVector max)
    {
        ref var d = ref shape.RigidBody.Data;
        if (d.MotionType == MotionType.Static)
        {
            var box = shape.WorldBoundingBox;
            min = box.Min;
            max = box.Max;
            return;
        }
        shape.CalculateBoundingBox(d.Orientation, d.Position, out var now);
        min = now.Min;
        max = now.Max;
        Stretch(ref d, dt, ref min, ref max);
    }

    /// <summary>Stretches a box of a body by its travel along each axis in a step of <paramref name="dt"/> and by what its spin can reach.</summary>
    private static void Stretch(ref RigidBodyData d, float dt, ref JVector min, ref JVector max)
    {
        var now = new JBoundingBox(min, max);
        var w = d.AngularVelocity;
        float spin = w.Length();
        if (spin > 0f)
        {
            float radius = JVector.Max(JVector.Abs(now.Min - d.Position), JVector.Abs(now.Max - d.Position)).Length();
            float t = MathF.Min(dt, 2f / spin) * radius;
            var turn = new JVector(
                t * MathF.Sqrt(w.Y * w.Y + w.Z * w.Z),
                t * MathF.Sqrt(w.X * w.X + w.Z * w.Z),
                t * MathF.Sqrt(w.X * w.X + w.Y * w.Y));
            min = JVector.Max(min - turn, d.Position - new JVector(radius));
            max = JVector.Min(max + turn, d.Position + new JVector(radius));
        }
        var travel = d.Velocity * dt;
        min += JVector.Min(travel, JVector.Zero);
        max += JVector.Max(travel, JVector.Zero);
    }
}
