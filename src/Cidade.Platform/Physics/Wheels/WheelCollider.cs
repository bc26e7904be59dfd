using System.Numerics;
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
        longitudinal = lateral = 0f;
        float inertia = 0.5f * mass * radius * radius;
        float brake = MathF.Abs(BrakeTorque);
        if (!IsGrounded)
        {
            // Free spin: drive, brake and bearing drag only.
            float w = AngularVelocity + (MotorTorque - WheelDampingRate * AngularVelocity) / (inertia + WheelDampingRate * dt) * dt;
            AngularVelocity = ApplyBrake(w, brake / inertia * dt);
            spinAngle = WrapAngle(spinAngle + AngularVelocity * dt);
            return Vector3.Zero;
        }

        float vf = Vector3.Dot(contactVelocity, hit.ForwardDir);
        float vs = Vector3.Dot(contactVelocity, hit.SidewaysDir);
        float load = Load;
        var fwd = ForwardFriction;
        var sw = SidewaysFriction;
        float denom = MathF.Max(MathF.Abs(vf), SlipSpeedFloor);
        float slipAngle = vs / denom;

        const int Substeps = 4;
        float h = dt / Substeps;
        float fxSum = 0f, fySum = 0f, srLast = 0f;
        // Linearised tyre stiffness against spin, for the semi-implicit spin update.
        float j = fwd.InitialSlope * MathF.Max(fwd.Stiffness, 0f) * load * radius / denom;
        float rolling = vf / radius;
        float spin = angularVelocity;
        // The force at the end of a substep is the force at the start of the next one (the same
        // spin, so the same slip): each substep works out only its new one.
        // The sideways slip stands through the substeps: its share of the grip budget is worked out once.
        float xeForward = MathF.Max(fwd.ExtremumSlip, 1e-4f);
        float ny = slipAngle / MathF.Max(sw.ExtremumSlip, 1e-4f);
        CombinedForce((spin * radius - vf) / denom, xeForward, ny, load, fwd, sw, out float fx, out float fy);
        for (int i = 0; i < Substeps; i++)
        {
            float w0 = spin;
            // Semi-implicit: the tyre force's (and the damping's) answer to a change of spin is
            // taken at the new spin, so a light wheel on a heavy car stays stable.
            float w = w0 + h * (MotorTorque - fx * radius - WheelDampingRate * (w0 - rolling)) / (inertia + h * (radius * j + WheelDampingRate));
            w = ApplyBrake(w, brake / inertia * h);
            float srNew = (w * radius - vf) / denom;
            CombinedForce(srNew, xeForward, ny, load, fwd, sw, out fx, out fy);
            fxSum += fx;
            fySum += fy;
            srLast = srNew;
            if (float.IsFinite(w)) spin = w;
            else if (i + 1 < Substeps) CombinedForce((spin * radius - vf) / denom, xeForward, ny, load, fwd, sw, out fx, out fy);
        }
        angularVelocity = spin;
        float fxAvg = fxSum / Substeps;
        float fyAvg = fySum / Substeps;

        // Never push the contact past standing still within one step (that would flip the sign
        // next step and shake a car at rest).
        float maxLat = massShare * MathF.Abs(vs) / dt;
        fyAvg = Math.Clamp(fyAvg, -maxLat, maxLat);
        float relLong = AngularVelocity * radius - vf;
        float maxLong = massShare * MathF.Abs(relLong) / dt;
        fxAvg = Math.Clamp(fxAvg, -maxLong, maxLong);
        // Rolling resistance, fading out at a crawl so it never pushes a car backwards. Added
        // after the slip clamp: a tyre rolling freely has no slip, yet it still resists rolling.
        fxAvg -= RollingResistance * MathF.Max(WheelDampingRate, 0f) * load * Math.Clamp(vf, -1f, 1f);

        hit.ForwardSlip = srLast;
        hit.SidewaysSlip = slipAngle;
        spinAngle = WrapAngle(spinAngle + AngularVelocity * dt);
        longitudinal = fxAvg;
        lateral = fyAvg;
        return hit.ForwardDir * fxAvg + hit.SidewaysDir * fyAvg;
    }

    /// <summary>
    /// Combined slip: both directions share one grip budget, so a locked or spinning tyre also
    /// loses its side grip (what makes a handbrake turn work). The slip ratio <paramref name="sr"/>
    /// is measured against the forward curve's extremum slip <paramref name="xeForward"/> (at least
    /// 1e-4); <paramref name="ny"/> is the sideways slip already measured against its curve's.
    /// </summary>
    private static void CombinedForce(float sr, float xeForward, float ny, float load, in WheelFrictionCurve fwd, in WheelFrictionCurve sw, out float fx, out float fy)
    {
        float nx = sr / xeForward;
        float n = MathF.Sqrt(nx * nx + ny * ny);
        if (n < 1e-6f)
        {
            fx = fy = 0f;
            return;
        }
        float gx = fwd.Evaluate(n * fwd.ExtremumSlip) * fwd.Stiffness * load;
        float gy = sw.Evaluate(n * sw.ExtremumSlip) * sw.Stiffness * load;
        fx = gx * nx / n;
        fy = -gy * ny / n;
    }

    /// <summary>Brakes a spin by at most <paramref name="delta"/> rad/s, stopping at zero rather than reversing.</summary>
    private static float ApplyBrake(float w, float delta)
    {
        if (delta <= 0f) return w;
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
