using System.Numerics;
using Cidade.Platform.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

/// <summary>Axes a rigid body may not move or turn along (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body: its object's pose follows the physics after every step. The colliders on
/// this object and below it (down to another rigid body) are its shapes. A write to the object's
/// transform between steps moves (teleports) the body and keeps its velocity.
/// Drag values are coefficients per second: a step of n substeps of h seconds scales the
/// velocity by (1 / (1 + drag · h))ⁿ.
/// </summary>
public sealed class RigidBody : Component
{
    internal BodyLink? link;
    private float mass = 1f;
    internal float drag;
    internal float angularDrag = 0.05f;
    internal float maxAngularVelocity = -1f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool continuous;
    private RigidBodyConstraints constraints;
    private Vector3? explicitCom;
    internal Vector3 pendingVelocity, pendingAngularVelocity;
    internal (float, float) defaultDeactivation;
    private Warned warned;

    [Flags]
    internal enum Warned
    {
        None = 0,
        Force = 1,
        Velocity = 2,
        Pose = 4,
        Mass = 8,
        Other = 16,
    }

    private bool interpolate;

    /// <summary>Shows the pose interpolated between the last two steps; the physics pose is in <see cref="Position"/> and <see cref="Rotation"/>.</summary>
    public bool Interpolate
    {
        get => interpolate;
        set
        {
            if (interpolate == value) return;
            interpolate = value;
            if (link is not null) link.World.OnInterpolateChanged(link);
        }
    }

    protected override void OnEnable()
    {
        PhysicsWorld.Of(Engine).AddRigidBody(this);
        WatchSpeed();
    }

    protected override void OnDisable()
    {
        UnwatchSpeed();
        link?.World.RemoveRigidBody(this);
    }

    internal PhysicsWorld? World => link?.World;

    internal void WarnOnce(Warned what, string text)
    {
        if ((warned & what) != 0) return;
        warned |= what;
        Engine.Log.Warning(text);
    }

    private bool Finite(Vector3 v, Warned kind, string what)
    {
        if (JitterMath.IsFinite(v)) return true;
        WarnOnce(kind, $"physics: {Name} ignored a non-finite {what} {v}");
        return false;
    }

    /// <summary>Pushes the stored settings into the Jitter2 body (on registration).</summary>
    internal void ApplySettings()
    {
        if (link is null) return;
        var jb = link.J;
        if (maxAngularVelocity < 0f) maxAngularVelocity = link.World.DefaultMaxAngularVelocity;
        link.MaxW2 = maxAngularVelocity * maxAngularVelocity;
        link.IsDynamic = !isKinematic;
        link.DampSeen = -1;
        jb.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = useGravity;
        link.World.TreeChanged();
        jb.EnableCcd = continuous || reaching;
        jb.AllowedMotion = ToAxes(constraints);
    }

    // ------------------------------------------------------------------ settings

