using System.Collections;
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A body panel (hood, trunk, door, bumper) with its own rigid body held to the car by a
/// configurable joint. It starts locked; knocks wear its strength down (5 per unit of impulse):
/// at <see cref="loosePoint"/> the joint gets back the freedoms it was built with, so the panel
/// swings or flaps; at <see cref="detachPoint"/> a breakable panel drops off and is hidden a few
/// seconds later. A repair hangs it back and locks it.
/// </summary>
public sealed class VDX_DetachablePart : Component, IBodyDamageReceiver
{
    public enum DetachablePartType { Hood, Trunk, Door, Bumper_F, Bumper_R }

    /// <summary>Strength lost per unit of impulse.</summary>
    public const float StrengthPerImpulse = 5f;

    public ConfigurableJoint? joint;
    public RigidBody? rigid;
    public VDX_JointRestore? savedJoint;
    public Transform? COM;
    public Collider? partCollider;
    public DetachablePartType partType = DetachablePartType.Hood;
    public bool lockAtStart = true;
    public float strength = 100f;
    public float initialStrength = 100f;
    public bool isBreakable = true;
    public bool broken;
    public int loosePoint = 35;
    public int detachPoint = 0;
    public float deactiveAfterSeconds = 5f;
    /// <summary>Torque per m/s of forward speed on a loose panel, in its own axes (a hood lifting in the wind).</summary>
    public Vector3 addTorqueAfterLoose;

    private Routine? hideRoutine;

    /// <summary>The panel's joint; looked up on this object only (a parent's joint belongs to someone else).</summary>
    public ConfigurableJoint? Joint
    {
        get
        {
            if (!joint.IsAlive()) joint = GetComponent<ConfigurableJoint>();
            return joint;
        }
        set => joint = value;
    }

    /// <summary>The panel's rigid body; looked up on this object only (the car's body is not the panel's).</summary>
    public RigidBody? Rigid
    {
        get
        {
            if (!rigid.IsAlive()) rigid = GetComponent<RigidBody>();
            return rigid;
        }
        set => rigid = value;
    }

    public bool IsBroken => broken;

    /// <summary>Held loose by its joint (strength at or below the loose point) and not fallen off.</summary>
    public bool IsLoose => !broken && strength <= loosePoint;

    protected override void OnStart()
    {
        initialStrength = strength;
        if (!partCollider.IsAlive()) partCollider = GetComponentInChildren<Collider>(includeInactive: true);
        if (partCollider.IsAlive()) partCollider.Enabled = false;
        if (COM.IsAlive() && Rigid is { } body) body.CenterOfMass = Transform.InverseTransformPoint(COM.Position);

        var j = Joint;
        if (j is null)
        {
            Log.Warning("Configurable Joint not found for " + Name + "!");
            Enabled = false;
            return;
        }
        savedJoint = new VDX_JointRestore();
        savedJoint.Capture(j);
        if (lockAtStart)
        {
            HoldFast();
            StartRoutine(LockAfterPhysicsStep(j));
        }
    }

    private static IEnumerator LockAfterPhysicsStep(ConfigurableJoint j)
    {
        yield return Wait.PhysicsStep;
        if (j.IsAlive()) VDX_JointRestore.LockAll(j);
    }

    /// <summary>Whether the panel rides fixed to the car (locked and in place) rather than on its joint.</summary>
    public bool HeldFast { get; private set; }

    // A locked panel is part of the body: its rigid body and joint stand idle and the panel rides
    // on the car as a plain child at its fitted place, so a whole car drives exactly as one body
    // would. The body and the joint (with the freedoms it was built with) take over once the
    // panel comes loose.
    private void HoldFast()
    {
        if (Joint is { } j) j.Enabled = false;
        if (Rigid is { } body) body.Enabled = false;
        if (savedJoint is { } saved && Transform.Parent == saved.parent) Transform.SetLocalPositionAndRotation(saved.localPosition, saved.localRotation);
        HeldFast = true;
    }

