using System.Numerics;
using System.Runtime.Intrinsics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Physics.Wheels;

/// <summary>
/// A wheel on a rigid body: a suspension found by a sphere cast along the wheel's down axis,
/// a spinning tyre driven by motor and brake torque, and tyre forces from forward and sideways
/// slip through the friction curves times stiffness and load. Put it on a child object of the
/// car body at the top of the suspension travel; the wheel's forward is its object's +z.
/// </summary>
public sealed class WheelCollider : Component
{
    /// <summary>Below this contact speed, m/s, slips are measured against this floor instead (no blow-up at rest).</summary>
    public const float SlipSpeedFloor = 1f;

    private float radius = 0.35f;
    private float mass = 20f;
    private float suspensionDistance = 0.3f;

    public float Radius { get => radius; set => radius = Finite(value, radius, 0.05f, 5f); }
    public float Mass { get => mass; set => mass = Finite(value, mass, 0.1f, 10_000f); }
    /// <summary>Length of the suspension travel, m.</summary>
    public float SuspensionDistance { get => suspensionDistance; set => suspensionDistance = Finite(value, suspensionDistance, 0f, 5f); }
    /// <summary>Height above the contact point where the tyre and suspension forces act, m.</summary>
    public float ForceAppPointDistance { get; set; }
    /// <summary>
    /// How fast the wheel's spin settles to its rolling speed (to a stop in the air), N·m per
    /// rad/s of difference. It also scales the rolling resistance, so soft ground slows a car.
    /// </summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Rolling resistance at a damping rate of 1: share of the load that opposes rolling.</summary>
    public const float RollingResistance = 0.012f;
    public SuspensionSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;
    /// <summary>Drive torque on the axle, N·m (negative drives backwards).</summary>
    public float MotorTorque { get; set; }
    /// <summary>Brake torque, N·m (its sign is ignored).</summary>
    public float BrakeTorque { get; set; }
    /// <summary>Steer angle about the wheel's up axis, degrees (positive turns right).</summary>
    public float SteerAngle { get; set; }
    /// <summary>What the tyre can stand on.</summary>
    public LayerMask GroundMask { get; set; } = LayerMask.Everything;

    /// <summary>Spin speed, revolutions per minute (positive rolls forward).</summary>
    public float Rpm => AngularVelocity * 60f / (2f * MathF.PI);
    /// <summary>
    /// Spin speed, rad/s. Setting it (a replay putting a car back as it was) takes effect at the
    /// next step; a value that is not a number is ignored.
    /// </summary>
    public float AngularVelocity
    {
        get => angularVelocity;
        set { if (float.IsFinite(value)) angularVelocity = value; }
    }
    private float angularVelocity;
    public bool IsGrounded { get; private set; }
    public RigidBody? AttachedRigidBody => body.IsAlive() ? body : null;

    /// <summary>Travel of the wheel centre below the suspension top, m (0 fully compressed).</summary>
    public float SuspensionTravel { get; private set; }

    // ---- state of the last step ----
    private RigidBody? body;
    private WheelHit hit;
    private float spinAngle;
    private Vector3 contactVelocity;
    internal RigidBody? GroundBody;
    internal Vector3 ForcePoint;
    internal float Load;

