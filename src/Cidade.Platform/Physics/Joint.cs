using System.Numerics;
using Cidade.Platform.Core;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Cidade.Platform.Physics;

/// <summary>
/// A joint holding this object's rigid body to <see cref="ConnectedBody"/> (or to the world).
/// Anchor and axes are in this object's local frame. The pose at which the joint is first built
/// is its rest pose; later changes of settings rebuild it around that same rest pose. Jitter2
/// joints have no breaking point, so after every step the constraint impulses are turned into a
/// force and a torque; past <see cref="BreakForce"/> or <see cref="BreakTorque"/> the joint is
/// removed, the object's <see cref="IJointBreakHandler"/> components are told, and the component
/// is destroyed.
/// </summary>
public abstract class Joint : Component
{
    private RigidBody? connectedBody;
    private Vector3 anchor;
    private Vector3 axis = Vector3.UnitX;
    private float breakForce = float.PositiveInfinity;
    private float breakTorque = float.PositiveInfinity;
    private bool enableCollision;

    internal PhysicsWorld? world;
    internal readonly List<Constraint> linear = new();
    internal readonly List<Constraint> angular = new();
    internal bool dirty = true;
    private bool ignoring;
    private BodyLink? ignoreA, ignoreB;
    private bool warnedNoBody;

    // Rest pose of this object, in the connected body's object frame (or the world).
    private bool hasRest;
    private RigidBody? restConnected;
    private Vector3 restPos;
    private Quaternion restRot = Quaternion.Identity;