    private void LetGo()
    {
        if (!HeldFast) return;
        HeldFast = false;
        if (Rigid is { } body)
        {
            body.Enabled = true;
            if (Transform.Parent?.SceneObject.GetComponentInParent<RigidBody>() is { } car)
            {
                // It leaves from its fitted place on the car as the physics has it (the car is
                // drawn up to a step behind), moving with the car, so its joint holds it there.
                if (car.Transform == Transform.Parent)
                {
                    var local = Transform.LocalPosition;
                    body.Position = car.Position + Vector3.Transform(local, car.Rotation);
                    body.Rotation = car.Rotation * Transform.LocalRotation;
                }
                body.Velocity = car.GetPointVelocity(body.Position);
                body.AngularVelocity = car.AngularVelocity;
            }
        }
        if (Joint is { } j) j.Enabled = true;
    }

    public void OnCollision(float impulse)
    {
        if (broken || !Enabled || !float.IsFinite(impulse) || impulse <= 0f) return;
        strength = MathF.Max(0f, strength - impulse * StrengthPerImpulse);
        CheckDamage();
    }

    private void CheckDamage()
    {
        if (broken) return;
        var j = Joint;
        if (isBreakable && strength <= detachPoint)
        {
            if (j is null) return;
            LetGo();
            broken = true;
            Engine.DestroyImmediate(j);
            joint = null;
            // Torn off, it drops clear of the body it came from (it starts inside that body's
            // shape, which would fling it away) and lands on whatever else is there.
            IgnoreCar(true);
            if (partCollider.IsAlive()) partCollider.Enabled = true;
            Transform.SetParent(null, keepWorldPose: true);
            hideRoutine = StartRoutine(HideAfterFalling());
        }
        else if (strength <= loosePoint)
        {
            if (partCollider.IsAlive()) partCollider.Enabled = false;
            if (j is not null)
            {
                savedJoint?.RestoreMotions(j);
                LetGo();
            }
        }
    }

    private readonly List<Collider> ignoredCarColliders = new();

    private void IgnoreCar(bool ignore)
    {
        if (!partCollider.IsAlive()) return;
        var physics = PhysicsWorld.Of(Engine);
        if (ignore)
        {
            ignoredCarColliders.Clear();
            var car = Transform.Parent?.SceneObject.GetComponentInParent<RigidBody>();
            if (car is null) return;
            foreach (var c in car.SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
                if (!c.IsTrigger && !ReferenceEquals(c, partCollider)) ignoredCarColliders.Add(c);
        }
        foreach (var c in ignoredCarColliders)
            if (c.IsAlive()) physics.IgnoreCollision(partCollider, c, ignore);
        if (!ignore) ignoredCarColliders.Clear();
    }

    private IEnumerator HideAfterFalling()
    {
        yield return Wait.Seconds(deactiveAfterSeconds);
        hideRoutine = null;
        // A repair between the fall and now hung the panel back: it stays.
        if (broken) SceneObject.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (broken || addTorqueAfterLoose == Vector3.Zero || strength > loosePoint) return;
        if (Rigid is not { } body) return;
        float v = Vector3.Dot(body.Velocity, Transform.Forward);
        body.AddRelativeTorque(addTorqueAfterLoose * v);
    }

    /// <summary>
    /// Hangs a fallen panel back (a new joint from the saved settings, at its fitted place) and,
    /// in the same call, resets its strength and locks it, so a one-frame repair leaves it whole.
    /// </summary>
    public void OnRepair()
    {
        // A panel that switched itself off (no joint to hang from) takes no repairs either.
        if (!Enabled) return;
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        if (partCollider.IsAlive()) partCollider.Enabled = false;
        if (hideRoutine is not null)
        {
            StopRoutine(hideRoutine);
            hideRoutine = null;
        }
        var j = Joint;
        if (j is null)
        {
            if (savedJoint is null) return;
            j = SceneObject.AddComponent<ConfigurableJoint>();
            joint = j;
            savedJoint.ApplyTo(j);
            if (Rigid is { } body)
            {
                // The body jumps to the fitted place with the object, so the new joint takes
                // that (not where the panel lay) as its rest pose.
                body.Position = Transform.Position;
                body.Rotation = Transform.Rotation;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        IgnoreCar(false);
        broken = false;
        strength = initialStrength;
        VDX_JointRestore.LockAll(j);
        HoldFast();
    }
}
