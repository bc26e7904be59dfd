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
        if (!l.SolidBox(out var localMin, out var localMax)) return false;
        // The body's solid box turned into the world (a box around the turned box: a little
        // larger than the shapes' own boxes, never smaller), then stretched by the step's motion.
        ref var d = ref l.J.Data;
        var turn = JMatrix.CreateFromQuaternion(d.Orientation);
        JMatrix.Absolute(turn, out var spread);
        var centre = d.Position + JVector.Transform((localMin + localMax) * 0.5f, turn);
        var half = JVector.Transform((localMax - localMin) * 0.5f, spread);
        var min = centre - half;
        var max = centre + half;
        Stretch(ref d, dt, ref min, ref max);
        var room = new JVector(ReachRoom);
        min -= room;
        max += room;
        if (!JitterMath.IsFinite(JitterMath.N(min)) || !JitterMath.IsFinite(JitterMath.N(max))) return true;
        // A moving body is found however fast it comes: the query reaches as far as the fastest
        // body in the world travels in the step, and each moving one is then tested with its own reach.
        var grow = new JVector(OthersTravel(dt));
        reachCandidates.Clear();
        var sink = new ProxySink(reachCandidates);
        J.DynamicTree.Query(ref sink, new JBoundingBox(min - grow, max + grow));
        bool reaches = false;
        foreach (var proxy in reachCandidates)
        {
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
        float fastest2 = 0f;
        foreach (var b in J.RigidBodies.Active)
        {
            var v = b.Data.Velocity;
            fastest2 = MathF.Max(fastest2, v.X * v.X + v.Y * v.Y + v.Z * v.Z);
        }
        reachOthers = float.IsFinite(fastest2) ? MathF.Sqrt(fastest2) * dt + ReachRoom : 0f;
        return reachOthers;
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
