/*
 * Pins body 2 to body 1 at the anchor with a ball socket and restricts its turning to one axis
 * with a hinge angle constraint, plus an optional motor. Joint.TryBuild calls Create while body 2
 * is held at the rest pose, and the axis and relative rotation stored there are what Angle,
 * Velocity and the spring measure against later. Switching limits or the motor on or off marks the
 * joint for rebuilding, while new limit or motor values go straight into the live constraints. The
 * spring is not a constraint: OnSubStep adds its impulse to the body velocities before the solver
 * runs.
 */
using System.Numerics;
using Cidade.Platform.Mathematics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cidade.Platform.Physics;

/// <summary>
/// Lets the body turn about one axis through the anchor (a door, a lid). Angles are in
/// degrees from the rest pose, positive by the right-hand rule about the world axis (as
/// <see cref="Quaternion.CreateFromAxisAngle"/> turns).
/// </summary>
public sealed class HingeJoint : Joint
{
    private bool useLimits, useSpring, useMotor;
    private JointLimits limits = new(-90f, 90f);
    private JointSpring spring;
    private JointMotor motor;
    private HingeAngle? hinge;
    private AngularMotor? angularMotor;
    private Vector3 axisInBody1 = Vector3.UnitY;
    private Quaternion restRelative = Quaternion.Identity;
    private JBody? body1, body2;

    public bool UseLimits { get => useLimits; set { useLimits = value; Changed(); } }
    public JointLimits Limits
    {
        get => limits;
        set
        {
            if (!float.IsFinite(value.Min) || !float.IsFinite(value.Max)) return;
            // Reversed limits are swapped, so (30, -10) is stored as (-10, 30). The stored values
            // stay unclamped; ClampDeg applies only on the way into the constraint.
            limits = value.Min <= value.Max ? value : value with { Min = value.Max, Max = value.Min };
            if (hinge is { IsValid: true } h && useLimits) h.Limit = AngularLimit.FromDegree(ClampDeg(limits.Min), ClampDeg(limits.Max));
        }
    }

    /// <summary>
    /// No rebuild is needed here, because OnSubStep reads the flag and the spring values afresh.
    /// </summary>
    public bool UseSpring { get => useSpring; set => useSpring = value; }
    public JointSpring Spring { get => spring; set => spring = value; }

    public bool UseMotor { get => useMotor; set { useMotor = value; Changed(); } }
    public JointMotor Motor
    {
        get => motor;
        set
        {
            motor = value;
            if (angularMotor is { IsValid: true } m) ApplyMotor(m);
        }
    }

    /// <summary>Current angle from the rest pose, degrees.</summary>
    public float Angle => body1 is null || body2 is null || !body2.IsValid ? 0f : TwistAngle() * MathX.Rad2Deg;

    /// <summary>Current angular speed about the hinge, degrees per second.</summary>
    public float Velocity
    {
        get
        {
            if (body1 is null || body2 is null || !body2.IsValid) return 0f;
            var axisWorld = Vector3.Transform(axisInBody1, JitterMath.N(body1.Data.Orientation));
            var w = JitterMath.N(body2.Data.AngularVelocity) - JitterMath.N(body1.Data.AngularVelocity);
            return Vector3.Dot(w, axisWorld) * MathX.Rad2Deg;
        }
    }

    private static float ClampDeg(float d) => Math.Clamp(d, -179.9f, 179.9f);

    internal override void Create(PhysicsWorld w, JBody b1, JBody b2, in JointFrame frame)
    {
        var axisWorld = frame.Dir(Axis);
        body1 = b1;
        body2 = b2;
        // Held in body 1's frame so that the axis turns along with body 1.
        axisInBody1 = Vector3.Transform(axisWorld, Quaternion.Conjugate(JitterMath.N(b1.Data.Orientation)));
        restRelative = Relative(b1, b2);
        var ball = Add<BallSocket>(w, b1, b2, false);
        ball.Initialize(J(frame.Anchor));
        hinge = Add<HingeAngle>(w, b1, b2, true);
        hinge.Initialize(J(axisWorld), useLimits ? AngularLimit.FromDegree(ClampDeg(limits.Min), ClampDeg(limits.Max)) : AngularLimit.Full);
        angularMotor = null;
        if (useMotor)
        {
            // Joint.ImpulseSquared has no case for this type, so the motor's own impulse does not
            // count toward BreakTorque.
            angularMotor = Add<AngularMotor>(w, b1, b2, true);
            angularMotor.Initialize(J(axisWorld));
            ApplyMotor(angularMotor);
        }
    }

    private void ApplyMotor(AngularMotor m)
    {
        m.TargetVelocity = motor.TargetVelocity * MathX.Deg2Rad;
        // Zero torque leaves the motor in place but unable to push; a negative, NaN or infinite
        // Force also ends up as zero.
        m.MaximumTorque = motor.FreeSpin ? 0f : Math.Max(0f, float.IsFinite(motor.Force) ? motor.Force : 0f);
    }

    internal override void OnSubStep(float h)
    {
        if (!useSpring || body1 is null || body2 is null || !IsBuilt || !body2.IsValid) return;
        // Written as a negated test so that NaN settings leave here too.
        if (!(spring.Spring > 0f || spring.Damper > 0f)) return;
        ref var d1 = ref body1.Data;
        ref var d2 = ref body2.Data;
        var axisWorld = Vector3.Transform(axisInBody1, JitterMath.N(d1.Orientation));
        float angle = TwistAngle();
        float target = spring.TargetPosition * MathX.Deg2Rad;
        float rate = Vector3.Dot(JitterMath.N(d2.AngularVelocity) - JitterMath.N(d1.AngularVelocity), axisWorld);
        // In radians: spring 10, damper 2, target 90°, angle 0 and rate 1 rad/s give 10 · 1.571 −
        // 2 · 1 ≈ 13.7 N·m.
        float torque = spring.Spring * (target - angle) - spring.Damper * rate;
        if (!float.IsFinite(torque)) return;
        var impulse = JitterMath.J(axisWorld * (torque * h));
        d2.AngularVelocity = JitterMath.J(JitterMath.N(d2.AngularVelocity) + JitterMath.N(Jitter2.LinearMath.JVector.Transform(impulse, d2.InverseInertiaWorld)));
        d1.AngularVelocity = JitterMath.J(JitterMath.N(d1.AngularVelocity) - JitterMath.N(Jitter2.LinearMath.JVector.Transform(impulse, d1.InverseInertiaWorld)));
    }

    /// <summary>Twist of body 2 about the hinge axis since the rest pose, radians.</summary>
    private float TwistAngle()
    {
        var rel = Relative(body1!, body2!);
        // Undoes the rest rotation first, leaving the turn since rest in body 1's frame, the frame
        // axisInBody1 is in.
        var delta = Quaternion.Normalize(rel * Quaternion.Conjugate(restRelative));
        // q and −q are the same rotation; choosing W ≥ 0 keeps the result within ±180°. A 270°
        // turn has W ≈ −0.707 and along ≈ 0.707, which after negation reads as −90°.
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        float along = Vector3.Dot(new Vector3(delta.X, delta.Y, delta.Z), axisInBody1);
        return 2f * MathF.Atan2(along, delta.W);
    }
}
