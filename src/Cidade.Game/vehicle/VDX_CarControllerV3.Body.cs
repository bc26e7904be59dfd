using System.Numerics;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Vehicle;

// The body around the drivetrain: its damage record and repair, the reset of an overturned
// car, and the steering wheel in the cabin.
public sealed partial class VDX_CarControllerV3
{
    /// <summary>Seconds a slow car must lie overturned before it is put back on its wheels.</summary>
    public const float OverturnResetSeconds = 3f;
    /// <summary>Below this speed, km/h, an overturned car counts as stuck.</summary>
    public const float OverturnResetSpeed = 5f;
    /// <summary>How far above where it lay a righted car is put, m.</summary>
    public const float OverturnResetLift = 3f;

    /// <summary>The vehicle's collision damage (dents, wheels, panels, lamps); bound to this vehicle at its first hard hit.</summary>
    public VDX_Damage damage = new();

    private bool reportedNoTrailer;

    partial void UpdateDamage()
    {
        damage.RepairStep();
        damage.DeformStep();
    }

    /// <summary>
    /// Asks for a repair: dents ease out (or vanish at once in the fast mode), torn-off wheels
    /// come back inflated, fallen panels are hung back and locked, broken lamps light again and
    /// the stability control works again. A hit during the repair stops it. A vehicle that was
    /// never damaged has nothing to repair.
    /// </summary>
    partial void RequestRepair()
    {
        if (!damage.carController.IsAlive()) damage.Install(this);
        damage.repairNow = true;
    }

    partial void DetachAttachedTrailer()
    {
        // No car in this game tows; say so once rather than ignore the command silently.
        if (reportedNoTrailer) return;
        reportedNoTrailer = true;
        Log.Info($"{Name}: no trailer is attached");
    }

    partial void ResetWhenOverturned()
    {
        if (!(VDX_Settings.Instance?.autoReset ?? false) || speed >= OverturnResetSpeed) return;
        var body = Rigid;
        if (body is null || body.IsKinematic) return;
        float roll = Transform.EulerAngles.Z;
        if (!(roll > 60f && roll < 300f)) return;
        overturnTimer += Time.FrameDeltaTime;
        if (overturnTimer <= OverturnResetSeconds) return;
        float yaw = Euler.ToDegrees(body.Rotation).Y;
        body.Rotation = Euler.FromDegrees(0f, yaw, 0f);
        body.Position += Vector3.UnitY * OverturnResetLift;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        overturnTimer = 0f;
    }

    /// <summary>
    /// How far off (m, through a 60° lens) a camera still sees the steering wheel turn behind the
    /// glass: past it, or out of every view, it is not turned (its angle follows from the steering
    /// alone, so it is right the first frame a camera sees it again).
    /// </summary>
    public const float SteeringWheelSeenWithin = 25f;

    /// <summary>The sphere round the car's origin its cabin stands in, m: its parts are judged by the car's own pose, which is placed anyway.</summary>
    public const float CabinViewRadius = 3f;

    partial void RotateSteeringWheelModel()
    {
        if (!SteeringWheel.IsAlive()) return;
        if (!CameraViews.Of(Engine).SeenOrDeferred(steeringWheelView ??= new SteeringWheelView(this), Transform.Position, CabinViewRadius, SteeringWheelSeenWithin)) return;
        TurnSteeringWheel();
    }

    private SteeringWheelView? steeringWheelView;

    /// <summary>Turns the steering wheel before drawing when a camera that has just moved sees it.</summary>
    private sealed class SteeringWheelView(VDX_CarControllerV3 car) : IDeferredViewWork
    {
        public void DoDeferredViewWork()
        {
            if (car.IsActiveAndEnabled && car.SteeringWheel.IsAlive()) car.TurnSteeringWheel();
        }
    }

    private void TurnSteeringWheel()
    {
        if (steeringWheelRestRotation == default || Euler.ToDegrees(steeringWheelRestRotation) == Vector3.Zero)
            steeringWheelRestRotation = SteeringWheel!.LocalRotation;
        var axis = steeringWheelRotateAround switch
        {
            SteeringWheelAxis.YAxis => Vector3.UnitY,
            SteeringWheelAxis.ZAxis => Vector3.UnitZ,
            _ => Vector3.UnitX,
        };
        float degrees = -(steeringWheelAngleMultiplier * steerInput * steerAngle);
        SteeringWheel!.LocalRotation = steeringWheelRestRotation * Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
    }
}
