using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A body panel's joint as it was authored: what it connects to, where and about which axis it
/// turns, its six motions and five limits, and where the panel sat under its parent. A panel
/// that fell off is hung back from this record.
/// </summary>
public sealed class VDX_JointRestore
{
    public RigidBody? connectedBody;
    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitX;
    public ConfigurableJointMotion angularXMotion, angularYMotion, angularZMotion;
    public ConfigurableJointMotion xMotion, yMotion, zMotion;
    public SoftJointLimit linearLimit, lowAngularXLimit, highAngularXLimit, angularYLimit, angularZLimit;
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    public Transform? parent;

    /// <summary>Copies the joint's settings and the pose of its object.</summary>
    public void Capture(ConfigurableJoint joint)
    {
        connectedBody = joint.ConnectedBody;
        anchor = joint.Anchor;
        axis = joint.Axis;
        angularXMotion = joint.AngularXMotion;
        angularYMotion = joint.AngularYMotion;
        angularZMotion = joint.AngularZMotion;
        xMotion = joint.XMotion;
        yMotion = joint.YMotion;
        zMotion = joint.ZMotion;
        linearLimit = joint.LinearLimit;
        lowAngularXLimit = joint.LowAngularXLimit;
        highAngularXLimit = joint.HighAngularXLimit;
        angularYLimit = joint.AngularYLimit;
        angularZLimit = joint.AngularZLimit;
        var t = joint.Transform;
        localPosition = t.LocalPosition;
        localRotation = t.LocalRotation;
        parent = t.Parent;
    }

    /// <summary>
    /// Puts the joint's object back under its saved parent at its saved pose, then writes the
    /// connection, anchor, axis, motions and limits back.
    /// </summary>
    public void ApplyTo(ConfigurableJoint joint)
    {
        var t = joint.Transform;
        if (parent.IsAlive()) t.SetParent(parent, keepWorldPose: true);
        t.SetLocalPositionAndRotation(localPosition, localRotation);
        joint.ConnectedBody = connectedBody.IsAlive() ? connectedBody : null;
        joint.Anchor = anchor;
        joint.Axis = axis;
        RestoreMotions(joint);
        joint.LinearLimit = linearLimit;
        joint.LowAngularXLimit = lowAngularXLimit;
        joint.HighAngularXLimit = highAngularXLimit;
        joint.AngularYLimit = angularYLimit;
        joint.AngularZLimit = angularZLimit;
    }

    /// <summary>Gives the joint back its authored freedoms (a loosened panel swings as it was built to).</summary>
    public void RestoreMotions(ConfigurableJoint joint)
    {
        joint.AngularXMotion = angularXMotion;
        joint.AngularYMotion = angularYMotion;
        joint.AngularZMotion = angularZMotion;
        joint.XMotion = xMotion;
        joint.YMotion = yMotion;
        joint.ZMotion = zMotion;
    }

    /// <summary>Locks all six motions of a joint.</summary>
    public static void LockAll(ConfigurableJoint joint) => joint.LockAll();
}
