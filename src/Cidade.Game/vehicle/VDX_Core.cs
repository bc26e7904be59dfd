using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Vehicle;

/// <summary>
/// Base of the vehicle components. It has no state; it carries the shared operations: applying
/// the selected behaviour preset to a vehicle and building wheel components from wheel models.
/// </summary>
public abstract partial class VDX_Core : Component
{
    /// <summary>
    /// Copies the selected behaviour preset onto one vehicle. Values are clamped into the
    /// preset's ranges, so applying the same preset twice changes nothing further.
    /// </summary>
    public static void SetBehavior(VDX_CarControllerV3 vehicle)
    {
        var p = VDX_Settings.Instance?.selectedBehaviorType;
        if (p is null) return;

        vehicle.steeringHelper = p.steeringHelper;
        vehicle.tractionHelper = p.tractionHelper;
        vehicle.angularDragHelper = p.angularDragHelper;
        vehicle.useSteeringLimiter = p.limitSteering;
        vehicle.useSteeringSensitivity = p.steeringSensitivity;
        vehicle.steeringSensitivityFactor = MathX.Clamp(vehicle.steeringSensitivityFactor, p.steeringSensitivityMinimum, p.steeringSensitivityMaximum);
        vehicle.steeringType = p.steeringType;
        vehicle.COMAssister = p.comAssister;
        if (p.steeringType == VDX_CarControllerV3.SteeringMode.Curve) vehicle.steerAngleCurve = p.steeringCurve;
        vehicle.useCounterSteering = p.counterSteering;
        vehicle.ABS = p.ABS;
        vehicle.ESP = p.ESP;
        vehicle.TCS = p.TCS;
        vehicle.highspeedsteerAngle = MathX.Clamp(vehicle.highspeedsteerAngle, p.highSpeedSteerAngleMinimum, p.highSpeedSteerAngleMaximum);
        vehicle.highspeedsteerAngleAtspeed = MathX.Clamp(vehicle.highspeedsteerAngleAtspeed, p.highSpeedSteerAngleAtspeedMinimum, p.highSpeedSteerAngleAtspeedMaximum);
        vehicle.counterSteerInput = 0f;
        vehicle.counterSteeringFactor = MathX.Clamp(vehicle.counterSteeringFactor, p.counterSteeringMinimum, p.counterSteeringMaximum);
        vehicle.steerHelperAngularVelStrength = MathX.Clamp(vehicle.steerHelperAngularVelStrength, p.steerHelperAngularVelStrengthMinimum, p.steerHelperAngularVelStrengthMaximum);
        vehicle.steerHelperLinearVelStrength = MathX.Clamp(vehicle.steerHelperLinearVelStrength, p.steerHelperLinearVelStrengthMinimum, p.steerHelperLinearVelStrengthMaximum);
        vehicle.tractionHelperStrength = MathX.Clamp(vehicle.tractionHelperStrength, p.tractionHelperStrengthMinimum, p.tractionHelperStrengthMaximum);
        vehicle.antiRollFrontHorizontal = MathF.Max(vehicle.antiRollFrontHorizontal, p.antiRollFrontHorizontalMinimum);
        vehicle.antiRollRearHorizontal = MathF.Max(vehicle.antiRollRearHorizontal, p.antiRollRearHorizontalMinimum);
        vehicle.gearShiftingDelay = MathX.Clamp(vehicle.gearShiftingDelay, 0f, p.gearShiftingDelayMaximum);
        if (vehicle.Rigid is { } body) body.AngularDrag = p.angularDrag;
        vehicle.angularDragHelperStrength = MathX.Clamp(vehicle.angularDragHelperStrength, p.angularDragHelperMinimum, p.angularDragHelperMaximum);
    }
}