    /// <summary>The last ground contact; false (and an empty hit) when the tyre is in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = IsGrounded ? hit : default;
        return IsGrounded;
    }

    /// <summary>The wheel centre and its rotation with steer and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        position = t.Position - t.Up * SuspensionTravel;
        rotation = t.Rotation * QuaternionX.AngleAxis(SteerAngle, Vector3.UnitY) * QuaternionX.AngleAxis(spinAngle * MathX.Rad2Deg, Vector3.UnitX);
    }

    protected override void OnEnable()
    {
        body = GetComponentInParent<RigidBody>();
        SuspensionTravel = suspensionDistance;
        PhysicsRight = Transform.Right;
        WheelSystem.Of(Engine).Add(this);
    }

    protected override void OnDisable()
    {
        WheelSystem.Of(Engine).Remove(this);
        IsGrounded = false;
        hit = default;
        AngularVelocity = 0f;
    }

    // ------------------------------------------------------------------ simulation

    /// <summary>
    /// Places this step's ground probe from the body's physics pose (see <see cref="ProbeStart"/>),
    /// read once for all the car's wheels.
    /// </summary>
    internal void PlaceProbe(RigidBody car, in BodyPose pose)
    {
        body = car;
        // Work in the body's physics pose: with interpolation on, the drawn transforms lag it.
        PhysicsFrame(pose, out var top, out var rotation);
        physicsUp = Vector3.Transform(Vector3.UnitY, rotation);
        probeForward = Vector3.Transform(Vector3.UnitZ, rotation);
        PhysicsRight = Vector3.Transform(Vector3.UnitX, rotation);
        // A sphere half the tyre's radius, its bottom level with the tyre's: it rolls over seams
        // and kerb edges like a tyre, yet does not catch walls beside the wheel.
        ProbeRadius = radius * 0.5f;
        // The sweep starts a probe radius above the top of the travel: a suspension bottomed out
        // at the foot of a steep slope can dip its top under the ground, and a sweep starting
        // under a surface never meets it (the wheel would read air and leave the car nose-down).
        ProbeLift = ProbeRadius;
        ProbeStart = top - physicsUp * (radius - ProbeRadius) + physicsUp * ProbeLift;
    }

    /// <summary>A car body's physics pose and scale, read once a step for all of its wheels.</summary>
    internal readonly struct BodyPose
    {
        public readonly Transform Transform;
        public readonly Vector3 Position;
        public readonly Quaternion Rotation;
        public readonly Vector3 Scale;

        public BodyPose(RigidBody car)
        {
            Transform = car.Transform;
            Position = car.Position;
            Rotation = car.Rotation;
            Scale = Transform.LossyScale;
        }
    }

    /// <summary>
    /// The wheel's right axis (its object's +x, without steer) in the body's physics pose at the
    /// last step; readers in the physics step use it rather than the drawn, interpolated pose.
    /// </summary>
    public Vector3 PhysicsRight { get; private set; } = Vector3.UnitX;

    /// <summary>Centre of the ground probe, <see cref="ProbeLift"/> above the top of its travel; it is swept down the suspension axis by <see cref="ProbeLength"/>.</summary>
    internal Vector3 ProbeStart { get; private set; }
    internal float ProbeRadius { get; private set; }
    /// <summary>How far above the top of the travel the sweep starts, m; ground met within it is above the top (bottomed out).</summary>
    internal float ProbeLift { get; private set; }
    internal float ProbeLength => suspensionDistance + ProbeLift;
    private Vector3 probeForward = Vector3.UnitZ;

    /// <summary>
    /// Finds the ground under the probe placed by <see cref="PlaceProbe"/> (among the shapes of
    /// <paramref name="near"/> when the car gathered them) and works out the suspension force and
    /// the contact frame. Reads the world only, so the wheels of different cars may sense at once.
    /// What is the same for every wheel of the car comes worked out once: the static weight share
    /// <paramref name="preload"/> on each wheel and the body's velocities <paramref name="motion"/>.
    /// </summary>
    internal void Sense(PhysicsWorld world, CastGroup? near, RigidBody car, float preload, in RigidBody.PointVelocities motion)
    {
        var up = physicsUp;
        var wheelForward = probeForward;
        float d = suspensionDistance;
        float probe = ProbeRadius;
        float lift = ProbeLift;
        var start = ProbeStart;
        bool found = near is not null
            ? world.SphereCast(near, start, probe, -up, out var rh, d + lift)
            : world.SphereCast(start, probe, -up, out rh, d + lift, GroundMask, QueryTriggers.Ignore, car);
        if (!found)
        {
            IsGrounded = false;
            SuspensionTravel = d;
            hit = default;
            Load = 0f;
            GroundBody = null;
            return;
        }

        // Below the top of the travel; negative where the ground stands above it.
        float below = rh.Distance - lift;
        float travel = Math.Clamp(below, 0f, d);
        SuspensionTravel = travel;
        float compression = d - travel;
        var spring = SuspensionSpring;
        // The static weight share sits at the target point; the spring rate acts around it.
        float force = preload + spring.Spring * (compression - spring.TargetPosition * d);

        var normal = rh.Normal.LengthSquared() > 0.5f ? Vector3.Normalize(rh.Normal) : up;
        // The contact from the sweep's distance and normal: exact, where a sweep's own contact
        // point can wander on large shapes.
        var point = start - up * rh.Distance - normal * probe;
        GroundBody = rh.RigidBody is { IsKinematic: false } gb && !ReferenceEquals(gb, car) ? gb : null;
        var groundVel = GroundBody?.GetPointVelocity(point) ?? Vector3.Zero;
        contactVelocity = motion.At(point) - groundVel;
        float compressionSpeed = -Vector3.Dot(contactVelocity, up);
        force += spring.Damper * compressionSpeed;
        if (below <= 0f)
        {
            // Bottomed out (or the ground came up inside the travel): a hard stop.
            force += spring.Spring * 4f * radius * 0.1f;
        }
        force = MathF.Max(force, 0f);
        if (!float.IsFinite(force)) force = 0f;

        var forward = wheelForward;
        if (SteerAngle != 0f) forward = Vector3.Transform(wheelForward, Steer(up));
        forward = MathX.NormalizeSafe(forward - normal * Vector3.Dot(forward, normal));
        if (forward == Vector3.Zero) forward = wheelForward;
        var side = MathX.NormalizeSafe(Vector3.Cross(normal, forward));

        IsGrounded = true;
        Load = force;
        ForcePoint = point + up * ForceAppPointDistance;
        hit = new WheelHit
        {
            Point = point,
            Normal = normal,
            ForwardDir = forward,
            SidewaysDir = side,
            Force = force,
            Collider = rh.Collider,
        };
    }

    // The half-angle sine and cosine of the steer, kept while the angle stands (most steps).
    private float steerFor, steerSin, steerCos = 1f;

    /// <summary>The steer's turn about <paramref name="up"/>, as <see cref="QuaternionX.AngleAxis"/> gives it.</summary>
    private Quaternion Steer(Vector3 up)
    {
        float angle = SteerAngle;
        var n = MathX.NormalizeSafe(up);
        if (n == Vector3.Zero || !float.IsFinite(angle)) return Quaternion.Identity;
        if (angle != steerFor)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle * MathX.Deg2Rad);
            steerFor = angle;
            steerSin = turn.X;
            steerCos = turn.W;
        }
        return new Quaternion(n * steerSin, steerCos);
    }

    /// <summary>
    /// Spins the wheel and works out the tyre force for this step (sub-stepped, since a light
    /// wheel against a heavy car is a stiff pair). Returns the force on the car at the contact.
    /// </summary>
    internal Vector3 SolveTyre(float dt, float massShare, out float longitudinal, out float lateral)
    {
        if (!BeginTyre(dt, out var t))
        {
            longitudinal = lateral = 0f;
            return Vector3.Zero;
        }
        SubstepTyre(t, out float fxSum, out float fySum, out float srLast, out float spin);
        return FinishTyre(t, dt, massShare, fxSum, fySum, srLast, spin, out longitudinal, out lateral);
    }

    /// <summary>
    /// <see cref="SolveTyre"/> for every wheel of <paramref name="wheels"/>, the grounded ones four
    /// at a time side by side (a tyre's substeps are one long chain of divisions, so four chains
    /// at once take little longer than one). Lane by lane the same sums in the same order as
    /// <see cref="SolveTyre"/>, so the same results bit for bit.
    /// </summary>
    internal static void SolveTyres(List<WheelCollider> wheels, float dt, float massShare, Span<Vector3> forces, Span<float> longitudinal, Span<float> lateral)
    {
        Span<TyreStep> lanes = stackalloc TyreStep[4];
        Span<int> owners = stackalloc int[4];
        int count = 0;
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            forces[i] = Vector3.Zero;
            longitudinal[i] = lateral[i] = 0f;
            if (!w.BeginTyre(dt, out lanes[count])) continue;
            owners[count++] = i;
            if (count < 4 && i + 1 < wheels.Count) continue;
            SolveLanes(wheels, lanes[..count], owners[..count], dt, massShare, forces, longitudinal, lateral);
            count = 0;
        }
        if (count > 0) SolveLanes(wheels, lanes[..count], owners[..count], dt, massShare, forces, longitudinal, lateral);
    }

    private static void SolveLanes(List<WheelCollider> wheels, Span<TyreStep> lanes, Span<int> owners, float dt, float massShare,
        Span<Vector3> forces, Span<float> longitudinal, Span<float> lateral)
    {
        Span<float> fxSum = stackalloc float[4], fySum = stackalloc float[4], srLast = stackalloc float[4], spin = stackalloc float[4];
        if (lanes.Length < 2 || !SubstepTyres(lanes, fxSum, fySum, srLast, spin))
        {
            // One tyre alone, or a spin that is not a number somewhere: each on its own.
            for (int k = 0; k < lanes.Length; k++)
                SubstepTyre(lanes[k], out fxSum[k], out fySum[k], out srLast[k], out spin[k]);
        }
        for (int k = 0; k < lanes.Length; k++)
        {
            int i = owners[k];
            forces[i] = wheels[i].FinishTyre(lanes[k], dt, massShare, fxSum[k], fySum[k], srLast[k], spin[k], out longitudinal[i], out lateral[i]);
        }
    }

    private const int TyreSubsteps = 4;

    /// <summary>What a grounded tyre's substeps start from, read and worked out once.</summary>
    private struct TyreStep
    {
        public float Vf, Vs, Load, Radius, Denom, SlipAngle, Rolling, Motor, Damping, H, SpinDenom, BrakeStep, Ny, Spin;
        public TyreCurve Forward, Sideways;
    }

    /// <summary>A friction curve as its evaluation uses it: the extremum slip floored, the asymptote slip past it.</summary>
    private struct TyreCurve
    {
        public float Slip, Value, Xe, Xa, Asymptote, Stiffness;

        public TyreCurve(in WheelFrictionCurve c)
        {
            Slip = c.ExtremumSlip;
            Value = c.ExtremumValue;
            Xe = MathF.Max(c.ExtremumSlip, 1e-4f);
            Xa = MathF.Max(c.AsymptoteSlip, Xe + 1e-4f);
            Asymptote = c.AsymptoteValue;
            Stiffness = c.Stiffness;
        }
    }

    /// <summary>A wheel in the air spins freely here and is done (false); a grounded one gets its substeps' start.</summary>
    private bool BeginTyre(float dt, out TyreStep t)
    {
        t = default;
        float inertia = 0.5f * mass * radius * radius;
        float brake = MathF.Abs(BrakeTorque);
        if (!IsGrounded)
        {
            // Free spin: drive, brake and bearing drag only.
            float w = AngularVelocity + (MotorTorque - WheelDampingRate * AngularVelocity) / (inertia + WheelDampingRate * dt) * dt;
            AngularVelocity = ApplyBrake(w, brake / inertia * dt);
            spinAngle = WrapAngle(spinAngle + AngularVelocity * dt);
            return false;
        }
        float vf = Vector3.Dot(contactVelocity, hit.ForwardDir);
        float vs = Vector3.Dot(contactVelocity, hit.SidewaysDir);
        float load = Load;
        var fwd = ForwardFriction;
        var sw = SidewaysFriction;
        float denom = MathF.Max(MathF.Abs(vf), SlipSpeedFloor);
        float slipAngle = vs / denom;
        float h = dt / TyreSubsteps;
        // Linearised tyre stiffness against spin, for the semi-implicit spin update.
        float j = fwd.InitialSlope * MathF.Max(fwd.Stiffness, 0f) * load * radius / denom;
        float damping = WheelDampingRate;
        t.Vf = vf;
        t.Vs = vs;
        t.Load = load;
        t.Radius = radius;
        t.Denom = denom;
        t.SlipAngle = slipAngle;
        t.Rolling = vf / radius;
        t.Motor = MotorTorque;
        t.Damping = damping;
        t.H = h;
        t.SpinDenom = inertia + h * (radius * j + damping);
        t.BrakeStep = brake / inertia * h;
        // The sideways slip stands through the substeps: its share of the grip budget is worked out once.
        t.Ny = slipAngle / MathF.Max(sw.ExtremumSlip, 1e-4f);
        t.Spin = angularVelocity;
        t.Forward = new TyreCurve(fwd);
        t.Sideways = new TyreCurve(sw);
        return true;
    }

    /// <summary>The spin through the step's substeps, and the tyre forces along the way (summed).</summary>
    private static void SubstepTyre(in TyreStep t, out float fxSum, out float fySum, out float srLast, out float spin)
    {
        fxSum = fySum = srLast = 0f;
        spin = t.Spin;
        // The force at the end of a substep is the force at the start of the next one (the same
        // spin, so the same slip): each substep works out only its new one.
        CombinedForce((spin * t.Radius - t.Vf) / t.Denom, t, out float fx, out float fy);
        for (int i = 0; i < TyreSubsteps; i++)
        {
            float w0 = spin;
            // Semi-implicit: the tyre force's (and the damping's) answer to a change of spin is
            // taken at the new spin, so a light wheel on a heavy car stays stable.
            float w = w0 + t.H * (t.Motor - fx * t.Radius - t.Damping * (w0 - t.Rolling)) / t.SpinDenom;
            w = ApplyBrake(w, t.BrakeStep);
            float srNew = (w * t.Radius - t.Vf) / t.Denom;
            CombinedForce(srNew, t, out fx, out fy);
            fxSum += fx;
            fySum += fy;
            srLast = srNew;
            if (float.IsFinite(w)) spin = w;
            else if (i + 1 < TyreSubsteps) CombinedForce((spin * t.Radius - t.Vf) / t.Denom, t, out fx, out fy);
        }
    }

    /// <summary>
    /// <see cref="SubstepTyre"/> for up to four tyres at once, one per lane; false (and nothing
    /// to use) when a spin stops being a number, which the tyres then work out one by one.
    /// </summary>
    private static bool SubstepTyres(ReadOnlySpan<TyreStep> t, Span<float> fxSumOut, Span<float> fySumOut, Span<float> srLastOut, Span<float> spinOut)
    {
        // Lanes past the tyres repeat the first.
        ref readonly var a = ref t[0];
        ref readonly var b = ref t[t.Length > 1 ? 1 : 0];
        ref readonly var c = ref t[t.Length > 2 ? 2 : 0];
        ref readonly var d = ref t[t.Length > 3 ? 3 : 0];
        var vf = Vector128.Create(a.Vf, b.Vf, c.Vf, d.Vf);
        var radius = Vector128.Create(a.Radius, b.Radius, c.Radius, d.Radius);
        var denom = Vector128.Create(a.Denom, b.Denom, c.Denom, d.Denom);
        var rolling = Vector128.Create(a.Rolling, b.Rolling, c.Rolling, d.Rolling);
        var motor = Vector128.Create(a.Motor, b.Motor, c.Motor, d.Motor);
        var damping = Vector128.Create(a.Damping, b.Damping, c.Damping, d.Damping);
        var h = Vector128.Create(a.H, b.H, c.H, d.H);
        var spinDenom = Vector128.Create(a.SpinDenom, b.SpinDenom, c.SpinDenom, d.SpinDenom);
        var brakeStep = Vector128.Create(a.BrakeStep, b.BrakeStep, c.BrakeStep, d.BrakeStep);
        var spin = Vector128.Create(a.Spin, b.Spin, c.Spin, d.Spin);
        var curves = new LaneCurves(a, b, c, d);
        var fxSum = Vector128<float>.Zero;
        var fySum = Vector128<float>.Zero;
        var srLast = Vector128<float>.Zero;
        var finite = Vector128<float>.AllBitsSet;
        CombinedForces((spin * radius - vf) / denom, curves, out var fx, out var fy);
        for (int i = 0; i < TyreSubsteps; i++)
        {
            var w0 = spin;
            var w = w0 + h * (motor - fx * radius - damping * (w0 - rolling)) / spinDenom;
            w = ApplyBrakes(w, brakeStep);
            var srNew = (w * radius - vf) / denom;
            CombinedForces(srNew, curves, out fx, out fy);
            fxSum += fx;
            fySum += fy;
            srLast = srNew;
            finite &= Vector128.LessThan(Vector128.Abs(w), Vector128.Create(float.PositiveInfinity));
            spin = w;
        }
        var finiteBits = finite.AsInt32();
        for (int k = 0; k < t.Length; k++)
        {
            if (finiteBits.GetElement(k) == 0) return false;
            fxSumOut[k] = fxSum.GetElement(k);
            fySumOut[k] = fySum.GetElement(k);
            srLastOut[k] = srLast.GetElement(k);
            spinOut[k] = spin.GetElement(k);
        }
        return true;
    }

    /// <summary>Both friction curves of up to four tyres, and their loads and sideways slips, a lane each.</summary>
    private readonly struct LaneCurves
    {
        public readonly Vector128<float> Load, Ny, FSlip, FValue, FXe, FXa, FAsymptote, FStiffness, SSlip, SValue, SXe, SXa, SAsymptote, SStiffness;

        public LaneCurves(in TyreStep a, in TyreStep b, in TyreStep c, in TyreStep d)
        {
            Load = Vector128.Create(a.Load, b.Load, c.Load, d.Load);
            Ny = Vector128.Create(a.Ny, b.Ny, c.Ny, d.Ny);
            FSlip = Vector128.Create(a.Forward.Slip, b.Forward.Slip, c.Forward.Slip, d.Forward.Slip);
            FValue = Vector128.Create(a.Forward.Value, b.Forward.Value, c.Forward.Value, d.Forward.Value);
            FXe = Vector128.Create(a.Forward.Xe, b.Forward.Xe, c.Forward.Xe, d.Forward.Xe);
            FXa = Vector128.Create(a.Forward.Xa, b.Forward.Xa, c.Forward.Xa, d.Forward.Xa);
            FAsymptote = Vector128.Create(a.Forward.Asymptote, b.Forward.Asymptote, c.Forward.Asymptote, d.Forward.Asymptote);
            FStiffness = Vector128.Create(a.Forward.Stiffness, b.Forward.Stiffness, c.Forward.Stiffness, d.Forward.Stiffness);
            SSlip = Vector128.Create(a.Sideways.Slip, b.Sideways.Slip, c.Sideways.Slip, d.Sideways.Slip);
            SValue = Vector128.Create(a.Sideways.Value, b.Sideways.Value, c.Sideways.Value, d.Sideways.Value);
            SXe = Vector128.Create(a.Sideways.Xe, b.Sideways.Xe, c.Sideways.Xe, d.Sideways.Xe);
            SXa = Vector128.Create(a.Sideways.Xa, b.Sideways.Xa, c.Sideways.Xa, d.Sideways.Xa);
            SAsymptote = Vector128.Create(a.Sideways.Asymptote, b.Sideways.Asymptote, c.Sideways.Asymptote, d.Sideways.Asymptote);
            SStiffness = Vector128.Create(a.Sideways.Stiffness, b.Sideways.Stiffness, c.Sideways.Stiffness, d.Sideways.Stiffness);
        }
    }

    /// <summary>The force on the car at the contact from a tyre's summed substeps, within what stops the contact this step.</summary>
    private Vector3 FinishTyre(in TyreStep t, float dt, float massShare, float fxSum, float fySum, float srLast, float spin,
        out float longitudinal, out float lateral)
    {
        angularVelocity = spin;
        float fxAvg = fxSum / TyreSubsteps;
        float fyAvg = fySum / TyreSubsteps;

        // Never push the contact past standing still within one step (that would flip the sign
        // next step and shake a car at rest).
        float maxLat = massShare * MathF.Abs(t.Vs) / dt;
        fyAvg = Math.Clamp(fyAvg, -maxLat, maxLat);
        float relLong = AngularVelocity * radius - t.Vf;
        float maxLong = massShare * MathF.Abs(relLong) / dt;
        fxAvg = Math.Clamp(fxAvg, -maxLong, maxLong);
        // Rolling resistance, fading out at a crawl so it never pushes a car backwards. Added
        // after the slip clamp: a tyre rolling freely has no slip, yet it still resists rolling.
        fxAvg -= RollingResistance * MathF.Max(WheelDampingRate, 0f) * t.Load * Math.Clamp(t.Vf, -1f, 1f);

        hit.ForwardSlip = srLast;
        hit.SidewaysSlip = t.SlipAngle;
        spinAngle = WrapAngle(spinAngle + AngularVelocity * dt);
        longitudinal = fxAvg;
        lateral = fyAvg;
        return hit.ForwardDir * fxAvg + hit.SidewaysDir * fyAvg;
    }

    /// <summary>
    /// Combined slip: both directions share one grip budget, so a locked or spinning tyre also
    /// loses its side grip (what makes a handbrake turn work). The slip ratio <paramref name="sr"/>
    /// is measured against the forward curve's extremum slip; the sideways slip comes already
    /// measured against its curve's (<see cref="TyreStep.Ny"/>).
    /// </summary>
    private static void CombinedForce(float sr, in TyreStep t, out float fx, out float fy)
    {
        float nx = sr / t.Forward.Xe;
        float ny = t.Ny;
        float n = MathF.Sqrt(nx * nx + ny * ny);
        if (n < 1e-6f)
        {
            fx = fy = 0f;
            return;
        }
        float gx = Evaluate(n * t.Forward.Slip, t.Forward) * t.Forward.Stiffness * t.Load;
        float gy = Evaluate(n * t.Sideways.Slip, t.Sideways) * t.Sideways.Stiffness * t.Load;
        fx = gx * nx / n;
        fy = -gy * ny / n;
    }

    /// <summary>As <see cref="WheelFrictionCurve.Evaluate"/>, from the curve's floored slips.</summary>
    private static float Evaluate(float slip, in TyreCurve c)
    {
        float s = MathF.Abs(slip);
        if (!float.IsFinite(s)) return c.Asymptote;
        if (s <= c.Xe) return c.Value * WheelFrictionCurve.Rise(s / c.Xe);
        if (s >= c.Xa) return c.Asymptote;
        float u = (s - c.Xe) / (c.Xa - c.Xe);
        float smooth = u * u * (3f - 2f * u);
        return c.Value + (c.Asymptote - c.Value) * smooth;
    }

    /// <summary><see cref="CombinedForce"/> lane by lane.</summary>
    private static void CombinedForces(Vector128<float> sr, in LaneCurves c, out Vector128<float> fx, out Vector128<float> fy)
    {
        var nx = sr / c.FXe;
        var ny = c.Ny;
        var n = Vector128.Sqrt(nx * nx + ny * ny);
        var none = Vector128.LessThan(n, Vector128.Create(1e-6f));
        var gx = Evaluates(n * c.FSlip, c.FValue, c.FXe, c.FXa, c.FAsymptote) * c.FStiffness * c.Load;
        var gy = Evaluates(n * c.SSlip, c.SValue, c.SXe, c.SXa, c.SAsymptote) * c.SStiffness * c.Load;
        fx = Vector128.ConditionalSelect(none, Vector128<float>.Zero, gx * nx / n);
        fy = Vector128.ConditionalSelect(none, Vector128<float>.Zero, -gy * ny / n);
    }

    /// <summary><see cref="Evaluate"/> lane by lane: every part worked out, the right one kept.</summary>
    private static Vector128<float> Evaluates(Vector128<float> slip, Vector128<float> value, Vector128<float> xe, Vector128<float> xa, Vector128<float> asymptote)
    {
        var s = Vector128.Abs(slip);
        var three = Vector128.Create(3f);
        var t = s / xe;
        var rise = value * (t * (three - t * t) * Vector128.Create(0.5f));
        var u = (s - xe) / (xa - xe);
        var smooth = u * u * (three - Vector128.Create(2f) * u);
        var between = value + (asymptote - value) * smooth;
        var r = Vector128.ConditionalSelect(Vector128.LessThanOrEqual(s, xe), rise,
            Vector128.ConditionalSelect(Vector128.GreaterThanOrEqual(s, xa), asymptote, between));
        var finite = Vector128.LessThan(s, Vector128.Create(float.PositiveInfinity));
        return Vector128.ConditionalSelect(finite, r, asymptote);
    }

    /// <summary><see cref="ApplyBrake"/> lane by lane.</summary>
    private static Vector128<float> ApplyBrakes(Vector128<float> w, Vector128<float> delta)
    {
        var off = Vector128.LessThanOrEqual(delta, Vector128<float>.Zero);
        var stops = Vector128.LessThanOrEqual(Vector128.Abs(w), delta);
        // Sign(w) × delta: delta with the sign of w (w is not zero where this is kept).
        var signed = Vector128.ConditionalSelect(Vector128.Create(-0f), w, delta);
        var braked = Vector128.ConditionalSelect(stops, Vector128<float>.Zero, w - signed);
        return Vector128.ConditionalSelect(off, w, braked);
    }

    /// <summary>Brakes a spin by at most <paramref name="delta"/> rad/s, stopping at zero rather than reversing.</summary>
    private static float ApplyBrake(float w, float delta)
    {
        // A spin that is not a number (a NaN torque from a caller) passes through for the
        // callers to drop; the sign of NaN would throw.
        if (delta <= 0f || float.IsNaN(w)) return w;
        return MathF.Abs(w) <= delta ? 0f : w - MathF.Sign(w) * delta;
    }

    /// <summary>The wheel's suspension top and rotation from the body's physics pose.</summary>
    private void PhysicsFrame(RigidBody car, out Vector3 position, out Quaternion rotation) =>
        PhysicsFrame(new BodyPose(car), out position, out rotation);

    private void PhysicsFrame(in BodyPose pose, out Vector3 position, out Quaternion rotation)
    {
        var bodyTransform = pose.Transform;
        if (!LocalFrameIn(bodyTransform, out var localPos, out var localRot))
        {
            // Not under its body (moved out of the hierarchy): through the world poses.
            var t = Transform;
            localPos = bodyTransform.InverseTransformPoint(t.Position);
            localRot = Quaternion.Inverse(bodyTransform.Rotation) * t.Rotation;
        }
        var bodyRot = pose.Rotation;
        position = pose.Position + Vector3.Transform(localPos * pose.Scale, bodyRot);
        rotation = Quaternion.Normalize(bodyRot * localRot);
    }

    // The wheel's pose in the body's own space, from the local poses between them: no world
    // matrices (the drawn body lags the physics one and would have them all refreshed). Kept
    // until a transform between the two changes, as the steps ask for it many times a second.
    private Transform? frameTop;
    private long frameStamp = -1;
    private bool frameUnder;
    private Vector3 frameLocalPos;
    private Quaternion frameLocalRot = Quaternion.Identity;

    // The wheel's own transform (a component never changes object), kept to save a hop each step.
    private Transform? ownTransform;

    private bool LocalFrameIn(Transform bodyTransform, out Vector3 localPos, out Quaternion localRot)
    {
        var t = ownTransform ??= Transform;
        long stamp = t.StampBelow(bodyTransform);
        if (!ReferenceEquals(frameTop, bodyTransform) || stamp != frameStamp)
        {
            frameTop = bodyTransform;
            frameStamp = stamp;
            var pos = Vector3.Zero;
            var rot = Quaternion.Identity;
            var x = t;
            while (x is not null && !ReferenceEquals(x, bodyTransform))
            {
                pos = x.LocalPosition + Vector3.Transform(pos * x.LocalScale, x.LocalRotation);
                rot = x.LocalRotation * rot;
                x = x.Parent;
            }
            frameUnder = x is not null;
            frameLocalPos = pos;
            frameLocalRot = rot;
        }
        localPos = frameLocalPos;
        localRot = frameLocalRot;
        return frameUnder;
    }

    /// <summary>
    /// The wheel's place (the top of its travel) and turn, without steer, in its body's own frame:
    /// false when it has no body or is not under it. Cheap: worked out again only when a
    /// transform between the two changed.
    /// </summary>
    public bool GetLocalFrameInBody(out Vector3 position, out Quaternion rotation)
    {
        if (AttachedRigidBody is { } car && LocalFrameIn(car.Transform, out position, out rotation)) return true;
        position = default;
        rotation = Quaternion.Identity;
        return false;
    }

    /// <summary>
    /// The wheel's place (the top of its travel) and turn, without steer, in its body's physics
    /// pose as it stands now: what a force added in the physics step should use, rather than the
    /// drawn transform, which lags it under interpolation. Through the drawn pose when the wheel
    /// has no body.
    /// </summary>
    public void GetPhysicsPose(out Vector3 position, out Quaternion rotation)
    {
        if (AttachedRigidBody is { } car)
        {
            PhysicsFrame(car, out position, out rotation);
            return;
        }
        position = Transform.Position;
        rotation = Transform.Rotation;
    }

    private Vector3 physicsUp = Vector3.UnitY;

    /// <summary>Suspension axis of the last step (world).</summary>
    internal Vector3 SuspensionAxis => physicsUp;

    internal WheelHit CurrentHit => hit;
    internal Vector3 ContactVelocity => contactVelocity;
    internal void StopSpin() => AngularVelocity = 0f;

    internal void SetSlips(float forward, float sideways)
    {
        hit.ForwardSlip = forward;
        hit.SidewaysSlip = sideways;
    }

    private static float WrapAngle(float a) => a % (2f * MathF.PI);

    private float Finite(float value, float old, float min, float max)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"wheel {Name}: refused {value}");
            return old;
        }
        return Math.Clamp(value, min, max);
    }
}
