/*
 * Builds one configurable joint out of simpler Jitter2 constraints, chosen by which of its six
 * motions are locked, limited or free. The property setters store a value and call Changed; Create
 * later reads the stored values, gets three square axes from Frame, and adds the translation
 * constraints before the rotation ones. Translation becomes a ball socket or up to three planes,
 * while rotation becomes a fixed angle, a hinge, or a twist limit and a swing cone. Limits are
 * stored as given and only made finite and clamped when the constraints are built.
 */
using System.Numerics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cidade.Platform.Physics;

/// <summary>
/// A joint with each of its six motions locked, limited or free, in the joint frame: x along
/// <see cref="Joint.Axis"/>, y along <see cref="SecondaryAxis"/> (made square to x), z = x × y.
/// Linear limits are metres from the rest position along each limited axis; the angular x limit
/// runs from <see cref="LowAngularXLimit"/> to <see cref="HighAngularXLimit"/> degrees (twist),
/// the y and z limits are symmetric swings. Any change of a motion or limit rebuilds the joint
/// around its rest pose, so a loosened panel swings about where it was fitted.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private const float LockedSwing = 0.25f; // degrees: a swing axis held inside a cone
    private Vector3 secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion xMotion, yMotion, zMotion, angularXMotion, angularYMotion, angularZMotion;
    private SoftJointLimit linearLimit, lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    private SoftJointLimitSpring linearLimitSpring, angularXLimitSpring, angularYZLimitSpring;

    public Vector3 SecondaryAxis
    {
        get => secondaryAxis;
        set
        {
            // A length below 1e-6 has no usable direction to normalise. A value parallel to Axis
            // is accepted here, since Frame finds a replacement for it.
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f) return;
            secondaryAxis = Vector3.Normalize(value);
            Changed();
        }
    }

    public ConfigurableJointMotion XMotion { get => xMotion; set { xMotion = value; Changed(); } }
    public ConfigurableJointMotion YMotion { get => yMotion; set { yMotion = value; Changed(); } }
    public ConfigurableJointMotion ZMotion { get => zMotion; set { zMotion = value; Changed(); } }
    public ConfigurableJointMotion AngularXMotion { get => angularXMotion; set { angularXMotion = value; Changed(); } }
    public ConfigurableJointMotion AngularYMotion { get => angularYMotion; set { angularYMotion = value; Changed(); } }
    public ConfigurableJointMotion AngularZMotion { get => angularZMotion; set { angularZMotion = value; Changed(); } }

    public SoftJointLimit LinearLimit { get => linearLimit; set { linearLimit = value; Changed(); } }
    public SoftJointLimit LowAngularXLimit { get => lowAngularXLimit; set { lowAngularXLimit = value; Changed(); } }
    public SoftJointLimit HighAngularXLimit { get => highAngularXLimit; set { highAngularXLimit = value; Changed(); } }
    public SoftJointLimit AngularYLimit { get => angularYLimit; set { angularYLimit = value; Changed(); } }
    public SoftJointLimit AngularZLimit { get => angularZLimit; set { angularZLimit = value; Changed(); } }

    public SoftJointLimitSpring LinearLimitSpring { get => linearLimitSpring; set { linearLimitSpring = value; Changed(); } }
    public SoftJointLimitSpring AngularXLimitSpring { get => angularXLimitSpring; set { angularXLimitSpring = value; Changed(); } }
    public SoftJointLimitSpring AngularYZLimitSpring { get => angularYZLimitSpring; set { angularYZLimitSpring = value; Changed(); } }

    /// <summary>Sets all six motions to locked.</summary>
    public void LockAll()
    {
        // Writes the fields directly so that Changed runs once instead of six times.
        xMotion = yMotion = zMotion = ConfigurableJointMotion.Locked;
        angularXMotion = angularYMotion = angularZMotion = ConfigurableJointMotion.Locked;
        Changed();
    }

    /// <summary>
    /// Turns Axis and the secondary axis into three unit vectors at right angles. The part of the
    /// secondary axis along x is removed: with x = (1, 0, 0) and y0 = (0.707, 0.707, 0), the
    /// remainder (0, 0.707, 0) becomes y = (0, 1, 0), and z = (0, 0, 1).
    /// </summary>
    private void Frame(Quaternion rotation, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        x = Vector3.Normalize(Vector3.Transform(Axis, rotation));
        var y0 = Vector3.Transform(secondaryAxis, rotation);
        y = y0 - x * Vector3.Dot(y0, x);
        // The two axes are almost parallel, so the remainder is too short (under 1e-4) to
        // normalise reliably.
        if (y.LengthSquared() < 1e-8f)
        {
            // The helper is UnitY unless x lies within about 26° of it, which keeps this cross
            // product well away from zero. The second cross product leaves the helper without its
            // part along x: x = UnitX gives UnitZ first, then y = UnitY.
            y = Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            y = Vector3.Cross(y, x);
        }
        y = Vector3.Normalize(y);
        z = Vector3.Cross(x, y);
    }

    internal override void Create(PhysicsWorld w, JBody b1, JBody b2, in JointFrame frame)
    {
        Frame(frame.Rotation, out var x, out var y, out var z);
        var anchor = J(frame.Anchor);
        // Length of one solver substep, used for the spring terms: a 0.02 s step with 4 substeps
        // gives 0.005 s. Max guards against dividing by zero.
        float h = w.StepTime / Math.Max(1, w.J.SubstepCount);

        // Translation.
        if (xMotion == ConfigurableJointMotion.Locked && yMotion == ConfigurableJointMotion.Locked && zMotion == ConfigurableJointMotion.Locked)
        {
            // With all three directions locked, a single point constraint replaces three planes.
            var ball = Add<BallSocket>(w, b1, b2, false);
            ball.Initialize(anchor);
        }
        else
        {
            // A negative or non-finite limit counts as 0. The one limit is applied to each limited
            // axis separately, so the reachable space is a box: with 0.1 m on all three, a corner
            // lies about 0.17 m from rest.
            float l = Math.Max(0f, float.IsFinite(linearLimit.Limit) ? linearLimit.Limit : 0f);
            bool soft = SoftLimit(linearLimitSpring, h, out float softness, out float bias);
            AddPlane(w, b1, b2, x, anchor, xMotion, l, soft, softness, bias);
            AddPlane(w, b1, b2, y, anchor, yMotion, l, soft, softness, bias);
            AddPlane(w, b1, b2, z, anchor, zMotion, l, soft, softness, bias);
        }

        // Rotation.
        int unlocked = (angularXMotion != ConfigurableJointMotion.Locked ? 1 : 0)
                     + (angularYMotion != ConfigurableJointMotion.Locked ? 1 : 0)
                     + (angularZMotion != ConfigurableJointMotion.Locked ? 1 : 0);
        // The count of unlocked angular motions picks the constraint. Zero and one return early,
        // so the twist and cone code runs only for two or three.
        if (unlocked == 0)
        {
            var fixedAngle = Add<FixedAngle>(w, b1, b2, true);
            fixedAngle.Initialize();
            return;
        }
        if (unlocked == 1)
        {
            // One free or limited axis: a hinge about it holds the other two tightly.
            Vector3 axis;
            AngularLimit limit;
            SoftJointLimitSpring sp;
            // Exactly one motion is unlocked here, so once x and y are ruled out it must be z.
            if (angularXMotion != ConfigurableJointMotion.Locked)
            {
                axis = x;
                limit = angularXMotion == ConfigurableJointMotion.Free ? AngularLimit.Full : TwistLimit();
                sp = angularXLimitSpring;
            }
            else if (angularYMotion != ConfigurableJointMotion.Locked)
            {
                axis = y;
                limit = angularYMotion == ConfigurableJointMotion.Free ? AngularLimit.Full : Symmetric(angularYLimit.Limit);
                sp = angularYZLimitSpring;
            }
            else
            {
                axis = z;
                limit = angularZMotion == ConfigurableJointMotion.Free ? AngularLimit.Full : Symmetric(angularZLimit.Limit);
                sp = angularYZLimitSpring;
            }
            var hinge = Add<HingeAngle>(w, b1, b2, true);
            hinge.Initialize(J(axis), limit);
            if (SoftLimit(sp, h, out float s, out float b)) { hinge.LimitSoftness = s; hinge.LimitBias = b; MarkSoft(hinge); }
            return;
        }

        // Twist about x, swing of x toward z (angular y) and toward y (angular z).
        if (angularXMotion != ConfigurableJointMotion.Free)
        {
            var twist = Add<TwistAngle>(w, b1, b2, true);
            // A locked twist uses the overload without a limit, so the twist limits are ignored.
            if (angularXMotion == ConfigurableJointMotion.Locked) twist.Initialize(J(x), J(x));
            else twist.Initialize(J(x), J(x), TwistLimit());
            if (SoftLimit(angularXLimitSpring, h, out float s, out float b)) { twist.Softness = s; twist.Bias = b; MarkSoft(twist); }
        }
        // One cone carries both swings, so it is needed as soon as either is restricted, and the
        // other then needs a width as well. With y limited to 30° and z free, the widths are 30°
        // toward z and 177° toward y.
        if (angularYMotion != ConfigurableJointMotion.Free || angularZMotion != ConfigurableJointMotion.Free)
        {
            float alongZ = SwingLimit(angularYMotion, angularYLimit.Limit);
            float alongY = SwingLimit(angularZMotion, angularZLimit.Limit);
            var cone = Add<EllipticalConeLimit>(w, b1, b2, true);
            // Turning about y moves x toward z, so the angular y limit must stay paired with the z
            // axis passed here; swapping the two ranges would exchange the swing limits.
            cone.Initialize(J(x), J(x), J(z), AngularLimit.FromDegree(0f, alongZ), AngularLimit.FromDegree(0f, alongY));
            if (SoftLimit(angularYZLimitSpring, h, out float s, out float b)) { cone.Softness = s; cone.Bias = b; MarkSoft(cone); }
        }
    }

    private void AddPlane(PhysicsWorld w, JBody b1, JBody b2, Vector3 normal, Jitter2.LinearMath.JVector anchor,
        ConfigurableJointMotion motion, float limit, bool soft, float softness, float bias)
    {
        // Adding no plane is what leaves the axis free.
        if (motion == ConfigurableJointMotion.Free) return;
        var plane = Add<PointOnPlane>(w, b1, b2, false);
        var range = motion == ConfigurableJointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-limit, limit);
        plane.Initialize(J(normal), anchor, anchor, range);
        // The spring softens limited axes only; a locked axis stays rigid even when a linear
        // spring is set.
        if (soft && motion == ConfigurableJointMotion.Limited) { plane.Softness = softness; plane.Bias = bias; MarkSoft(plane); }
    }

    /// <summary>
    /// Non-finite ends count as 0 and both are clamped to ±177°. Reversed ends are swapped, so low
    /// 40 and high -20 give -20 to 40.
    /// </summary>
    private AngularLimit TwistLimit()
    {
        float lo = Math.Clamp(float.IsFinite(lowAngularXLimit.Limit) ? lowAngularXLimit.Limit : 0f, -177f, 177f);
        float hi = Math.Clamp(float.IsFinite(highAngularXLimit.Limit) ? highAngularXLimit.Limit : 0f, -177f, 177f);
        if (hi < lo) (lo, hi) = (hi, lo);
        return AngularLimit.FromDegree(lo, hi);
    }

    /// <summary>
    /// Only the size of the limit matters: -30 gives -30 to 30, 200 gives ±177, and a non-finite
    /// value gives a zero range.
    /// </summary>
    private static AngularLimit Symmetric(float degrees)
    {
        float d = Math.Clamp(float.IsFinite(degrees) ? MathF.Abs(degrees) : 0f, 0f, 177f);
        return AngularLimit.FromDegree(-d, d);
    }

    /// <summary>
    /// Half-width in degrees of the cone along one direction. A limited swing is never narrower
    /// than a locked one: 0.1 is raised to 0.25. A free swing gets the same 177° that caps a
    /// limited one.
    /// </summary>
    private static float SwingLimit(ConfigurableJointMotion motion, float degrees) => motion switch
    {
        ConfigurableJointMotion.Locked => LockedSwing,
        ConfigurableJointMotion.Limited => Math.Clamp(float.IsFinite(degrees) ? MathF.Abs(degrees) : 0f, LockedSwing, 177f),
        _ => 177f,
    };
}