    /// <summary>Kilograms; values ≤ 0 or not finite are refused.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                WarnOnce(Warned.Mass, $"physics: {Name} refused mass {value}; keeping {mass}");
                return;
            }
            if (value == mass) return;
            mass = value;
            if (link is { } l && !l.ShapesDirty) l.ApplyMass();
        }
    }

    /// <summary>Linear drag coefficient per second (0 = none).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = float.IsFinite(value) ? Math.Max(0f, value) : drag;
            if (link is not null) link.DampSeen = -1;
        }
    }

    /// <summary>Angular drag coefficient per second (default 0.05).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = float.IsFinite(value) ? Math.Max(0f, value) : angularDrag;
            if (link is not null) link.DampSeen = -1;
        }
    }

    /// <summary>Angular speed limit in rad/s (default 7), applied after every substep.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity < 0f ? (World?.DefaultMaxAngularVelocity ?? 7f) : maxAngularVelocity;
        set
        {
            maxAngularVelocity = float.IsNaN(value) ? maxAngularVelocity : Math.Max(0f, value);
            if (link is not null && maxAngularVelocity >= 0f) link.MaxW2 = maxAngularVelocity * maxAngularVelocity;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (link is not null) link.J.AffectedByGravity = value;
        }
    }

    /// <summary>Moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its transform; pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (link is null) return;
            link.World.TreeChanged();
            link.J.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            link.IsDynamic = !value;
            link.DampSeen = -1;
            link.World.TreeChanged();
            link.J.Velocity = JVector.Zero;
            link.J.AngularVelocity = JVector.Zero;
            if (!value) link.J.SetActivationState(true);
        }
    }

    /// <summary>Sweeps fast motion so the body does not pass through thin colliders (costs more).</summary>
    public bool ContinuousCollisionDetection
    {
        get => continuous;
        set
        {
            continuous = value;
            if (link is not null)
            {
                link.World.TreeChanged();
                link.J.EnableCcd = value || reaching;
            }
        }
    }

    // Below this share of the speed limit the sweeps stop again, so a body at the limit does not flip each step.
    private const float SweepOffShare = 0.8f;
    private float sweepSpeed = float.PositiveInfinity;
    private bool sweeping;
    // Fast, and this step's motion can reach something solid: the Jitter2 body sweeps.
    private bool reaching;
    private PhysicsWorld? watchedWorld;
    private Action<float>? speedCheck;

    /// <summary>
    /// Speed in m/s above which the body sweeps its motion by itself (as with
    /// <see cref="ContinuousCollisionDetection"/>) until it slows below 80 % of it: a car at top
    /// speed or a falling figure cannot step through a wall or the ground, and a slow body pays
    /// nothing. While fast it sweeps only the steps in which its motion can reach something solid
    /// (a car on an open road has nothing to sweep against). Infinity (the default) never sweeps;
    /// a value that is not a positive number is refused.
    /// </summary>
    public float ContinuousCollisionSpeed
    {
        get => sweepSpeed;
        set
        {
            if (!(value > 0f))
            {
                WarnOnce(Warned.Other, $"physics: {Name} refused a continuous collision speed of {value}");
                return;
            }
            sweepSpeed = value;
            if (IsActiveAndEnabled) WatchSpeed();
        }
    }

    /// <summary>True while the body is fast enough to sweep its motion (see <see cref="ContinuousCollisionSpeed"/>), whether or not this step had anything in reach.</summary>
    public bool IsSweeping => sweeping;

    /// <summary>True while the body is fast and the coming step's motion can reach something solid: the step sweeps it.</summary>
    internal bool SweepsThisStep => reaching;

    private void WatchSpeed()
    {
        UnwatchSpeed();
        if (float.IsPositiveInfinity(sweepSpeed) || link is null) return;
        watchedWorld = link.World;
        speedCheck ??= CheckSpeed;
        watchedWorld.PreStep += speedCheck;
        CheckSpeed(watchedWorld.StepTime);
    }

    private void UnwatchSpeed()
    {
        if (watchedWorld is not null && speedCheck is not null) watchedWorld.PreStep -= speedCheck;
        watchedWorld = null;
        if (reaching && link is not null)
        {
            link.World.TreeChanged();
            link.J.EnableCcd = continuous;
        }
        sweeping = false;
        reaching = false;
    }

    /// <summary>True when the body, moving as it does now, will look for what its travel reaches at its next speed check.</summary>
    internal bool MaySweep => link is not null && watchedWorld is not null && !isKinematic && FastEnough();

    private bool FastEnough()
    {
        var v = link!.J.Velocity;
        float speed2 = v.X * v.X + v.Y * v.Y + v.Z * v.Z;
        float limit = sweeping ? sweepSpeed * SweepOffShare : sweepSpeed;
        return speed2 > limit * limit;
    }

    // Before each step: the decision uses the speed the body enters the step with.
    private void CheckSpeed(float stepTime)
    {
        if (link is null || isKinematic) return;
        sweeping = FastEnough();
        // Sweeping costs a broad-phase box grown by the whole step's travel and a sweep query of
        // every shape; worth it only while the travel can reach something to stop at.
        bool reach = sweeping && link.World.TravelReachesSomething(link, stepTime);
        if (reach == reaching) return;
        reaching = reach;
        // Turning the sweep on or off re-files the body's shapes in the broad phase.
        link.World.TreeChanged();
        link.J.EnableCcd = continuous || reach;
    }

    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value & RigidBodyConstraints.FreezeAll;
            if (link is not null)
            {
                link.World.TreeChanged();
                link.J.AllowedMotion = ToAxes(constraints);
            }
        }
    }

    public bool FreezeRotation
    {
        get => (constraints & RigidBodyConstraints.FreezeRotation) == RigidBodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidBodyConstraints.FreezeRotation : constraints & ~RigidBodyConstraints.FreezeRotation;
    }

    internal Vector3 AngularMask => new(
        (constraints & RigidBodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
        (constraints & RigidBodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
        (constraints & RigidBodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);

    private static MotionAxes ToAxes(RigidBodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // ------------------------------------------------------------------ centre of mass

    internal Vector3? ExplicitCenterOfMass => explicitCom;

    /// <summary>
    /// Centre of mass in the object's local frame. Until set it follows the colliders; once set
    /// it stays where put (it may change every step). The object's position does not move.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (link is null) return explicitCom ?? Vector3.Zero;
            link.World.Flush(link);
            return link.ComBody / link.Scale;
        }
        set
        {
            if (!Finite(value, Warned.Other, "centre of mass")) return;
            explicitCom = value;
            if (link is null) return;
            if (link.ShapesDirty) { link.World.Flush(link); return; }
            link.SetCenterOfMass(value * link.Scale);
        }
    }

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        explicitCom = null;
        if (link is null) return;
        if (link.ShapesDirty) { link.World.Flush(link); return; }
        link.SetCenterOfMass(link.Centroid);
    }

    /// <summary>The centre of mass in world space (physics pose).</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (link is null) return Transform.TransformPoint(CenterOfMass);
            link.World.Flush(link);
            return JitterMath.N(link.J.Position);
        }
    }

    /// <summary>Diagonal of the inertia tensor about the centre of mass in the body's frame (kg·m²).</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            if (link is null) return Vector3.One * mass;
            link.World.Flush(link);
            var inv = link.J.InverseInertia;
            return new Vector3(inv.M11 > 0f ? 1f / inv.M11 : 0f, inv.M22 > 0f ? 1f / inv.M22 : 0f, inv.M33 > 0f ? 1f / inv.M33 : 0f);
        }
    }

    // ------------------------------------------------------------------ pose and velocity

    /// <summary>Position of the object in the physics (not the interpolated drawing pose). Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => link?.ObjPos ?? Transform.Position;
        set
        {
            if (!Finite(value, Warned.Pose, "position")) return;
            if (link is null) { Transform.Position = value; return; }
            link.ObjPos = link.PrevPos = value;
            link.SetJitterPoseFromObject();
            link.World.MarkPoseDirty(link);
            Transform.Position = value;
        }
    }

    /// <summary>Rotation of the object in the physics. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => link?.ObjRot ?? Transform.Rotation;
        set
        {
            if (!JitterMath.IsFinite(value)) { WarnOnce(Warned.Pose, $"physics: {Name} ignored a non-finite rotation"); return; }
            value = JitterMath.SafeRotation(value);
            if (link is null) { Transform.Rotation = value; return; }
            link.ObjRot = link.PrevRot = value;
            link.SetJitterPoseFromObject();
            link.World.MarkPoseDirty(link);
            Transform.Rotation = value;
        }
    }

    /// <summary>Velocity of the centre of mass, m/s (world).</summary>
    public Vector3 Velocity
    {
        get => link is null ? pendingVelocity : JitterMath.N(link.J.Velocity);
        set
        {
            if (!Finite(value, Warned.Velocity, "velocity")) return;
            if (link is null) { pendingVelocity = value; return; }
            bool resting = !link.J.IsActive || link.SleepRequested;
            // Too small a change to wake a sleeping body (an assist turning a speed of nothing).
            if (resting && Vector3.Distance(value, JitterMath.N(link.J.Velocity)) < WakeSpeed) return;
            if (!resting && TurnsOnly(value)) { link.J.Data.Velocity = JitterMath.J(value); return; }
            link.World.TreeChanged();
            link.J.Velocity = JitterMath.J(value);
            if (resting && value != Vector3.Zero) WakeUp();
        }
    }

    // A sweeping body's broad-phase box is grown by its speed over a step, so Jitter2 rebuilds its
    // place in the tree on every velocity write. A write that only turns the velocity of a moving
    // dynamic body (an assist bending a car's path each step) cannot grow that box: it goes
    // straight to the body's data, and the tree is brought up to date after the step as always.
    private bool TurnsOnly(Vector3 value)
    {
        if (link is null || !link.IsDynamic || (constraints & RigidBodyConstraints.FreezePosition) != 0) return false;
        var old = link.J.Data.Velocity;
        float before = old.X * old.X + old.Y * old.Y + old.Z * old.Z;
        // A turn by a rotation may round a hair longer; a millionth of the speed is no growth.
        return before > 0f && value.LengthSquared() <= before * 1.000002f;
    }

    /// <summary>Angular velocity, rad/s (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => link is null ? pendingAngularVelocity : JitterMath.N(link.J.AngularVelocity);
        set
        {
            if (!Finite(value, Warned.Velocity, "angular velocity")) return;
            if (link is null) { pendingAngularVelocity = value; return; }
            bool resting = !link.J.IsActive || link.SleepRequested;
            if (resting && Vector3.Distance(value, JitterMath.N(link.J.AngularVelocity)) < WakeSpeed) return;
            link.World.TreeChanged();
            link.J.AngularVelocity = JitterMath.J(value);
            if (resting && value != Vector3.Zero) WakeUp();
        }
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (link is null) return pendingVelocity;
        var com = JitterMath.N(link.J.Position);
        return JitterMath.N(link.J.Velocity) + Vector3.Cross(JitterMath.N(link.J.AngularVelocity), worldPoint - com);
    }

    /// <summary>
    /// The body's velocities and centre of mass as they stand, read once for a batch of
    /// <see cref="GetPointVelocity"/> questions (a car's four tyres): the same answers, without
    /// going through the physics body for each.
    /// </summary>
    internal PointVelocities ReadPointVelocities() => link is null
        ? new PointVelocities(pendingVelocity, Vector3.Zero, Vector3.Zero)
        : new PointVelocities(JitterMath.N(link.J.Velocity), JitterMath.N(link.J.AngularVelocity), JitterMath.N(link.J.Position));

    /// <summary>A body's linear and angular velocity and its centre of mass at one moment.</summary>
    internal readonly struct PointVelocities(Vector3 velocity, Vector3 angularVelocity, Vector3 centreOfMass)
    {
        public readonly Vector3 Velocity = velocity, AngularVelocity = angularVelocity, CentreOfMass = centreOfMass;

        /// <summary>As <see cref="GetPointVelocity"/> would answer it.</summary>
        public Vector3 At(Vector3 worldPoint) => Velocity + Vector3.Cross(AngularVelocity, worldPoint - CentreOfMass);
    }

    /// <summary>Velocity of the body at a point given in the object's local frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint)
    {
        if (link is null) return pendingVelocity;
        return GetPointVelocity(link.ObjPos + Vector3.Transform(localPoint * link.Scale, link.ObjRot));
    }

    /// <summary>Moves a kinematic body to a pose by the next step, with the velocity that takes it there (so it pushes); a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position, Warned.Pose, "move target") || link is null) return;
        if (!link.HasMoveTarget) link.MoveRot = link.ObjRot;
        link.MovePos = position;
        link.HasMoveTarget = true;
        link.World.TrackMove(link);
        if (!link.J.IsActive) link.J.SetActivationState(true);
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (link is null || !JitterMath.IsFinite(rotation)) return;
        if (!link.HasMoveTarget) link.MovePos = link.ObjPos;
        link.MoveRot = JitterMath.SafeRotation(rotation);
        link.HasMoveTarget = true;
        link.World.TrackMove(link);
        if (!link.J.IsActive) link.J.SetActivationState(true);
    }

    // ------------------------------------------------------------------ sleep

    /// <summary>True while the body rests and is skipped by the simulation.</summary>
    public bool IsSleeping => link is not null && !isKinematic && !link.J.IsActive;

    /// <summary>Asked to <see cref="Sleep"/> and not yet asleep (the physics puts it to sleep within a step or two).</summary>
    internal bool SleepPending => link is not null && link.SleepRequested && link.J.IsActive;

    /// <summary>
    /// Puts the body to sleep within the next steps (a keep-awake asked for in this step is
    /// dropped); until then pushes too small to wake a sleeping body do not cancel it.
    /// </summary>
    public void Sleep()
    {
        if (link is null || isKinematic) return;
        link.KeepAwakeRequested = false;
        link.J.SetActivationState(false);
        link.World.TrackSleepRequest(link);
    }

    public void WakeUp()
    {
        if (link is null) return;
        link.SleepRequested = false;
        link.J.SetActivationState(true);
    }

    /// <summary>Whether every body it touches now is static (so nothing awake shares its island).</summary>
    internal bool TouchesOnlyStatic()
    {
        if (link is null) return true;
        foreach (var arb in link.J.Contacts)
        {
            var other = ReferenceEquals(arb.Body1, link.J) ? arb.Body2 : arb.Body1;
            if (other.MotionType != Jitter2.Dynamics.MotionType.Static) return false;
        }
        return true;
    }

    /// <summary>Keeps the body awake for the coming step (wheels and the character call this every step).</summary>
    public void KeepAwake()
    {
        if (link is null) return;
        link.KeepAwakeRequested = true;
        link.World.TrackKeepAwake(link);
    }

    // ------------------------------------------------------------------ forces

    /// <summary>A force through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(force, Warned.Force, "force") || link is null || isKinematic) return;
        if (TooSmallToWake(force, Vector3.Zero, mode, false)) return;
        var w = link.World;
        if (w.InSubStep)
        {
            w.ApplyNow(link, force, Vector3.Zero, mode, true);
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: link.Force += force; break;
            case ForceMode.Acceleration: link.Accel += force; break;
            case ForceMode.Impulse: link.Impulse += force; break;
            default: link.DeltaV += force; break;
        }
        w.QueueForce(link);
    }

    /// <summary>A force in the object's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, link?.ObjRot ?? Transform.Rotation), mode);

    /// <summary>
    /// A force at a world point: the force through the centre of mass plus the torque about it.
    /// In the mass-independent modes the torque is that of the equivalent force (mass × value).
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force) =>
        AddForceAtPosition(force, worldPoint, mode, wake: true);

    /// <summary>With <paramref name="wake"/> false a body on its way to sleep is pushed without calling the sleep off (the wheels holding a parked car up).</summary>
    internal void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode, bool wake)
    {
        if (!Finite(force, Warned.Force, "force") || !Finite(worldPoint, Warned.Force, "force position") || link is null || isKinematic) return;
        var w = link.World;
        w.Flush(link);
        var r = worldPoint - JitterMath.N(link.J.Position);
        var equivalent = mode is ForceMode.Acceleration or ForceMode.VelocityChange ? force * mass : force;
        var torque = Vector3.Cross(r, equivalent);
        if (wake && TooSmallToWake(force, torque, mode, false)) return;
        if (w.InSubStep)
        {
            w.ApplyNow(link, force, torque, mode, false);
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: link.Force += force; link.Torque += torque; break;
            case ForceMode.Acceleration: link.Accel += force; link.Torque += torque; break;
            case ForceMode.Impulse: link.Impulse += force; link.AngImpulse += torque; break;
            default: link.DeltaV += force; link.AngImpulse += torque; break;
        }
        w.QueueForce(link, wake);
    }

    /// <summary>A torque about the centre of mass, world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Finite(torque, Warned.Force, "torque") || link is null || isKinematic) return;
        if (TooSmallToWake(Vector3.Zero, torque, mode, mode is ForceMode.Acceleration or ForceMode.VelocityChange)) return;
        var w = link.World;
        if (w.InSubStep)
        {
            w.ApplyNow(link, Vector3.Zero, torque, mode, mode is ForceMode.Acceleration or ForceMode.VelocityChange);
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: link.Torque += torque; break;
            case ForceMode.Acceleration: link.AngAccel += torque; break;
            case ForceMode.Impulse: link.AngImpulse += torque; break;
            default: link.AngDeltaV += torque; break;
        }
        w.QueueForce(link);
    }

    /// <summary>A torque in the object's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, link?.ObjRot ?? Transform.Rotation), mode);

    /// <summary>Clears forces given since the last step.</summary>
    public void ClearForces() => link?.ZeroPending();

    /// <summary>Below this change of speed in a step (m/s, or rad/s turning) a push leaves a sleeping body asleep.</summary>
    public const float WakeSpeed = 0.01f;

    /// <summary>
    /// A push on a sleeping body that would change its speed by less than <see cref="WakeSpeed"/>
    /// this step is dropped instead of waking it: scripts that push every step with forces that
    /// come out as nothing at rest (a down-force at zero speed, anti-roll on a level car) would
    /// otherwise keep every parked car awake for good.
    /// </summary>
    private bool TooSmallToWake(Vector3 linear, Vector3 angular, ForceMode mode, bool angularPerMass)
    {
        if (link is null || (link.J.IsActive && !link.SleepRequested)) return false;
        float dt = link.World.StepTime;
        float m = mass > 0f ? mass : 1f;
        float dv = mode switch
        {
            ForceMode.Force => linear.Length() / m * dt,
            ForceMode.Acceleration => linear.Length() * dt,
            ForceMode.Impulse => linear.Length() / m,
            _ => linear.Length(),
        };
        if (dv >= WakeSpeed) return false;
        if (angular == Vector3.Zero) return true;
        var inv = link.J.InverseInertia;
        float invI = MathF.Max(inv.M11, MathF.Max(inv.M22, inv.M33));
        float a = angular.Length();
        float dw = angularPerMass
            ? (mode == ForceMode.Acceleration ? a * dt : a)
            : (mode is ForceMode.Force or ForceMode.Acceleration ? a * invI * dt : a * invI);
        return dw < WakeSpeed;
    }
}