    /// <summary>The other body; null holds this body to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (ReferenceEquals(connectedBody, value)) return;
            connectedBody = value;
            hasRest = false;
            Changed();
        }
    }

    public Vector3 Anchor { get => anchor; set { if (JitterMath.IsFinite(value)) { anchor = value; Changed(); } } }

    /// <summary>Main axis in this object's local frame (normalised; zero is refused).</summary>
    public Vector3 Axis
    {
        get => axis;
        set
        {
            if (!JitterMath.IsFinite(value) || value.LengthSquared() < 1e-12f) return;
            axis = Vector3.Normalize(value);
            Changed();
        }
    }

    /// <summary>Newtons; infinity never breaks.</summary>
    public float BreakForce { get => breakForce; set => breakForce = float.IsNaN(value) ? breakForce : Math.Max(0f, value); }
    /// <summary>Newton metres; infinity never breaks.</summary>
    public float BreakTorque { get => breakTorque; set => breakTorque = float.IsNaN(value) ? breakTorque : Math.Max(0f, value); }

    /// <summary>Whether the two joined bodies still collide with each other (off by default).</summary>
    public bool EnableCollision { get => enableCollision; set { enableCollision = value; Changed(); } }

    /// <summary>Force the joint carried in the last step, N.</summary>
    public float CurrentForce { get; private set; }
    /// <summary>Torque the joint carried in the last step, N·m.</summary>
    public float CurrentTorque { get; private set; }

    /// <summary>True once the joint broke.</summary>
    public bool IsBroken { get; private set; }

    /// <summary>True while the joint holds (its constraints are in the world).</summary>
    public bool IsBuilt => built;
    private bool built;

    internal RigidBody? OwnBody => GetComponent<RigidBody>();

    protected sealed override void OnEnable()
    {
        if (IsBroken) return;
        PhysicsWorld.Of(Engine).AddJoint(this);
    }

    protected sealed override void OnDisable() => world?.RemoveJoint(this);

    /// <summary>Call from a setter: the joint is rebuilt before the next step.</summary>
    protected void Changed() => dirty = true;

    internal void MarkDirty() => dirty = true;

    internal void DropConstraints()
    {
        if (world is { IsDisposed: false } w)
        {
            foreach (var c in linear) if (c.IsValid) w.J.Remove(c);
            foreach (var c in angular) if (c.IsValid) w.J.Remove(c);
            if (ignoring) w.IgnoreBodies(ignoreA, ignoreB, false);
        }
        ignoring = false;
        ignoreA = ignoreB = null;
        linear.Clear();
        angular.Clear();
        built = false;
        dirty = true;
    }

    /// <summary>Builds the Jitter2 constraints; false while a body is missing.</summary>
    internal bool TryBuild(PhysicsWorld w)
    {
        DropConstraints();
        var own = OwnBody;
        if (own?.link is not { } ownLink)
        {
            if (!warnedNoBody)
            {
                warnedNoBody = true;
                w.Engine.Log.Warning($"physics: {GetType().Name} on {Name} has no enabled rigid body on its object; it holds nothing");
            }
            return false;
        }
        warnedNoBody = false;
        var conn = connectedBody;
        if (conn is not null && conn.IsDestroyed) conn = null; // its body is gone: hold to the world
        if (conn is not null && conn.link is null) return false; // wait until it is enabled
        if (ReferenceEquals(conn, own))
        {
            w.Engine.Log.Warning($"physics: {GetType().Name} on {Name} is connected to its own body; it holds nothing");
            dirty = false;
            return false;
        }
        var connLink = conn?.link;
        w.Flush(ownLink);
        if (connLink is not null) w.Flush(connLink);

        // Connected frame (object pose of the other body, or the world).
        var cPos = connLink?.ObjPos ?? Vector3.Zero;
        var cRot = connLink?.ObjRot ?? Quaternion.Identity;
        if (!hasRest || !ReferenceEquals(restConnected, conn))
        {
            var inv = Quaternion.Conjugate(cRot);
            restPos = Vector3.Transform(ownLink.ObjPos - cPos, inv);
            restRot = Quaternion.Normalize(inv * ownLink.ObjRot);
            restConnected = conn;
            hasRest = true;
        }
        var objPos = cPos + Vector3.Transform(restPos, cRot);
        var objRot = Quaternion.Normalize(cRot * restRot);

        JBody b1 = connLink?.J ?? w.J.NullBody;
        JBody b2 = ownLink.J;
        // Build around the rest pose: put the body there for the set-up, then back where it is.
        ref var d = ref b2.Data;
        var savedPos = d.Position;
        var savedOri = d.Orientation;
        d.Orientation = JitterMath.J(objRot);
        d.Position = JitterMath.J(objPos + Vector3.Transform(ownLink.ComBody, objRot));
        try
        {
            var frame = new JointFrame(objPos + Vector3.Transform(anchor * ownLink.Scale, objRot), objRot);
            soft.Clear();
            Create(w, b1, b2, frame);
            foreach (var c in linear) if (!soft.Contains(c)) Harden(c);
            foreach (var c in angular) if (!soft.Contains(c)) Harden(c);
        }
        finally
        {
            ref var d2 = ref b2.Data;
            d2.Position = savedPos;
            d2.Orientation = savedOri;
        }
        if (!enableCollision)
        {
            ignoring = true;
            ignoreA = connLink;
            ignoreB = ownLink;
            w.IgnoreBodies(connLink, ownLink, true);
        }
        b2.SetActivationState(true);
        built = true;
        dirty = false;
        return true;
    }

    /// <summary>The rest pose as the constraints are built: world anchor and this object's rotation.</summary>
    internal readonly record struct JointFrame(Vector3 Anchor, Quaternion Rotation)
    {
        public Vector3 Dir(Vector3 local) => Vector3.Normalize(Vector3.Transform(local, Rotation));
    }

    /// <summary>Creates the constraints, adding them to <see cref="linear"/> and <see cref="angular"/>.</summary>
    internal abstract void Create(PhysicsWorld w, JBody b1, JBody b2, in JointFrame frame);

    // Jitter2's default angular softness lets a panel sag a few degrees under its own weight;
    // locked axes and hard limits are held tighter than that.
    private const float HardAngularSoftness = 1e-5f;
    private const float HardLinearSoftness = 1e-6f;
    private const float HardBias = 0.2f;
    private readonly HashSet<Constraint> soft = new();

    /// <summary>Marks a constraint whose softness comes from a spring (it is not hardened).</summary>
    internal void MarkSoft(Constraint c) => soft.Add(c);

    private static void Harden(Constraint c)
    {
        switch (c)
        {
            case BallSocket b: b.Softness = HardLinearSoftness; b.Bias = HardBias; break;
            case PointOnPlane p: p.Softness = HardLinearSoftness; p.Bias = HardBias; break;
            case FixedAngle f: f.Softness = HardAngularSoftness; f.Bias = HardBias; break;
            case HingeAngle h: h.Softness = HardAngularSoftness; h.Bias = HardBias; h.LimitSoftness = HardAngularSoftness; h.LimitBias = HardBias; break;
            case TwistAngle t: t.Softness = HardAngularSoftness; t.Bias = HardBias; break;
            case EllipticalConeLimit e: e.Softness = HardAngularSoftness; e.Bias = HardBias; break;
        }
    }

    internal T Add<T>(PhysicsWorld w, JBody b1, JBody b2, bool isAngular) where T : Constraint, new()
    {
        var c = w.J.CreateConstraint<T>(b1, b2);
        c.Tag = this;
        (isAngular ? angular : linear).Add(c);
        return c;
    }

    /// <summary>Per substep, before the solver (springs).</summary>
    internal virtual void OnSubStep(float h) { }

    /// <summary>Reads the constraint impulses of the last substep as a force and a torque.</summary>
    internal void Measure(float substepTime)
    {
        if (!built || substepTime <= 0f) { CurrentForce = CurrentTorque = 0f; return; }
        float f2 = 0f, t2 = 0f;
        foreach (var c in linear) f2 += ImpulseSquared(c);
        foreach (var c in angular) t2 += ImpulseSquared(c);
        CurrentForce = MathF.Sqrt(f2) / substepTime;
        CurrentTorque = MathF.Sqrt(t2) / substepTime;
    }

    private static float ImpulseSquared(Constraint c)
    {
        if (!c.IsValid) return 0f;
        return c switch
        {
            BallSocket b => b.Impulse.LengthSquared(),
            PointOnPlane p => p.Impulse * p.Impulse,
            PointOnLine l => l.Impulse.LengthSquared(),
            FixedAngle f => f.Impulse.LengthSquared(),
            HingeAngle h => h.Impulse.LengthSquared(),
            TwistAngle t => t.Impulse * t.Impulse,
            EllipticalConeLimit e => e.Impulse * e.Impulse,
            ConeLimit k => k.Impulse * k.Impulse,
            _ => 0f,
        };
    }

    internal bool ShouldBreak => built && (CurrentForce > breakForce || CurrentTorque > breakTorque);

    internal void Break()
    {
        float force = CurrentForce;
        var w = world;
        DropConstraints();
        IsBroken = true;
        dirty = false;
        w?.ForgetJoint(this);
        foreach (var comp in SceneObject.Components.ToArray())
        {
            if (comp is not IJointBreakHandler h || comp.IsDestroyed) continue;
            try { h.OnJointBreak(force); }
            catch (Exception e) { Engine.Log.Exception(e, $"{comp.GetType().Name}.OnJointBreak on {Name}"); }
        }
        Engine.Destroy(this);
    }

    /// <summary>Rotation of body 2 relative to body 1, in body 1's frame.</summary>
    internal static Quaternion Relative(JBody b1, JBody b2) =>
        Quaternion.Normalize(Quaternion.Conjugate(JitterMath.N(b1.Data.Orientation)) * JitterMath.N(b2.Data.Orientation));

    /// <summary>Softness and bias of a soft limit from a spring and damper at substep <paramref name="h"/>.</summary>
    internal static bool SoftLimit(SoftJointLimitSpring spring, float h, out float softness, out float bias)
    {
        softness = bias = 0f;
        if (!(spring.Spring > 0f) || !float.IsFinite(spring.Spring)) return false;
        float c = float.IsFinite(spring.Damper) ? Math.Max(0f, spring.Damper) : 0f;
        float denom = c + h * spring.Spring;
        softness = 1f / denom;
        bias = h * spring.Spring / denom;
        return true;
    }

    internal static JVector J(Vector3 v) => JitterMath.J(v);
}
