using System.Collections;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleView;

/// <summary>
/// Where the hood view sits on a vehicle. The mount may carry its own rigid body on a
/// configurable joint, so the view rides the bumps a little behind the body.
/// </summary>
public sealed class VDX_HoodCamera : Component
{
    protected override void OnCreate()
    {
        var joint = GetComponent<ConfigurableJoint>();
        if (joint is null || joint.ConnectedBody is not null) return;
        var vehicle = Transform.Parent?.SceneObject.GetComponentInParent<VDX_CarControllerV3>(includeInactive: true);
        if (vehicle?.Rigid is { } body)
        {
            joint.ConnectedBody = body;
            return;
        }
        Log.Error("Hood camera of the " + Transform.Root.Name + " has configurable joint with no connected body! Disabling rigid and joint of the camera.");
        Engine.Destroy(joint);
        Engine.Destroy(GetComponent<RigidBody>());
    }

    /// <summary>
    /// Settles the mount's body after the view jumps onto it: its interpolation goes off for a
    /// physics step and comes back, so the first frames do not swing from the old pose.
    /// </summary>
    public void FixShake()
    {
        if (GetComponent<RigidBody>() is not null) StartRoutine(FixShakeDelayed());
    }

    private IEnumerator FixShakeDelayed()
    {
        yield return Wait.PhysicsStep;
        if (GetComponent<RigidBody>() is not { } body) yield break;
        body.Interpolate = false;
        yield return Wait.PhysicsStep;
        if (body.IsAlive()) body.Interpolate = true;
    }
}
